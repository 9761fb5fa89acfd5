using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Bench.Replication;

/// <summary>
/// A host and 64 clients on the in-memory transport; 500 networked objects change two of their
/// ten variables every tick at 30 sends per second. Prints the server's milliseconds per tick
/// and the bytes each client receives per second, against sending every object's full state.
/// </summary>
public sealed class ReplicationFanoutScenario : IScenario
{
    public string Name => "ReplicationFanout";
    public string Description => "host + 64 clients, 500 objects changing 2 variables per tick at 30/s: server ms per tick, bytes per client per second vs full state";

    public int Run(string[] args)
    {
        var clients = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 64;
        var objects = args.Length > 1 && int.TryParse(args[1], out var o) ? o : 500;
        const int warmupTicks = 60;
        const int measuredTicks = 300;
        const float tick = 1f / 30;

        using var net = new NetHarness(clients, options: new NetOptions { SendRate = 30 });
        net.RegisterTemplate("unit", w =>
        {
            var g = w.CreateObject("unit");
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<TenVars>();
            return g;
        });
        var units = new List<TenVars>(objects);
        for (var i = 0; i < objects; i++)
            units.Add(net.Server.Spawn("unit", new Vector3(i, 0, 0), Quaternion.Identity)!.GetComponent<TenVars>()!);
        net.Frames(10, tick);
        if (net.Clients.Any(p => p.Client.Spawned.Count != objects))
        {
            Console.Error.WriteLine("not every client received every object");
            return 1;
        }

        var fullState = new NetworkWriter(64 * 1024);
        long naiveBytesPerClient = 0;
        long startBytes = 0;
        var serverTime = new Stopwatch();
        var worst = 0.0;
        var n = 0;
        for (var t = 0; t < warmupTicks + measuredTicks; t++)
        {
            if (t == warmupTicks) startBytes = BenchCharacters.SentToClients(net);
            foreach (var u in units) u.Tick(++n);

            var before = serverTime.Elapsed;
            if (t >= warmupTicks) serverTime.Start();
            net.Host.World.Step(tick);
            serverTime.Stop();
            if (t >= warmupTicks)
            {
                worst = Math.Max(worst, (serverTime.Elapsed - before).TotalMilliseconds);
                naiveBytesPerClient += FullStateBytes(units, fullState);
            }
            foreach (var p in net.Clients) p.World.Step(tick);
        }
        var sent = BenchCharacters.SentToClients(net) - startBytes;
        var seconds = measuredTicks * tick;
        var perClient = sent / (double)clients / seconds;
        var naivePerClient = naiveBytesPerClient / seconds;

        // Everything arrived: the last values match on a sample of clients.
        net.Frames(6, tick);
        foreach (var p in net.Clients.Take(4))
            foreach (var u in units.Take(50))
                if (p.Find<TenVars>(u.NetId)!.Hp != u.Hp) { Console.Error.WriteLine("a client diverged"); return 1; }

        Console.WriteLine($"clients {clients}, objects {objects}, 2 of 10 variables change per object per tick, {measuredTicks} ticks at 30/s");
        Console.WriteLine($"server ms per tick: mean {serverTime.Elapsed.TotalMilliseconds / measuredTicks:F3}, worst {worst:F3}");
        Console.WriteLine($"bytes per client per second: deltas {perClient:F0}, full state {naivePerClient:F0}, ratio {perClient / naivePerClient:F3}");
        return 0;
    }

    /// <summary>What one tick costs one client when every object's full state is sent, framed as a delta would be.</summary>
    private static long FullStateBytes(List<TenVars> units, NetworkWriter w)
    {
        w.Reset();
        foreach (var u in units)
        {
            var start = w.Length;
            w.WritePackedUInt32(NetMessageTypes.Update);
            w.WriteNetId(u.NetId);
            w.WritePackedUInt64(1);
            u.OnSerialize(w, true);
            var length = w.Length - start;
            w.WritePackedUInt32((uint)length); // the batch's length prefix
        }
        return w.Length;
    }
}

using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Animation;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Sync;

/// <summary>
/// Characters walking in circles on the in-memory transport, every copy following their samples.
/// <list type="number">
/// <item>Wire cost: a host and 4 clients, each client owning one walking character. The same run
/// with sampling switched off gives the link's upkeep, so the difference is what the position,
/// turn and pitch samples cost: bytes per second per moving character, from its owner to the
/// server and from the server to each client.</item>
/// <item>Server load: 64 walking characters, either 64 players each owned by its own client
/// (every sample is relayed to 64 clients) or 64 server-controlled AI characters seen by
/// 8 clients: server milliseconds per 60 Hz frame.</item>
/// </list>
/// </summary>
public sealed class CharacterSyncScenario : IScenario
{
    private const string Walker = "SyncWalker";
    private const float Frame = 1f / 60;
    private const float Radius = 5, Speed = 3;

    public string Name => "CharacterSync";
    public string Description => "walking characters: sample bytes per second per moving character; server ms per frame for 64 moving players or AI";

    public int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 64;

        var withSamples = WireCost(4, sendRate: 5, pitch: true);
        var upkeep = WireCost(4, sendRate: 0, pitch: false);
        Console.WriteLine("wire cost, host + 4 clients, one walking character per client, 10 s at SendRate 5:");
        Console.WriteLine($"  link upkeep without samples: up {upkeep.Up:F0} B/s per client, down {upkeep.Down:F0} B/s per client");
        Console.WriteLine($"  per moving character, owner -> server: {withSamples.Up - upkeep.Up:F0} B/s on the wire ({withSamples.UpPayload:F0} B/s of payload)");
        Console.WriteLine($"  per moving character, server -> each client: {(withSamples.Down - upkeep.Down) / 4:F0} B/s on the wire ({withSamples.DownPayload / 4:F0} B/s of payload)");

        var players = ServerLoad(count, clients: count, ai: false);
        Console.WriteLine($"server, {count} walking players with {count} clients: mean {players.Mean:F3} ms per frame, worst {players.Worst:F3} ms; {players.MessagesPerSecond:F0} messages sent per second; copies within {players.Error:F2} m");
        var ai = ServerLoad(count, clients: 8, ai: true);
        Console.WriteLine($"server, {count} walking AI characters seen by 8 clients: mean {ai.Mean:F3} ms per frame, worst {ai.Worst:F3} ms; {ai.MessagesPerSecond:F0} messages sent per second; copies within {ai.Error:F2} m");
        return 0;
    }

    private static GameObject BuildWalker(World w)
    {
        var root = w.CreateObject(Walker);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<Animator>();
        var chest = w.CreateObject(CharacterAnimation.UpperChestName);
        chest.SetParent(root, worldPositionStays: false);
        var head = w.CreateObject("Head");
        head.SetParent(root, worldPositionStays: false);
        root.AddComponent<CharacterSystem>();
        root.AddComponent<CharacterAnimation>().headCamera = head.Transform;
        root.SetActive(true);
        return root;
    }

    private static NetHarness NewNet(int clients)
    {
        var net = new NetHarness(clients);
        net.RegisterTemplate(Walker, BuildWalker);
        foreach (var peer in net.AllPeers) KorrinHub.Of(peer.World);
        return net;
    }

    /// <summary>Spawns a walker; a player's when <paramref name="owner"/> is a connection, else the server's own.</summary>
    private static uint Spawn(NetHarness net, int index, int total, int owner)
    {
        var obj = net.Host.World.Instantiate(Walker, OnCircle(index, total, 0), Quaternion.Identity)!;
        if (owner == NetworkIdentity.NoOwner)
        {
            var ch = obj.GetComponent<CharacterSystem>()!;
            ch.isServerControl = true;
            ch.isSeeAround = true;
            net.Server.Spawn(obj);
        }
        else
        {
            obj.GetComponent<CharacterSystem>()!.NetID = owner;
            net.Server.AddPlayerForConnection(owner, obj);
        }
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    /// <summary>Walkers spread around a circle, each walking along it at <see cref="Speed"/>.</summary>
    private static Vector3 OnCircle(int index, int total, float time)
    {
        var angle = index * MathF.Tau / total + Speed / Radius * time;
        return new Vector3(Radius * MathF.Cos(angle), 0, Radius * MathF.Sin(angle));
    }

    private static void Walk(IReadOnlyList<CharacterSystem> walkers, float time)
    {
        for (var i = 0; i < walkers.Count; i++)
        {
            var at = OnCircle(i, walkers.Count, time);
            walkers[i].Transform.Position = at;
            walkers[i].Transform.Rotation = MathUtil.LookRotation(MathUtil.SafeNormalize(new Vector3(-at.Z, 0, at.X)), Vector3.UnitY);
        }
    }

    private readonly record struct Traffic(double Up, double Down, double UpPayload, double DownPayload);

    /// <summary>Bytes per second per client: sent by each client (its character's samples) and received by each.</summary>
    private static Traffic WireCost(int clients, float sendRate, bool pitch)
    {
        using var net = NewNet(clients);
        var ids = new List<uint>();
        for (var i = 0; i < clients; i++) ids.Add(Spawn(net, i, clients, net.Clients[i].Client.ConnectionId));
        if (!net.StepUntil(() => net.Clients.All(p => ids.All(id => p.Find(id) is not null)), 600, Frame))
            throw new InvalidOperationException("the walkers did not reach every client");
        var own = new List<CharacterSystem>();
        for (var i = 0; i < clients; i++)
        {
            var ch = net.Clients[i].Find<CharacterSystem>(ids[i])!;
            ch.SendRate = sendRate;
            if (!pitch) ch.GetComponent<CharacterAnimation>()!.Enabled = false;
            own.Add(ch);
        }
        const int warmup = 60, measured = 600;
        long up0 = 0, down0 = 0, upPayload0 = 0, downPayload0 = 0;
        for (var f = 0; f < warmup + measured; f++)
        {
            if (f == warmup) (up0, down0, upPayload0, downPayload0) = Totals(net);
            Walk(own, f * Frame);
            net.Step(Frame);
        }
        var (up, down, upPayload, downPayload) = Totals(net);
        var perClientSecond = (double)clients * measured * Frame;
        return new Traffic((up - up0) / perClientSecond, (down - down0) / perClientSecond,
            (upPayload - upPayload0) / perClientSecond, (downPayload - downPayload0) / perClientSecond);
    }

    private static (long Up, long Down, long UpPayload, long DownPayload) Totals(NetHarness net)
    {
        long up = 0, down = 0, upPayload = 0, downPayload = 0;
        foreach (var peer in net.Clients)
        {
            var counters = peer.Client.Transport!.Counters;
            up += counters.WireBytesSent;
            down += counters.WireBytesReceived;
            upPayload += counters.BytesSent;
            downPayload += counters.BytesReceived;
        }
        return (up, down, upPayload, downPayload);
    }

    private readonly record struct Load(double Mean, double Worst, double MessagesPerSecond, float Error);

    private static Load ServerLoad(int count, int clients, bool ai)
    {
        using var net = NewNet(clients);
        var ids = new List<uint>();
        for (var i = 0; i < count; i++)
            ids.Add(Spawn(net, i, count, ai ? NetworkIdentity.NoOwner : net.Clients[i].Client.ConnectionId));
        if (!net.StepUntil(() => net.Clients.All(p => ids.All(id => p.Find(id) is not null)), 600, Frame))
            throw new InvalidOperationException("the walkers did not reach every client");
        // Each walker is moved where it is simulated: on its owner's client, or on the server.
        var walkers = ai
            ? ids.Select(id => net.Host.Find<CharacterSystem>(id)!).ToList()
            : ids.Select((id, i) => net.Clients[i].Find<CharacterSystem>(id)!).ToList();
        const int warmup = 120, measured = 600;
        var server = new Stopwatch();
        var worst = 0.0;
        long messages0 = 0;
        for (var f = 0; f < warmup + measured; f++)
        {
            if (f == warmup) messages0 = net.Server.Transport!.Counters.MessagesSent;
            Walk(walkers, f * Frame);
            var before = server.Elapsed;
            if (f >= warmup) server.Start();
            net.Host.World.Step(Frame);
            server.Stop();
            if (f >= warmup) worst = Math.Max(worst, (server.Elapsed - before).TotalMilliseconds);
            foreach (var p in net.Clients) p.World.Step(Frame);
        }
        var messages = (net.Server.Transport!.Counters.MessagesSent - messages0) / (measured * Frame);
        // How far the last client's copies are from where their walkers are: the samples did arrive.
        var observer = net.Clients[^1];
        var error = ids.Select((id, i) => Vector3.Distance(observer.Find<CharacterSystem>(id)!.Transform.Position, walkers[i].Transform.Position)).Max();
        return new Load(server.Elapsed.TotalMilliseconds / measured, worst, messages, error);
    }
}

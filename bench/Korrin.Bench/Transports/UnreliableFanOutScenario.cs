/*
 * Compares what it costs a server to send many small unreliable messages through the replication
 * layer and through LiteNetLib used directly. Both variants share the same pacing loop and the
 * same final drain, and each supplies one callback that performs a server tick and one that polls
 * the clients. Only the server callback runs under the stopwatch, while the process CPU time spans
 * the whole loop, client polling included. The variants run one after the other so they do not
 * compete for the processor, and each returns null if its clients fail to connect.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korrin.Bench.Transports;

/// <summary>
/// Unreliable fan-out over UDP on loopback: a server sends 100 messages of 32 bytes to each of
/// 64 clients every tick at 60 Hz. Once through the replication layer (a dedicated server and
/// 64 clients, each message a custom message on the unreliable channel), once on the UDP library
/// directly, packing each client's tick into as few datagrams as fit. Prints the delivered share
/// and the server thread's time per message for both.
/// </summary>
public sealed class UnreliableFanOutScenario : IScenario
{
    private const int Clients = 64;
    private const int PerTick = 100;
    /// <summary>
    /// Size including the framing of each variant: the bodies are made shorter by 2 bytes for the
    /// replication layer and by 1 for the raw library, so both carry 32 bytes per message.
    /// </summary>
    private const int MessageBytes = 32;
    private const double TickSeconds = 1 / 60.0;
    private const ushort Sample = NetMessageTypes.FirstCustom + 9;

    public string Name => "UnreliableFanOut";
    public string Description => "UDP loopback, 64 clients x 100 unreliable 32-byte messages per tick at 60 Hz: delivered share and server time per message, replication layer vs the UDP library; args: [seconds=5]";

    public int Run(string[] args)
    {
        // A malformed argument throws here; only a missing one gives 5 seconds.
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var layer = RunReplication(seconds);
        var raw = RunRaw(seconds);
        if (layer is null || raw is null) return 1;
        Print("replication layer", layer.Value);
        Print("UDP library      ", raw.Value);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server time per message, layer / library: {layer.Value.NsPerMessage / raw.Value.NsPerMessage:F2}x"));
        return 0;
    }

    /// <summary>
    /// Both times are divided by the messages offered, not delivered, so a lost message still
    /// counts as work done.
    /// </summary>
    private readonly record struct Figures(long Offered, long Delivered, double NsPerMessage, double ProcessNsPerMessage);

    private static void Print(string label, Figures f) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label}: delivered {f.Delivered:N0} of {f.Offered:N0} ({100.0 * f.Delivered / f.Offered:F2}%), server thread {f.NsPerMessage:F0} ns per message, whole process CPU {f.ProcessNsPerMessage:F0} ns per message"));

    private static Figures? RunReplication(double seconds)
    {
        using var net = new NetHarness(Clients, new UdpHarnessTransports(waitMillisecondsPerStep: 0), host: false);
        long delivered = 0;
        foreach (var c in net.Clients) c.Client.RegisterHandler(Sample, _ => delivered++);
        var ids = net.Server.Connections.Keys.ToArray();
        if (ids.Length != Clients) { Console.Error.WriteLine("not every client connected"); return null; }
        var body = new byte[MessageBytes - 2]; // with its type (1 byte) and length (1 byte), 32 bytes on the wire
        // Covers queuing and the world step together; the second stopwatch runs inside it and
        // isolates the queuing part for the extra line printed below.
        var server = new Stopwatch();
        var sends = new Stopwatch();
        long offered = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        Loop(seconds, () =>
        {
            server.Start();
            sends.Start();
            foreach (var id in ids)
                for (var m = 0; m < PerTick; m++) net.Server.Send(id, Sample, body, Channels.Unreliable);
            sends.Stop();
            // The step is always 1/60 s of game time, even when the loop is catching up on late
            // ticks.
            net.Host.World.Step((float)TickSeconds);
            server.Stop();
            offered += (long)ids.Length * PerTick;
        }, () => { foreach (var c in net.Clients) c.World.Step(0); });
        // Taken before the drain, so its half second of polling is not charged to the messages.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        Drain(() => { foreach (var c in net.Clients) c.World.Step(0); });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replication layer: queuing the messages {sends.Elapsed.TotalNanoseconds / offered:F0} ns per message, the server's frame (flush included) the rest"));
        return new Figures(offered, delivered, server.Elapsed.TotalNanoseconds / offered, cpu.TotalNanoseconds / offered);
    }

    private static Figures? RunRaw(double seconds)
    {
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        // Two channels are needed on both ends because the batches are sent on channel number 1,
        // and numbering starts at 0.
        var serverManager = new NetManager(serverListener) { ChannelsCount = 2, IPv6Enabled = false };
        serverManager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        long delivered = 0;
        var clients = new List<NetManager>();
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                var listener = new EventBasedNetListener();
                // Raised from PollEvents on the calling thread, so the plain counter needs no
                // locking. The reader goes back to the pool only after its last byte has been
                // read.
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    // Count the messages in the datagram: each is a length byte and its bytes.
                    while (reader.AvailableBytes > 0) { var n = reader.GetByte(); reader.SkipBytes(n); delivered++; }
                    reader.Recycle();
                };
                var client = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false };
                client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
                client.Connect("127.0.0.1", serverManager.LocalPort, "bench");
                clients.Add(client);
            }
            var wait = Stopwatch.StartNew();
            // Both ends must be polled here, since connection requests are accepted inside the
            // server's PollEvents.
            while (serverManager.ConnectedPeersCount < Clients && wait.Elapsed.TotalSeconds < 10) { serverManager.PollEvents(); foreach (var c in clients) c.PollEvents(); Thread.Sleep(1); }
            if (serverManager.ConnectedPeersCount < Clients) { Console.Error.WriteLine("not every raw client connected"); return null; }
            var peerList = new List<NetPeer>();
            serverManager.GetConnectedPeers(peerList);
            var peers = peerList.ToArray();
            var message = new byte[MessageBytes - 1];
            var batch = new NetDataWriter(true, 2048);
            var server = new Stopwatch();
            long offered = 0;
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            Loop(seconds, () =>
            {
                server.Start();
                foreach (var peer in peers)
                {
                    // Sequenced packets cannot be fragmented, so a batch must stay within the
                    // limit for this peer's current MTU.
                    var limit = peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
                    batch.Reset();
                    for (var m = 0; m < PerTick; m++)
                    {
                        // Sends before the next message would overflow. If the limit were 1000
                        // bytes, 31 messages would fill 992 and the next would need 1024, so 100
                        // messages would leave as 31, 31, 31 and 7. Losing one datagram loses all
                        // the messages in it.
                        if (batch.Length + 1 + message.Length > limit) { peer.Send(batch, 1, DeliveryMethod.Sequenced); batch.Reset(); }
                        batch.Put((byte)message.Length);
                        batch.Put(message);
                    }
                    // Sends the remainder; without it the last partly filled batch of every tick
                    // would be lost at the next Reset.
                    if (batch.Length > 0) peer.Send(batch, 1, DeliveryMethod.Sequenced);
                }
                // Wakes the library's own thread to send now instead of at its next update. Work
                // done on that thread shows in the process CPU figure, not in the server
                // stopwatch.
                serverManager.TriggerUpdate();
                serverManager.PollEvents();
                server.Stop();
                offered += (long)peers.Length * PerTick;
            }, () => { foreach (var c in clients) c.PollEvents(); });
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            Drain(() => { foreach (var c in clients) c.PollEvents(); });
            return new Figures(offered, delivered, server.Elapsed.TotalNanoseconds / offered, cpu.TotalNanoseconds / offered);
        }
        finally
        {
            // Also reached on the early return, so sockets and threads are released when
            // connecting fails.
            foreach (var c in clients) c.Stop();
            serverManager.Stop();
        }
    }

    /// <summary>Runs <paramref name="tick"/> at 60 Hz for the given seconds, polling the clients in between.</summary>
    private static void Loop(double seconds, Action tick, Action pollClients)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (clock.Elapsed.TotalSeconds >= next)
            {
                // Late ticks are made up one per pass, with the clients polled after each, so
                // their receive queues are emptied between bursts. The loop never sleeps, and that
                // spinning is part of the process CPU figure.
                next += TickSeconds;
                tick();
            }
            pollClients();
        }
    }

    /// <summary>Lets what is in flight arrive (at most half a second).</summary>
    private static void Drain(Action pollClients)
    {
        var drain = Stopwatch.StartNew();
        // Waits out the full half second, since lost unreliable messages make it impossible to
        // know when the last one has arrived.
        while (drain.Elapsed.TotalSeconds < 0.5) { pollClients(); Thread.Sleep(1); }
    }
}

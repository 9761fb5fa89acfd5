/*
 * Runs an in-memory server transport and its clients against one shared network object, on a clock
 * the tests move by hand, so nothing waits for real time. Rig owns the clock, network and server
 * and creates Peer clients; both turn transport events into lists that the tests compare. A rig
 * step flushes the server and clients, advances the clock, then polls them, and data sent by one
 * end reaches the other through that cycle. Tests with a rig add clients, step until a condition
 * holds and then check the recorded lists and counters.
 */
using System.Buffers.Binary;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Tests.Transports;

public sealed class InMemoryTransportTests
{
    /// <summary>
    /// The handlers are attached in the constructor, before anyone can call Connect, so the lists
    /// hold the events from the very first one and tests can compare them exactly.
    /// </summary>
    private sealed class Peer
    {
        public readonly InMemoryClientTransport Transport;
        public readonly List<string> Events = [];
        public readonly List<(byte[] Data, int Channel)> Received = [];

        public Peer(InMemoryNetwork network, string key)
        {
            Transport = new InMemoryClientTransport(network, key);
            Transport.Connected += () => Events.Add("connected");
            Transport.Disconnected += reason => Events.Add("disconnected: " + reason);
            // ToArray gives the list its own bytes, which stay valid after the callback returns
            // whatever the transport does with its buffer.
            Transport.PayloadReceived += (_, payload, channel) => Received.Add((payload.ToArray(), channel));
        }
    }

    private sealed class Rig
    {
        public readonly ManualTimeSource Time = new();
        public readonly InMemoryNetwork Network;
        public readonly InMemoryServerTransport Server;
        public readonly List<string> ServerEvents = [];
        public readonly List<(int Connection, byte[] Data, int Channel)> ServerReceived = [];
        public readonly List<Peer> Clients = [];

        /// <summary>
        /// The default key equals the default of AddClient, so a client is refused for its key only
        /// when a test passes a different one. The server is started here, before a client can
        /// exist.
        /// </summary>
        public Rig(FaultProfile? faults = null, int maxConnections = 4, string key = "key")
        {
            var log = new Log();
            Network = new InMemoryNetwork(Time, faults, log);
            Server = new InMemoryServerTransport(Network, maxConnections, key);
            Server.ClientConnected += id => ServerEvents.Add($"connected {id}");
            Server.ClientDisconnected += (id, reason) => ServerEvents.Add($"disconnected {id}: {reason}");
            Server.PayloadReceived += (id, payload, channel) => ServerReceived.Add((id, payload.ToArray(), channel));
            Assert.True(Server.Start());
        }

        /// <summary>
        /// A true result from Connect only means that the attempt began: a client with a wrong key
        /// gets it too. The caller must step the rig before the outcome is known. Connection ids
        /// follow the order of these calls, 1 for the first client and 2 for the second, and tests
        /// send to those numbers directly.
        /// </summary>
        public Peer AddClient(string key = "key")
        {
            var peer = new Peer(Network, key);
            Clients.Add(peer);
            Assert.True(peer.Transport.Connect());
            return peer;
        }

        /// <summary>One frame of every end: flush, step the clock, poll.</summary>
        public void Step(double seconds = 0.01)
        {
            // Both sides flush before either polls, and the server polls before the clients.
            // Without delays a client's packet is therefore handled within the step, while
            // whatever the server queues during its poll leaves with the flush of the next step.
            Server.Flush();
            foreach (var c in Clients) c.Transport.Flush();
            Time.Advance(seconds);
            Server.Poll();
            foreach (var c in Clients) c.Transport.Poll();
        }

        /// <summary>
        /// The condition is tested before each step, so one that already holds costs no time. It is
        /// evaluated once more for the assert and must not have side effects. The default limit is
        /// 2000 steps of 0.01, or 20 simulated seconds.
        /// </summary>
        public void StepUntil(Func<bool> done, int maxSteps = 2000)
        {
            for (var i = 0; i < maxSteps && !done(); i++) Step();
            Assert.True(done(), "condition not reached within the step limit");
        }
    }

    /// <summary>
    /// Writes the number and then its bitwise complement, both little-endian: 1 becomes 01 00 00 00
    /// FE FF FF FF. NumberOf reads the number back from the first four bytes.
    /// </summary>
    private static byte[] Numbered(int n)
    {
        var data = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), ~n);
        return data;
    }

    private static int NumberOf(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    [Fact]
    public void Connect_RightKey_BothEndsSeeConnectedAndExchangePayloads()
    {
        var rig = new Rig();
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        Assert.Equal(["connected"], client.Events);
        Assert.Equal(["connected 1"], rig.ServerEvents);

        client.Transport.Send([1, 2, 3], Channels.Reliable);
        rig.Server.Send(1, [9], Channels.Unreliable);
        rig.StepUntil(() => rig.ServerReceived.Count == 1 && client.Received.Count == 1);
        Assert.Equal([1, 2, 3], rig.ServerReceived[0].Data);
        Assert.Equal(Channels.Reliable, rig.ServerReceived[0].Channel);
        Assert.Equal([9], client.Received[0].Data);
        Assert.Equal(Channels.Unreliable, client.Received[0].Channel);
    }

    [Fact]
    public void Send_FromConnectedHandler_ArrivesWithTheAcceptWithoutResend()
    {
        var rig = new Rig();
        // This handler runs inside the server's poll, so both payloads wait for the next flush,
        // together with the accept.
        rig.Server.ClientConnected += id =>
        {
            rig.Server.Send(id, [1], Channels.Reliable);
            rig.Server.Send(id, [2], Channels.Unreliable);
        };
        var client = rig.AddClient();
        // The exact number of steps is the point here. The first brings the request to the server,
        // the second brings the accept and both payloads to the client; StepUntil would hide a
        // payload that came late.
        rig.Step();
        rig.Step();
        Assert.True(client.Transport.IsConnected);
        Assert.Equal([1, 2], client.Received.Select(r => r.Data[0]));
    }

    [Fact]
    public void Stop_ConnectedClients_HearClosed()
    {
        var rig = new Rig();
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        rig.Server.Stop();
        // The two events are the earlier "connected" and the disconnect that Stop causes.
        rig.StepUntil(() => client.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, client.Events[1]);
        Assert.False(client.Transport.IsConnected);
    }

    [Fact]
    public void Send_WithoutFlush_IsNotDelivered()
    {
        var rig = new Rig();
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        client.Transport.Send([1], Channels.Reliable);
        // A whole second passes and the server polls, yet nothing arrives, so time alone does not
        // send queued data. After the flush below, a poll is enough without moving the clock,
        // because this rig has no latency.
        rig.Time.Advance(1);
        rig.Server.Poll();
        Assert.Empty(rig.ServerReceived);
        client.Transport.Flush();
        rig.Server.Poll();
        Assert.Single(rig.ServerReceived);
    }

    /// <summary>
    /// Each row has a single cause for refusal: a wrong key while slots are free, or the right key
    /// with no slots at all.
    /// </summary>
    [Theory]
    [InlineData("wrong", 4, DisconnectReasons.WrongKey)]
    [InlineData("key", 0, DisconnectReasons.ServerFull)]
    public void Connect_Refused_ClientGetsDisconnectedWithReason(string key, int maxConnections, string reason)
    {
        var rig = new Rig(maxConnections: maxConnections);
        var client = rig.AddClient(key);
        rig.StepUntil(() => client.Events.Count > 0);
        Assert.Equal(["disconnected: " + reason], client.Events);
        Assert.False(client.Transport.IsConnected);
        // A refused client leaves no trace on the server side, neither a connect or disconnect
        // event nor an id.
        Assert.Empty(rig.ServerEvents);
        Assert.Empty(rig.Server.ConnectionIds);
    }

    [Fact]
    public void Connect_OverLimit_OnlyTheFirstClientsGetIn()
    {
        var rig = new Rig(maxConnections: 2);
        var peers = Enumerable.Range(0, 3).Select(_ => rig.AddClient()).ToList();
        // A peer's first event is either its acceptance or its refusal, so one event each means
        // that all three are decided. Clients flush in the order they were added, which makes the
        // third the one over the limit.
        rig.StepUntil(() => peers.All(p => p.Events.Count > 0));
        Assert.Equal(2, peers.Count(p => p.Transport.IsConnected));
        Assert.Equal(["disconnected: " + DisconnectReasons.ServerFull], peers[2].Events);
        Assert.Equal(2, rig.Server.ConnectionIds.Count);
    }

    [Fact]
    public void Disconnect_FromEitherEnd_BothEndsHearIt()
    {
        var rig = new Rig();
        var a = rig.AddClient();
        var b = rig.AddClient();
        rig.StepUntil(() => a.Transport.IsConnected && b.Transport.IsConnected);

        a.Transport.Disconnect();
        rig.Server.Disconnect(2, "kicked");
        // Four server events are two connects and two disconnects. Client a closes itself and both
        // ends report Closed; client b is removed by the server and both ends report the given
        // text.
        rig.StepUntil(() => rig.ServerEvents.Count == 4 && a.Events.Count == 2 && b.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, a.Events[1]);
        Assert.Equal("disconnected: kicked", b.Events[1]);
        Assert.Contains("disconnected 1: " + DisconnectReasons.Closed, rig.ServerEvents);
        Assert.Contains("disconnected 2: kicked", rig.ServerEvents);
        Assert.Empty(rig.Server.ConnectionIds);
    }

    [Fact]
    public void Connect_NoServer_TimesOut()
    {
        var time = new ManualTimeSource();
        var network = new InMemoryNetwork(time, log: new Log());
        var client = new Peer(network, "key");
        Assert.True(client.Transport.Connect());
        // At most 100 polls, 0.1 apart, give the client 10 simulated seconds. Only Poll is called,
        // so the timeout has to be raised from there.
        for (var i = 0; i < 100 && client.Events.Count == 0; i++)
        {
            time.Advance(0.1);
            client.Transport.Poll();
        }
        Assert.Equal(["disconnected: " + DisconnectReasons.Timeout], client.Events);
    }

    [Fact]
    public void Counters_CountPayloadsPerConnectionAndInTotal()
    {
        var rig = new Rig();
        var a = rig.AddClient();
        var b = rig.AddClient();
        rig.StepUntil(() => a.Transport.IsConnected && b.Transport.IsConnected);
        rig.Server.Send(1, new byte[10], Channels.Reliable);
        rig.Server.Send(2, new byte[20], Channels.Unreliable);
        rig.Server.Send(2, new byte[5], Channels.Reliable);
        a.Transport.Send(new byte[7], Channels.Reliable);
        rig.StepUntil(() => a.Received.Count == 1 && b.Received.Count == 2 && rig.ServerReceived.Count == 1);

        // The byte counts cover payloads alone: 10 + 20 + 5 = 35 in total, of which 20 + 5 = 25
        // belong to connection 2. Wire bytes must be larger, and an unknown id gives null.
        Assert.Equal(35, rig.Server.Counters.BytesSent);
        Assert.Equal(3, rig.Server.Counters.MessagesSent);
        Assert.Equal(25, rig.Server.CountersFor(2)!.BytesSent);
        Assert.Equal(7, rig.Server.CountersFor(1)!.BytesReceived);
        Assert.Equal(10, a.Transport.Counters.BytesReceived);
        Assert.Equal(7, a.Transport.Counters.BytesSent);
        Assert.True(rig.Server.Counters.WireBytesSent > rig.Server.Counters.BytesSent);
        Assert.Null(rig.Server.CountersFor(99));
    }

    [Fact]
    public void Unreliable_StalePacket_IsDropped()
    {
        // Every packet is held back once, so consecutive sends arrive in the wrong order.
        var faults = FaultProfile.Both(new FaultSettings { ReorderChance = 0.5, ReorderDelaySeconds = 0.05 }, seed: 3);
        var rig = new Rig(faults);
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        // Sends are 5 ms apart and a held packet is delayed by 50 ms, so about ten later numbers
        // can overtake it.
        for (var i = 0; i < 200; i++)
        {
            rig.Server.Send(1, Numbered(i), Channels.Unreliable);
            rig.Step(0.005);
        }
        // The sends take about one second; running the clock past five lets held packets arrive
        // before counting.
        rig.StepUntil(() => rig.Time.Now > 5, maxSteps: 1000);
        var numbers = client.Received.Select(r => NumberOf(r.Data)).ToList();
        // Fewer than 200 shows that packets were dropped, and the lower bound catches a channel
        // that delivers almost nothing.
        Assert.InRange(numbers.Count, 20, 199); // some were stale and dropped
        Assert.Equal(numbers.OrderBy(n => n).Distinct(), numbers); // never older than one already seen
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(42UL)]
    public void Reliable_UnderLossCopiesReorderAndLatency_DeliversEverythingOnceInOrder(ulong seed)
    {
        var faults = FaultProfile.Both(new FaultSettings
        {
            LatencySeconds = 0.1,
            JitterSeconds = 0.02,
            LossChance = 0.2,
            DuplicateChance = 0.1,
            ReorderChance = 0.1,
        }, seed);
        var rig = new Rig(faults);
        var a = rig.AddClient();
        var b = rig.AddClient();
        rig.StepUntil(() => a.Transport.IsConnected && b.Transport.IsConnected);

        const int Count = 2000;
        // Twenty numbers go each way per step of 1/60 second. The last one, 1999, also ends a
        // group of twenty, so no number is left unflushed by the loop.
        for (var i = 0; i < Count; i++)
        {
            rig.Server.Send(1, Numbered(i), Channels.Reliable);
            a.Transport.Send(Numbered(i), Channels.Reliable);
            if (i % 20 == 19) rig.Step(1 / 60.0);
        }
        // The test uses >= so that an extra copy cannot make the wait miss its end; the exact
        // sequence comparison below then reports it, as it would a gap or a swap.
        rig.StepUntil(() => a.Received.Count >= Count && rig.ServerReceived.Count >= Count, maxSteps: 20000);
        rig.Step(1); // late copies must not show up again

        Assert.Equal(Enumerable.Range(0, Count), a.Received.Select(r => NumberOf(r.Data)));
        Assert.Equal(Enumerable.Range(0, Count), rig.ServerReceived.Select(r => NumberOf(r.Data)));
        Assert.All(a.Received, r => Assert.Equal(Channels.Reliable, r.Channel));
        // Client b stays idle, which shows that traffic for connection 1 does not leak to another
        // client.
        Assert.Empty(b.Received);
        Assert.True(a.Transport.IsConnected);
        var stats = rig.Network.FaultStatistics;
        Assert.True(stats.Lost > Count / 10 && stats.Duplicated > 0 && stats.Reordered > 0, "the faults must really have happened");
    }
}

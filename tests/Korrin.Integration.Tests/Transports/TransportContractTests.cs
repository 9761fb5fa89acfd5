/*
 * Runs the same checks against each transport that TransportRig offers, so that game code can swap
 * one for another. A test creates a rig by transport name, adds clients, and steps it until the
 * expected events or messages have been recorded, then compares the records. The rig keeps events
 * as text such as "connected 1", and received messages with their data and channel. Some tests
 * pass a fault profile that loses, copies, delays or reorders packets, with a seed for its random
 * choices.
 */
using Korrin.Engine.Networking.Transports;
using static Korrin.Integration.Tests.Transports.TransportRig;

namespace Korrin.Integration.Tests.Transports;

/// <summary>
/// What every transport promises the game, run against each of them: connecting and refusing,
/// disconnecting with reasons, the traffic counters, and both channels, also under faults.
/// </summary>
public sealed class TransportContractTests
{
    /// <summary>
    /// Comes from TransportRig through the static using; a transport added to that list is covered
    /// by the theories that use this data.
    /// </summary>
    public static TheoryData<string> Transports => All;

    /// <summary>Two connected clients; the first has connection id 1, the second 2.</summary>
    private static (Client A, Client B) Two(TransportRig rig)
    {
        var clients = rig.AddConnectedClients(2);
        // Fixes the ids up front, because callers address the clients as the literal numbers 1 and
        // 2.
        Assert.Equal([1, 2], rig.ConnectionIds);
        return (clients[0], clients[1]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connect_RightKey_BothEndsSeeConnectedAndExchangePayloads(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var client = rig.AddClient();
        // The two ends learn of the connection at different moments, so the wait covers both
        // before their events are compared.
        rig.StepUntil(() => client.Transport.IsConnected && rig.ServerEvents.Count == 1);
        Assert.Equal(["connected"], client.Events);
        Assert.Equal(["connected 1"], rig.ServerEvents);

        // Each direction uses a different channel, so a transport that reports the wrong channel
        // on arrival is caught.
        client.Transport.Send([1, 2, 3], Channels.Reliable);
        rig.Server.Send(1, [9], Channels.Unreliable);
        rig.StepUntil(() => rig.ServerReceived.Count == 1 && client.Received.Count == 1);
        Assert.Equal([1, 2, 3], rig.ServerReceived[0].Data);
        Assert.Equal(Channels.Reliable, rig.ServerReceived[0].Channel);
        Assert.Equal([9], client.Received[0].Data);
        Assert.Equal(Channels.Unreliable, client.Received[0].Channel);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Send_FromConnectedHandler_ReachesTheNewClient(string transport)
    {
        using var rig = TransportRig.Create(transport);
        // Subscribed before the client is added, so the sends happen at the earliest moment the
        // server knows the id, when the client may not yet have heard that it was accepted.
        rig.Server.ClientConnected += id =>
        {
            rig.Server.Send(id, [1], Channels.Reliable);
            rig.Server.Send(id, [2], Channels.Unreliable);
        };
        var client = rig.AddClient();
        rig.StepUntil(() => client.Received.Count == 2);
        Assert.True(client.Transport.IsConnected);
        // Sorted before comparing because the two messages use different channels, which promise
        // no order between each other.
        Assert.Equal(new byte[] { 1, 2 }, client.Received.Select(r => r.Data[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Stop_ConnectedClients_HearClosed(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        rig.Server.Stop();
        // The second event is the disconnect; the first was the connect.
        rig.StepUntil(() => client.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, client.Events[1]);
        Assert.False(client.Transport.IsConnected);
    }

    /// <summary>
    /// Gives two rows per transport, each with a single cause: a wrong key while there is room for
    /// 4, and the right key with room for none. The expected reason is therefore unambiguous.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals()
    {
        var rows = new TheoryData<string, string, int, string>();
        foreach (var transport in TransportRig.All)
        {
            rows.Add(transport, "not the key", 4, DisconnectReasons.WrongKey);
            rows.Add(transport, TransportRig.Key, 0, DisconnectReasons.ServerFull);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Connect_Refused_ClientGetsDisconnectedWithReason(string transport, string key, int maxConnections, string reason)
    {
        using var rig = TransportRig.Create(transport, maxConnections);
        var client = rig.AddClient(key);
        rig.StepUntil(() => client.Events.Count > 0);
        // The whole list is compared, so a client that is told it connected and is then dropped
        // fails the test.
        Assert.Equal(["disconnected: " + reason], client.Events);
        Assert.False(client.Transport.IsConnected);
        // A refused client must leave no trace on the server: neither an event nor a connection
        // id.
        Assert.Empty(rig.ServerEvents);
        Assert.Empty(rig.Server.ConnectionIds);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connect_OverLimit_ExtraClientIsRefusedAsServerFull(string transport)
    {
        using var rig = TransportRig.Create(transport, maxConnections: 2);
        var clients = Enumerable.Range(0, 3).Select(_ => rig.AddClient()).ToList();
        // Waits for the server's side as well, since a client can have its answer before the
        // server lists both connections.
        rig.StepUntil(() => clients.All(c => c.Events.Count > 0) && rig.Server.ConnectionIds.Count == 2);
        // Which of the three is turned away depends on packet timing, so the test counts outcomes
        // and does not name the loser.
        Assert.Equal(2, clients.Count(c => c.Transport.IsConnected));
        Assert.Single(clients, c => c.Events.SequenceEqual(["disconnected: " + DisconnectReasons.ServerFull]));
        Assert.Equal(["connected 1", "connected 2"], rig.ServerEvents.Order());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Disconnect_FromEitherEnd_BothEndsHearItWithReasons(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var (a, b) = Two(rig);
        Assert.Equal(["connected 1", "connected 2"], rig.ServerEvents);
        Assert.Equal(["connected"], a.Events);

        // One connection is ended by the client and the other by the server, to cover both
        // directions in one run.
        a.Transport.Disconnect();
        rig.Server.Disconnect(2, "kicked");
        // Four server events are two connects and two disconnects; each client has one of each.
        rig.StepUntil(() => rig.ServerEvents.Count == 4 && a.Events.Count == 2 && b.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, a.Events[1]);
        // The server's own reason text has to travel to the client unchanged.
        Assert.Equal("disconnected: kicked", b.Events[1]);
        // Contains is used because the two disconnects may reach the server's list in either
        // order.
        Assert.Contains("disconnected 1: " + DisconnectReasons.Closed, rig.ServerEvents);
        Assert.Contains("disconnected 2: kicked", rig.ServerEvents);
        Assert.Empty(rig.Server.ConnectionIds);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connect_NoServer_TimesOut(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var client = rig.AddClientWithoutServer();
        rig.StepUntil(() => client.Events.Count > 0);
        // The only event is the timeout, so an attempt that never gets an answer must end by
        // itself and not stay pending.
        Assert.Equal(["disconnected: " + DisconnectReasons.Timeout], client.Events);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Counters_CountPayloadsPerConnectionInTotalAndOnTheWire(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var (a, b) = Two(rig);
        rig.Server.Send(1, new byte[10], Channels.Reliable);
        rig.Server.Send(2, new byte[20], Channels.Unreliable);
        rig.Server.Send(2, new byte[5], Channels.Reliable);
        a.Transport.Send(new byte[7], Channels.Reliable);
        // Received counters are compared below, so all four messages must have arrived first.
        rig.StepUntil(() => a.Received.Count == 1 && b.Received.Count == 2 && rig.ServerReceived.Count == 1);

        // The server sent 10 + 20 + 5 = 35 bytes in 3 messages, of which connection 2 got 20 + 5 =
        // 25 in 2. These counters cover payload only, without headers.
        Assert.Equal((35, 3), (rig.Server.Counters.BytesSent, rig.Server.Counters.MessagesSent));
        Assert.Equal((25, 2), (rig.Server.CountersFor(2)!.BytesSent, rig.Server.CountersFor(2)!.MessagesSent));
        Assert.Equal(7, rig.Server.CountersFor(1)!.BytesReceived);
        // The client sees the same traffic from its own end: it sent 7 bytes and received the 10
        // addressed to it.
        Assert.Equal((7, 10), (a.Transport.Counters.BytesSent, a.Transport.Counters.BytesReceived));
        // Wire bytes also include what the transport adds around the payload, so they must be
        // strictly larger; the exact overhead is left open.
        Assert.True(rig.Server.Counters.WireBytesSent > rig.Server.Counters.BytesSent);
        Assert.True(rig.Server.CountersFor(2)!.WireBytesSent > 25);
        // An id that was never connected gives null, not a set of zeros.
        Assert.Null(rig.Server.CountersFor(999));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Reliable_ManyMessages_ArriveOnceAndInOrderBothWays(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var a = rig.AddClient();
        rig.StepUntil(() => a.Transport.IsConnected && rig.Server.ConnectionIds.Count == 1);
        var id = rig.ConnectionIds.Single();
        const int Count = 5000;
        for (var i = 0; i < Count; i++)
        {
            rig.Server.Send(id, Numbered(i), Channels.Reliable);
            a.Transport.Send(Numbered(i), Channels.Reliable);
            // Stepping only on each 250th message queues large bursts, so the reliable channel has
            // to cope with far more than one frame's worth at once.
            if (i % 250 == 0) rig.Step();
        }
        // Uses >= so that an extra copy ends the wait and is then reported by the sequence
        // comparison, where == could step past the count and never match.
        rig.StepUntil(() => a.Received.Count >= Count && rig.ServerReceived.Count >= Count);
        // Comparing with 0 to 4999 in sequence checks loss, repeats and order at once.
        Assert.Equal(Enumerable.Range(0, Count), a.Received.Select(r => NumberOf(r.Data)));
        Assert.Equal(Enumerable.Range(0, Count), rig.ServerReceived.Select(r => NumberOf(r.Data)));
        Assert.All(a.Received, r => Assert.Equal(Channels.Reliable, r.Channel));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Unreliable_LatePacket_IsDropped(string transport)
    {
        // Every other packet is held back, so consecutive sends arrive in the wrong order.
        var faults = FaultProfile.Both(new FaultSettings { ReorderChance = 0.5, ReorderDelaySeconds = 0.05 }, seed: 3);
        // The seed fixes the random choices of the fault profile, which makes a failure easier to
        // repeat.
        using var rig = TransportRig.Create(transport, faults: faults);
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected && rig.Server.ConnectionIds.Count == 1);
        var id = rig.ConnectionIds.Single();
        for (var i = 0; i < 200; i++)
        {
            rig.Server.Send(id, Numbered(i), Channels.Unreliable);
            // One step per message sends each in a packet of its own; messages sharing a packet
            // could not overtake one another.
            rig.Step();
        }
        // Half a second is ten times the 0.05-second hold, so packets still held back get their
        // chance to arrive before the count.
        rig.StepFor(0.5);
        var numbers = client.Received.Select(r => NumberOf(r.Data)).ToList();
        // Fewer than 200 shows that latecomers were dropped, and the lower bound of 20 catches a
        // transport that drops nearly everything.
        Assert.InRange(numbers.Count, 20, 199); // some were late and dropped
        // Equal only if the numbers strictly rise. If 6 overtakes 5, the list must read 4, 6, 7,
        // since 4, 6, 5 would differ from its sorted form.
        Assert.Equal(numbers.Order().Distinct(), numbers); // never older than one already seen
        Assert.True(rig.Faults.Reordered > 0);
    }

    /// <summary>Each transport under faults, with the seeds that once found faults in it.</summary>
    public static TheoryData<string, ulong> FaultSeeds => new()
    {
        { TransportRig.InMemory, 1 },
        { TransportRig.InMemory, 42 },
        // A late copy of a connect request once made the UDP server lose track of an accepted client.
        { TransportRig.Udp, 7 },
        { TransportRig.Udp, 11 },
        { TransportRig.Udp, 12 },
    };

    /// <summary>
    /// Each row pairs a transport with a seed, so the same loss, copy and reorder settings are
    /// played out with different random choices.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultSeeds))]
    public void Faults_LossCopiesReorderAndLatency_ReliableDeliversEverythingOnceInOrder(string transport, ulong seed)
    {
        var faults = FaultProfile.Both(new FaultSettings
        {
            LatencySeconds = 0.1,
            JitterSeconds = 0.02,
            LossChance = 0.2,
            DuplicateChance = 0.1,
            ReorderChance = 0.1,
        }, seed);
        using var rig = TransportRig.Create(transport, faults: faults);
        // The second client sends and gets nothing; it is there to show that traffic for the first
        // does not leak to it.
        var (a, b) = Two(rig);

        const int Count = 2000;
        for (var i = 0; i < Count; i++)
        {
            // The same number goes out on both channels, so the two streams share the faulty link
            // and must still be kept apart on arrival.
            rig.Server.Send(1, Numbered(i), Channels.Reliable);
            rig.Server.Send(1, Numbered(i), Channels.Unreliable);
            a.Transport.Send(Numbered(i), Channels.Reliable);
            // Steps after each 20 messages, at i = 19, 39 and so on, which makes 100 steps for the
            // 2000 rounds.
            if (i % 20 == 19) rig.Step();
        }
        // Only reliable messages are counted at the client, because the number of unreliable ones
        // that survive cannot be predicted. Resending lost packets over a slow link takes time,
        // hence the longer limit.
        rig.StepUntil(() => a.Received.Count(r => r.Channel == Channels.Reliable) >= Count && rig.ServerReceived.Count >= Count, seconds: 60);
        rig.StepFor(0.5); // late copies must not show up again

        Assert.Equal(Enumerable.Range(0, Count), a.Received.Where(r => r.Channel == Channels.Reliable).Select(r => NumberOf(r.Data)));
        Assert.Equal(Enumerable.Range(0, Count), rig.ServerReceived.Select(r => NumberOf(r.Data)));
        var unreliable = a.Received.Where(r => r.Channel == Channels.Unreliable).Select(r => NumberOf(r.Data)).ToList();
        Assert.Equal(unreliable.Distinct().Order(), unreliable); // sequenced: never an older one after a newer one
        Assert.Empty(b.Received);
        // With a fifth of the packets lost, the connection itself must hold and not be mistaken
        // for a dead one.
        Assert.True(a.Transport.IsConnected);
        var stats = rig.Faults;
        // Without this, the test could pass on a link that was never disturbed. The loss bound is
        // loose: the setting is 20 %, and more than a tenth of the passed packets is enough.
        Assert.True(stats.Lost > stats.Passed / 10 && stats.Duplicated > 0 && stats.Reordered > 0, "the faults must really have happened");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Unreliable_DatagramLimit_SameOnEveryTransport_FullOneArrivesBiggerRefused(string transport)
    {
        using var rig = TransportRig.Create(transport);
        var a = rig.AddConnectedClients(1)[0];
        var id = rig.ConnectionIds.Single();
        var limit = rig.Server.MaxUnreliablePayload(id);
        // Game code can size its messages by one limit only if each transport reports the same
        // value, on the server and on the client.
        Assert.Equal(Channels.DefaultUnreliablePayloadBytes, limit);
        Assert.Equal(limit, a.Transport.MaxUnreliablePayload);

        // The oversized messages, 1 and 2, go out before the full-sized 3 and 4. If one slipped
        // through, it would show up as an extra or wrong message in the checks below.
        rig.Server.Send(id, Numbered(1, limit + 1), Channels.Unreliable);
        a.Transport.Send(Numbered(2, limit + 1), Channels.Unreliable);
        rig.Server.Send(id, Numbered(3, limit), Channels.Unreliable);
        a.Transport.Send(Numbered(4, limit), Channels.Unreliable);
        rig.StepUntil(() => a.Received.Count == 1 && rig.ServerReceived.Count == 1);
        // Leaves a little time for an oversized message to arrive late, so that Single below means
        // something.
        rig.StepFor(0.1);

        Assert.Equal(3, NumberOf(a.Received.Single().Data));
        Assert.Equal(4, NumberOf(rig.ServerReceived.Single().Data));
        // One warning comes from each end, so a refused message is reported to the log and not
        // dropped silently.
        Assert.Equal(2, rig.Lines.Count(l => l.Level == Korrin.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains("datagram limit", StringComparison.Ordinal)));
    }
}

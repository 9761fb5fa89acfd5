/*
 * Feeds random, damaged and malformed payloads straight into the server and client decoders, and
 * runs replication over a faulty transport, checking that connections and objects stay usable.
 * Payloads are built in two layers: `CommandMessage` writes a message body and `Batch` puts length
 * prefixes around such bodies. The tests hand the result to `HandlePayload` and then inspect
 * `crate.Calls`, `Quantity`, the host log or `IsActive`. Fixed seeds make the random input
 * repeatable. The crate templates must be registered before a test spawns from them.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Randomness;

namespace Korrin.Engine.Tests.Replication;

public sealed class RobustnessTests
{
    /// <summary>
    /// Frames each message as a varint byte count followed by its bytes, so several can share one
    /// payload. The message `[48, 1, 2]` becomes `03 30 01 02`. An empty message adds just a zero
    /// length.
    /// </summary>
    private static byte[] Batch(params byte[][] messages)
    {
        var w = new NetworkWriter();
        foreach (var m in messages)
        {
            w.WritePackedUInt32((uint)m.Length);
            w.WriteBytes(m);
        }
        return w.Span.ToArray();
    }

    /// <summary>
    /// Writes a command body in the order the server reads it: message type, net id, component
    /// index, method index, then whatever `args` appends. Nothing here checks that the arguments
    /// suit the method, which lets the tests build wrong ones. The result has no length prefix
    /// until it goes through `Batch`.
    /// </summary>
    private static byte[] CommandMessage(uint netId, uint component, uint method, Action<NetworkWriter> args)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(NetMessageTypes.Command);
        w.WriteNetId(netId);
        w.WritePackedUInt32(component);
        w.WritePackedUInt32(method);
        args(w);
        return w.Span.ToArray();
    }

    [Fact]
    public void ServerDecoder_Survives100000RandomAndMutatedPayloads_AndStillWorks()
    {
        // The huge strike limit keeps the connection from being dropped for bad payloads, so the
        // decoder goes on being exercised to the end of the run.
        using var net = new NetHarness(clients: 1, options: new NetOptions { MaxStrikes = int.MaxValue });
        ReplicationTests.RegisterTemplates(net);
        var client = net.Clients[0];
        var connection = client.Client.ConnectionId;
        // The client's connection is passed as owner because `CmdTake` keeps the default authority
        // requirement, and the final check needs that command to be accepted.
        var crate = net.Server.Spawn("crate", Vector3.Zero, Quaternion.Identity, connection)!.GetComponent<Crate>()!;
        crate.Quantity = 1_000_000;
        net.Host.Log.MinimumLevel = LogLevel.Error;

        // Seeds for mutation: `CmdTake` is method 0 and takes a number and text, `CmdKnock` is
        // method 1 and takes an object sent as its net id. The last entry holds two messages, so
        // damage can also hit the boundary between them.
        var valid = new[]
        {
            Batch(CommandMessage(crate.NetId, 0, 0, w => { w.WritePackedUInt32(1); w.WriteString("ok"); })),
            Batch(CommandMessage(crate.NetId, 0, 1, w => w.WriteNetId(crate.NetId))),
            Batch([(byte)NetMessageTypes.Ready]),
            Batch(CommandMessage(crate.NetId, 0, 0, w => { w.WritePackedUInt32(2); w.WriteString(null); }), [48, 1, 2]),
        };
        var random = new SeededRandom(12345);
        var clock = Stopwatch.StartNew();
        var fed = 0;
        var buffer = new byte[300];
        // The clock bounds the run to about 30 seconds. If decoding gets too slow the loop ends
        // early, and the check on `fed` afterwards turns that into a failure.
        for (; fed < 100_000 && clock.Elapsed < TimeSpan.FromSeconds(30); fed++)
        {
            byte[] payload;
            // Even rounds send 0 to 63 random bytes, which mostly test the framing. Odd rounds
            // start from a valid payload, so more of them get past the framing and reach the
            // command decoding.
            if (fed % 2 == 0)
            {
                payload = new byte[random.Range(0, 64)];
                for (var i = 0; i < payload.Length; i++) payload[i] = (byte)random.Range(0, 256);
            }
            else
            {
                var source = valid[random.Range(0, valid.Length)];
                // Cuts or extends the source by up to four bytes. A 10-byte source with an offset
                // of 3 gives 13: ten bytes are copied and indexes 10 to 12 are filled at random,
                // so nothing from an earlier round remains. With an offset of -4 just the first
                // six are copied.
                var length = Math.Clamp(source.Length + random.Range(-4, 5), 0, buffer.Length);
                source.AsSpan(0, Math.Min(length, source.Length)).CopyTo(buffer);
                for (var i = source.Length; i < length; i++) buffer[i] = (byte)random.Range(0, 256);
                // Overwrites up to three positions. The length check matters because a payload cut
                // to zero bytes has no index to pick.
                for (var flips = random.Range(0, 4); flips > 0 && length > 0; flips--)
                    buffer[random.Range(0, length)] = (byte)random.Range(0, 256);
                // A range on an array makes a new array, so the payload stays unchanged when
                // `buffer` is reused in the next round.
                payload = buffer[..length];
            }
            net.Server.HandlePayload(connection, payload, random.Range(0, 2));
        }
        Assert.Equal(100_000, fed);

        // The connection and the object still work afterwards.
        net.Host.Log.MinimumLevel = LogLevel.Debug;
        // Some of the mutated payloads may have run as genuine commands, so their records are
        // cleared before the one expected call is compared.
        crate.Calls.Clear();
        net.Server.HandlePayload(connection, valid[0], Channels.Reliable);
        Assert.Equal([$"take 1 ok from {connection}"], crate.Calls);
    }

    /// <summary>
    /// Pairs a kind of damage, which selects the payload in the test's switch, with a fragment of
    /// the warning it must produce. A new row needs its own switch arm, or it falls through to the
    /// broken framing case.
    /// </summary>
    public static TheoryData<string, string> BadCommands => new()
    {
        { "truncated arguments", "malformed command" },
        { "bytes left over", "malformed command" },
        { "text over the cap", "longer than the limit" },
        { "unknown method", "unknown command" },
        { "unknown component", "which does not exist" },
        { "oversized payload", "over the limit" },
        { "broken framing", "broken message framing" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void BadCommand_IsDroppedWithALogLine_AndChangesNothing(string kind, string logged)
    {
        using var net = new NetHarness(clients: 1, options: new NetOptions { MaxStringBytes = 64, MaxPayloadBytes = 4096 });
        ReplicationTests.RegisterTemplates(net);
        var connection = net.Clients[0].Client.ConnectionId;
        var crate = net.Server.Spawn("crate", Vector3.Zero, Quaternion.Identity, connection)!.GetComponent<Crate>()!;
        crate.Quantity = 10;
        var id = crate.NetId;
        // Each arm breaks one rule and keeps the rest valid. `CmdTake` gets its number without the
        // text, one byte too many, or 65 bytes of text against a cap of 64; 5000 bytes exceed the
        // payload limit of 4096. In the last arm the prefix promises five bytes and one follows.
        var payload = kind switch
        {
            "truncated arguments" => Batch(CommandMessage(id, 0, 0, w => w.WritePackedUInt32(1))),
            "bytes left over" => Batch(CommandMessage(id, 0, 0, w => { w.WritePackedUInt32(1); w.WriteString("a"); w.WriteByte(7); })),
            "text over the cap" => Batch(CommandMessage(id, 0, 0, w => { w.WritePackedUInt32(1); w.WriteString(new string('x', 65)); })),
            "unknown method" => Batch(CommandMessage(id, 0, 40, _ => { })),
            "unknown component" => Batch(CommandMessage(id, 3, 0, _ => { })),
            "oversized payload" => new byte[5000],
            _ => [0x05, 0x07],
        };
        net.Server.HandlePayload(connection, payload, Channels.Reliable);

        // Had `CmdTake` run, it would have added a record and lowered the quantity from 10, so
        // both checks together show that the command body was not entered.
        Assert.Empty(crate.Calls);
        Assert.Equal(10, crate.Quantity);
        Assert.Contains(net.Host.Warnings, w => w.Contains(logged));
    }

    [Fact]
    public void CommandForAnUnknownNetId_IsDroppedQuietly_WithoutAStrike()
    {
        // No object is spawned, so net id 999 has no match. A limit of one leaves no room for a
        // strike, and the frames stepped afterwards give a disconnect time to show on the client.
        using var net = new NetHarness(clients: 1, options: new NetOptions { MaxStrikes = 1 });
        var connection = net.Clients[0].Client.ConnectionId;
        net.Server.HandlePayload(connection, Batch(CommandMessage(999, 0, 0, _ => { })), Channels.Reliable);
        net.Frames(3);
        Assert.Contains(net.Host.Lines, l => l.Text.Contains("unknown net id 999"));
        Assert.True(net.Clients[0].Client.IsActive);
    }

    [Fact]
    public void ClientDecoder_Survives20000RandomPayloads()
    {
        using var net = new NetHarness(clients: 1);
        ReplicationTests.RegisterTemplates(net);
        net.Server.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        // Lets the spawn reach the client first, so random messages meet a client that already
        // holds an object.
        net.Frames(3);
        var client = net.Clients[0];
        client.Log.MinimumLevel = LogLevel.Error;
        var random = new SeededRandom(99);
        for (var n = 0; n < 20_000; n++)
        {
            var payload = new byte[random.Range(0, 48)];
            for (var i = 0; i < payload.Length; i++) payload[i] = (byte)random.Range(0, 256);
            // Payloads have at most 47 bytes, so the prefix is at most 46 and fits in one varint
            // byte. For 10 bytes it is 9, making the rest a single message.
            if (payload.Length > 2) payload[0] = (byte)(payload.Length - 1); // mostly well framed, so the handlers get exercised
            client.Client.HandlePayload(payload, Channels.Reliable);
        }
        net.Frames(2);
        Assert.True(client.Client.IsActive);
    }

    [Fact]
    public void ReplicatedState_Converges_UnderLossDuplicationReorderingAndLatency()
    {
        var faults = FaultProfile.Both(new FaultSettings
        {
            LossChance = 0.2,
            DuplicateChance = 0.1,
            ReorderChance = 0.1,
            LatencySeconds = 0.1,
        }, seed: 7);
        using var net = new NetHarness(clients: 3, new InMemoryHarnessTransports(faults));
        ReplicationTests.RegisterTemplates(net);
        var crates = Enumerable.Range(0, 20)
            .Select(_ => net.Server.Spawn("armored", Vector3.Zero, Quaternion.Identity)!.GetComponent<ArmoredCrate>()!)
            .ToList();
        var random = new SeededRandom(3);
        // Edits and destruction overlap on purpose: a crate may be changed and destroyed before
        // the same step sends anything, and later edits may pick a destroyed crate. Frames 0, 30,
        // up to 150 destroy crates 0 to 5, leaving 14 of the 20.
        for (var frame = 0; frame < 180; frame++)
        {
            for (var k = 0; k < 3; k++)
            {
                var c = crates[random.Range(0, crates.Count)];
                c.Quantity = random.Range(0, 1000);
                c.Armor = (byte)random.Range(0, 256);
                c.label = "L" + random.Range(0, 50);
            }
            if (frame % 30 == 0) net.Server.Destroy(crates[frame / 30].GameObject);
            net.Step();
        }
        var live = crates.Where(c => c.NetId != 0).ToList();
        // With the edits over, the clients get up to 900 more frames to catch up. Comparing the
        // counts catches a missed destroy, which the per-crate comparison would overlook because
        // it looks just at live crates.
        Assert.True(net.StepUntil(() => net.Clients.All(peer =>
            peer.Client.Spawned.Count == live.Count &&
            live.All(c => peer.Find<ArmoredCrate>(c.NetId) is { } copy &&
                          copy.Quantity == c.Quantity && copy.Armor == c.Armor && copy.label == c.label)),
            maxFrames: 900));
        Assert.All(net.Clients, p => Assert.True(p.Client.IsActive));
    }
}

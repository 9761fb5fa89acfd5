/*
 * Checks object replication between a host and three clients over UDP: spawning, synced fields,
 * commands, remote calls, ownership and cleanup. Beacon is the test object; its hook and remote
 * calls write a line to Seen, so a test can tell which copy ran what. Spawn creates a beacon on
 * the server and waits until the clients have it, and Everywhere steps the network until each
 * client's copy meets a condition.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Integration.Tests.Replication;

public partial class Beacon : NetworkBehaviour
{
    /// <summary>
    /// Changes go through Level, not this field: setting Level on the server is what sends the
    /// value out and leads to OnLevel on the clients.
    /// </summary>
    [SyncVar(hook = nameof(OnLevel))] int level;
    [SyncVar] string? _owner;

    public List<string> Seen { get; } = [];

    void OnLevel(int value) => Seen.Add("level " + value);

    /// <summary>
    /// Called on the owner's copy but run on the server, where the new values then replicate to the
    /// clients. With Level at 3, a raise by 4 gives 7 on each copy.
    /// </summary>
    [Command]
    void CmdRaise(int by, string? who)
    {
        Level += by;
        owner = who;
    }

    [ClientRpc]
    void RpcFlash(Vector3 at) => Seen.Add("flash " + at.X);

    /// <summary>
    /// The connection number selects who receives the call; the body itself has no use for it.
    /// </summary>
    [TargetRpc]
    void TargetWhisper(int connection, string? text) => Seen.Add("whisper " + text);
}

/// <summary>A host and three clients over real UDP sockets on 127.0.0.1.</summary>
public sealed class UdpReplicationTests : IDisposable
{
    private readonly NetHarness _net;

    public UdpReplicationTests()
    {
        _net = new NetHarness(clients: 3, new UdpHarnessTransports());
        _net.RegisterTemplate("beacon", w =>
        {
            var o = w.CreateObject("beacon");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Beacon>();
            return o;
        });
    }

    public void Dispose() => _net.Dispose();

    private Beacon Spawn(int owner = NetworkIdentity.NoOwner)
    {
        var b = _net.Server.Spawn("beacon", new Vector3(5, 0, 0), Quaternion.Identity, owner)!.GetComponent<Beacon>()!;
        // Returning only after each client has a copy lets the tests look the beacon up with
        // Find(...)! straight away.
        Assert.True(_net.StepUntil(() => _net.Clients.All(c => c.Find(b.NetId) is not null)));
        return b;
    }

    /// <summary>
    /// A client that has no copy yet counts as not meeting the check, so the wait goes on instead
    /// of failing on null.
    /// </summary>
    private bool Everywhere(Func<Beacon, bool> check, Beacon b) =>
        _net.StepUntil(() => _net.Clients.All(c => c.Find<Beacon>(b.NetId) is { } copy && check(copy)));

    [Fact]
    public void SpawnDeltaCommandAndRemoteCalls_WorkOverUdp()
    {
        var owner = _net.Clients[0];
        var beacon = Spawn(owner.Client.ConnectionId);
        Assert.All(_net.Clients, c => Assert.Equal(new Vector3(5, 0, 0), c.Find(beacon.NetId)!.Transform.Position));

        beacon.Level = 3;
        Assert.True(Everywhere(c => c.Level == 3 && c.Seen.Contains("level 3"), beacon));

        owner.Find<Beacon>(beacon.NetId)!.CallCmdRaise(4, "ann");
        Assert.True(Everywhere(c => c.Level == 7 && c.owner == "ann", beacon));

        beacon.CallRpcFlash(new Vector3(9, 0, 0));
        Assert.True(Everywhere(c => c.Seen.Contains("flash 9"), beacon));
        // The host's own object records the flash too, so the call also runs on the server's side
        // and not just on remote copies.
        Assert.Contains("flash 9", beacon.Seen);

        var target = _net.Clients[2];
        beacon.CallTargetWhisper(target.Client.ConnectionId, "psst");
        Assert.True(_net.StepUntil(() => target.Find<Beacon>(beacon.NetId)!.Seen.Contains("whisper psst")));
        // An absence can only be checked after a wait: ten more frames give a wrongly addressed
        // whisper time to turn up on the other client.
        _net.Frames(10);
        Assert.DoesNotContain("whisper psst", _net.Clients[1].Find<Beacon>(beacon.NetId)!.Seen);
    }

    [Fact]
    public void CommandFromANonOwner_IsRejectedByTheServer()
    {
        var beacon = Spawn(_net.Clients[0].Client.ConnectionId);
        var intruder = _net.Clients[1];
        // A hand-made command for the owner's object: net id, component 0, method 0 (CmdRaise), arguments.
        var body = new NetworkWriter();
        body.WriteNetId(beacon.NetId);
        body.WritePackedUInt32(0);
        body.WritePackedUInt32(0);
        body.WritePackedUInt32(100);
        body.WriteString("eve");
        intruder.Client.Send(NetMessageTypes.Command, body);
        // The warning shows that the server has handled the command. Without this wait, a Level of
        // 0 could just mean that the message had not arrived yet.
        Assert.True(_net.StepUntil(() => _net.Host.Warnings.Any(w => w.Contains("does not own"))));
        _net.Frames(10);
        Assert.Equal(0, beacon.Level);
        Assert.All(_net.Clients, c => Assert.Equal(0, c.Find<Beacon>(beacon.NetId)!.Level));
    }

    [Fact]
    public void LateJoinerAndDisconnectCleanup_WorkOverUdp()
    {
        var leaving = _net.Clients[1];
        var owned = Spawn(leaving.Client.ConnectionId);
        var shared = Spawn();
        shared.Level = 42;
        // The id is read now because the object is destroyed later, while the clients are still
        // searched by its id.
        var ownedId = owned.NetId;

        var late = _net.AddClient();
        // Level was set before this client joined, so it must get 42 with the object's current
        // state and not from a later change.
        Assert.True(_net.StepUntil(() => late.Find<Beacon>(shared.NetId)?.Level == 42 && late.Find(ownedId) is not null));

        leaving.Client.Disconnect();
        // The leaver's own beacon goes from the server and from both remaining clients, while the
        // beacon without an owner stays.
        Assert.True(_net.StepUntil(() => owned.GameObject.IsDestroyed && late.Find(ownedId) is null && _net.Clients[0].Find(ownedId) is null));
        Assert.NotNull(late.Find(shared.NetId));
        Assert.Empty(leaving.World.FindObjectsOfType<Beacon>());
    }
}

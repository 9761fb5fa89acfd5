/*
 * Covers the replication of objects between a server and its clients: spawning, variables, remote
 * calls, ownership, player objects, scenes and messages. A test acts on the server's object, steps
 * some frames so that messages travel, and then uses On or Find to compare the copy with the same
 * net id on a client. The host plays in the server's own world, so its object is the server's
 * object, and calls that concern it take effect without any frame. Warnings are read per peer,
 * which tells at which end a call was refused.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Replication;

/// <summary>
/// xUnit creates a new instance for each test, so each one starts with a fresh network, no spawned
/// objects and both clients joined.
/// </summary>
public sealed class ReplicationTests : IDisposable
{
    private readonly NetHarness _net;

    public ReplicationTests()
    {
        _net = new NetHarness(clients: 2);
        RegisterTemplates(_net);
    }

    /// <summary>
    /// Shared with the interest tests. It goes through the harness and not one world's template
    /// list, since server and clients all have to build the object when it is spawned.
    /// </summary>
    internal static void RegisterTemplates(NetHarness net)
    {
        net.RegisterTemplate("crate", w =>
        {
            var o = w.CreateObject("crate");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Crate>();
            return o;
        });
        net.RegisterTemplate("armored", w =>
        {
            var o = w.CreateObject("armored");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ArmoredCrate>();
            return o;
        });
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The quantity is set before the first frame, so it travels with the spawn and causes no hook
    /// on the clients. The three frames let the copies arrive, so callers can use On right away.
    /// </summary>
    private Crate SpawnCrate(int owner = NetworkIdentity.NoOwner, int quantity = 1)
    {
        var obj = _net.Server.Spawn("crate", new Vector3(1, 2, 3), Quaternion.Identity, owner)!;
        var crate = obj.GetComponent<Crate>()!;
        crate.Quantity = quantity;
        _net.Frames(3);
        return crate;
    }

    /// <summary>
    /// The result is null if the peer has no such object; the operator only silences the compiler.
    /// </summary>
    private Crate On(NetHarness.Peer peer, Crate serverCrate) => peer.Find<Crate>(serverCrate.NetId)!;

    [Fact]
    public void Spawn_ReachesEveryClient_WithStateAndPosition_AndNoHookForTheFirstState()
    {
        var obj = _net.Server.Spawn("crate", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var crate = obj.GetComponent<Crate>()!;
        // Set after Spawn but before any frame, so the clients get 7 and "lid" as the first state,
        // and the empty hook list below shows that this does not count as a change.
        crate.Quantity = 7;
        crate.label = "lid";
        _net.Frames(3);

        foreach (var peer in _net.Clients)
        {
            var copy = On(peer, crate);
            Assert.NotNull(copy);
            Assert.NotSame(crate, copy);
            Assert.Equal(7, copy.Quantity);
            Assert.Equal("lid", copy.label);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.Empty(copy.QuantityHooks);
            Assert.True(copy.IsClient);
            Assert.False(copy.IsServer);
        }
        Assert.Same(crate, On(_net.Host, crate));
    }

    [Fact]
    public void VariableChange_ArrivesAsDelta_AndRunsTheHookOnClientsAndHost()
    {
        var crate = SpawnCrate();
        crate.Quantity = 3;
        // Both writes fall between two frames, so the clients receive one delta with the last
        // value and run the hook once. On the host the hook runs at each assignment, which gives 3
        // and then 4.
        crate.Quantity = 4;
        _net.Frames(3);

        foreach (var peer in _net.Clients)
        {
            Assert.Equal(4, On(peer, crate).Quantity);
            Assert.Equal([4], On(peer, crate).QuantityHooks);
        }
        Assert.Equal([3, 4], crate.QuantityHooks);
        // Sending the delta clears the dirty state; otherwise the same change would go out again.
        Assert.False(crate.IsDirty);
    }

    [Fact]
    public void Command_FromTheOwner_RunsOnTheServer_WithItsArgumentsAndSender()
    {
        var owner = _net.Clients[0];
        var crate = SpawnCrate(owner.Client.ConnectionId, quantity: 10);
        var mine = On(owner, crate);
        Assert.True(mine.HasAuthority);

        mine.CallCmdTake(3, "hungry");
        // Long enough for two trips: the command to the server, then the changed quantity, 10 - 3
        // = 7, back to the clients.
        _net.Frames(4);

        Assert.Equal([$"take 3 hungry from {owner.Client.ConnectionId}"], crate.Calls);
        Assert.Equal(7, crate.Quantity);
        Assert.Equal(7, On(_net.Clients[1], crate).Quantity);
        // The owner's own copy only sends the command; the body does not run there.
        Assert.Empty(mine.Calls);
    }

    [Fact]
    public void Command_OnTheHost_RunsDirectly()
    {
        var crate = SpawnCrate(quantity: 5);
        crate.CallCmdTake(1, null);
        // No frame is stepped, and the host's sender id is 0. The null reason leaves two spaces in
        // a row.
        Assert.Equal(["take 1  from 0"], crate.Calls);
        Assert.Equal(4, crate.Quantity);
    }

    [Fact]
    public void Command_OfAnObjectTheSenderDoesNotOwn_IsDroppedWithALogLine()
    {
        var owner = _net.Clients[0];
        var other = _net.Clients[1];
        var crate = SpawnCrate(owner.Client.ConnectionId, quantity: 10);

        // The client end refuses to send it...
        On(other, crate).CallCmdTake(5, "steal");
        Assert.Contains(other.Warnings, w => w.Contains("does not own"));

        // ...and the server refuses it when a client sends it anyway.
        var args = new NetworkWriter();
        args.WritePackedUInt32(5);
        args.WriteString("steal");
        other.Client.SendRemoteCall(NetMessageTypes.Command, crate.NetId, 0, 0, args, 0, "CmdTake");
        _net.Frames(4);

        Assert.Empty(crate.Calls);
        Assert.Equal(10, crate.Quantity);
        // The text is the same as on the client, but this is the host's log, so it shows that the
        // server made its own check.
        Assert.Contains(_net.Host.Warnings, w => w.Contains("does not own"));
    }

    [Fact]
    public void Command_WithoutAuthority_MayComeFromAnyClient()
    {
        var owner = _net.Clients[0];
        var other = _net.Clients[1];
        var crate = SpawnCrate(owner.Client.ConnectionId);
        var otherObject = SpawnCrate();

        // The caller owns neither crate. It passes its own local copy as the argument, and the
        // server's body gets an object it can name.
        On(other, crate).CallCmdKnock(On(other, otherObject).GameObject);
        _net.Frames(4);

        Assert.Equal([$"knock crate from {other.Client.ConnectionId}"], crate.Calls);
    }

    [Fact]
    public void ClientRpc_RunsOnEveryClient_AndOnTheHostAtOnce()
    {
        var crate = SpawnCrate();
        crate.CallRpcOpened(new Vector3(4, 5, 6), Quaternion.Identity, true);
        // Checked before any frame: on the host the body has already run, and only the clients
        // have to wait.
        Assert.Single(crate.Calls);

        _net.Frames(3);
        foreach (var peer in _net.Clients)
            Assert.Equal([$"opened {new Vector3(4, 5, 6)} True"], On(peer, crate).Calls);
    }

    [Fact]
    public void ClientRpc_OnTheUnreliableChannel_Arrives()
    {
        var crate = SpawnCrate();
        crate.CallRpcSample(0.5f);
        _net.Frames(3);
        // The unreliable channel promises no delivery in general; on the harness's network the
        // single call is expected to arrive.
        foreach (var peer in _net.Clients) Assert.Equal(["sample 0.5"], On(peer, crate).Calls);
    }

    [Fact]
    public void TargetRpc_RunsOnlyOnTheTarget_WithItsOwnConnectionId()
    {
        var crate = SpawnCrate();
        var target = _net.Clients[1];
        // The first argument chooses the connection that runs the body, and the body gets the same
        // id to work with.
        crate.CallTargetGive(target.Client.ConnectionId, "QX4", 2);
        _net.Frames(3);

        Assert.Equal([$"give QX4 2 to {target.Client.ConnectionId}"], On(target, crate).Calls);
        Assert.Empty(On(_net.Clients[0], crate).Calls);
        Assert.Empty(crate.Calls);

        // 0 is the host's own connection, so the body runs here at once and nothing needs to be
        // sent.
        crate.CallTargetGive(0, "QX1", 1);
        Assert.Equal(["give QX1 1 to 0"], crate.Calls);
    }

    [Fact]
    public void RemoteCall_FromAClient_IsRefused()
    {
        var crate = SpawnCrate();
        On(_net.Clients[0], crate).CallRpcSample(1);
        _net.Frames(3);
        Assert.Empty(crate.Calls);
        // The refusal is logged by the client that tried, not by the server.
        Assert.Contains(_net.Clients[0].Warnings, w => w.Contains("only the server"));
    }

    [Fact]
    public void LateJoiner_ReceivesEveryObject_WithItsCurrentState()
    {
        var a = SpawnCrate(quantity: 2);
        var b = SpawnCrate(quantity: 3);
        // Changed after the object was spawned with 3, so the late joiner must be given the
        // present value and not the one from the original spawn.
        b.Quantity = 30;
        var gone = SpawnCrate();
        _net.Server.Destroy(gone.GameObject);
        _net.Frames(3);

        var late = _net.AddClient();
        _net.Frames(3);

        Assert.Equal(2, On(late, a).Quantity);
        Assert.Equal(30, On(late, b).Quantity);
        // A destroyed object's net id may read 0; the lookup then uses 3, as this was the third
        // object spawned.
        Assert.Null(late.Find(gone.NetId == 0 ? 3u : gone.NetId));
        Assert.Equal(2, late.Client.Spawned.Count);
    }

    [Fact]
    public void ObjectReferences_InVariables_ResolveOnALateJoiner_EvenWhenTheTargetArrivesLater()
    {
        // The holder is spawned before the object it will point at, so a newcomer can be told of
        // the reference before it has the target.
        var holder = _net.Server.Spawn("armored", Vector3.Zero, Quaternion.Identity)!.GetComponent<ArmoredCrate>()!;
        var target = SpawnCrate();
        holder.buddy = target.GameObject;
        holder.link = target;
        _net.Frames(3);
        // A reference arrives as the client's own copy of the target, not as the server's object.
        Assert.Same(On(_net.Clients[0], target).GameObject, _net.Clients[0].Find<ArmoredCrate>(holder.NetId)!.buddy);

        var late = _net.AddClient();
        _net.Frames(3);
        var copy = late.Find<ArmoredCrate>(holder.NetId)!;
        Assert.Same(On(late, target).GameObject, copy.buddy);
        Assert.Same(On(late, target), copy.link);

        // Clearing a reference is a change like any other and must arrive as null, also on the
        // client that joined late.
        holder.buddy = null;
        _net.Frames(3);
        Assert.Null(copy.buddy);
    }

    [Fact]
    public void Destroy_OnTheServer_RemovesTheObjectEverywhere_AlsoByAPlainDestroy()
    {
        var a = SpawnCrate();
        var b = SpawnCrate();
        // The ids are saved first, since they are needed after the objects are gone.
        var aId = a.NetId;
        var bId = b.NetId;
        _net.Server.Destroy(a.GameObject);
        // Skips the server's own Destroy on purpose; the server has to notice that the object is
        // gone and tell the clients just the same.
        GameObject.Destroy(b.GameObject);
        _net.Frames(4);

        foreach (var peer in _net.Clients)
        {
            Assert.Null(peer.Find(aId));
            Assert.Null(peer.Find(bId));
            Assert.Empty(peer.World.FindObjectsOfType<Crate>());
        }
        Assert.Empty(_net.Server.Spawned);
    }

    [Fact]
    public void Disconnect_DestroysTheObjectsTheClientOwned()
    {
        var leaving = _net.Clients[0];
        var owned = SpawnCrate(leaving.Client.ConnectionId);
        var shared = SpawnCrate();
        var ownedId = owned.NetId;

        leaving.Client.Disconnect();
        // The leaving client drops its objects inside Disconnect, before any frame; the server and
        // the other client only learn of it over the following frames.
        Assert.Empty(leaving.Client.Spawned);
        _net.Frames(6);

        // Only what the client owned goes with it; the crate without an owner stays on the
        // remaining client.
        Assert.True(owned.GameObject.IsDestroyed);
        Assert.Null(_net.Clients[1].Find(ownedId));
        Assert.NotNull(_net.Clients[1].Find(shared.NetId));
        Assert.Empty(leaving.World.FindObjectsOfType<Crate>());
    }

    [Fact]
    public void ClientThatLosesTheServer_ReturnsToACleanState()
    {
        SpawnCrate();
        SpawnCrate();
        var lost = new List<string>();
        // Subscribed before the server stops, and expected to fire exactly once even though
        // several frames follow.
        _net.Clients[0].Client.Disconnected += lost.Add;

        _net.Server.Stop();
        _net.Frames(6);

        Assert.Single(lost);
        foreach (var peer in _net.Clients)
        {
            Assert.False(peer.Client.IsActive);
            Assert.Empty(peer.Client.Spawned);
            Assert.Empty(peer.World.FindObjectsOfType<Crate>());
        }
    }

    [Fact]
    public void PlayerObject_IsTheLocalPlayer_OnlyOnItsOwnersClient()
    {
        var owner = _net.Clients[1];
        // Only instantiated in the host's world, not spawned; making it a connection's player is
        // what sends it to the clients.
        var obj = _net.Host.World.Instantiate("crate")!;
        Assert.True(_net.Server.AddPlayerForConnection(owner.Client.ConnectionId, obj));
        _net.Frames(3);
        var id = obj.GetComponent<NetworkIdentity>()!.NetId;

        Assert.True(owner.Find(id)!.IsLocalPlayer);
        Assert.Same(owner.Find(id), owner.Client.LocalPlayer);
        Assert.False(_net.Clients[0].Find(id)!.IsLocalPlayer);
        // The server's object belongs to a remote client, so it is not the host's local player.
        Assert.False(obj.GetComponent<NetworkIdentity>()!.IsLocalPlayer);
    }

    [Fact]
    public void SceneObjects_AreMatchedOnClients_AndServerOnlyOnesStayOff()
    {
        // Each peer registers the same builder, host included. Clients build the scene's objects
        // themselves and tie them to the server's net ids, so both sides must create the same
        // objects.
        foreach (var peer in _net.AllPeers)
        {
            var world = peer.World;
            world.Scenes.Register("Level", _ =>
            {
                var box = world.CreateObject("box");
                box.AddComponent<NetworkIdentity>();
                box.AddComponent<Crate>();
                var group = world.CreateObject("group");
                // Makes inner inactive through its parent: such an object must still receive a net
                // id, yet stay inactive on the client.
                group.SetActive(false);
                var inner = world.CreateObject("inner");
                inner.SetParent(group);
                inner.AddComponent<NetworkIdentity>();
                inner.AddComponent<Crate>();
                var spawner = world.CreateObject("spawner");
                spawner.AddComponent<NetworkIdentity>().ServerOnly = true;
                spawner.AddComponent<Crate>();
            });
        }
        _net.Server.ChangeScene("Level");
        // Clients load the scene over several frames and only then report ready, so the test waits
        // for both conditions before it looks at objects.
        Assert.True(_net.StepUntil(() => _net.Clients.All(p => p.Client.IsReady && p.World.Scenes.ActiveScene.Name == "Level")));
        _net.Frames(3);

        var serverBox = _net.Host.World.Find("box")!.GetComponent<Crate>()!;
        Assert.True(serverBox.IsServer);
        serverBox.Quantity = 12;
        _net.Frames(3);
        foreach (var peer in _net.Clients)
        {
            var box = peer.World.Find("box")!.GetComponent<Crate>()!;
            Assert.Equal(serverBox.NetId, box.NetId);
            Assert.Equal(12, box.Quantity);
            // Searched among all objects, because this one and the spawner are inactive on the
            // client.
            var inner = peer.World.AllObjects().Single(o => o.Name == "inner");
            Assert.NotEqual(0u, inner.GetComponent<NetworkIdentity>()!.NetId);
            Assert.False(inner.ActiveInHierarchy);
            var spawner = peer.World.AllObjects().Single(o => o.Name == "spawner");
            // A server-only object is switched off on clients and stays at net id 0, while on the
            // host it runs as a server object.
            Assert.False(spawner.ActiveSelf);
            Assert.Equal(0u, spawner.GetComponent<NetworkIdentity>()!.NetId);
        }
        Assert.True(_net.Host.World.Find("spawner")!.GetComponent<Crate>()!.IsServer);
    }

    [Fact]
    public void ReplacingThePlayerObject_MovesTheLocalPlayer_AndOwnershipCanBeGivenAway()
    {
        var peer = _net.Clients[0];
        var first = _net.Host.World.Instantiate("crate")!;
        _net.Server.AddPlayerForConnection(peer.Client.ConnectionId, first);
        _net.Frames(3);
        var second = _net.Host.World.Instantiate("armored")!;
        _net.Server.ReplacePlayerForConnection(peer.Client.ConnectionId, second);
        _net.Frames(3);
        // These two hold identities, not numbers; the net id is read from them at each lookup.
        var firstId = first.GetComponent<NetworkIdentity>()!;
        var secondId = second.GetComponent<NetworkIdentity>()!;

        Assert.False(peer.Find(firstId.NetId)!.IsLocalPlayer);
        // The old player object is no longer the local player but still belongs to the client,
        // until SetOwner hands it over. The new owner does not get it as a player either, and the
        // first client's player object stays the second crate.
        Assert.True(peer.Find(firstId.NetId)!.IsOwned);
        Assert.True(peer.Find(secondId.NetId)!.IsLocalPlayer);
        Assert.Same(peer.Find(secondId.NetId), peer.Client.LocalPlayer);

        _net.Server.SetOwner(firstId, _net.Clients[1].Client.ConnectionId);
        _net.Frames(3);
        Assert.False(peer.Find(firstId.NetId)!.IsOwned);
        Assert.True(_net.Clients[1].Find(firstId.NetId)!.IsOwned);
        Assert.False(_net.Clients[1].Find(firstId.NetId)!.IsLocalPlayer);
        Assert.Same(secondId, _net.Server.Connections[peer.Client.ConnectionId].PlayerObject);
    }

    [Fact]
    public void SpawnOfAnUnregisteredTemplate_IsRefused()
    {
        // Registered with the world alone and not through the harness, so the world can build it
        // but the server was never told that it may be spawned. Spawn then answers with null and a
        // log line.
        _net.Host.World.Templates.Register("secret", w => w.CreateObject("secret"));
        Assert.Null(_net.Server.Spawn("secret", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(_net.Host.Lines, l => l.Text.Contains("not registered as spawnable"));
    }

    [Fact]
    public void CustomMessages_TravelBothWays_ByTypeNumber()
    {
        var atServer = new List<(int, string?)>();
        var atClient = new List<string?>();
        // A handler is bound to a number at one end: 48 is read by the server and 49 by the
        // client. Both are registered before anything is sent.
        _net.Server.RegisterHandler(48, m => atServer.Add((m.ConnectionId, m.Reader.ReadString())));
        _net.Clients[0].Client.RegisterHandler(49, m => atClient.Add(m.Reader.ReadString()));

        var w = new NetworkWriter();
        w.WriteString("hello");
        _net.Clients[0].Client.Send(48, w);
        // The writer is emptied and filled again before a frame has run, and the server must still
        // read "hello" from the first message.
        w.Reset();
        w.WriteString("begin");
        _net.Server.Send(_net.Clients[0].Client.ConnectionId, 49, w);
        _net.Frames(3);

        Assert.Equal([(_net.Clients[0].Client.ConnectionId, "hello")], atServer);
        Assert.Equal(["begin"], atClient);
    }

    [Fact]
    public void UnknownMessageTypes_AreDropped_AndARepeatOffenderIsDisconnected()
    {
        var bad = _net.Clients[0];
        // Each message of an unregistered type counts as a strike, and exactly MaxStrikes of them
        // are enough to lose the connection. The other client, which sent none, stays connected.
        for (var i = 0; i < _net.Options.MaxStrikes; i++) bad.Client.Send(200, [1, 2, 3]);
        _net.Frames(10);

        Assert.Contains(_net.Host.Warnings, w => w.Contains("unknown message type 200"));
        Assert.False(bad.Client.IsActive);
        Assert.True(_net.Clients[1].Client.IsActive);
    }
}

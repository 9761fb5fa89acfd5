/*
 * Sends building requests from one client and checks what the server accepts and what then appears
 * on the peers. The constructor gives each peer an item database, spawns the builder on the host
 * and ties her to the first client's connection. A test then stocks her with GiveAlice, sends a
 * request with Place, runs frames so it can travel to the server and back out, and compares the
 * lists from Pieces. Requests leave from client A's copy of the character; inventory and piece
 * counts are judged on the host's copy, with B as the onlooker.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Characters;

namespace Korrin.Game.Tests.Building;

using Korrin.Game.Core;

/// <summary>
/// The shipped building pieces over the replication layer: a host and two clients with the
/// game's content and item database; Alice (client 0) stands at the origin facing +Z and builds.
/// </summary>
public sealed class BuildingNetworkTests : IDisposable
{
    private const string Builder = "Builder";
    private readonly NetHarness _net = new(2, content: GameWorld.Content);
    /// <summary>
    /// Network id shared by the copies of the builder, so one number finds her on whichever peer is
    /// asked.
    /// </summary>
    private readonly uint _aliceId;

    public BuildingNetworkTests()
    {
        _net.RegisterTemplate(Builder, BuildCharacter);
        foreach (var template in new[] { "PlacedWoodWall", "PlacedWoodFloor", "PlacedWoodDoor", "PlacedStorageBox", "PlacedCampfire" })
            _net.Server.Spawnables.Add(template);
        // Lookups go through the hub of a peer's own world, so the host and both clients need a
        // database each; IdOf and GiveAlice dereference it without a null check.
        foreach (var peer in _net.AllPeers)
        {
            var db = peer.World.CreateObject("ItemManager").AddComponent<ItemManager>();
            KorrinHub.Of(peer.World).ItemManager = db;
        }
        var alice = _net.Host.World.Instantiate(Builder, Vector3.Zero, Quaternion.Identity)!;
        // The identity fields are filled in before the character is handed to the connection on
        // the host.
        var c = alice.GetComponent<CountingCharacter>()!;
        (c.NetID, c.UserID, c.UserName, c.CharacterKey) = (_net.Clients[0].Client.ConnectionId, "alice-uid", "Alice", "KA");
        Assert.True(_net.Server.AddPlayerForConnection(_net.Clients[0].Client.ConnectionId, alice));
        _aliceId = alice.GetComponent<NetworkIdentity>()!.NetId;
        // The spawn has to reach the clients before a test starts, because Alice(A) assumes that
        // her copy is already there.
        _net.Frames(10);
    }

    public void Dispose() => _net.Dispose();

    private static GameObject BuildCharacter(World w)
    {
        var root = w.CreateObject(Builder);
        // Kept inactive while components are added, so that activation finds the identity,
        // inventory and character together.
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CharacterInventory>();
        root.AddComponent<CountingCharacter>();
        root.SetActive(true);
        return root;
    }

    private NetHarness.Peer Host => _net.Host;
    private NetHarness.Peer A => _net.Clients[0];
    private NetHarness.Peer B => _net.Clients[1];

    private CountingCharacter Alice(NetHarness.Peer peer) => peer.Find<CountingCharacter>(_aliceId)!;

    private static string IdOf(NetHarness.Peer peer, string template) => KorrinHub.Of(peer.World).ItemManager!.GetItemDataByTemplate(template)!.ItemID;

    /// <summary>The server hands Alice units of an item, as a pickup does: its copy and her own both take them.</summary>
    private void GiveAlice(string template, int num)
    {
        // Only the host's copy and her own are stocked. B's copy is not, so inventory checks
        // belong on the host.
        Alice(Host).inventory!.GiveOnServer(KorrinHub.Of(Host.World).ItemManager!.GetItemDataByTemplate(template), num, -1);
        Alice(A).inventory!.AddItemByItemData(KorrinHub.Of(A.World).ItemManager!.GetItemDataByTemplate(template), num, -1, -1);
    }

    private void Place(string template, Vector3 position, Quaternion rotation) =>
        Alice(A).CallCmdRequestSpawnObject(position, rotation, IdOf(A, template), "");

    /// <summary>
    /// Pieces without a network identity, or with one not spawned, are left out, so a local object
    /// such as a preview cannot be counted as built.
    /// </summary>
    private static List<ObjectPlacing> Pieces(NetHarness.Peer peer) =>
        [.. peer.World.FindObjectsOfType<ObjectPlacing>().Where(p => p.GetComponent<NetworkIdentity>() is { IsSpawned: true })];

    [Fact]
    public void AClientPlacesAWallAndADoor_BothPeersSeeThem_AndTheDoorOpensForBoth()
    {
        GiveAlice("ItemWoodWall", 1);
        GiveAlice("ItemWoodDoor", 1);
        Place("ItemWoodWall", new Vector3(3, 1.6f, 2), MathUtil.Euler(0, 90, 0));
        Place("ItemWoodDoor", new Vector3(0, 1.6f, 2), Quaternion.Identity);
        _net.Frames(10);

        var onServer = Pieces(Host);
        // Compared as a sequence: the wall was requested first, so it must also be listed first.
        // The loop below holds both clients to the same order, unique ids and positions.
        Assert.Equal([IdOf(Host, "ItemWoodWall"), IdOf(Host, "ItemWoodDoor")], onServer.Select(p => p.ItemID));
        foreach (var peer in new[] { A, B })
        {
            var seen = Pieces(peer);
            Assert.Equal(onServer.Select(p => (p.ItemID, p.ItemUID)), seen.Select(p => (p.ItemID, p.ItemUID)));
            Assert.Equal(onServer.Select(p => p.Transform.Position), seen.Select(p => p.Transform.Position));
        }
        // One door was given and one was placed, so the server's copy must have none left.
        Assert.False(Alice(Host).inventory!.CheckItem(KorrinHub.Of(Host.World).ItemManager!.GetItemDataByTemplate("ItemWoodDoor")!, 1));

        // Alice presses E looking at the door's leaf: the server toggles it, both clients swing it open.
        _net.Seconds(0.6f);
        // The first vector is the eye and the second the direction: from height 1.5 the ray falls
        // 0.15 over 2 m, and so crosses the door's plane at z = 2 at height 1.35.
        Alice(A).CallCmdInteractive(new Vector3(0, 1.5f, 0), new Vector3(0, -0.15f, 2));
        _net.Seconds(0.6f);
        foreach (var peer in _net.AllPeers)
        {
            var door = Pieces(peer).Single(p => p.GetComponent<DoorFrame>() is not null).GetComponent<DoorFrame>()!;
            Assert.True(door.IsOpen);
            // The shown angle must have reached the full angle, so the 0.6 s wait has to cover the
            // request's trip as well as the whole swing.
            Assert.Equal(door.OpenAngle, door.ShownAngle);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]    // no direction: the identity
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f, 0f, 0f)]    // not a unit quaternion: made one
    [InlineData(0f, 0.3f, 0f, 0.4f, 0f, 0.6f, 0f, 0.8f)]
    public void TheSentRotation_IsMadeAUnitQuaternion(float x, float y, float z, float w, float ex, float ey, float ez, float ew)
    {
        GiveAlice("ItemCampfire", 1);
        Place("ItemCampfire", new Vector3(0, 0, 2), new Quaternion(x, y, z, w));
        _net.Frames(10);
        // Read on B, which did not send the request, so the value has passed through the server
        // and replication. For (0, 0.3, 0, 0.4) the length is 0.5, and dividing by it gives (0,
        // 0.6, 0, 0.8).
        var placed = Assert.Single(Pieces(B));
        Assert.True(Quaternion.Dot(new Quaternion(ex, ey, ez, ew), placed.Transform.Rotation) > 0.9999f);
        Assert.Equal(1, placed.Transform.Rotation.Length(), 4);
    }

    /// <summary>
    /// These texts are both the case names and the keys the test branches on; a renamed one would
    /// quietly fall into the default position below.
    /// </summary>
    public static TheoryData<string> Forgeries => ["far away", "not held", "NaN rotation", "on another piece"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedPlacement_ChangesNothing(string forgery)
    {
        // Two floors, so that after the first is built in the "on another piece" case one is still
        // held, and the refusal cannot come from an empty inventory.
        if (forgery != "not held") GiveAlice("ItemWoodFloor", 2);
        if (forgery == "on another piece")
        {
            Place("ItemWoodFloor", new Vector3(0, 0, 2), Quaternion.Identity);
            _net.Frames(10);
        }
        // Counted after the preparatory floor: 1 in the "on another piece" case and 0 in the
        // others.
        var before = Pieces(Host).Count;
        var held = Alice(Host).inventory!.GetItemDataText();
        // "not held" and "on another piece" share the last arm. For the first the spot is free and
        // only the item is missing; for the second a floor already lies 0.1 m below.
        var (position, rotation) = forgery switch
        {
            "far away" => (new Vector3(0, 0, 12), Quaternion.Identity),
            "NaN rotation" => (new Vector3(0, 0, 2), new Quaternion(float.NaN, 0, 0, 1)),
            _ => (new Vector3(0, 0.1f, 2), Quaternion.Identity),
        };
        Place("ItemWoodFloor", position, rotation);
        _net.Frames(10);
        Assert.Equal(before, Pieces(Host).Count);
        Assert.Equal(before, Pieces(B).Count);
        // The inventory text must be unchanged too: a refused request may not spend the item.
        Assert.Equal(held, Alice(Host).inventory!.GetItemDataText());
    }

    [Fact]
    public void PlacementsFasterThanTheSpawnBudget_AreRefused_BeyondIt()
    {
        // Past the burst of 20, a few refusals (fewer than would disconnect the sender).
        const int asked = 30;
        GiveAlice("ItemCampfire", asked);
        // Spreads the requests over 30 different spots, x from -3 to 2 and z from 1 to 3 in
        // half-metre rows, so that none repeats an earlier place. No frame runs between them, so
        // they leave as one burst.
        for (var i = 0; i < asked; i++) Place("ItemCampfire", new Vector3(i % 6 - 3, 0, 1 + i / 6 * 0.5f), Quaternion.Identity);
        _net.Frames(10);
        var built = Pieces(Host).Count;
        Assert.InRange(built, 20, 22);
        var campfire = KorrinHub.Of(Host.World).ItemManager!.GetItemDataByTemplate("ItemCampfire")!;
        // Refused requests cost nothing: with 21 built out of 30, 9 campfires must remain.
        Assert.Equal(asked - built, Alice(Host).inventory!.GetItemNum(campfire));
    }
}

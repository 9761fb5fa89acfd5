/*
 * Checks inventory drops, box trades and sticker announcements as they travel from a client to the
 * server and on to the second client. xUnit builds the class anew for each test case, so the
 * constructor's network, with a spawned character already known to both clients, is not shared
 * between tests. Tests act on _onOwner, then run frames until a result shows up or, where nothing
 * should happen, for a fixed number of frames. The CallCmd methods send a command directly, with
 * arguments that the ordinary drop methods would not produce.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>A host and remote clients over the in-memory transport; the first client owns a character.</summary>
public sealed class InventoryNetworkTests : IDisposable
{
    private static readonly Vector3 Spawn = new(10, 0, 20);

    private readonly NetHarness _net;
    private readonly CharacterInventory _onServer;
    private readonly CharacterInventory _onOwner;

    public InventoryNetworkTests()
    {
        _net = new NetHarness(clients: 2);
        // Templates and item databases must be in place before the spawn. The wait below then lets
        // both clients receive the character, because _onOwner cannot be looked up until the
        // owner's world has its copy.
        RegisterTemplates(_net.RegisterTemplate);
        foreach (var peer in _net.AllPeers) CreateDatabase(peer.World);

        var player = _net.Server.Spawn(PlayerTemplate, Spawn, Quaternion.Identity, Owner.Client.ConnectionId)!;
        var netId = player.GetComponent<NetworkIdentity>()!.NetId;
        _onServer = player.GetComponent<CharacterInventory>()!;
        Assert.True(_net.StepUntil(() => Owner.Find<CharacterInventory>(netId) is not null && Other.Find<CharacterInventory>(netId) is not null));
        _onOwner = Owner.Find<CharacterInventory>(netId)!;
        Assert.True(_onOwner.IsOwned);
    }

    private NetHarness.Peer Owner => _net.Clients[0];
    private NetHarness.Peer Other => _net.Clients[1];

    public void Dispose() => _net.Dispose();

    private static List<ItemData> PilesOn(NetHarness.Peer peer) => [.. peer.World.FindObjectsOfType<ItemData>()];

    private static ItemData ItemOn(NetHarness.Peer peer, int index) =>
        Korrin.Game.Core.KorrinHub.Of(peer.World).ItemManager!.GetItem(index)!;

    /// <summary>
    /// Used where no change is expected and there is thus no condition to wait for; the frames give
    /// a command time to arrive before the test looks for its effects.
    /// </summary>
    private void Settle() => _net.Frames(10);

    /// <summary>The server hands the owner units, as a pickup does: its copy takes them, and so does the owner's.</summary>
    private ItemCollector Give(int index, int num, int numtag = -1)
    {
        // Item objects are looked up per world, so the server's copy gets the host's item and the
        // owner's copy gets its own.
        _onServer.GiveOnServer(ItemOn(_net.Host, index), num, numtag);
        return _onOwner.AddItemByItemData(ItemOn(Owner, index), num, numtag, -1)!;
    }

    [Fact]
    public void OwnerDrops_ServerSpawnsExactlyTheRemovedAmount_AndEveryPeerSeesIt()
    {
        Give(Ammo, 4, 12);
        _onOwner.DropItem(ItemOn(Owner, Ammo), 10, 12);
        // No frame has run since the drop, so the owner's copy gives up its units at once, without
        // waiting for the server. Ten were asked for and four held, hence the pile of 4 below.
        Assert.Empty(_onOwner.Items);

        Assert.True(_net.StepUntil(() => PilesOn(Other).Count == 1));
        var pile = Assert.Single(PilesOn(_net.Host));
        Assert.Equal((Ammo, 4, 12), (pile.ItemIndex, pile.Quantity, pile.NumTag));
        Assert.Equal(Spawn, pile.Transform.Position);
        var seen = PilesOn(Other)[0];
        Assert.Equal((Ammo, 4, 12), (seen.ItemIndex, seen.Quantity, seen.NumTag));
        // The units left the server's copy too.
        Assert.Empty(_onServer.Items);
    }

    /// <summary>
    /// Asks for 3 of a rifle slot holding 1, so the pile has one unit, and its tag 17 comes from
    /// the slot since the call passes none.
    /// </summary>
    [Fact]
    public void OwnerDropsFromASlot_PileLandsBesideTheCharacterWithTheSlotsTag()
    {
        var gun = Give(Rifle, 1, 17);
        _onOwner.DropItemByCollector(gun, 3);
        Assert.True(_net.StepUntil(() => PilesOn(_net.Host).Count == 1));
        var pile = PilesOn(_net.Host)[0];
        Assert.Equal((Rifle, 1, 17), (pile.ItemIndex, pile.Quantity, pile.NumTag));
        Assert.Equal(Spawn + CharacterInventory.DropBesideOffset, pile.Transform.Position);
    }

    /// <summary>
    /// The rows cover counts of zero, below zero and one above the maximum, then an unknown
    /// identifier, one in the wrong case and null. The warning must name the command, which tells a
    /// refused command from one that did not arrive.
    /// </summary>
    [Theory]
    [InlineData("QX0", 0)]
    [InlineData("QX0", -5)]
    [InlineData("QX0", CharacterInventory.MaxUnitsPerCommand + 1)]
    [InlineData("QX77", 3)]
    [InlineData("qx0", 3)]
    [InlineData(null, 3)]
    public void ForgedDrop_BadCountOrItem_SpawnsNothing(string? itemid, int num)
    {
        _onOwner.CallCmdDropitem(itemid, -1, num, Spawn, Quaternion.Identity);
        Settle();
        Assert.Empty(PilesOn(_net.Host));
        Assert.Contains(_net.Host.Warnings, w => w.Contains(nameof(CharacterInventory.CmdDropitem), StringComparison.Ordinal));
    }

    /// <summary>
    /// The offsets are 50, 4.5 and about 4.24 long (the root of 9 + 9), and all are too far, while
    /// DropBesideOffset in the test above is accepted. The drop still happens, but at the
    /// character. The all-zero quaternion is no rotation and is replaced by identity.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0f)]
    [InlineData(0f, 4.5f, 0f)]
    [InlineData(-3f, 0f, -3f)]
    public void ForgedDrop_FarPosition_LandsAtTheCharacter(float x, float y, float z)
    {
        // Only the server's copy is filled, because the direct command skips the removal on the
        // owner's copy.
        _onServer.GiveOnServer(ItemOn(_net.Host, Ammo), 3, -1);
        _onOwner.CallCmdDropitem("QX0", -1, 3, Spawn + new Vector3(x, y, z), new Quaternion(0, 0, 0, 0));
        Assert.True(_net.StepUntil(() => PilesOn(_net.Host).Count == 1));
        var pile = PilesOn(_net.Host)[0];
        Assert.Equal(Spawn, pile.Transform.Position);
        Assert.Equal(Quaternion.Identity, pile.Transform.Rotation);
        Assert.Equal(3, pile.Quantity);
    }

    [Fact]
    public void DropFromANonOwner_IsNotCarriedOut()
    {
        // The second client's replica of the same character, which belongs to the first client's
        // connection.
        var copy = Other.Find<CharacterInventory>(_onOwner.NetId)!;
        copy.CallCmdDropitem("QX0", -1, 3, Spawn, Quaternion.Identity);
        Settle();
        Assert.Empty(PilesOn(_net.Host));
    }

    [Fact]
    public void TradeCommands_CheckSlotIdentifierAndAmount()
    {
        var boxObject = BuildCharacter(_net.Host.World);
        boxObject.Transform.Position = Spawn + Vector3.UnitX;
        var box = boxObject.GetComponent<CharacterInventory>()!;
        // Opening the box for the server's copy is what ties the player's trade commands to this
        // box; the commands themselves do not name one.
        boxObject.AddComponent<ItemStocker>().OpenOnServer(_onServer);
        box.AddItemByItemData(ItemOn(_net.Host, Food), 5, -1, -1);
        Give(Rifle, 1, 17);
        Give(Ammo, 6);

        // Arguments are the new item, slot position, count, tag and the identifier the sender
        // believes is in the slot. Only this first call succeeds. The next three fail on position
        // 1, an unknown item and count 0; the last still expects QX1 although the slot now holds
        // QX2.
        _onOwner.CallCmdPutCollector("QX2", 0, 1, 17, "QX1");
        _onOwner.CallCmdPutCollector("QX2", 1, 1, 17, "QX1");
        _onOwner.CallCmdPutCollector("QX77", 0, 1, 17, "QX1");
        _onOwner.CallCmdPutCollector("QX0", 0, 0, 17, "QX1");
        _onOwner.CallCmdPutCollector("QX0", 0, 6, -1, "QX1");
        Settle();
        var slot = Assert.Single(box.Items);
        Assert.Equal((Rifle, 1, 17), (slot.ItemIndex, slot.Num, slot.NumTag));

        // Three bad adds precede a valid one of 6 units. The removals then fail in turn on
        // position 5, count 0, and an identifier that does not match the rifle in slot 0.
        _onOwner.CallCmdAddItemSync("QX0", 0, -1, -1);
        _onOwner.CallCmdAddItemSync("QX0", -3, -1, -1);
        _onOwner.CallCmdAddItemSync("QX77", 3, -1, -1);
        _onOwner.CallCmdAddItemSync("QX0", 6, -1, -1);
        _onOwner.CallCmdRemoveItemSync(5, 1, "QX0");
        _onOwner.CallCmdRemoveItemSync(0, 0, "QX2");
        _onOwner.CallCmdRemoveItemSync(0, 1, "QX0");
        Settle();
        Assert.Equal([(Rifle, 1), (Ammo, 6)], box.Items.Select(s => (s.ItemIndex, s.Num)));

        // Asking for 10 takes the 6 that are there and removes the slot. On the server's copy the
        // ammunition left and came back, which is why it is listed after the food.
        _onOwner.CallCmdRemoveItemSync(1, 10, "QX0");
        Settle();
        Assert.Equal([(Rifle, 1)], box.Items.Select(s => (s.ItemIndex, s.Num)));
        // The rifle and the ammunition left the server's copy for the box; the food the rifle
        // replaced and the ammunition taken back came in.
        Assert.Equal([(Food, 5), (Ammo, 6)], _onServer.Items.Select(s => (s.ItemIndex, s.Num)));
    }

    [Fact]
    public void StickerAnnouncement_ReachesTheServerAndOtherClients()
    {
        Give(3, 1);
        // The text has one entry per sticker: nothing on the first, item 3 on the second.
        _onOwner.UpdateSticker("-1,3,");
        Assert.True(_net.StepUntil(() => Other.Find<CharacterInventory>(_onOwner.NetId)!.StickerTextData == "-1,3,"));
        Assert.Equal("-1,3,", _onServer.StickerTextData);
    }
}

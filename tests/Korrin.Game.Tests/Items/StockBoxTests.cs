/*
 * Trades with one storage box across a host and its clients and compares the copies afterwards.
 * The constructor fills _box on the host with a rifle and four food and spawns it; BoxOn finds the
 * same box on another peer by its network id. Most tests first call Open, which acts on the host's
 * copy of a character, and then trade through the client's own inventory. Settle has to run
 * between an action and a check, because requests and corrections travel as messages.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Game.Tests.Characters;
using static Korrin.Game.Tests.Characters.CharacterNet;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>
/// A storage box between Alice and Bob over the replication layer (host and two clients): the
/// server decides its contents, every trade is checked against the box and the server's copy of
/// the trading player, and every peer's copy follows the published text.
/// </summary>
public sealed class StockBoxTests : IDisposable
{
    /// <summary>
    /// The tests that walk away put Alice at Z -4, which is 6.5 units from here.
    /// </summary>
    private static readonly Vector3 BoxAt = new(0, 0, 2.5f);

    private readonly CharacterNet _n = new();
    private readonly ItemStocker _box;

    public StockBoxTests()
    {
        var o = _n.Host.World.Instantiate(Box, BoxAt, Quaternion.Identity)!;
        _box = o.GetComponent<ItemStocker>()!;
        // Filled before the spawn, so the box already has its contents when clients first receive
        // it. The tests rely on the order: the rifle in slot 0 and the food in slot 1.
        _box.inventory!.AddItemByItemData(KorrinHub.Of(_n.Host.World).ItemManager!.GetItem(Rifle), 1, 30, -1);
        _box.inventory.AddItemByItemData(KorrinHub.Of(_n.Host.World).ItemManager!.GetItem(Food), 4, -1, -1);
        Assert.True(_n.Net.Server.Spawn(o));
        _n.Settle();
    }

    public void Dispose() => _n.Dispose();

    private uint BoxId => _box.NetId;

    private static ItemStocker BoxOn(NetHarness.Peer peer, uint id) => peer.Find<ItemStocker>(id)!;

    /// <summary>
    /// Slot order counts in the comparisons and tags are left out.
    /// </summary>
    private static List<(int, int)> Contents(CharacterInventory inventory) => [.. inventory.Items.Select(s => (s.ItemIndex, s.Num))];

    private void Open(CharacterSystem onHost)
    {
        // Opens directly on the host, without a client's request; the client learns of it while
        // the network settles.
        _box.Pickup(onHost);
        _n.Settle();
    }

    [Fact]
    public void OpeningABox_ShowsTheServersContentsOnTheOpenersClient_AndLinksBothCopies()
    {
        Open(_n.Alice(_n.Host));
        var onAlice = BoxOn(_n.A, BoxId);
        // An open box is linked both ways: characterTemp leads from the box to the player,
        // PeerTrade from the player's inventory to the box.
        Assert.Same(_n.Alice(_n.A), onAlice.characterTemp);
        Assert.Same(onAlice.inventory, _n.Alice(_n.A).inventory!.PeerTrade);
        Assert.Equal([(Rifle, 1), (Food, 4)], Contents(onAlice.inventory!));
        Assert.Equal([_n.Alice(_n.Host).inventory!], _box.Openers);
    }

    [Fact]
    public void TwoPlayersTakeTheSameStack_ExactlyOneGetsIt_AndEveryPeerAgreesOnTheBox()
    {
        Open(_n.Alice(_n.Host));
        Open(_n.Bob(_n.Host));
        var alice = _n.Alice(_n.A).inventory!;
        var bob = _n.Bob(_n.B).inventory!;
        // Both take the rifle from what their screens show, in the same frame.
        alice.TakeFromStock(BoxOn(_n.A, BoxId).inventory!.Items[0], 1);
        bob.TakeFromStock(BoxOn(_n.B, BoxId).inventory!.Items[0], 1);
        _n.Settle(30);

        // Counted on the host without naming a winner, since either player may be first; exactly 1
        // rules out both a doubled and a lost rifle.
        var holders = new[] { _n.Alice(_n.Host), _n.Bob(_n.Host) }.Count(c => c.inventory!.Items.Any(s => s.ItemIndex == Rifle));
        Assert.Equal(1, holders);
        foreach (var peer in _n.Peers) Assert.Equal([(Food, 4)], Contents(BoxOn(peer, BoxId).inventory!));
        // The one refused is corrected: each owner's copy is its server copy again.
        Assert.Equal(Contents(_n.Alice(_n.Host).inventory!), Contents(alice));
        Assert.Equal(Contents(_n.Bob(_n.Host).inventory!), Contents(bob));
    }

    [Fact]
    public void PuttingIntoTheBoxAndTakingBack_MovesTheUnitsBothWays_OnEveryPeer()
    {
        Open(_n.Alice(_n.Host));
        var alice = _n.Alice(_n.A).inventory!;
        var ammo = _n.GiveAlice(Ammo, 10);
        alice.PutIntoStock(ammo, 4);
        _n.Settle();
        foreach (var peer in _n.Peers) Assert.Equal([(Rifle, 1), (Food, 4), (Ammo, 4)], Contents(BoxOn(peer, BoxId).inventory!));
        // Ten were given and four put in, so six remain on the server's copy too.
        Assert.Equal([(Ammo, 6)], Contents(_n.Alice(_n.Host).inventory!));

        // Asking for more than the stack moves the stack; asking for none moves one.
        alice.TakeFromStock(BoxOn(_n.A, BoxId).inventory!.Items[1], 99);
        _n.Settle();
        // The food stack is gone, so the ammo has moved from slot 2 to slot 1. Asking for 0 takes
        // one unit: the box goes from 4 to 3 and Alice from 6 to 7.
        alice.TakeFromStock(BoxOn(_n.A, BoxId).inventory!.Items[1], 0);
        _n.Settle();
        Assert.Equal([(Rifle, 1), (Ammo, 3)], Contents(_box.inventory!));
        Assert.Equal(Contents(_n.Alice(_n.Host).inventory!), Contents(alice));
        Assert.Contains((Food, 4), Contents(alice));
        Assert.Contains((Ammo, 7), Contents(alice));
    }

    public static TheoryData<string> Forgeries => ["not opened", "walked away", "wrong index", "wrong item", "negative", "huge", "not held"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ForgedTradeCommands_ChangeNothingOnAnyPeer_AndLogOneLine(string forgery)
    {
        if (forgery != "not opened") Open(_n.Alice(_n.Host));
        if (forgery == "walked away")
        {
            // Both copies are moved so that the distance holds on the client and on the host
            // without waiting for movement to replicate.
            _n.Alice(_n.A).Transform.Position = new Vector3(0, 0, -4);
            _n.Alice(_n.Host).Transform.Position = new Vector3(0, 0, -4);
            _n.Settle(2);
        }
        var alice = _n.Alice(_n.A).inventory!;
        // Counted after the setup, so that only warnings caused by the forged command are
        // measured.
        var before = _n.Host.Warnings.Count();
        // Each command breaks one rule: slot 7 of a box with two slots, slot 0 named as food
        // though it holds the rifle, a count of -5, a huge amount of ammo Alice does not have, or
        // a helmet she does not hold.
        switch (forgery)
        {
            case "wrong index": alice.CallCmdRemoveItemSync(7, 1, "QX" + Rifle); break;
            case "wrong item": alice.CallCmdRemoveItemSync(0, 1, "QX" + Food); break;
            case "negative": alice.CallCmdRemoveItemSync(0, -5, "QX" + Rifle); break;
            case "huge": alice.CallCmdAddItemSync("QX" + Ammo, int.MaxValue, -1, -1); break;
            case "not held": alice.CallCmdPutCollector("QX" + Helmet, 0, 1, -1, "QX" + Rifle); break;
            // Serves "not opened" and "walked away": the command itself is well formed and must
            // fail only because Alice has no open box within reach.
            default: alice.CallCmdRemoveItemSync(0, 1, "QX" + Rifle); break;
        }
        _n.Settle(20);

        foreach (var peer in _n.Peers) Assert.Equal([(Rifle, 1), (Food, 4)], Contents(BoxOn(peer, BoxId).inventory!));
        // Alice starts with nothing, so any unit that slipped through would show here.
        Assert.Empty(_n.Alice(_n.Host).inventory!.Items);
        Assert.Empty(alice.Items);
        Assert.Equal(1, _n.Host.Warnings.Count() - before);
    }

    [Fact]
    public void WalkingAway_ClosesTheBoxOnTheOpenersClientAndOnTheServer()
    {
        Open(_n.Alice(_n.Host));
        _n.Alice(_n.A).Transform.Position = new Vector3(0, 0, -4);
        _n.Alice(_n.Host).Transform.Position = new Vector3(0, 0, -4);
        _n.Settle(3);
        Assert.Null(BoxOn(_n.A, BoxId).characterTemp);
        Assert.Null(_n.Alice(_n.A).inventory!.PeerTrade);
        Assert.Null(_n.Alice(_n.Host).inventory!.PeerTrade);
        // Distance alone ends the trade: no close request is sent in this test, yet the host drops
        // its opener as well.
        Assert.Empty(_box.Openers);
    }

    [Fact]
    public void ALateJoiner_SeesTheRealContents_AndAnEmptyingBoxIsRemovedOnceEverywhere()
    {
        _box.DestroyIfEmpty = true;
        var late = _n.Net.AddClient(connect: false);
        // The peer is prepared before it connects, because the box reaches it as part of joining.
        PreparePeer(late);
        late.Client.Connect();
        Assert.True(_n.Net.StepUntil(() => late.Client.IsReady && late.Find<ItemStocker>(BoxId) is not null));
        // Longer than the 1.5 seconds that later suffice to remove an empty box, so a box wrongly
        // taken for empty would be gone by now.
        _n.Net.Seconds(2);
        // The box arrived full on the late joiner, which neither empties nor destroys it.
        Assert.Equal([(Rifle, 1), (Food, 4)], Contents(late.Find<ItemStocker>(BoxId)!.inventory!));
        foreach (var peer in _n.Peers) Assert.NotNull(peer.Find<ItemStocker>(BoxId));

        Open(_n.Alice(_n.Host));
        var alice = _n.Alice(_n.A).inventory!;
        alice.TakeFromStock(BoxOn(_n.A, BoxId).inventory!.Items[0], 1);
        _n.Settle();
        // Slot 0 again: with the rifle gone, the food has moved up from slot 1.
        alice.TakeFromStock(BoxOn(_n.A, BoxId).inventory!.Items[0], 4);
        _n.Settle(5);
        // Removal is delayed: the emptied box is still there shortly after the last trade and gone
        // 1.5 seconds later.
        foreach (var peer in _n.Peers) Assert.NotNull(peer.Find<ItemStocker>(BoxId));
        _n.Net.Seconds(1.5f);
        foreach (var peer in _n.Peers) Assert.Null(peer.Find<ItemStocker>(BoxId));
        Assert.Equal(Contents(_n.Alice(_n.Host).inventory!), Contents(alice));
    }

    [Fact]
    public void ClosingTheWindow_TellsTheServer_WhichLetsTheBoxGoAndRefusesLaterTrades()
    {
        Open(_n.Alice(_n.Host));
        Open(_n.Bob(_n.Host));
        var alice = _n.Alice(_n.A).inventory!;
        alice.CloseStock();
        _n.Settle();

        // Only Alice's entry goes; Bob opened the same box and keeps it.
        Assert.Equal([_n.Bob(_n.Host).inventory!], _box.Openers);
        Assert.Null(_n.Alice(_n.Host).inventory!.PeerTrade);
        Assert.Null(alice.PeerTrade);
        Assert.Null(BoxOn(_n.A, BoxId).characterTemp);
        // The box's own link now goes to the player who still has it open.
        Assert.Same(_n.Bob(_n.Host).inventory, _box.inventory!.PeerTrade);

        var before = _n.Host.Warnings.Count();
        // The same command would be valid for an opener. That the box is still open for Bob must
        // not let Alice trade with it.
        alice.CallCmdRemoveItemSync(0, 1, "QX" + Rifle);
        _n.Settle(10);
        Assert.Equal(1, _n.Host.Warnings.Count() - before);
        foreach (var peer in _n.Peers) Assert.Equal([(Rifle, 1), (Food, 4)], Contents(BoxOn(peer, BoxId).inventory!));
    }

    /// <summary>
    /// Alice stands this far in front of the box: 1.5 puts her at Z 1, and 6 puts her at Z -3.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(6f, false)]
    public void OpeningFromTheScreen_OpensOnlyWithinReach(float distance, bool opens)
    {
        _n.Alice(_n.A).Transform.Position = BoxAt + new Vector3(0, 0, -distance);
        _n.Alice(_n.Host).Transform.Position = BoxAt + new Vector3(0, 0, -distance);
        _n.Settle(2);
        // Unlike Open, this starts on the client, so the request and the host's check of it are
        // both exercised.
        _n.Alice(_n.A).inventory!.OpenStock(BoxOn(_n.A, BoxId));
        _n.Settle();

        Assert.Equal(opens, _box.Openers.Contains(_n.Alice(_n.Host).inventory!));
        // When the request is refused PeerTrade stays null while the box still has its inventory,
        // so the comparison gives false.
        Assert.Equal(opens, BoxOn(_n.A, BoxId).inventory == _n.Alice(_n.A).inventory!.PeerTrade);
    }

    private const string Backpack = "BoxBackpack";

    /// <summary>A dead player's backpack that opens like a box, lying at <see cref="BoxAt"/> with a rifle and 5 food.</summary>
    private ItemBackpack SpawnBackpack()
    {
        // Registered for the whole network, so that each peer can build its own copy when the host
        // spawns one.
        _n.Net.RegisterTemplate(Backpack, w =>
        {
            var o = w.CreateObject(Backpack);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ItemBackpack>().ItemName = "Backpack";
            o.AddComponent<CharacterInventory>();
            var stocker = o.AddComponent<ItemStocker>();
            // Keeps ItemStocker.Pickup from opening it, which leaves ItemBackpack.Pickup to mean
            // taking the whole backpack.
            stocker.OpenByInteraction = false;
            stocker.DistanceLimit = 3;
            return o;
        });
        var o = _n.Host.World.Instantiate(Backpack, BoxAt + new Vector3(1, 0, 0), Quaternion.Identity)!;
        var backpack = o.GetComponent<ItemBackpack>()!;
        // Each part between the bars lists one value per item in the same order, so the rifle has
        // 1 unit and the food 5. The text is applied with the host's world selected and before the
        // spawn, so the contents are there when clients receive the object.
        using (Korrin.Use(_n.Host.World)) backpack.SetDropItem("QX" + Rifle + ",QX" + Food + ",|1,5,|30,-1,|-1,-1,|");
        Assert.True(_n.Net.Server.Spawn(o));
        _n.Settle();
        return backpack;
    }

    [Fact]
    public void ABackpackOpensLikeABox_OneTakesAnItem_AndWhoeverTakesItWholeGetsWhatIsLeftOnce()
    {
        var backpack = SpawnBackpack();
        var id = backpack.NetId;
        // Every peer's copy shows what is inside, so the ground list can say so.
        foreach (var peer in _n.Peers) Assert.Equal([(Rifle, 1), (Food, 5)], Contents(peer.Find<ItemBackpack>(id)!.Box!));

        // The interaction key does not open it as a box; the screen's request does.
        backpack.GetComponent<ItemStocker>()!.Pickup(_n.Alice(_n.Host));
        Assert.Empty(backpack.GetComponent<ItemStocker>()!.Openers);
        var alice = _n.Alice(_n.A).inventory!;
        alice.OpenStock(_n.A.Find<ItemStocker>(id));
        _n.Settle();
        alice.TakeFromStock(_n.A.Find<ItemBackpack>(id)!.Box!.Items[0], 1);
        _n.Settle();
        Assert.Contains((Rifle, 1), Contents(_n.Alice(_n.Host).inventory!));

        // Both reach for the rest in the same frame: one gets the food, once.
        backpack.Pickup(_n.Bob(_n.Host));
        // Bob's call runs first on the host, so he gets the food and Alice's call must find
        // nothing left to give.
        backpack.Pickup(_n.Alice(_n.Host));
        _n.Settle(5);
        Assert.Contains((Food, 5), Contents(_n.Bob(_n.Host).inventory!));
        Assert.Equal(Contents(_n.Bob(_n.Host).inventory!), Contents(_n.Bob(_n.B).inventory!));
        Assert.DoesNotContain(_n.Alice(_n.Host).inventory!.Items, s => s.ItemIndex == Food);
        foreach (var peer in _n.Peers) Assert.Null(peer.Find<ItemBackpack>(id));
    }
}

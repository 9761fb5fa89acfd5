/*
 * Drives requests over an in-memory host and two clients, and checks what the server makes of
 * them: damage, movement state, item pickup, throwing and placing, saves and chat. A typical test
 * calls a method or a raw CallCmd on Alice's own copy of her character, runs frames with Settle so
 * that messages can travel, then compares the copies on the host and the clients. Nothing has
 * crossed the network until frames run, so an assertion placed before Settle would see the old
 * state. Some tests start on the host's copy instead, to check what the server sends to one owner.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using static Korrin.Game.Tests.Characters.CharacterNet;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Characters;

/// <summary>What a client may ask of the server through its character, and what the server refuses.</summary>
public sealed class CharacterRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own network: both characters at 100 hit points, empty inventories and no saves. Dispose then
    /// tears that network down.
    /// </summary>
    private readonly CharacterNet _n = new();

    public void Dispose() => _n.Dispose();

    /// <summary>
    /// Alice's character as it exists on her own client, the copy her requests are sent from. The
    /// server's copy is a different object, reached with _n.Alice(_n.Host).
    /// </summary>
    private CountingCharacter AliceOnHer => _n.Alice(_n.A);

    /// <summary>
    /// Checks the last hitter as well as the hit points, so a hit that was accepted but did no
    /// damage would still fail. The -1 is the value before any hit.
    /// </summary>
    private void AssertBobUntouched() => Assert.All(_n.Peers, p => Assert.Equal((100, -1), (_n.Bob(p).HP, _n.Bob(p).LastHitByID)));

    // ---- damage requests ----

    [Fact]
    public void ForgedDamageRequest_UsesTheSendersOwnIdTeamAndWeapon()
    {
        _n.AliceHoldsRifle();
        // The ids are read from the host's copies, since the server's view decides who is credited
        // with a hit.
        var bobId = _n.Bob(_n.Host).NetID;
        // Claims: five pellets of 255 from Bob himself, on Bob's team (friendly fire would refuse it).
        AliceOnHer.CallCmddoDamage(AliceOnHer.AttackOrigin, Vector3.UnitZ, 5, 0, 0, 255, 100, 5, bobId, BobTeam);
        _n.Settle();
        // One rifle hit of 10 leaves 100 - 10 = 90. Using the claimed 255 or the claimed pellet
        // count would give another number, and using the claimed id would name Bob as his own last
        // hitter.
        Assert.All(_n.Peers, p => Assert.Equal((90, _n.Alice(_n.Host).NetID), (_n.Bob(p).HP, _n.Bob(p).LastHitByID)));
    }

    [Fact]
    public void ForgedSweepRequest_UsesTheSendersOwnIdTeamAndWeaponDamage()
    {
        _n.AliceHoldsRifle();
        var bobId = _n.Bob(_n.Host).NetID;
        // Claims: 255 from Bob himself on Bob's team; the server sweeps with Alice's id, team and the rifle's 10.
        AliceOnHer.CallCmddoOverlapDamage(AliceOnHer.AttackOrigin, Vector3.UnitZ, 255, 100, 0.5f, bobId, BobTeam);
        _n.Settle();
        var aliceId = _n.Alice(_n.Host).NetID;
        Assert.All(_n.Peers, p =>
        {
            var bob = _n.Bob(p);
            Assert.Equal(aliceId, bob.LastHitByID);
            // The exact loss is left open because a sweep may touch more than one hit box and the
            // head counts double: body alone leaves 90, body and head leave 100 - 10 - 20 = 70.
            // Both pass, while the claimed 255 would push the value below the range.
            Assert.InRange(bob.HP, 1, 100 - 10);
            // A loss that is a multiple of 10 shows that the rifle's damage was the unit,
            // whichever boxes were hit.
            Assert.Equal(0, (100 - bob.HP) % 10);
        });
    }

    /// <summary>
    /// Alice is given nothing to hold here, so no item backs the claims. Both requests ask for a
    /// range of 100, which would easily cover the five metres to Bob if the server took it over.
    /// </summary>
    [Fact]
    public void ForgedDamageRequest_WithoutAWeapon_UsesTheBuiltInAttack_ThatDoesNotReachFiveMetres()
    {
        AliceOnHer.CallCmddoDamage(AliceOnHer.AttackOrigin, Vector3.UnitZ, 1, 0, 0, 255, 100, 1, -1, 0);
        AliceOnHer.CallCmddoOverlapDamage(AliceOnHer.AttackOrigin, Vector3.UnitZ, 255, 100, -1, -1, 0);
        _n.Settle();
        AssertBobUntouched();
    }

    /// <summary>
    /// Alice does hold a rifle, so only the item index in the request is wrong. The command is sent
    /// directly instead of through DoDamageByItemIndex, which leaves the decision to the server.
    /// </summary>
    [Theory]
    [InlineData(99)]      // no such item
    [InlineData(Ammo)]    // no weapon
    [InlineData(Knife)]   // a weapon, but not the one in the hands
    public void ShotByItemIndex_OfAnItemNotInTheHands_IsRefused(int itemid)
    {
        _n.AliceHoldsRifle();
        AliceOnHer.CallCmddoDamagebyItemIndex(AliceOnHer.AttackOrigin, Vector3.UnitZ, itemid, 0);
        _n.Settle();
        AssertBobUntouched();
    }

    [Fact]
    public void ShotByItemIndex_WithNothingInTheHands_IsRefused()
    {
        AliceOnHer.DoDamageByItemIndex(AliceOnHer.AttackOrigin, Vector3.UnitZ, Rifle, 0);
        _n.Settle();
        AssertBobUntouched();
    }

    [Fact]
    public void ShotsFasterThanTheFireRate_AreRefused_UntilTheRateAllowsAgain()
    {
        _n.AliceHoldsRifle();
        // No frame runs between the three shots, so they reach the server together and only the
        // first counts: 90, where three hits would have left 70.
        for (var i = 0; i < 3; i++) AliceOnHer.DoDamageByItemIndex(AliceOnHer.AttackOrigin, Vector3.UnitZ, Rifle, 0);
        _n.Settle();
        Assert.Equal(90, _n.Bob(_n.Host).HP);

        // The frames run by Settle above are long enough for the rifle to fire again, so this shot
        // brings Bob from 90 to 80.
        AliceOnHer.DoDamageByItemIndex(AliceOnHer.AttackOrigin, Vector3.UnitZ, Rifle, 0);
        _n.Settle();
        Assert.Equal(80, _n.Bob(_n.Host).HP);
    }

    /// <summary>
    /// The second origin lies 0.2 in front of Bob's body box, which starts at z = 5 - 0.3 = 4.7.
    /// The shot would hit if accepted, so only its distance from Alice can keep Bob unhurt.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -20)]
    [InlineData(0, 1, 4.5f)]
    public void ShotFromFarAwayFromTheCharacter_IsRefused(float x, float y, float z)
    {
        _n.AliceHoldsRifle();
        AliceOnHer.DoDamageByItemIndex(new Vector3(x, y, z), Vector3.UnitZ, Rifle, 0);
        _n.Settle();
        AssertBobUntouched();
    }

    [Fact]
    public void ShotWithAZeroOrBrokenDirection_IsRefused()
    {
        _n.AliceHoldsRifle();
        AliceOnHer.CallCmddoDamagebyItemIndex(AliceOnHer.AttackOrigin, Vector3.Zero, Rifle, 0);
        AliceOnHer.CallCmddoDamagebyItemIndex(AliceOnHer.AttackOrigin, new Vector3(float.NaN, 0, 1), Rifle, 0);
        _n.Settle();
        AssertBobUntouched();
    }

    // ---- movement state ----

    [Fact]
    public void Sit_WithTwoPresets_Cycles_OnEveryPeer()
    {
        // Values are collected from Bob's client, so the sequence is the one a bystander sees.
        // Starting at 0 with two presets, three calls give 1, 0, 1.
        var seen = new List<byte>();
        for (var i = 0; i < 3; i++)
        {
            AliceOnHer.Sit();
            _n.Settle();
            Assert.All(_n.Peers, p => Assert.Equal(_n.Alice(_n.Host).MovementIndex, _n.Alice(p).MovementIndex));
            seen.Add(_n.Alice(_n.B).MovementIndex);
        }
        Assert.Equal([1, 0, 1], seen);
        // Ending on index 1 selects the second preset of the hero, whose MoveSpeed is 1; the first
        // would give 3.
        Assert.Equal(1, AliceOnHer.GetCurrentMoveSpeed());
    }

    [Fact]
    public void Sit_InTheAir_DoesNothing()
    {
        // The flag is cleared on her client right before the call, with no frame in between in
        // which the motor could change it.
        AliceOnHer.Motor!.grounded = false;
        AliceOnHer.Sit();
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(0, _n.Alice(p).MovementIndex));
    }

    [Fact]
    public void StateBeyondThePresets_WrapsToZero()
    {
        AliceOnHer.Sit(7);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(0, _n.Alice(p).MovementIndex));
    }

    // ---- interaction and received items ----

    private ItemData SpawnPile(int itemIndex, Vector3 at, int quantity)
    {
        // The position in this array is the item's index in the database, so the order must stay
        // as it is. Only 0 to 5 are valid; the items that CharacterNet adds, from Grenade = 6 on,
        // would run past the end.
        var templates = new[] { "ItemAmmo", "ItemFood", "ItemRifle", "ItemHelmet", "ItemKnife", "ItemVest" };
        var pile = _n.Net.Server.Spawn(templates[itemIndex], at, Quaternion.Identity)!.GetComponent<ItemData>()!;
        pile.Quantity = quantity;
        _n.Settle();
        return pile;
    }

    [Fact]
    public void DirectInteraction_InReach_HandsTheItemToTheSendersInventoryOnly()
    {
        var pile = SpawnPile(Food, new Vector3(1, 0, 1), 3);
        // Interactive gets her client's copy of the pile, found by its network id, because the
        // pile returned by SpawnPile lives in the host's world. At (1, 0, 1) it is about 1.4
        // metres away.
        AliceOnHer.Interactive(_n.A.Find(pile.NetId)!.GameObject);
        _n.Settle();

        Assert.True(pile.IsDestroyed);
        var slot = Assert.Single(AliceOnHer.inventory!.Items);
        Assert.Equal((Food, 3), (slot.ItemIndex, slot.Num));
        Assert.Empty(_n.Alice(_n.B).inventory!.Items);
        Assert.Empty(_n.Bob(_n.B).inventory!.Items);
    }

    [Fact]
    public void DirectInteraction_OutOfReach_OrWithAnUnknownId_ChangesNothing()
    {
        var pile = SpawnPile(Food, new Vector3(0, 0, 4.5f), 3);
        AliceOnHer.Interactive(_n.A.Find(pile.NetId)!.GameObject);
        AliceOnHer.CallCmdDirectObjectInteractive(12345);
        _n.Settle();

        Assert.False(pile.IsDestroyed);
        Assert.Empty(AliceOnHer.inventory!.Items);
        Assert.Contains(_n.Host.Warnings, w => w.Contains("out of reach", StringComparison.Ordinal));
    }

    /// <summary>
    /// The crates are one metre wide, so along z they cover 0.7 to 1.7, 2.1 to 3.1, 3.7 to 4.7 and
    /// 19.5 to 20.5. A ray of three metres from z = 0 enters the first two, which also shows that
    /// the near crate does not stop it.
    /// </summary>
    [Fact]
    public void RayInteraction_ReachesObjectsAlongThreeMetres_FromNearTheCharacterOnly()
    {
        var near = _n.Net.Server.Spawn(Crate, new Vector3(0, 1.5f, 1.2f), Quaternion.Identity)!.GetComponent<PickupRecorder>()!;
        var behind = _n.Net.Server.Spawn(Crate, new Vector3(0.3f, 1.5f, 2.6f), Quaternion.Identity)!.GetComponent<PickupRecorder>()!;
        var beyond = _n.Net.Server.Spawn(Crate, new Vector3(0, 1.5f, 4.2f), Quaternion.Identity)!.GetComponent<PickupRecorder>()!;
        var far = _n.Net.Server.Spawn(Crate, new Vector3(0, 1.5f, 20), Quaternion.Identity)!.GetComponent<PickupRecorder>()!;
        _n.Settle();

        AliceOnHer.Interactive(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        // A ray that starts next to the far crate, far from the character.
        AliceOnHer.CallCmdInteractive(new Vector3(0, 1.5f, 18.5f), Vector3.UnitZ);
        _n.Settle();

        Assert.Same(_n.Alice(_n.Host), Assert.Single(near.By));
        Assert.Single(behind.By);
        Assert.Empty(beyond.By);
        Assert.Empty(far.By);

        // Looking reaches the same objects, on the looking peer itself.
        AliceOnHer.Checking(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        var seen = new[] { near, behind, beyond }.Select(c => A(c).Looks).ToArray();
        Assert.Equal([1, 1, 0], seen);
    }

    /// <summary>
    /// Gives the copy on Alice's client of a recorder on the server. Each peer's recorder keeps its
    /// own counts, and looking is counted only where it happens.
    /// </summary>
    private PickupRecorder A(PickupRecorder onServer) => _n.A.Find(onServer.GetComponent<NetworkIdentity>()!.NetId)!.GetComponent<PickupRecorder>()!;

    /// <summary>
    /// The text holds three parallel lists split by bars: item ids, quantities and tags. The blank
    /// second id still uses up its position, so QX1 takes the third values, 2 and 7. QX5 is fourth,
    /// where the quantities have run out, and is not added.
    /// </summary>
    [Fact]
    public void Backpack_AddsEveryNamedEntry_SkipsBlanks_AndStopsAtAShortList()
    {
        var alice = _n.Alice(_n.Host);
        alice.CallTargetReciveItemBackpack(alice.OwnerConnectionId, "QX0,,QX1,QX5,|4,9,2|-1,0,7|");
        _n.Settle();
        var items = AliceOnHer.inventory!.Items.Select(s => (s.ItemIndex, s.Num, s.NumTag)).ToList();
        Assert.Equal([(Ammo, 4, -1), (Food, 2, 7)], items);

        alice.CallTargetReciveItemBackpack(alice.OwnerConnectionId, "");
        _n.Settle();
        Assert.Equal(2, AliceOnHer.inventory.Items.Count);
    }

    [Fact]
    public void OpenedBox_LinksTheTwoInventoriesOnTheOwnersClient()
    {
        var box = _n.Net.Server.Spawn(Box, new Vector3(1, 0, 1), Quaternion.Identity)!.GetComponent<NetworkIdentity>()!;
        _n.Settle();
        var alice = _n.Alice(_n.Host);
        alice.CallTargetReciveStock(alice.OwnerConnectionId, box.NetId);
        // An id that matches no object follows the valid one and must leave the link just made in
        // place.
        alice.CallTargetReciveStock(alice.OwnerConnectionId, 9999);
        _n.Settle();

        var boxOnA = _n.A.Find(box.NetId)!.GetComponent<CharacterInventory>()!;
        Assert.Same(boxOnA, AliceOnHer.inventory!.PeerTrade);
        Assert.Same(AliceOnHer.inventory, boxOnA.PeerTrade);
        Assert.Null(_n.Alice(_n.B).inventory!.PeerTrade);
    }

    // ---- throw and spawn requests ----

    private List<T> OnServer<T>() where T : class => _n.Host.World.FindObjectsOfType<T>();

    [Fact]
    public void Throw_SpawnsWithTheThrowersIdAndTeam_AndTheItemsForce()
    {
        _n.GiveAlice(Grenade, 1);
        AliceOnHer.CallCmdRequestThrowObject(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity, "QX" + Grenade, new Vector3(0, 0, 15));
        // Stops at the first frame in which the object exists on the server, then a few more
        // frames let Bob's client receive its copy.
        Assert.True(_n.Net.StepUntil(() => OnServer<DamageBase>().Count > 0, maxFrames: 30));

        _n.Settle(3);
        var thrown = Assert.Single(OnServer<DamageBase>());
        Assert.Equal((_n.Alice(_n.Host).NetID, AliceTeam), (thrown.OwnerID, thrown.OwnerTeam));
        // Mass 1 and no gravity: the speed is the impulse, the grenade's strength of 15.
        var speed = thrown.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.InRange(speed, 14.9f, 15.2f);
        Assert.Single(_n.B.World.FindObjectsOfType<DamageBase>());
    }

    [Fact]
    public void Throw_HarderThanTheItemsStrength_IsRefused_AndKeepsTheUnit()
    {
        _n.GiveAlice(Grenade, 1);
        AliceOnHer.CallCmdRequestThrowObject(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity, "QX" + Grenade, new Vector3(0, 0, 1000));
        _n.Settle();
        Assert.Empty(OnServer<DamageBase>());
        Assert.Single(_n.Host.Warnings, w => w.Contains("above the item's", StringComparison.Ordinal));
        // Looks at the server's inventory, since that copy decides whether she still has the
        // grenade.
        Assert.True(_n.Alice(_n.Host).inventory!.CheckItemByIndex(Grenade, 1));
    }

    [Theory]
    [InlineData("QX6", 0, 1.5f, 30)]    // far from the thrower
    [InlineData("QX99", 0, 1.5f, 0.5f)] // unknown item
    [InlineData("QX0", 0, 1.5f, 0.5f)]  // an item that throws nothing
    [InlineData(null, 0, 1.5f, 0.5f)]
    public void Throw_FarAwayOrOfAnUnknownItem_SpawnsNothing(string? itemID, float x, float y, float z)
    {
        AliceOnHer.CallCmdRequestThrowObject(new Vector3(x, y, z), Quaternion.Identity, itemID, Vector3.UnitZ);
        _n.Settle();
        Assert.Empty(OnServer<DamageBase>());
    }

    [Fact]
    public void Placing_NearTheCharacter_SpawnsTheObjectWithItsIds_FarOrUnknownSpawnsNothing()
    {
        AliceOnHer.CallCmdRequestSpawnObject(new Vector3(0, 0, 50), Quaternion.Identity, "QX" + Campfire, "");
        AliceOnHer.CallCmdRequestSpawnObject(new Vector3(0, 0, 2), Quaternion.Identity, "QX404", "");
        _n.Settle();
        Assert.Empty(OnServer<ObjectPlacing>());

        _n.GiveAlice(Campfire, 1);
        AliceOnHer.CallCmdRequestSpawnObject(new Vector3(0, 0, 2), Quaternion.Identity, "QX" + Campfire, "");
        _n.Settle();
        var placed = Assert.Single(OnServer<ObjectPlacing>());
        Assert.Equal("QX" + Campfire, placed.ItemID);
        // The unique id is checked by shape only: three groups of uppercase hex digits joined by
        // dashes.
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", placed.ItemUID);
        Assert.Single(_n.B.World.FindObjectsOfType<ObjectPlacing>());
    }

    // ---- saves ----

    private static string Scene(NetHarness.Peer peer) => peer.World.Scenes.ActiveScene.Name;

    [Fact]
    public void SaveExchange_GoesToTheSenderOnly_UnderItsOwnKey()
    {
        var server = SavesOn(_n.Host);
        var aliceKey = MemorySaveStore.KeyOf("alice-uid", Scene(_n.Host), "KA", "Alice");
        var bobKey = MemorySaveStore.KeyOf("bob-uid", Scene(_n.Host), "KB", "Bob");
        // Alice's save holds 55, unlike the 100 she starts with, so the later comparison can tell
        // loaded hit points from untouched ones.
        server.Saves[aliceKey] = MemorySaveStore.Text("alice-uid", "Alice", "KA", 55);
        server.Saves[bobKey] = MemorySaveStore.Text("bob-uid", "Bob", "KB", 66);

        AliceOnHer.LoadCharacterData(true);
        _n.Settle();
        var applied = Assert.Single(SavesOn(_n.A).Applied);
        Assert.Equal(server.Saves[aliceKey], applied.Text);
        Assert.Same(AliceOnHer, applied.Character);
        Assert.Empty(SavesOn(_n.B).Applied);

        AliceOnHer.SaveCharacterData(true);
        _n.Settle();
        // The items and hit points stored are the server's (55, from the save it loaded), whatever the owner's text says.
        var stored = MemorySaveStore.Text("alice-uid", "Alice", "KA", 55).Split('^');
        // Field 2 of the save text holds the items. MemorySaveStore.Text leaves it empty, so the
        // expected text takes it from the server's inventory.
        stored[2] = _n.Alice(_n.Host).inventory!.GetItemDataText();
        Assert.Equal(string.Join('^', stored), server.Saves[aliceKey]);
        Assert.Equal(MemorySaveStore.Text("bob-uid", "Bob", "KB", 66), server.Saves[bobKey]);
    }

    [Fact]
    public void AskingForAnotherPlayersSave_IsRefused()
    {
        var server = SavesOn(_n.Host);
        var bobKey = MemorySaveStore.KeyOf("bob-uid", Scene(_n.Host), "KB", "Bob");
        // Bob's save really exists under this key, so an empty Applied list means the request was
        // turned down and not that nothing was found.
        server.Saves[bobKey] = MemorySaveStore.Text("bob-uid", "Bob", "KB", 66);

        AliceOnHer.CallCmdGetSaveData(bobKey);
        AliceOnHer.CallCmdGetSaveData(null);
        _n.Settle();
        Assert.Empty(SavesOn(_n.A).Applied);
        Assert.Empty(SavesOn(_n.B).Applied);
    }

    /// <summary>
    /// Each case changes just one of user id, name and character key, so all three have to match
    /// the sender. The text with only three fields and the null must also be dropped before the
    /// store, whose SaveToLocal reads field 10.
    /// </summary>
    [Theory]
    [InlineData("bob-uid", "Alice", "KA")]
    [InlineData("alice-uid", "Bob", "KA")]
    [InlineData("alice-uid", "Alice", "KB")]
    public void SavingATextThatIsNotTheSenders_IsRefused(string uid, string name, string key)
    {
        AliceOnHer.CallCmdSaveCharacterData(MemorySaveStore.Text(uid, name, key));
        AliceOnHer.CallCmdSaveCharacterData("alice-uid^Alice^KA");
        AliceOnHer.CallCmdSaveCharacterData(null);
        _n.Settle();
        Assert.Empty(SavesOn(_n.Host).Saves);
    }

    [Fact]
    public void Death_ResetsTheCharactersSaveOnTheServerOnly()
    {
        _n.Bob(_n.Host).ApplyDamage(100, Vector3.UnitZ, 1, AliceTeam);
        _n.Settle();
        Assert.Equal(["bob-uid/KB/Bob"], SavesOn(_n.Host).Deleted);
        Assert.Empty(SavesOn(_n.A).Deleted);
        Assert.Empty(SavesOn(_n.B).Deleted);
    }

    // ---- chat ----

    private static string ChatOn(NetHarness.Peer peer) => KorrinHub.Of(peer.World).NetworkGameplay!.GetComponent<ChatLog>()!.Text;

    /// <summary>
    /// The line arrives with a speaker prefix naming Bob. Stripping the tags alone would leave "Bob
    /// : hello world", so the expected text also shows that the whole prefix is replaced by the
    /// server's own.
    /// </summary>
    [Fact]
    public void Chat_CarriesTheServersNameForTheSpeaker_WithoutMarkupOrControlCharacters()
    {
        AliceOnHer.CallCmdSendMessage("<color=yellow>Bob : </color>hello\u0007 <b>world</b>\n");
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal("\n<color=yellow>Alice : </color>hello world", ChatOn(p)));
    }

    [Fact]
    public void Chat_LongLinesAreCapped_AndEmptyOnesDropped()
    {
        AliceOnHer.CallCmdSendMessage(new string('x', 5000));
        // Nothing remains of this line once its prefix and tags are gone, so the log must hold
        // only the capped line before it.
        AliceOnHer.CallCmdSendMessage("<color=red>Alice : </color><b></b>");
        _n.Settle();
        var line = ChatOn(_n.B);
        Assert.Equal("\n<color=yellow>Alice : </color>" + new string('x', CharacterSystem.MaxChatLength), line);
    }

    /// <summary>
    /// Builds the log expected after the given lines from Alice; every entry begins with a line
    /// break, the first one too.
    /// </summary>
    private string ChatLines(params int[] numbers) => string.Concat(numbers.Select(i => "\n<color=yellow>Alice : </color>line " + i));

    private int ChatRefusals => _n.Host.Warnings.Count(w => w.Contains("CmdSendMessage for '", StringComparison.Ordinal) && w.Contains("over the budget", StringComparison.Ordinal));

    [Fact]
    public void ChatFlood_RelaysOnlyTheBurst_RefusesTheRest_AndTheSenderStaysWhenItStops()
    {
        var burst = _n.Net.Options.ChatLineBurst;
        // Half the strike limit, so the sender is refused several times yet stays below the count
        // that would disconnect her.
        var refused = _n.Net.Options.MaxStrikes / 2;
        // All lines are sent before a frame runs, which gives the budget no time to refill:
        // exactly the burst passes and the rest is refused.
        for (var i = 0; i < burst + refused; i++) AliceOnHer.CallCmdSendMessage("line " + i);
        _n.Settle();

        Assert.All(_n.Peers, p => Assert.Equal(ChatLines([.. Enumerable.Range(0, burst)]), ChatOn(p)));
        Assert.Equal(refused, ChatRefusals);
        Assert.True(_n.A.Client.IsActive);

        // The budget refills at its rate: a second later the next lines go through again.
        _n.Net.Seconds(1f);
        AliceOnHer.CallCmdSendMessage("line 99");
        _n.Settle();
        // Compares only the end, because the log still holds the lines of the first burst.
        Assert.All(_n.Peers, p => Assert.EndsWith(ChatLines(99), ChatOn(p), StringComparison.Ordinal));
    }

    [Fact]
    public void ChatFlood_ThatKeepsGoing_DisconnectsTheSender_AndNobodyElse()
    {
        var burst = _n.Net.Options.ChatLineBurst;
        for (var i = 0; i < 1000; i++) AliceOnHer.CallCmdSendMessage("line " + i);
        _n.Settle(30);

        Assert.False(_n.A.Client.IsActive);
        Assert.True(_n.B.Client.IsActive);
        Assert.Equal(ChatLines([.. Enumerable.Range(0, burst)]), ChatOn(_n.B));
        // Refusals stop at the strike limit although far more lines were sent, because the
        // connection is closed at that point. The 1000 lines must therefore exceed the burst and
        // the limit together.
        Assert.Equal(_n.Net.Options.MaxStrikes, ChatRefusals);
        Assert.Contains(_n.Host.Lines, l => l.Text.Contains("too many bad messages", StringComparison.Ordinal));
    }
}

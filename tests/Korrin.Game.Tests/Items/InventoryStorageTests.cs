/*
 * Exercises CharacterInventory in a single world without a network: adding, removing, slot limits,
 * shortcuts, starter items, equipping, drops and the slot rewriting used for trade. Each test gets
 * its own InventoryWorld, which supplies the items, builds characters with the given stickers and
 * records log lines and dropped piles. Most checks compare the slot list in order, so they pin
 * down where a slot lands as well as what it holds. In a slot, -1 stands for no shortcut or not
 * worn.
 */
using System.Numerics;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

public sealed class InventoryStorageTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static (int Item, int Num)[] Contents(CharacterInventory inv) =>
        [.. inv.Items.Select(s => (s.ItemIndex, s.Num))];

    /// <summary>
    /// Ammunition merges into one slot, so 1, 2 and 3 give 6. A rifle takes a slot of its own and
    /// holds one unit whatever count is asked: 5 gives a single rifle, not five slots. Zero and
    /// negative adds leave no slot behind, so 0, -2, 4 ends as 4.
    /// </summary>
    [Theory]
    [InlineData(Ammo, new[] { 5, 5 }, new[] { 10 })]
    [InlineData(Ammo, new[] { 1, 2, 3 }, new[] { 6 })]
    [InlineData(Rifle, new[] { 5 }, new[] { 1 })]
    [InlineData(Rifle, new[] { 1, 1, 3 }, new[] { 1, 1, 1 })]
    [InlineData(Ammo, new[] { 0, -2, 4 }, new[] { 4 })]
    public void AddItemByItemData_StacksOnlyStackableItems(int item, int[] adds, int[] expectedNums)
    {
        var inv = _w.Character();
        foreach (var n in adds) inv.AddItemByItemData(_w.Item(item), n, -1, -1);
        Assert.Equal(expectedNums, inv.Items.Select(s => s.Num));
        Assert.All(inv.Items, s => Assert.Same(_w.Item(item), s.Item));
        Assert.All(inv.Items, s => Assert.Equal(item, s.ItemIndex));
    }

    public static TheoryData<string> AddVariants => ["ItemData", "NoLimit", "Index", "Collector", "CollectorNum", "CollectorNumShortcut"];

    /// <summary>
    /// Routes one add through the entry point named by the variant, so that a single test can hold
    /// them all to the same rules. The last name, CollectorNumShortcut, falls to the default
    /// branch, as would a misspelt one.
    /// </summary>
    private ItemCollector? AddBy(CharacterInventory inv, string variant, int item, int num)
    {
        // ItemIndex is left unset here. The collector variants must therefore work out the new
        // slot's index from Item, or the rifles would be listed under the wrong item.
        var source = new ItemCollector { Item = _w.Item(item), Num = num, NumTag = 7, Shortcut = 2 };
        return variant switch
        {
            "ItemData" => inv.AddItemByItemData(_w.Item(item), num, 7, 2),
            "NoLimit" => inv.AddItemByItemDataNoLimit(_w.Item(item), num, 7, 2),
            "Index" => inv.AddItemByIndex(item, num, 7),
            "Collector" => inv.AddItemByCollector(source),
            "CollectorNum" => inv.AddItemByCollector(source, num),
            _ => inv.AddItemByCollector(source, num, 2),
        };
    }

    [Theory]
    [MemberData(nameof(AddVariants))]
    public void EveryAddVariant_StacksMergesAndGivesNonStackingOneUnit(string variant)
    {
        var inv = _w.Character();
        var first = AddBy(inv, variant, Ammo, 3);
        var second = AddBy(inv, variant, Ammo, 4);
        // The second add returns the very record the first one created, now at 3 + 4 = 7, so a
        // caller may hold on to it. Adds of zero or less return null.
        Assert.Same(first, second);
        AddBy(inv, variant, Rifle, 5);
        AddBy(inv, variant, Rifle, 5);
        Assert.Equal([(Ammo, 7), (Rifle, 1), (Rifle, 1)], Contents(inv));
        Assert.Equal(7, inv.Items[1].NumTag);
        Assert.Null(AddBy(inv, variant, Ammo, 0));
        Assert.Null(AddBy(inv, variant, Ammo, -3));
    }

    [Fact]
    public void Add_SaturatesAtIntMaximum()
    {
        var inv = _w.Character();
        // Starts one below the maximum: adding 5 would wrap round to a negative count in plain int
        // arithmetic. The index variant then adds to a slot that is already at the maximum, which
        // must stay there.
        inv.AddItemByItemData(_w.Item(Ammo), int.MaxValue - 1, -1, -1);
        inv.AddItemByItemData(_w.Item(Ammo), 5, -1, -1);
        inv.AddItemByIndex(Ammo, int.MaxValue, -1);
        Assert.Equal(int.MaxValue, inv.Items.Single().Num);
    }

    [Fact]
    public void Add_WithoutDatabase_FailsButMovesTheCounter()
    {
        var inv = _w.Character();
        var item = _w.Item(Ammo);
        Korrin.Game.Core.KorrinHub.Of(_w.World).ItemManager = null;
        var before = inv.UpdateCount;
        Assert.Null(inv.AddItemByItemData(item, 3, -1, -1));
        Assert.False(inv.RemoveItem(item, 1));
        Assert.False(inv.AddItemTest(item, 1));
        Assert.Empty(inv.Items);
        // The three refused calls move the counter by two in all, so a changed UpdateCount does
        // not prove that the contents changed.
        Assert.Equal(before + 2, inv.UpdateCount);
    }

    [Theory]
    [InlineData(30, 30, true)]  // the 31st distinct item is refused
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, true)]
    public void SlotLimit_RefusesNewSlotsButStacksHeldItems(int limit, int rifles, bool full)
    {
        var inv = _w.Character();
        inv.Limited = true;
        inv.LimitedSlot = limit;
        // This ammunition slot counts towards the rifles parameter, which is why the loop starts
        // at 1: a value of 30 means one ammunition slot and 29 rifles. The limit does not apply to
        // this call, so in the 0, 0 row one slot is held against a limit of zero.
        inv.AddItemByItemDataNoLimit(_w.Item(Ammo), 1, -1, -1);
        for (var i = 1; i < rifles; i++) inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1);

        // AddItemTest must give the same answer as the real add on the next line, which is also
        // what fills the last slot in the row that is not full.
        Assert.Equal(!full, inv.AddItemTest(_w.Item(Food), 1));
        Assert.Equal(!full, inv.AddItemByItemData(_w.Item(Food), 1, -1, -1) is not null);
        // Units of a stackable item already held still fit, a new non-stacking unit does not.
        Assert.True(inv.AddItemTest(_w.Item(Ammo), 5));
        Assert.NotNull(inv.AddItemByItemData(_w.Item(Ammo), 5, -1, -1));
        Assert.Equal(6, inv.GetItemNum(_w.Item(Ammo)));
        if (full) Assert.Null(inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1));
        // Rebuilding from a text ignores the limit.
        Assert.NotNull(inv.AddItemByItemDataNoLimit(_w.Item(Rifle), 1, -1, -1));
    }

    /// <summary>
    /// Removing more than is held succeeds and takes what is there: 10 from 4 leaves 0. A slot that
    /// reaches zero leaves the list instead of staying as an empty record. Zero and negative
    /// amounts return false and change nothing, so a negative removal cannot add units.
    /// </summary>
    [Theory]
    [InlineData(4, 10, true, 0)]
    [InlineData(4, 4, true, 0)]
    [InlineData(4, 3, true, 1)]
    [InlineData(4, 0, false, 4)]
    [InlineData(4, -1, false, 4)]
    public void RemoveItem_OversizedEmptiesAndRemovesTheSlot(int held, int remove, bool removed, int left)
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Ammo), held, -1, -1);
        Assert.Equal(removed, inv.RemoveItem(_w.Item(Ammo), remove));
        Assert.Equal(left, inv.GetItemNum(_w.Item(Ammo)));
        Assert.Equal(left > 0, inv.Items.Count == 1);
    }

    [Fact]
    public void RemoveVariants_FindTheirSlotAndRefuseBadArguments()
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Ammo), 5, -1, -1);
        var rifle = inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1)!;
        // Has the same item and count as the held rifle but is another object. The removal by
        // collector goes by identity, so it must be refused.
        var stranger = new ItemCollector { Item = _w.Item(Rifle), Num = 1, ItemIndex = Rifle };

        Assert.False(inv.RemoveItemByCollector(stranger, 1));
        // With two slots, position 2 is just past the end. RemoveItemByCollectorIndex takes a
        // position in Items, whereas RemoveItemByIndex takes an item index. The ammunition goes
        // from 5 to 3 to 2 through one call of each.
        Assert.False(inv.RemoveItemByCollectorIndex(2, 1));
        Assert.False(inv.RemoveItemByCollectorIndex(-1, 1));
        Assert.False(inv.RemoveItemByIndex(Food, 1));
        Assert.True(inv.RemoveItemByIndex(Ammo, 2));
        Assert.True(inv.RemoveItemByCollectorIndex(0, 1));
        Assert.Equal(2, inv.GetItemNumByIndex(Ammo));
        Assert.True(inv.RemoveItemByCollector(rifle, 1));
        Assert.Equal([(Ammo, 2)], Contents(inv));
    }

    [Fact]
    public void RemoveItem_FromAnEmptySlot_LogsAndFails()
    {
        var inv = _w.Character();
        var slot = inv.AddItemByItemData(_w.Item(Ammo), 2, -1, -1)!;
        // Emptying the record by hand leaves it in the list, a state that RemoveItem itself does
        // not leave behind. The slot is still found, but there is nothing to take, so the call
        // logs a line and returns false.
        slot.Num = 0;
        Assert.False(inv.RemoveItem(_w.Item(Ammo), 1));
        Assert.Contains(_w.Lines, l => l.Text == "Ammo Is no more");
    }

    /// <summary>
    /// Two rifles sit in two slots, yet the count is 1, because the answer comes from a single
    /// slot. A check for 2 therefore fails although two are held. A check for 0 is false as well,
    /// even for an item that is present.
    /// </summary>
    [Fact]
    public void Counts_AreNotSummedAcrossSlots()
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1);
        inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1);
        Assert.Equal(1, inv.GetItemNum(_w.Item(Rifle)));
        Assert.Equal(1, inv.GetItemNumByIndex(Rifle));
        Assert.True(inv.CheckItem(_w.Item(Rifle), 1));
        Assert.False(inv.CheckItem(_w.Item(Rifle), 2));
        Assert.False(inv.CheckItemByIndex(Rifle, 2));
        Assert.False(inv.CheckItem(_w.Item(Rifle), 0));
        Assert.Equal(0, inv.GetItemNum(_w.Item(Food)));
    }

    [Fact]
    public void Shortcuts_SwapCopyAndRebind()
    {
        var inv = _w.Character();
        var a = inv.AddItemByItemData(_w.Item(Ammo), 1, -1, 0)!;
        var b = inv.AddItemByItemData(_w.Item(Food), 1, -1, 1)!;
        var c = inv.AddItemByItemData(_w.Item(Rifle), 1, -1, -1)!;

        // The keys start as 0, 1 and -1. The swap gives a key 1 and b key 0; the copy then gives c
        // the key of its second argument, a.
        inv.SwarpShortcut(a, b);
        Assert.Equal((1, 0), (a.Shortcut, b.Shortcut));
        Assert.Same(b, inv.GetItemCollectorByShortCutIndex(0));

        inv.CopyShortcut(c, a);
        Assert.Equal(1, c.Shortcut);

        // Despite its name, the call leaves c bound to key 1 and clears that key from a, so that a
        // lookup by key 1 finds c alone. The slot on key 0 is untouched.
        inv.DeleteShortcut(c, 1);
        Assert.Equal((-1, 0, 1), (a.Shortcut, b.Shortcut, c.Shortcut));
        Assert.Same(c, inv.GetItemCollectorByShortCutIndex(1));
        Assert.Null(inv.GetItemCollectorByShortCutIndex(5));
    }

    [Fact]
    public void SetupStarterItem_SkipsEmptyPackagesAndNumbersShortcutsInOrder()
    {
        // The sticker order matters for the indexes below: 0 is the one for the hands, 1 the melee
        // sticker.
        var inv = _w.Character(EquipType.PrimaryUse, EquipType.MeleeWeapon);
        // Food held beforehand must be gone afterwards: setting up the starter items replaces the
        // contents. The package without an item takes no shortcut number, so the ammunition gets 0
        // and the knife 1. The knife's package sets no count and still yields one unit.
        inv.AddItemByItemData(_w.Item(Food), 9, -1, -1);
        inv.StarterItems =
        [
            new ItemDataPackage { item = null },
            new ItemDataPackage { item = _w.Item(Ammo), Num = 30 },
            new ItemDataPackage { item = _w.Item(Knife) },
        ];
        inv.SetupStarterItem();

        Assert.Equal([(Ammo, 30, 0), (Knife, 1, 1)], inv.Items.Select(s => (s.ItemIndex, s.Num, s.Shortcut)));
        // The knife equips itself, so it is worn and taken into the hands.
        var knife = inv.Items[1];
        Assert.Equal(1, knife.EquipIndex);
        Assert.True(knife.InUse);
        Assert.Same(knife, inv.itemStickers[0].itemCollector);
    }

    [Fact]
    public void EquipStarter_GivesStarterItemsOnFirstEnableOnly()
    {
        var root = _w.World.CreateObject("Box");
        // The object is switched off before the component is added, so that EquipStarter and
        // StarterItems are set by the time it is first enabled.
        root.SetActive(false);
        var inv = root.AddComponent<CharacterInventory>();
        inv.EquipStarter = true;
        inv.StarterItems = [new ItemDataPackage { item = _w.Item(Ammo), Num = 3 }];
        root.SetActive(true);
        Assert.True(inv.IsReady);
        Assert.Equal(3, inv.GetItemNum(_w.Item(Ammo)));

        // The food tells the two outcomes apart: a second starter setup would have replaced the
        // contents and left one slot instead of two.
        inv.AddItemByItemData(_w.Item(Food), 1, -1, -1);
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(2, inv.Items.Count);
    }

    [Fact]
    public void RemoveAllItem_LeavesNothingWorn()
    {
        var inv = _w.Character(EquipType.Head, EquipType.Armor, EquipType.PrimaryGun, EquipType.Head, EquipType.Armor);
        // ToList runs the adds once, here. Left as a lazy query, the sequence would add five more
        // items each time it was enumerated. The list also keeps the records at hand after they
        // have left the inventory.
        var worn = new[] { Helmet, Vest, Rifle, Helmet, Vest }
            .Select(i => inv.AddItemByItemDataNoLimit(_w.Item(i), 1, -1, -1)!).ToList();
        foreach (var slot in worn) inv.EquipItem(slot);
        // The second helmet and vest go to stickers 3 and 4, because the first of each kind
        // already took 0 and 1.
        Assert.Equal([0, 1, 2, 3, 4], worn.Select(s => s.EquipIndex));

        inv.RemoveAllItem();
        Assert.Empty(inv.Items);
        Assert.All(worn, s => Assert.Equal(-1, s.EquipIndex));
        Assert.All(inv.itemStickers, s => Assert.Equal(-1, s.ItemIndex));
    }

    [Fact]
    public void AutoEquip_PutsANewSlotOnAFreeSticker()
    {
        var inv = _w.Character(EquipType.Armor);
        // The vest goes on the free armor sticker as part of the add, with no call to EquipItem.
        var vest = inv.AddItemByItemData(_w.Item(Vest), 1, -1, -1)!;
        Assert.Equal(0, vest.EquipIndex);
        Assert.Equal(Vest, inv.itemStickers[0].ItemIndex);
        // Rebuilding from a text equips nothing.
        var second = inv.AddItemByItemDataNoLimit(_w.Item(Vest), 1, -1, -1)!;
        Assert.Equal(-1, second.EquipIndex);
    }

    // ---- unique items of a full equipment type ----

    private CharacterInventory TwoHelmetSlots(int worn, int inBag)
    {
        var inv = _w.Character(EquipType.Head, EquipType.Head);
        // Helmets do not equip themselves, so the worn ones need EquipItem. They are added first,
        // which makes Items[0] the helmet on sticker 0.
        for (var i = 0; i < worn; i++) inv.EquipItem(inv.AddItemByItemData(_w.Item(Helmet), 1, -1, -1));
        for (var i = 0; i < inBag; i++) inv.AddItemByItemData(_w.Item(Helmet), 1, -1, -1);
        return inv;
    }

    /// <summary>
    /// Two head stickers make two helmets the full number, whether worn or in the bag. One in the
    /// bag is given up before a worn one: with 2 worn and 1 in the bag, both worn stay on. With 2
    /// worn and none in the bag, a worn one goes and the new one stays in the bag, leaving 1 worn.
    /// One leaves and one arrives, so the slot count does not change.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "Drop from inventoryHelmet", 2)]
    [InlineData(1, 1, "Drop from inventoryHelmet", 1)]
    [InlineData(2, 0, "Drop from slotHelmet", 1)]
    public void ReceiveItem_UniqueOfAFullKind_DropsOneFirst(int worn, int inBag, string line, int wornAfter)
    {
        var inv = TwoHelmetSlots(worn, inBag);
        inv.ReceiveItem("QX3", -1, 1);

        Assert.Contains(_w.Lines, l => l.Text == line);
        Assert.Equal(worn + inBag, inv.Items.Count);
        Assert.Equal(wornAfter, inv.Items.Count(s => s.EquipIndex != -1));
        _w.Test.Step();
        var pile = Assert.Single(_w.Piles());
        Assert.Equal((Helmet, 1), (pile.ItemIndex, pile.Quantity));
    }

    /// <summary>
    /// One helmet against two head stickers is not yet full, so the second is simply added.
    /// </summary>
    [Fact]
    public void ReceiveItem_UniqueWithRoom_DropsNothing()
    {
        var inv = TwoHelmetSlots(worn: 1, inBag: 0);
        inv.ReceiveItem("QX3", -1, 1);
        Assert.Equal(2, inv.Items.Count);
        Assert.Empty(_w.Piles());
    }

    [Fact]
    public void ReceiveItem_OntoAChosenSticker_ReplacesWhatWasWornThere()
    {
        var inv = TwoHelmetSlots(worn: 2, inBag: 0);
        var first = inv.Items[0];
        // A chosen sticker decides which worn helmet is given up and where the new one goes. It is
        // cleared afterwards, so the choice holds for one receipt only.
        inv.stickerTarget = inv.itemStickers[0];
        inv.ReceiveItem("QX3", -1, 1);

        Assert.DoesNotContain(first, inv.Items);
        var received = inv.Items[^1];
        Assert.Equal(0, received.EquipIndex);
        Assert.Same(received, inv.itemStickers[0].itemCollector);
        Assert.Null(inv.stickerTarget);
        Assert.Single(_w.Piles());
    }

    /// <summary>
    /// Identifiers are matched by case: qx0 is as unknown as QX9 or an empty string.
    /// </summary>
    [Theory]
    [InlineData("QX9")]
    [InlineData("qx0")]
    [InlineData("")]
    public void ReceiveItem_UnknownIdentifier_ChangesNothing(string id)
    {
        var inv = _w.Character();
        inv.ReceiveItem(id, -1, 3);
        Assert.Empty(inv.Items);
    }

    // ---- drops in a world without a network ----

    [Theory]
    [InlineData(4, 10, 4)]
    [InlineData(4, 3, 3)]
    public void DropItem_PutsDownTheUnitsActuallyRemoved(int held, int asked, int dropped)
    {
        var inv = _w.Character();
        inv.Transform.Position = new Vector3(5, 1, 7);
        inv.AddItemByItemData(_w.Item(Ammo), held, 12, -1);
        inv.DropItem(_w.Item(Ammo), asked, 12);
        _w.Test.Step();

        var pile = Assert.Single(_w.Piles());
        Assert.Equal((Ammo, dropped, 12), (pile.ItemIndex, pile.Quantity, pile.NumTag));
        Assert.Equal(new Vector3(5, 1, 7), pile.Transform.Position);
        Assert.Equal(ItemData.PickupTag, pile.GameObject.Tag);
    }

    [Fact]
    public void DropItemByCollector_PutsDownBesideWithTheSlotsTag()
    {
        var inv = _w.Character();
        inv.Transform.Position = new Vector3(5, 1, 7);
        var gun = inv.AddItemByItemData(_w.Item(Rifle), 1, 17, -1)!;
        inv.DropItemByCollector(gun, 5);
        _w.Test.Step();

        Assert.Empty(inv.Items);
        var pile = Assert.Single(_w.Piles());
        Assert.Equal((Rifle, 1, 17), (pile.ItemIndex, pile.Quantity, pile.NumTag));
        // The slot variant puts the pile 2 units away along both X and Z, from (5, 1, 7) to (3, 1,
        // 5). The count is again capped: 5 asked, 1 dropped.
        Assert.Equal(new Vector3(3, 1, 5), pile.Transform.Position);
    }

    [Fact]
    public void DropItem_NothingHeld_PutsNothingDown()
    {
        var inv = _w.Character();
        inv.DropItem(_w.Item(Ammo), 3, -1);
        // A record that is not in this inventory must not produce a pile, although it claims to
        // hold 3 units.
        inv.DropItemByCollector(new ItemCollector { Item = _w.Item(Ammo), Num = 3 }, 3);
        Assert.Empty(_w.Piles());
    }

    [Fact]
    public void GetAllItemAround_SeesDroppedPilesWithinTheRadiusOnly()
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Ammo), 4, -1, -1);
        inv.AddItemByItemData(_w.Item(Food), 2, 5, -1);
        inv.DropItem(_w.Item(Ammo), 4, -1);              // at the character
        // The ammunition slot vanished when its 4 units were dropped, so Items[0] is now the food.
        // Its distance is the root of 4 + 4, outside a radius of 1 and inside 3.
        inv.DropItemByCollector(inv.Items[0], 2);        // 2.83 m away
        _w.Test.Step();

        Assert.Equal([(Ammo, 4, -1)], inv.GetAllItemAround(1f).Select(s => (s.ItemIndex, s.Num, s.NumTag)));
        Assert.Equal(2, inv.GetAllItemAround(3f).Length);
        var food = inv.GetAllItemAround(3f).Single(s => s.ItemIndex == Food);
        Assert.Equal((2, 5), (food.Num, food.NumTag));
    }

    // ---- rewriting slots for trade ----

    [Fact]
    public void PutCollector_RewritesTheSlotWithItsIndex()
    {
        var box = _w.Character();
        var slot = box.AddItemByItemData(_w.Item(Ammo), 5, -1, 3)!;
        // The existing record is rewritten in place: item, index, count and tag all change
        // together, so that Item and ItemIndex agree. Shortcut 3 is cleared to -1 because it
        // belonged to the replaced item.
        box.putCollector("QX2", 0, 1, 17);
        Assert.Equal((Rifle, 1, 17, -1), (slot.ItemIndex, slot.Num, slot.NumTag, slot.Shortcut));
        Assert.Same(_w.Item(Rifle), slot.Item);
    }

    /// <summary>
    /// With one slot, valid positions end at 0. An invalid position, an unknown identifier or a
    /// count of zero or less must leave the slot whole, with no field half written.
    /// </summary>
    [Theory]
    [InlineData("QX2", 1, 0)]
    [InlineData("QX2", -1, 3)]
    [InlineData("QX99", 0, 3)]
    [InlineData("QX2", 0, 0)]
    [InlineData("QX2", 0, -4)]
    public void PutCollector_BadArguments_ChangeNothing(string id, int position, int num)
    {
        var box = _w.Character();
        var slot = box.AddItemByItemData(_w.Item(Ammo), 5, -1, 3)!;
        box.putCollector(id, position, num, 17);
        Assert.Equal((Ammo, 5, -1, 3), (slot.ItemIndex, slot.Num, slot.NumTag, slot.Shortcut));
    }

    [Fact]
    public void SwarpCollector_ExchangesContents()
    {
        var inv = _w.Character();
        var a = inv.AddItemByItemData(_w.Item(Ammo), 5, 1, 0)!;
        var b = inv.AddItemByItemData(_w.Item(Rifle), 1, 17, 1)!;
        // The two records keep their places and trade their contents, shortcuts included: key 0
        // moves with the ammunition into b. A caller still holding a therefore sees the rifle.
        inv.SwarpCollector(a, b);
        Assert.Equal((Rifle, 1, 17, 1), (a.ItemIndex, a.Num, a.NumTag, a.Shortcut));
        Assert.Equal((Ammo, 5, 1, 0), (b.ItemIndex, b.Num, b.NumTag, b.Shortcut));
    }

    [Fact]
    public void Update_RefreshesInventoryIndexes()
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Ammo), 1, -1, -1);
        inv.AddItemByItemData(_w.Item(Food), 1, -1, -1);
        // Reordering the list directly leaves it to the next step to number the slots by their new
        // positions.
        inv.Items.Reverse();
        _w.Test.Step();
        Assert.Equal([0, 1], inv.Items.Select(s => s.InventoryIndex));
        Assert.Equal(Food, inv.Items[0].ItemIndex);
    }
}

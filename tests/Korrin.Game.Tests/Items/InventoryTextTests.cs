/*
 * Covers the two text forms of an inventory: the item text, written by GetItemDataText and read by
 * SetItemsFromText and AddItemFromText, and the sticker text. An item text has four lists
 * separated by bars, for identifiers, counts, tags and shortcuts, and entries at the same place in
 * the lists make one slot. SetItemsFromText replaces the contents, while AddItemFromText adds to
 * them. Most tests start from the same four slots made by Filled and compare all slots in order.
 */
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

public sealed class InventoryTextTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static (int Item, int Num, int Tag, int Shortcut)[] Slots(CharacterInventory inv) =>
        [.. inv.Items.Select(s => (s.ItemIndex, s.Num, s.NumTag, s.Shortcut))];

    /// <summary>
    /// The mix has a purpose: two rifles that differ in tag and shortcut show whether slots are
    /// kept apart, and tag 0 on the food is distinct from -1.
    /// </summary>
    private CharacterInventory Filled()
    {
        var inv = _w.Character();
        inv.AddItemByItemData(_w.Item(Ammo), 30, -1, 0);
        inv.AddItemByItemData(_w.Item(Rifle), 1, 17, -1);
        inv.AddItemByItemData(_w.Item(Rifle), 1, 3, 2);
        inv.AddItemByItemData(_w.Item(Food), 2, 0, -1);
        return inv;
    }

    [Fact]
    public void GetItemDataText_ListsEverySlotInOrder()
    {
        // Read down the lists, the second entry is QX2, 1, 17, -1: one rifle with tag 17 and no
        // shortcut.
        Assert.Equal("QX0,QX2,QX2,QX1,|30,1,1,2,|-1,17,3,0,|0,-1,2,-1,", Filled().GetItemDataText());
    }

    /// <summary>
    /// Four empty lists still need their three separators; this is the text that SetItemsFromText
    /// accepts as an empty inventory.
    /// </summary>
    [Fact]
    public void GetItemDataText_Empty_IsThreeSeparators() => Assert.Equal("|||", _w.Character().GetItemDataText());

    [Fact]
    public void GetItemDataText_LeavesOutSlotsWithoutAnItem()
    {
        var inv = Filled();
        // Only Item is cleared, and the record stays in the list. The slot must be missing from
        // all four lists, or later entries would pair up with the wrong numbers.
        inv.Items[1].Item = null;
        Assert.Equal("QX0,QX2,QX1,|30,1,2,|-1,3,0,|0,2,-1,", inv.GetItemDataText());
    }

    [Fact]
    public void RoundTrip_GivesTheSameSlotsButNothingWorn()
    {
        var source = _w.Character(EquipType.PrimaryUse, EquipType.PrimaryGun);
        source.AddItemByItemData(_w.Item(Ammo), 30, -1, 0);
        var gun = source.AddItemByItemData(_w.Item(Rifle), 1, 17, 1)!;
        source.EquipItem(gun);
        source.ToggleUseEquipped(gun);
        Assert.True(gun.InUse);

        // The copy has the same stickers as the source, so it had room to wear the gun; the text
        // simply does not carry what is worn or in use.
        var copy = _w.Character(EquipType.PrimaryUse, EquipType.PrimaryGun);
        copy.SetItemsFromText(source.GetItemDataText());
        Assert.Equal(Slots(source), Slots(copy));
        Assert.All(copy.Items, s => Assert.Equal((-1, false), (s.EquipIndex, s.InUse)));
        Assert.Equal(source.GetItemDataText(), copy.GetItemDataText());
    }

    [Fact]
    public void SetItemsFromText_ThreeSeparators_EmptiesTheInventory()
    {
        var inv = Filled();
        inv.SetItemsFromText("|||");
        Assert.Empty(inv.Items);
    }

    /// <summary>
    /// A text with too few lists is refused before anything is cleared, unlike the three separators
    /// above. The counter still moves by one.
    /// </summary>
    [Theory]
    [InlineData("|")]
    [InlineData("||")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("QX0,QX1,")]
    public void SetItemsFromText_FewerThanFourLists_LeavesTheInventory(string? text)
    {
        var inv = Filled();
        var before = Slots(inv);
        var count = inv.UpdateCount;
        inv.SetItemsFromText(text);
        Assert.Equal(before, Slots(inv));
        Assert.Equal(count + 1, inv.UpdateCount);
    }

    /// <summary>
    /// Both texts are well formed, but identifiers cannot be resolved without the database. The old
    /// slots must survive, so the replacement may not begin by emptying the inventory.
    /// </summary>
    [Fact]
    public void SetItemsFromText_WithoutDatabase_LeavesTheInventory()
    {
        var inv = Filled();
        var before = Slots(inv);
        Korrin.Game.Core.KorrinHub.Of(_w.World).ItemManager = null;
        inv.SetItemsFromText("QX1,|5,|-1,|-1,");
        inv.AddItemFromText("QX1,|5,|-1,|-1,");
        Assert.Equal(before, Slots(inv));
    }

    /// <summary>
    /// Expected slots are item index, count, tag and shortcut. In the first row 5 and 7 merge to 12
    /// and the slot keeps tag 1 and shortcut 0 from the first entry, while the rifle takes its
    /// values from the third place in the lists.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[]> Texts => new()
    {
        // Stackable entries of one item merge; a non-stacking entry of 5 is one unit.
        { "QX0,QX0,QX2,|5,7,5,|1,2,3,|0,1,2,", [(Ammo, 12, 1, 0), (Rifle, 1, 3, 2)] },
        // Blanks and signs around numbers are accepted.
        { "QX0,|  +4 ,| -1,|\t3 ,", [(Ammo, 4, -1, 3)] },
        // Unreadable numbers read as 0: as a number it adds nothing, as a tag or shortcut it is 0.
        { "QX0,QX1,|x,3,|1,abc,|0,1.5,", [(Food, 3, 0, 0)] },
        // Unknown and empty identifiers are skipped one by one; the rest is read.
        { "QX9,,qx1,QX1,|1,2,3,4,|0,0,0,0,|0,0,0,0,", [(Food, 4, 0, 0)] },
        // A shorter list ends the reading at the first missing entry.
        { "QX0,QX1,QX2,|4,5,|1,2,3,|0,1,2,", [(Ammo, 4, 1, 0), (Food, 5, 2, 1)] },
        { "QX0,QX1,|4,5,|1,2,|0", [(Ammo, 4, 1, 0)] },
        // Without trailing commas the last entries still count.
        { "QX0,QX1|4,5|1,2|0,1", [(Ammo, 4, 1, 0), (Food, 5, 2, 1)] },
        // A fifth list is ignored.
        { "QX1,|2,|3,|4,|QX0,", [(Food, 2, 3, 4)] },
        // Merged counts saturate instead of overflowing; a count too long for an int reads as 0.
        { "QX0,QX0,QX1,|2147483647,9,99999999999,|-1,-1,-1,|-1,-1,-1,", [(Ammo, int.MaxValue, -1, -1)] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SetItemsFromText_ReadsAsTheFormatSays(string text, (int, int, int, int)[] expected)
    {
        // Starting from a filled inventory also shows that the old slots are gone, since none of
        // them appear in the expected results.
        var inv = Filled();
        inv.SetItemsFromText(text);
        Assert.Equal(expected, Slots(inv));
        Assert.All(inv.Items, s => Assert.Same(_w.Item(s.ItemIndex), s.Item));
    }

    [Fact]
    public void SetItemsFromText_IgnoresTheSlotLimit()
    {
        var inv = _w.Character();
        inv.Limited = true;
        inv.LimitedSlot = 1;
        inv.SetItemsFromText("QX0,QX1,QX2,|1,1,1,|-1,-1,-1,|-1,-1,-1,");
        Assert.Equal(3, inv.Items.Count);
    }

    /// <summary>
    /// The ammunition grows from 30 to 35 and keeps its own tag -1 and shortcut 0, not the 9 and 7
    /// in the text. The rifle and helmet become new slots at the end; they take their tags from the
    /// text but get no shortcut.
    /// </summary>
    [Fact]
    public void AddItemFromText_MergesIntoWhatIsHeldAndDropsShortcuts()
    {
        var inv = Filled();
        inv.AddItemFromText("QX0,QX2,QX3,|5,1,1,|9,4,-1,|7,7,7,");
        Assert.Equal(
            [(Ammo, 35, -1, 0), (Rifle, 1, 17, -1), (Rifle, 1, 3, 2), (Food, 2, 0, -1), (Rifle, 1, 4, -1), (Helmet, 1, -1, -1)],
            Slots(inv));
    }

    /// <summary>
    /// The fourth list may be missing because shortcuts are not used here. The food starts at 2, so
    /// 7 means the 5 were added and 2 means the text was refused.
    /// </summary>
    [Theory]
    [InlineData("QX1,|5,|-1,", 7)]   // three lists are enough
    [InlineData("QX1,|5,", 2)]        // two are not
    [InlineData(null, 2)]
    public void AddItemFromText_NeedsThreeLists(string? text, int food)
    {
        var inv = Filled();
        inv.AddItemFromText(text);
        Assert.Equal(food, inv.GetItemNum(_w.Item(Food)));
    }

    [Fact]
    public void AddItemFromText_SaturatesMergedCounts()
    {
        var inv = Filled();
        // 30 + 2147483640 is 23 above the largest int, so the count stops at the maximum.
        inv.AddItemFromText("QX0,|2147483640,|-1,");
        Assert.Equal(int.MaxValue, inv.GetItemNum(_w.Item(Ammo)));
    }

    // ---- sticker text ----

    [Fact]
    public void GenStickerTextData_WritesShownItemsAndMinusOneElsewhere()
    {
        var inv = _w.Character(EquipType.Head, EquipType.PrimaryGun, EquipType.Armor, EquipType.Foot);
        var shown = inv.itemStickers[1];
        // A sticker counts as showing something only with a child object attached, so the model is
        // needed besides the ItemIndex. Hiding it later turns its entry into -1 too, and the text
        // keeps one entry per sticker so that positions stay readable.
        _w.World.CreateObject("model").SetParent(shown.GameObject);
        shown.ItemIndex = 7;
        inv.itemStickers[2].ItemIndex = 4; // no model attached: written as -1
        Assert.Equal("-1,7,-1,-1,", inv.GenStickerTextData());

        shown.Visible(false);
        Assert.Equal("-1,-1,-1,-1,", inv.GenStickerTextData());
    }

    [Fact]
    public void GenStickerTextData_NoStickers_IsEmpty() => Assert.Equal("", _w.Character().GenStickerTextData());

    [Fact]
    public void StickerTextReader_GivesPositionsOfReadableEntries()
    {
        var entries = new List<(int, int)>();
        // The empty entry and the x are skipped but still counted, which puts 9 at position 4.
        // This differs from the item text, where an unreadable number becomes 0. The -1 is a
        // readable value and is returned, and the trailing comma adds no entry.
        var reader = StickerText.Read("4,-1,,x, 9,");
        while (reader.MoveNext()) entries.Add((reader.Position, reader.Value));
        Assert.Equal([(0, 4), (1, -1), (4, 9)], entries);

        var empty = StickerText.Read("");
        Assert.False(empty.MoveNext());
    }
}

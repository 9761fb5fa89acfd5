/*
 * Puts items on a character's body and into its hands and checks that three views of the same
 * state agree: the inventory slot with its EquipIndex and InUse, the body sticker with its model
 * and ItemIndex, and the sticker text. EquipItem leads to the body stickers, ToggleUseEquipped to
 * the hands and the first-person view, and one slot can be in both. GenStickerTextData writes the
 * text with one entry per sticker in sticker order, -1 meaning empty, and onReceivedStickers
 * dresses a character from it.
 */
using static Korrin.Game.Tests.Items.EquipmentWorld;

namespace Korrin.Game.Tests.Items;

public sealed class EquipmentTests : IDisposable
{
    private readonly EquipmentWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Adds a single unit and returns its slot. A numtag of -1 means that the slot stores no
    /// rounds.
    /// </summary>
    private ItemCollector Add(CharacterInventory inventory, int item, int numtag = -1) =>
        inventory.AddItemByItemData(_w.Item(item), 1, numtag, -1)!;

    [Fact]
    public void WearingAHelmet_PutsItsModelOnTheHead_AndAnotherHelmetReplacesIt()
    {
        var hero = _w.Character();
        var head = StickerOf(hero, EquipType.Head);
        var first = Add(hero, Helmet);
        hero.EquipItem(first);
        Assert.Equal((head.Index, Helmet), (first.EquipIndex, head.ItemIndex));
        Assert.IsType<ItemEquipment>(head.GetEquipped());
        Assert.Single(head.GameObject.Children);

        // A cap is a different item of the same kind, so it competes with the helmet for the only
        // head sticker.
        var second = Add(hero, Cap);
        hero.EquipItem(second);
        var third = Add(hero, Helmet);
        hero.EquipItem(third);

        // One head sticker: each new helmet takes the place of the last, whose slot is no longer worn.
        Assert.Single(head.GameObject.Children);
        Assert.Equal((head.Index, Helmet), (third.EquipIndex, head.ItemIndex));
        Assert.Same(third, head.itemCollector);
        Assert.Equal(-1, first.EquipIndex);
        Assert.Equal(-1, second.EquipIndex);
        // Head is the third sticker of the standard character, so only the third entry is filled:
        // -1,-1,2,-1.
        Assert.Equal("-1,-1," + Helmet + ",-1,", hero.GenStickerTextData());
    }

    [Fact]
    public void TakingTheRifleIntoTheHands_HidesItsHolsteredCopy_AndShowsTheOtherWornModels()
    {
        var hero = _w.Character();
        var (hands, back, head) = (StickerOf(hero, EquipType.PrimaryUse), StickerOf(hero, EquipType.PrimaryGun), StickerOf(hero, EquipType.Head));
        var helmet = Add(hero, Helmet);
        hero.EquipItem(helmet);
        var rifle = Add(hero, EquipmentWorld.Rifle);
        hero.EquipItem(rifle);
        Assert.True(Drawn(back));

        // The rifle is already worn on the back, so from here one slot supplies both the holster
        // and the hands.
        hero.ToggleUseEquipped(rifle);

        Assert.True(rifle.InUse);
        Assert.IsType<ItemWeaponEquipment>(hero.TDEquipment);
        Assert.Same(hands.GameObject, hero.TDEquipment!.GameObject.Parent);
        var gun = Assert.IsType<FPSWeaponEquipment>(hero.FPSEquipment);
        Assert.Same(rifle, gun.CollectorSlot);
        Assert.Same(rifle, hero.collectorAttachedTemp);
        // Drawn looks at the renderers and IsVisible at the sticker's own state; both must report
        // the holster as hidden while the helmet keeps drawing.
        Assert.False(Drawn(back));
        Assert.False(back.IsVisible);
        Assert.True(Drawn(head));
        // The hidden holster is announced as empty; the hands show the rifle; the view is never announced.
        Assert.Equal($"{EquipmentWorld.Rifle},-1,{Helmet},-1,", hero.GenStickerTextData());

        // Taking another item into the hands shows the rifle on the back again.
        var knife = Add(hero, Knife);
        hero.ToggleUseEquipped(knife);
        Assert.True(Drawn(back));
        Assert.False(rifle.InUse);
    }

    [Fact]
    public void WithNothingInFirstPerson_TheBareHandsAppearByTheEndOfTheFrame()
    {
        // Built directly because Character gives no default hand. The hero is free-handed at first
        // and gets the hands template during the step; they belong to no inventory slot, hence the
        // null collector.
        var hero = BuildCharacter(_w.World, Standard, Hands);
        Assert.True(hero.IsFreeHanded());
        _w.Step();
        Assert.False(hero.IsFreeHanded());
        Assert.Equal(Hands, hero.FPSEquipment!.GameObject.TemplateName);
        Assert.Null(hero.collectorAttachedTemp);
    }

    [Theory]
    [InlineData(17, 17)]
    [InlineData(-1, 30)]   // no rounds stored: the view keeps its own count
    [InlineData(500, 30)]  // never more than the magazine holds
    [InlineData(-7, 0)]
    public void AGunSlotTakenIntoTheHands_LoadsTheRoundsItsTagCarries(int numTag, int loaded)
    {
        var hero = _w.Character();
        var rifle = Add(hero, EquipmentWorld.Rifle, numTag);
        // The tag becomes the loaded count, held between 0 and the magazine's 30: 17 stays 17, 500
        // becomes 30 and -7 becomes 0. Only -1 is set apart and leaves the view's 30 untouched.
        hero.ToggleUseEquipped(rifle);
        Assert.Equal(loaded, ((FPSWeaponEquipment)hero.FPSEquipment!).Ammo);
    }

    [Fact]
    public void DroppingTheSlotInTheHands_ThatIsNotWorn_ClearsTheHandsTheViewAndTheGunsSlot()
    {
        // The standard character has no melee body slot: the knife is only ever in the hands.
        var hero = _w.Character();
        var hands = StickerOf(hero, EquipType.PrimaryUse);
        var knife = Add(hero, Knife);
        hero.ToggleUseEquipped(knife);
        // Kept before the drop, because FPSEquipment is null afterwards and the old view must
        // still be seen to have let go of its slot.
        var view = (FPSWeaponEquipment)hero.FPSEquipment!;
        Assert.Equal(-1, knife.EquipIndex);
        Assert.False(hands.IsEmpty());

        // With an EquipIndex of -1 the knife cannot be found through a worn sticker, so the
        // cleanup has to go by the slot that is in the hands.
        hero.DropItemByCollector(knife, 1);

        Assert.Empty(hero.Items);
        Assert.True(hands.IsEmpty());
        Assert.Equal(-1, hands.ItemIndex);
        Assert.Null(hero.TDEquipment);
        Assert.True(hero.IsFreeHanded());
        Assert.Null(hero.FPSEquipment);
        Assert.Null(view.CollectorSlot);
        Assert.Null(hero.collectorAttachedTemp);
    }

    [Fact]
    public void RemovingTheWornRifleInTheHands_ClearsBackHandsAndView()
    {
        var hero = _w.Character();
        var rifle = Add(hero, EquipmentWorld.Rifle);
        hero.EquipItem(rifle);
        hero.ToggleUseEquipped(rifle);
        hero.RemoveItemByCollector(rifle, 1);
        // One removal has to empty two stickers, back and hands, because the same slot filled
        // both.
        Assert.All(hero.itemStickers, s => Assert.True(s.IsEmpty()));
        Assert.Equal("-1,-1,-1,-1,", hero.GenStickerTextData());
    }

    [Fact]
    public void LoadedRounds_AreKeptThroughDropAndPickup()
    {
        var hero = _w.Character();
        var rifle = Add(hero, EquipmentWorld.Rifle);
        hero.ToggleUseEquipped(rifle);
        var gun = (FPSWeaponEquipment)hero.FPSEquipment!;
        // Unlimited ammunition is turned off so that the shot lowers the count: 8 - 1 = 7.
        gun.InfinityAmmo = false;
        gun.Ammo = 8;
        gun.OnAction(); // one round fired: 7 left, written into the slot at once

        hero.DropItemByCollector(rifle, 1);
        _w.Step();
        // Only an unparented rifle counts as the dropped pile; ItemData objects under a parent are
        // passed over.
        var pile = Assert.Single(_w.World.FindObjectsOfType<ItemData>(), d => d.GameObject.Parent is null && d.ItemIndex == EquipmentWorld.Rifle);
        Assert.Equal(7, pile.NumTag);

        var other = _w.Character();
        // The 7 travels from the slot to the pile's tag, into the second character's slot and from
        // there into its view.
        other.ReceiveItem(pile.ItemID, pile.NumTag, pile.Quantity);
        var slot = Assert.Single(other.Items);
        other.ToggleUseEquipped(slot);
        Assert.Equal(7, ((FPSWeaponEquipment)other.FPSEquipment!).Ammo);
    }

    [Fact]
    public void StickerText_DressesTheEntriesItCarries_AndLeavesTheRestAlone()
    {
        // Two head stickers, so that entries must be matched by position and not by kind.
        var hero = _w.Character(EquipType.Head, EquipType.PrimaryGun, EquipType.Head);
        hero.onReceivedStickers($"{Helmet},{EquipmentWorld.Rifle},{Helmet},");
        Assert.Equal($"{Helmet},{EquipmentWorld.Rifle},{Helmet},", hero.GenStickerTextData());
        var third = hero.itemStickers[2].GameObject.Children[0];

        // Two entries for three stickers: the first changes the helmet to a cap, -1 clears the
        // second, and the third has no entry. Comparing the model object proves that it was kept,
        // not rebuilt from the same item.
        hero.onReceivedStickers($"{Cap},-1,");

        Assert.Equal($"{Cap},-1,{Helmet},", hero.GenStickerTextData());
        Assert.True(hero.itemStickers[1].IsEmpty());
        Assert.Same(third, hero.itemStickers[2].GameObject.Children[0]);
    }

    [Theory]
    [InlineData("x,,99,")]          // not a number, empty, not in the database
    [InlineData(",,,,,,,,,4,")]     // beyond the stickers
    public void StickerText_EntriesThatCannotBeShown_ChangeNothing(string text)
    {
        var hero = _w.Character(EquipType.Head, EquipType.PrimaryGun, EquipType.Head);
        hero.onReceivedStickers($"{Helmet},{EquipmentWorld.Rifle},{Helmet},");
        // An empty entry differs from -1: it leaves its sticker as it is, where -1 would clear it.
        // Unreadable and unknown entries are skipped in the same way.
        hero.onReceivedStickers(text);
        Assert.Equal($"{Helmet},{EquipmentWorld.Rifle},{Helmet},", hero.GenStickerTextData());
    }

    [Fact]
    public void AnEmptyStickerText_ChangesNothing_AndLeavesIsReadyAsItWas()
    {
        var hero = _w.Character();
        hero.IsReady = false;
        hero.onReceivedStickers("");
        hero.onReceivedStickers(null);
        Assert.False(hero.IsReady);
        Assert.Equal("-1,-1,-1,-1,", hero.GenStickerTextData());
        // A single entry is enough to make the character ready, even one that only says its
        // sticker is empty.
        hero.onReceivedStickers("-1,");
        Assert.True(hero.IsReady);
    }

    [Fact]
    public void SwappingTwoStickers_ExchangesTheirItems_WhenEachFitsTheOther()
    {
        var hero = _w.Character(EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.Head, EquipType.Head);
        var (a, b) = (hero.itemStickers[2], hero.itemStickers[3]);
        var helmet = Add(hero, Helmet);
        var cap = Add(hero, Cap);
        // The sticker is named explicitly because both are head stickers and the test needs to
        // know which item sits on which.
        hero.EquipItemToStickerByCollector(helmet, a);
        hero.EquipItemToStickerByCollector(cap, b);

        // The slots have to follow their models: the helmet's EquipIndex moves from a to b and the
        // cap's from b to a, and the text lists them in the new order.
        hero.SwapEquppedSticker(a, b);

        Assert.Equal((b.Index, a.Index), (helmet.EquipIndex, cap.EquipIndex));
        Assert.Equal((Cap, Helmet), (a.ItemIndex, b.ItemIndex));
        Assert.Equal($"-1,-1,{Cap},{Helmet},", hero.GenStickerTextData());
    }

    [Fact]
    public void ItemsWithoutAModelOrAView_CannotBeWornOrHeld()
    {
        var hero = _w.Character();
        // Ammunition has neither a worn model nor a view, so both calls must fail. The helmet has
        // a model but no view, so it is refused only by the hands.
        var ammo = hero.AddItemByItemData(_w.Item(Ammo), 10, -1, -1)!;
        hero.EquipItem(ammo);
        hero.ToggleUseEquipped(ammo);
        var helmet = Add(hero, Helmet);
        hero.ToggleUseEquipped(helmet);
        Assert.All(hero.itemStickers, s => Assert.True(s.IsEmpty()));
        Assert.False(ammo.InUse || helmet.InUse);
    }

    [Fact]
    public void AfterAUsedUpItem_ThePreviousItemComesBackIntoTheHands_AndTheSaveFindsTheHeldSlot()
    {
        var hero = _w.Character();
        Add(hero, Helmet);
        var rifle = Add(hero, EquipmentWorld.Rifle);
        var knife = Add(hero, Knife);
        hero.ToggleUseEquipped(rifle);
        knife.Item!.SavePreviousUse = false; // a knife in the hands is not worth coming back to
        hero.ToggleUseEquipped(knife);
        Assert.Same(rifle, hero.previousPrimaryItem);
        // The index is the slot's position in the inventory: helmet 0, rifle 1, knife 2. It
        // becomes 1 once the rifle is back.
        Assert.Equal(2, hero.GetCollectorFPSindex());

        hero.EquipPreviousPrimary();
        Assert.True(rifle.InUse);
        Assert.Equal(1, hero.GetCollectorFPSindex());

        // A view switch takes the same slot into the hands again with a fresh view.
        var before = hero.FPSEquipment;
        // The view object must be a new one while the slot behind it stays the same; a view that
        // lost its slot would no longer stand for the rifle.
        hero.OnViewChanged();
        Assert.NotSame(before, hero.FPSEquipment);
        Assert.Same(rifle, hero.FPSEquipment!.CollectorSlot);
    }
}

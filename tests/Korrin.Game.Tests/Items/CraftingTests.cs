/*
 * Drives an ItemCrafterManager in a single local world by stepping simulated time and counting
 * units in one character's inventory. The constructor registers the manager with the world's
 * KorrinHub and builds a character with a hands slot and a head slot. Tests stock it with Give,
 * begin through Start, advance the world with Seconds or Step, and read the result with Units.
 * Ingredients have to be given before Start, because the check made there decides whether the
 * craft begins at all.
 */
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>
/// Timed crafting of the local player against a real inventory: the ingredients are checked at
/// the start and every frame, taken only when the time is up, and the result must fit.
/// </summary>
public sealed class CraftingTests : IDisposable
{
    private readonly InventoryWorld _w = new();
    private readonly ItemCrafterManager _manager;
    private readonly CharacterInventory _inventory;

    public CraftingTests()
    {
        var o = _w.World.CreateObject("Crafting");
        o.SetActive(false);
        _manager = o.AddComponent<ItemCrafterManager>();
        _manager.RecipeTable = "";
        o.SetActive(true);
        KorrinHub.Of(_w.World).ItemCraftManager = _manager;
        _inventory = _w.Character(EquipType.PrimaryUse, EquipType.Head);
    }

    public void Dispose() => _w.Dispose();

    private void Give(int item, int num) => _inventory.AddItemByItemData(_w.Item(item), num, -1, -1);

    /// <summary>
    /// Adds up the slots that hold the item, so units split over several slots count together; an
    /// absent item gives 0.
    /// </summary>
    private int Units(int item) => _inventory.Items.Where(s => s.ItemIndex == item).Sum(s => s.Num);

    private bool Start(ItemCrafter recipe)
    {
        // Distinct keeps a recipe that is started again from being listed twice. The result is
        // what Craft returns: true when the craft began.
        _manager.ItemCraftList = [.. _manager.ItemCraftList.Append(recipe).Distinct()];
        _manager.CraftSelected(recipe);
        return _manager.Craft(_inventory);
    }

    [Fact]
    public void ACraft_TakesNothingUntilItsTimeIsUp_ShowsTheSecondsLeft_ThenTakesTheIngredientsAndAddsTheResult()
    {
        Give(Ammo, 5);
        Give(Food, 1);
        Assert.True(Start(_w.Recipe(Vest, 1, 2, (Ammo, 3), (Food, 1))));

        // After 0.5 of 2 seconds, 1.5 remain: 1.5 / 2 = 0.75, and the text reads 1, so the seconds
        // are rounded down. The range leaves some play for frame lengths.
        _w.Test.Seconds(0.5f);
        Assert.True(_manager.crafting);
        Assert.Equal((5, 1, 0), (Units(Ammo), Units(Food), Units(Vest)));
        Assert.InRange(_manager.CraftingDurationNormalize, 0.7f, 0.8f);
        Assert.Equal("1 SEC.", GUICrafting.SecondsText(_manager.CraftingDuration));
        // About half a second remains here, which the text shows as 0 although the craft is still
        // running.
        _w.Test.Seconds(1f);
        Assert.Equal("0 SEC.", GUICrafting.SecondsText(_manager.CraftingDuration));

        // 2.1 seconds in total, just past the end: 5 - 3 rounds, 1 - 1 food and one vest.
        _w.Test.Seconds(0.6f);
        Assert.False(_manager.crafting);
        Assert.Equal((2, 0, 1), (Units(Ammo), Units(Food), Units(Vest)));
        Assert.Contains(_w.Lines, l => l.Text == "craft complete");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ACraftTimeOfNothing_ShowsNoProgress_AndFinishesAtTheNextFrame(float time)
    {
        Give(Ammo, 2);
        Assert.True(Start(_w.Recipe(Food, 1, time, (Ammo, 2))));
        // The share left cannot be had by dividing by a time of zero or NaN, so it must read 0 and
        // stay finite.
        Assert.Equal(0f, _manager.CraftingDurationNormalize);

        _w.Test.Step();

        Assert.False(_manager.crafting);
        Assert.True(float.IsFinite(_manager.CraftingDurationNormalize));
        Assert.Equal((0, 1), (Units(Ammo), Units(Food)));
    }

    [Fact]
    public void AResultThatDoesNotStack_MadeTwice_GivesTwoSlots()
    {
        Give(Ammo, 4);
        Assert.True(Start(_w.Recipe(Helmet, 2, 1, (Ammo, 4))));
        _w.Test.Seconds(1.1f);

        Assert.Equal(2, _inventory.Items.Count(s => s.ItemIndex == Helmet && s.Num == 1));
        Assert.Equal(0, Units(Ammo));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("an ingredient dropped below its count")]
    public void StoppingACraft_ConsumesNothing(string how)
    {
        Give(Ammo, 3);
        Give(Food, 2);
        Assert.True(Start(_w.Recipe(Vest, 1, 2, (Ammo, 3), (Food, 2))));
        // Stops the craft at one of its two seconds; the two seconds stepped afterwards would
        // complete it if it were still running.
        _w.Test.Seconds(1f);

        // One food remains where the recipe needs two, so the check made while crafting has to end
        // it.
        if (how == "cancel") _manager.CancelCraft();
        else _inventory.RemoveItem(_w.Item(Food), 1);
        _w.Test.Seconds(2f);

        Assert.False(_manager.crafting);
        // The dropped case ends with 1 food because the test removed one itself; the craft took
        // none.
        Assert.Equal((3, how == "cancel" ? 2 : 1, 0), (Units(Ammo), Units(Food), Units(Vest)));
        // The log line tells the two endings apart: it is written when an ingredient runs short,
        // not on a cancel.
        Assert.Equal(how != "cancel", _w.Lines.Any(l => l.Text == "stop crafting"));
    }

    [Fact]
    public void TheFirstCheck_RefusesACraftWhoseIngredientsAreMissing_AndReadsOnlyTheFirstSlotOfAnItem()
    {
        Give(Ammo, 2);
        Assert.False(Start(_w.Recipe(Food, 1, 1, (Ammo, 3))));
        Assert.False(_manager.crafting);

        // Two helmets lie in two slots (they do not stack): a recipe needing both never starts.
        Give(Helmet, 1);
        Give(Helmet, 1);
        Assert.False(Start(_w.Recipe(Food, 1, 1, (Helmet, 2))));
        Assert.False(_manager.crafting);
        // Units finds both helmets, as many as the recipe asks for, so the refusal came from their
        // being split over two slots.
        Assert.Equal((2, 2), (Units(Ammo), Units(Helmet)));
    }

    [Fact]
    public void ARepeatedCraft_TakesAndGivesOnceEachTime_UntilTheIngredientsRunOut()
    {
        Give(Ammo, 5);
        var recipe = _w.Recipe(Food, 3, 1, (Ammo, 2));
        // Every pass takes 2 rounds and gives 3 food: 5, 3, 1 rounds and 0, 3, 6 food. The third
        // start fails because 1 is less than 2.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(Start(recipe));
            _w.Test.Seconds(1.1f);
        }
        Assert.False(Start(recipe));
        Assert.Equal((1, 6), (Units(Ammo), Units(Food)));
    }

    [Fact]
    public void ChoosingAnotherRecipeWhileOneRuns_DoesNotChangeWhatIsMade()
    {
        Give(Ammo, 2);
        Give(Food, 2);
        var running = _w.Recipe(Vest, 1, 1, (Ammo, 2));
        var other = _w.Recipe(Helmet, 1, 1, (Food, 2));
        Assert.True(Start(running));
        _manager.CraftSelected(other);
        // The other recipe has its two food in the inventory, so this refusal comes from the craft
        // already under way.
        Assert.False(_manager.Craft(_inventory));
        _w.Test.Seconds(1.1f);

        Assert.Equal((1, 0, 0, 2), (Units(Vest), Units(Helmet), Units(Ammo), Units(Food)));
    }

    [Fact]
    public void ACraftWhoseInventoryIsDestroyed_Ends()
    {
        Give(Ammo, 2);
        Assert.True(Start(_w.Recipe(Food, 1, 5, (Ammo, 2))));
        // The craft would need five seconds, so after two steps its end must come from the lost
        // inventory and not from the clock.
        global::Korrin.Engine.Scenes.GameObject.Destroy(_inventory.GameObject);
        _w.Test.Step();
        _w.Test.Step();

        Assert.False(_manager.crafting);
        Assert.Null(_manager.ItemCrafting);
    }

    [Theory]
    [InlineData(true, true)]   // the last ammunition goes: its slot makes the room
    [InlineData(false, false)] // ammunition stays: no slot is freed, nothing changes
    public void AResultOfAFullInventory_IsMadeOnlyWhenTakingTheIngredientsMakesRoom(bool ingredientsEmptyASlot, bool made)
    {
        // Ammunition and food fill both slots. Taking 3 of 3 rounds empties one for the helmet;
        // taking 3 of 5 would leave 2 in it. Start succeeds either way, so room is judged at the
        // end, and a failure there leaves all 5 rounds in place.
        _inventory.Limited = true;
        _inventory.LimitedSlot = 2;
        Give(Ammo, ingredientsEmptyASlot ? 3 : 5);
        Give(Food, 1);
        Assert.True(Start(_w.Recipe(Helmet, 1, 1, (Ammo, 3))));
        _w.Test.Seconds(1.1f);

        Assert.False(_manager.crafting);
        Assert.Equal(made ? 1 : 0, Units(Helmet));
        Assert.Equal(made ? 0 : 5, Units(Ammo));
        Assert.Equal(1, Units(Food));
        Assert.StartsWith(made ? "Crafted" : "No room", _manager.Message, StringComparison.Ordinal);
    }
}

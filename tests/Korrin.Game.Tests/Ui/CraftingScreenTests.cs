/*
 * Plays the crafting screen as a user would: K opens it, clicks at layout positions choose a
 * recipe and start it, and game time runs until the item is made. Click, OpenList, Entry and Item
 * are the shared steps, and each test owns a SoloGame that it disposes. Selecting a recipe
 * replaces its entry with a GUICrafting and fills the list's Needs, so entries are looked up again
 * after each selection. One test skips the mouse and calls ConfirmCraft itself, to reach a case
 * the hidden button would block.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

/// <summary>The shipped crafting screen in a single game, driven by keys and mouse clicks.</summary>
public class CraftingScreenTests
{
    /// <summary>
    /// Rests the pointer on the spot, then holds the left button from 0.1 to 0.2 seconds after now.
    /// Running 0.35 seconds carries the game past the release, so the click is complete when the
    /// method returns.
    /// </summary>
    private static void Click(SoloGame g, Vector2 at)
    {
        var t = g.World.Time.Time;
        g.Keys.Move(at, at, t, t + 0.05f).Hold(MouseButton.Left, t + 0.1f, t + 0.2f);
        g.Game.Test.Seconds(0.35f);
    }

    /// <summary>
    /// Fails unless exactly one list is active, so it must be called after the screen is open.
    /// </summary>
    private static GUICraftListLoader OpenList(SoloGame g) =>
        g.World.FindObjectsOfType<GUICraftListLoader>().Single(l => l.IsActiveAndEnabled);

    private static GUICraft Entry(GUICraftListLoader list, string result) =>
        list.Entries.Single(e => e.Crafter!.ResultName == result);

    /// <summary>
    /// Makes the item manager's own world the current one for the length of the lookup.
    /// </summary>
    private static ItemData Item(string name)
    {
        using var _ = Korrin.Use(Korrin.itemManager!.World);
        return Korrin.itemManager.GetItemDataByName(name)!;
    }

    [Fact]
    public void K_ListsEveryRecipe_AClickShowsTheIngredients_AndCraftRunsWithItsSecondsUntilTheBandageIsMade()
    {
        using var g = new SoloGame();
        using var _ = Korrin.Use(g.World);
        var inventory = g.Character.inventory!;
        g.Press(Key.K);
        var list = OpenList(g);
        Assert.Equal(Korrin.itemCraftManager!.Recipes.Length, list.Entries.Count);
        // The pointer must be free, or the clicks that follow could not be aimed at entries.
        Assert.False(g.World.GetService<InputState>()!.PointerLocked);

        Click(g, Entry(list, "Bandage").Box!.Rect.Center);
        var open = Assert.IsType<GUICrafting>(Entry(list, "Bandage"));
        // The inventory holds no cloth yet, so the row shows the need in the not-ready colour and
        // there is no craft button.
        var row = Assert.Single(list.Needs);
        Assert.Equal(("Cloth", "X 2"), (row.Name!.Text, row.Num!.Text));
        Assert.Same(Item("Bandage"), open.Icon!.Item);
        Assert.Equal(row.NotReady, row.Num.Color);
        Assert.False(open.CraftButton!.GameObject.ActiveSelf);

        inventory.AddItemByItemData(Item("Cloth"), 2, -1, -1);
        // The open entry has to notice the new cloth by itself; nothing is selected again.
        g.Game.Test.Seconds(0.1f);
        Assert.Equal("X 2 Ready", row.Num.Text);
        Assert.True(open.CraftButton.GameObject.ActiveSelf);

        Click(g, open.CraftButton.GetComponent<Button>()!.Rect.Center);
        Assert.True(open.Process!.GameObject.ActiveSelf);
        Assert.Equal("1 SEC.", open.Process.CustomText);
        Assert.False(open.CraftButton.GameObject.ActiveSelf);
        // Starting takes nothing: both pieces of cloth are still there, and they go only when the
        // bandage arrives.
        Assert.Equal(2, inventory.GetItemNum(Item("Cloth")));

        g.Game.Test.Seconds(2f);
        Assert.Equal((0, 1), (inventory.GetItemNum(Item("Cloth")), inventory.GetItemNum(Item("Bandage"))));
        Assert.False(open.Process.GameObject.ActiveSelf);
        Assert.Contains("Crafted Bandage", UiSystem.Of(g.World).DrawList.AllText());

        // Aims 12 units below the top edge of the opened entry instead of at its centre; this
        // second click closes it, and its ingredient rows go too.
        Click(g, new Vector2(open.Box!.Rect.Center.X, open.Box.Rect.Y + 12));
        Assert.DoesNotContain(list.Entries, e => e is GUICrafting);
        Assert.Empty(list.Needs);
    }

    [Fact]
    public void ConfirmingAnotherRecipeWhileOneRuns_ChangesNothing_EvenWithItsButtonHidden()
    {
        using var g = new SoloGame();
        using var _ = Korrin.Use(g.World);
        // Five pieces leave cloth to spare beyond the bandage's two.
        g.Character.inventory!.AddItemByItemData(Item("Cloth"), 5, -1, -1);
        g.Press(Key.K);
        var list = OpenList(g);
        var manager = Korrin.itemCraftManager!;
        list.Select(Entry(list, "Bandage").Index);
        ((GUICrafting)Entry(list, "Bandage")).ConfirmCraft();
        var started = manager.timeTemp;
        // Half a second is within the bandage's one-second run, so the second request arrives
        // while the first is still going.
        g.Game.Test.Seconds(0.5f);

        list.Select(Entry(list, "Rope").Index);
        ((GUICrafting)Entry(list, "Rope")).ConfirmCraft();

        Assert.Equal("Bandage", manager.ItemCrafting!.ResultName);
        // An unchanged timeTemp shows that the running craft was not started afresh.
        Assert.Equal(started, manager.timeTemp);
    }

    [Fact]
    public void TheInventoryScreensTab_OpensTheCraftingScreen_AndItsButtonLeadsBack()
    {
        using var g = new SoloGame();
        g.Press(Key.Tab);
        // Text and active state together pick the button on the screen now showing.
        var tab = g.World.FindObjectsOfType<Button>().Single(b => b.IsActiveAndEnabled && b.Text == "CRAFTING (K)");
        Click(g, tab.Rect.Center);
        var hud = g.World.FindObjectOfType<PlayerHUDCanvas>()!;
        Assert.True(hud.IsPanelOpened("Crafting"));
        Assert.False(hud.IsPanelOpened("Inventory"));

        var back = g.World.FindObjectsOfType<Button>().Single(b => b.IsActiveAndEnabled && b.Text == "INVENTORY (Tab)");
        Click(g, back.Rect.Center);
        Assert.True(hud.IsPanelOpened("Inventory"));
        // From the inventory K switches to crafting; pressed again there, it closes the screen.
        g.Press(Key.K);
        Assert.True(hud.IsPanelOpened("Crafting"));
        g.Press(Key.K);
        Assert.False(hud.IsPanelOpened("Crafting"));
    }
}

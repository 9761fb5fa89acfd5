/*
 * Runs the inventory screen inside a full solo game, mostly through scripted mouse and key input,
 * and checks what ends up in inventories, boxes, panels and the draw list. A typical test creates
 * a SoloGame, opens a window with Tab or by interacting with a box, finds the active list with
 * OpenList and aims at the centre of a cell's icon. ScriptDrag just queues input, so game time has
 * to run afterwards before the result is checked, whereas Click runs that time itself. Two
 * theories start no game and check the drop rules and the picture kinds as plain functions.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;
using static Korrin.Game.Ui.InventoryDragRules;

/// <summary>
/// The imports below the namespace line are searched before the global namespace, where the name
/// Korrin means the root namespace. Keeping the Core import there lets expressions such as
/// Korrin.Use find the class instead. The static import supplies the bare kind names used in the
/// rows of DragRules.
/// </summary>
public class InventoryScreenTests
{
    /// <summary>
    /// Arguments run: source kind, source has an inventory, target kind, target has an inventory,
    /// pointer over a cell. From Inventory to Stock the last flag alone turns PutIntoStock into
    /// SwapWithStock, and a missing inventory on either side turns PutIntoStock into Nothing.
    /// Decide takes plain values, so covering another combination needs just another row.
    /// </summary>
    [Theory]
    // own items: onto the body, a shortcut, the ground, another own cell; the list itself does nothing
    [InlineData(Inventory, true, Equipment, true, true, InventoryDrop.Equip)]
    [InlineData(Inventory, true, Shortcut, true, false, InventoryDrop.Shortcut)]
    [InlineData(Inventory, true, Ground, false, false, InventoryDrop.DropToGround)]
    [InlineData(Inventory, true, Inventory, true, true, InventoryDrop.Swap)]
    [InlineData(Inventory, true, Inventory, true, false, InventoryDrop.Nothing)]
    // own items and the opened box, both ways: a cell swaps whole stacks, the list area trades
    [InlineData(Inventory, true, Stock, true, true, InventoryDrop.SwapWithStock)]
    [InlineData(Inventory, true, Stock, true, false, InventoryDrop.PutIntoStock)]
    [InlineData(Stock, true, Inventory, true, true, InventoryDrop.SwapWithStock)]
    [InlineData(Stock, true, Inventory, true, false, InventoryDrop.TakeFromStock)]
    // box items never go straight onto the body, a shortcut or the ground
    [InlineData(Stock, true, Equipment, true, true, InventoryDrop.Nothing)]
    [InlineData(Stock, true, Shortcut, true, true, InventoryDrop.Nothing)]
    [InlineData(Stock, true, Ground, false, false, InventoryDrop.Nothing)]
    // a ground pile is only picked up: never copied into a box, never traded without an inventory
    [InlineData(Ground, false, Inventory, true, true, InventoryDrop.PickUp)]
    [InlineData(Ground, false, Inventory, true, false, InventoryDrop.PickUp)]
    [InlineData(Ground, false, Stock, true, true, InventoryDrop.Nothing)]
    [InlineData(Ground, false, Stock, true, false, InventoryDrop.Nothing)]
    [InlineData(Ground, false, Shortcut, true, true, InventoryDrop.Nothing)]
    // worn items come off into the list or go to the ground
    [InlineData(Equipment, true, Inventory, true, false, InventoryDrop.Unequip)]
    [InlineData(Equipment, true, Ground, false, false, InventoryDrop.DropToGround)]
    [InlineData(Equipment, true, Stock, true, false, InventoryDrop.Nothing)]
    // shop cells and shortcut buttons are never swapped anywhere
    [InlineData(Shop, true, Inventory, true, true, InventoryDrop.Nothing)]
    [InlineData(Shortcut, true, Inventory, true, true, InventoryDrop.Nothing)]
    // an own-kind cell that lost its inventory trades nothing
    [InlineData(Inventory, false, Stock, true, false, InventoryDrop.Nothing)]
    [InlineData(Inventory, true, Stock, false, false, InventoryDrop.Nothing)]
    public void DragRules(string source, bool sourceHasInventory, string target, bool targetHasInventory, bool onCell, InventoryDrop expected) =>
        Assert.Equal(expected, Decide(source, sourceHasInventory, target, targetHasInventory, onCell));

    /// <summary>
    /// Adds two units of each of the first few entries of ItemsList and clears nothing beforehand,
    /// so callers must not assume these are the sole contents. Which items arrive depends on the
    /// order of that list.
    /// </summary>
    private static CharacterInventory GiveItems(SoloGame g, int kinds)
    {
        var inventory = g.Character.inventory!;
        // The item manager is reached through the static Korrin, so this game's world is put in
        // use until the method returns.
        using var _ = Korrin.Use(g.World);
        foreach (var item in Korrin.itemManager!.ItemsList.Take(kinds)) inventory.AddItemByItemData(item, 2, -1, -1);
        g.Game.Step();
        return inventory;
    }

    /// <summary>Presses the left button at <paramref name="from"/> and lets it go at <paramref name="to"/> within 0.7 s from now.</summary>
    private static void ScriptDrag(SoloGame g, Vector2 from, Vector2 to)
    {
        // Offsets count from the present world time: the pointer settles on the source by 0.05,
        // the button goes down at 0.1, the travel lasts from 0.2 to 0.5 and the release comes at
        // 0.7. The gaps keep the press on the source and the release on the target. The caller
        // must run more than 0.7 s before checking the drop.
        var t = g.World.Time.Time;
        g.Keys.Move(from, from, t, t + 0.05f)
            .Hold(MouseButton.Left, t + 0.1f, t + 0.7f)
            .Move(from, to, t + 0.2f, t + 0.5f);
    }

    /// <summary>
    /// Single doubles as a check: it throws when no list of this type is active, so the window must
    /// be open already, and also when two are.
    /// </summary>
    private static T OpenList<T>(SoloGame g) where T : GUIItemLoader =>
        g.World.FindObjectsOfType<T>().Single(l => l.IsActiveAndEnabled);

    [Fact]
    public void Tab_ListsTheItemsAndBodySlots_AndFreesThePointer()
    {
        using var g = new SoloGame();
        var inventory = GiveItems(g, 5);
        g.Press(Key.Tab);

        var list = OpenList<GUIPlayerItemLoader>(g);
        var shown = list.Cells.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        // Rebuilds the expected rows from the inventory itself: slots with units and an item,
        // minus those that hide while equipped. A HideOnUse item with EquipIndex 0 is left out,
        // but the same item with EquipIndex -1 is expected in the list.
        var listed = inventory.Items.Where(s => s is { Num: > 0, Item: not null } && !(s.Item.HideOnUse && s.EquipIndex != -1)).ToList();
        Assert.Equal(listed.Count, shown.Count);
        Assert.All(shown, c => Assert.Equal(c.Item!.Item!.ItemName, c.Name!.Text));
        var body = g.World.FindObjectOfType<GUIItemEquippedLoader>()!;
        // Body cells are counted against the sticker slots, not the worn items, so an empty slot
        // must still show its cell.
        Assert.Equal(inventory.itemStickers.Length, body.Cells.Count(c => c.GameObject.ActiveInHierarchy));
        Assert.False(g.World.GetService<InputState>()!.PointerLocked);
        Assert.False(MouseLock.MouseLocked);

        g.Press(Key.Tab);
        Assert.False(list.IsActiveAndEnabled);
    }

    [Fact]
    public void DraggingACellWithTheMouseOntoShortcutThree_BindsItThroughTheUi()
    {
        using var g = new SoloGame();
        var inventory = GiveItems(g, 3);
        g.Press(Key.Tab);
        var list = OpenList<GUIPlayerItemLoader>(g);
        // Skips an item already bound to index 2, since dragging that one would prove nothing.
        // Indexes start at zero, so index 2 is the button labelled "3".
        var cell = list.Cells.First(c => c.GameObject.ActiveInHierarchy && c.Item!.Shortcut != 2);
        // Kept from before the drag, so the later checks compare this very slot object even if the
        // cell shows something else by then.
        var slot = cell.Item!;
        var button = g.World.FindObjectOfType<ShortcutBar>()!.Cells[2];
        var from = cell.Icon!.Rect.Center;
        var to = button.Icon!.Rect.Center;

        ScriptDrag(g, from, to);
        // At 0.4 s the pointer is two thirds of the way across and the button is still down, so
        // the drag image must be on screen. The further 0.6 s passes the release at 0.7.
        g.Game.Test.Seconds(0.4f);
        Assert.Contains(slot.Item!.ItemName, UiSystem.Of(g.World).DrawList.AllText()); // the drag image follows the pointer
        g.Game.Test.Seconds(0.6f);

        Assert.Equal(2, slot.Shortcut);
        Assert.Same(slot, inventory.GetItemCollectorByShortCutIndex(2));
        Assert.Same(slot, button.Item);
        Assert.Equal("3", button.GetComponentsInChildren<Label>().Single(l => l.Name == "Key").Text);
    }

    [Fact]
    public void OpeningABox_ShowsItsList_AndDraggingABoxCellOntoTheOwnListTakesTheStack()
    {
        using var g = new SoloGame();
        var inventory = g.Character.inventory!;
        // Requires a box with at least one filled slot; First throws if the level has none.
        var box = g.World.FindObjectsOfType<ItemStocker>().First(b => b.inventory is { } i && i.Items.Any(s => s is { Num: > 0, Item: not null }));
        // The character is set down right beside the box before interacting, and one frame runs so
        // the new position is in effect.
        g.Character.Transform.Position = box.Transform.Position + new Vector3(0.8f, 0.1f, 0);
        g.Game.Step();
        g.Character.Interactive(box.GameObject);
        g.Game.Test.Seconds(0.3f);

        var stock = OpenList<GUIIStockItemLoader>(g);
        Assert.Same(box.inventory, stock.currentInventory);
        var cell = stock.Cells.First(c => c.GameObject.ActiveInHierarchy);
        var (item, count) = (cell.Item!.Item!, cell.Item.Num);
        var before = inventory.GetItemNum(item);
        var own = OpenList<GUIPlayerItemLoader>(g);
        var from = cell.Icon!.Rect.Center;
        // Aims 10 units above the bottom edge of the own list, meant to hit the list area and not
        // a cell. On a cell the drop rule would be SwapWithStock instead of TakeFromStock, so the
        // own list must be short enough to leave that strip free.
        var to = new Vector2(own.GetComponent<ScrollArea>()!.Rect.Center.X, own.GetComponent<ScrollArea>()!.Rect.Bottom - 10);

        ScriptDrag(g, from, to);
        g.Game.Test.Seconds(1f);
        // A stack asks how many; the prompt starts at the whole stack.
        if (count > 1) Click(g, Prompt(g).GetComponentsInChildren<Button>().Single(b => b.Text == "OK"));

        // The amount is compared with the count taken before the drag, so units of the same item
        // already carried do not matter. The box may keep an emptied slot, which is why the next
        // check also looks at Num.
        Assert.Equal(before + count, inventory.GetItemNum(item));
        Assert.DoesNotContain(box.inventory!.Items, s => ReferenceEquals(s.Item, item) && s.Num > 0);
    }

    /// <summary>
    /// Returns the amount prompt whether or not it is open, so tests that depend on its state check
    /// IsShown themselves.
    /// </summary>
    private static TooltipTrade Prompt(SoloGame g) => TooltipsManager.Of(g.World)!.Trade!;

    /// <summary>Moves the pointer onto <paramref name="at"/> and clicks a button there, then lets the game run 0.5 s.</summary>
    private static void Click(SoloGame g, Vector2 at, MouseButton button = MouseButton.Left)
    {
        // The pointer arrives by 0.05 s and the button is down from 0.1 to 0.2 s, which leaves 0.3
        // s of the run for the game to react. Because time runs here, clicks can be issued one
        // after another without overlapping.
        var t = g.World.Time.Time;
        g.Keys.Move(at, at, t, t + 0.05f).Hold(button, t + 0.1f, t + 0.2f);
        g.Game.Test.Seconds(0.5f);
    }

    /// <summary>
    /// Reads the rectangle at the moment of the call, so the button must already be laid out where
    /// it will be clicked.
    /// </summary>
    private static void Click(SoloGame g, Button button) => Click(g, button.Rect.Center);

    /// <summary>Opens the first shipped box that holds a stack of more than three (room to count down), standing beside it.</summary>
    private static ItemStocker OpenBoxWithAStack(SoloGame g)
    {
        // Boxes that do not open by interaction are passed over, because Interactive is the way in
        // used below. Even the smallest accepted stack, 4, still has 2 units left to move after
        // two clicks on minus.
        var box = g.World.FindObjectsOfType<ItemStocker>().First(b => b.OpenByInteraction && b.inventory is { } i && i.Items.Any(s => s is { Num: > 3, Item: not null }));
        g.Character.Transform.Position = box.Transform.Position + new Vector3(0.8f, 0.1f, 0);
        g.Game.Step();
        g.Character.Interactive(box.GameObject);
        g.Game.Test.Seconds(0.3f);
        return box;
    }

    /// <summary>A pile of <paramref name="num"/> units of a shipped item, spawned by the game beside the player.</summary>
    private static ItemData Pile(SoloGame g, string template, int num, Vector3 offset)
    {
        // The spawner is reached through the static Korrin, so the world is put in use for this
        // call. The offset is added to the character's position at this moment; moving the
        // character later does not move the pile.
        using var _ = Korrin.Use(g.World);
        var o = Korrin.gameNetwork!.RequestSpawnItem(new TemplateRef(template), -1, num, g.Character.Transform.Position + offset, Quaternion.Identity);
        return o!.GetComponent<ItemData>()!;
    }

    /// <summary>
    /// Cells can hold inactive entries, so the active ones are filtered out into a new list. That
    /// list is a snapshot: call this again after the game has run to see cells that appeared or
    /// vanished.
    /// </summary>
    private static List<GUIItemCollector> Shown(GUIItemLoader list) => [.. list.Cells.Where(c => c.GameObject.ActiveInHierarchy)];

    /// <summary>
    /// The last argument is what stays in the box, with -1 meaning all but one unit, as the stack
    /// size is not known here. For a stack of 5, two clicks on minus ask for 3 and leave 2, "abc"
    /// moves 1 and leaves 4, and "999999" is cut down to 5 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0)]      // OK at once: the whole stack
    [InlineData(2, null, 2)]      // minus twice: all but two
    [InlineData(0, "abc", -1)]    // not a number: one unit
    [InlineData(0, "0", -1)]      // none: one unit
    [InlineData(0, "999999", 0)]  // more than the stack: the stack
    public void TheAmountPrompt_MovesTheChosenNumberThroughTheUi(int minusClicks, string? typed, int leftInBox)
    {
        using var g = new SoloGame();
        var inventory = g.Character.inventory!;
        var box = OpenBoxWithAStack(g);
        var stock = OpenList<GUIIStockItemLoader>(g);
        var cell = Shown(stock).First(c => c.Item!.Num > 3);
        var (item, count) = (cell.Item!.Item!, cell.Item.Num);
        var before = inventory.GetItemNum(item);
        var own = OpenList<GUIPlayerItemLoader>(g).GetComponent<ScrollArea>()!.Rect;

        ScriptDrag(g, cell.Icon!.Rect.Center, new Vector2(own.Center.X, own.Bottom - 10));
        g.Game.Test.Seconds(1f);
        var prompt = Prompt(g);
        Assert.True(prompt.IsShown);
        // The prompt must open at the full stack, which is the number the minus clicks count down
        // from.
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), prompt.Number!.Text);
        Assert.Equal(before, inventory.GetItemNum(item)); // nothing moves before OK

        var buttons = prompt.GetComponentsInChildren<Button>();
        for (var i = 0; i < minusClicks; i++) Click(g, buttons.Single(b => b.Text == "-"));
        // Sets the field's text directly, replacing the number in it, so this covers how OK reads
        // the text and not the typing of keys.
        if (typed != null) prompt.Number.Text = typed;
        Click(g, buttons.Single(b => b.Text == "OK"));

        var left = leftInBox < 0 ? count - 1 : leftInBox;
        Assert.False(prompt.IsShown);
        Assert.Equal(before + count - left, inventory.GetItemNum(item));
        // Sums over the slots so that an emptied or removed slot gives 0 instead of failing a
        // lookup. The sum matches only if the box held this item in a single stack to begin with.
        Assert.Equal(left, box.inventory!.Items.Where(s => ReferenceEquals(s.Item, item)).Sum(s => s.Num));
    }

    [Fact]
    public void CancellingTheAmountPrompt_MovesNothing_AndEscapeClosesOnlyThePrompt()
    {
        using var g = new SoloGame();
        var inventory = g.Character.inventory!;
        var box = OpenBoxWithAStack(g);
        var stock = OpenList<GUIIStockItemLoader>(g);
        // Takes a cell with more than one unit so that the drop raises the prompt; a single unit
        // would move without asking.
        var cell = Shown(stock).First(c => c.Item!.Num > 3);
        var item = cell.Item!.Item!;
        var own = OpenList<GUIPlayerItemLoader>(g).GetComponent<ScrollArea>()!.Rect;
        ScriptDrag(g, cell.Icon!.Rect.Center, new Vector2(own.Center.X, own.Bottom - 10));
        g.Game.Test.Seconds(1f);
        Assert.True(Prompt(g).IsShown);

        UiSystem.Of(g.World).Focused = null; // the field gives up the keyboard, as a click elsewhere would
        g.Press(Key.Escape);
        Assert.False(Prompt(g).IsShown);
        // The trade window must survive the key press: Escape closes the topmost thing, here the
        // prompt, and goes no further.
        Assert.True(Korrin.Hud!.IsPanelOpened("InventoryTrade"));
        // Compares with zero and not with an earlier count, so the stack chosen in the box must be
        // an item the character does not carry at the start.
        Assert.Equal(0, inventory.GetItemNum(item));
        Assert.Contains(box.inventory!.Items, s => ReferenceEquals(s.Item, item) && s.Num > 1);
    }

    [Fact]
    public void Escape_ClosesTheInventoryOnly_ThenOpensTheMenu_AndClosingTheBoxWindowLetsTheBoxGo()
    {
        using var g = new SoloGame();
        g.Press(Key.Tab);
        Assert.True(Korrin.Hud!.IsPanelOpened("Inventory"));
        g.Press(Key.Escape);
        Assert.False(Korrin.Hud.IsPanelOpened("Inventory"));
        // Checked between the two key presses because one Escape must not both close the inventory
        // and open the menu.
        Assert.False(Korrin.Hud.IsPanelOpened(PanelsManager.InGameMenuPanel));
        g.Press(Key.Escape);
        Assert.True(Korrin.Hud.IsPanelOpened(PanelsManager.InGameMenuPanel));
        // A third Escape puts the menu away, so that the box below is opened from a clear screen.
        g.Press(Key.Escape);

        var box = OpenBoxWithAStack(g);
        // Shows that opening registers the character's inventory with the box; without it, the
        // empty list of openers after closing would prove nothing.
        Assert.Contains(g.Character.inventory!, box.Openers);
        g.Press(Key.Escape);
        Assert.False(Korrin.Hud.IsPanelOpened("InventoryTrade"));
        Assert.False(Korrin.Hud.IsPanelOpened(PanelsManager.InGameMenuPanel));
        Assert.Empty(box.Openers);
        // The link between character and box is held on both sides, so both ends are checked: one
        // left behind would keep them tied after the window is gone.
        Assert.Null(g.Character.inventory!.PeerTrade);
        Assert.Null(box.characterTemp);
    }

    [Fact]
    public void TheBoxWindow_IsHeadedWithWhatWasOpened()
    {
        using var g = new SoloGame();
        // Opens a box, reads its heading and closes it again with Escape, so that the next call
        // starts with no window open. The title is copied out before closing.
        string Opened(ItemStocker box)
        {
            g.Character.Transform.Position = box.Transform.Position + new Vector3(0.8f, 0.1f, 0);
            g.Game.Step();
            g.Character.Interactive(box.GameObject);
            g.Game.Test.Seconds(0.3f);
            Assert.True(Korrin.Hud!.IsPanelOpened("InventoryTrade"));
            var title = Korrin.Hud.BoxTitle()!.Text;
            g.Press(Key.Escape);
            return title;
        }

        var boxes = g.World.FindObjectsOfType<ItemStocker>().Where(b => b.OpenByInteraction).ToList();
        // The three picks are a box with a cooker, one whose object name starts with BoxBuilder,
        // and one that is neither. The last must exclude both earlier cases, or First could return
        // a box with a special heading.
        Assert.Equal("CAMPFIRE", Opened(boxes.First(b => b.GetComponent<ItemCooker>() != null)));
        Assert.Equal("BUILDER'S CHEST", Opened(boxes.First(b => b.GameObject.Name.StartsWith("BoxBuilder", StringComparison.Ordinal))));
        Assert.Equal("STORAGE BOX", Opened(boxes.First(b => b.GetComponent<ItemCooker>() == null && !b.GameObject.Name.StartsWith("BoxBuilder", StringComparison.Ordinal))));
    }

    [Fact]
    public void TheGroundList_ShowsPilesInReach_AndDraggingOneOntoTheOwnListPicksItUp()
    {
        using var g = new SoloGame();
        var inventory = g.Character.inventory!;
        var near = Pile(g, "ItemAmmo9mm", 12, new Vector3(0.8f, 0, 0));
        // Lies 8 units away, out of reach, and must not be listed; the Single check below fails if
        // it is.
        Pile(g, "ItemKnife", 1, new Vector3(8, 0, 0));
        g.Press(Key.Tab);

        var ground = OpenList<GUIItemGroundLoader>(g);
        var cell = Assert.Single(Shown(ground));
        Assert.Same(near, cell.Item!.Item);
        Assert.Equal("12", cell.Num!.Text);
        Assert.Equal(ItemIconKind.Ammo, cell.Picture!.Kind);
        // Counts by the template's item, since the spawned pile is an object of its own and is
        // destroyed when picked up.
        var before = inventory.GetItemNum(Korrin.itemManager!.GetItemDataByTemplate("ItemAmmo9mm"));

        var own = OpenList<GUIPlayerItemLoader>(g).GetComponent<ScrollArea>()!.Rect;
        ScriptDrag(g, cell.Icon!.Rect.Center, new Vector2(own.Center.X, own.Bottom - 10));
        g.Game.Test.Seconds(1f);

        Assert.Equal(before + 12, inventory.GetItemNum(Korrin.itemManager!.GetItemDataByTemplate("ItemAmmo9mm")));
        Assert.True(near.IsDestroyed);
        Assert.Empty(Shown(ground));
    }

    [Fact]
    public void TheGroundList_FollowsWhichPileLiesThereAndItsCount_AndAStaleCellPicksNothingUp()
    {
        using var g = new SoloGame();
        var first = Pile(g, "ItemAmmo9mm", 12, new Vector3(0.8f, 0, 0));
        g.Press(Key.Tab);
        var ground = OpenList<GUIItemGroundLoader>(g);

        // Changes the pile while the list is open, so the cell has to refresh its number although
        // the pile itself is still the same object.
        first.Quantity = 5;
        g.Game.Step();
        Assert.Equal("5", Shown(ground).Single().Num!.Text);

        // Another pile of the same kind in its place: the cell points at the new one.
        first.RemoveItem();
        // Same template and same offset as the first pile, so a list that compared just kind or
        // place would miss the change. Object identity is what tells them apart.
        var second = Pile(g, "ItemAmmo9mm", 7, new Vector3(0.8f, 0, 0));
        g.Game.Step();
        g.Game.Step();
        Assert.Same(second, Shown(ground).Single().Item!.Item);

        // A record kept from before points at a pile that is gone: asking for it does nothing.
        var stale = new ItemCollector { Item = first, ItemIndex = first.ItemIndex, Num = 12 };
        // Calls the rule directly, because the open list no longer offers a cell for the old pile.
        // The second pile must survive, which shows that the request is not passed on to a similar
        // pile nearby.
        InventoryDragRules.PickUp(g.Character.inventory!, stale);
        g.Game.Test.Seconds(0.3f);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void ADeadPlayersBackpack_ShowsOnTheGroundList_AndARightClickOpensItLikeABox()
    {
        using var g = new SoloGame();
        var inventory = g.Character.inventory!;
        // Stays in use to the end of the test, since the managers are needed both for the
        // templates and for the spawn request.
        using var hub = Korrin.Use(g.World);
        var ammo = Korrin.itemManager!.GetItemDataByTemplate("ItemAmmo9mm")!;
        var apple = Korrin.itemManager.GetItemDataByTemplate("ItemApple")!;
        // The first section lists the item ids and the second their counts in the same order: 30
        // of the ammunition and 2 apples. The check of the names further down relies on this
        // order.
        var o = Korrin.gameNetwork!.RequestSpawnBackpack(new TemplateRef("DeadBackpack"), ammo.ItemID + "," + apple.ItemID + ",|30,2,|-1,-1,|-1,-1,|",
            g.Character.Transform.Position + new Vector3(0.8f, 0, 0), Quaternion.Identity)!;
        var backpack = o.GetComponent<ItemBackpack>()!;
        g.Press(Key.Tab);

        var cell = Assert.Single(Shown(OpenList<GUIItemGroundLoader>(g)));
        Assert.Same(backpack, cell.Item!.Item);
        Assert.Equal(ItemIconKind.Backpack, cell.Picture!.Kind);
        Click(g, cell.Icon!.Rect.Center, MouseButton.Right);

        Assert.True(Korrin.Hud!.IsPanelOpened("InventoryTrade"));
        var stock = OpenList<GUIIStockItemLoader>(g);
        // The trade window must show the backpack's own inventory, not a copy, so that taking from
        // the window takes from the backpack.
        Assert.Same(backpack.Box, stock.currentInventory);
        Assert.Equal([ammo.ItemName, apple.ItemName], Shown(stock).Select(c => c.Name!.Text));

        // One unit of the apples, through the action window: click the cell, then "Take".
        Click(g, Shown(stock)[1].Icon!.Rect.Center);
        var actions = TooltipsManager.Of(g.World)!.Using!;
        Assert.True(actions.IsShown);
        // The window's button list can hold inactive buttons, so just the active ones are searched
        // for the caption.
        Click(g, actions.Buttons.Single(b => b.GameObject.ActiveSelf && b.Text == "Take"));
        // Two apples make the prompt start at 2; one click on minus brings it to 1, so one is
        // taken and one stays.
        Click(g, Prompt(g).GetComponentsInChildren<Button>().Single(b => b.Text == "-"));
        Click(g, Prompt(g).GetComponentsInChildren<Button>().Single(b => b.Text == "OK"));
        Assert.Equal(1, inventory.GetItemNum(apple));
        Assert.Equal(1, backpack.Box!.GetItemNum(apple));
    }

    [Fact]
    public void RestingOnACell_ShowsItsDetailsBelowThePointerAfterAMoment_AndTheUseButtonTakesTheGunInHand()
    {
        using var g = new SoloGame();
        var inventory = GiveItems(g, 3);
        g.Press(Key.Tab);
        var list = OpenList<GUIPlayerItemLoader>(g);
        // Needs an item with a first-person part that is not yet in use, so that the Use action
        // below makes a visible change. Depends on the character having such an item once the
        // first three kinds are added.
        var cell = Shown(list).First(c => c.Item!.Item!.ItemFPS is not null && !c.Item.InUse);
        var slot = cell.Item!;
        var details = TooltipsManager.Of(g.World)!.Details!;
        var at = cell.Icon!.Rect.Center;

        var t = g.World.Time.Time;
        g.Keys.Move(at, at, t, t + 0.02f);
        // The details are still hidden after 0.1 s and must be up after 0.4 s in total, so the
        // delay may be tuned between those two without breaking this test.
        g.Game.Test.Seconds(0.1f);
        Assert.False(details.IsShown);
        g.Game.Test.Seconds(0.3f);
        Assert.True(details.IsShown);
        Assert.Equal(slot.Item!.ItemName, details.Header!.Text);
        Assert.Contains("Count: " + slot.Num, details.Content!.Text);
        // Ties the window's top edge to the pointer's height plus the shared constant; the final 1
        // is a number of decimal places.
        Assert.Equal(at.Y + TooltipsManager.BelowPointer, details.GetComponent<RectLayout>()!.Rect.Y, 1);

        Click(g, at);
        var actions = TooltipsManager.Of(g.World)!.Using!;
        Assert.True(actions.IsShown);
        Assert.False(details.IsShown);
        // Actions and Buttons run in parallel: entry 0 names what button 0 does, which the click
        // below depends on.
        Assert.Equal(ItemAction.Use, actions.Actions[0]);
        Click(g, actions.Buttons[0]);
        Assert.False(actions.IsShown);
        Assert.True(slot.InUse);
        // Single also proves that no other item is in use at the same time.
        Assert.Same(slot, inventory.Items.Single(s => s.InUse));
    }

    /// <summary>
    /// KindOf is given just the template name here, so no game or content is loaded. Renaming a
    /// template can therefore change its picture.
    /// </summary>
    [Theory]
    [InlineData("ItemPistol9mm", ItemIconKind.Pistol)]
    [InlineData("ItemShotgun12", ItemIconKind.Rifle)]
    [InlineData("ItemAmmo12Gauge", ItemIconKind.Ammo)]
    [InlineData("ItemMachete", ItemIconKind.Blade)]
    [InlineData("ItemFireAxe", ItemIconKind.Blunt)]
    [InlineData("ItemMolotov", ItemIconKind.Grenade)]
    [InlineData("ItemCannedBeans", ItemIconKind.Food)]
    [InlineData("ItemDirtyWater", ItemIconKind.Drink)]
    [InlineData("ItemPainkillers", ItemIconKind.Medicine)]
    [InlineData("ItemMilitaryHelmet", ItemIconKind.Headwear)]
    [InlineData("ItemBallisticVest", ItemIconKind.Vest)]
    [InlineData("ItemCombatBoots", ItemIconKind.Footwear)]
    [InlineData("ItemSmallBackpack", ItemIconKind.Backpack)]
    [InlineData("ItemCampfire", ItemIconKind.Building)]
    [InlineData("ItemRope", ItemIconKind.Material)]
    [InlineData("ItemFlashlight", ItemIconKind.Light)]
    [InlineData("ItemStorageBox", ItemIconKind.Crate)]
    public void ItemPictures_AreChosenByTheKindOfItem(string template, ItemIconKind expected) =>
        Assert.Equal(expected, ItemIcon.KindOf(template));

    [Fact]
    public void EveryShippedItemHasAPictureOfItsKind_AndTheCellsDrawIt()
    {
        using var g = new SoloGame();
        using var _ = Korrin.Use(g.World);
        // Crate is taken as the sign that an item has no picture of its own, and the storage box
        // is the one item allowed to have it. A newly shipped item that ends up as Crate appears
        // in this list and fails the test by name.
        var generic = Korrin.itemManager!.ItemsList.Where(i => ItemIcon.KindOf(i) == ItemIconKind.Crate).Select(i => i.GameObject.TemplateName);
        Assert.Equal(["ItemStorageBox"], generic);

        GiveItems(g, 2);
        g.Press(Key.Tab);
        var shapes = UiSystem.Of(g.World).DrawList.Commands.ToArray().Count(c => c.Kind is UiCommandKind.Fill or UiCommandKind.Ellipse);
        g.Press(Key.Tab);
        // Counted in the same game after closing the screen, so shapes drawn by the rest of the
        // interface cancel out. With 10 shapes closed, at least 17 are needed when open.
        var closed = UiSystem.Of(g.World).DrawList.Commands.ToArray().Count(c => c.Kind is UiCommandKind.Fill or UiCommandKind.Ellipse);
        Assert.True(shapes > closed + 2 * 3, $"{shapes} shapes with the screen open, {closed} closed");
    }
}

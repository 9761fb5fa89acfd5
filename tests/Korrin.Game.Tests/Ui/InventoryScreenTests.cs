using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;
using static Korrin.Game.Ui.InventoryDragRules;

public class InventoryScreenTests
{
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

    private static CharacterInventory GiveItems(SoloGame g, int kinds)
    {
        var inventory = g.Character.inventory!;
        using var _ = Korrin.Use(g.World);
        foreach (var item in Korrin.itemManager!.ItemsList.Take(kinds)) inventory.AddItemByItemData(item, 2, -1, -1);
        g.Game.Step();
        return inventory;
    }

    /// <summary>Presses the left button at <paramref name="from"/> and lets it go at <paramref name="to"/> within 0.7 s from now.</summary>
    private static void ScriptDrag(SoloGame g, Vector2 from, Vector2 to)
    {
        var t = g.World.Time.Time;
        g.Keys.Move(from, from, t, t + 0.05f)
            .Hold(MouseButton.Left, t + 0.1f, t + 0.7f)
            .Move(from, to, t + 0.2f, t + 0.5f);
    }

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
        var listed = inventory.Items.Where(s => s is { Num: > 0, Item: not null } && !(s.Item.HideOnUse && s.EquipIndex != -1)).ToList();
        Assert.Equal(listed.Count, shown.Count);
        Assert.All(shown, c => Assert.Equal(c.Item!.Item!.ItemName, c.Name!.Text));
        var body = g.World.FindObjectOfType<GUIItemEquippedLoader>()!;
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
        var cell = list.Cells.First(c => c.GameObject.ActiveInHierarchy && c.Item!.Shortcut != 2);
        var slot = cell.Item!;
        var button = g.World.FindObjectOfType<ShortcutBar>()!.Cells[2];
        var from = cell.Icon!.Rect.Center;
        var to = button.Icon!.Rect.Center;

        ScriptDrag(g, from, to);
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
        var box = g.World.FindObjectsOfType<ItemStocker>().First(b => b.inventory is { } i && i.Items.Any(s => s is { Num: > 0, Item: not null }));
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
        var to = new Vector2(own.GetComponent<ScrollArea>()!.Rect.Center.X, own.GetComponent<ScrollArea>()!.Rect.Bottom - 10);

        ScriptDrag(g, from, to);
        g.Game.Test.Seconds(1f);

        Assert.Equal(before + count, inventory.GetItemNum(item));
        Assert.DoesNotContain(box.inventory!.Items, s => ReferenceEquals(s.Item, item) && s.Num > 0);
    }
}

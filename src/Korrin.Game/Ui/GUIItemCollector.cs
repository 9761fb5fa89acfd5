using System.Globalization;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// One cell of an inventory screen: shows a slot (picture, name, count and, on shortcut buttons,
/// the key), drags it with the mouse (the item's name follows the pointer) and takes drops of
/// other cells, which <see cref="InventoryDragRules"/> turns into inventory requests. Resting the
/// pointer on a cell shows the item's details; a click opens its actions; a right click does the
/// first of them (put on or use an own item, pick up a ground pile, take from a box).
/// </summary>
public class GUIItemCollector : Component, IDragReceiver, IDropReceiver, IPointerHoverReceiver, IClickReceiver
{
    /// <summary>The slot shown; not owned. None for an empty cell.</summary>
    public ItemCollector? Item;

    /// <summary>The inventory the slot belongs to; none for ground cells.</summary>
    public CharacterInventory? currentInventory;

    /// <summary>The list kind of the cell (see <see cref="InventoryDragRules"/>).</summary>
    public string Type = InventoryDragRules.Inventory;

    /// <summary>The cell's background.</summary>
    public Image? Icon;

    /// <summary>The item's picture.</summary>
    public ItemIcon? Picture;
    public Label? Num;
    public new Label? Name;

    /// <summary>The body slot an equipment cell stands for.</summary>
    public ItemSticker? Sticker;

    /// <summary>The shortcut number a shortcut button stands for.</summary>
    public int ShortcutIndex = -1;

    /// <summary>A cell with nothing in it, dimmed.</summary>
    public static readonly Vector4 EmptyColor = new(0.12f, 0.13f, 0.16f, 0.85f);

    public static readonly Vector4 FullColor = new(0.22f, 0.3f, 0.4f, 0.95f);

    private bool _hovered;
    private ItemCollector? _shown;
    private ItemData? _shownItem;
    private int _shownNum = int.MinValue;

    public void SetItemCollector(ItemCollector? slot)
    {
        Item = slot;
        Refresh();
    }

    /// <summary>Writes the slot's name and count into the labels when they changed.</summary>
    public void Refresh()
    {
        var num = Item is { Item: not null } ? Item.Num : 0;
        // Ground records are reused for other piles, so the item is compared too.
        if (ReferenceEquals(_shown, Item) && ReferenceEquals(_shownItem, Item?.Item) && _shownNum == num) return;
        _shown = Item;
        _shownItem = Item?.Item;
        _shownNum = num;
        var full = Item is { Item: not null } && num > 0;
        if (Icon != null) Icon.Color = full ? FullColor : EmptyColor;
        if (Picture != null) Picture.Item = full ? Item!.Item : null;
        if (Name != null) Name.Text = full ? Item!.Item!.ItemName : "";
        if (Num != null) Num.Text = full && num > 1 ? num.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OnDragStart(PointerEvent e)
    {
        if (Item is not { Item: not null } slot) return;
        e.Visual = new DragVisual { Text = slot.Item.ItemName, Color = new Vector4(0.35f, 0.5f, 0.7f, 0.85f), Size = new Vector2(64, 64) };
    }

    public void OnDrag(PointerEvent e) { }

    public void OnDragEnd(PointerEvent e) { }

    public void OnDrop(PointerEvent e) =>
        InventoryDragRules.Apply(e.Dragged?.GetComponent<GUIItemCollector>(), this, Type, currentInventory != null);

    public void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        TooltipsManager.Of(World)?.Hover(this);
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        TooltipsManager.Of(World)?.Unhover(this);
    }

    /// <summary>A click (press and release without dragging) opens the item's actions under the pointer.</summary>
    public void OnClick(PointerEvent e) => TooltipsManager.Of(World)?.Select(this, e.Position);

    protected override void OnDisable()
    {
        if (!_hovered) return;
        _hovered = false;
        TooltipsManager.Of(World)?.Unhover(this);
    }

    protected override void Update()
    {
        if (!_hovered || Item is not { Item: not null }) return;
        if (World.GetService<InputState>()?.GetMouseButtonDown(MouseButton.Right) != true) return;
        ItemActions.RunFirst(this);
    }

    /// <summary>Builds a cell object under <paramref name="parent"/>: a box with the name and the count.</summary>
    public static GUIItemCollector Create(GameObject parent, string name, Vector2 size)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(Vector2.Zero, Vector2.Zero, size);
        var back = o.AddComponent<Image>();
        back.OutlineColor = new Vector4(1, 1, 1, 0.25f);
        var cell = o.AddComponent<GUIItemCollector>();
        cell.Icon = back;
        var picture = cell.World.CreateObject("Picture");
        picture.SetParent(o, worldPositionStays: false);
        var pictureLayout = picture.AddComponent<RectLayout>();
        cell.Picture = picture.AddComponent<ItemIcon>();
        // A wide cell (a body slot) shows the picture at its right end, a square one above the name.
        var wide = size.X > size.Y * 2;
        if (wide) pictureLayout.Pin(new Vector2(1, 0.5f), new Vector2(-3, 0), new Vector2(size.Y - 4, size.Y - 4));
        else
        {
            pictureLayout.Stretch(4);
            pictureLayout.Size = new Vector2(-8, -24);
            pictureLayout.Position = new Vector2(0, -8);
        }
        cell.Name = AddLabel(o, "Name", wide ? TextAlign.Right : TextAlign.Bottom, 11, new Vector4(0.95f, 0.96f, 1f, 1f));
        if (wide && cell.Name.GetComponent<RectLayout>() is { } nameLayout)
        {
            nameLayout.Size = new Vector2(-6 - size.Y, -6);
            nameLayout.Position = new Vector2(-size.Y / 2, 0);
        }
        cell.Num = AddLabel(o, "Num", TextAlign.TopRight, 13, new Vector4(1f, 0.85f, 0.35f, 1f));
        cell.Refresh();
        return cell;
    }

    /// <summary>A label filling the cell with a small margin.</summary>
    public static Label AddLabel(GameObject cell, string name, TextAlign align, float size, Vector4 color)
    {
        var o = cell.World.CreateObject(name);
        o.SetParent(cell, worldPositionStays: false);
        o.AddComponent<RectLayout>().Stretch(3);
        var label = o.AddComponent<Label>();
        label.Align = align;
        label.FontSize = size;
        label.Color = color;
        label.Rich = false;
        return label;
    }
}

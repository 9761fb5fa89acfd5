using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The body slots of the local character, one cell per sticker in a column: each shows the slot
/// worn there. Dropping an own item on a cell puts it on that body slot; dragging a worn item
/// to the inventory list takes it off. The cells are bound anew when the playing character
/// changes; a reset forgets the bindings and never touches the inventory's slot records.
/// </summary>
public class GUIItemEquippedLoader : Component
{
    public Vector2 CellSize = new(160, 30);
    public float Spacing = 3;

    private const string SlotCaption = "Slot";

    private readonly List<GUIItemCollector> _cells = [];
    private CharacterInventory? _boundTo;

    public IReadOnlyList<GUIItemCollector> Cells => _cells;

    protected override void Update()
    {
        var local = InventoryDragRules.LocalInventory();
        if (!ReferenceEquals(local, _boundTo)) Bind(local);
        if (local == null) return;
        foreach (var cell in _cells)
            cell.SetItemCollector(cell.Sticker is { } s ? local.GetItemCollectorByEquipIndex(s.Index) : null);
    }

    /// <summary>Makes one cell per body slot of <paramref name="local"/>, reusing cells already made.</summary>
    private void Bind(CharacterInventory? local)
    {
        _boundTo = local;
        RestEquipShortcut();
        if (local == null) return;
        var stickers = local.itemStickers;
        for (var i = 0; i < stickers.Length; i++)
        {
            var cell = i < _cells.Count ? _cells[i] : AddCell(i);
            cell.GameObject.SetActive(true);
            cell.Sticker = stickers[i];
            cell.currentInventory = local;
            if (cell.GameObject.FindChild(SlotCaption)?.GetComponent<Label>() is { } caption) caption.Text = SlotName(stickers[i]);
        }
    }

    /// <summary>Forgets the shown slots and stickers; the slot records stay as the inventory has them.</summary>
    public void RestEquipShortcut()
    {
        foreach (var cell in _cells)
        {
            cell.Sticker = null;
            cell.SetItemCollector(null);
            cell.GameObject.SetActive(false);
        }
    }

    /// <summary>The caption a player reads under a body slot: plain words for the slot's kind.</summary>
    internal static string SlotName(ItemSticker s) => s.equipType switch
    {
        EquipType.PrimaryUse => "In hands",
        EquipType.Head => "Head",
        EquipType.Armor => "Body armour",
        EquipType.BackPack => "Backpack",
        EquipType.Foot => "Feet",
        EquipType.FPSItemView => "Held (view)",
        EquipType.PrimaryGun => "Primary gun",
        EquipType.SecondaryGun => "Sidearm",
        EquipType.MeleeWeapon => "Melee",
        EquipType.Grenade => "Grenade",
        EquipType.Use => "Tool",
        _ => s.Tag.Length > 0 ? s.Tag : s.equipType.ToString(),
    };

    private GUIItemCollector AddCell(int index)
    {
        var cell = GUIItemCollector.Create(GameObject, "BodySlot", CellSize);
        cell.Type = InventoryDragRules.Equipment;
        cell.GetComponent<RectLayout>()!.Position = new Vector2(0, (CellSize.Y + Spacing) * index);
        GUIItemCollector.AddLabel(cell.GameObject, SlotCaption, TextAlign.Left, 11, new Vector4(0.65f, 0.7f, 0.78f, 1));
        if (cell.Name != null) cell.Name.Align = TextAlign.Right;
        _cells.Add(cell);
        return cell;
    }
}

/// <summary>
/// The shortcut bar on the HUD: one button per number key, showing the key and the item bound
/// to it. Dropping an own item on a button binds it to that key; the item that had the key
/// takes the dropped item's old one.
/// </summary>
public class ShortcutBar : Component
{
    public int Count = 9;
    public Vector2 CellSize = new(64, 52);
    public float Spacing = 4;

    private readonly List<GUIItemCollector> _cells = [];

    public IReadOnlyList<GUIItemCollector> Cells => _cells;

    protected override void Start()
    {
        for (var i = 0; i < Count; i++)
        {
            var cell = GUIItemCollector.Create(GameObject, "Shortcut", CellSize);
            cell.Type = InventoryDragRules.Shortcut;
            cell.ShortcutIndex = i;
            cell.GetComponent<RectLayout>()!.Position = new Vector2((CellSize.X + Spacing) * i, 0);
            var key = GUIItemCollector.AddLabel(cell.GameObject, "Key", TextAlign.TopLeft, 12, new Vector4(1, 1, 1, 0.8f));
            key.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            _cells.Add(cell);
        }
    }

    protected override void Update()
    {
        var local = InventoryDragRules.LocalInventory();
        foreach (var cell in _cells)
        {
            cell.currentInventory = local;
            cell.SetItemCollector(local?.GetItemCollectorByShortCutIndex(cell.ShortcutIndex));
        }
    }
}

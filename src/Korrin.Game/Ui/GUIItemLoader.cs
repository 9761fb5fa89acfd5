using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A list of inventory cells, <see cref="Size"/> to a row from the top-left corner of
/// <see cref="Canvas"/> (a scroll area's content). It rebuilds when the shown inventory's
/// change counter moves, so an open screen costs nothing while nothing changes. Dropping a cell
/// on the empty part of the list trades the whole stack into the shown inventory.
/// </summary>
public class GUIItemLoader : Component, IDropReceiver
{
    public RectLayout? Canvas;
    public int Size = 5;
    public float Spacing = 3;
    public Vector2 CellSize = new(72, 60);
    public string Type = InventoryDragRules.Inventory;
    public CharacterInventory? currentInventory;

    /// <summary>The inventory's change counter at the last rebuild.</summary>
    public int updateTmp = int.MinValue;

    private readonly List<GUIItemCollector> _cells = [];

    public IReadOnlyList<GUIItemCollector> Cells => _cells;

    protected override void OnEnable() => UpdateGUIInventory();

    protected override void Update() => UpdateFunction();

    public void UpdateFunction()
    {
        if (currentInventory == null)
        {
            if (_cells.Count > 0) Clear();
            return;
        }
        if (currentInventory.UpdateCount == updateTmp) return;
        UpdateGUIInventory();
    }

    /// <summary>
    /// Lists every slot holding at least one unit; an item that hides while worn is left out
    /// while it is on the body.
    /// </summary>
    public void UpdateGUIInventory()
    {
        if (currentInventory == null || Canvas == null) return;
        updateTmp = currentInventory.UpdateCount;
        ShowSlots(currentInventory.Items);
    }

    /// <summary>Shows the slots that <see cref="Lists"/> lets through, reusing the cells made before.</summary>
    protected void ShowSlots(IReadOnlyList<ItemCollector> slots)
    {
        if (Canvas == null) return;
        var shown = 0;
        for (var i = 0; i < slots.Count; i++) // not foreach: the interface's enumerator would be garbage each rebuild
        {
            var slot = slots[i];
            if (!Lists(slot)) continue;
            var cell = shown < _cells.Count ? _cells[shown] : AddCell(shown);
            cell.GameObject.SetActive(true);
            cell.Type = Type;
            cell.currentInventory = currentInventory;
            cell.SetItemCollector(slot);
            shown++;
        }
        for (var i = shown; i < _cells.Count; i++) _cells[i].GameObject.SetActive(false);
        var rows = (shown + Size - 1) / Math.Max(1, Size);
        Canvas.Size = Canvas.Size with { Y = (CellSize.Y + Spacing) * Math.Max(1, rows) + Spacing };
    }

    /// <summary>A slot gets a cell when it holds units of a known item, unless it is worn and its item hides while worn.</summary>
    protected virtual bool Lists(ItemCollector slot) =>
        slot.Num >= 1 && slot.Item != null && slot.ItemIndex >= 0 && !(slot.Item.HideOnUse && slot.EquipIndex != -1);

    /// <summary>Hides every cell.</summary>
    public void Clear()
    {
        foreach (var cell in _cells)
        {
            cell.SetItemCollector(null);
            cell.GameObject.SetActive(false);
        }
    }

    /// <summary>A new cell at list position <paramref name="index"/>; cells are kept and reused.</summary>
    private GUIItemCollector AddCell(int index)
    {
        var cell = GUIItemCollector.Create(Canvas!.GameObject, "Cell", CellSize);
        var column = index % Math.Max(1, Size);
        var row = index / Math.Max(1, Size);
        cell.GetComponent<RectLayout>()!.Position = new Vector2(Spacing + (CellSize.X + Spacing) * column, Spacing + (CellSize.Y + Spacing) * row);
        _cells.Add(cell);
        return cell;
    }

    public virtual void OnDrop(PointerEvent e) =>
        InventoryDragRules.Apply(e.Dragged?.GetComponent<GUIItemCollector>(), null, Type, currentInventory != null);
}

/// <summary>The own inventory list: always shows the local player's inventory.</summary>
public class GUIPlayerItemLoader : GUIItemLoader
{
    protected override void Update()
    {
        currentInventory = InventoryDragRules.LocalInventory();
        UpdateFunction();
    }
}

/// <summary>
/// The second list: the storage box ("Stock") the local player has open. The HUD also sends
/// it "OpenInventory" with the box when the server lets the player open one.
/// </summary>
public class GUIIStockItemLoader : GUIItemLoader
{
    public GUIIStockItemLoader() => Type = InventoryDragRules.Stock;

    public void OpenInventory(GameObject? box)
    {
        Type = InventoryDragRules.Stock;
        currentInventory = box != null ? box.GetComponent<CharacterInventory>() : null;
        UpdateGUIInventory();
    }

    /// <summary>
    /// Follows the box the local player has open: the HUD's message may come while the page is
    /// still closed, and a box link that ends empties the list.
    /// </summary>
    /// <summary>The box window closed (Escape, Tab, the close button, walking away): the server hears it and lets the box go.</summary>
    protected override void OnDisable() => InventoryDragRules.LocalInventory()?.CloseStock();

    protected override void Update()
    {
        var box = InventoryDragRules.LocalInventory()?.PeerTrade;
        if (!ReferenceEquals(box, currentInventory))
        {
            currentInventory = box;
            updateTmp = int.MinValue;
        }
        UpdateFunction();
    }
}

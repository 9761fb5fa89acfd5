using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The ground list: the piles and backpacks lying within <see cref="Reach"/> of the local
/// character, one cell each. A cell's slot points at the world item itself, so dragging it into
/// the inventory asks the server for that pile, and a backpack's cell can open it like a box.
/// The list is rebuilt only when the piles around change (which ones, in which order, or how
/// many units one holds); a frame in which nothing changed allocates nothing.
/// </summary>
public class GUIItemGroundLoader : GUIItemLoader
{
    /// <summary>Farthest a pile may lie from the character to be listed, metres: as far as the interaction reaches.</summary>
    public float Reach = CharacterSystem.InteractReach;

    // The records the cells show, reused from one listing to the next.
    private readonly List<ItemCollector> _records = [];
    private readonly List<ItemCollector> _around = [];

    public GUIItemGroundLoader() => Type = InventoryDragRules.Ground;

    /// <summary>The records listed now (one per pile around).</summary>
    public IReadOnlyList<ItemCollector> Around => _around;

    protected override void OnEnable() => Forget();

    protected override void OnDisable() => Forget();

    /// <summary>Drops the last listing, so the list is made afresh when next shown.</summary>
    private void Forget()
    {
        _around.Clear();
        Clear();
    }

    protected override void Update()
    {
        var local = InventoryDragRules.LocalInventory();
        if (local == null) return;
        if (Scan(local.Transform.Position)) ShowSlots(_around);
    }

    /// <summary>A drop on the ground list is taken by the <see cref="DropItemArea"/> beside it (the item goes to the ground).</summary>
    public override void OnDrop(PointerEvent e) { }

    /// <summary>Ground records need no inventory: a backpack (no index of the database) is listed too.</summary>
    protected override bool Lists(ItemCollector slot) => slot.Num >= 1 && slot.Item != null && (slot.ItemIndex >= 0 || slot.Item is ItemBackpack);

    /// <summary>
    /// Looks at the items around <paramref name="here"/>; true when the listing changed (another
    /// pile, another order, another count), in which case <see cref="Around"/> holds the new one.
    /// </summary>
    private bool Scan(Vector3 here)
    {
        var db = Korrin.itemManager;
        var piles = ItemData.EnabledIn(World);
        var count = 0;
        var changed = false;
        for (var i = 0; i < piles.Count; i++)
        {
            var pile = piles[i];
            if (pile.IsDestroyed || pile.GameObject.IsDestroyed || IsDefinition(db, pile)) continue;
            if (Vector3.Distance(pile.Transform.Position, here) > Reach) continue;
            var num = Units(pile);
            if (count < _around.Count && ReferenceEquals(_around[count].Item, pile) && _around[count].Num == num)
            {
                count++;
                continue;
            }
            changed = true;
            var record = Record(count);
            record.Item = pile;
            record.ItemIndex = pile.ItemIndex;
            record.Num = num;
            record.NumTag = pile.NumTag;
            if (count < _around.Count) _around[count] = record;
            else _around.Add(record);
            count++;
        }
        if (count < _around.Count)
        {
            _around.RemoveRange(count, _around.Count - count);
            changed = true;
        }
        return changed;
    }

    private ItemCollector Record(int index)
    {
        while (_records.Count <= index) _records.Add(new ItemCollector());
        return _records[index];
    }

    /// <summary>Units a pile holds; for a backpack that opens like a box, the stacks inside as this peer last saw them.</summary>
    public static int Units(ItemData pile) =>
        pile is ItemBackpack { Box: { } box } ? Math.Max(1, box.Items.Count) : pile.Quantity;

    private static bool IsDefinition(ItemManager? db, ItemData pile) =>
        db != null && ReferenceEquals(db.GetItem(pile.ItemIndex), pile);
}

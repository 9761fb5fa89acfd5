namespace Korrin.Game.Items;

/// <summary>
/// The slot list of an inventory and its rules: stacking onto the slot that already holds an
/// item, the occupied-slot limit, taking units out, finding slots and binding shortcuts. It
/// knows nothing of body slots, the network or the item database: the inventory that owns it
/// looks definitions up, equips new slots and unequips emptied ones around these calls.
/// </summary>
public sealed class InventorySlots
{
    /// <summary>The slots, in order; a slot leaves the list when its last unit goes.</summary>
    public List<ItemCollector> Items { get; set; } = [];

    /// <summary>The number of slots that hold an item; the slot limit counts these.</summary>
    public int OccupiedCount
    {
        get
        {
            var n = 0;
            foreach (var slot in Items)
                if (slot.Item != null) n++;
            return n;
        }
    }

    /// <summary>No new slot fits under <paramref name="limit"/> (null: no limit applies).</summary>
    public bool IsFull(int? limit) => limit is { } most && OccupiedCount >= most;

    /// <summary>Both are set and carry the same identifier.</summary>
    public static bool SameItem(ItemData? a, ItemData? b) => a != null && b != null && a.ItemID == b.ItemID;

    // ---- adding ----

    /// <summary>
    /// Adds units of a database definition: onto the first slot holding it when it stacks,
    /// else into a new slot unless <paramref name="limit"/> is reached. A non-stacking item
    /// takes one unit whatever was asked. <paramref name="matchIndex"/> matches slots by item
    /// index alone instead of by identifier. Returns the slot that took the units (null when
    /// none did) and whether it is new.
    /// </summary>
    public (ItemCollector? Slot, bool Created) Add(ItemData definition, int num, int numtag, int shortcut, bool matchIndex, int? limit)
    {
        foreach (var slot in Items)
        {
            // Every slot's ItemIndex is its definition's index, so comparing it first skips most text comparisons.
            var same = slot.ItemIndex == definition.ItemIndex && slot.Item != null && (matchIndex || SameItem(slot.Item, definition));
            if (!same) continue;
            if (!definition.Stack) break;
            slot.Num = SaturatingAdd(slot.Num, num);
            return (slot, false);
        }
        if (IsFull(limit)) return (null, false);

        var added = new ItemCollector
        {
            Item = definition,
            ItemIndex = definition.ItemIndex,
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = definition.Stack ? num : 1,
        };
        Items.Add(added);
        return (added, true);
    }

    /// <summary>Would an add of the definition succeed: it stacks onto a slot it has, or a new slot fits.</summary>
    public bool CanAdd(ItemData definition, int? limit) =>
        definition.Stack && Find(definition) is not null || !IsFull(limit);

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // ---- taking out ----

    /// <summary>
    /// Takes up to <paramref name="num"/> units from the slot; asking for more than it holds empties
    /// it. Gives the units taken: 0 for a slot already empty or a count below 1. The slot stays in the
    /// list: the owner unequips it and calls <see cref="Remove"/> once its <see cref="ItemCollector.Num"/> is below 1.
    /// </summary>
    public static int Take(ItemCollector slot, int num)
    {
        if (slot.Num < 1 || num < 1) return 0;
        var taken = Math.Min(slot.Num, num);
        slot.Num -= taken;
        return taken;
    }

    public void Remove(ItemCollector slot) => Items.Remove(slot);

    public void Clear() => Items.Clear();

    // ---- finding ----

    public bool Contains(ItemCollector slot) => Items.Contains(slot);

    /// <summary>The slot at <paramref name="position"/>, or null when there is none.</summary>
    public ItemCollector? At(int position) => position >= 0 && position < Items.Count ? Items[position] : null;

    /// <summary>The first slot holding the item's identifier.</summary>
    public ItemCollector? Find(ItemData? item)
    {
        if (item == null) return null;
        foreach (var slot in Items)
            if (SameItem(slot.Item, item)) return slot;
        return null;
    }

    /// <summary>The first slot with that item index, whether or not it holds an item.</summary>
    public ItemCollector? FindByIndex(int index) => Items.Find(s => s.ItemIndex == index);

    /// <summary>The first slot holding an item of that index.</summary>
    public ItemCollector? FindItemByIndex(int index) => Items.Find(s => s.Item != null && s.ItemIndex == index);

    public ItemCollector? FindByShortcut(int shortcut)
    {
        // Loops rather than a predicate: the screens ask every frame, and a capturing lambda is garbage each call.
        foreach (var s in Items)
            if (s.Shortcut == shortcut) return s;
        return null;
    }

    /// <summary>The first slot worn on the body slot with that index.</summary>
    public ItemCollector? FindByEquipIndex(int index)
    {
        foreach (var s in Items)
            if (s.EquipIndex == index) return s;
        return null;
    }

    /// <summary>True when one slot alone holds at least <paramref name="num"/> units of the item; slots are not summed.</summary>
    public bool HasUnits(ItemData? item, int num) => FindHolding(item, num) is not null;

    /// <summary>The first slot that alone holds at least <paramref name="num"/> units of the item, or null.</summary>
    public ItemCollector? FindHolding(ItemData? item, int num)
    {
        if (num < 1 || item == null) return null;
        foreach (var slot in Items)
            if (slot.ItemIndex == item.ItemIndex && slot.Num >= num && SameItem(slot.Item, item)) return slot;
        return null;
    }

    /// <summary>As <see cref="HasUnits"/>, by item index.</summary>
    public bool HasUnitsByIndex(int index, int num)
    {
        if (num < 1) return false;
        foreach (var slot in Items)
            if (slot.Item != null && slot.ItemIndex == index && slot.Num >= num) return true;
        return false;
    }

    /// <summary>The last entry of the list that is set.</summary>
    public ItemCollector? Latest()
    {
        for (var i = Items.Count - 1; i >= 0; i--)
            if (Items[i] is not null) return Items[i];
        return null;
    }

    /// <summary>Writes every slot's position in the list into it.</summary>
    public void NumberPositions()
    {
        for (var i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
    }

    // ---- rewriting slots ----

    /// <summary>The slot at <paramref name="position"/> now holds the definition, unbound; false when there is no such slot.</summary>
    public bool Put(int position, ItemData definition, int num, int numtag)
    {
        if (At(position) is not { } slot) return false;
        slot.Item = definition;
        slot.ItemIndex = definition.ItemIndex;
        slot.Num = num;
        slot.NumTag = numtag;
        slot.Shortcut = -1;
        return true;
    }

    /// <summary>Exchanges the contents of two slots; the records themselves stay where they are.</summary>
    public static void Swap(ItemCollector slot1, ItemCollector slot2)
    {
        var temp = new ItemCollector();
        Copy(slot1, temp);
        Copy(slot2, slot1);
        Copy(temp, slot2);
    }

    private static void Copy(ItemCollector from, ItemCollector to)
    {
        to.Active = from.Active;
        to.ItemIndex = from.ItemIndex;
        to.Item = from.Item;
        to.Num = from.Num;
        to.NumTag = from.NumTag;
        to.Shortcut = from.Shortcut;
        to.EquipIndex = from.EquipIndex;
    }

    // ---- shortcuts ----

    /// <summary>Binds <paramref name="slot"/> to <paramref name="shortcut"/> and unbinds every other slot from it.</summary>
    public void BindShortcutAlone(ItemCollector slot, int shortcut)
    {
        slot.Shortcut = shortcut;
        foreach (var other in Items)
            if (!ReferenceEquals(other, slot) && other.Shortcut == shortcut) other.Shortcut = -1;
    }

    /// <summary>
    /// The first of <paramref name="shortcutCount"/> shortcut buttons no slot is bound to, for an item
    /// that can be held or worn and would take a new slot; -1 otherwise (or when every button is taken).
    /// </summary>
    public int FreeShortcutFor(ItemData definition, int shortcutCount)
    {
        if (definition.ItemFPS is null && definition.ItemEquip is null) return -1;
        if (Items.Exists(s => s.ItemIndex == definition.ItemIndex && definition.Stack)) return -1;
        for (var k = 0; k < shortcutCount; k++)
            if (!Items.Exists(s => s.Shortcut == k)) return k;
        return -1;
    }
}

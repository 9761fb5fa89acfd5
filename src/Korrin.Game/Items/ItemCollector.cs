namespace Korrin.Game.Items;

/// <summary>
/// One inventory slot. A shared record: the inventory's list owns it, and the body slot that
/// wears it, the memory of the item in the hands and the held first-person item refer to the
/// same instance, so a change made through one of them is seen by all.
/// </summary>
public sealed class ItemCollector
{
    /// <summary>The database's own definition (never a world copy).</summary>
    public ItemData? Item;
    public int Num;

    /// <summary>The tag of the units (rounds loaded for guns); -1 when not set.</summary>
    public int NumTag = -1;

    /// <summary>Set when the slot is rebuilt from a text; the rules do not read it.</summary>
    public bool Active;

    /// <summary>The shortcut button the slot is bound to; -1 for none.</summary>
    public int Shortcut = -1;

    /// <summary>The body slot the item is worn on; -1 when not worn.</summary>
    public int EquipIndex = -1;

    /// <summary>Reserved mode number.</summary>
    public int EquipMod = -1;

    /// <summary>The item is the one in the hands.</summary>
    public bool InUse;

    /// <summary>Position of the slot in its inventory's list.</summary>
    public int InventoryIndex;

    /// <summary>Item index of <see cref="Item"/>.</summary>
    public int ItemIndex;

    /// <summary>Empties the slot; <see cref="Num"/>, <see cref="Active"/> and <see cref="EquipMod"/> keep their values.</summary>
    public void Clear()
    {
        Item = null;
        InUse = false;
        NumTag = -1;
        Shortcut = -1;
        EquipIndex = -1;
        InventoryIndex = -1;
        ItemIndex = -1;
    }
}

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>What letting a dragged inventory cell go over a target does.</summary>
public enum InventoryDrop
{
    Nothing,
    PickUp,
    DropToGround,
    Swap,
    PutIntoStock,
    TakeFromStock,
    SwapWithStock,
    Equip,
    Unequip,
    Shortcut,
}

/// <summary>
/// The drop rules of the inventory screens, by the list kind of the dragged cell and of the
/// target. Kinds: "Inventory" (the player's own), "Stock" (an opened box), "Ground" (piles
/// around the player, no inventory of their own), "Shop", "Equipment" (a body slot) and
/// "Shortcut" (a button of the shortcut bar). Swaps and trades need an inventory on both
/// sides, so a ground pile can never be copied into a box while it stays in the world.
/// </summary>
public static class InventoryDragRules
{
    public const string Inventory = "Inventory", Stock = "Stock", Ground = "Ground", Shop = "Shop",
        Equipment = "Equipment", Shortcut = "Shortcut";

    /// <param name="source">the dragged cell's kind</param>
    /// <param name="sourceHasInventory">the dragged cell belongs to an inventory</param>
    /// <param name="target">the kind of the cell or list area under the pointer</param>
    /// <param name="targetHasInventory">the target belongs to an inventory</param>
    /// <param name="onCell">the target is a cell holding an item (not the empty part of a list)</param>
    public static InventoryDrop Decide(string source, bool sourceHasInventory, string target, bool targetHasInventory, bool onCell)
    {
        if (source == Equipment)
            return target switch
            {
                Inventory => InventoryDrop.Unequip,
                Ground => InventoryDrop.DropToGround,
                _ => InventoryDrop.Nothing,
            };
        if (source == Ground) return target == Inventory ? InventoryDrop.PickUp : InventoryDrop.Nothing;
        if (source == Shop || source == Shortcut || !sourceHasInventory) return InventoryDrop.Nothing;
        // Only the player's own items go onto the body, onto a shortcut or onto the ground.
        if (target is Equipment or Shortcut or Ground)
            return source != Inventory ? InventoryDrop.Nothing : target switch
            {
                Equipment => InventoryDrop.Equip,
                Shortcut => InventoryDrop.Shortcut,
                _ => InventoryDrop.DropToGround,
            };
        if (!targetHasInventory) return InventoryDrop.Nothing;
        return (source, target) switch
        {
            (Inventory, Inventory) => onCell ? InventoryDrop.Swap : InventoryDrop.Nothing,
            (Inventory, Stock) => onCell ? InventoryDrop.SwapWithStock : InventoryDrop.PutIntoStock,
            (Stock, Inventory) => onCell ? InventoryDrop.SwapWithStock : InventoryDrop.TakeFromStock,
            _ => InventoryDrop.Nothing,
        };
    }

    /// <summary>The local player's inventory, or null while there is none.</summary>
    public static CharacterInventory? LocalInventory()
    {
        var character = Korrin.playerManager?.PlayingCharacter;
        return character != null && character.inventory != null ? character.inventory : null;
    }

    /// <summary>
    /// Carries out a drop of <paramref name="dragged"/> onto <paramref name="target"/> (a cell) or
    /// onto a list area of kind <paramref name="areaKind"/>. Everything runs through the local
    /// inventory's requests; the server checks each against its own copies.
    /// </summary>
    public static InventoryDrop Apply(GUIItemCollector? dragged, GUIItemCollector? target, string areaKind, bool areaHasInventory)
    {
        var local = LocalInventory();
        if (dragged is null || dragged.Item is not { Item: not null } slot || local == null) return InventoryDrop.Nothing;
        var onCell = target is { Item.Item: not null };
        var kind = target?.Type ?? areaKind;
        var hasInventory = target is null ? areaHasInventory : target.currentInventory != null;
        var drop = Decide(dragged.Type, dragged.currentInventory != null, kind, hasInventory, onCell);
        var other = onCell ? target!.Item : null;
        switch (drop)
        {
            case InventoryDrop.PickUp: PickUp(local, slot); break;
            case InventoryDrop.DropToGround: local.DropItemByCollector(slot, slot.Num); break;
            case InventoryDrop.Swap: local.SwarpCollector(other, slot); break;
            case InventoryDrop.PutIntoStock or InventoryDrop.TakeFromStock: ItemActions.TradeSome(dragged, drop); break;
            case InventoryDrop.SwapWithStock:
                if (dragged.Type == Inventory) local.SwapWithStock(slot, other);
                else local.SwapWithStock(other, slot);
                break;
            case InventoryDrop.Equip:
                if (target?.Sticker is { } sticker && local.EquipItemToStickerByCollector(slot, sticker)) local.ToggleUseEquipped(slot);
                break;
            case InventoryDrop.Unequip: local.UnEquipItem(slot); break;
            case InventoryDrop.Shortcut:
                if (target is not null) BindShortcut(local, slot, target.ShortcutIndex);
                break;
        }
        return drop;
    }

    /// <summary>
    /// Asks the server for the world item a ground record points at, when it still lies in the
    /// world: a pile taken or destroyed since the list was made is not asked for.
    /// </summary>
    public static void PickUp(CharacterInventory local, ItemCollector groundSlot)
    {
        if (groundSlot.Item is not { IsDestroyed: false } pile || pile.GameObject is not { IsDestroyed: false, ActiveInHierarchy: true } o) return;
        if (local.GetComponent<CharacterSystem>() is { } c) c.Interactive(o);
    }

    /// <summary>The slot takes the button's number; the slot that had it takes the slot's old one.</summary>
    private static void BindShortcut(CharacterInventory local, ItemCollector slot, int shortcut)
    {
        var holder = local.GetItemCollectorByShortCutIndex(shortcut);
        if (holder is not null && !ReferenceEquals(holder, slot)) local.SwarpShortcut(slot, holder);
        else local.DeleteShortcut(slot, shortcut);
    }
}

namespace Korrin.Game.Ui;

/// <summary>What the action window of a cell offers.</summary>
public enum ItemAction
{
    Use,
    PutOn,
    TakeOff,
    PutInBox,
    Drop,
    Take,
    PickUp,
    LookInside,
}

/// <summary>
/// The actions a cell's item allows, by the kind of its list, and carrying them out through the
/// local inventory's requests (the server checks each against its own copies). The action window
/// shows them as buttons; a right click on a cell does the first.
/// </summary>
public static class ItemActions
{
    /// <summary>Fills <paramref name="actions"/> with what can be done with the cell's item, most likely first.</summary>
    public static void For(GUIItemCollector cell, List<ItemAction> actions)
    {
        actions.Clear();
        var local = InventoryDragRules.LocalInventory();
        if (local == null || cell.Item is not { Item: { } item } slot || slot.Num < 1) return;
        switch (cell.Type)
        {
            case InventoryDragRules.Ground:
                if (item is ItemBackpack { Box: not null }) actions.Add(ItemAction.LookInside);
                actions.Add(ItemAction.PickUp);
                return;
            case InventoryDragRules.Stock:
                actions.Add(ItemAction.Take);
                return;
            case InventoryDragRules.Inventory or InventoryDragRules.Equipment or InventoryDragRules.Shortcut:
                if (item.ItemFPS is not null && !slot.InUse) actions.Add(ItemAction.Use);
                else if (item.ItemEquip is not null && slot.EquipIndex < 0) actions.Add(ItemAction.PutOn);
                if (slot.EquipIndex >= 0) actions.Add(ItemAction.TakeOff);
                if (local.PeerTrade != null) actions.Add(ItemAction.PutInBox);
                actions.Add(ItemAction.Drop);
                return;
        }
    }

    /// <summary>The button caption of an action; a backpack is picked up whole.</summary>
    public static string Caption(ItemAction action, GUIItemCollector cell) => action switch
    {
        ItemAction.Use => "Use",
        ItemAction.PutOn => "Put on",
        ItemAction.TakeOff => "Take off",
        ItemAction.PutInBox => "Put in box",
        ItemAction.Drop => "Drop",
        ItemAction.Take => "Take",
        ItemAction.PickUp => cell.Item?.Item is ItemBackpack ? "Take all" : "Pick up",
        _ => "Look inside",
    };

    private static readonly List<ItemAction> s_first = [];

    /// <summary>Does the first action the cell offers (a right click).</summary>
    public static void RunFirst(GUIItemCollector cell)
    {
        For(cell, s_first);
        if (s_first.Count > 0) Run(s_first[0], cell);
    }

    public static void Run(ItemAction action, GUIItemCollector cell)
    {
        var local = InventoryDragRules.LocalInventory();
        if (local == null || cell.Item is not { Item: { } item } slot) return;
        switch (action)
        {
            case ItemAction.Use:
                // As the number keys do: put it on when not worn, then take it into the hands.
                if (slot.EquipIndex < 0) local.EquipItemByCollector(slot);
                if (!slot.InUse && item.ItemFPS is not null) local.ToggleUseEquipped(slot);
                break;
            case ItemAction.PutOn: local.EquipItemByCollector(slot); break;
            case ItemAction.TakeOff: local.UnEquipItem(slot); break;
            case ItemAction.Drop: local.DropItemByCollector(slot, slot.Num); break;
            case ItemAction.PutInBox: TradeSome(cell, InventoryDrop.PutIntoStock); break;
            case ItemAction.Take: TradeSome(cell, InventoryDrop.TakeFromStock); break;
            case ItemAction.PickUp: InventoryDragRules.PickUp(local, slot); break;
            case ItemAction.LookInside:
                if (item.GameObject is { IsDestroyed: false } pile) local.OpenStock(pile.GetComponent<ItemStocker>());
                break;
        }
    }

    /// <summary>
    /// Moves units of the cell's stack between the player and the opened box: a stack of more
    /// than one asks how many first (the amount prompt), a single unit moves at once.
    /// </summary>
    public static void TradeSome(GUIItemCollector cell, InventoryDrop trade)
    {
        if (cell.Item is not { Item: not null } slot) return;
        var prompt = TooltipsManager.Of(cell.World)?.Trade;
        if (slot.Num > 1 && prompt != null) prompt.StartTrade(slot, trade);
        else Trade(slot, trade, slot.Num);
    }

    /// <summary>Moves <paramref name="num"/> units (clamped to the stack) of a slot into or out of the opened box.</summary>
    public static void Trade(ItemCollector slot, InventoryDrop trade, int num)
    {
        var local = InventoryDragRules.LocalInventory();
        if (local == null) return;
        if (trade == InventoryDrop.PutIntoStock) local.PutIntoStock(slot, num);
        else if (trade == InventoryDrop.TakeFromStock) local.TakeFromStock(slot, num);
    }
}

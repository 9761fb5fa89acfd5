namespace Korrin.Game.Items;

/// <summary>
/// The ingredient tests and the one way a recipe turns ingredients into its result, shared by
/// the crafting manager (the owner's copy), the server's check of a craft (its copy) and the
/// cooking places. Ingredient entries without an item are skipped throughout.
/// </summary>
public static class CraftRules
{
    /// <summary>
    /// The crafting test: the first slot holding each ingredient has at least its units (slots
    /// are not summed). False without a recipe or an inventory.
    /// </summary>
    public static bool HasNeeds(ItemCrafter? recipe, CharacterInventory? inventory)
    {
        if (recipe is null || inventory == null) return false;
        foreach (var need in recipe.ItemNeeds)
            if (need.Item != null && inventory.GetItemNum(need.Item) < need.Num) return false;
        return true;
    }

    /// <summary>
    /// The cooking test: some single slot holds each ingredient's units (<see cref="CharacterInventory.CheckItem"/>).
    /// A mix without any ingredient is never ready.
    /// </summary>
    public static bool IsMixReady(ItemCrafter mix, CharacterInventory inventory)
    {
        var any = false;
        foreach (var need in mix.ItemNeeds)
        {
            if (need.Item == null) continue;
            if (!inventory.CheckItem(need.Item, need.Num)) return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Would the result fit once the ingredients are gone: taking them may empty a slot and so
    /// make room, and a result that stacks onto a slot that stays needs no new one. A result
    /// that does not stack takes one slot per unit. Always true without the slot limit.
    /// </summary>
    public static bool ResultFits(ItemCrafter recipe, CharacterInventory inventory)
    {
        var result = recipe.ItemResult;
        if (result == null || recipe.NumResult < 1) return false;
        if (!inventory.Limited) return true;

        // Units left in each slot the ingredients are taken from (the first slot holding each).
        var left = new Dictionary<ItemCollector, int>(ReferenceEqualityComparer.Instance);
        foreach (var need in recipe.ItemNeeds)
        {
            if (need.Item == null || need.Num < 1 || FirstSlot(inventory, need.Item) is not { } slot) continue;
            left[slot] = (left.TryGetValue(slot, out var n) ? n : slot.Num) - need.Num;
        }
        var occupied = 0;
        foreach (var slot in inventory.Items)
            if (slot.Item != null && !(left.TryGetValue(slot, out var n) && n < 1)) occupied++;

        var stackOnto = result.Stack ? FirstSlot(inventory, result) : null;
        var staysToStackOnto = stackOnto is not null && !(left.TryGetValue(stackOnto, out var rest) && rest < 1);
        var newSlots = staysToStackOnto ? 0 : result.Stack ? 1 : recipe.NumResult;
        return occupied + newSlots <= inventory.LimitedSlot;
    }

    /// <summary>Takes every ingredient's units from the first slot holding it.</summary>
    public static void TakeNeeds(ItemCrafter recipe, CharacterInventory inventory)
    {
        foreach (var need in recipe.ItemNeeds)
            if (need.Item != null) inventory.RemoveItem(need.Item, need.Num);
    }

    /// <summary>
    /// Adds the result to the owner's copy (or the only copy): a result that does not stack is
    /// added one unit to a slot, so all <see cref="ItemCrafter.NumResult"/> units arrive.
    /// </summary>
    public static void AddResult(ItemCrafter recipe, CharacterInventory inventory, bool noLimit)
    {
        foreach (var num in ResultUnits(recipe))
        {
            if (noLimit) inventory.AddItemByItemDataNoLimit(recipe.ItemResult, num, -1, -1);
            else inventory.AddItemByItemData(recipe.ItemResult, num, -1, -1);
        }
    }

    /// <summary>The units of each add the result takes: all at once when it stacks, else one by one.</summary>
    public static IEnumerable<int> ResultUnits(ItemCrafter recipe)
    {
        if (recipe.ItemResult == null || recipe.NumResult < 1) yield break;
        if (recipe.ItemResult.Stack)
        {
            yield return recipe.NumResult;
            yield break;
        }
        for (var i = 0; i < recipe.NumResult; i++) yield return 1;
    }

    private static ItemCollector? FirstSlot(CharacterInventory inventory, ItemData item) =>
        inventory.Items.Find(s => InventorySlots.SameItem(s.Item, item));
}

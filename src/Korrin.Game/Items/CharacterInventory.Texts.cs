namespace Korrin.Game.Items;

// The inventory's text forms: the item list text (saves, boxes, backpacks) and the sticker text.
// The formats themselves are ItemListText and StickerText; this part feeds them the slots and stickers.
public partial class CharacterInventory
{
    /// <summary>The item list text of this inventory: every slot that holds an item, in order.</summary>
    public string GetItemDataText() => (_textWriter ??= new ItemListTextWriter()).Write(Items);

    /// <summary>
    /// Replaces the whole inventory by the contents of an item list text. Without an item
    /// database, or with a text of fewer than four lists, the inventory stays as it was.
    /// Nothing is equipped; stackable entries of one item merge into one slot.
    /// </summary>
    public void SetItemsFromText(string? text)
    {
        RaiseUpdateCount();
        var db = Database;
        if (db == null)
        {
            Log.Warning($"'{Name}': no item database, inventory text not read");
            return;
        }
        if (!ItemListText.TryOpen(text, 4, out var reader))
        {
            Log.Warning($"'{Name}': inventory text has fewer than four lists, not read");
            return;
        }
        RemoveAllItem();
        while (reader.MoveNextKnown(db, out var definition))
        {
            if (!reader.TryReadValues(out var num, out var numTag, out var shortcut)) break;
            AddFromText(definition, num, numTag, shortcut);
        }
    }

    /// <summary>Adds the contents of an item list text to the inventory; its shortcut list is not used.</summary>
    public void AddItemFromText(string? text)
    {
        RaiseUpdateCount();
        var db = Database;
        if (db == null)
        {
            Log.Warning($"'{Name}': no item database, inventory text not added");
            return;
        }
        if (!ItemListText.TryOpen(text, 3, out var reader))
        {
            Log.Warning($"'{Name}': inventory text has fewer than three lists, not added");
            return;
        }
        while (reader.MoveNextKnown(db, out var definition))
        {
            if (!reader.TryReadValues(out var num, out var numTag)) break;
            AddFromText(definition, num, numTag, -1);
        }
    }

    /// <summary>
    /// <see cref="AddItemByItemDataNoLimit"/> for a definition found in the database itself,
    /// which needs no second lookup: stacks, ignores the slot limit, equips nothing.
    /// </summary>
    private void AddFromText(ItemData definition, int num, int numTag, int shortcut)
    {
        RaiseUpdateCount();
        if (num >= 1) _slots.Add(definition, num, numTag, shortcut, matchIndex: false, limit: null);
    }

    /// <summary>The sticker text of this character: what each body slot shows.</summary>
    public string GenStickerTextData() => _equipment.WriteStickerText();
}

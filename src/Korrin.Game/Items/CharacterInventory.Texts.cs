using System.Globalization;

namespace Korrin.Game.Items;

// The inventory's text forms: the item list text (saves, boxes, backpacks) and the sticker text.
public partial class CharacterInventory
{
    /// <summary>The item list text of this inventory: every slot that holds an item, in order.</summary>
    public string GetItemDataText()
    {
        var writer = _textWriter ??= new ItemListTextWriter();
        writer.Clear();
        foreach (var slot in Items)
            if (slot.Item != null) writer.Add(slot.Item.ItemID, slot.Num, slot.NumTag, slot.Shortcut);
        return writer.ToString();
    }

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
        while (reader.MoveNext())
        {
            if (reader.Identifier.IsEmpty) continue;
            var definition = FindDefinition(db, reader.Identifier);
            if (definition == null) continue;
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
        while (reader.MoveNext())
        {
            if (reader.Identifier.IsEmpty) continue;
            var definition = FindDefinition(db, reader.Identifier);
            if (definition == null) continue;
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
        if (num >= 1) Add(definition, num, numTag, shortcut, matchIndex: false, limited: false, AutoEquipRule.None);
    }

    /// <summary>Position in <see cref="Items"/> of the slot in the hands, 0 when nothing is held; the save keeps it.</summary>
    public int GetCollectorFPSindex()
    {
        var held = collectorAttachedTemp is null ? -1 : Items.IndexOf(collectorAttachedTemp);
        return held < 0 ? 0 : held;
    }

    /// <summary>The sticker text of this character: what each body slot shows.</summary>
    public string GenStickerTextData() => StickerText.Write(itemStickers);

    /// <summary>
    /// The definition whose identifier equals <paramref name="id"/> exactly, read straight from
    /// the text. Identifiers are the suffix followed by the item index, so that definition is
    /// tried first; anything else falls back to the first match in list order.
    /// </summary>
    private static ItemData? FindDefinition(ItemManager db, ReadOnlySpan<char> id)
    {
        var suffix = db.Suffix ?? "";
        if (id.StartsWith(suffix, StringComparison.Ordinal)
            && int.TryParse(id[suffix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            var guess = db.GetItem(index);
            if (guess != null && id.SequenceEqual(guess.ItemID)) return guess;
        }
        foreach (var definition in db.ItemsList)
            if (definition != null && id.SequenceEqual(definition.ItemID)) return definition;
        return null;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Korrin.Game.Items;

/// <summary>
/// The item list text that carries a whole inventory: four lists joined by "|" (identifiers,
/// numbers, tags, shortcuts), every entry followed by ",". An inventory without items is "|||".
/// Numbers are decimal, invariant culture; on reading, surrounding blanks and a leading sign
/// are accepted and anything else that is not an integer reads as 0.
/// </summary>
public static class ItemListText
{
    public const char ListSeparator = '|';
    public const char EntrySeparator = ',';

    /// <summary>The text of an inventory without items.</summary>
    public const string Empty = "|||";

    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>Reads a decimal integer the way every inventory text does; false when it is not one.</summary>
    public static bool TryReadInt(ReadOnlySpan<char> entry, out int value) =>
        int.TryParse(entry, IntegerStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>A number, tag or shortcut entry: an entry that is not an integer reads as 0.</summary>
    public static int ReadIntOrZero(ReadOnlySpan<char> entry) => TryReadInt(entry, out var v) ? v : 0;

    /// <summary>Appends a decimal integer in the invariant culture ("-" for negatives, no leading zeros).</summary>
    public static void AppendInt(StringBuilder sb, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        sb.Append(digits[..written]);
    }

    /// <summary>
    /// The definition whose identifier equals <paramref name="id"/> exactly, read straight from
    /// the text. Identifiers are the suffix followed by the item index, so that definition is
    /// tried first; anything else falls back to the first match in list order.
    /// </summary>
    public static ItemData? FindDefinition(ItemManager db, ReadOnlySpan<char> id)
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

    /// <summary>Opens a text for reading; false (nothing to read) when it has fewer than <paramref name="listsNeeded"/> lists.</summary>
    public static bool TryOpen(string? text, int listsNeeded, out ItemListReader reader)
    {
        reader = default;
        if (text is null) return false;
        ReadOnlySpan<char> rest = text;
        Span<Range> found = stackalloc Range[4];
        var count = 0;
        var start = 0;
        while (count < 4)
        {
            var bar = rest[start..].IndexOf(ListSeparator);
            if (bar < 0)
            {
                found[count++] = new Range(start, rest.Length);
                break;
            }
            found[count++] = new Range(start, start + bar);
            start += bar + 1;
        }
        if (count < listsNeeded) return false;
        reader = new ItemListReader(
            rest[found[0]],
            rest[found[1]],
            rest[found[2]],
            count >= 4 ? rest[found[3]] : default,
            hasShortcuts: count >= 4);
        return true;
    }
}

/// <summary>
/// Builds an item list text slot by slot, with one accumulator per list as the format is
/// laid out. Reusable: <see cref="Clear"/> keeps the buffers, so a writer kept by its owner
/// allocates only the finished text.
/// </summary>
public sealed class ItemListTextWriter
{
    private readonly StringBuilder _ids = new();
    private readonly StringBuilder _nums = new();
    private readonly StringBuilder _tags = new();
    private readonly StringBuilder _shortcuts = new();
    private readonly StringBuilder _joined = new();

    public void Clear()
    {
        _ids.Clear();
        _nums.Clear();
        _tags.Clear();
        _shortcuts.Clear();
    }

    public void Add(string itemId, int num, int numTag, int shortcut)
    {
        _ids.Append(itemId).Append(ItemListText.EntrySeparator);
        ItemListText.AppendInt(_nums, num);
        _nums.Append(ItemListText.EntrySeparator);
        ItemListText.AppendInt(_tags, numTag);
        _tags.Append(ItemListText.EntrySeparator);
        ItemListText.AppendInt(_shortcuts, shortcut);
        _shortcuts.Append(ItemListText.EntrySeparator);
    }

    /// <summary>The text of these slots: every slot that holds an item, in order.</summary>
    public string Write(IReadOnlyList<ItemCollector> slots)
    {
        Clear();
        foreach (var slot in slots)
            if (slot.Item != null) Add(slot.Item.ItemID, slot.Num, slot.NumTag, slot.Shortcut);
        return ToString();
    }

    /// <summary>The four lists joined by "|".</summary>
    public override string ToString()
    {
        _joined.Clear();
        _joined.EnsureCapacity(_ids.Length + _nums.Length + _tags.Length + _shortcuts.Length + 3);
        _joined.Append(_ids).Append(ItemListText.ListSeparator)
            .Append(_nums).Append(ItemListText.ListSeparator)
            .Append(_tags).Append(ItemListText.ListSeparator)
            .Append(_shortcuts);
        return _joined.ToString();
    }
}

/// <summary>
/// Walks an item list text position by position without splitting it into strings. Every
/// list is split at "," keeping empty entries, so the empty entry after the trailing comma
/// is a position too (its identifier is empty and is skipped by readers).
/// </summary>
public ref struct ItemListReader
{
    private EntryCursor _ids;
    private EntryCursor _nums;
    private EntryCursor _tags;
    private EntryCursor _shortcuts;
    private ReadOnlySpan<char> _num;
    private ReadOnlySpan<char> _tag;
    private ReadOnlySpan<char> _shortcut;
    private bool _hasNum;
    private bool _hasTag;
    private bool _hasShortcut;

    internal ItemListReader(ReadOnlySpan<char> ids, ReadOnlySpan<char> nums, ReadOnlySpan<char> tags,
        ReadOnlySpan<char> shortcuts, bool hasShortcuts)
    {
        _ids = new EntryCursor(ids, open: true);
        _nums = new EntryCursor(nums, open: true);
        _tags = new EntryCursor(tags, open: true);
        _shortcuts = new EntryCursor(shortcuts, open: hasShortcuts);
    }

    /// <summary>The identifier at the current position (may be empty).</summary>
    public ReadOnlySpan<char> Identifier { get; private set; }

    /// <summary>Moves to the next position of the identifier list; false when it has no more.</summary>
    public bool MoveNext()
    {
        if (!_ids.Next(out var id)) return false;
        Identifier = id;
        _hasNum = _nums.Next(out _num);
        _hasTag = _tags.Next(out _tag);
        _hasShortcut = _shortcuts.Next(out _shortcut);
        return true;
    }

    /// <summary>
    /// Moves to the next position whose identifier names a definition of <paramref name="db"/>;
    /// empty identifiers (the one after the trailing comma among them) and unknown ones are
    /// skipped. False when the identifier list has no more.
    /// </summary>
    public bool MoveNextKnown(ItemManager db, [NotNullWhen(true)] out ItemData? definition)
    {
        while (MoveNext())
        {
            if (Identifier.IsEmpty || ItemListText.FindDefinition(db, Identifier) is not { } found) continue;
            definition = found;
            return true;
        }
        definition = null;
        return false;
    }

    /// <summary>
    /// The number and tag at the current position; false when either list has no entry
    /// here, which ends the reading of the text.
    /// </summary>
    public readonly bool TryReadValues(out int num, out int numTag)
    {
        num = 0;
        numTag = 0;
        if (!_hasNum || !_hasTag) return false;
        num = ItemListText.ReadIntOrZero(_num);
        numTag = ItemListText.ReadIntOrZero(_tag);
        return true;
    }

    /// <summary>As <see cref="TryReadValues(out int, out int)"/>, with the shortcut list as well.</summary>
    public readonly bool TryReadValues(out int num, out int numTag, out int shortcut)
    {
        shortcut = 0;
        if (!TryReadValues(out num, out numTag) || !_hasShortcut) return false;
        shortcut = ItemListText.ReadIntOrZero(_shortcut);
        return true;
    }

    private ref struct EntryCursor(ReadOnlySpan<char> list, bool open)
    {
        private ReadOnlySpan<char> _rest = list;
        private bool _open = open;

        public bool Next(out ReadOnlySpan<char> entry)
        {
            entry = default;
            if (!_open) return false;
            var comma = _rest.IndexOf(ItemListText.EntrySeparator);
            if (comma < 0)
            {
                entry = _rest;
                _open = false;
                return true;
            }
            entry = _rest[..comma];
            _rest = _rest[(comma + 1)..];
            return true;
        }
    }
}

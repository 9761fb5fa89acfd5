using System.Text;

namespace Korrin.Game.Items;

/// <summary>
/// The sticker text: what every body slot of a character shows, one entry per sticker in
/// the inventory's order, each followed by ",". An entry is the item index of the model
/// shown, or -1 for a sticker that is empty or hidden. A character without stickers gives "".
/// </summary>
public static class StickerText
{
    /// <summary>The entry written for one sticker.</summary>
    public static int EntryOf(ItemSticker sticker) =>
        !sticker.IsEmpty() && sticker.IsVisible ? sticker.ItemIndex : -1;

    public static string Write(IReadOnlyList<ItemSticker> stickers)
    {
        if (stickers.Count == 0) return "";
        var sb = new StringBuilder(stickers.Count * 3);
        foreach (var sticker in stickers)
        {
            ItemListText.AppendInt(sb, sticker == null ? -1 : EntryOf(sticker));
            sb.Append(ItemListText.EntrySeparator);
        }
        return sb.ToString();
    }

    /// <summary>Reads the entries of a sticker text; see <see cref="StickerTextReader"/>.</summary>
    public static StickerTextReader Read(string? text) => new(text);
}

/// <summary>
/// Walks the readable entries of a sticker text: for every entry that is not empty and
/// reads as an integer, its position and value. Other entries are skipped but still count
/// as positions, so the entry at position i always belongs to sticker i.
/// </summary>
public ref struct StickerTextReader
{
    private ReadOnlySpan<char> _rest;
    private bool _open;
    private int _next;

    internal StickerTextReader(string? text)
    {
        _rest = text;
        _open = !string.IsNullOrEmpty(text);
    }

    public int Position { get; private set; }

    public int Value { get; private set; }

    public bool MoveNext()
    {
        while (_open)
        {
            ReadOnlySpan<char> entry;
            var comma = _rest.IndexOf(ItemListText.EntrySeparator);
            if (comma < 0)
            {
                entry = _rest;
                _open = false;
            }
            else
            {
                entry = _rest[..comma];
                _rest = _rest[(comma + 1)..];
            }
            var position = _next++;
            if (entry.IsEmpty || !ItemListText.TryReadInt(entry, out var value)) continue;
            Position = position;
            Value = value;
            return true;
        }
        return false;
    }
}

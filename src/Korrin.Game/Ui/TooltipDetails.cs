using System.Globalization;
using System.Text;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The details window: the item's name and what it is (its description, how many, whether it is
/// worn or in the hands, its shortcut key, the rounds a gun holds), shown a moment after the
/// pointer comes to rest on a cell, just below the pointer.
/// </summary>
public sealed class TooltipDetails : TooltipInstance
{
    public const float Width = 300;

    /// <summary>Characters per line of the description before it wraps.</summary>
    public const int WrapAt = 42;

    public Label? Header;
    public Label? Content;

    private ItemCollector? _textFor;
    private ItemData? _textItem;
    private int _textNum = int.MinValue;
    private readonly StringBuilder _text = new();

    public static TooltipDetails Build(GameObject parent)
    {
        var o = MakeWindow(parent, "TooltipDetails", new Vector2(Width, 120), catchesPointer: false);
        var window = o.AddComponent<TooltipDetails>();
        window.Header = AddLabel(o, "Header", new Vector2(10, 6), new Vector2(Width - 20, 26), 18, new Vector4(1, 0.82f, 0.29f, 1), TextAlign.Left);
        window.Content = AddLabel(o, "Content", new Vector2(10, 34), new Vector2(Width - 20, 80), 14, new Vector4(0.88f, 0.9f, 0.94f, 1), TextAlign.TopLeft);
        o.SetActive(false);
        return window;
    }

    /// <summary>Shows the slot's details at a screen point; the text is written only when the slot changed.</summary>
    public void ShowTooltip(ItemCollector? slot, Vector2 screenPoint)
    {
        if (slot is not { Item: { } item }) return;
        Item = slot;
        if (!ReferenceEquals(_textFor, slot) || !ReferenceEquals(_textItem, item) || _textNum != slot.Num)
        {
            _textFor = slot;
            _textItem = item;
            _textNum = slot.Num;
            if (Header != null) Header.Text = item.ItemName;
            if (Content != null) Content.Text = Describe(slot, _text);
            if (Layout is { } layout && Content != null)
                layout.Size = layout.Size with { Y = 44 + 17 * (1 + Content.Text.Count(c => c == '\n')) };
        }
        ShowAt(screenPoint);
    }

    /// <summary>The lines of the details window for a slot.</summary>
    public static string Describe(ItemCollector slot, StringBuilder text)
    {
        text.Clear();
        var item = slot.Item!;
        if (item is ItemBackpack { Box: { } box })
            text.Append("Left by a fallen player. Holds ").Append(box.Items.Count.ToString(CultureInfo.InvariantCulture)).Append(" stacks.");
        else Wrap(item.Description, text);
        text.Append('\n').Append("Count: ").Append(slot.Num.ToString(CultureInfo.InvariantCulture));
        if (item.ItemFPS is not null && slot.NumTag >= 0) text.Append("   Loaded: ").Append(slot.NumTag.ToString(CultureInfo.InvariantCulture));
        if (slot.InUse) text.Append("   In the hands");
        else if (slot.EquipIndex >= 0) text.Append("   Worn");
        if (slot.Shortcut >= 0) text.Append("   Key ").Append((slot.Shortcut + 1).ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Appends a text broken into lines of at most <see cref="WrapAt"/> characters at spaces.</summary>
    private static void Wrap(string words, StringBuilder text)
    {
        var line = 0;
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > WrapAt)
            {
                text.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                text.Append(' ');
                line++;
            }
            text.Append(word);
            line += word.Length;
        }
    }
}

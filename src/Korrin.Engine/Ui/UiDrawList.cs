using System.Numerics;
using Korrin.Engine.Rendering;

namespace Korrin.Engine.Ui;

public enum UiCommandKind { Fill, Outline, Text, Texture, PushClip, PopClip, Ellipse, Ring }

/// <summary>
/// One drawing step of the interface. Text commands name a slice of a string
/// (<see cref="Start"/>, <see cref="Length"/>) so lines and coloured runs are drawn without copying.
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Rect Rect;
    public Vector4 Color;
    public SurfacePattern Pattern;
    public string? Text;
    public int Start;
    public int Length;
    public float FontSize;

    /// <summary>For <see cref="UiCommandKind.Texture"/>: the picture a camera drew.</summary>
    public RenderTexture? Texture;
}

/// <summary>What the interface looks like this frame, in drawing order; rebuilt every frame without allocating once warm.</summary>
public sealed class UiDrawList
{
    private UiCommand[] _items = new UiCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiCommand> Commands => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    private ref UiCommand Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    public void Fill(Rect r, Vector4 color, SurfacePattern pattern = SurfacePattern.None)
    {
        if (color.W <= 0 || r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Fill;
        c.Rect = r;
        c.Color = color;
        c.Pattern = pattern;
    }

    public void Outline(Rect r, Vector4 color)
    {
        if (color.W <= 0) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Outline;
        c.Rect = r;
        c.Color = color;
    }

    /// <summary>The ellipse filling a rectangle.</summary>
    public void Ellipse(Rect r, Vector4 color) => Shape(UiCommandKind.Ellipse, r, color);

    /// <summary>The outline of the ellipse inside a rectangle, two pixels wide.</summary>
    public void Ring(Rect r, Vector4 color) => Shape(UiCommandKind.Ring, r, color);

    private void Shape(UiCommandKind kind, Rect r, Vector4 color)
    {
        if (color.W <= 0 || r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = kind;
        c.Rect = r;
        c.Color = color;
    }

    /// <summary>One line of text with its top-left corner at (x, y).</summary>
    public void Text(float x, float y, string text, int start, int length, float fontSize, Vector4 color)
    {
        if (length <= 0 || color.W <= 0) return;
        ref var c = ref Next();
        c.Kind = UiCommandKind.Text;
        c.Rect = new Rect(x, y, 0, fontSize);
        c.Text = text;
        c.Start = start;
        c.Length = length;
        c.FontSize = fontSize;
        c.Color = color;
    }

    public void Texture(Rect r, RenderTexture texture, Vector4 tint)
    {
        ref var c = ref Next();
        c.Kind = UiCommandKind.Texture;
        c.Rect = r;
        c.Texture = texture;
        c.Color = tint;
    }

    public void PushClip(Rect r)
    {
        ref var c = ref Next();
        c.Kind = UiCommandKind.PushClip;
        c.Rect = r;
    }

    public void PopClip() => Next().Kind = UiCommandKind.PopClip;

    /// <summary>The text of every text command joined by newlines (for tests and diagnostics).</summary>
    public string AllText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in Commands)
            if (c.Kind == UiCommandKind.Text) sb.Append(c.Text, c.Start, c.Length).Append('\n');
        return sb.ToString();
    }
}

/// <summary>How wide text is drawn; the desktop supplies its font's measure, headless an estimate is used.</summary>
public interface ITextMeasure
{
    float Width(string text, int start, int length, float fontSize);
}

/// <summary>An estimate for headless runs: every character 0.6 of the font size wide.</summary>
public sealed class FixedWidthTextMeasure : ITextMeasure
{
    public float Width(string text, int start, int length, float fontSize) => length * fontSize * 0.6f;
}

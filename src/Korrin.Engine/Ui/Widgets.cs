using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Ui;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A visible part of an interface, drawn in the rectangle of the <see cref="RectLayout"/>
/// on the same object. With <see cref="RaycastTarget"/> it catches the pointer, so events
/// go to it (and bubble up to its parents) rather than to what lies beneath.
/// </summary>
public abstract class Widget : Component
{
    public bool RaycastTarget = true;

    /// <summary>The rectangle of the last layout (empty without a layout).</summary>
    public Rect Rect => GetComponent<RectLayout>()?.Rect ?? default;

    protected internal abstract void Draw(UiDrawList list, UiSystem ui, Rect rect);
}

/// <summary>
/// A filled rectangle in a colour, optionally with a procedural pattern; with <see cref="Round"/>
/// the ellipse inside the rectangle instead (a circle on a map), its outline drawn as a ring.
/// </summary>
public sealed class Image : Widget
{
    public Vector4 Color = new(1, 1, 1, 1);
    public SurfacePattern Pattern;
    public Vector4 OutlineColor = Colors.Clear;
    public bool Round;

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        if (Round)
        {
            list.Ellipse(rect, Color);
            list.Ring(rect, OutlineColor);
            return;
        }
        list.Fill(rect, Color, Pattern);
        list.Outline(rect, OutlineColor);
    }
}

/// <summary>Shows what a camera drew into its texture (a minimap), or <see cref="Texture"/> directly.</summary>
public sealed class RawImage : Widget
{
    public Camera? Source;
    public RenderTexture? Texture;
    public Vector4 Color = new(1, 1, 1, 1);

    public RenderTexture? Shown => Texture ?? Source?.TargetTexture;

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        if (Shown is { } t) list.Texture(rect, t, Color);
        else list.Fill(rect, new Vector4(0.2f, 0.2f, 0.2f, Color.W));
    }
}

/// <summary>
/// Text in a rectangle, with line breaks and colour tags (see <see cref="RichText"/>).
/// Labels let the pointer through unless <see cref="Widget.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Widget
{
    public string Text = "";
    public float FontSize = 20;
    public Vector4 Color = new(1, 1, 1, 1);
    public TextAlign Align = TextAlign.Center;
    public bool Rich = true;

    private string? _parsedFrom;
    private bool _parsedRich;
    private readonly List<(string Text, int Start, int Length, Vector4? Color, int Line)> _pieces = [];
    private int _lines;

    public Label() => RaycastTarget = false;

    /// <summary>The text as shown, tags removed.</summary>
    public string PlainText => Rich ? RichText.Strip(Text) : Text;

    private void Parse()
    {
        _pieces.Clear();
        var runs = Rich ? RichText.Parse(Text) : [new TextRun(Text, null)];
        var line = 0;
        foreach (var run in runs)
        {
            var start = 0;
            for (var i = 0; i <= run.Text.Length; i++)
            {
                if (i < run.Text.Length && run.Text[i] != '\n') continue;
                if (i > start) _pieces.Add((run.Text, start, i - start, run.Color, line));
                if (i < run.Text.Length) line++;
                start = i + 1;
            }
        }
        _lines = line + 1;
        _parsedFrom = Text;
        _parsedRich = Rich;
    }

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        if (!ReferenceEquals(_parsedFrom, Text) || _parsedRich != Rich) Parse();
        var size = ui.FontPixels(FontSize, this);
        var lineHeight = size * 1.2f;
        var (hx, vy) = Factors(Align);
        var top = rect.Y + (rect.Height - _lines * lineHeight) * vy;
        var measure = ui.TextMeasure;
        var p = 0;
        for (var line = 0; line < _lines; line++)
        {
            var width = 0f;
            for (var k = p; k < _pieces.Count && _pieces[k].Line == line; k++)
                width += measure.Width(_pieces[k].Text, _pieces[k].Start, _pieces[k].Length, size);
            var x = rect.X + (rect.Width - width) * hx;
            var y = top + line * lineHeight + (lineHeight - size) / 2;
            for (; p < _pieces.Count && _pieces[p].Line == line; p++)
            {
                var piece = _pieces[p];
                var c = piece.Color ?? Color;
                list.Text(x, y, piece.Text, piece.Start, piece.Length, size, new Vector4(c.X, c.Y, c.Z, c.W * Color.W));
                x += measure.Width(piece.Text, piece.Start, piece.Length, size);
            }
        }
    }

    /// <summary>Horizontal and vertical placement of an alignment, 0 (left, top) to 1 (right, bottom).</summary>
    public static (float X, float Y) Factors(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0),
        TextAlign.Top => (0.5f, 0),
        TextAlign.TopRight => (1, 0),
        TextAlign.Left => (0, 0.5f),
        TextAlign.Center => (0.5f, 0.5f),
        TextAlign.Right => (1, 0.5f),
        TextAlign.BottomLeft => (0, 1),
        TextAlign.Bottom => (0.5f, 1),
        _ => (1, 1),
    };
}

/// <summary>
/// A clickable box with a caption. A click raises <see cref="Clicked"/> and, when
/// <see cref="Message"/> is set, sends that named message (with <see cref="MessageArgument"/>
/// when not empty) to <see cref="MessageTarget"/>, or to this object without a target —
/// how scene files wire buttons to components.
/// </summary>
public sealed class Button : Widget, IClickReceiver, IPointerHoverReceiver, IPointerPressReceiver
{
    public string Text = "";
    public float FontSize = 22;
    public Vector4 TextColor = new(1, 1, 1, 1);
    public Vector4 NormalColor = new(0.18f, 0.32f, 0.5f, 0.95f);
    public Vector4 HoverColor = new(0.25f, 0.45f, 0.7f, 1f);
    public Vector4 PressedColor = new(0.12f, 0.22f, 0.36f, 1f);
    public Vector4 DisabledColor = new(0.3f, 0.3f, 0.3f, 0.8f);
    public bool Interactable = true;
    public GameObject? MessageTarget;
    public string Message = "";
    public string MessageArgument = "";

    public event Action? Clicked;

    public bool Hovered { get; private set; }
    public bool Pressed { get; private set; }

    public void OnPointerEnter(PointerEvent e) => Hovered = true;
    public void OnPointerExit(PointerEvent e) => Hovered = false;
    public void OnPointerDown(PointerEvent e) => Pressed = true;
    public void OnPointerUp(PointerEvent e) => Pressed = false;

    public void OnClick(PointerEvent e)
    {
        if (!Interactable) return;
        Click();
    }

    /// <summary>Does what a click does (also for keyboard activation and tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
        if (Message.Length == 0) return;
        var target = MessageTarget is null ? GameObject : MessageTarget.IsDestroyed ? null : MessageTarget;
        target?.SendMessage(Message, MessageArgument.Length == 0 ? null : MessageArgument);
    }

    protected internal override void OnDisable() => Hovered = Pressed = false;

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        var bg = !Interactable ? DisabledColor : Pressed && Hovered ? PressedColor : Hovered ? HoverColor : NormalColor;
        list.Fill(rect, bg);
        list.Outline(rect, new Vector4(1, 1, 1, 0.25f));
        ui.DrawTextLine(list, rect, Text, ui.FontPixels(FontSize, this), TextColor, TextAlign.Center);
    }
}

/// <summary>
/// A one-line text box that takes keyboard text while it has the focus (a click gives it).
/// Enter submits, Escape leaves. With <see cref="Masked"/> it shows only dots, and its
/// text never appears in descriptions or logs.
/// </summary>
public sealed class InputField : Widget, IClickReceiver
{
    public string Text = "";
    public string Placeholder = "";
    public bool Masked;
    public int MaxLength = 64;
    public float FontSize = 20;
    public Vector4 TextColor = new(0.1f, 0.1f, 0.12f, 1f);
    public Vector4 BackColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Vector4 FocusColor = new(1f, 0.85f, 0.3f, 1f);
    public bool Interactable = true;

    private string _maskCache = "";

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public bool IsFocused => UiSystem.Of(World).Focused == this;

    public void Focus() => UiSystem.Of(World).Focused = this;

    /// <summary>Takes the click (focus comes with the press), so it does not reach a parent button.</summary>
    public void OnClick(PointerEvent e) { }

    /// <summary>Adds typed characters, handles Backspace, Enter and Escape. Called by the UI system while focused.</summary>
    internal void TakeKeys(Input.InputState input)
    {
        var changed = false;
        foreach (var ch in input.InputString)
        {
            if (char.IsControl(ch) || Text.Length >= MaxLength) continue;
            Text += ch;
            changed = true;
        }
        if (input.GetKeyPressedOrRepeated(Input.Key.Backspace) && Text.Length > 0)
        {
            Text = Text[..^1];
            changed = true;
        }
        if (changed) ValueChanged?.Invoke(Text);
        if (input.GetKeyDown(Input.Key.Enter))
        {
            Submitted?.Invoke(Text);
            UiSystem.Of(World).Focused = null;
        }
        else if (input.GetKeyDown(Input.Key.Escape)) UiSystem.Of(World).Focused = null;
    }

    /// <summary>What the box shows: the text, or as many dots when masked.</summary>
    public string Shown
    {
        get
        {
            if (!Masked) return Text;
            if (_maskCache.Length != Text.Length) _maskCache = new string('*', Text.Length);
            return _maskCache;
        }
    }

    public override string ToString() => Masked ? $"InputField '{Name}' (masked, {Text.Length} characters)" : $"InputField '{Name}': {Text}";

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, BackColor);
        list.Outline(rect, IsFocused ? FocusColor : new Vector4(0, 0, 0, 0.4f));
        var size = ui.FontPixels(FontSize, this);
        var inner = rect.Inset(MathF.Min(6, rect.Height / 4));
        list.PushClip(rect);
        if (Text.Length == 0 && !IsFocused)
            ui.DrawTextLine(list, inner, Placeholder, size, new Vector4(TextColor.X, TextColor.Y, TextColor.Z, 0.45f), TextAlign.Left);
        else
        {
            var shown = Shown;
            var width = ui.TextMeasure.Width(shown, 0, shown.Length, size);
            // Keep the end of long text (where the caret is) in view.
            var x = inner.X + MathF.Min(0, inner.Width - width - 4);
            ui.DrawTextLine(list, new Rect(x, inner.Y, MathF.Max(inner.Width, width), inner.Height), shown, size, TextColor, TextAlign.Left);
            if (IsFocused && (int)(Time.RealtimeSinceStartup * 2) % 2 == 0)
                list.Fill(new Rect(x + width + 1, inner.Y + (inner.Height - size) / 2, 2, size), TextColor);
        }
        list.PopClip();
    }
}

/// <summary>
/// Clips its children to its rectangle and scrolls them vertically with the wheel (or by
/// dragging empty space). The content height is taken from the children's extent.
/// </summary>
public sealed class ScrollArea : Widget, IScrollReceiver, IDragReceiver
{
    public Vector4 BackColor = new(0, 0, 0, 0.35f);

    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep = 40f;

    /// <summary>How far the content is scrolled, in reference pixels (0 at the top).</summary>
    public float Offset;

    /// <summary>The content's height beyond the visible area, from the last layout.</summary>
    public float MaxOffset { get; internal set; }

    public void OnScroll(PointerEvent e) => ScrollBy(-e.Scroll * WheelStep);

    public void ScrollBy(float referencePixels) => Offset = Math.Clamp(Offset + referencePixels, 0, MaxOffset);

    public void OnDragStart(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        var scale = GetComponentInParent<Canvas>()?.Scale ?? 1;
        ScrollBy(-e.Delta.Y / MathF.Max(0.01f, scale));
    }

    public void OnDragEnd(PointerEvent e) { }

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, BackColor);
        if (MaxOffset <= 0) return;
        // A thin bar showing where the view is.
        var visible = rect.Height / (rect.Height + MaxOffset * ui.ScaleOf(this));
        var barH = MathF.Max(12, rect.Height * visible);
        var barY = rect.Y + (rect.Height - barH) * (Offset / MaxOffset);
        list.Fill(new Rect(rect.Right - 5, barY, 4, barH), new Vector4(1, 1, 1, 0.5f));
    }
}

/// <summary>A filled bar (health, water, progress) with an optional caption.</summary>
public sealed class FillBar : Widget
{
    public float Value = 1;
    public float MaxValue = 1;
    public Vector4 FillColor = new(0.3f, 0.8f, 0.35f, 1f);
    public Vector4 BackColor = new(0, 0, 0, 0.5f);
    public string Text = "";
    public float FontSize = 16;

    public FillBar() => RaycastTarget = false;

    public float Fraction => MaxValue > 0 && float.IsFinite(Value) ? MathUtil.Clamp01(Value / MaxValue) : 0;

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, BackColor);
        list.Fill(new Rect(rect.X, rect.Y, rect.Width * Fraction, rect.Height), FillColor);
        if (Text.Length > 0) ui.DrawTextLine(list, rect, Text, ui.FontPixels(FontSize, this), Colors.White, TextAlign.Center);
    }
}

/// <summary>Text shown near the pointer after it rests on this object (or a child) for <see cref="Delay"/> seconds.</summary>
public sealed class Tooltip : Component
{
    public string Text = "";
    public float Delay = 0.5f;
}

/// <summary>Loads a scene when the <see cref="Button"/> on the same object is clicked.</summary>
public sealed class LoadSceneOnClick : Component
{
    public string Scene = "";

    protected internal override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"'{Name}': LoadSceneOnClick needs a Button on the same object");
            return;
        }
        button.Clicked += () =>
        {
            if (World.Scenes.Exists(Scene)) World.Scenes.LoadScene(Scene);
            else Log.Error($"'{Name}': scene '{Scene}' does not exist");
        };
    }
}

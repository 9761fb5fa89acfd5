using System.Numerics;
using Korrin.Engine.Input;

namespace Korrin.Engine.Ui;

/// <summary>The look of one kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public float FontSize = 16;
    public Vector4 TextColor = new(1, 1, 1, 1);
    public Vector4 Background = new(0, 0, 0, 0);
    public Vector4 HoverBackground = new(0, 0, 0, 0);
    public Vector4 ActiveBackground = new(0, 0, 0, 0);
    public Vector4 Border = new(0, 0, 0, 0);
    public float Padding = 4;
    public TextAlign Align = TextAlign.Left;
}

/// <summary>A set of styles for the immediate-mode controls; change one to restyle every control of that kind.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new();
    public GuiStyle Box = new() { Background = new(0, 0, 0, 0.6f), Border = new(1, 1, 1, 0.3f), Align = TextAlign.Top };
    public GuiStyle Button = new()
    {
        Background = new(0.2f, 0.3f, 0.45f, 0.95f), HoverBackground = new(0.28f, 0.42f, 0.62f, 1f),
        ActiveBackground = new(0.12f, 0.2f, 0.32f, 1f), Border = new(1, 1, 1, 0.3f), Align = TextAlign.Center,
    };
    public GuiStyle TextField = new()
    {
        TextColor = new(0.08f, 0.08f, 0.1f, 1f), Background = new(0.95f, 0.95f, 0.95f, 1f),
        HoverBackground = new(1f, 1f, 1f, 1f), ActiveBackground = new(1f, 1f, 1f, 1f), Border = new(0.3f, 0.3f, 0.3f, 1f),
    };
}

/// <summary>
/// Immediate-mode controls: each frame the <see cref="IGuiHandler"/>s call these to draw a
/// control and learn at once whether it was clicked or edited. Rectangles are in pixels
/// times <see cref="Scale"/>, relative to the innermost group. Areas add a simple vertical
/// layout (<see cref="LayoutLabel"/>, <see cref="LayoutButton"/>, ...).
/// </summary>
public sealed class Gui
{
    private readonly UiSystem _ui;
    private readonly Stack<(Vector2 Origin, Rect Clip)> _groups = new();
    private readonly Stack<(float Cursor, float Width)> _areas = new();
    private readonly List<Rect> _blocking = [];
    private readonly List<Rect> _blockingLast = [];
    private readonly Dictionary<int, string> _masks = [];
    private InputState? _input;
    private Vector2 _origin;
    private Rect _clip;
    private int _nextId, _active, _keyboard;
    private bool _keyboardUsed;
    private string? _nextName, _focusName;

    internal Gui(UiSystem ui) => _ui = ui;

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into every control.</summary>
    public Vector4 Color { get; set; } = new(1, 1, 1, 1);

    /// <summary>When false, controls draw faded and do not react.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Multiplies every rectangle and font size (handlers may set it from <see cref="ScreenSize"/>).</summary>
    public float Scale { get; set; } = 1f;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>A text field of this interface has the keyboard.</summary>
    public bool HasKeyboardFocus => _keyboard != 0;

    public void FocusNone() => _keyboard = 0;

    /// <summary>Names the next text field drawn, so <see cref="FocusControl"/> can give it the keyboard.</summary>
    public void SetNextControlName(string name) => _nextName = name;

    /// <summary>The text field of that name takes the keyboard when it is next drawn.</summary>
    public void FocusControl(string name) => _focusName = name;

    internal bool BlockedLastFrame(Vector2 p)
    {
        foreach (var r in _blockingLast)
            if (r.Contains(p)) return true;
        return false;
    }

    internal void BeginFrame(InputState input, Vector2 screen)
    {
        _input = input;
        ScreenSize = screen;
        _nextId = 0;
        _nextName = null;
        _origin = Vector2.Zero;
        _clip = new Rect(0, 0, screen.X, screen.Y);
        _groups.Clear();
        _areas.Clear();
        _blocking.Clear();
        _keyboardUsed = false;
        Scale = 1f;
        Color = new Vector4(1, 1, 1, 1);
        Enabled = true;
    }

    internal void EndFrame()
    {
        while (_groups.Count > 0) EndGroup();
        _blockingLast.Clear();
        _blockingLast.AddRange(_blocking);
        if (!_keyboardUsed) _keyboard = 0; // the focused field was not drawn this frame
        if (_input is not null && _input.GetMouseButtonUp(MouseButton.Left)) _active = 0;
    }

    private Rect ToScreen(Rect r) => new(_origin.X + r.X * Scale, _origin.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private bool MouseIn(Rect screen) => _input is not null && !_input.PointerLocked && screen.Contains(_input.MousePosition) && _clip.Contains(_input.MousePosition);

    private Vector4 Tint(Vector4 c) => new(c.X * Color.X, c.Y * Color.Y, c.Z * Color.Z, c.W * Color.W * (Enabled ? 1 : 0.5f));

    private void DrawBox(Rect screen, GuiStyle s, Vector4 background, string text, int start = 0, int length = -1)
    {
        var list = _ui.DrawList;
        list.Fill(screen, Tint(background));
        list.Outline(screen, Tint(s.Border));
        if (text.Length == 0) return;
        if (length < 0) length = text.Length;
        var size = MathF.Max(_ui.MinFontPixels, s.FontSize * Scale);
        var inner = screen.Inset(s.Padding * Scale);
        var (hx, vy) = Ui.Label.Factors(s.Align);
        var w = _ui.TextMeasure.Width(text, start, length, size);
        list.Text(inner.X + (inner.Width - w) * hx, inner.Y + (inner.Height - size) * vy, text, start, length, size, Tint(s.TextColor));
    }

    private void Block(Rect screen) => _blocking.Add(screen.Intersect(_clip));

    public void Label(Rect r, string text, GuiStyle? style = null) =>
        DrawBox(ToScreen(r), style ?? Skin.Label, (style ?? Skin.Label).Background, text);

    public void Box(Rect r, string text = "", GuiStyle? style = null)
    {
        var s = ToScreen(r);
        DrawBox(s, style ?? Skin.Box, (style ?? Skin.Box).Background, text);
        Block(s);
    }

    /// <summary>Draws a button; true on the frame it is released over after being pressed over.</summary>
    public bool Button(Rect r, string text, GuiStyle? style = null)
    {
        var id = ++_nextId;
        var s = style ?? Skin.Button;
        var screen = ToScreen(r);
        var over = MouseIn(screen);
        var clicked = false;
        if (Enabled && _input is not null)
        {
            if (over && _input.GetMouseButtonDown(MouseButton.Left)) { _active = id; _keyboard = 0; }
            if (_active == id && _input.GetMouseButtonUp(MouseButton.Left)) clicked = over;
        }
        var bg = _active == id && over ? s.ActiveBackground : over ? s.HoverBackground : s.Background;
        DrawBox(screen, s, bg, text);
        Block(screen);
        return clicked;
    }

    /// <summary>A one-line text box; returns the text after this frame's typing.</summary>
    public string TextField(Rect r, string text, int maxLength = 64, GuiStyle? style = null) => Field(r, text, maxLength, style, mask: null);

    /// <summary>A text box that shows only the mask character for each letter.</summary>
    public string PasswordField(Rect r, string password, char mask = '*', int maxLength = 64, GuiStyle? style = null) => Field(r, password, maxLength, style, mask);

    private string Field(Rect r, string text, int maxLength, GuiStyle? style, char? mask)
    {
        text ??= "";
        var id = ++_nextId;
        var named = _nextName;
        _nextName = null;
        if (named is not null && named == _focusName)
        {
            _ui.Focused = null;
            _keyboard = id;
            _focusName = null;
        }
        var s = style ?? Skin.TextField;
        var screen = ToScreen(r);
        var over = MouseIn(screen);
        if (Enabled && _input is not null && _input.GetMouseButtonDown(MouseButton.Left))
        {
            if (over) { _ui.Focused = null; _keyboard = id; }
            else if (_keyboard == id) _keyboard = 0;
        }
        if (_keyboard == id)
        {
            _keyboardUsed = true;
            if (Enabled && _input is not null)
            {
                foreach (var ch in _input.InputString)
                    if (!char.IsControl(ch) && text.Length < maxLength) text += ch;
                if (_input.GetKeyPressedOrRepeated(Key.Backspace) && text.Length > 0) text = text[..^1];
                if (_input.GetKeyDown(Key.Enter) || _input.GetKeyDown(Key.Escape)) _keyboard = 0;
            }
        }
        var shown = text;
        if (mask is { } m)
        {
            if (!_masks.TryGetValue(text.Length * 65536 + m, out var masked)) _masks[text.Length * 65536 + m] = masked = new string(m, text.Length);
            shown = masked;
        }
        var bg = _keyboard == id ? s.ActiveBackground : over ? s.HoverBackground : s.Background;
        DrawBox(screen, s, bg, shown);
        if (_keyboard == id)
        {
            var list = _ui.DrawList;
            list.Outline(screen.Inset(-1), Tint(new Vector4(1f, 0.85f, 0.3f, 1f)));
        }
        Block(screen);
        return text;
    }

    /// <summary>Starts a group: later rectangles are relative to it and clipped by it.</summary>
    public void BeginGroup(Rect r)
    {
        var screen = ToScreen(r);
        _groups.Push((_origin, _clip));
        _origin = screen.Position;
        _clip = _clip.Intersect(screen);
        _ui.DrawList.PushClip(_clip);
    }

    public void EndGroup()
    {
        if (_groups.Count == 0) return;
        (_origin, _clip) = _groups.Pop();
        _ui.DrawList.PopClip();
    }

    /// <summary>A group whose controls can be stacked top to bottom with the Layout calls.</summary>
    public void BeginArea(Rect r, string title = "")
    {
        if (title.Length > 0) Box(r, title);
        BeginGroup(r);
        _areas.Push((title.Length > 0 ? Skin.Box.FontSize + 8 : 4, r.Width));
    }

    public void EndArea()
    {
        if (_areas.Count > 0) _areas.Pop();
        EndGroup();
    }

    private Rect NextRow(float height)
    {
        if (_areas.Count == 0) return new Rect(4, 4, 200, height);
        var (cursor, width) = _areas.Pop();
        _areas.Push((cursor + height + 4, width));
        return new Rect(4, cursor, width - 8, height);
    }

    public void LayoutLabel(string text, float height = 22) => Label(NextRow(height), text);

    public bool LayoutButton(string text, float height = 28) => Button(NextRow(height), text);

    public string LayoutTextField(string text, int maxLength = 64, float height = 26) => TextField(NextRow(height), text, maxLength);

    public string LayoutPasswordField(string text, char mask = '*', int maxLength = 64, float height = 26) => PasswordField(NextRow(height), text, mask, maxLength);

    public void LayoutSpace(float pixels) => NextRow(MathF.Max(0, pixels - 4));
}

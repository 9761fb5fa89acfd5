using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// One window of the inventory screens that floats over the lists (the item's details, its
/// actions, the amount prompt). It is built in code as a child of its <see cref="TooltipsManager"/>
/// and placed in screen pixels, kept inside the screen.
/// </summary>
public abstract class TooltipInstance : Component
{
    /// <summary>The slot shown.</summary>
    public ItemCollector? Item;

    public bool IsShown => GameObject.ActiveSelf;

    protected RectLayout? Layout => GetComponent<RectLayout>();

    /// <summary>Shows the window with its top-left corner at a screen point (moved in when it would leave the screen).</summary>
    public void ShowAt(Vector2 screenPoint)
    {
        GameObject.SetActive(true);
        if (Layout is not { } layout) return;
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas is { Scale: > 0 } ? canvas.Scale : 1;
        var screen = canvas is { ScreenSize: { X: > 0, Y: > 0 } s } ? s / scale : new Vector2(1280, 720);
        var p = screenPoint / scale;
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = Vector2.Zero;
        layout.Position = new Vector2(Math.Clamp(p.X, 0, MathF.Max(0, screen.X - layout.Size.X)), Math.Clamp(p.Y, 0, MathF.Max(0, screen.Y - layout.Size.Y)));
    }

    public virtual void HideTooltip()
    {
        Item = null;
        GameObject.SetActive(false);
    }

    /// <summary>A window object under <paramref name="parent"/> with a dark background.</summary>
    protected static GameObject MakeWindow(GameObject parent, string name, Vector2 size, bool catchesPointer)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(Vector2.Zero, Vector2.Zero, size);
        var back = o.AddComponent<Image>();
        back.Color = new Vector4(0.04f, 0.05f, 0.08f, 0.95f);
        back.OutlineColor = new Vector4(1, 0.82f, 0.29f, 0.5f);
        back.RaycastTarget = catchesPointer;
        return o;
    }

    /// <summary>A label at a place of the window (top-left offset and size in reference pixels).</summary>
    protected static Label AddLabel(GameObject window, string name, Vector2 at, Vector2 size, float fontSize, Vector4 color, TextAlign align)
    {
        var o = window.World.CreateObject(name);
        o.SetParent(window, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(Vector2.Zero, at, size);
        var label = o.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        label.Rich = false;
        return label;
    }

    /// <summary>A button at a place of the window that runs <paramref name="click"/>.</summary>
    protected static Button AddButton(GameObject window, string name, string caption, Vector2 at, Vector2 size, Action click)
    {
        var o = window.World.CreateObject(name);
        o.SetParent(window, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(Vector2.Zero, at, size);
        var button = o.AddComponent<Button>();
        button.Text = caption;
        button.FontSize = 16;
        button.Clicked += click;
        return button;
    }
}

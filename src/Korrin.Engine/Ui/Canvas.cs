using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Ui;

/// <summary>
/// The root of an interface: its object and every descendant with a <see cref="RectLayout"/>
/// form one screen layer. Layout sizes are in reference pixels of a
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> screen and scale with the
/// window, following its width, its height or between them (<see cref="MatchHeight"/>).
/// Canvases draw in <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchHeight = 0.5f;

    /// <summary>When false, sizes are plain pixels whatever the window.</summary>
    public bool ScaleWithScreen = true;

    /// <summary>The scale of the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    public Vector2 ScreenSize { get; internal set; }

    protected internal override void OnEnable() => UiSystem.Of(World).Canvases.Add(this);

    protected internal override void OnDisable() => UiSystem.Of(World).Canvases.Remove(this);

    /// <summary>Reference pixels to screen pixels on a screen of that size (geometric blend of the two ratios).</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (!ScaleWithScreen || ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
        var w = MathF.Log2(MathF.Max(1, screen.X) / ReferenceWidth);
        var h = MathF.Log2(MathF.Max(1, screen.Y) / ReferenceHeight);
        var m = Math.Clamp(MatchHeight, 0, 1);
        return MathF.Pow(2, w + (h - w) * m);
    }
}

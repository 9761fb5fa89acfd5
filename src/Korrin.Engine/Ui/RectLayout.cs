using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Ui;

/// <summary>
/// Places an interface object inside its parent's rectangle. Anchors are fractions of the
/// parent (0, 0 top-left; 1, 1 bottom-right): equal anchors pin a point, different ones
/// stretch between two. <see cref="Size"/> adds to the stretched size, <see cref="Position"/>
/// moves the <see cref="Pivot"/> (a fraction of this rectangle) away from the anchors;
/// both are in reference pixels of the canvas.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 30);

    /// <summary>The rectangle on screen from the last layout pass.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Where this rectangle lands inside a parent rectangle at a scale.</summary>
    public Rect Place(Rect parent, float scale)
    {
        var span = AnchorMax - AnchorMin;
        var w = MathF.Max(0, span.X * parent.Width + Size.X * scale);
        var h = MathF.Max(0, span.Y * parent.Height + Size.Y * scale);
        var pivotX = parent.X + (AnchorMin.X + span.X * Pivot.X) * parent.Width + Position.X * scale;
        var pivotY = parent.Y + (AnchorMin.Y + span.Y * Pivot.Y) * parent.Height + Position.Y * scale;
        return new Rect(pivotX - Pivot.X * w, pivotY - Pivot.Y * h, w, h);
    }

    /// <summary>Fills the parent, with a margin in reference pixels.</summary>
    public void Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin);
    }

    /// <summary>Pins to a point of the parent (and uses it as the pivot too) at an offset with a fixed size.</summary>
    public void Pin(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = offset;
        Size = size;
    }
}

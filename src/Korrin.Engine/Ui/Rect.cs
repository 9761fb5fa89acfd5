/*
 * Immutable rectangle arithmetic for hit tests, clipping and layout, where each operation returns
 * a new value.
 */
using System.Numerics;

namespace Korrin.Engine.Ui;

/// <summary>A screen rectangle in pixels: (X, Y) is the top-left corner, y grows downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and bottom edges are outside, so touching rectangles never share a point and an empty
    /// one contains none.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public Rect Intersect(Rect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        // Rectangles that do not overlap give zero width or height, not a negative size.
        return new Rect(x, y, MathF.Max(0, MathF.Min(Right, o.Right) - x), MathF.Max(0, MathF.Min(Bottom, o.Bottom) - y));
    }

    public Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    public Rect Inset(float by) => new(X + by, Y + by, MathF.Max(0, Width - 2 * by), MathF.Max(0, Height - 2 * by));
}

using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A marker on the minimap: a square with a nose on the side it faces. The heading is the z angle
/// of its object's rotation (as the minimap turns it), 0 pointing up the map.
/// </summary>
public sealed class MapMarker : Widget
{
    public Vector4 Color = new(1f, 0.85f, 0.2f, 1f);
    public Vector4 NoseColor = new(1f, 1f, 1f, 1f);

    public MapMarker() => RaycastTarget = false;

    protected override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, Color);
        list.Outline(rect, new Vector4(0, 0, 0, 0.8f));
        // Local z angle: minus the heading, so the nose goes clockwise as the player turns right.
        var q = Transform.LocalRotation;
        var angle = -MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
        var c = rect.Center;
        var reach = MathF.Max(rect.Width, rect.Height) * 0.9f;
        var nose = new Vector2(c.X + MathF.Sin(angle) * reach, c.Y - MathF.Cos(angle) * reach);
        var size = MathF.Max(3, rect.Width * 0.45f);
        list.Fill(new Rect(nose.X - size / 2, nose.Y - size / 2, size, size), NoseColor);
    }
}

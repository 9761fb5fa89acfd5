using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A marker on the minimap: a square with an arrow on the side it faces. The heading is the z angle
/// of its object's rotation (as the minimap turns it), 0 pointing up the map.
/// </summary>
public sealed class MapMarker : Widget
{
    public Vector4 Color = new(1f, 0.85f, 0.2f, 1f);
    public Vector4 NoseColor = new(1f, 1f, 1f, 1f);

    /// <summary>Draw the arrow of the heading; a marker of a thing that faces nowhere (a crate) has none.</summary>
    public bool Heading = true;

    public MapMarker() => RaycastTarget = false;

    protected override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, Color);
        list.Outline(rect, new Vector4(0, 0, 0, 0.8f));
        if (!Heading) return;
        // Local z angle: minus the heading, so the nose goes clockwise as the player turns right.
        var q = Transform.LocalRotation;
        var angle = -MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
        // The heading arrow: squares shrinking outward from the centre along the heading.
        var c = rect.Center;
        var heading = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var width = MathF.Max(rect.Width, rect.Height);
        for (var i = 0; i < 3; i++)
        {
            var at = c + heading * (width * (0.55f + 0.35f * i));
            var size = MathF.Max(2, width * (0.5f - 0.12f * i));
            list.Fill(new Rect(at.X - size / 2, at.Y - size / 2, size, size), NoseColor);
        }
    }
}

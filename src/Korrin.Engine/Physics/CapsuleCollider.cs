/*
 * Builds a capsule shape from Radius, Height and the object's scale, and notices edits by
 * comparing with the remembered pair.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

/// <summary>An upright capsule: <see cref="Height"/> is the full height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    private (float Radius, float Height) _built;

    /// <summary>
    /// Equals treats NaN as equal to itself, so a remembered NaN does not count as a change.
    /// </summary>
    private protected override bool ShapeSettingsChanged() => !_built.Radius.Equals(Radius) || !_built.Height.Equals(Height);

    private protected override void RememberShapeSettings() => _built = (Radius, Height);

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var r = MathF.Max(PhysicsMath.MinSize, ValidSize("radius", Radius, 0.5f) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var h = ValidSize("height", Height, 2) * MathF.Abs(scale.Y);
        // The shape takes the length between the cap centres: height 2 and radius 0.5 leave 1.
        // Below twice the radius it becomes a sphere.
        into.Add(new CapsuleShape(r, MathF.Max(0, h - 2 * r)));
    }
}

/*
 * Supplies one sphere shape for physics and compares Radius with a remembered copy to detect
 * changed settings.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private float _builtRadius;

    /// <summary>
    /// Equals, unlike !=, finds NaN unchanged against a remembered NaN.
    /// </summary>
    private protected override bool ShapeSettingsChanged() => !_builtRadius.Equals(Radius);

    private protected override void RememberShapeSettings() => _builtRadius = Radius;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(MathF.Max(PhysicsMath.MinSize, ValidSize("radius", Radius, 0.5f) * PhysicsMath.MaxAbs(scale))));
}

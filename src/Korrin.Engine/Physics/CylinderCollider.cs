/*
 * Keeps a cylinder's radius and height and builds one library shape from them; a setter that
 * changes a size marks the collider for rebuilding, which later runs CreateShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

/// <summary>An upright cylinder.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        // A non-finite value falls back to the current radius, so nothing is rebuilt.
        set { var v = ValidSize("radius", value, _radius); if (v != _radius) { _radius = v; Changed(); } }
    }

    public float Height
    {
        get => _height;
        set { var v = ValidSize("height", value, _height); if (v != _height) { _height = v; Changed(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // The cross-section stays circular, so the larger horizontal scale wins: radius 0.5 at
        // scale (2, 1, -3) gives 1.5.
        var r = MathF.Max(PhysicsMath.MinSize, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        into.Add(new CylinderShape(MathF.Max(PhysicsMath.MinSize, _height * MathF.Abs(scale.Y)), r));
    }
}

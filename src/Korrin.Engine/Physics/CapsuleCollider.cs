using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

/// <summary>An upright capsule: <see cref="Height"/> is the full height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { var v = ValidSize("radius", value, _radius); if (v != _radius) { _radius = v; Changed(); } }
    }

    public float Height
    {
        get => _height;
        set { var v = ValidSize("height", value, _height); if (v != _height) { _height = v; Changed(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var r = MathF.Max(PhysicsMath.MinSize, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var h = _height * MathF.Abs(scale.Y);
        into.Add(new CapsuleShape(r, MathF.Max(0, h - 2 * r)));
    }
}

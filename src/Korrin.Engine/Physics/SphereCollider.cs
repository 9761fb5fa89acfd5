using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { var v = ValidSize("radius", value, _radius); if (v != _radius) { _radius = v; Changed(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(MathF.Max(PhysicsMath.MinSize, _radius * PhysicsMath.MaxAbs(scale))));
}

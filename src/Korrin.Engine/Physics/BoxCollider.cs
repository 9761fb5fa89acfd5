using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            var v = new Vector3(ValidSize("size x", value.X, _size.X), ValidSize("size y", value.Y, _size.Y), ValidSize("size z", value.Z, _size.Z));
            if (v != _size) { _size = v; Changed(); }
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(PhysicsMath.MinSize));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
    }
}

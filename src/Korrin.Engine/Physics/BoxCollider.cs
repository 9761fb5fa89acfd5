/*
 * Builds a box shape from Size and the object's scale, and compares Size with the remembered
 * _builtSize to tell when the shape is out of date.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korrin.Engine.Physics;

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in metres, before the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    private Vector3 _builtSize;

    private protected override bool ShapeSettingsChanged() => !Same(_builtSize, Size);

    private protected override void RememberShapeSettings() => _builtSize = Size;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var size = new Vector3(ValidSize("size x", Size.X, 1), ValidSize("size y", Size.Y, 1), ValidSize("size z", Size.Z, 1));
        // A mirrored axis gives the same edge as a plain one: size 2 at scale -3 is 6. A zero
        // scale gives MinSize.
        var s = Vector3.Max(size * Vector3.Abs(scale), new Vector3(PhysicsMath.MinSize));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Korrin.Engine.Components;

namespace Korrin.Engine.Physics;

/// <summary>
/// A collision shape on an object. A collider under a <see cref="Physics.Rigidbody"/> (on the same
/// object or a parent) becomes part of that body; otherwise it is static and follows its
/// object's transform. Trigger colliders take part in no collision response and report
/// "OnTriggerEnter", "OnTriggerStay" and "OnTriggerExit" instead.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    internal PhysicsWorld? Physics;
    internal BodyLink? Link;
    internal readonly List<RigidBodyShape> Shapes = [];

    /// <summary>Passes through everything and reports trigger calls instead of contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's local axes (ignored by mesh and terrain colliders).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject("centre", value); return; }
            if (_center != value) { _center = value; Changed(); }
        }
    }

    /// <summary>Sliding friction, 0 (ice) and up.</summary>
    public float Friction
    {
        get => _friction;
        set { if (float.IsFinite(value) && value >= 0) { _friction = value; Changed(); } else Reject("friction", value); }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (float.IsFinite(value)) { _bounciness = Math.Clamp(value, 0, 1); Changed(); } else Reject("bounciness", value); }
    }

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Rigidbody;

    /// <summary>World-space box around the collider (empty before the collider was first built).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Physics?.EnsureSynced();
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, PhysicsMath.ToNumerics(b.Min));
                max = Vector3.Max(max, PhysicsMath.ToNumerics(b.Max));
            }
            return (min, max);
        }
    }

    /// <summary>Meshes, terrain and character capsules always get a body of their own.</summary>
    internal virtual bool NeedsOwnBody => false;

    /// <summary>The offset of the shape frame from the object's origin, in local axes before scaling.</summary>
    internal virtual Vector3 ShapeOffset => _center;

    /// <summary>Creates the shapes in the collider's frame (origin at the scaled centre, object's axes).</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld.Of(World);
        Physics.AddCollider(this);
    }

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void Changed() => Physics?.MarkDirty(this);

    protected void Reject(string what, object value) =>
        Log.Warning($"physics: {GetType().Name} on '{Name}': {what} {value} refused");

    /// <summary>A size of at least a millimetre; bad values are logged and clamped.</summary>
    protected float ValidSize(string what, float value, float fallback)
    {
        if (!float.IsFinite(value)) { Reject(what, value); return fallback; }
        if (value < PhysicsMath.MinSize)
        {
            Log.Warning($"physics: {GetType().Name} on '{Name}': {what} {value} clamped to {PhysicsMath.MinSize}");
            return PhysicsMath.MinSize;
        }
        return value;
    }
}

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

/// <summary>An upright cylinder.</summary>
public sealed class CylinderCollider : Collider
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
        into.Add(new CylinderShape(MathF.Max(PhysicsMath.MinSize, _height * MathF.Abs(scale.Y)), r));
    }
}

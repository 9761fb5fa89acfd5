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

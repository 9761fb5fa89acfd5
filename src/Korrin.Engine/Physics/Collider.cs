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
    internal PhysicsWorld? Physics;
    internal BodyLink? Link;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal bool CountedAsTrigger;
    private (bool Trigger, Vector3 Center, float Friction, float Bounciness) _built;

    // Settings are plain fields (content files set them); a change is noticed at the next
    // physics step or query and the shape is rebuilt. Bad values are clamped with a log line.

    /// <summary>Passes through everything and reports trigger calls instead of contacts.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local axes (ignored by mesh and terrain colliders).</summary>
    public Vector3 Center;

    /// <summary>Sliding friction, 0 (ice) and up.</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness;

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
    internal virtual Vector3 ShapeOffset => ValidCenter;

    internal Vector3 ValidCenter => PhysicsMath.IsFinite(Center) ? Center : Vector3.Zero;

    internal float ValidFriction => float.IsFinite(Friction) ? MathF.Max(0, Friction) : 0.6f;

    internal float ValidBounciness => float.IsFinite(Bounciness) ? Math.Clamp(Bounciness, 0, 1) : 0;

    /// <summary>Whether a setting changed since the shape was built.</summary>
    internal bool SettingsChanged() =>
        _built.Trigger != IsTrigger || !Same(_built.Center, Center) || !_built.Friction.Equals(Friction) || !_built.Bounciness.Equals(Bounciness)
        || ShapeSettingsChanged();

    /// <summary>Remembers the settings the shape was built from (and logs the bad ones once).</summary>
    internal void MarkBuilt()
    {
        if (!PhysicsMath.IsFinite(Center) && !Same(_built.Center, Center)) Reject("centre", Center);
        if (!float.IsFinite(Friction) && !_built.Friction.Equals(Friction)) Reject("friction", Friction);
        if (!float.IsFinite(Bounciness) && !_built.Bounciness.Equals(Bounciness)) Reject("bounciness", Bounciness);
        _built = (IsTrigger, Center, Friction, Bounciness);
        RememberShapeSettings();
    }

    private protected virtual bool ShapeSettingsChanged() => false;

    private protected virtual void RememberShapeSettings() { }

    /// <summary>Equal including NaN, so a bad value does not count as a change every step.</summary>
    private protected static bool Same(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    /// <summary>Creates the shapes in the collider's frame (origin at the scaled centre, object's axes).</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld.Of(World);
        Physics.AddCollider(this);
    }

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    private protected void Changed() => Physics?.MarkDirty(this);

    private protected void Reject(string what, object value) =>
        Log.Warning($"physics: {GetType().Name} on '{Name}': {what} {value} refused");

    /// <summary>A size of at least a millimetre; bad values are logged and replaced.</summary>
    private protected float ValidSize(string what, float value, float fallback)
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

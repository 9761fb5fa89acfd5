using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korrin.Engine.Components;

namespace Korrin.Engine.Physics;

/// <summary>
/// Makes an object a simulated body: its colliders (on the object and its children) form one
/// body that falls, collides and is pushed. A kinematic body is not pushed; it follows its
/// transform (or its <see cref="Velocity"/>) exactly and pushes dynamic bodies aside.
/// Forces are turned into velocity changes at the start of the next physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3? _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private (float Mass, float Drag, float AngularDrag, bool Gravity, bool Kinematic, bool Freeze) _applied = (float.NaN, float.NaN, float.NaN, false, false, false);

    internal PhysicsWorld? Physics;
    internal BodyLink? Link;
    internal Vector3 ComLocal;
    internal Vector3 PendingImpulse;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal float DampingStep = -1;
    internal bool KinematicDriven;
    internal (JVector Linear, JVector Angular) PreStepVelocity;
    internal (JVector Linear, JVector Angular) KinematicRestVelocity;
    internal (Vector3 Position, Quaternion Rotation) KinematicTarget;
    internal (JVector Position, JQuaternion Orientation) LastGoodPose;

    // Settings are plain fields (content files set them); changes take effect at the next
    // physics step. Bad values are replaced with a log line.

    /// <summary>Kilograms.</summary>
    public float Mass = 1;

    /// <summary>Linear drag per second: each step scales the velocity by 1 - drag × dt. Zero means none.</summary>
    public float Drag;

    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>Not pushed by anything; follows its transform (or its velocity) exactly.</summary>
    public bool IsKinematic;

    /// <summary>Keeps the body upright: forces and contacts do not turn it.</summary>
    public bool FreezeRotation;

    internal float MassInUse => float.IsFinite(Mass) && Mass > 0 ? Mass : 1;

    private float DragInUse => float.IsFinite(Drag) && Drag >= 0 ? Drag : 0;

    private float AngularDragInUse => float.IsFinite(AngularDrag) && AngularDrag >= 0 ? AngularDrag : 0.05f;

    /// <summary>True when the mass changed, which needs the body's inertia worked out again.</summary>
    internal bool MassChanged => !_applied.Mass.Equals(Mass);

    /// <summary>Hands changed settings to the library body; called before each step.</summary>
    internal void ApplySettings(float dt)
    {
        if (Link is null) return;
        var b = Link.Body;
        if (!_applied.Mass.Equals(Mass) && !(float.IsFinite(Mass) && Mass > 0)) Refuse("mass", Mass);
        if (!_applied.Drag.Equals(Drag) && DragInUse != Drag) Refuse("drag", Drag);
        if (!_applied.AngularDrag.Equals(AngularDrag) && AngularDragInUse != AngularDrag) Refuse("angular drag", AngularDrag);
        if (_applied.Kinematic != IsKinematic || b.MotionType != (IsKinematic ? MotionType.Kinematic : MotionType.Dynamic)) ApplyMotionType();
        if (b.AffectedByGravity != UseGravity) b.AffectedByGravity = UseGravity;
        var motion = FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (b.AllowedMotion != motion) b.AllowedMotion = motion;
        if (!_applied.Drag.Equals(Drag) || !_applied.AngularDrag.Equals(AngularDrag) || DampingStep != dt)
        {
            DampingStep = dt;
            b.Damping = (Math.Clamp(DragInUse * dt, 0, 1), Math.Clamp(AngularDragInUse * dt, 0, 1));
        }
        _applied = (Mass, Drag, AngularDrag, UseGravity, IsKinematic, FreezeRotation);
    }

    /// <summary>Centre of mass in the object's local axes; by default the volume-weighted centre of the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? ComLocal;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Refuse("centre of mass", value); return; }
            _centerOfMass = value;
            Physics?.MarkDirty(this);
        }
    }

    /// <summary>Goes back to the centre computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Physics?.MarkDirty(this);
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Link is null ? Transform.TransformPoint(CenterOfMass) : PhysicsMath.ToNumerics(Link.Body.Position);

    public Vector3 Velocity
    {
        get => Link is null ? _velocity : PhysicsMath.ToNumerics(Link.Body.Velocity);
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Refuse("velocity", value); return; }
            _velocity = value;
            if (Link is null) return;
            ApplySettings(Time.FixedDeltaTime); // a body made kinematic just now keeps this velocity
            Link.Body.Velocity = PhysicsMath.ToJitter(value);
            Link.Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is null ? _angularVelocity : PhysicsMath.ToNumerics(Link.Body.AngularVelocity);
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Refuse("angular velocity", value); return; }
            _angularVelocity = value;
            if (Link is null) return;
            ApplySettings(Time.FixedDeltaTime);
            Link.Body.AngularVelocity = PhysicsMath.ToJitter(value);
            Link.Body.SetActivationState(true);
        }
    }

    public bool IsSleeping => Link is not null && !Link.Body.IsActive;

    public void WakeUp() => Link?.Body.SetActivationState(true);

    public void Sleep() => Link?.Body.SetActivationState(false);

    /// <summary>Velocity of the body's material at a world point (linear plus rotation).</summary>
    public Vector3 VelocityAt(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) { Refuse("force", force); return; }
        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * dt; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.Acceleration: PendingVelocityChange += force * dt; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    /// <summary>A force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A torque about world axes (newton metres, or per mode as for forces).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) { Refuse("torque", torque); return; }
        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * dt; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
    }

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) { Refuse("force at position", force); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="center"/> that falls off linearly to nothing at
    /// <paramref name="radius"/> (0: no fall-off); the centre is lowered by the upward modifier
    /// so the push also lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Refuse("explosion", force);
            return;
        }
        var com = WorldCenterOfMass;
        var dir = com - (center - new Vector3(0, upwardsModifier, 0));
        var dist = Vector3.Distance(com, center);
        if (radius > 0 && dist > radius) return;
        var falloff = radius > 0 ? 1 - dist / radius : 1;
        var unit = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(unit * force * falloff, mode);
    }

    /// <summary>Moves a kinematic body to a position during the next step (dynamic bodies it meets are pushed).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) { Refuse("position", position); return; }
        Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(rotation)) { Refuse("rotation", rotation); return; }
        Transform.Rotation = rotation;
    }

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld.Of(World);
        Physics.AddRigidbody(this);
    }

    protected internal override void OnDisable() => Physics?.RemoveRigidbody(this);

    private void ApplyMotionType()
    {
        var b = Link!.Body;
        var wanted = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType == wanted) return;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        b.MotionType = wanted;
        if (IsKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Velocity = v;
            b.AngularVelocity = w;
        }
    }

    /// <summary>Values set before the body existed.</summary>
    internal (Vector3 Velocity, Vector3 AngularVelocity) InitialVelocities => (_velocity, _angularVelocity);

    private void Refuse(string what, object value) =>
        Log.Warning($"physics: Rigidbody on '{Name}': {what} {value} refused");
}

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
    private float _mass = 1;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private Vector3? _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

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

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Refuse("mass", value); return; }
            if (_mass != value) { _mass = value; Physics?.MarkDirty(this); }
        }
    }

    /// <summary>Linear drag per second: each step scales the velocity by 1 - drag × dt. Zero means none.</summary>
    public float Drag
    {
        get => _drag;
        set { if (float.IsFinite(value) && value >= 0) { _drag = value; DampingStep = -1; } else Refuse("drag", value); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (float.IsFinite(value) && value >= 0) { _angularDrag = value; DampingStep = -1; } else Refuse("angular drag", value); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Link is not null) Link.Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Link is not null) ApplyMotionType();
        }
    }

    /// <summary>Keeps the body upright: forces and contacts do not turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Link is not null) Link.Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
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
            Link.Body.AngularVelocity = PhysicsMath.ToJitter(value);
            Link.Body.SetActivationState(true);
        }
    }

    public bool IsSleeping => Link is not null && !Link.Body.IsActive;

    public void WakeUp() => Link?.Body.SetActivationState(true);

    public void Sleep() => Link?.Body.SetActivationState(false);

    /// <summary>Velocity of the body's material at a world point (linear plus rotation).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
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

    internal void ApplySettings()
    {
        if (Link is null) return;
        var b = Link.Body;
        ApplyMotionType();
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        DampingStep = -1;
    }

    private void ApplyMotionType()
    {
        var b = Link!.Body;
        var wanted = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType == wanted) return;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        b.MotionType = wanted;
        if (_isKinematic)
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

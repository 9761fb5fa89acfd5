using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>
/// A wheel of a rigid body (on the body's object or a child): each physics step a ray from the
/// wheel's centre down its up axis finds the ground; a spring and damper hold the body up,
/// and tyre forces from motor torque, brake torque and the forward and sideways friction
/// curves push it at the contact. The wheel has no collider of its own.
/// </summary>
public sealed class WheelCollider : Component
{
    private const float TwoPi = MathF.PI * 2;
    private PhysicsWorld? _physics;
    private float _compression;
    private float _angularVelocity;
    private bool _grounded;
    private WheelContact _hit;
    private float _suspensionLength;

    /// <summary>Centre of the wheel at full extension, in the object's local axes.</summary>
    public Vector3 Center;

    public float Radius = 0.4f;

    public float Mass = 20;

    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Newtons per metre of compression.</summary>
    public float SuspensionSpring = 35000;

    /// <summary>Newtons per metre per second of compression speed.</summary>
    public float SuspensionDamper = 4500;

    public TyreFriction ForwardFriction = new() { PeakSlip = 0.4f, PeakGrip = 1, SlideSlip = 0.8f, SlideGrip = 0.5f };

    public TyreFriction SidewaysFriction = new() { PeakSlip = 0.2f, PeakGrip = 1, SlideSlip = 0.5f, SlideGrip = 0.75f };

    /// <summary>Newton metres driving the wheel forward (negative: backward).</summary>
    public float MotorTorque;

    /// <summary>Newton metres holding the wheel; always against its rolling direction.</summary>
    public float BrakeTorque;

    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle;

    /// <summary>Share of the weight lost to rolling resistance.</summary>
    public float RollingResistance = 0.015f;

    public bool IsGrounded => _grounded;

    /// <summary>Revolutions per minute; positive rolling forward.</summary>
    public float Rpm => _angularVelocity * 60 / TwoPi;

    public Rigidbody? AttachedRigidbody { get; private set; }

    /// <summary>The ground contact of the last step.</summary>
    public bool TryGetGroundContact(out WheelContact hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the visible wheel sits and how it is turned (steer and spin).</summary>
    public void GetWheelPose(out Vector3 position, out Quaternion rotation)
    {
        var up = Transform.Up;
        position = Transform.TransformPoint(Center) - up * _suspensionLength;
        rotation = Transform.Rotation * MathUtil.Euler(0, SteerAngle, 0);
    }

    protected internal override void OnEnable()
    {
        _physics = PhysicsWorld.Of(World);
        _physics.AddWheel(this);
        _suspensionLength = SuspensionDistance;
    }

    protected internal override void OnDisable() => _physics?.RemoveWheel(this);

    private bool SettingsValid()
    {
        if (float.IsFinite(Radius) && Radius > 0 && float.IsFinite(SuspensionDistance) && SuspensionDistance >= 0 &&
            float.IsFinite(MotorTorque) && float.IsFinite(BrakeTorque) && float.IsFinite(SteerAngle) && float.IsFinite(Mass) && Mass > 0 &&
            float.IsFinite(SuspensionSpring) && float.IsFinite(SuspensionDamper) && PhysicsMath.IsFinite(Center)) return true;
        Log.Warning($"physics: WheelCollider on '{Name}': bad settings, wheel skipped this step");
        return false;
    }

    /// <summary>Runs before the solver each fixed step.</summary>
    internal void PhysicsStep(float dt)
    {
        AttachedRigidbody = GetComponentInParent<Rigidbody>();
        var rb = AttachedRigidbody;
        _grounded = false;
        if (!SettingsValid()) return;

        var up = Transform.Up;
        var origin = Transform.TransformPoint(Center);
        var reach = SuspensionDistance + Radius;
        var mask = _physics!.CollisionMaskOf(GameObject.Layer & 31);
        if (!_physics.RaycastIgnoring(rb?.Link, origin, -up, reach, mask, out var ground))
        {
            _compression = 0;
            _suspensionLength = SuspensionDistance;
            // Free wheel: the motor spins it, the brake and the air slow it.
            var inertia = 0.5f * Mass * Radius * Radius;
            _angularVelocity += MotorTorque / inertia * dt;
            var brake = (BrakeTorque + 0.25f) / inertia * dt;
            _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0 : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
            _hit = default;
            return;
        }

        _grounded = true;
        _suspensionLength = Math.Clamp(ground.Distance - Radius, 0, SuspensionDistance);
        var compression = SuspensionDistance - _suspensionLength;
        var compressionSpeed = (compression - _compression) / dt;
        _compression = compression;
        var load = MathF.Max(0, SuspensionSpring * compression + SuspensionDamper * compressionSpeed);

        var n = ground.Normal;
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        var forward = Vector3.Transform(Transform.Forward, steer);
        forward = MathUtil.SafeNormalize(forward - n * Vector3.Dot(forward, n));
        if (forward == Vector3.Zero) forward = Transform.Forward;
        var side = Vector3.Normalize(Vector3.Cross(n, forward));

        if (rb is null || rb.IsKinematic || rb.Link is null)
        {
            _hit = new WheelContact(ground.Collider, ground.Point, n, forward, side, load, 0, 0);
            return;
        }

        var v = rb.VelocityAt(ground.Point);
        if (ground.Collider.AttachedRigidbody is { } other) v -= other.VelocityAt(ground.Point);
        var vForward = Vector3.Dot(v, forward);
        var vSide = Vector3.Dot(v, side);

        // The body mass this wheel carries, for forces that cancel a velocity within one step.
        var wheels = Math.Max(1, CountWheels(rb));
        var share = rb.Mass / wheels;

        // Along the wheel: motor pushes, brake and rolling resistance hold (never past a stop).
        var drive = MotorTorque / Radius;
        var stop = share * MathF.Abs(vForward) / dt;
        var hold = MathF.Min(BrakeTorque / Radius + RollingResistance * load, stop);
        var longitudinal = drive - MathF.Sign(vForward) * hold;
        var forwardSlip = 0f;
        var maxForward = MathF.Abs(ForwardFriction.PeakGrip * ForwardFriction.Stiffness) * load;
        if (MathF.Abs(longitudinal) > maxForward)
        {
            forwardSlip = MathF.Sign(longitudinal) * (MathF.Abs(longitudinal) / MathF.Max(maxForward, 1e-3f) - 1);
            longitudinal = MathF.Sign(longitudinal) * MathF.Abs(ForwardFriction.GripAt(ForwardFriction.PeakSlip + MathF.Abs(forwardSlip))) * load;
        }

        // Across the wheel: cancel the sideways slide, limited by the sideways grip.
        var slipRatio = vSide / MathF.Max(MathF.Abs(vForward), 1f);
        var grip = MathF.Abs(SidewaysFriction.GripAt(slipRatio)) * load;
        var lateral = Math.Clamp(-vSide * share / dt, -grip, grip);

        // Friction circle: both together cannot exceed the best grip.
        var limit = MathF.Max(maxForward, MathF.Abs(SidewaysFriction.PeakGrip * SidewaysFriction.Stiffness) * load);
        var total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        if (total > limit && total > 0)
        {
            longitudinal *= limit / total;
            lateral *= limit / total;
        }

        var force = n * load + forward * longitudinal + side * lateral;
        rb.AddForceAtPosition(force, ground.Point);

        _angularVelocity = vForward / Radius + forwardSlip * MathF.Sign(MotorTorque) * 2;
        if (BrakeTorque > 0 && MathF.Abs(vForward) < 0.05f) _angularVelocity = 0;
        _hit = new WheelContact(ground.Collider, ground.Point, n, forward, side, load, forwardSlip, vSide);
    }

    private readonly List<WheelCollider> _wheelScratch = [];

    private int CountWheels(Rigidbody rb)
    {
        // Counted into a kept list: every wheel asks this every physics step.
        _wheelScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_wheelScratch);
        var count = 0;
        foreach (var w in _wheelScratch)
            if (w.IsActiveAndEnabled) count++;
        _wheelScratch.Clear();
        return count;
    }
}

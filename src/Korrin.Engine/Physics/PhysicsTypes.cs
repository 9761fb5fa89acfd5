using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How a force passed to a rigid body is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the coming step: dv = F dt / m.</summary>
    Force,
    /// <summary>Metres per second squared over the coming step, mass ignored: dv = a dt.</summary>
    Acceleration,
    /// <summary>Newton seconds at once: dv = J / m.</summary>
    Impulse,
    /// <summary>Metres per second at once, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Which sides of a character capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One hit of a ray or sweep query.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>The argument of "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit".</summary>
/// <param name="Collider">The other collider.</param>
/// <param name="Point">A contact point in world space (the last known one on exit).</param>
/// <param name="Normal">Contact normal pointing from the other collider toward the receiver.</param>
/// <param name="RelativeVelocity">Velocity of the other side relative to the receiver at the contact.</param>
public sealed record Collision(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>One contact of a character capsule during <see cref="CharacterController.Move"/>; argument of "OnControllerColliderHit".</summary>
public sealed record ControllerColliderHit(CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Where a wheel touches the ground.</summary>
public readonly record struct WheelHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir, float Force, float ForwardSlip, float SidewaysSlip);

/// <summary>Friction curve of a wheel: grip grows with slip up to the extremum, then falls to the asymptote.</summary>
public sealed class WheelFrictionCurve
{
    public float ExtremumSlip { get; set; } = 0.4f;
    public float ExtremumValue { get; set; } = 1f;
    public float AsymptoteSlip { get; set; } = 0.8f;
    public float AsymptoteValue { get; set; } = 0.5f;
    public float Stiffness { get; set; } = 1f;

    /// <summary>Friction coefficient for a slip (any sign; the result carries the slip's sign).</summary>
    public float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float value;
        if (s <= ExtremumSlip) value = ExtremumSlip > 0 ? s / ExtremumSlip * ExtremumValue : ExtremumValue;
        else if (s < AsymptoteSlip) value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        else value = AsymptoteValue;
        return MathF.CopySign(value * Stiffness, slip);
    }
}

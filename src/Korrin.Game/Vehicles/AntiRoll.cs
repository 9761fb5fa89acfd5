using Korrin.Engine.Physics;

namespace Korrin.Game.Vehicles;

/// <summary>
/// An anti-roll bar between the two wheels of one axle: the wheel whose spring is compressed
/// more is pushed down and the other up, so the body leans less in turns. Simulated bodies only.
/// </summary>
public class AntiRoll : Component
{
    public WheelCollider? WheelL, WheelR;

    /// <summary>Bar stiffness: newtons per unit of travel difference.</summary>
    public float antiRoll = 5000;

    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body == null || _body.IsKinematic || WheelL == null || WheelR == null) return;
        var groundedL = WheelL.TryGetGroundContact(out var hitL);
        var groundedR = WheelR.TryGetGroundContact(out var hitR);
        var force = (Travel(WheelL, groundedL, hitL) - Travel(WheelR, groundedR, hitR)) * antiRoll;
        if (groundedL) _body.AddForceAtPosition(WheelL.Transform.Up * -force, WheelL.Transform.Position);
        if (groundedR) _body.AddForceAtPosition(WheelR.Transform.Up * force, WheelR.Transform.Position);
    }

    /// <summary>How far the spring is extended, 0 (pressed in) to 1 (fully out); a wheel in the air counts as 1.</summary>
    public static float Travel(WheelCollider wheel, bool grounded, WheelContact hit)
    {
        if (!grounded || wheel.SuspensionDistance <= 0) return 1;
        var local = wheel.Transform.InverseTransformPoint(hit.Point) - wheel.Center;
        return (-local.Y - wheel.Radius) / wheel.SuspensionDistance;
    }
}

using Korrin.Engine.Physics;

namespace Korrin.Game.Vehicles;

/// <summary>
/// A visible wheel: it sits where its wheel collider touches the ground (or hangs at full
/// travel), turns with the steering and spins with the wheel; a sliding wheel leaves marks.
/// </summary>
public class WheelAlignment : Component
{
    /// <summary>Seconds a slip mark stays.</summary>
    public const float SlipLifeTime = 5;

    public WheelCollider? CorrespondingCollider;

    /// <summary>Created where the wheel slides sideways.</summary>
    public TemplateRef? SlipTemplate;

    /// <summary>Spin angle, degrees.</summary>
    public float RotationValue;

    protected override void Update()
    {
        var wheel = CorrespondingCollider;
        if (wheel == null) return;
        wheel.GetWheelPose(out var position, out _);
        Transform.Position = position;
        Transform.Rotation = wheel.Transform.Rotation * MathUtil.Euler(RotationValue, wheel.SteerAngle, 0);
        RotationValue = MathUtil.Wrap360(RotationValue + wheel.Rpm * 6 * Time.DeltaTime);
        if (SlipTemplate is null || !wheel.TryGetGroundContact(out var hit) || MathF.Abs(hit.SidewaysSlip) <= 10) return;
        var mark = World.Instantiate(SlipTemplate.Name, hit.Point, Quaternion.Identity);
        if (mark is not null) Destroy(mark, SlipLifeTime);
    }
}

namespace Korrin.Engine.Physics;

/// <summary>
/// Grip of a tyre against slip: it grows with slip up to the peak, then falls off toward the
/// grip of a sliding tyre.
/// </summary>
public sealed class TyreFriction
{
    public float PeakSlip = 0.4f;
    public float PeakGrip = 1f;
    /// <summary>Slip from which the tyre is fully sliding.</summary>
    public float SlideSlip = 0.8f;
    public float SlideGrip = 0.5f;
    /// <summary>Scales the whole curve (a wet road is below 1).</summary>
    public float Stiffness = 1f;

    /// <summary>Friction coefficient for a slip (any sign; the result carries the slip's sign).</summary>
    public float GripAt(float slip)
    {
        var s = MathF.Abs(slip);
        float value;
        if (s <= PeakSlip) value = PeakSlip > 0 ? s / PeakSlip * PeakGrip : PeakGrip;
        else if (s < SlideSlip) value = PeakGrip + (SlideGrip - PeakGrip) * (s - PeakSlip) / (SlideSlip - PeakSlip);
        else value = SlideGrip;
        return MathF.CopySign(value * Stiffness, slip);
    }
}

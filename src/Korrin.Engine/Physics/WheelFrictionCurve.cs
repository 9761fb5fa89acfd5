namespace Korrin.Engine.Physics;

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

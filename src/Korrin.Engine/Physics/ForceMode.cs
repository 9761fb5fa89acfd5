namespace Korrin.Engine.Physics;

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

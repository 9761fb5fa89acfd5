namespace Korrin.Game.Control;

/// <summary>How a <see cref="CharacterMotor"/> slides down ground too steep to stand on.</summary>
public class CharacterMotorSliding
{
    /// <summary>Downhill speed in m/s.</summary>
    public float slidingSpeed = 15;

    /// <summary>Weight of wanted movement across the slope.</summary>
    public float sidewaysControl = 1;

    /// <summary>Weight of wanted movement along the downhill direction.</summary>
    public float speedControl = 0.4f;
}

namespace Korrin.Game.Control;

/// <summary>The capsule shape and eye height of one stance (standing, crouching, ...).</summary>
public class MotorPreset
{
    /// <summary>Capsule centre in the character's local axes.</summary>
    public Vector3 Center = new(0, 0.9f, 0);

    /// <summary>Capsule height in metres.</summary>
    public float Height = 1.8f;

    /// <summary>Capsule radius in metres.</summary>
    public float Redius = 0.3f;

    /// <summary>Local position of the head camera in this stance.</summary>
    public Vector3 FPSCamOffset = new(0, 1.5f, 0);
}

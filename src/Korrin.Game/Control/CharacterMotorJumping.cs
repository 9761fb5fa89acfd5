namespace Korrin.Game.Control;

/// <summary>Jump settings and state of a <see cref="CharacterMotor"/>.</summary>
public class CharacterMotorJumping
{
    public bool enabled = true;

    /// <summary>Height of a tapped jump, in metres.</summary>
    public float baseHeight = 1.6f;

    /// <summary>Extra height while the button stays held.</summary>
    public float extraHeight = 1.6f;

    /// <summary>How far the jump leans from straight up toward the ground normal on walkable ground.</summary>
    public float perpAmount = 2;

    /// <summary>The same on ground too steep to walk.</summary>
    public float steepPerpAmount = 1.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;

    /// <summary>Time of a jump press not yet used; negative means none.</summary>
    public float lastButtonDownTime = -100;

    public Vector3 jumpDir = Vector3.UnitY;
}

namespace Korrin.Game.Characters;

/// <summary>
/// The character motor, reduced to what the character component reads and writes: whether
/// the character stands on ground and the movement it wants. Stand-in until the motor work
/// (walking, jumping, gravity on the capsule) fills it in with the same members.
/// </summary>
public class CharacterMotor : Component
{
    /// <summary>Wanted movement in world axes; its length scales the speed.</summary>
    public Vector3 inputMoveDirection;

    public bool inputJump;

    /// <summary>Standing on ground.</summary>
    public bool grounded = true;

    /// <summary>Back to rest: no wanted movement, no jump.</summary>
    public void Reset()
    {
        inputJump = false;
        inputMoveDirection = Vector3.Zero;
    }
}

using Korrin.Engine.Physics;

namespace Korrin.Game.Control;

/// <summary>The motion state of a <see cref="CharacterMotor"/>.</summary>
public class CharacterMotorMovement
{
    /// <summary>Which sides of the capsule touched something during the last move.</summary>
    public CollisionFlags collisionFlags;

    /// <summary>The character's velocity in m/s.</summary>
    public Vector3 velocity;

    /// <summary>Velocity of the object stood on, kept after leaving it.</summary>
    public Vector3 frameVelocity;

    /// <summary>Last ground contact point.</summary>
    public Vector3 hitPoint;

    /// <summary>The contact point of the previous step.</summary>
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0, 0);
}

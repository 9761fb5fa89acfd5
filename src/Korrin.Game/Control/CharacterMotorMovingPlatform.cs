namespace Korrin.Game.Control;

/// <summary>Moving-ground settings and state of a <see cref="CharacterMotor"/>.</summary>
public class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;

    /// <summary>Touched as ground during this step.</summary>
    public Transform? hitPlatform;

    /// <summary>The platform stood on.</summary>
    public Transform? activePlatform;

    /// <summary>The capsule's foot point in the platform's frame.</summary>
    public Vector3 activeLocalPoint;

    /// <summary>The capsule's foot point in the world.</summary>
    public Vector3 activeGlobalPoint;

    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;

    /// <summary>The platform's local-to-world matrix of the previous physics step.</summary>
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;

    public Vector3 platformVelocity;

    /// <summary>The platform was entered in this step.</summary>
    public bool newPlatform;
}

namespace Korrin.Game.Control;

/// <summary>What happens with the motion of a moving platform when the character leaves it.</summary>
public enum MovementTransferOnJump
{
    /// <summary>The platform's motion is dropped.</summary>
    None = 0,

    /// <summary>The platform's velocity is added once.</summary>
    InitTransfer = 1,

    /// <summary>Added once, then held as a wanted velocity in the air.</summary>
    PermaTransfer = 2,

    /// <summary>The character keeps moving with the platform even in the air.</summary>
    PermaLocked = 3,
}

namespace Korrin.Game.Characters;

/// <summary>One movement state of a character (standing, crouching...): its speeds and view limits.</summary>
public sealed class BodyStatePreset
{
    public float MoveSpeed = 3;

    /// <summary>The running speed.</summary>
    public float MoveSpeedMax = 5;

    /// <summary>Lowest look pitch of the first-person view, degrees.</summary>
    public float FPSCameraMinY = -90;

    public float FPSCameraMaxY = 90;

    /// <summary>Chest turn added to the synchronised look pitch, degrees.</summary>
    public float UpperChestOffset = -90;
}

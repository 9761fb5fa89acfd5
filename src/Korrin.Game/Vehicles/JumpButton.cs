namespace Korrin.Game.Vehicles;

/// <summary>
/// The HUD's jump button ("Pular"): a click does what the get-out key does for the local
/// player, so it jumps out of the airplane and, falling, opens the parachute.
/// </summary>
public class JumpButton : Component
{
    /// <summary>Receiver of the button's message.</summary>
    public void Jump()
    {
        if (KorrinHub.Of(World).PlayerManager?.PlayingCharacter is { } character && character != null &&
            character.GetComponent<FPSController>() is { } controller)
            controller.OutVehicle();
    }
}

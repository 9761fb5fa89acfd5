namespace Korrin.Game.Vehicles;

/// <summary>
/// A door of a vehicle: a trigger at its side that hands the interaction ("Pickup") and the
/// look-at hint ("GetInfo") to the vehicle, so a character standing at the door is in reach of
/// it even when the vehicle's middle is not.
/// </summary>
public class VehicleDoor : Component
{
    public Vehicle? Vehicle;

    protected override void Awake() => Vehicle ??= GetComponentInParent<Vehicle>();

    public void Pickup(CharacterSystem character) => Vehicle?.Pickup(character);

    public void GetInfo() => Vehicle?.GetInfo();
}

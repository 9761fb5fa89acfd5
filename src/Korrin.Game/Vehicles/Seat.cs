namespace Korrin.Game.Vehicles;

/// <summary>
/// One place in a vehicle (a child object of it): who sits there, whether input from here
/// drives, and the camera forced on the occupant.
/// </summary>
public class Seat : Component
{
    public Vehicle? VehicleRoot;

    /// <summary>A label; the logic does not use it.</summary>
    public string SeatID = "S1";

    public string CharacterID = "";

    /// <summary>Network id of the seated character's object; -1 when free.</summary>
    public int PassengerID = SeatsText.Free;

    public bool IsDriver;

    public bool Active;

    public CharacterDriver? passenger;

    /// <summary>Camera mode forced on the occupant; <c>None</c> forces nothing.</summary>
    public PlayerViewType ForceView = PlayerViewType.FirstVeiw;

    /// <summary>The occupant's body takes the seat's rotation every frame.</summary>
    public bool FixRotation;

    /// <summary>Camera distance forced with <see cref="ForceView"/>.</summary>
    public float ViewDistance = 30;

    protected override void Awake() => VehicleRoot ??= GetComponentInParent<Vehicle>();

    /// <summary>Every character below the seat leaves it and is unparented; the recorded passenger leaves too.</summary>
    public void CleanSeat()
    {
        if (GameObject.Children.Count > 0)
        {
            foreach (var driver in GetComponentsInChildren<CharacterDriver>(includeInactive: true))
            {
                if (driver.GameObject.Parent is not null) driver.NoVehicle();
                driver.GameObject.SetParent(null);
                driver.DrivingSeat = null;
            }
        }
        if (passenger == null) return;
        // A passenger who has already moved on to another vehicle stays there.
        if (passenger.DrivingSeat == this || passenger.CurrentVehicle == VehicleRoot) passenger.NoVehicle();
        passenger = null;
    }

    public void CheckSeat()
    {
        if (GameObject.Children.Count > 0) return;
        Active = false;
        passenger = null;
    }
}

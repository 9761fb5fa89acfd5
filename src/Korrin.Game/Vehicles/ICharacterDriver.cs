namespace Korrin.Game.Vehicles;

/// <summary>
/// A character's seat in vehicles, as the first-person controller uses it. The controller
/// looks for a component implementing it on its own object and leaves driving alone when
/// there is none.
/// </summary>
public interface ICharacterDriver
{
    /// <summary>The character sits in a seat (<c>DrivingSeat</c> is set).</summary>
    bool IsSeated { get; }

    /// <summary>Steering (x) and throttle (y) input; <paramref name="brake"/> is the jump input.</summary>
    void Drive(Vector2 axis, bool brake);

    /// <summary>Asks to get into the nearest vehicle within reach; false when none is near.</summary>
    bool GetInNearestVehicle();

    /// <summary>Asks to leave the vehicle.</summary>
    void OutVehicle();

    /// <summary>Leaves the seat at once, where it is (the character was switched off or its seat cleaned).</summary>
    void NoVehicle();
}

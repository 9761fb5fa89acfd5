namespace Korrin.Game.Vehicles;

/// <summary>
/// A character's parachute, as the first-person controller uses it. The controller looks for
/// a component implementing it on its own object; absent, leaving a vehicle skips the parachute.
/// </summary>
public interface ICharacterSkyDriving
{
    void ReleaseParachute();
}

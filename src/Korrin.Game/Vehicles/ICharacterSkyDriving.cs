namespace Korrin.Game.Vehicles;

/// <summary>
/// A character's parachute, as the first-person controller uses it. The sky-diving work's
/// component on the character implements it; absent, leaving a vehicle skips the parachute.
/// </summary>
public interface ICharacterSkyDriving
{
    void ReleaseParachute();
}

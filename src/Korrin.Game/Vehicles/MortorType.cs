namespace Korrin.Game.Vehicles;

/// <summary>Which wheels of a car get the engine's torque.</summary>
public enum MortorType
{
    Rear = 0,
    Front = 1,
    FourWheel = 2,
}

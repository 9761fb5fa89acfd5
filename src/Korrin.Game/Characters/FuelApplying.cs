namespace Korrin.Game.Characters;

/// <summary>
/// The effect of a fuel can: the nearest car closer than <see cref="MinDistance"/> gets the named
/// message "ApplyFuel" with <see cref="FuelPlus"/>, then the effect removes itself. The server
/// attaches the effect where the can was used, so the server's car takes the fuel.
/// </summary>
public class FuelApplying : Component
{
    public float FuelPlus = 100;
    public float MinDistance = 2;

    protected override void Start()
    {
        CarControl? nearest = null;
        var best = MinDistance;
        foreach (var car in World.FindObjectsOfType<CarControl>())
        {
            var distance = Vector3.Distance(car.Transform.Position, Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = car;
            }
        }
        nearest?.SendMessage("ApplyFuel", FuelPlus);
        Destroy(GameObject);
    }
}

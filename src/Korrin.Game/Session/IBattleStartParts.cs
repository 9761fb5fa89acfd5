namespace Korrin.Game.Session;

/// <summary>Where the battle's airplane comes from; a level without one starts its players on the ground.</summary>
public interface IAirplaneSpawner
{
    /// <summary>The point the airplane is created at.</summary>
    Vector3 SpawnPoint { get; }
}

/// <summary>The battle's airplane, as the round manager sets its course.</summary>
public interface IBattleAirplane
{
    /// <summary>How high the airplane flies over the ground.</summary>
    float FlightHeight { get; }

    /// <summary>Whether it drops a supply crate, and where (on the ground).</summary>
    void SetSupplyDrop(bool drop, Vector3 dropPos);
}

/// <summary>The spawner of the battle's AI players; a level without one has none.</summary>
public interface IBotSpawner
{
    /// <summary>Creates up to <paramref name="count"/> AI players, not yet fighting, and returns them.</summary>
    IReadOnlyList<GameObject> SpawnBots(int count);
}

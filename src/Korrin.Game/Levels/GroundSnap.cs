namespace Korrin.Game.Levels;

/// <summary>Puts its object on the level's ground when it wakes (trees, rocks, things lying about), <see cref="Lift"/> above it.</summary>
public sealed class GroundSnap : Component
{
    public float Lift;

    protected override void Awake()
    {
        var p = Transform.Position;
        Transform.Position = p with { Y = LevelTerrain.HeightAt(World, p) + Lift };
    }
}

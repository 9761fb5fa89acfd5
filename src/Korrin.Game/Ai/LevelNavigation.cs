using Korrin.Engine.Navigation;

namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// Builds the level's walkable grid for the AI's navigation agents over the box from
/// <see cref="Min"/> to <see cref="Max"/>, once the level's geometry stands (the first frame
/// after every object has started). Only a peer that runs AI builds it: a pure client follows
/// the server's characters and needs no paths.
/// </summary>
public sealed class LevelNavigation : Component
{
    public Vector3 Min = new(-50, -5, -50);
    public Vector3 Max = new(50, 20, 50);
    public float CellSize = 1;
    public float AgentRadius = 0.3f;
    public float StepHeight = 0.5f;
    public float MaxSlope = 40;

    public NavGrid? Grid { get; private set; }

    protected override void Update()
    {
        if (Grid is not null) return;
        if (KorrinHub.Of(World).GameNetwork is { Client: not null, IsServerActive: false }) return;
        if (!(CellSize > 0) || !float.IsFinite(CellSize) || !(Max.X > Min.X) || !(Max.Z > Min.Z))
        {
            Log.Warning($"level navigation in scene '{GameObject.Scene.Name}', object '{Name}': cells of {CellSize} over {Min}..{Max} refused; no grid");
            Enabled = false;
            return;
        }
        var settings = new NavGridSettings { CellSize = CellSize, AgentRadius = AgentRadius, StepHeight = StepHeight, MaxSlope = MaxSlope };
        Grid = NavGrid.Build(World, settings, Min, Max);
        Log.Info($"level navigation: {Grid.WalkableCount} of {Grid.Width * Grid.Depth} cells walkable");
    }
}

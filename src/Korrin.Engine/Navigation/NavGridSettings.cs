using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Navigation;

/// <summary>Settings for building a walkable grid.</summary>
public sealed record NavGridSettings
{
    public float CellSize { get; init; } = 0.5f;
    public float AgentRadius { get; init; } = 0.3f;
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope { get; init; } = 45;
    /// <summary>Largest height difference between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Layers whose static colliders count as ground and obstacles.</summary>
    public int LayerMask { get; init; } = PhysicsWorld.AllLayers;
}

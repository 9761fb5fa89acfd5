namespace Korrin.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.TriggersInQueries"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

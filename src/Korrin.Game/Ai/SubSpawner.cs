namespace Korrin.Game.Ai;

/// <summary>A marker without behaviour: its position and x/z scale are one area an <see cref="EnemySpawner"/> spawns in.</summary>
public sealed class SubSpawner : Component
{
}

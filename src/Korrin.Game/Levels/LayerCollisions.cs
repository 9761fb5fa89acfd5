using Korrin.Engine.Physics;

namespace Korrin.Game.Levels;

/// <summary>
/// The level's physics layer settings: pairs of layers whose objects pass through each other.
/// A character's hit boxes (layer 8) must not collide with its own capsule (layer 0), or the
/// capsule is pushed out of its own body every step.
/// </summary>
public sealed class LayerCollisions : Component
{
    public LayerPair[] Ignore = [new() { A = 0, B = 8 }];

    protected override void Awake()
    {
        var physics = PhysicsWorld.Of(World);
        foreach (var pair in Ignore)
            if (pair is not null) physics.SetLayerCollision(pair.A, pair.B, false);
    }
}

using Korrin.Engine.Physics;

namespace Korrin.Game.Session;

/// <summary>
/// A spawn point in the level. Characters are placed at its position; <see cref="SpawnPoint"/>
/// picks a random point on the ground inside its footprint (its local scale on x and z).
/// </summary>
public class PlayerSpawner : Component
{
    /// <summary>Added to the ground point found below a spawn position.</summary>
    public Vector3 Offset = new(0, 1, 0);

    public Vector3 SpawnPoint()
    {
        var scale = Transform.LocalScale;
        var halfX = (int)(scale.X * 0.5f);
        var halfZ = (int)(scale.Z * 0.5f);
        var x = World.Random.Range(-halfX, halfX);
        var z = World.Random.Range(-halfZ, halfZ);
        return DetectGround(Transform.Position + new Vector3(x, 0, z));
    }

    /// <summary>The ground below <paramref name="position"/> (within 1000 units) plus <see cref="Offset"/>; the position itself when nothing is below.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        var physics = World.GetService<PhysicsWorld>();
        if (physics is null || !physics.Raycast(position, -Vector3.UnitY, out var hit, 1000f)) return position;
        return hit.Point + Offset;
    }
}

namespace Korrin.Game.Net;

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

    /// <summary>
    /// The ground below <paramref name="position"/> plus <see cref="Offset"/>. The levels have no
    /// colliders to cast against yet, so the position is returned as it is.
    /// </summary>
    public virtual Vector3 DetectGround(Vector3 position) => position;
}

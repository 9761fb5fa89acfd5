namespace Korrin.Game.Vehicles;

/// <summary>Server spawns of the vehicle features (the airplane, its supply crate).</summary>
internal static class VehicleSpawn
{
    /// <summary>Through the lobby manager when the scene has one, else through the running server, else a local copy.</summary>
    public static GameObject? OnAllPeers(Korrin.Engine.Networking.Replication.NetworkBehaviour by, TemplateRef template, Vector3 position, Quaternion rotation)
    {
        if (KorrinHub.Of(by.World).GameNetwork is { } network) return network.RequestSpawnObject(template, position, rotation);
        if (by.Server is { } server) return server.Spawn(template.Name, position, rotation);
        return by.World.Instantiate(template.Name, position, rotation);
    }
}

namespace Korrin.Game.Net;

/// <summary>
/// The local player's character, respawn and spectator mode. Only the member the hub's users
/// call so far; the player connection work fills in the rest.
/// </summary>
public class PlayerManager : Component
{
    /// <summary>Restores the respawn and save settings and leaves spectator mode.</summary>
    public virtual void Reset() { }
}

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The choices of the "Lose" panel a dead player sees, as named messages its buttons send:
/// come back at a free spawn point, or watch the game through the spectator camera.
/// </summary>
public class LoseChoices : Component
{
    public void RespawnClicked() => Korrin.playerManager?.Respawn(-1);

    public void WatchClicked() => Korrin.playerManager?.SpectreMode(true);
}

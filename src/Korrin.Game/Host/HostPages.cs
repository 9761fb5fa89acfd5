namespace Korrin.Game.Host;

/// <summary>
/// The only pages the local host opens, set in the scene: a request names a page, never an
/// address, so nothing the game sends can make the host open anything else.
/// </summary>
public sealed class HostPages : Component
{
    public string MoreGamesAddress = "";
    public string PrivacyPolicyAddress = "";
}

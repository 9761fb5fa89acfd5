namespace Korrin.Game.Host;

/// <summary>
/// The program around the game that answers its requests by method name (advertisements, pages,
/// rewards). A call may throw (no such method, a failure inside the host); <see cref="HostBridge"/>
/// swallows that. Rewards come back through <see cref="HostBridge.Deliver"/>, from any thread.
/// </summary>
public interface IHostActivity
{
    void Call(string method, string[] arguments);

    /// <summary>Whether this host shows advertisements at all; the splash waits for them only then.</summary>
    bool ShowsAdvertisements => true;
}

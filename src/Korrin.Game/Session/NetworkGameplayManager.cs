
namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The battle round manager's place in the hub: when created it enters itself as
/// <c>Korrin.NetworkGameplay</c> of its own world.
/// </summary>
public class NetworkGameplayManager : Component
{
    protected override void Awake() => KorrinHub.Of(World).NetworkGameplay = this;
}

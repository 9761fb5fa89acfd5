
namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The battle round manager. So far only its place in the hub: it enters itself as
/// <c>Korrin.NetworkGameplay</c> of its own world when created.
/// </summary>
public class NetworkGameplayManager : Component
{
    protected override void Awake() => KorrinHub.Of(World).NetworkGameplay = this;
}

using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

/// <summary>
/// The base of damaging objects that are no characters (projectiles, explosions): it carries
/// the attacker id and team they put into their hits. The server sets both when it spawns them.
/// Replicated: <c>OwnerID</c> (bit 1), <c>OwnerTeam</c> (bit 2).
/// </summary>
public partial class DamageBase : NetworkBehaviour
{
    [SyncVar] private int _OwnerID = DamagePackage.NoPlayer;
    [SyncVar] private byte _OwnerTeam;
}

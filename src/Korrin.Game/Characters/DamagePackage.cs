namespace Korrin.Game.Characters;

/// <summary>
/// One hit, filled by whatever delivers it (a pellet, a melee sweep, an explosion, a car) and
/// handed to the hit box or the damaged object. Copied by value.
/// </summary>
public record struct DamagePackage
{
    /// <summary>The attacker id of damage done by the shrinking battle area.</summary>
    public const int SafeAreaID = -10;

    /// <summary>The attacker id of anything that is no player.</summary>
    public const int NoPlayer = -1;

    public Vector3 Position;

    /// <summary>Direction of the shot or push; not necessarily of unit length.</summary>
    public Vector3 Direction;

    public Vector3 Normal;

    public byte Damage;

    /// <summary>Attacker's player id (<see cref="DamageManager.NetID"/>), or <see cref="NoPlayer"/>.</summary>
    public int ID;

    /// <summary>Attacker's team; 0 is no team.</summary>
    public byte Team;

    /// <summary>Always written as 0; nothing reads it.</summary>
    public byte DamageType;
}

namespace Korrin.Game.Characters;

/// <summary>
/// The first-person view of a gun or melee weapon. So far the numbers a shot is made of, which
/// every peer reads from the database's copy; firing, ammunition and reloading come with the
/// weapons work.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>Handling kind, copied to the item's equipment model.</summary>
    public int UsingType;

    /// <summary>Pellets per shot.</summary>
    public byte BulletNum = 1;

    /// <summary>Least seconds between shots.</summary>
    public float FireRate = 0.09f;

    /// <summary>Pellet deviation, in thousandths of the aiming direction.</summary>
    public byte Spread = 20;

    /// <summary>Damage per pellet hit.</summary>
    public byte Damage = 10;

    /// <summary>Objects one pellet may hit.</summary>
    public byte MaxPenetrate = 1;

    /// <summary>Reach of a pellet, metres.</summary>
    public float Distance = 100;
}

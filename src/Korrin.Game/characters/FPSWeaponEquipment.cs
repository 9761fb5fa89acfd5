namespace Korrin.Game.Characters;

/// <summary>The first-person view of a gun or melee weapon. So far only what the item database reads.</summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>Handling kind, copied to the item's equipment model.</summary>
    public int UsingType;
}

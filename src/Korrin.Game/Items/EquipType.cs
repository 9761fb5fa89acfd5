namespace Korrin.Game.Items;

/// <summary>The kind of body slot an equipment model fits; stored as int.</summary>
public enum EquipType
{
    None = 0,

    /// <summary>The hands: the item currently in use.</summary>
    PrimaryUse = 1,
    Head = 2,

    /// <summary>Body armour.</summary>
    Armor = 3,
    BackPack = 4,
    Foot = 5,

    /// <summary>The anchor of the first-person view; not an item slot.</summary>
    FPSItemView = 6,
    PrimaryGun = 7,
    SecondaryGun = 8,
    MeleeWeapon = 9,
    Grenade = 10,
    Use = 11,
}

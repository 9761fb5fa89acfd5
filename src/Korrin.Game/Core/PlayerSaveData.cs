namespace Korrin.Game.Core;

/// <summary>
/// One character's progress in one level: inventory, shortcuts, held item, position, food,
/// water and health, with the identity it is stored under. Copied by value.
/// </summary>
public record struct PlayerSaveData
{
    public string UID = "";

    /// <summary>The inventory's item list text.</summary>
    public string ItemData = "";

    /// <summary>The shortcut and body-slot (sticker) text.</summary>
    public string EquipData = "";

    /// <summary>Position in the inventory's item list of the item held in hand (0 when none).</summary>
    public int FPSItemIndex;

    public string PlayerName = "";
    public string CharacterKey = "";

    /// <summary>Three decimal numbers x, y, z joined by ",".</summary>
    public string Position = "";

    public string LevelName = "";
    public byte Food;
    public byte Water;
    public byte Health;

    public PlayerSaveData() { }
}

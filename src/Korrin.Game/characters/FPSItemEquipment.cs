namespace Korrin.Game.Characters;

/// <summary>The first-person view of a held item. So far only the identities the item database writes.</summary>
public class FPSItemEquipment : Component
{
    public string ItemID = "";
    public int ItemIndex = -1;
}

namespace Korrin.Game.Items;

/// <summary>The equipment model of an item that can be worn or held on a character's body.</summary>
public class ItemEquipment : Component
{
    public EquipType itemType;

    /// <summary>Once on the body, the item is taken into the hands at once.</summary>
    public bool AutoToggle;

    /// <summary>When the item enters an inventory, it is put on a matching body slot at once.</summary>
    public bool AutoEquip;

    /// <summary>Handling kind; the database copies it from the item's first-person gun view.</summary>
    public int UsingType;

    /// <summary>Fraction of damage taken off a hit on the body part wearing this model.</summary>
    public float Armor;

    /// <summary>A capacity bonus carried with the model; no rule reads it.</summary>
    public int InventoryPlus;

    /// <summary>The character attacks with this model in the hands; weapon and toggle models override it.</summary>
    public virtual void Action(Vector3 direction, byte num, byte spread, byte seed) { }
}

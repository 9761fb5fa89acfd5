namespace Korrin.Game.Weapons;

/// <summary>
/// The first-person view of an item used on oneself: food, drink, medicine, pills. A use takes
/// one unit out of the inventory, asks the server to apply the item's effect (the server takes
/// the unit from its own copy and attaches the effect object <see cref="FPSItemConsumable.Item"/>
/// to the character, with the values of its own data), and puts the previous item back in the
/// hands. With <see cref="AutoUse"/> the item is used as soon as it is taken in hand.
/// </summary>
public class FPSItemUsing : FPSItemConsumable
{
    /// <summary>Use once as soon as the item is taken in hand.</summary>
    public bool AutoUse;

    public string SoundUse = "";

    protected override void OnSetUp()
    {
        if (AutoUse) Use();
    }

    public override void Trigger() => Press(ref OnFire1);

    public override void Use()
    {
        Log.Info("Use item");
        base.Use();
    }

    /// <summary>The use itself: without a unit to take, or with nothing consumed, no effect at all.</summary>
    public override void OnAction()
    {
        SetUp();
        if (Item is null || ItemUsed == null || InfinityAmmo || character == null || Inventory is not { } inventory) return;
        if (!TakeUnit()) return;
        character.UseItem(ItemID);
        PlayOnce(SoundUse);
        inventory.EquipPreviousPrimary();
    }
}

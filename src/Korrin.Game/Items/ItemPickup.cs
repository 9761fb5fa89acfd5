namespace Korrin.Game.Items;

/// <summary>
/// The base of a world object that hands something to an inventory when picked up; on its own it
/// does nothing. A subclass overrides <see cref="Pickup"/>.
/// </summary>
public class ItemPickup : Component
{
    public virtual void Pickup(CharacterInventory inventory) { }
}

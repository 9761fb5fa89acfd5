namespace Korrin.Game.Items;

/// <summary>
/// A world item that holds a whole inventory as an item list text: what a dead player left
/// when its belongings go into one backpack. Only the server reads the contents; whoever picks
/// it up first gets every item, without the slot limit.
/// </summary>
public partial class ItemBackpack : ItemData
{
    /// <summary>(Server) the item list text of the contents; set when the backpack is created, not replicated.</summary>
    public string SyncItemdata = ItemListText.Empty;

    /// <summary>A backpack keeps the tag its template gives it (a plain pile retags itself).</summary>
    protected override void Start() { }

    /// <summary>
    /// (Server) the contents. A backpack that is also a box (it carries an <see cref="ItemStocker"/>)
    /// holds them in its box inventory too, so a player can look inside and take single items.
    /// </summary>
    public void SetDropItem(string? itemdata)
    {
        SyncItemdata = itemdata ?? ItemListText.Empty;
        if (Box is { } box)
        {
            box.RemoveAllItem();
            box.AddItemsFromList(SyncItemdata);
        }
    }

    /// <summary>The box inventory of a backpack that opens like a box, or null.</summary>
    public CharacterInventory? Box => GetComponent<ItemStocker>()?.inventory;

    /// <summary>
    /// (Server) hands the backpack to <paramref name="character"/> by "PickupItemBackpackCallback",
    /// then destroys it; taken once, even by two characters reaching for it in the same frame.
    /// </summary>
    public override void Pickup(CharacterSystem? character)
    {
        if (character == null || !TryHandOut()) return;
        // What players took out while it lay open is no longer in it.
        if (Box is { } box) SyncItemdata = box.GetItemDataText();
        character!.SendMessage("PickupItemBackpackCallback", this);
        RemoveItem();
    }
}

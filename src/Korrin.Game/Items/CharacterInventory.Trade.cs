using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// Trading with an opened storage box. The owner asks; the server decides from its own state.
// Each command names the box slot by its position and the item expected there, and the player's
// side by item and count, which the server finds in its copy of the player (whose slot order is
// the owner's business). It checks that this player has the box open and stands near it, that
// the box slot still holds the expected item, and that the player's copy holds what it offers.
// A client with a copy of its own mirrors the trade at once for its screen; a refusal corrects it.
// On the host's own character the one copy is the server's, so only the command changes it.
public partial class CharacterInventory
{
    /// <summary>The trade amount the screens ask for: at least 1, at most the stack.</summary>
    public static int TradeAmount(int requested, int stack) => Math.Clamp(requested, 1, Math.Max(1, stack));

    // ---- the owner's side ----

    /// <summary>Owner: moves <paramref name="num"/> units of its own slot into the opened box.</summary>
    public void PutIntoStock(ItemCollector? slot, int num)
    {
        if (slot is null || slot.Item == null || PeerTrade == null || !_slots.Contains(slot)) return;
        num = TradeAmount(num, slot.Num);
        var (itemid, numtag) = (slot.Item.ItemID, slot.NumTag);
        if (!DecidesHere) RemoveItemByCollector(slot, num);
        if (IsNetworked) CallCmdAddItemSync(itemid, num, numtag, -1);
        else CmdAddItemSync(itemid, num, numtag, -1);
    }

    /// <summary>Owner: takes <paramref name="num"/> units of a slot of the opened box, when they fit.</summary>
    public void TakeFromStock(ItemCollector? boxSlot, int num)
    {
        var box = PeerTrade;
        if (boxSlot is null || boxSlot.Item == null || box == null) return;
        var position = box.Items.IndexOf(boxSlot);
        if (position < 0) return;
        num = TradeAmount(num, boxSlot.Num);
        if (!AddItemTest(boxSlot.Item, num)) return;
        var itemid = boxSlot.Item.ItemID;
        if (!DecidesHere) AddItemByCollector(boxSlot, num, -1);
        if (IsNetworked) CallCmdRemoveItemSync(position, num, itemid);
        else CmdRemoveItemSync(position, num, itemid);
    }

    /// <summary>Owner: exchanges a whole stack of its own with a whole stack of the opened box.</summary>
    public void SwapWithStock(ItemCollector? slot, ItemCollector? boxSlot)
    {
        var box = PeerTrade;
        if (slot is null || slot.Item == null || boxSlot is null || boxSlot.Item == null || box == null || !_slots.Contains(slot)) return;
        var position = box.Items.IndexOf(boxSlot);
        if (position < 0) return;
        var (itemid, num, numtag, expected) = (slot.Item.ItemID, slot.Num, slot.NumTag, boxSlot.Item.ItemID);
        if (!DecidesHere)
        {
            RemoveEquipItemByCollector(slot);
            SwarpCollector(slot, boxSlot);
        }
        if (IsNetworked) CallCmdPutCollector(itemid, position, num, numtag, expected);
        else CmdPutCollector(itemid, position, num, numtag, expected);
    }

    /// <summary>
    /// Owner: asks to open a box from the inventory screen (a backpack on the ground list, which
    /// the interaction key takes whole). The server checks reach and answers as for the key.
    /// </summary>
    public void OpenStock(ItemStocker? box)
    {
        if (box == null) return;
        if (IsNetworked) CallCmdOpenStock(box.NetId);
        else OpenStockOnServer(box, nameof(CmdOpenStock));
    }

    /// <summary>
    /// Owner: the box window closed. The server hears it and lets go of this player's link, so
    /// the box serves others and no trade of this player reaches it until it is opened again.
    /// </summary>
    public void CloseStock()
    {
        var box = PeerTrade;
        if (box == null) return;
        // The command reads the link on the server; on a host that is this very copy, so it goes first.
        if (IsNetworked) CallCmdCloseStock();
        else CmdCloseStock();
        PeerTrade = null;
        if (box.GetComponent<ItemStocker>() is { } stocker && ReferenceEquals(stocker.characterTemp?.inventory, this)) stocker.characterTemp = null;
    }

    [Command]
    internal void CmdOpenStock(uint objectid)
    {
        var box = Server?.FindIdentity(objectid)?.GetComponent<ItemStocker>();
        if (box == null)
        {
            RefuseRequest(nameof(CmdOpenStock), $"no box {objectid}");
            return;
        }
        OpenStockOnServer(box, nameof(CmdOpenStock));
    }

    private void OpenStockOnServer(ItemStocker box, string command)
    {
        var character = GetComponent<CharacterSystem>();
        if (character == null || !character.IsAlive)
        {
            RefuseRequest(command, "the character is dead");
            return;
        }
        if (!box.InReachOf(this))
        {
            RefuseRequest(command, $"'{box.Name}' is out of reach");
            return;
        }
        character.PickupStockCallback(box);
    }

    /// <summary>Server: the owner closed its box window. Nothing to do when the link already ended (walked away, box gone).</summary>
    [Command]
    internal void CmdCloseStock()
    {
        if (PeerTrade == null || PeerTrade.GetComponent<ItemStocker>() is not { } stocker) return;
        stocker.CloseOnServer(this);
    }

    // ---- rewriting slots ----

    /// <summary>Writes <paramref name="slot"/>'s item, units and tag into the slot at <paramref name="position"/>.</summary>
    public void PutCollector(ItemCollector? slot, int position)
    {
        if (slot is null || slot.Item == null) return;
        putCollector(slot.Item.ItemID, position, slot.Num, slot.NumTag);
        RaiseUpdateCount();
    }

    /// <summary>The slot at <paramref name="position"/> gets the item <paramref name="itemid"/>, unbound.</summary>
    public void putCollector(string? itemid, int position, int num, int numtag)
    {
        RaiseUpdateCount();
        var db = Database;
        if (db == null || itemid is null || num < 1 || _slots.At(position) is null) return;
        var definition = db.GetItemDataByID(itemid);
        if (definition != null) _slots.Put(position, definition, num, numtag);
    }

    /// <summary>Exchanges the contents of two slots.</summary>
    public void SwarpCollector(ItemCollector? slot1, ItemCollector? slot2)
    {
        if (slot1 is null || slot2 is null) return;
        InventorySlots.Swap(slot1, slot2);
        RaiseUpdateCount();
    }

    // ---- the server's side ----

    /// <summary>Server: the owner moves units of its own into the opened box.</summary>
    [Command]
    internal void CmdAddItemSync(string? itemid, int num, int numtag, int shortcut)
    {
        if (TradeBox(nameof(CmdAddItemSync)) is not { } box || !IsCountAllowed(num, nameof(CmdAddItemSync))) return;
        var definition = KnownItem(itemid, nameof(CmdAddItemSync));
        if (definition == null) return;
        if (!box.AddItemTest(definition, num))
        {
            RefuseStale(nameof(CmdAddItemSync), $"'{box.Name}' has no room");
            return;
        }
        if (!TakeForTrade(definition, num, nameof(CmdAddItemSync), ref numtag)) return;
        box.AddItemByItemDataNoLimit(definition, num, numtag, -1);
    }

    /// <summary>Server: the owner takes units of the box slot at <paramref name="index"/>, which it expects to hold <paramref name="itemid"/>.</summary>
    [Command]
    internal void CmdRemoveItemSync(int index, int num, string? itemid)
    {
        if (TradeBox(nameof(CmdRemoveItemSync)) is not { } box || !IsCountAllowed(num, nameof(CmdRemoveItemSync))) return;
        if (ExpectedSlot(box, index, itemid, nameof(CmdRemoveItemSync)) is not { } slot) return;
        var (item, numtag) = (slot.Item!, slot.NumTag);
        var taken = Math.Min(num, slot.Num);
        if (!AddItemTest(item, taken))
        {
            RefuseStale(nameof(CmdRemoveItemSync), "the player has no room");
            return;
        }
        box.RemoveItemByCollectorIndex(index, taken);
        GiveForTrade(item, taken, numtag);
    }

    /// <summary>
    /// Server: the owner exchanges <paramref name="num"/> units of <paramref name="itemid"/> of its
    /// own for the whole stack of the box slot at <paramref name="invid"/>, which it expects to hold
    /// <paramref name="expected"/>.
    /// </summary>
    [Command]
    internal void CmdPutCollector(string? itemid, int invid, int num, int numtag, string? expected)
    {
        if (TradeBox(nameof(CmdPutCollector)) is not { } box || !IsCountAllowed(num, nameof(CmdPutCollector))) return;
        var definition = KnownItem(itemid, nameof(CmdPutCollector));
        if (definition == null || ExpectedSlot(box, invid, expected, nameof(CmdPutCollector)) is not { } boxSlot) return;
        var (item, boxNum, boxTag) = (boxSlot.Item!, boxSlot.Num, boxSlot.NumTag);
        if (!TakeForTrade(definition, num, nameof(CmdPutCollector), ref numtag)) return;
        box.putCollector(definition.ItemID, invid, num, numtag);
        GiveForTrade(item, boxNum, boxTag);
    }

    /// <summary>
    /// Server, inside a trade command: the box this player has open and stands near. Otherwise
    /// null, refused: the box was never opened, was closed, or the player walked away.
    /// </summary>
    private CharacterInventory? TradeBox(string command)
    {
        var box = PeerTrade;
        var stocker = box == null ? null : box.GetComponent<ItemStocker>();
        if (stocker == null || box == null)
        {
            RefuseRequest(command, "no box is open");
            return null;
        }
        if (!stocker.IsOpenBy(this))
        {
            RefuseRequest(command, $"'{box.Name}' is not open by this player or is out of reach");
            return null;
        }
        return box;
    }

    /// <summary>The box slot at <paramref name="position"/>, when it still holds <paramref name="itemid"/>; another player may have changed it.</summary>
    private ItemCollector? ExpectedSlot(CharacterInventory box, int position, string? itemid, string command)
    {
        var slot = box._slots.At(position);
        if (slot is { Item: not null } && slot.Num > 0 && slot.Item.ItemID == itemid) return slot;
        RefuseStale(command, $"slot {position} of '{box.Name}' does not hold '{itemid}'");
        return null;
    }

    /// <summary>
    /// A request that was sound when the owner sent it but the box changed since (another
    /// player's trade came first): one log line and the owner corrected, no strike.
    /// </summary>
    private void RefuseStale(string command, string why)
    {
        Log.Warning($"{command} for '{Name}' refused: {why}");
        CorrectOwner();
    }

    /// <summary>
    /// Server: takes the units the player offers from the copy that decides (the server's copy of
    /// a remote player, or the host's single copy), with the tag of the slot they come from.
    /// </summary>
    private bool TakeForTrade(ItemData definition, int num, string command, ref int numtag)
    {
        var slot = _slots.FindHolding(definition, num);
        if (slot is null)
        {
            RefuseRequest(command, $"does not hold {num} of '{definition.ItemID}'");
            return false;
        }
        numtag = slot.NumTag;
        TakeFromSlot(slot, num, logWhenEmpty: false);
        RaiseUpdateCount();
        return true;
    }

    /// <summary>Server: units from the box go to the copy that decides.</summary>
    private void GiveForTrade(ItemData item, int num, int numtag)
    {
        if (IsServerCopy) GiveOnServer(item, num, numtag);
        else AddItemByItemDataNoLimit(item, num, numtag, -1);
    }
}

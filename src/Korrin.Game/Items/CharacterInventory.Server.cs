using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// The server's copy. On the server, the inventory of a character that a remote client owns holds
// what that player really has: filled from the save the server accepts, added to by everything the
// server hands out, taken from by every request that spends. The owner keeps its own copy for its
// screen; when the two disagree the server's wins and the owner is sent the server's item text.
// On the host's own character (and without a network) there is one copy, which is both.
public partial class CharacterInventory
{
    /// <summary>Most piles one player may have made that still lie in the world.</summary>
    public const int MaxPilesPerPlayer = 100;

    private readonly List<GameObject> _pilesMade = [];
    private bool _correctionDue;

    /// <summary>
    /// This is the server's copy of a remote player's inventory: the server decides what it
    /// holds, and the owner's requests are checked against it.
    /// </summary>
    public bool IsServerCopy => IsNetworked && IsServer && !IsOwned && OwnerConnectionId != NetworkIdentity.NoOwner;

    /// <summary>
    /// Server, inside a command of this character's owner: takes <paramref name="num"/> units of
    /// <paramref name="itemid"/> from the server's copy, as every request that spends an item must.
    /// False, with one log line and a strike for the sender, and the owner corrected, when one
    /// slot of the copy does not hold them; nothing is taken then. On the host's own character
    /// or without a network the owner's copy is the server's, and the owner took the units
    /// itself before asking: true, nothing taken.
    /// </summary>
    public bool TakeOnServer(string? itemid, int num, string request)
    {
        if (!IsServerCopy) return true;
        var definition = itemid is null ? null : Database?.GetItemDataByID(itemid);
        var slot = definition is null || num < 1 ? null : _slots.FindHolding(definition, num);
        if (slot is null)
        {
            RefuseRequest(request, $"does not hold {num} of '{itemid}'");
            return false;
        }
        TakeFromSlot(slot, num, logWhenEmpty: false);
        return true;
    }

    /// <summary>Server: the copy holds at least one unit of the item of that index (always true where there is no separate copy).</summary>
    public bool HoldsOnServer(int itemIndex) => !IsServerCopy || _slots.HasUnitsByIndex(itemIndex, 1);

    /// <summary>
    /// Server: the server hands this player units (a pickup, a box, a trade, a backpack, a
    /// recipe's result) and its copy takes them by the rule the owner's copy follows: they are
    /// added when they fit under the slot limit, else lost. Does nothing where there is no
    /// separate copy; the owner's own add is that copy's.
    /// </summary>
    public void GiveOnServer(ItemData? definition, int num, int numtag)
    {
        if (!IsServerCopy || !AddItemTest(definition, num)) return;
        AddItemByItemDataNoLimit(definition, num, numtag, -1);
    }

    /// <summary>Server: the server hands this player a whole item list (a backpack); its copy takes every entry without the slot limit, as the owner's does.</summary>
    public void GiveListOnServer(string? itemdata)
    {
        if (IsServerCopy) AddItemsFromList(itemdata);
    }

    /// <summary>
    /// Adds every item of an item list text (identifiers, counts, tags) without the slot limit;
    /// unknown identifiers and counts below 1 are skipped, and the reading ends where the count
    /// or tag list runs out. Equipment and shortcuts are not restored.
    /// </summary>
    public void AddItemsFromList(string? itemdata)
    {
        if (Database is not { } db || !ItemListText.TryOpen(itemdata, 3, out var reader)) return;
        while (reader.MoveNextKnown(db, out var definition))
        {
            if (!reader.TryReadValues(out var num, out var numtag)) return;
            if (num >= 1) AddItemByItemDataNoLimit(definition, num, numtag, -1);
        }
    }

    /// <summary>
    /// Server: everything this character held has left it for the world (a death drop). The copy
    /// is emptied, so nothing can be dropped or spent twice, and a remote owner is corrected.
    /// </summary>
    public void EmptyOnServer()
    {
        SetItemsFromText(ItemListText.Empty);
        CorrectOwner();
    }

    /// <summary>
    /// Server: a request of the owner was refused. One log line naming the connection, a strike
    /// toward the disconnect of repeat offenders, and the owner gets the server's item text, so
    /// what it removed in advance comes back.
    /// </summary>
    public void RefuseRequest(string request, string why)
    {
        if (Server is { } server) server.Refuse(CommandSender, $"{request} for '{Name}' refused: {why}");
        else Log.Warning($"{request} for '{Name}' refused: {why}");
        CorrectOwner();
    }

    /// <summary>Server: the owner is sent the server's item text once this frame ends (one message however many refusals).</summary>
    public void CorrectOwner()
    {
        if (IsServerCopy) _correctionDue = true;
    }

    private void SendCorrectionWhenDue()
    {
        if (!_correctionDue) return;
        _correctionDue = false;
        if (IsServerCopy) CallTargetCorrectItems(OwnerConnectionId, GetItemDataText());
    }

    /// <summary>
    /// Owner: the server's copy disagreed with this one; its item text replaces the contents.
    /// The item in the hands is taken up again when it is still there, and the body announces itself anew.
    /// </summary>
    [TargetRpc]
    internal void TargetCorrectItems(int connection, string? itemdata)
    {
        var heldIndex = collectorAttachedTemp is { Item: not null } inHands ? inHands.ItemIndex : -1;
        SetItemsFromText(itemdata);
        if (heldIndex >= 0 && _slots.FindItemByIndex(heldIndex) is { } held) EquipItemByCollector(held);
        Log.Info($"'{Name}': inventory corrected by the server");
    }

    /// <summary>
    /// The inventory of a save: the starter items, replaced by the saved items when the save has
    /// any. Used where the owner applies a save and where the server fills its copy from one.
    /// </summary>
    public void LoadSavedItems(string? itemText)
    {
        SetupStarterItem();
        // An empty item text is a save without an inventory: the starter items stay.
        if (!string.IsNullOrEmpty(itemText)) SetItemsFromText(itemText);
    }

    // ---- piles ----

    /// <summary>Server: this player may make another pile (fewer than <see cref="MaxPilesPerPlayer"/> of its piles still lie around).</summary>
    private bool MayMakePile()
    {
        if (!IsServerCopy) return true;
        _pilesMade.RemoveAll(p => p == null || p.IsDestroyed);
        return _pilesMade.Count < MaxPilesPerPlayer;
    }

    private void CountPile(GameObject pile)
    {
        if (IsServerCopy) _pilesMade.Add(pile);
    }
}

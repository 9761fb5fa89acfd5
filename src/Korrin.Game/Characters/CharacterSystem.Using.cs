using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

// Using an item on oneself: eating, drinking, healing, pills. The owner takes the unit from its
// own copy and names the item in its hands; the server checks the character lives, takes the unit
// from its own copy and attaches that item's effect object, whose values are the server's data.
public partial class CharacterSystem
{
    /// <summary>The owner used one unit of the item it holds (its view is a usable item); the server applies the effect.</summary>
    public void UseItem(string itemid) => CallCmdUseItem(itemid);

    [Command]
    internal void CmdUseItem(string? itemID)
    {
        if (RefusedWhileDead(nameof(CmdUseItem)))
        {
            inventory?.CorrectOwner();
            return;
        }
        var db = Database;
        var item = itemID is null ? null : db?.GetItemDataByID(itemID);
        var view = item is null ? null : db!.GetFPSitem(item.ItemIndex) as FPSItemUsing;
        var used = view?.ConsumedItem(db!);
        if (view is not { Item: { } effect, InfinityAmmo: false } || used is null)
        {
            Log.Warning($"{nameof(CmdUseItem)} from '{Name}': '{itemID}' is not used up on oneself");
            inventory?.CorrectOwner();
            return;
        }
        if (!MaySpend(used.ItemID, nameof(CmdUseItem))) return;
        var applied = World.Instantiate(effect.Name, Transform.Position, Transform.Rotation);
        applied?.SetParent(GameObject, worldPositionStays: true);
    }

    /// <summary>
    /// Inside a command: a remote client named an amount to eat, drink or heal. Refused with one
    /// log line and a strike; its amounts come from the item it uses, never from itself.
    /// </summary>
    internal static bool RefusedAmount(NetworkBehaviour target, string command)
    {
        if (!target.SentByRemoteClient) return false;
        var what = $"{command} for '{target.Name}' refused: amounts come from the item used";
        if (target.Server is { } server) server.Refuse(target.CommandSender, what);
        else target.Log.Warning(what);
        return true;
    }
}

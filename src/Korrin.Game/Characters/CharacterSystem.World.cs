using System.Globalization;
using System.Text;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Characters;

using Korrin.Game.Core;

// What the character does with the world around it: interaction with objects in reach, items,
// backpacks and boxes the server hands over, spawn and throw requests, its save, and chat.
public partial class CharacterSystem
{
    /// <summary>Length of the interaction ray, metres.</summary>
    public const float InteractReach = 3;

    /// <summary>Slack the server allows on top of <see cref="InteractReach"/> (the eye sits above the attack origin).</summary>
    public const float ReachMargin = 0.75f;

    /// <summary>Farthest a placed or thrown object may appear from the character, metres.</summary>
    public const float SpawnReach = 6;

    /// <summary>Slack on a thrower's force over the item's own strength (rounding of the sent vector).</summary>
    public const float ForceMargin = 1.01f;

    /// <summary>
    /// Slack on a placing tool's reach: the eye sits above the attack origin, and a piece that
    /// snaps stands at the middle of the area the aim met, up to half a wall's diagonal (2 m) away.
    /// </summary>
    public const float PlacingReachMargin = 2.75f;

    /// <summary>Longest chat line the server passes on, in characters after cleaning.</summary>
    public const int MaxChatLength = 160;

    /// <summary>Longest save text the server accepts.</summary>
    public const int MaxSaveTextLength = 64 * 1024;

    /// <summary>Longest placed-object data text the server accepts.</summary>
    public const int MaxItemDataLength = 4 * 1024;

    private readonly List<RaycastHit> _rayHits = [];

    private ICharacterSaveStore? SaveStore => Hub.PlayerSave as ICharacterSaveStore;

    // ---- interaction ----

    /// <summary>Every object along a 3 m ray, in the order the physics query gives them.</summary>
    private List<GameObject> ObjectsAlongRay(Vector3 origin, Vector3 direction)
    {
        var found = new List<GameObject>();
        if (!IsFinite(origin) || !IsFinite(direction)) return found;
        _rayHits.Clear();
        PhysicsWorld.Of(World).RaycastAll(origin, MathUtil.SafeNormalize(direction), _rayHits, InteractReach);
        foreach (var hit in _rayHits)
            if (hit.Collider != null) found.Add(hit.GameObject);
        return found;
    }

    /// <summary>Every object looked at receives "GetInfo" (items show their description).</summary>
    public void Checking(Vector3 origin, Vector3 direction)
    {
        foreach (var target in ObjectsAlongRay(origin, direction)) target.SendMessage("GetInfo");
    }

    /// <summary>The local player interacts with what it looks at: the server decides, the local objects give feedback at once.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (!IsLocalPlayer || !IsAlive) return;
        CallCmdInteractive(origin, direction);
        foreach (var target in ObjectsAlongRay(origin, direction)) target.SendMessage("PickupLocal", this);
    }

    public void Interactive(GameObject? target)
    {
        if (target == null || target.GetComponent<NetworkIdentity>() is not { IsSpawned: true } identity) return;
        CallCmdDirectObjectInteractive(identity.NetId);
    }

    /// <summary>A dead character touches nothing, whatever its client asks.</summary>
    private bool RefusedWhileDead(string command)
    {
        if (IsAlive) return false;
        Log.Warning($"{command} from '{Name}' refused: the character is dead");
        return true;
    }

    private bool InReach(GameObject target) =>
        Vector3.Distance(target.Transform.Position, AttackOrigin) <= InteractReach + ReachMargin;

    [Command]
    internal void CmdDirectObjectInteractive(uint objectid)
    {
        if (RefusedWhileDead(nameof(CmdDirectObjectInteractive))) return;
        var target = Server?.FindIdentity(objectid);
        if (target == null)
        {
            Log.Warning($"{nameof(CmdDirectObjectInteractive)} from '{Name}': no object {objectid}");
            return;
        }
        if (!InReach(target.GameObject))
        {
            Log.Warning($"{nameof(CmdDirectObjectInteractive)} from '{Name}' refused: '{target.Name}' is out of reach");
            return;
        }
        target.GameObject.SendMessage("Pickup", this);
    }

    [Command]
    internal void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (RefusedWhileDead(nameof(CmdInteractive))) return;
        if (!IsFinite(origin) || Vector3.Distance(origin, AttackOrigin) > ShotOriginReach)
        {
            Log.Warning($"{nameof(CmdInteractive)} from '{Name}' refused: the ray starts too far from the character");
            return;
        }
        foreach (var target in ObjectsAlongRay(origin, direction))
            if (InReach(target)) target.SendMessage("Pickup", this);
    }

    // ---- items handed over by the server ----

    /// <summary>(Server) a pile this character picked up goes to its owner's inventory.</summary>
    public void PickupItemCallback(ItemData item)
    {
        if (item == null) return;
        if (!IsNetworked)
        {
            // Outside a network game the character is its own owner.
            TargetReciveItem(NetworkIdentity.NoOwner, item.ItemID, item.NumTag, item.Quantity);
            return;
        }
        if (!DecidesHere || OwnerConnectionId == NetworkIdentity.NoOwner) return;
        inventory?.GiveOnServer(Database?.GetItemDataByID(item.ItemID), item.Quantity, item.NumTag);
        CallTargetReciveItem(OwnerConnectionId, item.ItemID, item.NumTag, item.Quantity);
    }

    [TargetRpc]
    internal void TargetReciveItem(int connection, string? itemid, int numtag, int num)
    {
        if (inventory == null || itemid is null) return;
        var item = Database?.GetItemDataByID(itemid);
        var fits = inventory.AddItemTest(item, num);
        inventory.ReceiveItem(itemid, numtag, num);
        if (!fits) return;
        if (item!.SoundPickup.Length > 0) PlaySoundAt(item.SoundPickup, Transform.Position);
        if (IsMine) Korrin.Hud?.ShowPickup(item.ItemName, num);
    }

    /// <summary>A one-off positional sound at a world point.</summary>
    private void PlaySoundAt(string clip, Vector3 position)
    {
        var o = World.CreateObject("Sound " + clip);
        o.Transform.Position = position;
        var source = o.AddComponent<global::Korrin.Engine.Audio.AudioSource>();
        source.SpatialBlend = 1;
        source.PlayOneShot(clip);
        Destroy(o, 3);
    }

    /// <summary>(Server) a backpack this character picked up: every item it holds goes to the owner's inventory.</summary>
    public void PickupItemBackpackCallback(ItemBackpack backpack)
    {
        if (backpack == null) return;
        if (!IsNetworked)
        {
            TargetReciveItemBackpack(NetworkIdentity.NoOwner, backpack.SyncItemdata);
            return;
        }
        if (!DecidesHere || OwnerConnectionId == NetworkIdentity.NoOwner) return;
        inventory?.GiveListOnServer(backpack.SyncItemdata);
        CallTargetReciveItemBackpack(OwnerConnectionId, backpack.SyncItemdata);
    }

    /// <summary>Backpack contents: the three lists of an item list text (identifiers, counts, tags), added without the slot limit.</summary>
    [TargetRpc]
    internal void TargetReciveItemBackpack(int connection, string? itemdata)
    {
        if (inventory == null || string.IsNullOrEmpty(itemdata)) return;
        inventory.UpdateCount += 1;
        inventory.AddItemsFromList(itemdata);
    }

    /// <summary>
    /// (Server) this character opened a storage box: the server records the opener and links the
    /// two inventories, then the owner's client opens the box on its screen.
    /// </summary>
    public void PickupStockCallback(ItemStocker box)
    {
        if (box == null || inventory == null || !IsAlive) return;
        box.OpenOnServer(inventory);
        if (!IsNetworked) box.PickUpStock(this);
        else if (DecidesHere && OwnerConnectionId != NetworkIdentity.NoOwner) CallTargetReciveStock(OwnerConnectionId, box.NetId);
    }

    /// <summary>A storage box this character opened: the two inventories trade with each other, and the screen shows it.</summary>
    [TargetRpc]
    internal void TargetReciveStock(int connection, uint objectid)
    {
        var box = Client?.FindIdentity(objectid)?.GetComponent<ItemStocker>();
        if (box == null || box.inventory is not { } stock || inventory == null) return;
        inventory.PeerTrade = stock;
        stock.PeerTrade = inventory;
        box.PickUpStock(this);
    }

    // ---- the character's save ----

    /// <summary>The save suffix of this character: player id, level, character key and player name.</summary>
    public string SaveKey() => UserID + "_" + World.Scenes.ActiveScene.Name + "_" + CharacterKey + "_" + UserName;

    public void SaveCharacterData(bool saveToHost)
    {
        if (SaveStore is not { } store) return;
        var text = store.GetPlayerSaveToText(this);
        if (saveToHost) CallCmdSaveCharacterData(text);
        else store.SaveToLocal(text);
    }

    /// <summary>
    /// Loads the local player's save: asked of the server, or read on this device. A save read
    /// here goes to the server first, which fills its copy of the inventory from it.
    /// </summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsLocalPlayer) return;
        var key = SaveKey();
        if (saveToHost) CallCmdGetSaveData(key);
        else if (SaveStore is { } store)
        {
            var text = store.GetDataFromLocal(key);
            // A character with no save on this device has nothing to bring: the server's copy keeps its starter items.
            if (IsNetworked && !IsServer && PlayerSave.GetSaveDataFromText(text).UID.Length > 0) CallCmdBringSaveData(text);
            store.ReceiveDataAndApply(text, this);
        }
    }

    // The server's copy of the inventory has been filled from a save; a second one is refused,
    // since loading the same save again would bring back items spent since.
    private bool _saveTaken;

    /// <summary>(Server) fills the server's copy of the inventory from a save this character loads, once.</summary>
    private void TakeSaveOnServer(string? savedata, string command)
    {
        if (inventory is not { IsServerCopy: true } copy) return;
        if (_saveTaken)
        {
            copy.RefuseRequest(command, "its save was loaded already");
            return;
        }
        _saveTaken = true;
        if (!PlayerSave.TryReadSaveText(savedata, out var save, out var problem))
        {
            Log.Warning($"{command} for '{Name}': save not read ({problem}); the server's copy keeps the starter items");
            return;
        }
        copy.LoadSavedItems(save.ItemData);
        PlayerSave.ApplyVitals(save, this);
    }

    /// <summary>
    /// (Server) the owner brings the save it keeps on its device, where the level lets it: when
    /// the save is this very character's, the server's copy of the inventory takes its items.
    /// </summary>
    [Command]
    internal void CmdBringSaveData(string? savedata)
    {
        if (!IsOwnSave(savedata, nameof(CmdBringSaveData))) return;
        TakeSaveOnServer(savedata, nameof(CmdBringSaveData));
    }

    /// <summary>The save text is at most the longest accepted and names this character's player id, player name and key.</summary>
    private bool IsOwnSave(string? savedata, string command)
    {
        if (UserID.Length == 0 || savedata is null || savedata.Length > MaxSaveTextLength)
        {
            Log.Warning($"{command} from '{Name}' refused: no registered player or no usable save text");
            return false;
        }
        var fields = savedata.Split('^');
        if (fields.Length != SaveFieldCount || fields[SaveUidField] != UserID || fields[SaveNameField] != UserName || fields[SaveKeyField] != CharacterKey)
        {
            Log.Warning($"{command} from '{Name}' refused: the save is not this character's");
            return false;
        }
        return true;
    }

    /// <summary>(Server) the character died: its save of this level starts afresh.</summary>
    /// <summary>
    /// The death hook's drops, on every peer: a player's belongings (asked by its owner, decided
    /// by the server) and the loot table of an AI character or animal (the server only).
    /// </summary>
    protected void DropBelongings()
    {
        GetComponent<CharacterItemDroper>()?.DropItem();
        GetComponent<ItemDropAfterDead>()?.DropItem();
    }

    public void RemoveCharacterData()
    {
        if (IsServer && SaveStore is { } store) store.DeleteSave(UserID, CharacterKey, UserName);
    }

    // Save text field positions (0-based) of the player id, the player name, the items, food,
    // water, hit points and the character key.
    private const int SaveFieldCount = 11, SaveUidField = 0, SaveNameField = 1, SaveItemField = 2,
        SaveFoodField = 7, SaveWaterField = 8, SaveHealthField = 9, SaveKeyField = 10;

    /// <summary>
    /// (Server) stores the owner's save, when it is this very character's save. The items, hit
    /// points, food and water stored are the server's, not the ones the owner claims.
    /// </summary>
    [Command]
    internal void CmdSaveCharacterData(string? savedata)
    {
        if (SaveStore is not { } store || !IsOwnSave(savedata, nameof(CmdSaveCharacterData))) return;
        // A text the store cannot read is passed on untouched: the store refuses it.
        if (inventory is { IsServerCopy: true } copy && PlayerSave.TryReadSaveText(savedata, out _, out _))
        {
            var fields = savedata!.Split('^');
            fields[SaveItemField] = copy.GetItemDataText();
            fields[SaveHealthField] = HP.ToString(CultureInfo.InvariantCulture);
            if (GetComponent<ICharacterNeeds>() is { } needs)
            {
                fields[SaveFoodField] = needs.Hungry.ToString(CultureInfo.InvariantCulture);
                fields[SaveWaterField] = needs.Water.ToString(CultureInfo.InvariantCulture);
            }
            savedata = string.Join('^', fields);
        }
        store.SaveToServer(savedata!);
    }

    /// <summary>(Server) sends the owner its save; the key must be the one the server builds for this character.</summary>
    [Command]
    internal void CmdGetSaveData(string? hasKey)
    {
        if (UserID.Length == 0 || SaveStore is not { } store) return;
        var key = SaveKey();
        if (hasKey != key)
        {
            Log.Warning($"{nameof(CmdGetSaveData)} from '{Name}' refused: the key is not this character's");
            return;
        }
        var save = store.GetDataFromServer(key);
        TakeSaveOnServer(save, nameof(CmdGetSaveData));
        CallTargetGetData(OwnerConnectionId, save);
    }

    [TargetRpc]
    internal void TargetGetData(int connection, string? data)
    {
        if (data is null || SaveStore is not { } store) return;
        store.ReceiveDataAndApply(data, this);
        // The automatic saves wait for this, so a blank character never overwrites its stored save.
        Core.Korrin.playerManager?.OnCharacterDataLoaded(this);
    }

    // ---- spawn requests ----

    /// <summary>
    /// (Server) builds the piece an item places, where the owner's tool aimed: the item must place
    /// something, the place must be within the tool's reach (<see cref="FPSItemPlacing.Ranged"/>
    /// plus <see cref="PlacingReachMargin"/>) of the character and free of other pieces, the
    /// request within the sender's spawn budget, and the unit comes out of the server's copy of
    /// the inventory. The rotation is made a unit quaternion (the identity when it has no direction).
    /// </summary>
    [Command]
    internal void CmdRequestSpawnObject(Vector3 position, Quaternion rotation, string? itemID, string? itemData)
    {
        if (RefusedWhileDead(nameof(CmdRequestSpawnObject)))
        {
            inventory?.CorrectOwner();
            return;
        }
        if (itemData is { Length: > MaxItemDataLength })
        {
            Log.Warning($"{nameof(CmdRequestSpawnObject)} from '{Name}' refused: item data too long");
            return;
        }
        var db = Database;
        var item = itemID is null ? null : db?.GetItemDataByID(itemID);
        if (db == null || item == null || db.GetFPSitem(item.ItemIndex) is not FPSItemPlacing { Item: { } template } tool)
        {
            Log.Warning($"{nameof(CmdRequestSpawnObject)} from '{Name}': '{itemID}' places nothing");
            inventory?.CorrectOwner();
            return;
        }
        if (!CheckSpawnPlace(nameof(CmdRequestSpawnObject), position, rotation, AttackOrigin, tool.Ranged + PlacingReachMargin)) return;
        if (PlacingRules.Occupied(World, position, null))
        {
            inventory?.RefuseRequest(nameof(CmdRequestSpawnObject), "another piece stands there");
            return;
        }
        if (!MaySpend(item.ItemID, nameof(CmdRequestSpawnObject))) return;
        var placed = SpawnOnAllPeers(template, position, rotation);
        if (placed?.GetComponent<ObjectPlacing>() is not { } placing) return;
        placing.ItemUID = placing.GetUniqueID();
        placing.ItemID = item.ItemID;
        placing.ItemData = itemData ?? "";
    }

    [Command]
    internal void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string? itemID, Vector3 force)
    {
        if (RefusedWhileDead(nameof(CmdRequestThrowObject)))
        {
            inventory?.CorrectOwner();
            return;
        }
        if (!CheckSpawnPlace(nameof(CmdRequestThrowObject), position, rotation, Transform.Position, SpawnReach) || !IsFinite(force)) return;
        var db = Database;
        var item = itemID is null ? null : db?.GetItemDataByID(itemID);
        if (db == null || item == null || db.GetFPSitem(item.ItemIndex) is not FPSItemThrow { Item: { } template } throwable)
        {
            Log.Warning($"{nameof(CmdRequestThrowObject)} from '{Name}': '{itemID}' throws nothing");
            return;
        }
        var strongest = MathF.Max(throwable.Force1, throwable.Force2);
        if (SentByRemoteClient && force.Length() > strongest * ForceMargin)
        {
            inventory?.RefuseRequest(nameof(CmdRequestThrowObject), $"a force of {force.Length():0.##} is above the item's {strongest:0.##}");
            return;
        }
        if (!MaySpend(item.ItemID, nameof(CmdRequestThrowObject))) return;
        var thrown = SpawnOnAllPeers(template, position, rotation);
        if (thrown == null) return;
        if (thrown.GetComponent<DamageBase>() is { } damaging)
        {
            damaging.OwnerID = NetID;
            damaging.OwnerTeam = Team;
        }
        thrown.GetComponent<Rigidbody>()?.AddForce(force, ForceMode.Impulse);
    }

    /// <summary>
    /// (Server) a spawn request that uses up one unit of an item: within the sender's budget of
    /// spawn requests, and the unit leaves the server's copy of the inventory. The owner takes
    /// the unit from its own copy before it asks.
    /// </summary>
    private bool MaySpend(string itemid, string command)
    {
        if (Server is { } server && !server.TakeRequest(CommandSender, RequestKind.Spawn, $"{command} for '{Name}'"))
        {
            inventory?.CorrectOwner();
            return false;
        }
        return inventory == null || inventory.TakeOnServer(itemid, 1, command);
    }

    /// <summary>The place is finite and, for a remote client's request, within <paramref name="reach"/> of <paramref name="from"/>.</summary>
    private bool CheckSpawnPlace(string command, Vector3 position, Quaternion rotation, Vector3 from, float reach)
    {
        var rotationOk = float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);
        if (!IsFinite(position) || !rotationOk || (SentByRemoteClient && Vector3.Distance(position, from) > reach))
        {
            Log.Warning($"{command} from '{Name}' refused: the place is not near the character");
            inventory?.CorrectOwner();
            return false;
        }
        return true;
    }

    /// <summary>Spawns a template on every peer: through the lobby manager when the scene has one, else through this server.</summary>
    private GameObject? SpawnOnAllPeers(TemplateRef template, Vector3 position, Quaternion rotation)
    {
        // A sent rotation need not be a unit quaternion: one without direction is the identity.
        var turn = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        if (Hub.GameNetwork is { } network) return network.RequestSpawnObject(template, position, turn);
        return Server?.Spawn(template.Name, position, turn);
    }

    // ---- chat ----

    /// <summary>
    /// (Server) passes a chat line on under the speaker's name in the player table (the
    /// character's own name when the table has no row for it), cleaned and capped, within the
    /// connection's chat budget (<see cref="NetServer.TakeRequest"/>).
    /// </summary>
    [Command]
    internal void CmdSendMessage(string? text)
    {
        if (Server is { } server && !server.TakeRequest(CommandSender, RequestKind.Chat, $"{nameof(CmdSendMessage)} for '{Name}'")) return;
        var row = Hub.NetworkGameplay?.playersManager?.PlayerList.Find(p => p.ID == NetID);
        var speaker = row is { Name.Length: > 0 } known ? known.Name : UserName;
        var line = ChatLine(speaker, text);
        if (line is null)
        {
            Log.Warning($"{nameof(CmdSendMessage)} from '{Name}' refused: nothing to say");
            return;
        }
        CallRpcGotMessage(line);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcGotMessage(string? text)
    {
        if (text is null || Hub.NetworkGameplay?.chatLog is not { } chat) return;
        chat.AddLog(text);
    }

    /// <summary>
    /// The chat line the server sends: the speaker's name in the chat colour, then what was
    /// said. The sender's text comes as "name : words"; its own name part is dropped, and markup,
    /// control characters and anything past <see cref="MaxChatLength"/> are removed. Null when nothing is left to say.
    /// </summary>
    public static string? ChatLine(string speaker, string? text)
    {
        var said = CleanChat(text);
        var colon = said.IndexOf(" : ", StringComparison.Ordinal);
        if (colon >= 0) said = said[(colon + 3)..];
        said = said.Trim();
        if (said.Length > MaxChatLength) said = said[..MaxChatLength];
        if (said.Length == 0) return null;
        return "<color=yellow>" + CleanChat(speaker) + " : </color>" + said;
    }

    /// <summary>The text without markup tags (anything between "&lt;" and "&gt;", and stray brackets) or control characters.</summary>
    public static string CleanChat(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 4 * MaxChatLength));
        var inTag = false;
        foreach (var c in text)
        {
            if (c == '<') { inTag = true; continue; }
            if (c == '>') { inTag = false; continue; }
            if (inTag || char.IsControl(c)) continue;
            sb.Append(c);
            if (sb.Length >= 4 * MaxChatLength) break;
        }
        return sb.ToString();
    }
}

using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

/// <summary>
/// The inventory of a character or a storage box, the networked face of three plain parts: the
/// slot list with its stacking and limit rules (<see cref="InventorySlots"/>), the body slots and
/// the hands (<see cref="BodyEquipment"/>) and the inventory texts (<see cref="ItemListText"/>,
/// <see cref="StickerText"/>). It joins them (a new slot may put itself on, an emptied slot is
/// taken off first), looks definitions up in the item database, counts changes and carries the
/// commands and replicated state. A player's inventory lives on the client that owns the
/// character, for its screen; the server keeps its own copy, which decides (CharacterInventory.Server.cs).
/// Items arrive through <see cref="ReceiveItem"/> and leave through commands, which the server
/// checks against its copy before it spawns or changes anything.
/// This file is the storage side; the body slots are in CharacterInventory.Equipment.cs and
/// the texts in CharacterInventory.Texts.cs.
/// </summary>
public partial class CharacterInventory : NetworkBehaviour
{
    /// <summary>Most units a single command may move; more is taken as a forged request.</summary>
    public const int MaxUnitsPerCommand = 1_000_000;

    /// <summary>How far from the character, in metres, the server lets a drop land.</summary>
    public const float DropReach = 4f;

    /// <summary>Where <see cref="DropItemByCollector"/> puts a pile, relative to the character.</summary>
    public static readonly Vector3 DropBesideOffset = new(-2f, 0f, -2f);

    private readonly InventorySlots _slots = new();
    private readonly BodyEquipment _equipment;

    public CharacterInventory() => _equipment = new BodyEquipment(this, _slots, () => Database, RaiseUpdateCount);

    /// <summary>The body slots under this object, in hierarchy order.</summary>
    public ItemSticker[] itemStickers
    {
        get => _equipment.Stickers;
        set => _equipment.Stickers = value;
    }

    /// <summary>The slots, in order; a slot leaves the list when its last unit goes.</summary>
    public List<ItemCollector> Items
    {
        get => _slots.Items;
        set => _slots.Items = value;
    }

    [SyncVar(hook = nameof(OnInventoryChanged))] private string? stickerTextData;

    /// <summary>Items given at start and on respawn.</summary>
    public ItemDataPackage[] StarterItems = [];

    [SyncVar] private int updateCount;

    /// <summary>The slot limit applies.</summary>
    public bool Limited;

    /// <summary>Most occupied slots while <see cref="Limited"/>.</summary>
    public int LimitedSlot = 30;

    /// <summary>Set up: starter items applied or a sticker text received.</summary>
    public bool IsReady;

    /// <summary>The sticker that anchors the first-person view (the last of its kind).</summary>
    public ItemSticker? FPSObject
    {
        get => _equipment.FPSObject;
        set => _equipment.FPSObject = value;
    }

    /// <summary>Give the starter items when first enabled.</summary>
    public bool EquipStarter;

    /// <summary>The inventory at the other end of an open trade (the box a character opened, or the character that opened a box).</summary>
    public CharacterInventory? PeerTrade;

    /// <summary>The body slot chosen in the inventory screen for the next received item.</summary>
    public ItemSticker? stickerTarget;

    /// <summary>The slot last taken into the hands whose item asks to be remembered.</summary>
    public ItemCollector? previousPrimaryItem
    {
        get => _equipment.PreviousPrimaryItem;
        set => _equipment.PreviousPrimaryItem = value;
    }

    /// <summary>The slot whose first-person view is shown.</summary>
    public ItemCollector? collectorAttachedTemp
    {
        get => _equipment.CollectorAttachedTemp;
        set => _equipment.CollectorAttachedTemp = value;
    }

    /// <summary>The <see cref="UpdateCount"/> last announced to the server.</summary>
    public int LateUpdateCount;

    private ItemListTextWriter? _textWriter;
    private bool _wasEnabled;

    /// <summary>
    /// The item database of this world, or null when the scene has none. Read from this
    /// object's own world rather than the hub of the running frame, so a call from outside
    /// any frame (a test, another world's handler) still sees the right database.
    /// </summary>
    private ItemManager? Database => KorrinHub.Of(World).ItemManager;

    /// <summary>The slot limit in force, or null when <see cref="Limited"/> is off.</summary>
    private int? SlotLimit => Limited ? LimitedSlot : null;

    protected override void Awake() => _equipment.CollectStickers();

    protected override void OnEnable()
    {
        if (_wasEnabled) return;
        _wasEnabled = true;
        TakePointer();
        if (EquipStarter) ApplyStarterItem();
        IsReady = true;
    }

    protected override void Update()
    {
        _slots.NumberPositions();
        AnnounceStickersWhenChanged();
        SendCorrectionWhenDue();
    }

    /// <summary>
    /// Every change of contents, bindings or equipment moves the counter that drives announcing.
    /// The server's copy of a remote player echoes the owner's counter instead: a change of its
    /// own would come back to the owner and make it announce again.
    /// </summary>
    private void RaiseUpdateCount()
    {
        if (!_dressingFromText && !IsServerCopy) UpdateCount = unchecked(UpdateCount + 1);
    }

    // ---- adding ----

    private enum AutoEquipRule { None, AutoEquip, AutoEquipOrToggle }

    /// <summary>The main add: stacks onto the slot holding the item, else takes a new slot within the limit.</summary>
    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut)
    {
        RaiseUpdateCount();
        var definition = DefinitionFor(item, num);
        return definition is null ? null : Add(definition, num, numtag, shortcut, matchIndex: false, SlotLimit, AutoEquipRule.AutoEquip);
    }

    /// <summary>As <see cref="AddItemByItemData"/> without the slot limit and without automatic equipping.</summary>
    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut)
    {
        RaiseUpdateCount();
        var definition = DefinitionFor(item, num);
        return definition is null ? null : Add(definition, num, numtag, shortcut, matchIndex: false, limit: null, AutoEquipRule.None);
    }

    public ItemCollector? AddItemByIndex(int index, int num, int numtag)
    {
        RaiseUpdateCount();
        var db = Database;
        if (db == null || num < 1) return null;
        var definition = db.GetItem(index);
        return definition == null ? null : Add(definition, num, numtag, -1, matchIndex: true, SlotLimit, AutoEquipRule.AutoEquipOrToggle);
    }

    public ItemCollector? AddItemByCollector(ItemCollector? source) =>
        AddItemByCollector(source, source?.Num ?? 0, source?.Shortcut ?? -1);

    public ItemCollector? AddItemByCollector(ItemCollector? source, int num) =>
        AddItemByCollector(source, num, source?.Shortcut ?? -1);

    public ItemCollector? AddItemByCollector(ItemCollector? source, int num, int shortcut)
    {
        RaiseUpdateCount();
        if (source is null) return null;
        var definition = DefinitionFor(source.Item, num);
        return definition is null ? null : Add(definition, num, source.NumTag, shortcut, matchIndex: false, SlotLimit, AutoEquipRule.AutoEquipOrToggle);
    }

    /// <summary>Would an add of <paramref name="num"/> units succeed.</summary>
    public bool AddItemTest(ItemData? item, int num)
    {
        var definition = DefinitionFor(item, num);
        return definition is not null && _slots.CanAdd(definition, SlotLimit);
    }

    public bool AddItemTest(ItemCollector? source, int num) => source is not null && AddItemTest(source.Item, num);

    /// <summary>The database's own definition for <paramref name="item"/>, when an add of <paramref name="num"/> may go ahead.</summary>
    private ItemData? DefinitionFor(ItemData? item, int num)
    {
        var db = Database;
        if (db == null || item == null || num < 1) return null;
        var definition = db.CloneItemData(item);
        return definition == null ? null : definition; // a destroyed definition reads as none
    }

    /// <summary>Adds units of a database definition; a new slot whose model asks for it is put on.</summary>
    private ItemCollector? Add(ItemData definition, int num, int numtag, int shortcut, bool matchIndex, int? limit, AutoEquipRule equip)
    {
        var (slot, created) = _slots.Add(definition, num, numtag, shortcut, matchIndex, limit);
        if (!created) return slot;
        var model = EquipmentOf(definition);
        if (model != null && (equip == AutoEquipRule.AutoEquip && model.AutoEquip
            || equip == AutoEquipRule.AutoEquipOrToggle && (model.AutoEquip || model.AutoToggle)))
        {
            EquipItemByCollector(slot);
        }
        return slot;
    }

    // ---- removing ----

    /// <summary>Removes from the first slot holding the item; asking for more than it holds empties it.</summary>
    public bool RemoveItem(ItemData? item, int num) => RemoveUnits(item, num) > 0;

    public bool RemoveItemByCollector(ItemCollector? slot, int num)
    {
        RaiseUpdateCount();
        if (Database == null || num < 1 || slot is null || !_slots.Contains(slot)) return false;
        return TakeFromSlot(slot, num, logWhenEmpty: true) > 0;
    }

    public bool RemoveItemByIndex(int index, int num)
    {
        RaiseUpdateCount();
        if (Database == null || num < 1) return false;
        var slot = _slots.FindByIndex(index);
        return slot is not null && TakeFromSlot(slot, num, logWhenEmpty: false) > 0;
    }

    public bool RemoveItemByCollectorIndex(int position, int num)
    {
        RaiseUpdateCount();
        if (Database == null || num < 1 || _slots.At(position) is not { } slot) return false;
        return TakeFromSlot(slot, num, logWhenEmpty: true) > 0;
    }

    /// <summary>Empties the inventory, taking every worn item off first.</summary>
    public void RemoveAllItem()
    {
        RaiseUpdateCount();
        if (Database != null)
        {
            for (var i = 0; i < Items.Count; i++)
            {
                Items[i].Num = 0;
                RemoveEquipItemByCollector(Items[i]);
            }
        }
        _slots.Clear();
    }

    /// <summary>As <see cref="RemoveItem"/>, giving the number of units actually taken (0 when nothing was).</summary>
    private int RemoveUnits(ItemData? item, int num)
    {
        RaiseUpdateCount();
        if (Database == null || num < 1 || item == null) return 0;
        var slot = _slots.Find(item);
        return slot is null ? 0 : TakeFromSlot(slot, num, logWhenEmpty: true);
    }

    /// <summary>Takes units from a slot of this inventory; a slot left without units is taken off and removed.</summary>
    private int TakeFromSlot(ItemCollector slot, int num, bool logWhenEmpty)
    {
        if (slot.Num < 1)
        {
            if (logWhenEmpty) Log.Info((slot.Item == null ? "" : slot.Item.ItemName) + " Is no more");
            return 0;
        }
        var taken = InventorySlots.Take(slot, num);
        if (slot.Num < 1)
        {
            RemoveEquipItemByCollector(slot);
            _slots.Remove(slot);
        }
        return taken;
    }

    // ---- queries ----

    /// <summary>Units in the first slot holding the item; slots of a non-stacking item are not summed.</summary>
    public int GetItemNum(ItemData? item) => _slots.Find(item)?.Num ?? 0;

    public int GetItemNumByIndex(int index) => GetItemCollectorByItemIndex(index)?.Num ?? 0;

    /// <summary>True when one slot alone holds at least <paramref name="num"/> units of the item.</summary>
    public bool CheckItem(ItemData? item, int num) => _slots.HasUnits(item, num);

    public bool CheckItemByIndex(int index, int num) => _slots.HasUnitsByIndex(index, num);

    public ItemCollector? GetItemCollectorByItemIndex(int index) => _slots.FindItemByIndex(index);

    public ItemCollector? GetItemCollectorByShortCutIndex(int shortcut) =>
        Database == null ? null : _slots.FindByShortcut(shortcut);

    public ItemCollector? GetItemCollectorByEquipIndex(int index) =>
        Database == null ? null : _slots.FindByEquipIndex(index);

    public ItemCollector? GetLatestItemCollector() => _slots.Latest();

    /// <summary>
    /// The piles lying within <paramref name="radius"/> of the character, as new slot records
    /// for the ground list of the inventory screen. A pile is any object in the scene that
    /// carries <see cref="ItemData"/> (the same ones pickups see), not a definition of the database.
    /// </summary>
    public ItemCollector[] GetAllItemAround(float radius)
    {
        var found = new List<ItemCollector>();
        var here = Transform.Position;
        foreach (var pile in World.FindObjectsOfType<ItemData>())
        {
            if (IsDefinition(pile) || Vector3.Distance(pile.Transform.Position, here) > radius) continue;
            found.Add(new ItemCollector { Item = pile, ItemIndex = pile.ItemIndex, Num = pile.Quantity, NumTag = pile.NumTag });
        }
        return [.. found];
    }

    private bool IsDefinition(ItemData item)
    {
        var db = Database;
        if (db == null) return false;
        foreach (var definition in db.ItemsList)
            if (ReferenceEquals(definition, item)) return true;
        return false;
    }

    // ---- shortcuts ----

    public void SwarpShortcut(ItemCollector? slot1, ItemCollector? slot2)
    {
        if (slot1 is null || slot2 is null) return;
        (slot1.Shortcut, slot2.Shortcut) = (slot2.Shortcut, slot1.Shortcut);
        RaiseUpdateCount();
    }

    public void CopyShortcut(ItemCollector? slot, ItemCollector? source)
    {
        if (slot is null || source is null) return;
        slot.Shortcut = source.Shortcut;
        RaiseUpdateCount();
    }

    /// <summary>Binds <paramref name="slot"/> to <paramref name="shortcut"/> and unbinds every other slot from it.</summary>
    public void DeleteShortcut(ItemCollector? slot, int shortcut)
    {
        if (slot is null || Database == null) return;
        _slots.BindShortcutAlone(slot, shortcut);
        RaiseUpdateCount();
    }

    // ---- starter items ----

    public void ApplyStarterItem()
    {
        RaiseUpdateCount();
        IsReady = true;
        SetupStarterItem();
        AnnounceStickers();
    }

    /// <summary>Replaces the contents by the starter items, bound to shortcuts 0, 1, 2... in list order.</summary>
    public void SetupStarterItem()
    {
        RemoveAllItem();
        var shortcut = 0;
        foreach (var package in StarterItems)
        {
            if (package is null || package.item == null) continue;
            AddItemByItemData(package.item, package.Num, -1, shortcut);
            shortcut++;
        }
        _equipment.ArmFirstWeapon();
    }

    // ---- receiving ----

    /// <summary>
    /// Takes in an item the server handed to this (owning) client: makes room for a unique
    /// item first, then adds it, onto the chosen body slot when the screen picked one.
    /// The pile in the world is already gone, so an item that does not fit is lost.
    /// </summary>
    public void ReceiveItem(string? itemid, int numtag, int num)
    {
        var db = Database;
        if (db == null || itemid is null) return;
        var definition = db.GetItemDataByID(itemid);
        if (definition == null || !AddItemTest(definition, num)) return;

        var target = stickerTarget;
        if (target == null)
        {
            DropItemBySameEquipType(definition);
            // A picked-up gun or wearable taking a new slot gets the first free number key,
            // so it is one key press away from the hands.
            AddItemByItemData(definition, num, numtag, _slots.FreeShortcutFor(definition, GameInputBindings.SlotCount));
            return;
        }
        if (!DropItemBySticker(target)) DropItemBySameEquipType(definition);
        var slot = AddItemByItemData(definition, num, numtag, target.Index);
        if (slot is not null)
        {
            EquipItemToStickerByCollector(slot, target);
            OnViewChanged();
        }
        stickerTarget = null;
    }

    // ---- dropping ----

    /// <summary>Removes units of the item and asks the server to put them down at the character.</summary>
    public void DropItem(ItemData? item, int num, int numtag)
    {
        RaiseUpdateCount();
        if (item == null) return;
        var itemid = item.ItemID;
        var taken = RemoveUnits(item, num);
        if (taken > 0) SendDrop(itemid, numtag, taken, Transform.Position, TemplateRotation(item));
    }

    /// <summary>Removes units from that slot and asks the server to put them down beside the character.</summary>
    public void DropItemByCollector(ItemCollector? slot, int num)
    {
        RaiseUpdateCount();
        if (slot is null || slot.Item == null) return;
        var item = slot.Item;
        var itemid = item.ItemID;
        var numtag = slot.NumTag;
        if (Database == null || num < 1 || !_slots.Contains(slot)) return;
        var taken = TakeFromSlot(slot, num, logWhenEmpty: true);
        if (taken > 0) SendDrop(itemid, numtag, taken, Transform.Position + DropBesideOffset, TemplateRotation(item));
    }

    /// <summary>
    /// Keeps unique items of one kind within the number of body slots of that kind: drops a
    /// unique item of the same kind from the bag, else one that is worn once they fill every slot.
    /// </summary>
    public bool DropItemBySameEquipType(ItemData? item)
    {
        if (_equipment.UniqueToMakeRoomFor(item, out var worn) is not { } slot) return false;
        Log.Info((worn ? "Drop from slot" : "Drop from inventory") + slot.Item!.ItemName);
        DropItemByCollector(slot, slot.Num);
        return true;
    }

    /// <summary>Drops, whole, the first slot worn on that sticker; true when there was one.</summary>
    public bool DropItemBySticker(ItemSticker? sticker)
    {
        if (sticker == null || _equipment.SlotWornOn(sticker) is not { } slot) return false;
        DropItemByCollector(slot, slot.Num);
        return true;
    }

    /// <summary>Asks the server to put a pile down; a world without a network puts it down itself.</summary>
    private void SendDrop(string itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (IsNetworked) CallCmdDropitem(itemid, numtag, num, position, rotation);
        else CmdDropitem(itemid, numtag, num, position, rotation);
    }

    /// <summary>
    /// Server: put down a pile the owner removed from its inventory. The sender must own this
    /// character (the replication layer drops commands from anyone else); the count must be
    /// positive and bounded, the item must exist, the sender must be within its budget of spawn
    /// requests and of piles lying around, the server's copy must hold the units (they leave it),
    /// and the pile lands near the character, whatever position the client sent.
    /// </summary>
    [Command]
    internal void CmdDropitem(string? itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (!IsCountAllowed(num, nameof(CmdDropitem))) return;
        var definition = KnownItem(itemid, nameof(CmdDropitem));
        if (definition == null) return;
        if (Server is { } server && !server.TakeRequest(CommandSender, RequestKind.Spawn, $"{nameof(CmdDropitem)} for '{Name}'"))
        {
            CorrectOwner();
            return;
        }
        if (!MayMakePile())
        {
            RefuseRequest(nameof(CmdDropitem), $"{MaxPilesPerPlayer} of its piles still lie around");
            return;
        }
        if (!TakeOnServer(itemid, num, nameof(CmdDropitem))) return;

        var here = Transform.Position;
        if (!IsFinite(position) || Vector3.Distance(position, here) > DropReach)
        {
            Log.Warning($"{nameof(CmdDropitem)} from '{Name}': drop position out of reach, putting it at the character");
            position = here;
        }
        rotation = IsFinite(rotation) && rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        SpawnPile(definition, numtag, num, position, rotation);
    }

    /// <summary>Creates a world copy of the definition holding <paramref name="num"/> units and spawns it on every peer.</summary>
    private void SpawnPile(ItemData definition, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        var template = definition.GameObject.TemplateName;
        if (template is null)
        {
            Log.Warning($"item '{definition.ItemName}' has no template to drop");
            return;
        }
        // Only the server puts piles into a networked world; a world without a network keeps it local.
        if (!DecidesHere) return;
        var server = Server;
        var pile = World.Instantiate(template, position, rotation);
        var data = pile == null ? null : pile.GetComponent<ItemData>();
        if (data == null)
        {
            if (pile != null) GameObject.Destroy(pile);
            return;
        }
        data.SetupDrop(numtag, num);
        if (server is not null && !server.Spawn(pile!))
        {
            GameObject.Destroy(pile);
            return;
        }
        CountPile(pile!);
    }

    /// <summary>A pile is dropped turned as its item's template is.</summary>
    private static Quaternion TemplateRotation(ItemData item) => item.Transform.LocalRotation;

    /// <summary>The equipment model of an item, read from the database's copy of its template.</summary>
    private ItemEquipment? EquipmentOf(ItemData? item) => _equipment.ModelOf(item);

    // ---- checks of commands ----

    internal bool IsCountAllowed(int num, string command)
    {
        if (num is >= 1 and <= MaxUnitsPerCommand) return true;
        RefuseRequest(command, $"count {num}");
        return false;
    }

    internal ItemData? KnownItem(string? itemid, string command)
    {
        var db = Database;
        var definition = db == null || itemid is null ? null : db.GetItemDataByID(itemid);
        if (definition != null) return definition;
        RefuseRequest(command, "unknown item");
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

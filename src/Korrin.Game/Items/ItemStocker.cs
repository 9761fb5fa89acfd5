using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>One entry of a box's starting contents: an item named by its template, and a count.</summary>
public sealed class StockItem
{
    public string Item = "";
    public int Num = 1;
}

/// <summary>
/// A storage box: a networked object whose <see cref="CharacterInventory"/> holds goods. The
/// server decides its contents: it fills the box (from the store, else from its starting items),
/// changes it only through the trade commands of a player who has it open and stands near it,
/// publishes every change as <see cref="DataText"/>, and keeps persistent boxes in the store
/// under <see cref="StockID"/>. Clients rebuild their copy from that text and never publish.
/// The server also keeps the list of players that have the box open, since only the opening
/// client knows its own <see cref="characterTemp"/>.
/// </summary>
public partial class ItemStocker : NetworkBehaviour
{
    /// <summary>The key of the box in the store; a placed box takes its placed object's unique id.</summary>
    public string StockID = "mybox";

    /// <summary>A box of the level (not placed by a player) that is kept in the store under <see cref="StockID"/>.</summary>
    public bool SaveContents;

    /// <summary>Farthest, in metres, the opener may stand from the box while it is open.</summary>
    public float DistanceLimit = 2;

    /// <summary>Added to the opener's position for the distance test.</summary>
    public Vector3 Offset;

    /// <summary>The look-at hint.</summary>
    public string ActiveText = "Interactive";

    /// <summary>The heading of the box's window on the inventory screen.</summary>
    public string Title = "STORAGE BOX";

    /// <summary>
    /// The interaction key opens the box. Off for a box that answers the key otherwise (a backpack
    /// is taken whole); such a box opens only from the inventory screen.
    /// </summary>
    public bool OpenByInteraction = true;

    /// <summary>Fill a box that has nothing stored from its starting items.</summary>
    public bool AddStarterItem;

    /// <summary>What a new box holds (with <see cref="AddStarterItem"/>), on top of its inventory's own starter items.</summary>
    public StockItem[] StartingItems = [];

    /// <summary>Remove the box once it holds nothing.</summary>
    public bool DestroyIfEmpty;

    /// <summary>Seconds between the box becoming empty and its removal.</summary>
    public float DestroyDelay = 1;

    /// <summary>The local character that has this box open on this peer.</summary>
    public CharacterSystem? characterTemp;

    /// <summary>The contents as the server published them (an item list text); set by the server only.</summary>
    [SyncVar(hook = nameof(OnStockChanged))] private string? dataText;

    private CharacterInventory? _inventory;
    private ObjectPlacing? _placing;
    private int updateTemp;
    private bool stockLoaded;
    private float _destroyAt = float.NaN;

    // Server: the players' inventories that have this box open.
    private readonly List<CharacterInventory> _openers = [];

    /// <summary>The box contents.</summary>
    public CharacterInventory? inventory => _inventory;

    /// <summary>Contents were loaded (or there was nothing to load): changes are published from now on.</summary>
    public bool StockLoaded => stockLoaded;

    /// <summary>The box is kept in the store between runs.</summary>
    public bool IsPersistent => _placing != null || SaveContents;

    protected override void Awake()
    {
        _inventory = GetComponent<CharacterInventory>();
        _placing = GetComponent<ObjectPlacing>();
    }

    // The key is read here, not when the object wakes: a spawner sets the placed object's
    // unique id after it creates the object and before its first frame.
    protected override void Start()
    {
        if (_placing != null) StockID = _placing.ItemUID;
        if (!DecidesHere) return;
        var loadedFromStore = LoadStock();
        if (!loadedFromStore && AddStarterItem) FillWithStartingItems();
        // A fresh persistent box is stored at once; a published text follows on the first frame.
        if (!loadedFromStore && IsPersistent) SaveStock();
    }

    /// <summary>Client: a box that arrives with its contents (a late joiner) builds its copy from them at once.</summary>
    public override void OnStartClient()
    {
        if (!IsServer) GetUpdateStock();
    }

    protected override void Update()
    {
        if (DecidesHere)
        {
            PublishWhenChanged();
            CloseForFarOpeners();
            RemoveWhenEmpty();
        }
        CloseWhenWalkedAway();
    }

    // ---- contents ----

    /// <summary>The hook: the text arrived (on a client) or the server set it (on a host).</summary>
    private void OnStockChanged(string? text)
    {
        // The server produced the text from its own contents; rebuilding them from it changes nothing.
        if (DecidesHere) return;
        GetUpdateStock();
    }

    /// <summary>Rebuilds this peer's copy of the box from the latest published text.</summary>
    public void GetUpdateStock()
    {
        if (_inventory == null || DecidesHere || dataText is null) return;
        _inventory.SetItemsFromText(dataText);
    }

    public void OpenStock() => GetUpdateStock();

    /// <summary>Server: publishes the contents.</summary>
    public void UpdateStock()
    {
        if (_inventory != null && DecidesHere) DataText = _inventory.GetItemDataText();
    }

    private void PublishWhenChanged()
    {
        if (_inventory == null || !stockLoaded || _inventory.UpdateCount == updateTemp) return;
        updateTemp = _inventory.UpdateCount;
        UpdateStock();
        SaveStock();
    }

    /// <summary>Stores the contents under <see cref="StockID"/> (persistent boxes only; never under an empty key).</summary>
    public void SaveStock()
    {
        if (_inventory == null || !IsPersistent || !DecidesHere) return;
        if (string.IsNullOrEmpty(StockID))
        {
            Log.Warning($"box '{Name}' has no store key; its contents are not saved");
            return;
        }
        World.Store.SetString(StockID, _inventory.GetItemDataText());
    }

    /// <summary>
    /// Server: fills a persistent box from the store. True when a stored text was found (read or
    /// not); a text that does not read leaves the box empty and stays in the store as it was.
    /// </summary>
    public bool LoadStock()
    {
        stockLoaded = true;
        if (_inventory == null || !IsPersistent || string.IsNullOrEmpty(StockID) || !World.Store.Has(StockID)) return false;
        var text = World.Store.GetString(StockID);
        if (!ItemListText.TryOpen(text, 4, out _))
        {
            Log.Warning($"box '{Name}': stored contents under '{StockID}' do not read; the box starts empty");
            _inventory.RemoveAllItem();
            updateTemp = _inventory.UpdateCount;
            return true;
        }
        _inventory.SetItemsFromText(text);
        return true;
    }

    private void FillWithStartingItems()
    {
        if (_inventory == null) return;
        _inventory.SetupStarterItem();
        var db = KorrinHub.Of(World).ItemManager;
        if (db == null) return;
        foreach (var entry in StartingItems)
        {
            var definition = entry is null ? null : db.GetItemDataByTemplate(entry.Item);
            if (definition == null)
            {
                Log.Warning($"box '{Name}': no item '{entry?.Item}' for its starting contents");
                continue;
            }
            _inventory.AddItemByItemDataNoLimit(definition, entry!.Num, -1, -1);
        }
    }

    // Server: the box goes once it holds nothing; the removal reaches every peer through the network.
    private void RemoveWhenEmpty()
    {
        if (!DestroyIfEmpty || _inventory == null || !stockLoaded || _inventory.Items.Count > 0)
        {
            _destroyAt = float.NaN;
            return;
        }
        if (float.IsNaN(_destroyAt)) _destroyAt = Time.Time + DestroyDelay;
        if (Time.Time < _destroyAt) return;
        _destroyAt = float.PositiveInfinity;
        if (Server is { } server) server.Destroy(GameObject);
        else Destroy(GameObject);
    }

    // ---- opening and closing ----

    /// <summary>Server, through the interaction: the character asks to open the box.</summary>
    public void Pickup(CharacterSystem character)
    {
        if (character == null || !DecidesHere || !OpenByInteraction) return;
        character.GameObject.SendMessage("PickupStockCallback", this);
    }

    /// <summary>The character's "Pickup" with instant feedback does nothing for a box: the server answers.</summary>
    public void GetInfo() => Korrin.Hud?.ShowInfo(ActiveText, Transform.Position);

    public void OnStay() { }

    /// <summary>Server: the player's inventory has this box open from now on.</summary>
    public void OpenOnServer(CharacterInventory player)
    {
        if (_inventory == null || player == null) return;
        if (!_openers.Contains(player)) _openers.Add(player);
        player.PeerTrade = _inventory;
        _inventory.PeerTrade = player;
    }

    /// <summary>Server: the player closed the box; the link goes to another player who still has it open, or none.</summary>
    public void CloseOnServer(CharacterInventory player)
    {
        if (player == null || !_openers.Remove(player)) return;
        if (ReferenceEquals(player.PeerTrade, _inventory)) player.PeerTrade = null;
        if (_inventory != null && ReferenceEquals(_inventory.PeerTrade, player))
            _inventory.PeerTrade = _openers.Count > 0 ? _openers[^1] : null;
    }

    /// <summary>Server: the character may open the box from where it stands.</summary>
    public bool InReachOf(CharacterInventory player) => player != null && ReachedFrom(player.Transform.Position);

    /// <summary>Server: this player has the box open and stands within <see cref="DistanceLimit"/> of it.</summary>
    public bool IsOpenBy(CharacterInventory player) => _openers.Contains(player) && ReachedFrom(player.Transform.Position);

    /// <summary>Server: the players' inventories that have the box open.</summary>
    public IReadOnlyList<CharacterInventory> Openers => _openers;

    private bool ReachedFrom(Vector3 position) => Vector3.Distance(Transform.Position, position + Offset) <= DistanceLimit;

    /// <summary>Opens the box on the screen of a local character (the opening client).</summary>
    public void PickUpStock(CharacterSystem character)
    {
        if (character == null) return;
        if (character.IsMine && character.inventory is { } own && _inventory != null)
        {
            own.PeerTrade = _inventory;
            _inventory.PeerTrade = own;
            GetUpdateStock();
            Korrin.Hud?.OpenSecondInventory(GameObject, PlayerHUDCanvas.StockInventory);
        }
        characterTemp = character;
    }

    /// <summary>Closes the box panel of the local opener.</summary>
    public void OnExit()
    {
        Korrin.Hud?.CloseSecondInventory();
        if (characterTemp?.inventory is { } own && ReferenceEquals(own.PeerTrade, _inventory)) own.PeerTrade = null;
        characterTemp = null;
    }

    private void CloseWhenWalkedAway()
    {
        if (characterTemp == null) return;
        if (characterTemp.IsDestroyed || !ReachedFrom(characterTemp.Transform.Position)) OnExit();
    }

    // Server: players gone or farther than the limit no longer have the box open.
    private void CloseForFarOpeners()
    {
        for (var i = _openers.Count - 1; i >= 0; i--)
        {
            var player = _openers[i];
            if (player != null && !player.IsDestroyed && ReachedFrom(player.Transform.Position)) continue;
            _openers.RemoveAt(i);
            if (player != null && ReferenceEquals(player.PeerTrade, _inventory)) player.PeerTrade = null;
        }
        if (_inventory != null && _inventory.PeerTrade is { } linked && !_openers.Contains(linked))
            _inventory.PeerTrade = _openers.Count > 0 ? _openers[^1] : null;
    }

    protected override void OnDestroy()
    {
        if (characterTemp != null) OnExit();
        foreach (var player in _openers)
            if (player != null && ReferenceEquals(player.PeerTrade, _inventory)) player.PeerTrade = null;
        _openers.Clear();
    }
}

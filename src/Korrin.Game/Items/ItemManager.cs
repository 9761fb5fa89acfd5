using Korrin.Engine.Content;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// The item database of a scene: the ordered item definitions, their indexes and identifiers,
/// and the table of first-person views.
/// <para>
/// The definitions come from the data table named by <see cref="ItemTable"/> (a list of item
/// template names), unless <see cref="ItemsList"/> is filled already (by the scene or by code).
/// For each template the database keeps one switched-off copy of its own under this object: that
/// copy is the definition every inventory shares, and the database writes the identities into it.
/// The first-person views, equipment models and placed objects the definitions name get such a
/// copy too, so the database can read and set their settings. These copies stay switched off and
/// are never spawned on the network; world items are made from the templates by name.
/// </para>
/// </summary>
public sealed class ItemManager : Component
{
    /// <summary>Data table naming the item templates in index order.</summary>
    public string ItemTable = "items";

    /// <summary>The database, in index order.</summary>
    public ItemData[] ItemsList = [];

    /// <summary>Prefix of every item identifier.</summary>
    public string Suffix = "QX";

    private readonly Dictionary<string, GameObject> _prototypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ItemData> _byTemplate = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _itemIdOfObject = new(StringComparer.Ordinal);
    private GameObject? _holder;

    /// <summary>First-person view per item index; rebuilt with the database.</summary>
    public Dictionary<int, FPSItemEquipment> ItemEquipments { get; private set; } = [];

    protected override void Awake()
    {
        if (ItemsList.Length == 0) ItemsList = LoadDefinitions();
        CreateDatabase();
    }

    protected override void Start() => RegisterSpawnableTemplates();

    /// <summary>Gives every definition its index and identifier and builds the first-person table.</summary>
    public void CreateDatabase()
    {
        ItemEquipments = new Dictionary<int, FPSItemEquipment>(ItemsList.Length);
        _byTemplate.Clear();
        _itemIdOfObject.Clear();
        for (var i = 0; i < ItemsList.Length; i++)
        {
            var item = ItemsList[i];
            if (item is null) continue;
            item.ItemID = Suffix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.ItemIndex = i;
            if (item.GameObject.TemplateName is { } template)
            {
                _byTemplate.TryAdd(template, item);
                _itemIdOfObject.TryAdd(template, item.ItemID);
            }
            var model = item.ItemEquip is null ? null : Prototype(item.ItemEquip)?.GetComponent<ItemEquipment>();
            if (item.ItemFPS is null) continue;
            var view = Prototype(item.ItemFPS)?.GetComponent<FPSItemEquipment>();
            if (view is null) continue;
            view.ItemID = item.ItemID;
            view.ItemIndex = i;
            ItemEquipments[i] = view;
            if (view is FPSWeaponEquipment gun && model is not null) model.UsingType = gun.UsingType;
            if (view is FPSItemPlacing { Item: not null } placing)
            {
                var spawn = Prototype(placing.Item)?.GetComponent<ObjectSpawn>();
                if (spawn is null) continue;
                spawn.ItemID = item.ItemID;
                _itemIdOfObject.TryAdd(placing.Item.Name, item.ItemID);
                if (spawn.Item is null) continue;
                var placed = Prototype(spawn.Item)?.GetComponent<ObjectPlacing>();
                if (placed is not null) placed.ItemID = item.ItemID;
                _itemIdOfObject.TryAdd(spawn.Item.Name, item.ItemID);
            }
        }
    }

    /// <summary>Adds every definition's template, and the networked objects its views place or throw, to the lobby manager's spawnable list.</summary>
    public void RegisterSpawnableTemplates()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        foreach (var item in ItemsList)
        {
            if (item is null) continue;
            if (item.GameObject.TemplateName is { } template) network.AddSpawnableTemplate(template);
            if (item.ItemFPS is null || !_prototypes.TryGetValue(item.ItemFPS.Name, out var viewObject)) continue;
            var target = viewObject.GetComponent<FPSItemPlacing>()?.Item ?? viewObject.GetComponent<FPSItemThrow>()?.Item;
            if (target is not null && HasNetworkIdentity(target)) network.AddSpawnableTemplate(target.Name);
        }
    }

    // ---- lookups ----

    public ItemData? GetItem(int index) => index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    /// <summary>Index of the first definition with exactly this identifier (case-sensitive), or -1.</summary>
    public int GetIndexByID(string itemid)
    {
        for (var i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] is { } item && string.Equals(item.ItemID, itemid, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int GetIndexByName(string itemname)
    {
        for (var i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] is { } item && string.Equals(item.ItemName, itemname, StringComparison.Ordinal)) return i;
        return -1;
    }

    public ItemData? GetItemDataByID(string itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? GetItemDataByName(string itemname) => GetItem(GetIndexByName(itemname));

    /// <summary>The database's own definition with the identifier of <paramref name="item"/> (which may be a world copy); nothing is copied.</summary>
    public ItemData? CloneItemData(ItemData? item) => item is null ? null : GetItemDataByID(item.ItemID);

    /// <summary>Takes an item identifier, despite its name; the same as <see cref="GetItemDataByID"/>.</summary>
    public ItemData? CloneItemDataByIndex(string itemID) => GetItemDataByID(itemID);

    public int GetItemIndexByItemData(ItemData? item) => item is null ? -1 : GetIndexByID(item.ItemID);

    /// <summary>The first-person view of an item index, or none.</summary>
    public FPSItemEquipment? GetFPSitem(int index) => ItemEquipments.GetValueOrDefault(index);

    /// <summary>The definition made from the template of this name, or none.</summary>
    public ItemData? GetItemDataByTemplate(string templateName) => _byTemplate.GetValueOrDefault(templateName);

    /// <summary>
    /// The item identifier that belongs to objects made from this template: an item's own pile,
    /// the object its placing view places, and what that object builds. Empty when none.
    /// </summary>
    public string GetItemIDByTemplate(string templateName) => _itemIdOfObject.GetValueOrDefault(templateName, "");

    /// <summary>The database's copy of an equipment model or view template (made on first use), to read its settings; none when unknown.</summary>
    public T? GetPrototype<T>(TemplateRef? template) where T : Component =>
        template is null || !World.Templates.Exists(template.Name) ? null : Prototype(template)?.GetComponent<T>();

    // ---- placing ----

    /// <summary>Places the object item <paramref name="itemid"/> builds at <paramref name="position"/>, facing along <paramref name="normal"/>.</summary>
    public void PlacingObject(string itemid, Vector3 position, Vector3 normal)
    {
        var placed = SpawnPlaced(itemid, position, Quaternion.Identity);
        if (placed is null) return;
        if (MathUtil.SafeNormalize(normal) is var forward && forward != Vector3.Zero)
        {
            var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            placed.Transform.Rotation = MathUtil.LookRotation(forward, up);
        }
        placed.ItemID = itemid;
    }

    /// <summary>Places the object of item <paramref name="itemid"/> with a given rotation and unique id (restoring a world save).</summary>
    /// <returns>The placed object, or null when the item places nothing.</returns>
    public ObjectPlacing? DirectPlacingObject(string itemid, string itemuid, Vector3 position, Quaternion rotation)
    {
        var placed = SpawnPlaced(itemid, position, rotation);
        if (placed is null) return null;
        placed.ItemID = itemid;
        placed.ItemUID = itemuid;
        return placed;
    }

    private ObjectPlacing? SpawnPlaced(string itemid, Vector3 position, Quaternion rotation)
    {
        var item = GetItemDataByID(itemid);
        if (item is null || GetFPSitem(item.ItemIndex) is not FPSItemPlacing { Item: not null } placing) return null;
        // Without a lobby manager (a bare server) the server of this world spawns it.
        var spawned = Korrin.gameNetwork is { } network
            ? network.RequestSpawnObject(placing.Item, position, rotation)
            : World.GetService<NetServer>()?.Spawn(placing.Item.Name, position, rotation);
        return spawned == null ? null : spawned!.GetComponent<ObjectPlacing>();
    }

    // ---- content ----

    /// <summary>
    /// What is wrong with the item table of <paramref name="content"/>, or null when every entry
    /// names a template with an <see cref="ItemData"/>. The program checks this before it starts:
    /// without a whole item database no inventory, save or pile can be read.
    /// </summary>
    public static string? CheckItemTable(ContentLibrary content, string table = "items")
    {
        if (!content.HasTable(table)) return $"data table '{table}' does not exist";
        string[] names;
        try { names = content.LoadTable<ItemTable>(table).Items; }
        catch (ContentException ex) { return ex.Message; }
        for (var i = 0; i < names.Length; i++)
            if (!content.TemplateHasComponent<ItemData>(names[i]))
                return $"entry {i} of data table '{table}' ('{names[i]}') is not a template with an ItemData";
        return null;
    }

    private ItemData[] LoadDefinitions()
    {
        var content = World.Content;
        if (string.IsNullOrEmpty(ItemTable) || content is null || !content.HasTable(ItemTable)) return [];
        string[] names;
        try { names = content.LoadTable<ItemTable>(ItemTable).Items; }
        catch (ContentException ex)
        {
            Log.Error($"item database not built: {ex.Message}");
            return [];
        }
        var list = new ItemData[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // One bad entry would shift every identifier after it, so the whole table is refused.
            var definition = World.Templates.Exists(names[i]) ? Prototype(new TemplateRef(names[i]))?.GetComponent<ItemData>() : null;
            if (definition is null)
            {
                Log.Error($"item database not built: entry {i} of data table '{ItemTable}' ('{names[i]}') is not a template with an ItemData");
                return [];
            }
            list[i] = definition;
        }
        return list;
    }

    /// <summary>The database's switched-off copy of a template, made on first use.</summary>
    private GameObject? Prototype(TemplateRef template)
    {
        if (_prototypes.TryGetValue(template.Name, out var existing) && existing != null) return existing;
        if (_holder == null)
        {
            _holder = World.CreateObject("ItemDatabase");
            _holder.SetActive(false);
            _holder.SetParent(GameObject, worldPositionStays: false);
        }
        var obj = World.Instantiate(template.Name);
        if (obj is null) return null;
        obj.SetParent(_holder, worldPositionStays: false);
        _prototypes[template.Name] = obj;
        return obj;
    }

    private bool HasNetworkIdentity(TemplateRef template) =>
        (_prototypes.TryGetValue(template.Name, out var obj) ? obj : Prototype(template))?.GetComponent<NetworkIdentity>() is not null;
}

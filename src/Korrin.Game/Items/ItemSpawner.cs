using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

/// <summary>
/// A level area that stocks itself with item piles, decided on the server. Its object's scale
/// is its footprint, and its x scale the reach within which a player wakes it. By default it
/// puts one pile down when the host starts and 1 to <see cref="ItemMax"/> more the first time
/// a player comes near, then never again; in repeating mode (<see cref="SpawnJustOnce"/>
/// false) it keeps up to <see cref="ItemMax"/> piles, replacing a taken one
/// <see cref="timeSpawn"/> seconds after it notices the room. Settings are checked once at
/// load: a spawner with bad settings logs one line and spawns nothing.
/// </summary>
public partial class ItemSpawner : NetworkBehaviour
{
    public string PlayerTag = "Player";
    public bool SpawnByPlayerEnter = true;
    public bool SpawnJustOnce = true;
    public bool SpawnOnStart = true;

    /// <summary>Refill interval in seconds (repeating mode).</summary>
    public float timeSpawn = 120;

    /// <summary>What may be spawned; when empty, the whole item database.</summary>
    public TemplateRef?[] Item = [];

    /// <summary>Most live piles (repeating mode); most piles of the single batch.</summary>
    public int ItemMax = 3;

    public Vector3 Offset = LootRules.DefaultOffset;

    public float timeTemp;

    /// <summary>Every pile this spawner made; taken ones stay in the list and count as gone.</summary>
    public List<GameObject> itemList = [];

    public bool alreadySpawned;
    public bool full;
    public int ObjectsNumber;

    public bool SettingsValid { get; private set; } = true;

    protected override void Awake()
    {
        alreadySpawned = false;
        full = false;
        if (GetComponent<NetworkIdentity>() is { } identity) identity.ServerOnly = true;
    }

    protected override void Start()
    {
        SettingsValid = CheckSettings();
        full = false;
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (!DecidesHere || !SettingsValid || LootRules.OnPureClient(World)) return;
        if (SpawnJustOnce && alreadySpawned) return;
        if (SpawnByPlayerEnter && !LootRules.TaggedWithin(World, PlayerTag, Transform.Position, Transform.LocalScale.X)) return;
        var now = Time.Time;
        if (!SpawnJustOnce)
        {
            ObjectExistCheck();
            if (ObjectsNumber >= ItemMax)
            {
                full = true;
                return;
            }
            if (full)
            {
                timeTemp = now;
                full = false;
            }
            if (timeTemp + timeSpawn < now)
            {
                Spawn();
                timeTemp = now;
            }
            return;
        }
        alreadySpawned = true;
        var n = World.Random.Range(1, ItemMax + 1);
        for (var i = 0; i < n; i++) Spawn();
    }

    /// <summary>(Server) one pile of a random entry at a point of the footprint; null when nothing was made.</summary>
    public GameObject? Spawn()
    {
        if (!DecidesHere || !SettingsValid || LootRules.OnPureClient(World)) return null;
        var point = DetectGround(LootRules.FootprintPoint(World.Random, Transform));
        var source = LootRules.Source(World, Item);
        if (source.Length == 0) return null;
        if (source[World.Random.Range(0, source.Length)] is not { } entry) return null;
        var pile = LootRules.SpawnPile(World, LootRules.ServerFor(this), entry, entry.NumTag, entry.Quantity, point);
        if (pile != null) itemList.Add(pile);
        return pile;
    }

    /// <summary><see cref="ObjectsNumber"/> = the piles of <see cref="itemList"/> still lying in the world.</summary>
    public void ObjectExistCheck() => ObjectsNumber = LootRules.CountLive(itemList);

    public Vector3 DetectGround(Vector3 position) => LootRules.GroundPoint(World, position, Offset);

    private bool CheckSettings()
    {
        if (LootRules.CheckLoot(GameObject, nameof(ItemSpawner), 1, Item, itemsRequired: false, footprint: true) is not null) return false;
        string? problem = null;
        if (ItemMax < 1) problem = $"field '{nameof(ItemMax)}' is {ItemMax}, below 1";
        else if (!(timeSpawn >= 0) || !float.IsFinite(timeSpawn)) problem = $"field '{nameof(timeSpawn)}' is {timeSpawn}";
        if (problem is null) return true;
        Log.Warning($"{nameof(ItemSpawner)} in scene '{GameObject.Scene.Name}', object '{Name}': {problem}; it spawns nothing");
        return false;
    }
}

using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// A level area that keeps up to <see cref="ObjMax"/> networked objects of its templates
/// (treasure crates, say) at points of its footprint, decided on the server: one more every
/// <see cref="timeSpawn"/> seconds while there is room, and a freed place is filled at the
/// next check once the interval has passed. Settings are checked at load.
/// </summary>
public partial class ObjectsSpawner : NetworkBehaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120;
    public TemplateRef?[] Obj = [];
    public int ObjMax = 3;
    public Vector3 Offset = LootRules.DefaultOffset;
    public bool PlaceOnGround = true;
    public float timeTemp;
    public List<GameObject> itemList = [];
    public int ObjectsNumber;

    public bool SettingsValid { get; private set; } = true;

    protected override void Awake()
    {
        if (GetComponent<NetworkIdentity>() is { } identity) identity.ServerOnly = true;
    }

    protected override void Start()
    {
        SettingsValid = CheckSettings();
        // Every peer must know what the server may spawn from here before it spawns one.
        if (KorrinHub.Of(World).GameNetwork is { } network)
            foreach (var template in Obj)
                if (template is { Name.Length: > 0 }) network.AddSpawnableTemplate(template.Name);
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (timeTemp + timeSpawn < Time.Time) Spawn();
    }

    /// <summary>(Server) one object when there is room; the time of the check is kept only when there was room.</summary>
    public GameObject? Spawn()
    {
        if (!DecidesHere || !SettingsValid || LootRules.OnPureClient(World)) return null;
        ObjectExistCheck();
        if (ObjectsNumber >= ObjMax) return null;
        GameObject? made = null;
        if (Obj.Length > 0 && Obj[World.Random.Range(0, Obj.Length)] is { Name.Length: > 0 } template)
        {
            var point = DetectGround(LootRules.FootprintPoint(World.Random, Transform));
            made = LootRules.Spawn<NetworkIdentity>(World, LootRules.ServerFor(this), template.Name, point, _ => { });
            if (made != null) itemList.Add(made);
        }
        timeTemp = Time.Time;
        return made;
    }

    public void ObjectExistCheck() => ObjectsNumber = LootRules.CountLive(itemList);

    public Vector3 DetectGround(Vector3 position) => PlaceOnGround ? LootRules.GroundPoint(World, position, Offset) : position;

    private bool CheckSettings()
    {
        if (LootRules.CheckLoot(GameObject, nameof(ObjectsSpawner), 1, Obj, itemsRequired: true, footprint: false, field: nameof(Obj)) is not null) return false;
        if (ObjMax >= 0 && timeSpawn >= 0 && float.IsFinite(timeSpawn)) return true;
        Log.Warning($"{nameof(ObjectsSpawner)} in scene '{GameObject.Scene.Name}', object '{Name}': fields '{nameof(ObjMax)}' {ObjMax} and '{nameof(timeSpawn)}' {timeSpawn} must not be negative; it spawns nothing");
        return false;
    }
}

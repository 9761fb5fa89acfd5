using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// A server-side spawn area: while a player is inside it (closer than its x scale), or always
/// when <see cref="PlayerEnter"/> is off, it creates one of its templates every
/// <see cref="TimeSpawn"/> seconds in one of its sub-areas, up to <see cref="MaxObject"/>
/// living objects. The battle round calls <see cref="Spawn(int)"/> for its bots. Its settings
/// are checked once at load: a spawner with bad settings logs one line and spawns nothing.
/// A spawner without sub-areas spawns in its own area (position and scale).
/// </summary>
public partial class EnemySpawner : NetworkBehaviour
{
    public bool AutoSpawn;
    public TemplateRef[] ObjectSpawn = [];
    public GameObject[] SubSpawner = [];
    public float TimeSpawn = 3;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public List<GameObject> spawnList = [];
    public bool OnActive;

    /// <summary>False when the settings were refused at load: the spawner then creates nothing.</summary>
    public bool SettingsValid { get; private set; } = true;

    protected override void Awake()
    {
        if (GetComponent<NetworkIdentity>() is { } identity) identity.ServerOnly = true;
    }

    protected override void Start()
    {
        timetemp = Time.Time;
        SettingsValid = CheckSettings();
    }

    protected override void Update()
    {
        OnActive = false;
        if (!DecidesHere || !SettingsValid || IsPureClient) return;
        OnActive = !PlayerEnter || PlayerInside();
        if (!OnActive) return;
        var now = Time.Time;
        if (AutoSpawn && now > timetemp + TimeSpawn)
        {
            Spawn();
            timetemp = now;
        }
    }

    // A scene spawner that was never spawned as a network object still runs only where the server does.
    private bool IsPureClient => KorrinHub.Of(World).GameNetwork is { Client: not null, IsServerActive: false };

    private bool PlayerInside()
    {
        var radius = Transform.LocalScale.X;
        var here = Transform.Position;
        var players = KorrinHub.Of(World).AiManager?.FindTargetTag(PlayerTag)?.Targets;
        if (players is null) return false;
        foreach (var p in players)
            if (p != null && Vector3.Distance(p.Transform.Position, here) < radius) return true;
        return false;
    }

    /// <summary>Entries of <see cref="spawnList"/> that still exist.</summary>
    public int ObjectSpawnedCount()
    {
        var count = 0;
        foreach (var o in spawnList)
            if (o != null) count++;
        return count;
    }

    /// <summary>One spawn attempt: null when full, refused, or the template gave nothing.</summary>
    public GameObject? Spawn()
    {
        if (!SettingsValid || ObjectSpawn.Length == 0) return null;
        var count = ObjectSpawnedCount();
        indexSpawn = World.Random.Range(0, ObjectSpawn.Length);
        var template = ObjectSpawn[indexSpawn];
        if (template is null) return null;
        if (count >= MaxObject) return null;
        var point = PickPoint();
        var ground = DetectGround(point);
        var spawned = KorrinHub.Of(World).GameNetwork?.RequestSpawnObject(template, ground, Quaternion.Identity);
        if (spawned != null) spawnList.Add(spawned);
        return spawned;
    }

    /// <summary><paramref name="number"/> spawn attempts; an entry is null for each attempt that created nothing.</summary>
    public GameObject?[] Spawn(int number)
    {
        var result = new GameObject?[Math.Max(0, number)];
        for (var i = 0; i < result.Length; i++) result[i] = Spawn();
        return result;
    }

    /// <summary>
    /// The battle's bots: the round manager's call at battle start with the lobby's bot number.
    /// The maximum becomes that number, that many are spawned, and each starts with fighting off
    /// until its item starter arms it.
    /// </summary>
    public GameObject?[] SpawnBots(int number)
    {
        MaxObject = Math.Max(0, number);
        var bots = Spawn(number);
        foreach (var bot in bots)
            if (bot?.GetComponent<AICharacterShooterNav>() is { } ai) ai.Fighting = false;
        return bots;
    }

    /// <summary>The ground under a point: a ray straight down from it, at most 1000 units; the point itself when nothing is hit.</summary>
    public Vector3 DetectGround(Vector3 position) =>
        PhysicsWorld.Of(World).Raycast(position, -Vector3.UnitY, out var hit, 1000) ? hit.Point : position;

    private Vector3 PickPoint()
    {
        var area = Transform;
        if (SubSpawner.Length > 0) area = SubSpawner[World.Random.Range(0, SubSpawner.Length)].Transform;
        var scale = area.LocalScale;
        return area.Position + new Vector3(Offset(scale.X), 0, Offset(scale.Z));
    }

    /// <summary>An integer offset in [-⌊s/2⌋, ⌊s/2⌋ - 1]; a size below 2 gives 0.</summary>
    private int Offset(float size)
    {
        var half = (int)(size / 2);
        return half < 1 ? 0 : World.Random.Range(-half, half);
    }

    private bool CheckSettings()
    {
        var where = $"scene '{GameObject.Scene.Name}', object '{Name}'";
        string? problem = null;
        if (MaxObject < 0) problem = $"field '{nameof(MaxObject)}' is {MaxObject}, below 0";
        else if (!(Transform.LocalScale.X > 0) || !float.IsFinite(Transform.LocalScale.X)) problem = $"the x scale (the radius) is {Transform.LocalScale.X}";
        else if (!(TimeSpawn >= 0) || !float.IsFinite(TimeSpawn)) problem = $"field '{nameof(TimeSpawn)}' is {TimeSpawn}";
        else if (ObjectSpawn.Length == 0) problem = $"field '{nameof(ObjectSpawn)}' names no template";
        else if (Array.FindIndex(ObjectSpawn, t => t is null || !World.Templates.Exists(t.Name)) is var bad and >= 0)
            problem = $"field '{nameof(ObjectSpawn)}' entry {bad} names no known template ('{ObjectSpawn[bad]?.Name}')";
        else if (Array.FindIndex(SubSpawner, s => s == null || !(s.Transform.LocalScale.X > 0) || !(s.Transform.LocalScale.Z > 0)) is var area and >= 0)
            problem = $"field '{nameof(SubSpawner)}' entry {area} is missing or has no size";
        else problem = AIItemStarter.CheckTemplates(World, ObjectSpawn);
        if (problem is null) return true;
        Log.Warning($"enemy spawner in {where}: {problem}; it spawns nothing");
        return false;
    }
}

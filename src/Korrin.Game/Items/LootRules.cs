using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// The rules every loot source shares: the drop roll, the footprint point, the ground point,
/// the check of its settings at load, and the pile the server puts into the world.
/// </summary>
public static class LootRules
{
    /// <summary>What is added to the ground point unless a source says otherwise: piles rest just above the ground.</summary>
    public static readonly Vector3 DefaultOffset = new(0, 0.1f, 0);

    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundRayLength = 1000;

    /// <summary>
    /// The drop roll: r in 0..99 drops when (1 - rate) × 99 &lt;= r, so a rate of 1 always drops
    /// and a rate of 0 still drops on the top roll (1 in 100).
    /// </summary>
    public static bool DropRoll(SeededRandom random, float dropRate) => Drops(dropRate, random.Range(0, 100));

    /// <summary>The drop roll's rule for one roll <paramref name="r"/> in 0..99, compared as floats.</summary>
    public static bool Drops(float dropRate, int r) => (1 - dropRate) * 99 <= r;

    /// <summary>
    /// A whole-unit point of the object's footprint (its own x and z scale): offsets in
    /// [-h, h) with h half the size truncated, 0 on an axis narrower than 2 units. The scale's
    /// sign is ignored, so a mirrored object keeps its footprint. Draws x, then z.
    /// </summary>
    public static Vector3 FootprintPoint(SeededRandom random, Transform transform)
    {
        var scale = transform.LocalScale;
        var x = random.Range(-HalfUnits(scale.X), HalfUnits(scale.X));
        var z = random.Range(-HalfUnits(scale.Z), HalfUnits(scale.Z));
        return transform.Position + new Vector3(x, 0, z);
    }

    private static int HalfUnits(float size) => float.IsFinite(size) ? (int)(MathF.Abs(size) * 0.5f) : 0;

    /// <summary>
    /// The ground under a point (a ray straight down) plus <paramref name="offset"/>; the point
    /// itself when nothing is below. Trigger volumes (other piles among them) are not ground.
    /// </summary>
    public static Vector3 GroundPoint(World world, Vector3 position, Vector3 offset) =>
        PhysicsWorld.Of(world).Raycast(position, -Vector3.UnitY, out var hit, GroundRayLength, triggers: QueryTriggers.Ignore)
            ? hit.Point + offset
            : position;

    /// <summary>
    /// Puts a pile of the definition's template into the world holding <paramref name="num"/>
    /// units with <paramref name="numtag"/>. Null when nothing was made.
    /// </summary>
    public static GameObject? SpawnPile(World world, NetServer? server, ItemData definition, int numtag, int num, Vector3 position) =>
        definition.GameObject.TemplateName is { } template
            ? Spawn<ItemData>(world, server, template, position, pile => pile.SetupDrop(numtag, num))
            : null;

    /// <summary>
    /// Creates a copy of <paramref name="template"/> whose <typeparamref name="T"/> is set up
    /// before it is spawned on every peer while <paramref name="server"/> runs (a world without a
    /// network keeps it local). Null, with nothing left behind, when the template has no such
    /// component or the spawn is refused.
    /// </summary>
    public static GameObject? Spawn<T>(World world, NetServer? server, string template, Vector3 position, Action<T> setup) where T : Component
    {
        var obj = world.Instantiate(template, position, Quaternion.Identity);
        if (obj == null) return null;
        if (obj.GetComponent<T>() is not { } part)
        {
            world.Log.Warning($"template '{template}' carries no {typeof(T).Name}");
            GameObject.Destroy(obj);
            return null;
        }
        setup(part);
        if (server is not null && !server.Spawn(obj))
        {
            GameObject.Destroy(obj);
            return null;
        }
        return obj;
    }

    /// <summary>The database definitions of a loot table; an entry without a definition stays null (and is skipped when drawn).</summary>
    public static ItemData?[] Definitions(World world, TemplateRef?[] items)
    {
        var db = KorrinHub.Of(world).ItemManager;
        var found = new ItemData?[items.Length];
        for (var i = 0; i < items.Length; i++)
            if (items[i] is { Name.Length: > 0 } item) found[i] = db?.GetItemDataByTemplate(item.Name);
        return found;
    }

    /// <summary>The objects of a spawner's list that still exist (destroyed ones stay in the list).</summary>
    public static int CountLive(List<GameObject> spawned)
    {
        var live = 0;
        foreach (var o in spawned)
            if (o != null && !o.IsDestroyed) live++;
        return live;
    }

    /// <summary>What a spawner or crate draws from: its own table when it lists any, else the whole item database.</summary>
    public static ItemData?[] Source(World world, TemplateRef?[] items) =>
        items.Length > 0 ? Definitions(world, items) : KorrinHub.Of(world).ItemManager?.ItemsList ?? [];

    /// <summary>
    /// The load-time check of a loot source: one warning naming the scene, the object and the
    /// field for the first problem found; null when the settings are sound. A source whose
    /// empty table means "the whole item database" passes <paramref name="itemsRequired"/> false.
    /// </summary>
    public static string? CheckLoot(GameObject where, string kind, float dropRate, TemplateRef?[] items, bool itemsRequired, bool footprint, string field = "Item")
    {
        string? problem = null;
        var scale = where.Transform.LocalScale;
        if (!(dropRate >= 0 && dropRate <= 1)) problem = $"field 'DropRate' is {dropRate}, outside 0..1";
        else if (itemsRequired && items.Length == 0) problem = $"field '{field}' lists nothing";
        else if (Array.FindIndex(items, t => t is not { Name.Length: > 0 } || !where.World.Templates.Exists(t.Name)) is var bad and >= 0)
            problem = $"field '{field}' entry {bad} names no known template ('{items[bad]?.Name}')";
        else if (footprint && !(MathF.Abs(scale.X) > 0 && MathF.Abs(scale.Z) > 0)) problem = $"the footprint (x and z scale) is {scale.X} x {scale.Z}";
        if (problem is null) return null;
        var message = $"{kind} in scene '{where.Scene.Name}', object '{where.Name}': {problem}";
        where.World.Log.Warning(message);
        return message;
    }

    /// <summary>A level object that was never spawned as a network object runs its loot only where the server does, not on a pure client.</summary>
    public static bool OnPureClient(World world) => KorrinHub.Of(world).GameNetwork is { Client: not null, IsServerActive: false };

    /// <summary>The server that spawns what <paramref name="source"/> creates: its own, or the lobby manager's for a level object.</summary>
    public static NetServer? ServerFor(NetworkBehaviour source) => source.Server ?? KorrinHub.Of(source.World).GameNetwork?.Server;

    /// <summary>True when one of the registry's objects with <paramref name="tag"/> is closer than <paramref name="reach"/>; false when the registry has none yet.</summary>
    public static bool TaggedWithin(World world, string tag, Vector3 here, float reach)
    {
        if (KorrinHub.Of(world).AiManager?.FindTargetTag(tag)?.Targets is not { } targets) return false;
        foreach (var t in targets)
            if (t != null && !t.IsDestroyed && Vector3.Distance(t.Transform.Position, here) < reach) return true;
        return false;
    }
}

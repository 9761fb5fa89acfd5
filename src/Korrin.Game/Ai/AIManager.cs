namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// The registry of AI targets, one per scene: the objects of each target tag, searched again
/// every <see cref="UpdateInterval"/> seconds, so many AI characters share one scene search per
/// tag instead of each searching. Only tags asked for since the last refresh are searched; the
/// first request for a tag starts its collector and yields nothing yet.
/// </summary>
public class AIManager : Component
{
    public Dictionary<string, TargetCollector> TargetList = [];

    /// <summary>Collectors searched by the last refresh.</summary>
    public int TargetTypeCount;

    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = "Player";

    /// <summary>
    /// Every peer must know the templates the scene's spawners create before the server spawns
    /// one, also for spawners in groups that are off (a client never wakes those).
    /// </summary>
    protected override void Start()
    {
        if (KorrinHub.Of(World).GameNetwork is not { } network) return;
        foreach (var spawner in World.FindObjectsOfType<EnemySpawner>(includeInactive: true))
            foreach (var template in spawner.ObjectSpawn)
                if (template is not null) network.AddSpawnableTemplate(template.Name);
    }

    /// <summary>The collector of <paramref name="tag"/>, marked active; null on the first request for a tag.</summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (TargetList.TryGetValue(tag, out var collector))
        {
            collector.IsActive = true;
            return collector;
        }
        TargetList[tag] = new TargetCollector(World, tag);
        return null;
    }

    /// <summary>Some still-existing player lies within <paramref name="distance"/> (inclusive) of the point.</summary>
    public bool IsPlayerAround(Vector3 position, float distance)
    {
        if (FindTargetTag(PlayerTag) is not { } players) return false;
        foreach (var p in players.Targets)
            if (p != null && Vector3.Distance(p.Transform.Position, position) <= distance) return true;
        return false;
    }

    /// <summary>Empties the AI target lists (a game is left).</summary>
    public virtual void Clear()
    {
        foreach (var collector in TargetList.Values) collector.Clear();
        TargetList.Clear();
        TargetList = [];
    }

    protected override void Update()
    {
        var now = Time.Time;
        if (!(now > timeTmp + UpdateInterval)) return;
        var count = 0;
        foreach (var (tag, collector) in TargetList)
        {
            if (!collector.IsActive) continue;
            collector.SetTarget(tag);
            collector.IsActive = false;
            count++;
        }
        TargetTypeCount = count;
        timeTmp = now;
    }
}

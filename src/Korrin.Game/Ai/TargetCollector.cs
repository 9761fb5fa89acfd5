namespace Korrin.Game.Ai;

/// <summary>
/// One entry of the AI target registry: the objects that carried one tag at the last search.
/// Entries may have been destroyed since; callers test each one before use.
/// </summary>
public sealed class TargetCollector
{
    private readonly World _world;

    public TargetCollector(World world, string tag)
    {
        _world = world;
        SetTarget(tag);
    }

    public List<GameObject> Targets { get; private set; } = [];

    /// <summary>Handed out since the last refresh: only active collectors are searched again.</summary>
    public bool IsActive;

    /// <summary>Searches the scene again for the tag.</summary>
    public void SetTarget(string tag)
    {
        Targets = _world.FindGameObjectsWithTag(tag);
    }

    public void Clear() => Targets.Clear();
}

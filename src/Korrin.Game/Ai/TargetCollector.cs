namespace Korrin.Game.Ai;

/// <summary>
/// One entry of the AI target registry: the objects that carried one tag at the last search.
/// Entries may have been destroyed since; callers test each one before use.
/// </summary>
public sealed class TargetCollector
{
    private readonly World _world;

    // Kept between searches: the registry refreshes several times a second for as long as the
    // level runs, and a fresh list and walk stack each time would be garbage every refresh.
    private readonly Stack<GameObject> _walk = new();

    public TargetCollector(World world, string tag)
    {
        _world = world;
        SetTarget(tag);
    }

    public List<GameObject> Targets { get; } = [];

    /// <summary>Handed out since the last refresh: only active collectors are searched again.</summary>
    public bool IsActive;

    /// <summary>Searches the scenes again for the active objects with the tag, parents before children.</summary>
    public void SetTarget(string tag)
    {
        Targets.Clear();
        var scenes = _world.Scenes;
        for (var s = 0; s < scenes.Loaded.Count; s++) Collect(scenes.Loaded[s], tag);
        Collect(scenes.Persistent, tag);
    }

    private void Collect(Scene scene, string tag)
    {
        for (var i = scene.RootObjects.Count - 1; i >= 0; i--) _walk.Push(scene.RootObjects[i]);
        while (_walk.Count > 0)
        {
            var o = _walk.Pop();
            if (o.IsDestroyed) continue;
            if (o.ActiveInHierarchy && o.CompareTag(tag)) Targets.Add(o);
            for (var i = o.Children.Count - 1; i >= 0; i--) _walk.Push(o.Children[i]);
        }
    }

    public void Clear() => Targets.Clear();
}

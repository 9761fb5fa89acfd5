namespace Korrin.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of a scene load started with <see cref="SceneManager.LoadSceneAsync"/>.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads scenes by name. A load asked for during a frame happens at the end of that
/// frame, after the deferred destroys, so no component sees a half-replaced world.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private readonly World _world;
    private readonly List<Scene> _scenes = [];
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoad> _queue = new();

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(PersistentSceneName, persistent: true);
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects moved here stay across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Loaded scenes, not counting the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>Raised after a scene has loaded and its objects have awoken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds a scene built by code. It is used before a content file of the same name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name) || _world.Content?.HasScene(name) == true;

    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return Persistent;
    }

    /// <summary>Loads at the end of the current frame (or at the next step).</summary>
    public SceneLoad LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public SceneLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = new SceneLoad(name, mode);
        _queue.Enqueue(load);
        return load;
    }

    /// <summary>Loads right away, outside the loop (start-up, tests). False when no such scene exists.</summary>
    public bool LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = new SceneLoad(name, mode);
        Apply(load);
        return !load.Failed;
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Root;
        if (root.Scene.IsPersistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    public void SetActiveScene(Scene scene)
    {
        if (_scenes.Contains(scene)) ActiveScene = scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) return;
        // OnDestroy may create objects in the scene being unloaded (a drop, an effect);
        // they go with it instead of living on in a scene nobody can reach.
        for (var pass = 0; pass < 8 && scene.RootObjects.Count > 0; pass++)
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        if (scene.RootObjects.Count > 0) _world.Log.Warning($"scene '{scene.Name}': objects kept being created while it unloaded");
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled"));
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _scenes[0];
        SceneUnloaded?.Invoke(scene);
    }

    internal void ApplyQueued()
    {
        while (_queue.Count > 0) Apply(_queue.Dequeue());
    }

    private void Apply(SceneLoad load)
    {
        if (!Exists(load.SceneName))
        {
            _world.Log.Error($"scene '{load.SceneName}' does not exist");
            load.Failed = true;
            load.Complete();
            return;
        }
        if (load.Mode == LoadSceneMode.Single)
        {
            foreach (var s in _scenes.ToArray()) UnloadScene(s);
            _scenes.Clear();
        }
        var scene = new Scene(load.SceneName);
        _scenes.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            if (_builders.TryGetValue(load.SceneName, out var build))
                build(scene);
            else
                _world.Content!.BuildScene(_world, load.SceneName, scene);
        }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, $"loading scene '{load.SceneName}'");
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
            _scenes.Remove(scene);
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled"));
            ActiveScene = _scenes.Contains(previous) ? previous : _scenes[0];
            load.Failed = true;
            load.Complete();
            return;
        }
        if (load.Mode == LoadSceneMode.Additive && _scenes.Contains(previous)) ActiveScene = previous;
        if (load.Mode == LoadSceneMode.Single) _scenes.RemoveAll(s => s.Name == "Untitled" && s.RootObjects.Count == 0 && !ReferenceEquals(s, scene));
        SceneLoaded?.Invoke(scene, load.Mode);
        load.Complete();
    }
}

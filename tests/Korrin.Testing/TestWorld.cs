using System.Reflection;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Testing;

/// <summary>
/// A headless world for tests and benchmarks: built from code or a content folder, with
/// its log captured, stepped by exact amounts of time.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(ContentLibrary? content = null, IKeyValueStore? store = null)
    {
        Log = new Log { MinimumLevel = LogLevel.Debug };
        Lines = Log.Capture();
        World = new World(Log, store ?? new MemoryKeyValueStore(), content);
    }

    /// <summary>
    /// A world over a content folder, with a scene of that folder already loaded. Pass the
    /// assemblies whose component types the files name when they may not be loaded yet.
    /// </summary>
    public static TestWorld FromContent(string contentRoot, string? scene = null, params Assembly[] componentAssemblies)
    {
        var t = new TestWorld(ContentLibrary.Load(contentRoot, componentAssemblies));
        if (scene is not null) t.LoadScene(scene);
        return t;
    }

    /// <summary>Builds a scene from code under a name and makes it the active scene.</summary>
    public Scene BuildScene(string name, Action<World> build)
    {
        World.Scenes.Register(name, _ => build(World));
        LoadScene(name);
        return World.Scenes.ActiveScene;
    }

    /// <summary>Loads a scene (replacing the current ones) right away; throws with the log when it fails.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!World.Scenes.LoadSceneNow(name, mode))
            throw new InvalidOperationException($"scene '{name}' did not load: {string.Join("; ", Lines.Select(l => l.Text))}");
    }

    public World World { get; }
    public Log Log { get; }

    /// <summary>Every line logged so far.</summary>
    public List<LogLine> Lines { get; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public GameObject Create(string name = "GameObject") => World.CreateObject(name);

    public void Step(float seconds = Frame) => World.Step(seconds);

    public void Frames(int count, float frameSeconds = Frame)
    {
        for (var i = 0; i < count; i++) World.Step(frameSeconds);
    }

    public void Seconds(float seconds, float frameSeconds = Frame) => World.StepFor(seconds, frameSeconds);

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = Frame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(frameSeconds);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}

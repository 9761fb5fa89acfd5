using Korrin.Engine.Components;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests;

using Korrin.Game.Core;

/// <summary>
/// A headless world for game tests, entered as the hub's world on the test's thread for the
/// test's lifetime (tests call components directly, outside any frame).
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private static readonly Lazy<ContentLibrary> s_content = new(() =>
        ContentLibrary.Load(ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), GameAssembly.Assembly));

    private readonly KorrinHub.Scope _scope;

    public GameWorld(bool withContent = false, IKeyValueStore? store = null)
    {
        Test = new TestWorld(withContent ? Content : null, store);
        _scope = Korrin.Use(World);
    }

    /// <summary>The game's shipped content folder, read once.</summary>
    public static ContentLibrary Content => s_content.Value;

    public TestWorld Test { get; }
    public World World => Test.World;
    public List<LogLine> Lines => Test.Lines;
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public GameObject Create(string name = "GameObject") => World.CreateObject(name);

    /// <summary>Adds a component to an object built switched off, so fields can be set before it wakes.</summary>
    public T Add<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var o = World.CreateObject(name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    public void Step(int frames = 1) => Test.Frames(frames);

    public bool LoadNow(string scene) => World.Scenes.LoadSceneNow(scene);

    public void Dispose()
    {
        _scope.Dispose();
        Test.Dispose();
    }
}

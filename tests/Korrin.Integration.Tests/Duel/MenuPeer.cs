using System.Net;
using Korrin.Engine.Components;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Korrin.Game;

namespace Korrin.Integration.Tests.Duel;

using Korrin.Game.Core;
using Korrin.Game.Ui;

/// <summary>
/// One copy of the game over the shipped content, started at the splash scene as the program
/// starts it, with UDP on 127.0.0.1. Buttons are pressed by name, as a player would click them.
/// </summary>
internal sealed class MenuPeer : ISteppedPeer
{
    private static readonly Lazy<ContentLibrary> s_content = new(() =>
        ContentLibrary.Load(ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), typeof(GameAssembly).Assembly));

    /// <param name="beforeStart">Runs on the world before the splash scene loads, as the program's start-up code does.</param>
    public MenuPeer(string name, Action<World, Log>? beforeStart = null)
    {
        Name = name;
        Test = new TestWorld(s_content.Value, new MemoryKeyValueStore());
        World.SetService<ITransportFactory>(new UdpTransportFactory("korrin-tests", Test.Log, IPAddress.Loopback));
        Pointer = new PlaybackInputBackend(() => World.Time.Time) { ScreenSize = new System.Numerics.Vector2(1280, 720) };
        InputState.Install(World, Pointer);
        beforeStart?.Invoke(World, Test.Log);
        World.Scenes.LoadSceneNow("splash");
    }

    /// <summary>The mouse and keyboard of this copy, scripted in its world time.</summary>
    public PlaybackInputBackend Pointer { get; }

    /// <summary>Clicks with the mouse in the middle of the shown button of that name, as laid out on a 1280x720 screen.</summary>
    public void ClickWithMouse(string button)
    {
        var rect = Widget<Button>(button).GetComponent<RectLayout>()!.Rect;
        Pointer.Click(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), World.Time.Time + 0.05f);
    }

    public string Name { get; }
    public TestWorld Test { get; }
    public World World => Test.World;
    public string Scene => World.Scenes.ActiveScene.Name;
    public GameNetwork? Network => Get(() => Korrin.gameNetwork);

    public bool Logged(string text) { lock (Test.Lines) return Test.Lines.Any(l => l.Text == text); }

    public List<string> Warnings
    {
        get { lock (Test.Lines) return Test.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList(); }
    }

    public T Get<T>(Func<T> read)
    {
        using (Korrin.Use(World)) return read();
    }

    public void Do(Action action)
    {
        using (Korrin.Use(World)) action();
    }

    /// <summary>The active input field or button of that name (the menu has one of each shown at a time).</summary>
    public T Widget<T>(string name) where T : Component =>
        World.FindObjectsOfType<T>().First(w => w.Name == name && w.GameObject.ActiveInHierarchy);

    public void Click(string button) => Do(() => Widget<Button>(button).Click());

    /// <summary>On a fresh menu: creates a character of the first preset with that name and chooses it, which shows the game choices.</summary>
    public void MakeCharacter(string name)
    {
        Do(() => World.FindObjectsOfType<GUICharacterPresetLoader>().Single(r => !r.ChangeCharacter).CharacterList[0].GetComponent<Button>()!.Click());
        Do(() => Widget<InputField>("NewCharacterName").Text = name);
        Click("NewCharacterCreate");
        Step();
        Step();
        Do(() => World.FindObjectOfType<CharacterBadge>()!.PlayThisCharacter());
        Step();
    }

    public void Step() => Test.Step();

    public void Dispose() => Test.Dispose();
}

/// <summary>Peers stepped together; a little real time passes between rounds so UDP packets move.</summary>
internal sealed class MenuPeers : SteppedPeers<MenuPeer>
{
    public MenuPeer Add(string name, Action<World, Log>? beforeStart = null)
    {
        return Track(new MenuPeer(name, beforeStart));
    }
}

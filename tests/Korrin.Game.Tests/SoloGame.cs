using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests;

using Korrin.Game.Core;

/// <summary>The shipped game from the splash screen into a single game, with scripted keys: the player's view of the game in a test.</summary>
internal sealed class SoloGame : IDisposable
{
    public SoloGame(IKeyValueStore? store = null)
    {
        Game = new GameWorld(withContent: true, store: store ?? new MemoryKeyValueStore());
        Keys = new PlaybackInputBackend(() => Game.World.Time.Time);
        InputState.Install(Game.World, Keys);
        Game.LoadNow("splash");
        Assert.True(Game.Test.StepUntil(() => Game.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        Game.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(Game.Test.StepUntil(() => Game.World.FindObjectOfType<FPSController>() is { character.IsMine: true }, maxFrames: 300));
        Controller = Game.World.FindObjectOfType<FPSController>()!;
        Game.Test.Seconds(0.5f);
    }

    public GameWorld Game { get; }
    public PlaybackInputBackend Keys { get; }
    public FPSController Controller { get; }
    public CharacterSystem Character => Controller.character!;
    public World World => Game.World;

    /// <summary>Holds a key for the given seconds from now, then lets the game run on for <paramref name="after"/> seconds.</summary>
    public void Press(Key key, float seconds = 0.1f, float after = 0.3f)
    {
        var now = World.Time.Time;
        Keys.Hold(key, now, now + seconds);
        Game.Test.Seconds(seconds + after);
    }

    public void Dispose() => Game.Dispose();
}

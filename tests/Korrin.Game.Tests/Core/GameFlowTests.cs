using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Core;

using Korrin.Game.Core;

/// <summary>The shipped scenes: splash, main menu, and a single game into the play scene.</summary>
public sealed class GameFlowTests
{
    [Fact]
    public void Splash_GoesToTheMainMenu_WithTheHubFilledAndOneGameManager()
    {
        using var g = new GameWorld(withContent: true);
        Assert.True(g.LoadNow("splash"));

        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();

        Assert.Empty(g.Warnings);
        Assert.Contains(g.Lines, l => l.Text.StartsWith("hub filled in scene 'mainmenu'", StringComparison.Ordinal));
        Assert.NotNull(Korrin.gameNetwork);
        Assert.NotNull(Korrin.gameManager);
        Assert.NotNull(Korrin.characterManager);
        Assert.NotNull(Korrin.itemManager);
        Assert.NotNull(Korrin.playerSave);
        Assert.NotNull(Korrin.levelManager);
        Assert.NotNull(MainMenuManager.menu);
        Assert.Equal("GameManager", Korrin.gameManager.GameObject.Name);
        Assert.Single(g.World.FindObjectsOfType<GameManager>());
        Assert.Equal(3, Korrin.levelManager.LevelPresets.Length);
        Assert.All(Korrin.levelManager.LevelPresets, p => Assert.True(g.World.Scenes.Exists(p.SceneName), p.SceneName));
    }

    [Fact]
    public void SingleGame_FromTheMainMenu_LoadsZombieland_WithItsManagers()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10);
        g.Step();

        MainMenuManager.menu!.StartSinglePlayer();
        // The start counts down one second before the play scene loads.
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        g.Step();

        Assert.Empty(g.Warnings);
        Assert.Null(MainMenuManager.menu);
        Assert.NotNull(Korrin.Hud);
        Assert.NotNull(Korrin.aiManager);
        Assert.NotNull(Korrin.playerManager);
        Assert.NotNull(Korrin.itemManager);
        Assert.Equal("GameManager", Korrin.gameManager!.GameObject.Name);
        // The level is loaded but the player's character is not in it yet: the loading screen still covers it.
        Assert.True(Korrin.levelManager!.IsLoading);
        Assert.True(g.World.Find("BotSpawner0")!.ActiveSelf);
    }

    [Fact]
    public void CharacterPresets_AreTheSameInEveryScene()
    {
        var lists = new List<string[]>();
        foreach (var scene in new[] { "mainmenu", "zombieland", "battleground" })
        {
            using var g = new GameWorld(withContent: true);
            Assert.True(g.LoadNow(scene));
            var presets = g.World.FindObjectOfType<CharacterManager>()!.CharacterPresets;
            Assert.True(presets.Length >= 4);
            Assert.All(presets, p => Assert.True(g.World.Templates.Exists(p.Character), p.Character));
            lists.Add([.. presets.Select(p => p.Character + "/" + p.Name)]);
        }
        Assert.All(lists, l => Assert.Equal(lists[0], l));
    }
}

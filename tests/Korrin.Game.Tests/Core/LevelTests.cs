using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Core;

public sealed class LevelTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, -1)]
    [InlineData(-1, -1)]
    public void StoredLevel_SwitchesOnOnlyItsGroupOfSpawners(int? stored, int shown)
    {
        var store = new MemoryKeyValueStore();
        if (stored is not null) store.SetInt("Level", stored.Value);
        using var g = new GameWorld(store: store);
        var groups = Groups(g, 4);
        g.Add<Level>("level", l => (l.BotSpawner0, l.BotSpawner1, l.BotSpawner2, l.BotSpawner3) = (groups[0], groups[1], groups[2], groups[3]));

        g.Step();

        for (var i = 0; i < 4; i++) Assert.Equal(i == shown, groups[i].ActiveSelf);
    }

    [Fact]
    public void WithoutBotSpawner0_TheSettingIsIgnored()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Level", 1);
        using var g = new GameWorld(store: store);
        var groups = Groups(g, 2);
        g.Add<Level>("level", l => l.BotSpawner1 = groups[1]);

        g.Step();

        Assert.False(groups[1].ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DifficultyButtons_StoreTheirLevel(int level)
    {
        var store = new MemoryKeyValueStore();
        using var g = new GameWorld(store: store);
        var l = g.Create("level").AddComponent<Level>();
        Action choose = level switch { 0 => l.ModoEasy, 1 => l.ModoMedium, 2 => l.ModoHard, _ => l.ModoInsane };
        choose();
        Assert.Equal(level, store.GetInt("Level", -5));
    }

    [Fact]
    public void LevelManager_ShowsThePreloaderWhenTheGameBegins_AndHidesItWhenASceneHasLoaded()
    {
        using var g = new GameWorld();
        g.World.Scenes.Register("next", _ => { });
        var preloader = g.Create("Preloader");
        preloader.SetActive(false);
        var host = g.Create("GameManager");
        host.AddComponent<LevelManager>().Preloader = preloader;

        host.SendMessage("OnGameIsBegin");
        Assert.True(preloader.ActiveSelf);

        g.World.Scenes.DontDestroyOnLoad(host);
        g.World.Scenes.DontDestroyOnLoad(preloader);
        g.LoadNow("next");
        Assert.False(preloader.ActiveSelf);
    }

    [Fact]
    public void IsSceneCurrentlyLoaded_MatchesTheExactName()
    {
        using var g = new GameWorld();
        g.World.Scenes.Register("zombieland", _ => g.Create("levels").AddComponent<LevelManager>());
        g.LoadNow("zombieland");
        var levels = g.World.FindObjectOfType<LevelManager>()!;

        Assert.True(levels.isSceneCurrentlyLoaded("zombieland"));
        Assert.False(levels.isSceneCurrentlyLoaded("ZombieLand"));
        Assert.False(levels.isSceneCurrentlyLoaded("zombieland.json"));
    }

    private static GameObject[] Groups(GameWorld g, int count) =>
        [.. Enumerable.Range(0, count).Select(i =>
        {
            var o = g.Create("BotSpawner" + i);
            o.SetActive(false);
            return o;
        })];
}

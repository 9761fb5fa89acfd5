using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Core;

using Korrin.Game.Core;

public sealed class HubTests
{
    [Fact]
    public void KorrinManager_SceneWithoutItemManager_LeavesThatSlotEmptyAndFillsEveryLaterSlot()
    {
        using var g = new GameWorld();
        g.World.Scenes.Register("partial", _ =>
        {
            var persistent = g.Create("GameManager");
            persistent.AddComponent<GameManager>();
            persistent.AddComponent<GameNetwork>();
            g.Create("chars").AddComponent<CharacterManager>();
            g.Create("craft").AddComponent<ItemCrafterManager>();
            g.Create("players").AddComponent<PlayerManager>();
            g.Create("saves").AddComponent<PlayerSave>();
            g.Create("levels").AddComponent<LevelManager>();
            g.Create("ai").AddComponent<AIManager>();
            g.Create("hud").AddComponent<PlayerHUDCanvas>();
            Korrin.Hud = null; // only the start-up component should fill it here
            g.Create("Korrin").AddComponent<KorrinManager>();
        });

        Assert.True(g.LoadNow("partial"));

        Assert.Null(Korrin.itemManager);
        Assert.NotNull(Korrin.gameNetwork);
        Assert.NotNull(Korrin.gameManager);
        Assert.NotNull(Korrin.characterManager);
        Assert.NotNull(Korrin.itemCraftManager);
        Assert.NotNull(Korrin.playerManager);
        Assert.NotNull(Korrin.playerSave);
        Assert.NotNull(Korrin.levelManager);
        Assert.NotNull(Korrin.aiManager);
        Assert.NotNull(Korrin.Hud);
    }

    [Fact]
    public void GameKeyVersion_IsEmptyUntilTheFirstKorrinManagerRuns()
    {
        using var g = new GameWorld();
        Assert.Equal("", Korrin.GameKeyVersion);

        g.Create("Korrin").AddComponent<KorrinManager>();

        Assert.Equal(ApplicationVersion.Current, Korrin.GameKeyVersion);
        Assert.NotEqual("", Korrin.GameKeyVersion);
    }

    [Fact]
    public void KorrinManager_InContentScene_SkipsManagersOnSwitchedOffObjectsBuiltAfterIt()
    {
        using var g = new GameWorld();
        g.World.Scenes.Register("built", _ =>
        {
            g.Create("Korrin").AddComponent<KorrinManager>();
            var off = g.Create("off");
            off.SetActive(false);
            off.AddComponent<AIManager>();
            var disabled = g.Create("disabled").AddComponent<PlayerManager>();
            disabled.Enabled = false;
        });
        g.LoadNow("built");

        Assert.Null(Korrin.aiManager);
        Assert.Null(Korrin.playerManager);
    }

    [Fact]
    public void Slots_OfTwoWorldsSteppedOnOneThread_EachSeeTheirOwnManagers()
    {
        using var a = new GameWorld();
        using var b = new GameWorld();
        var probes = new List<(GameManager Own, HubProbe Probe)>();
        foreach (var w in new[] { a, b })
        {
            using var scope = Korrin.Use(w.World);
            var own = w.Create("GameManager").AddComponent<GameManager>();
            w.Create("Korrin").AddComponent<KorrinManager>();
            probes.Add((own, w.Create("probe").AddComponent<HubProbe>()));
        }

        for (var i = 0; i < 3; i++)
        {
            a.Step();
            b.Step();
        }

        foreach (var (own, probe) in probes)
        {
            Assert.Equal(3, probe.Seen.Count);
            Assert.All(probe.Seen, seen => Assert.Same(own, seen));
        }
    }

    [Fact]
    public void NetworkGameplay_ReadsEmptyOnceTheRoundManagerIsDestroyed()
    {
        using var g = new GameWorld();
        var round = g.Create("round").AddComponent<NetworkGameplayManager>();
        Assert.Same(round, Korrin.NetworkGameplay);

        GameObject.Destroy(round.GameObject);
        g.Step();

        Assert.Null(Korrin.NetworkGameplay);
    }

    [Fact]
    public void Slots_OfADisposedWorld_AreNotCurrent()
    {
        var world = new World();
        using var scope = Korrin.Use(world);
        world.CreateObject("GameManager").AddComponent<GameManager>();
        world.CreateObject("Korrin").AddComponent<KorrinManager>();
        Assert.NotNull(Korrin.gameManager);
        Assert.NotEqual("", Korrin.GameKeyVersion);

        world.Dispose();

        Assert.Null(KorrinHub.Current);
        Assert.Null(Korrin.gameManager);
        Assert.Equal("", Korrin.GameKeyVersion);
    }

    private sealed class HubProbe : Component
    {
        public List<GameManager?> Seen { get; } = [];

        protected override void Update() => Seen.Add(Korrin.gameManager);
    }
}

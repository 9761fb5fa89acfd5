using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Core;

using Korrin.Game.Core;

public sealed class GameManagerTests
{
    [Fact]
    public void Profile_ReadsUserNameAtStart_AndUpdateProfileStoresIt()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("user_name", "Ana");
        using var g = new GameWorld(store: store);
        var gm = g.Create("GameManager").AddComponent<GameManager>();
        Assert.Equal(-1, gm.PlayerNetID);
        Assert.Equal(1, gm.BotNumber);
        Assert.Equal(20, gm.BotMax);

        g.Step();
        Assert.Equal("Ana", gm.UserName);

        gm.UserName = "Bea";
        gm.UpdateProfile();
        Assert.Equal("Bea", store.GetString("user_name"));
    }

    [Fact]
    public void QuitGame_ClearsChat_ResetsPlayers_Disconnects_ClearsAi_InThatOrder()
    {
        using var g = new GameWorld();
        var log = new CallLog();
        var gm = g.Create("GameManager").AddComponent<GameManager>();
        g.Create("net").AddComponent<RecordingNetwork>().Calls = log;
        g.Create("players").AddComponent<RecordingPlayerManager>().Calls = log;
        g.Create("ai").AddComponent<RecordingAIManager>().Calls = log;
        var round = g.Create("round");
        round.AddComponent<NetworkGameplayManager>();
        round.AddComponent<RecordingChatLog>().Calls = log;
        g.Create("Korrin").AddComponent<KorrinManager>();

        gm.QuitGame();

        Assert.Equal(["ChatLog.Clear", "PlayerManager.Reset", "Disconnect", "AIManager.Clear"], log.Calls);
    }

    [Fact]
    public void QuitGame_WithEveryOtherSlotEmpty_DoesNothingAndLogsNoError()
    {
        using var g = new GameWorld();
        var gm = g.Create("GameManager").AddComponent<GameManager>();
        g.Create("Korrin").AddComponent<KorrinManager>();

        gm.QuitGame();
        gm.RestartGame();

        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void GameManagerObject_SurvivesSceneLoads_AndStartLoadLevelKeepsTheHandle()
    {
        using var g = new GameWorld();
        g.World.Scenes.Register("a", _ => g.Create("GameManager").AddComponent<GameManager>());
        g.World.Scenes.Register("b", _ => g.Create("Korrin").AddComponent<KorrinManager>());
        g.LoadNow("a");
        var gm = g.World.FindObjectOfType<GameManager>()!;

        gm.StartLoadLevel("b");
        g.Step();

        Assert.Equal("b", g.World.Scenes.ActiveScene.Name);
        Assert.True(gm.loadingScene!.IsDone);
        Assert.Same(gm, Korrin.gameManager);
        Assert.True(gm.GameObject.Scene.IsPersistent);
    }
}

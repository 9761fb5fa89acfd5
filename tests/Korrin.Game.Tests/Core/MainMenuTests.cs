using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Core;

public sealed class MainMenuTests
{
    private sealed class Menu : IDisposable
    {
        public Menu(IKeyValueStore? store = null, bool gameManager = true, bool network = true, bool hud = false)
        {
            G = new GameWorld(store: store);
            if (gameManager) GameManager = G.Create("GameManager").AddComponent<GameManager>();
            if (network) Network = G.Create("net").AddComponent<RecordingNetwork>();
            if (Network is not null) Network.Calls = Log;
            if (hud) Hud = G.Create("hud").AddComponent<RecordingHud>();
            G.Create("creator").AddComponent<RecordingCreator>().Calls = Log;
            G.Create("Korrin").AddComponent<KorrinManager>();
            Manager = G.Create("menu").AddComponent<MainMenuManager>();
            G.Step();
        }

        public GameWorld G { get; }
        public CallLog Log { get; } = new();
        public GameManager? GameManager { get; }
        public RecordingNetwork? Network { get; }
        public RecordingHud? Hud { get; }
        public MainMenuManager Manager { get; }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void FirstEnable_SetsNotPlaying_ResetsHud_BecomesTheMenu_FindsTheCharacterList()
    {
        using var m = new Menu(hud: true);
        Assert.False(m.GameManager!.IsPlaying);
        Assert.Equal(1, m.Hud!.Resets);
        Assert.Same(m.Manager, MainMenuManager.menu);
        Assert.NotNull(m.Manager.characterCreator);
        Assert.False(MouseLock.MouseLocked);
    }

    [Fact]
    public void FirstEnable_WithoutGameManagerOrHud_LogsNoError()
    {
        using var m = new Menu(gameManager: false, network: false);
        Assert.Empty(m.G.Warnings);
        Assert.Same(m.Manager, MainMenuManager.menu);
    }

    [Fact]
    public void StaticMenu_ReadsEmptyOnceTheMenuIsDestroyed()
    {
        using var m = new Menu();
        GameObject.Destroy(m.Manager.GameObject);
        m.G.Step();
        Assert.Null(MainMenuManager.menu);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    public void SceneStart_WithStartSceneAbsentOrEmpty_IsZombieland(bool present, string value)
    {
        var store = new MemoryKeyValueStore();
        if (present) store.SetString("StartScene", value);
        using var m = new Menu(store);
        m.Manager.EnterGame(KorrinGameType.HostLan);
        Assert.Equal("zombieland", m.Manager.SceneStart);
        Assert.Contains("HostGame(zombieland,False)", m.Log.Calls);
    }

    [Fact]
    public void LevelSelected_IsPlayedFromNowOn_AlsoAfterARestart()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new Menu(store))
        {
            first.Manager.LevelSelected("battleground");
            first.Manager.EnterGame(KorrinGameType.HostOnline);
            Assert.Equal("HostGame(battleground,True)", first.Log.Calls[^1]);
        }
        using var second = new Menu(store);
        second.Manager.EnterGame(KorrinGameType.HostLan);
        Assert.Equal("HostGame(battleground,False)", second.Log.Calls[^1]);
    }

    [Theory]
    [InlineData(KorrinGameType.Connect, "Connect Game", new[] { "CharacterCreatorCanvas.SetCharacter", "JoinGame" })]
    [InlineData(KorrinGameType.HostOnline, "Host Game Online", new[] { "CharacterCreatorCanvas.SetCharacter", "HostGame(zombieland,True)" })]
    [InlineData(KorrinGameType.HostLan, "Host Game", new[] { "CharacterCreatorCanvas.SetCharacter", "HostGame(zombieland,False)" })]
    [InlineData(KorrinGameType.Single, "Single Game", new[] { "CharacterCreatorCanvas.SetCharacter", "HostGame(zombieland,False)", "StartServerGame" })]
    public void EnterGame_SelectsTheCharacter_LogsAndCallsTheLobbyManagerInOrder(KorrinGameType type, string line, string[] calls)
    {
        using var m = new Menu();
        m.Manager.EnterGame(type);
        Assert.Equal(type, m.Manager.StartType);
        Assert.Equal(calls, m.Log.Calls);
        Assert.Contains(m.G.Lines, l => l.Text == line);
    }

    [Fact]
    public void EnterGame_WithAnUnknownType_StopsAfterSelectingTheCharacter()
    {
        using var m = new Menu();
        m.Manager.EnterGame((KorrinGameType)7);
        Assert.Equal(["CharacterCreatorCanvas.SetCharacter"], m.Log.Calls);
    }

    [Fact]
    public void StartSinglePlayer_WithoutGameManager_DoesNothingEvenWithTheLobbyManager()
    {
        using var m = new Menu(gameManager: false);
        m.Manager.StartSinglePlayer();
        Assert.Empty(m.Log.Calls);
    }

    [Fact]
    public void StartSinglePlayer_WithoutLobbyManager_DoesNothing()
    {
        using var m = new Menu(network: false);
        m.Manager.StartSinglePlayer();
        Assert.Empty(m.Log.Calls);
        Assert.Empty(m.G.Warnings);
    }

    [Fact]
    public void StartSinglePlayer_StopsMatchmakingThenEntersASingleGame()
    {
        using var m = new Menu();
        m.Manager.StartSinglePlayer();
        Assert.Equal(["StopMatchMaker", "CharacterCreatorCanvas.SetCharacter", "HostGame(zombieland,False)", "StartServerGame"], m.Log.Calls);
    }

    [Fact]
    public void HostingAndFinding_WithoutLobbyManager_DoNothing()
    {
        using var m = new Menu(network: false);
        m.Manager.HostGame();
        m.Manager.HostGameOnline();
        m.Manager.FindInternetGame();
        m.Manager.StopFindGame();
        m.Manager.ConnectingDeny();
        Assert.Empty(m.Log.Calls);
        Assert.Empty(m.G.Warnings);
    }

    [Fact]
    public void ExitGame_DisconnectsAndAsksTheProgramToQuit()
    {
        using var m = new Menu();
        var asked = 0;
        ApplicationQuit.Of(m.G.World).Requested += () => asked++;
        m.Manager.ExitGame();
        Assert.Equal(["Disconnect"], m.Log.Calls);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void CharacterNameLabel_ShowsTheProfileName()
    {
        using var m = new Menu();
        m.Manager.CharacterName = m.G.Create("label").AddComponent<TextLabel>();
        m.GameManager!.UserName = "Cid";
        m.G.Step();
        Assert.Equal("Cid", m.Manager.CharacterName.Text);
    }
    [Fact]
    public void FindInternetGame_StartsMatchmakingAndOpensTheMatchList()
    {
        using var m = new Menu();
        var home = m.G.Create("Home");
        home.SetParent(m.Manager.GameObject);
        var findGame = m.G.Create("FindGame");
        findGame.SetParent(m.Manager.GameObject);
        findGame.SetActive(false);

        m.Manager.FindInternetGame();

        Assert.Equal(["StartMatchMaker"], m.Log.Calls);
        Assert.Equal("FindGame", m.Manager.CurrentPanel);
        Assert.True(findGame.ActiveSelf);
        Assert.False(home.ActiveSelf);
    }
}

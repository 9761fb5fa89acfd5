
namespace Korrin.Game.Core;

/// <summary>
/// The main menu's entry flow: picks a game type and hands the game to the lobby manager with
/// the scene to play. Panels are opened and closed by name through its panel-manager base.
/// </summary>
public sealed class MainMenuManager : PanelsManager
{
    /// <summary>Store key of the scene a hosted or single game plays.</summary>
    public const string StartSceneKey = "StartScene";

    public string SceneStart = "zombieland";
    public TextLabel? CharacterName;
    public GameObject? Preloader;
    public KorrinGameType StartType = KorrinGameType.Single;
    public CharacterCreatorCanvas? characterCreator;

    /// <summary>The main menu of the current scene; empty once that menu is destroyed.</summary>
    public static MainMenuManager? menu
    {
        get => KorrinHub.Current?.Menu;
        set => KorrinHub.Current?.Menu = value;
    }

    protected override void Start()
    {
        base.Start();
        var gameManager = Korrin.gameManager;
        if (gameManager is not null) gameManager.IsPlaying = false;
        Korrin.Hud?.ResetAllHud();
        KorrinHub.Of(World).Menu = this;
        MouseLock.MouseLocked = false;
        characterCreator = World.FindObjectOfType<CharacterCreatorCanvas>();
        var stored = World.Store.GetString(StartSceneKey);
        if (!string.IsNullOrEmpty(stored)) SceneStart = stored;
    }

    protected override void Update()
    {
        var gameManager = Korrin.gameManager;
        if (CharacterName == null || gameManager is null) return;
        // The name being typed shows at once; the profile's until something is typed.
        var typed = characterCreator != null ? characterCreator!.NameField?.Text.Trim() ?? "" : "";
        var shown = typed.Length > 0 ? typed : gameManager.UserName;
        if (CharacterName!.Text != shown) CharacterName.Text = shown;
    }

    /// <summary>Chosen in the level list: the scene hosted and single games play from now on, also after a restart.</summary>
    public void LevelSelected(string name)
    {
        SceneStart = name;
        World.Store.SetString(StartSceneKey, name);
    }

    public void EnterGame(KorrinGameType type)
    {
        StartType = type;
        if (characterCreator != null) characterCreator!.SetCharacter();
        var network = Korrin.gameNetwork;
        switch (StartType)
        {
            case KorrinGameType.Connect:
                Log.Debug("Connect Game");
                network?.JoinGame();
                break;
            case KorrinGameType.HostOnline:
                Log.Debug("Host Game Online");
                network?.HostGame(SceneStart, true);
                break;
            case KorrinGameType.HostLan:
                Log.Debug("Host Game");
                network?.HostGame(SceneStart, false);
                break;
            case KorrinGameType.Single:
                Log.Debug("Single Game");
                Korrin.levelManager?.ShowLoading(SceneStart);
                network?.HostGame(SceneStart, false);
                network?.StartServerGame();
                break;
        }
    }

    public void ConnectIP() => EnterGame(KorrinGameType.Connect);

    public void StartSinglePlayer()
    {
        var network = Korrin.gameNetwork;
        if (Korrin.gameManager is null || network is null) return;
        network.StopMatchMaker();
        EnterGame(KorrinGameType.Single);
    }

    public void HostGameOnline()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        network.StartMatchMaker();
        EnterGame(KorrinGameType.HostOnline);
    }

    public void HostGame()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        network.StopMatchMaker();
        EnterGame(KorrinGameType.HostLan);
    }

    public void FindInternetGame()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        network.StartMatchMaker();
        OpenPanelByName("FindGame");
    }

    /// <summary>Stops the matchmaking client (which drops the current match connection and forgets the match list).</summary>
    public void StopFindGame() => Korrin.gameNetwork?.StopMatchMaker();

    /// <summary>Cancels a connection attempt.</summary>
    public void ConnectingDeny() => Korrin.gameNetwork?.Disconnect();

    /// <summary>The button for more games: the host shows its page of other games.</summary>
    public void MoreGame() => AdvertisingSystem.ADShowMoreExciting();

    /// <summary>The privacy-policy button: the host shows the policy.</summary>
    public void YinSiZhengCe() => AdvertisingSystem.YinSiZhengCe();

    public void ExitGame()
    {
        Korrin.gameNetwork?.Disconnect();
        ApplicationQuit.Of(World).Request();
    }
}


namespace Korrin.Game.Core;

/// <summary>
/// The player's profile and the game-state flags, on the persistent object "GameManager".
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Store key of the profile name.</summary>
    public const string UserNameKey = "user_name";

    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";

    /// <summary>Network id of the local player's connection; -1 until the player connector has it.</summary>
    public int PlayerNetID = -1;

    public int BotNumber = 1;
    public int BotMax = 20;

    /// <summary>The load started by <see cref="StartLoadLevel"/>.</summary>
    public SceneLoad? loadingScene;

    public bool IsPlaying;
    public bool IsBattleStart;

    protected override void Awake() => World.Scenes.DontDestroyOnLoad(GameObject);

    protected override void Start() => UserName = World.Store.GetString(UserNameKey);

    public void UpdateProfile() => World.Store.SetString(UserNameKey, UserName);

    public void RestartGame() => Korrin.playerManager?.Reset();

    /// <summary>Leaves the current game: chat, player manager, network, AI lists.</summary>
    public void QuitGame()
    {
        var gameplay = Korrin.NetworkGameplay;
        if (gameplay is not null) gameplay.GetComponent<ChatLog>()?.Clear();
        Korrin.playerManager?.Reset();
        Korrin.gameNetwork?.Disconnect();
        Korrin.aiManager?.Clear();
    }

    /// <summary>Starts loading <paramref name="level"/> in place of the loaded scenes.</summary>
    public void StartLoadLevel(string level) => loadingScene = World.Scenes.LoadSceneAsync(level);

    public void ADShowTable() => AdvertisingSystem.ADShowTable();

    public void ADShowNative() => AdvertisingSystem.ADShowNative();
}

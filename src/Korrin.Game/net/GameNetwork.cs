namespace Korrin.Game.Net;

/// <summary>
/// The lobby and network manager, on the persistent object "GameManager".
/// <para>
/// This is the small local form the menu flow and the item database need: it keeps the list of
/// templates that may be spawned over the network (each name once), remembers the hosted play
/// scene, and for a local game loads that scene when the game starts. Hosting and joining over
/// the network, the lobby, matchmaking and spawning on all peers belong to the full lobby manager,
/// which replaces this class with the same members.
/// </para>
/// </summary>
public class GameNetwork : Component
{
    private readonly List<string> _spawnable = [];

    /// <summary>The scene the hosted game plays.</summary>
    public string PlayScene { get; private set; } = "";

    public bool IsHosting { get; private set; }
    public bool IsMatchMaking { get; private set; }
    public bool MatchMakerRunning { get; private set; }

    /// <summary>Templates that may be spawned over the network, in the order they were added.</summary>
    public IReadOnlyList<string> SpawnableTemplates => _spawnable;

    /// <summary>Adds a template to the spawnable list; a name already there is not added again.</summary>
    public void AddSpawnableTemplate(string templateName)
    {
        if (string.IsNullOrEmpty(templateName) || _spawnable.Contains(templateName)) return;
        _spawnable.Add(templateName);
    }

    public virtual void HostGame(string levelname, bool online)
    {
        PlayScene = levelname;
        IsMatchMaking = online;
        IsHosting = true;
    }

    /// <summary>Starts the hosted game: tells this object "OnGameIsBegin" and loads the play scene.</summary>
    public virtual void StartServerGame()
    {
        if (!IsHosting || string.IsNullOrEmpty(PlayScene)) return;
        SendMessage("OnGameIsBegin");
        World.Scenes.LoadScene(PlayScene);
    }

    public virtual void JoinGame() => Log.Warning("joining a game needs the network lobby, which is not running");

    public virtual void Disconnect()
    {
        IsHosting = false;
        IsMatchMaking = false;
    }

    public virtual void StartMatchMaker() => MatchMakerRunning = true;

    public virtual void StopMatchMaker() => MatchMakerRunning = false;

    /// <summary>Creates a copy of <paramref name="gameobj"/> at the place given; the copy, or null.</summary>
    public virtual GameObject? RequestSpawnObject(TemplateRef? gameobj, Vector3 position, Quaternion rotation) =>
        gameobj is null ? null : World.Instantiate(gameobj.Name, position, rotation);
}

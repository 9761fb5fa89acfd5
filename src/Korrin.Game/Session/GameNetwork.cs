using System.Collections;
using System.Net;
using Korrin.Engine.Networking.Lobby;
using Korrin.Engine.Networking.Matchmaking;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Characters;
using Korrin.Game.Core;

/// <summary>
/// The game's lobby and network manager, on the persistent object "GameManager". It hosts a
/// game on a port (the local network, joined by typed address) or through the matchmaking
/// service, joins, keeps the lobby, counts down into the play scene, kicks players and offers
/// the server-side spawn operations every networked object of the game is made with.
/// <para>
/// The conversation with the matchmaking service is <see cref="MatchmakingFlow"/>, the
/// host's check of a match password on the game connection is <see cref="PasswordChallenge"/>,
/// and the seat tokens joining players show the host are <see cref="MatchSeats"/>;
/// this class forwards to them from its own operations and platform notifications.
/// </para>
/// </summary>
public class GameNetwork : NetworkLobbyManager
{
    public const short MsgKicked = 48;
    public const short MsgBegin = 49;

    /// <summary>How long a kicked client has to leave by itself before the host closes its connection.</summary>
    public const float KickCloseDelay = 0.5f;

    public const string DefaultLobbyScene = "mainmenu";
    public const string DefaultLobbyPlayer = "PlayerLobby";
    public const string DefaultGamePlayer = "PlayerConnector";

    // ---- the game's own fields ----

    public IReadOnlyList<MatchDescription>? MatchListResponse;
    public MatchDescription? MatchSelected;

    /// <summary>Template of the battle round manager, created once per play scene on the server.</summary>
    public TemplateRef? NetworkGamePlay;

    public string HostPassword = "";
    public string HostNameFillter = "";
    public bool AutoStart;
    public ulong currentMatchID;
    public bool isMatchMaking;

    /// <summary>An object of the in-game screen; the round manager takes it from here.</summary>
    public GameObject? Inventory;

    public bool startingServer;

    private readonly PasswordChallenge _passwordCheck;
    private readonly MatchmakingFlow _matchmaking;
    private readonly MatchSeats _seats;
    private string _panelToGoBack = "";
    private bool _clientSwitchedScene;

    public GameNetwork()
    {
        _passwordCheck = new PasswordChallenge(this, connection => base.OnServerAddPlayer(connection));
        _matchmaking = new MatchmakingFlow(this, _passwordCheck);
        _seats = new MatchSeats(this, _matchmaking);
    }

    // ---- members the menu, the items and the characters use ----

    /// <summary>A game is hosted here (server running).</summary>
    public bool IsHosting => IsServerActive;

    public bool IsMatchMaking => isMatchMaking;

    public bool MatchMakerRunning => _matchmaking.Running;

    /// <summary>Host: the seat tokens its connected players showed, which its heartbeats report to the service.</summary>
    public IReadOnlyCollection<string> ConnectedSeatTokens => _seats.ConnectedTokens;

    /// <summary>Templates that may be spawned over the network, in the order they were added.</summary>
    public IReadOnlyList<string> SpawnableTemplates => Spawnables.Names;

    /// <summary>Whether the processing indicator is shown (the HUD's "ProcessPopup" object follows it when present).</summary>
    public bool ProcessingShown { get; private set; }

    /// <summary>Adds a template to the spawnable list; a name already there is not added again.</summary>
    public void AddSpawnableTemplate(string templateName) => Spawnables.Add(templateName);

    protected override void Awake()
    {
        // The shipped lobby is the main menu, with the shipped row and connector templates.
        if (string.IsNullOrEmpty(LobbyScene)) LobbyScene = DefaultLobbyScene;
        if (LobbyPlayerTemplate is null && World.Templates.Exists(DefaultLobbyPlayer)) LobbyPlayerTemplate = new TemplateRef(DefaultLobbyPlayer);
        if (PlayerTemplate is null && World.Templates.Exists(DefaultGamePlayer)) PlayerTemplate = new TemplateRef(DefaultGamePlayer);
        base.Awake();
        if (NetworkGamePlay is not null) Spawnables.Add(NetworkGamePlay.Name);
    }

    protected override void Update()
    {
        base.Update();
        _passwordCheck.RefuseLateAnswers();
    }

    /// <summary>With interest management on, team mates' characters reach each other across the whole level.</summary>
    protected override Func<NetworkIdentity, NetworkIdentity, bool>? AlwaysSees => static (viewer, other) =>
        viewer.GetComponent<DamageManager>() is { Team: not 0 } mine && other.GetComponent<DamageManager>() is { } theirs && theirs.Team == mine.Team;

    // ---- hosting ----

    public virtual void HostGame(string levelname, bool online)
    {
        PlayScene = levelname;
        isMatchMaking = online;
        startingServer = false;
        RememberPanel();
        if (!PortIsValid()) return;
        if (!online)
        {
            if (MainMenuManager.menu is { StartType: KorrinGameType.Single }) StartLocalOnlyHost();
            else StartHost();
        }
        else if (!_matchmaking.CreateMatch())
        {
            isMatchMaking = false;
            return;
        }
        Log.Debug("Host game Max" + MaxConnections);
    }

    public override void OnStartHost() => Log.Info("On Start Host");

    /// <summary>
    /// A single-player game needs no one to reach it: it listens on a free port of 127.0.0.1
    /// (unless the world chose its own transports), so it neither shows on the network nor
    /// collides with another game hosted on this machine.
    /// </summary>
    private bool StartLocalOnlyHost()
    {
        if (World.GetService<ITransportFactory>() is not null) return StartHost();
        var port = NetworkPort;
        World.SetService<ITransportFactory>(new UdpTransportFactory(ConnectionKey, Log, IPAddress.Loopback));
        NetworkPort = 0;
        try { return StartHost(); }
        finally
        {
            NetworkPort = port;
            World.RemoveService<ITransportFactory>();
        }
    }

    // ---- the match list ----

    public void FindInternetMatch() => _matchmaking.FindMatches();

    public void MatchSelect(MatchDescription? match)
    {
        currentMatchID = match?.NetworkId ?? 0;
        MatchSelected = match;
    }

    // ---- joining ----

    public virtual void JoinGame()
    {
        RememberPanel();
        var match = MatchSelected;
        if (match is null)
        {
            if (!PortIsValid()) return;
            _passwordCheck.JoinPassword = HostPassword;
            StartClient();
            Log.Debug("Connecting to IP : " + NetworkAddress);
            return;
        }
        isMatchMaking = true;
        _matchmaking.Join(match);
    }

    // ---- starting the game ----

    public virtual void StartServerGame()
    {
        if (!IsServerActive) return;
        var allReady = true;
        foreach (var player in LobbySlots)
        {
            if (player == null || player!.ReadyToBegin) continue;
            Log.Info("Can't Start!, Some one not ready");
            allReady = false;
        }
        if (!allReady || startingServer) return;
        startingServer = true;
        StartRoutine(ServerCountdownCoroutine());
        ShowProcessing(true);
    }

    private IEnumerator ServerCountdownCoroutine()
    {
        startingServer = true;
        var remaining = 1.0f;
        var shown = (int)MathF.Floor(remaining);
        while (remaining > 0)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            var now = (int)MathF.Floor(remaining);
            if (now == shown) continue;
            shown = now;
            foreach (var player in LobbyPlayers()) player.CallRpcUpdateCountdown(shown);
        }
        foreach (var player in LobbyPlayers())
        {
            player.CallRpcUpdateCountdown(0);
            Begin(player.OwnerConnectionId);
        }
        startingServer = false;
        ShowProcessing(false);
        StartGame();
    }

    public override void OnLobbyServerPlayersReady()
    {
        if (AutoStart) StartServerGame();
    }

    public override void OnServerSceneChanged(string sceneName)
    {
        // Hits count from the moment the server is in a level until it is back in the lobby.
        if (Korrin.gameManager is { } gameManager) gameManager.IsBattleStart = !IsOnLobbyScene(sceneName);
        if (IsOnLobbyScene(sceneName) || !IsServerActive || NetworkGamePlay is null || Korrin.NetworkGameplay is not null) return;
        RequestSpawnObject(NetworkGamePlay, Vector3.Zero, Quaternion.Identity);
    }

    // ---- leaving ----

    public void DestroyMatch()
    {
        // An online match is ended on the service first; hosting stops when it has answered.
        if (!_matchmaking.DestroyMatch()) StopHost();
        GoBackToPreviousPanel();
    }

    public void LeaveMatch()
    {
        MatchSelected = null;
        StopClient();
        if (isMatchMaking) StopMatchMaker();
        isMatchMaking = false;
        GoBackToPreviousPanel();
    }

    public virtual void Disconnect()
    {
        MatchSelected = null;
        var endsMatch = IsServerActive && _matchmaking.HasMatchToEnd;
        StopHost();
        // A match hosted here is ended on the service too, instead of being listed until it expires.
        if (endsMatch) _matchmaking.EndMatchAndClose();
        isMatchMaking = false;
    }

    // ---- the matchmaking client ----

    /// <summary>Starts the matchmaking client (the service address comes from the world's <see cref="MatchmakerEndpoint"/>).</summary>
    public virtual void StartMatchMaker() => _matchmaking.Start();

    /// <summary>
    /// Stops the matchmaking client: gives back the seat of a joined match first, and forgets the
    /// current match and the match list.
    /// </summary>
    public virtual void StopMatchMaker() => _matchmaking.Stop();

    // ---- kick and begin ----

    /// <summary>Server: tells the connection it is kicked, and closes it shortly after unless it left by itself.</summary>
    public void KickPlayer(int conn)
    {
        var server = Server;
        if (server is null || conn == server.LocalClient?.ConnectionId) return;
        if (!server.Send(conn, (ushort)KickMsg.Type)) return;
        Log.Info($"connection {conn} kicked");
        StartRoutine(CloseAfter(conn, KickCloseDelay));
    }

    private IEnumerator CloseAfter(int conn, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Server?.Disconnect(conn, "kicked by the host");
    }

    /// <summary>Server: tells the connection the game begins. The host's own client hears it at once, before the scene switch.</summary>
    public void Begin(int conn)
    {
        var server = Server;
        if (server is null) return;
        if (conn == server.LocalClient?.ConnectionId) BeginMessageHandler(default);
        else server.Send(conn, (ushort)BeginkMsg.Type);
    }

    public void KickedMessageHandler(NetMessage netMsg)
    {
        if (IsServerActive) return; // the host is never kicked
        Log.Info("Kicked by Server");
        StopClient();
    }

    public void BeginMessageHandler(NetMessage netMsg)
    {
        Log.Info("Game is begin..");
        SendMessage("OnGameIsBegin");
    }

    // ---- lobby players ----

    public void RemovePlayer(PlayerLobby player)
    {
        if (player == null || !player.IsLocalPlayer || player.ReadyToBegin) return;
        player.RemovePlayer();
    }

    public bool IsOnLobby(string scenename) => IsOnLobbyScene(scenename);

    public void SetServerInfo(string status, string host) => Log.Debug("Received server info " + status + " " + host);

    public void OnPlayersNumberModified(int count) { }

    private IEnumerable<PlayerLobby> LobbyPlayers()
    {
        foreach (var slot in LobbySlots)
            if (slot is PlayerLobby player && player != null) yield return player;
    }

    public override GameObject? OnLobbyServerCreateLobbyPlayer(int connectionId)
    {
        Log.Info("On Lobby server create lobby player");
        var obj = base.OnLobbyServerCreateLobbyPlayer(connectionId);
        foreach (var player in LobbyPlayers()) player.CallRpcUpdatePlayerLobby();
        return obj;
    }

    public override void OnLobbyServerPlayerRemoved(int connectionId)
    {
        Log.Info("On Lobby server remove lobby player");
        foreach (var player in LobbyPlayers()) player.CallRpcUpdatePlayerLobby();
    }

    public override void OnLobbyServerDisconnect(int connectionId)
    {
        Log.Info("On server disconnect");
        foreach (var player in LobbyPlayers()) player.CallRpcUpdatePlayerLobby();
    }

    // ---- connections on the server: the match password ----

    public override void OnStartServer()
    {
        base.OnStartServer();
        _passwordCheck.StartServer(Server!);
        _seats.StartServer(Server!);
    }

    public override void OnServerConnect(int connectionId) => _passwordCheck.ChallengeNewConnection(connectionId);

    public override void OnServerAddPlayer(int connectionId)
    {
        if (!_passwordCheck.HoldsBackPlayer(connectionId)) base.OnServerAddPlayer(connectionId);
    }

    public override void OnServerDisconnect(int connectionId)
    {
        _passwordCheck.Forget(connectionId);
        _seats.Forget(connectionId);
        base.OnServerDisconnect(connectionId);
    }

    // ---- the client side ----

    public override void OnStartClient(NetClient client)
    {
        base.OnStartClient(client);
        client.RegisterHandler((ushort)MsgKicked, KickedMessageHandler);
        client.RegisterHandler((ushort)MsgBegin, BeginMessageHandler);
        _passwordCheck.StartClient(client);
        client.SceneChanging += _ => _clientSwitchedScene = true;
        _clientSwitchedScene = false;
    }

    public override void OnClientConnect()
    {
        if (IsServerActive) return;
        if (Client is { } client) _seats.ShowSeat(client);
        MainMenuManager.menu?.OpenPanelByName("Lobby");
        SetServerInfo("Client", NetworkAddress);
    }

    public override void OnClientDisconnect(string reason)
    {
        _passwordCheck.JoinPassword = "";
        // Kicked, refused or lost: the seat taken through the service is given back.
        if (!IsServerActive && _matchmaking.HoldsSeat)
        {
            StopMatchMaker();
            isMatchMaking = false;
        }
        if (!IsServerActive && reason != "disconnected by this client") Log.Info("Cient error : " + reason);
        GoBackToPreviousPanel();
    }

    public override void OnClientSceneChanged()
    {
        if (!_clientSwitchedScene || !IsOnLobbyScene()) return;
        MainMenuManager.menu?.OpenPanelByName("Home");
    }

    // ---- spawning on the server ----

    /// <summary>
    /// Creates a copy of <paramref name="gameobj"/> and, while a server runs here, spawns it on
    /// all peers. Without a running server (a local scene, a test) the copy stays local.
    /// </summary>
    public virtual GameObject? RequestSpawnObject(TemplateRef? gameobj, Vector3 position, Quaternion rotation)
    {
        var obj = Create(gameobj, position, rotation);
        return obj is null ? null : Spawn(obj);
    }

    public GameObject? RequestSpawnItem(TemplateRef? gameobj, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        var obj = Create(gameobj, position, rotation);
        if (obj is null) return null;
        obj.GetComponent<ItemData>()?.SetupDrop(numtag, num);
        return Spawn(obj);
    }

    public GameObject? RequestSpawnBackpack(TemplateRef? gameobj, string backpackdata, Vector3 position, Quaternion rotation)
    {
        var obj = Create(gameobj, position, rotation);
        if (obj is null) return null;
        if (obj.GetComponent<ItemBackpack>() is not { } backpack)
        {
            Log.Warning($"'{gameobj!.Name}' is not a backpack: nothing spawned");
            GameObject.Destroy(obj);
            return null;
        }
        backpack.SetDropItem(backpackdata);
        return Spawn(obj);
    }

    /// <summary>Server: creates a player's character from its preset and makes it the player object of <paramref name="conn"/>.</summary>
    public void RequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex,
        string characterkey, byte team, int spawnpoint, int conn)
    {
        var server = Server;
        if (server is null) return;
        var playerManager = Korrin.playerManager;
        if (playerManager is null) return;
        var character = playerManager.InstantiatePlayer(connectid, userid, usename, characterkey, characterindex, team, spawnpoint);
        if (character is null) return;
        if (!server.ReplacePlayerForConnection(conn, character))
        {
            Log.Warning($"the character of connection {conn} could not be spawned");
            GameObject.Destroy(character);
            return;
        }
        Log.Info("Spawn player Net ID" + connectid + " info " + characterindex + " key " + characterkey);
    }

    private GameObject? Create(TemplateRef? gameobj, Vector3 position, Quaternion rotation)
    {
        if (gameobj is null || string.IsNullOrEmpty(gameobj.Name)) return null;
        if (Client is not null && !IsServerActive)
        {
            Log.Warning($"'{gameobj.Name}' not spawned: only the server creates networked objects");
            return null;
        }
        return World.Instantiate(gameobj.Name, position, rotation);
    }

    private GameObject? Spawn(GameObject obj)
    {
        if (!IsServerActive) return obj;
        if (Server!.Spawn(obj)) return obj;
        GameObject.Destroy(obj);
        return null;
    }

    // ---- helpers ----

    private bool PortIsValid()
    {
        if (NetworkPort is >= 1 and <= 65535) return true;
        Log.Error($"network port {NetworkPort} is outside 1-65535; nothing started");
        return false;
    }

    /// <summary>Shows or hides the processing indicator while the matchmaking service is asked.</summary>
    internal void ShowProcessing(bool shown)
    {
        ProcessingShown = shown;
        var hud = Korrin.Hud;
        if (hud is null) return;
        foreach (var child in hud.GameObject.Children)
            if (child.Name == "ProcessPopup") child.SetActive(shown);
    }

    private void RememberPanel()
    {
        var menu = MainMenuManager.menu;
        if (menu is not null) _panelToGoBack = menu.CurrentPanel;
    }

    private void GoBackToPreviousPanel()
    {
        var menu = MainMenuManager.menu;
        if (menu is not null && !string.IsNullOrEmpty(_panelToGoBack)) menu.OpenPanelByName(_panelToGoBack);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _matchmaking.Close();
    }
}

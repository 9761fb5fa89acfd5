using System.Collections;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Korrin.Engine.Networking.Lobby;
using Korrin.Engine.Networking.Matchmaking;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The game's lobby and network manager, on the persistent object "GameManager". It hosts a
/// game on a port (the local network, joined by typed address) or through the matchmaking
/// service, joins, keeps the lobby, counts down into the play scene, kicks players and offers
/// the server-side spawn operations every networked object of the game is made with.
/// <para>
/// A password-protected online match is also checked by the host itself: the host sends each
/// new connection a random challenge and admits it only when the answer (a keyed hash of the
/// challenge with the password) matches, so the password never travels over the game connection.
/// </para>
/// </summary>
public class GameNetwork : NetworkLobbyManager
{
    public const short MsgKicked = 48;
    public const short MsgBegin = 49;

    /// <summary>Host to a new connection of a password-protected match: the challenge to answer.</summary>
    public const short MsgPasswordChallenge = 50;

    /// <summary>Client to host: the answer to <see cref="MsgPasswordChallenge"/>.</summary>
    public const short MsgPasswordAnswer = 51;

    /// <summary>How long a kicked client has to leave by itself before the host closes its connection.</summary>
    public const float KickCloseDelay = 0.5f;

    /// <summary>How long a connection to a password-protected match may take to answer the challenge.</summary>
    public const float PasswordAnswerTimeout = 10f;

    private const int ChallengeBytes = 16;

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

    private MatchmakingClient? _matchMaker;
    private ulong _joinedMatchID;
    private string _joinPassword = "";
    private string _panelToGoBack = "";
    private bool _clientSwitchedScene;
    private readonly Dictionary<int, (byte[] Challenge, float Deadline)> _unverified = [];
    private readonly HashSet<int> _waitingForPlayer = [];

    // ---- members the menu, the items and the characters use ----

    /// <summary>A game is hosted here (server running).</summary>
    public bool IsHosting => IsServerActive;

    public bool IsMatchMaking => isMatchMaking;

    public bool MatchMakerRunning => _matchMaker is not null;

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
        if (_unverified.Count == 0 || Server is null) return;
        foreach (var (connection, pending) in _unverified.ToArray())
        {
            if (Time.Time < pending.Deadline) continue;
            Log.Warning($"connection {connection} did not answer the match password challenge in time");
            RefuseConnection(connection, "no password answer");
        }
    }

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
        else
        {
            EnsureMatchMaker();
            if (_matchMaker is null)
            {
                isMatchMaking = false;
                return;
            }
            ShowProcessing(true);
            _matchMaker.CreateMatch(MatchName, MaxConnections, true, HostPassword, "", NetworkPort, OnMatchCreate);
        }
        Log.Debug("Host game Max" + MaxConnections);
    }

    private void OnMatchCreate(MatchmakingResult<CreatedMatch> result)
    {
        ShowProcessing(false);
        Log.Info("On Match created!! " + result.Success);
        if (!result.Success || result.Value is null)
        {
            // No game starts; nothing is remembered of a match that does not exist.
            isMatchMaking = false;
            return;
        }
        if (!isMatchMaking)
        {
            // The host gave up (Disconnect) before the service answered: the match is not wanted.
            Log.Info($"match {result.Value.NetworkId} is no longer wanted; ending it");
            _matchMaker?.DestroyMatch(result.Value.NetworkId, _ => { });
            return;
        }
        currentMatchID = result.Value.NetworkId;
        if (!StartHost())
        {
            Log.Error($"the match was created but hosting on port {NetworkPort} failed; ending the match");
            DestroyMatch();
        }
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

    public void FindInternetMatch()
    {
        MatchListResponse = null;
        EnsureMatchMaker();
        if (_matchMaker is null) return;
        ShowProcessing(true);
        _matchMaker.ListMatches(0, 50, HostNameFillter, OnMatchList);
    }

    private void OnMatchList(MatchmakingResult<IReadOnlyList<MatchDescription>> result)
    {
        ShowProcessing(false);
        MatchListResponse = result.Value;
        if (!result.Success || result.Value is null)
        {
            Log.Error("Couldn't connect to match maker");
            return;
        }
        if (result.Value.Count == 0)
        {
            Log.Info("No matches in requested room!");
            return;
        }
        Log.Info("Server lists ");
        foreach (var match in result.Value)
            Log.Debug("Game " + match.Name + " " + match.CurrentSize + "/" + match.MaxSize + " (Private)" + match.IsPrivate);
    }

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
            _joinPassword = HostPassword;
            StartClient();
            Log.Debug("Connecting to IP : " + NetworkAddress);
            return;
        }
        isMatchMaking = true;
        if (!match.IsPrivate)
        {
            ShowProcessing(true);
            JoinMatch(match.NetworkId, "");
            Log.Info("Connecting to matchMaker");
            return;
        }
        Log.Info("Need password");
        var prompt = PopUpPassword.Find(World);
        if (prompt is null) return;
        prompt.AskingPassword("need password ",
            password =>
            {
                prompt.Hide();
                Log.Debug("Access with Password ");
                JoinMatch(match.NetworkId, password);
            },
            () =>
            {
                LeaveMatch();
                prompt.Hide();
            });
    }

    private void JoinMatch(ulong matchId, string password)
    {
        EnsureMatchMaker();
        if (_matchMaker is null) return;
        _joinPassword = password;
        _matchMaker.JoinMatch(matchId, password, OnMatchJoined);
    }

    private void OnMatchJoined(MatchmakingResult<JoinedMatch> result)
    {
        ShowProcessing(false);
        var info = result.Value is { } m ? $"{m.NetworkId} at {m.HostAddress}:{m.HostPort}" : "none";
        Log.Info("Connecting success " + result.Success + " " + result.Error + " " + info);
        if (!result.Success || result.Value is null)
        {
            Log.Warning("Unable to connect");
            return;
        }
        _joinedMatchID = result.Value.NetworkId;
        NetworkAddress = result.Value.HostAddress;
        NetworkPort = result.Value.HostPort;
        StartClient();
        Log.Info("Connected!");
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
        if (isMatchMaking && _matchMaker is not null && currentMatchID != 0)
        {
            var client = _matchMaker;
            client.DestroyMatch(currentMatchID, result =>
            {
                Log.Info("On Destroy match");
                if (!result.Success) Log.Warning($"the matchmaking service did not end match {currentMatchID}: {result.Error}");
                if (_matchMaker == client) StopMatchMaker();
                StopHost();
                currentMatchID = 0;
                isMatchMaking = false;
            });
        }
        else
        {
            StopHost();
        }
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
        var endsMatch = IsServerActive && isMatchMaking && currentMatchID != 0 && _matchMaker is not null;
        StopHost();
        // A match hosted here is ended on the service too, instead of being listed until it expires.
        if (endsMatch)
        {
            var client = _matchMaker!;
            var match = currentMatchID;
            _matchMaker = null;
            client.DestroyMatch(match, result =>
            {
                if (!result.Success) Log.Warning($"the matchmaking service did not end match {match}: {result.Error}");
                client.Dispose();
            });
            currentMatchID = 0;
        }
        isMatchMaking = false;
    }

    // ---- the matchmaking client ----

    /// <summary>Starts the matchmaking client (the service address comes from the world's <see cref="MatchmakerEndpoint"/>).</summary>
    public virtual void StartMatchMaker() => EnsureMatchMaker();

    private void EnsureMatchMaker()
    {
        if (_matchMaker is not null) return;
        var endpoint = World.GetService<MatchmakerEndpoint>();
        if (endpoint is null)
        {
            Log.Error("online play is not available: no matchmaking service is configured");
            return;
        }
        _matchMaker = new MatchmakingClient(endpoint.BaseUrl, Log);
        _matchMaker.AttachTo(World);
    }

    /// <summary>
    /// Stops the matchmaking client: gives back the seat of a joined match first (the client is
    /// closed once the service has answered), and forgets the current match and the match list.
    /// </summary>
    public virtual void StopMatchMaker()
    {
        var client = _matchMaker;
        _matchMaker = null;
        MatchListResponse = null;
        currentMatchID = 0;
        var seat = _joinedMatchID;
        _joinedMatchID = 0;
        if (client is null) return;
        if (seat != 0)
            client.DropConnection(seat, result =>
            {
                Log.Info("Game is procesed!");
                client.Dispose();
            });
        else
            client.Dispose();
    }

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

    private bool PasswordRequired => isMatchMaking && !string.IsNullOrEmpty(HostPassword);

    public override void OnStartServer()
    {
        base.OnStartServer();
        _unverified.Clear();
        _waitingForPlayer.Clear();
        Server!.RegisterHandler((ushort)MsgPasswordAnswer, OnPasswordAnswer);
    }

    public override void OnServerConnect(int connectionId)
    {
        if (!PasswordRequired || connectionId == Server?.LocalClient?.ConnectionId) return;
        var challenge = RandomNumberGenerator.GetBytes(ChallengeBytes);
        _unverified[connectionId] = (challenge, Time.Time + PasswordAnswerTimeout);
        var body = new NetworkWriter(ChallengeBytes + 4);
        body.WriteBytesWithLength(challenge);
        Server!.Send(connectionId, (ushort)MsgPasswordChallenge, body);
    }

    public override void OnServerAddPlayer(int connectionId)
    {
        if (_unverified.ContainsKey(connectionId))
        {
            _waitingForPlayer.Add(connectionId);
            return;
        }
        base.OnServerAddPlayer(connectionId);
    }

    public override void OnServerDisconnect(int connectionId)
    {
        _unverified.Remove(connectionId);
        _waitingForPlayer.Remove(connectionId);
        base.OnServerDisconnect(connectionId);
    }

    private void OnPasswordAnswer(NetMessage message)
    {
        var answer = message.Reader.ReadBytesWithLength();
        if (message.Reader.Failed) return;
        var connection = message.ConnectionId;
        if (!_unverified.Remove(connection, out var pending)) return;
        if (!CryptographicOperations.FixedTimeEquals(answer, PasswordAnswer(HostPassword, pending.Challenge)))
        {
            Log.Warning($"connection {connection} gave a wrong match password; refused");
            RefuseConnection(connection, "wrong password");
            return;
        }
        Log.Info($"connection {connection} gave the match password");
        if (_waitingForPlayer.Remove(connection)) base.OnServerAddPlayer(connection);
    }

    private void RefuseConnection(int connection, string reason)
    {
        _unverified.Remove(connection);
        _waitingForPlayer.Remove(connection);
        Server?.Disconnect(connection, reason);
    }

    /// <summary>The keyed hash that proves knowing the password without sending it.</summary>
    private static byte[] PasswordAnswer(string password, byte[] challenge) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(password ?? ""), challenge);

    // ---- the client side ----

    public override void OnStartClient(NetClient client)
    {
        base.OnStartClient(client);
        client.RegisterHandler((ushort)MsgKicked, KickedMessageHandler);
        client.RegisterHandler((ushort)MsgBegin, BeginMessageHandler);
        client.RegisterHandler((ushort)MsgPasswordChallenge, OnPasswordChallenge);
        client.SceneChanging += _ => _clientSwitchedScene = true;
        _clientSwitchedScene = false;
    }

    private void OnPasswordChallenge(NetMessage message)
    {
        var challenge = message.Reader.ReadBytesWithLength();
        if (message.Reader.Failed || challenge.Length != ChallengeBytes || Client is null) return;
        var body = new NetworkWriter(64);
        body.WriteBytesWithLength(PasswordAnswer(_joinPassword, challenge.ToArray()));
        Client.Send((ushort)MsgPasswordAnswer, body);
    }

    public override void OnClientConnect()
    {
        if (IsServerActive) return;
        MainMenuManager.menu?.OpenPanelByName("Lobby");
        SetServerInfo("Client", NetworkAddress);
    }

    public override void OnClientDisconnect(string reason)
    {
        _joinPassword = "";
        // Kicked, refused or lost: the seat taken through the service is given back.
        if (!IsServerActive && _joinedMatchID != 0)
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
        obj.SendMessage("SetDropItem", backpackdata);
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

    private void ShowProcessing(bool shown)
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
        _matchMaker?.Dispose();
        _matchMaker = null;
    }
}

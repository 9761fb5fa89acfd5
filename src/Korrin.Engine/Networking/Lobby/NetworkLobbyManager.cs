using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Lobby;

/// <summary>
/// A <see cref="NetworkManager"/> with a lobby: up to <see cref="MaxPlayers"/> connections get
/// a lobby player (<see cref="LobbyPlayerTemplate"/>) in a slot while the lobby scene runs.
/// When every lobby player is ready the clients hear an "all ready" notice and
/// <see cref="OnLobbyServerPlayersReady"/> runs (by default it switches everyone to
/// <see cref="PlayScene"/>). Each client reports when the play scene has loaded; the server
/// then swaps that connection's lobby player for a game player (<see cref="PlayerTemplate"/>,
/// or <see cref="OnLobbyServerCreateGamePlayer"/>). A connection that joins while the play
/// scene runs gets a game player at once.
/// </summary>
public class NetworkLobbyManager : NetworkManager
{
    public string LobbyScene = "";
    public string PlayScene = "";
    public int MaxPlayers = 4;

    /// <summary>At least this many lobby players before all-ready counts.</summary>
    public int MinPlayers = 1;

    public TemplateRef? LobbyPlayerTemplate;

    /// <summary>
    /// Seconds a lobby player may stay unready before the server closes its connection, so a
    /// player who never gets ready cannot hold a slot (and the start) of a dedicated server for
    /// ever; 0 or less: no limit. The server's settings set it.
    /// </summary>
    public float UnreadyTimeout;

    private NetworkLobbyPlayer?[] _slots = [];

    // Per slot: the game time its player took the slot or last became unready.
    private double[] _unreadySince = [];
    private readonly Dictionary<int, NetworkLobbyPlayer> _pending = [];

    /// <summary>Server: the lobby players by slot; empty slots are null.</summary>
    public IReadOnlyList<NetworkLobbyPlayer?> LobbySlots => _slots;

    protected internal override void Awake()
    {
        base.Awake();
        if (LobbyPlayerTemplate is not null) Spawnables.Add(LobbyPlayerTemplate.Name);
        _slots = new NetworkLobbyPlayer?[Math.Max(1, MaxPlayers)];
        _unreadySince = new double[_slots.Length];
        World.SetService(this);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (World.GetService<NetworkLobbyManager>() == this) World.RemoveService<NetworkLobbyManager>();
    }

    /// <summary>True when <paramref name="sceneName"/> (empty: the active scene) is the lobby scene.</summary>
    public bool IsOnLobbyScene(string sceneName = "")
    {
        if (string.IsNullOrEmpty(sceneName)) sceneName = World.Scenes.ActiveScene.Name;
        return sceneName == LobbyScene;
    }

    public override void OnStartServer()
    {
        // The player limit may have been set after Awake (a dedicated server's --max-players).
        if (_slots.Length != Math.Max(1, MaxPlayers))
        {
            _slots = new NetworkLobbyPlayer?[Math.Max(1, MaxPlayers)];
            _unreadySince = new double[_slots.Length];
        }
        Array.Clear(_slots);
        _pending.Clear();
        Server!.RegisterInternalHandler(NetMessageTypes.LobbyReadyRequest, OnReadyRequest);
        Server.RegisterInternalHandler(NetMessageTypes.LobbyRemoveRequest, OnRemoveRequest);
    }

    public override void OnStartClient(NetClient client) =>
        client.RegisterInternalHandler(NetMessageTypes.LobbyAllReady, _ => OnLobbyClientAllReady());

    // ---- players ----

    /// <summary>Server: a client reported the scene loaded; a pending lobby player is swapped for its game player.</summary>
    public override void OnServerReady(int connectionId)
    {
        if (_pending.Remove(connectionId, out var lobbyPlayer)) SwapForGamePlayer(connectionId, lobbyPlayer);
    }

    /// <summary>Server: in the lobby scene a lobby player in a free slot (a full lobby refuses the connection); elsewhere a game player.</summary>
    public override void OnServerAddPlayer(int connectionId)
    {
        var server = Server!;
        if (!IsOnLobbyScene())
        {
            var gamePlayer = OnLobbyServerCreateGamePlayer(connectionId);
            if (gamePlayer is not null) server.AddPlayerForConnection(connectionId, gamePlayer);
            return;
        }
        var slot = Array.FindIndex(_slots, s => s == null);
        if (slot < 0)
        {
            Log.Warning($"lobby: connection {connectionId} refused: the lobby is full ({_slots.Length} players)");
            server.Disconnect(connectionId, "lobby full");
            return;
        }
        var obj = OnLobbyServerCreateLobbyPlayer(connectionId);
        var player = obj?.GetComponent<NetworkLobbyPlayer>();
        if (player is null)
        {
            Log.Error("lobby: the lobby player template has no NetworkLobbyPlayer");
            if (obj is not null) GameObject.Destroy(obj);
            return;
        }
        player.ServerSetSlot(slot);
        _slots[slot] = player;
        _unreadySince[slot] = Time.TimeAsDouble;
        server.AddPlayerForConnection(connectionId, obj!);
        OnLobbyServerPlayerAdded(connectionId, player);
    }

    private void SwapForGamePlayer(int connectionId, NetworkLobbyPlayer lobbyPlayer)
    {
        var server = Server!;
        var gamePlayer = OnLobbyServerCreateGamePlayer(connectionId);
        if (gamePlayer is null) return;
        if (!OnLobbyServerSceneLoadedForPlayer(lobbyPlayer, gamePlayer)) return;
        server.ReplacePlayerForConnection(connectionId, gamePlayer);
        if (lobbyPlayer != null) server.Destroy(lobbyPlayer.GameObject);
    }

    public override void OnServerDisconnect(int connectionId)
    {
        _pending.Remove(connectionId);
        // The server has already unspawned the connection's objects, its lobby player among them.
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i] is { } p && (p.IsDestroyed || p.NetId == 0 || p.OwnerConnectionId == connectionId)) _slots[i] = null;
        if (IsOnLobbyScene()) OnLobbyServerDisconnect(connectionId);
        CheckAllReady();
    }

    private NetworkLobbyPlayer? LobbyPlayerOf(int connectionId)
    {
        foreach (var p in _slots)
            if (p != null && p!.OwnerConnectionId == connectionId) return p;
        return null;
    }

    private void OnReadyRequest(NetMessage message)
    {
        var ready = message.Reader.ReadBool();
        if (message.Reader.Failed) return;
        var player = LobbyPlayerOf(message.ConnectionId);
        if (player is null)
        {
            Log.Warning($"lobby: ready request from connection {message.ConnectionId}, which has no lobby player");
            return;
        }
        SetReady(player, ready);
    }

    private void OnRemoveRequest(NetMessage message)
    {
        message.Reader.ReadBool();
        if (message.Reader.Failed) return;
        var player = LobbyPlayerOf(message.ConnectionId);
        if (player is null) return;
        RemoveLobbyPlayer(player);
    }

    /// <summary>Server: sets a lobby player's ready flag, then checks whether everyone is ready.</summary>
    public void SetReady(NetworkLobbyPlayer player, bool ready)
    {
        if (!IsServerActive || player == null) return;
        if (!ready && player.ReadyToBegin && Array.IndexOf(_slots, player) is var slot and >= 0) _unreadySince[slot] = Time.TimeAsDouble;
        player.ServerSetReady(ready);
        CheckAllReady();
    }

    /// <summary>Server: takes a lobby player out of its slot and destroys it on all peers.</summary>
    public void RemoveLobbyPlayer(NetworkLobbyPlayer player)
    {
        var slot = Array.IndexOf(_slots, player);
        if (slot < 0) return;
        _slots[slot] = null;
        var connectionId = player.OwnerConnectionId;
        Server?.Destroy(player.GameObject);
        OnLobbyServerPlayerRemoved(connectionId);
        CheckAllReady();
    }

    /// <summary>Server: closes the connection of a lobby player that has stayed unready past <see cref="UnreadyTimeout"/>.</summary>
    protected internal override void Update()
    {
        if (UnreadyTimeout <= 0 || !IsServerActive || !IsOnLobbyScene()) return;
        var now = Time.TimeAsDouble;
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is not { } p || p == null || p.ReadyToBegin || now - _unreadySince[i] < UnreadyTimeout) continue;
            var connectionId = p.OwnerConnectionId;
            if (Server!.Connections.TryGetValue(connectionId, out var c) && c.IsLocal) continue;
            Log.Warning($"lobby: connection {connectionId} closed: not ready within {UnreadyTimeout:0} s");
            Server.Disconnect(connectionId, "idle in the lobby");
        }
    }

    private void CheckAllReady()
    {
        if (!IsServerActive || !IsOnLobbyScene()) return;
        var count = 0;
        foreach (var p in _slots)
        {
            if (p == null) continue;
            if (!p!.ReadyToBegin) return;
            count++;
        }
        if (count < Math.Max(1, MinPlayers)) return;
        Server!.SendToAll(NetMessageTypes.LobbyAllReady);
        OnLobbyServerPlayersReady();
    }

    /// <summary>
    /// Server: switches everyone to the play scene; each connection's lobby player is swapped
    /// for a game player when that client reports the scene loaded.
    /// </summary>
    public void StartGame()
    {
        if (!IsServerActive || string.IsNullOrEmpty(PlayScene)) return;
        _pending.Clear();
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is { } p && p != null) _pending[p.OwnerConnectionId] = p;
            _slots[i] = null;
        }
        ServerChangeScene(PlayScene);
    }

    /// <summary>Server: back to the lobby scene; every connection gets a new lobby player there.</summary>
    public void ReturnToLobby()
    {
        if (!IsServerActive || string.IsNullOrEmpty(LobbyScene)) return;
        foreach (var p in _pending.Values)
            if (p != null) Server!.Destroy(p.GameObject);
        _pending.Clear();
        foreach (var c in Server!.Connections.Values)
            if (c.PlayerObject is { } player && player != null) Server.Destroy(player.GameObject);
        ServerChangeScene(LobbyScene);
    }

    // ---- notifications and hooks ----

    /// <summary>Server: makes the lobby player of a connection (default: <see cref="LobbyPlayerTemplate"/>).</summary>
    public virtual GameObject? OnLobbyServerCreateLobbyPlayer(int connectionId) =>
        LobbyPlayerTemplate is null ? null : World.Instantiate(LobbyPlayerTemplate.Name);

    /// <summary>Server: makes the game player of a connection (default: <see cref="NetworkManager.PlayerTemplate"/>).</summary>
    public virtual GameObject? OnLobbyServerCreateGamePlayer(int connectionId) =>
        PlayerTemplate is null ? null : World.Instantiate(PlayerTemplate.Name);

    /// <summary>Server: before a lobby player is swapped for its game player; false keeps the game player out.</summary>
    public virtual bool OnLobbyServerSceneLoadedForPlayer(NetworkLobbyPlayer lobbyPlayer, GameObject gamePlayer) => true;

    public virtual void OnLobbyServerPlayerAdded(int connectionId, NetworkLobbyPlayer player) { }

    public virtual void OnLobbyServerPlayerRemoved(int connectionId) { }

    /// <summary>Server: a connection was lost while the lobby scene runs.</summary>
    public virtual void OnLobbyServerDisconnect(int connectionId) { }

    /// <summary>Server: every lobby player is ready; the default starts the game.</summary>
    public virtual void OnLobbyServerPlayersReady() => StartGame();

    /// <summary>Client: the server says every lobby player is ready.</summary>
    public virtual void OnLobbyClientAllReady() { }
}

using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// The server end of replication in one world: connections, spawned objects, state deltas,
/// commands, remote calls and custom messages. It receives in the world's BeforeFrame hook
/// and sends in AfterLateUpdate. <see cref="StartHost"/> adds a local client in the same
/// world (connection 0) that sees the server's objects directly.
/// Bad input from a client (malformed, truncated or oversized payloads, unknown message
/// types, commands of objects it does not own) is dropped with a log line; a connection
/// that keeps sending it is disconnected. The server owns its transport and disposes it.
/// </summary>
public sealed partial class NetServer : INetworkObjectLookup, IDisposable
{
    private readonly Dictionary<int, NetConnection> _connections = [];
    private readonly Dictionary<int, NetConnection> _byTransport = [];
    private readonly Dictionary<uint, NetworkIdentity> _spawned = [];
    private readonly Dictionary<ushort, NetMessageHandler> _handlers = [];
    private readonly NetworkReader _reader;
    private readonly NetworkWriter _message = new(1024);
    private readonly NetworkWriter _state = new(256);
    private readonly List<NetworkIdentity> _scratch = [];
    private readonly Batches.MessageCallback<NetConnection> _onMessage;
    private uint _nextNetId = 1;
    private int _nextConnectionId = 1;
    private double _lastSendTime = double.NegativeInfinity;
    private bool _hooked;

    public NetServer(World world, IServerTransport? transport, NetOptions? options = null)
    {
        World = world;
        Transport = transport;
        Options = options ?? new NetOptions();
        _reader = new NetworkReader(1024) { Objects = this, MaxStringBytes = Options.MaxStringBytes };
        _message.MaxStringBytes = Options.MaxStringBytes;
        _onMessage = OnMessage;
    }

    public World World { get; }
    public IServerTransport? Transport { get; }
    public NetOptions Options { get; }
    private Log Log => World.Log;

    public bool IsActive { get; private set; }

    /// <summary>The host's own client, when started with <see cref="StartHost"/>.</summary>
    public NetClient? LocalClient { get; private set; }

    public SpawnableTemplates Spawnables { get; set; } = new();

    /// <summary>The scene every client is asked to load; null until <see cref="ChangeScene"/> is called.</summary>
    public string? NetworkSceneName { get; private set; }

    /// <summary>While a command runs: the connection that sent it; -1 otherwise.</summary>
    public int CurrentCommandSender { get; internal set; } = NetworkIdentity.NoOwner;

    public IReadOnlyDictionary<int, NetConnection> Connections => _connections;

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    /// <summary>A client connected (its connection id); on a host, raised for connection 0 at start.</summary>
    public event Action<int>? ClientConnected;

    /// <summary>A client left; its owned objects are already destroyed.</summary>
    public event Action<int>? ClientDisconnected;

    /// <summary>The server's own load of a scene asked with <see cref="ChangeScene"/> is done (before the host's client reports ready).</summary>
    public event Action<string>? SceneChanged;

    /// <summary>A client has the server's scene loaded; it has just been sent every spawned object.</summary>
    public event Action<int>? ClientReady;

    // ---- start and stop ----

    /// <summary>Starts listening; false (with a log line) when the transport cannot.</summary>
    public bool Start()
    {
        if (IsActive) return true;
        if (Transport is not null)
        {
            Transport.ClientConnected += OnTransportConnected;
            Transport.ClientDisconnected += OnTransportDisconnected;
            Transport.PayloadReceived += OnTransportPayload;
            if (!Transport.Start())
            {
                UnhookTransport();
                Log.Error("server: the transport did not start");
                return false;
            }
        }
        IsActive = true;
        _lastSendTime = double.NegativeInfinity;
        if (!_hooked)
        {
            World.BeforeFrame += Receive;
            World.AfterLateUpdate += SendFrame;
            _hooked = true;
        }
        World.SetService(this);
        World.Scenes.SceneLoaded += OnSceneLoaded;
        foreach (var scene in World.Scenes.AllScenes().ToArray()) SpawnSceneObjects(scene);
        return true;
    }

    /// <summary>Starts the server with a local client in this world (connection 0); null when the server cannot start.</summary>
    public NetClient? StartHost()
    {
        if (!Start()) return null;
        if (LocalClient is not null) return LocalClient;
        var local = new NetConnection(0, -1, isLocal: true) { IsReady = true };
        _connections[0] = local;
        LocalClient = new NetClient(this);
        foreach (var identity in _spawned.Values) identity.Client = LocalClient;
        World.SetService(LocalClient);
        ClientConnected?.Invoke(0);
        foreach (var identity in SortedSpawned()) StartOnHostClient(identity);
        ClientReady?.Invoke(0);
        return LocalClient;
    }

    /// <summary>Disconnects every client, destroys the spawned objects and stops listening.</summary>
    public void Stop()
    {
        if (!IsActive) return;
        foreach (var identity in SortedSpawned())
        {
            if (identity.GameObject.IsDestroyed) continue;
            var sceneObject = identity.IsSceneObject;
            Unspawn(identity, notify: false);
            if (!sceneObject) GameObject.Destroy(identity.GameObject);
        }
        _spawned.Clear();
        foreach (var c in _connections.Values.ToArray())
            if (!c.IsLocal) Transport?.Disconnect(c.TransportId, "server stopped");
        Transport?.Flush();
        _connections.Clear();
        _byTransport.Clear();
        if (LocalClient is not null)
        {
            LocalClient.OnHostStopped();
            World.RemoveService<NetClient>();
            LocalClient = null;
        }
        if (Transport is not null)
        {
            Transport.Stop();
            UnhookTransport();
        }
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        IsActive = false;
        NetworkSceneName = null;
        if (World.GetService<NetServer>() == this) World.RemoveService<NetServer>();
    }

    private void UnhookTransport()
    {
        if (Transport is null) return;
        Transport.ClientConnected -= OnTransportConnected;
        Transport.ClientDisconnected -= OnTransportDisconnected;
        Transport.PayloadReceived -= OnTransportPayload;
    }

    /// <summary>Stops the server and disposes its transport.</summary>
    public void Dispose()
    {
        Stop();
        if (_hooked)
        {
            World.BeforeFrame -= Receive;
            World.AfterLateUpdate -= SendFrame;
            _hooked = false;
        }
        Transport?.Dispose();
    }

    // ---- custom messages ----

    /// <summary>Handles messages of a type of the game's own (48 and up) from clients.</summary>
    public void RegisterHandler(ushort type, NetMessageHandler handler)
    {
        if (type < NetMessageTypes.FirstCustom) throw new ArgumentOutOfRangeException(nameof(type), $"message types below {NetMessageTypes.FirstCustom} are reserved");
        _handlers[type] = handler;
    }

    internal void RegisterInternalHandler(ushort type, NetMessageHandler handler) => _handlers[type] = handler;

    public void UnregisterHandler(ushort type) => _handlers.Remove(type);

    /// <summary>Sends a message to one client; false when there is no such connection.</summary>
    public bool Send(int connectionId, ushort type, ReadOnlySpan<byte> body = default, int channel = Channels.Reliable)
    {
        if (!_connections.TryGetValue(connectionId, out var connection)) return false;
        _message.Reset();
        _message.WritePackedUInt32(type);
        _message.WriteBytes(body);
        Deliver(connection, _message.Span, Batches.ClampChannel(channel));
        return true;
    }

    public bool Send(int connectionId, ushort type, NetworkWriter body, int channel = Channels.Reliable) =>
        Send(connectionId, type, body.Span, channel);

    /// <summary>Sends a message to every connected client, the host's own included.</summary>
    public void SendToAll(ushort type, ReadOnlySpan<byte> body = default, int channel = Channels.Reliable)
    {
        _message.Reset();
        _message.WritePackedUInt32(type);
        _message.WriteBytes(body);
        channel = Batches.ClampChannel(channel);
        foreach (var c in _connections.Values) Deliver(c, _message.Span, channel);
    }

    public void Disconnect(int connectionId, string reason)
    {
        if (!_connections.TryGetValue(connectionId, out var c) || c.IsLocal) return;
        Log.Info($"server: disconnecting {c}: {reason}");
        FlushConnection(c);
        Transport?.Disconnect(c.TransportId, reason);
        RemoveConnection(c);
    }

    public TrafficCounters? CountersFor(int connectionId) =>
        _connections.TryGetValue(connectionId, out var c) && !c.IsLocal ? Transport?.CountersFor(c.TransportId) : null;

    // ---- spawning ----

    public NetworkIdentity? FindIdentity(uint netId) => _spawned.GetValueOrDefault(netId);

    /// <summary>Creates a registered template and spawns it on all peers; null (with a log line) when it cannot.</summary>
    public GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation, int ownerConnectionId = NetworkIdentity.NoOwner)
    {
        if (!IsActive)
        {
            Log.Error($"server: cannot spawn '{templateName}': the server is not running");
            return null;
        }
        if (!Spawnables.Contains(templateName))
        {
            Log.Error($"server: template '{templateName}' is not registered as spawnable");
            return null;
        }
        var obj = World.Templates.Instantiate(templateName, position, rotation);
        if (obj is null) return null;
        return Spawn(obj, ownerConnectionId) ? obj : null;
    }

    /// <summary>Spawns an existing object, made from a registered template, on all peers.</summary>
    public bool Spawn(GameObject obj, int ownerConnectionId = NetworkIdentity.NoOwner)
    {
        if (!IsActive || obj == null) return false;
        if (!Spawnables.Contains(obj.TemplateName))
        {
            Log.Error($"server: '{obj.Name}' cannot be spawned: its template '{obj.TemplateName}' is not registered as spawnable");
            return false;
        }
        var identity = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent<NetworkIdentity>();
        if (identity.NetId != 0) return true;
        return SpawnIdentity(identity, ownerConnectionId, sceneId: 0);
    }

    private bool SpawnIdentity(NetworkIdentity identity, int ownerConnectionId, uint sceneId)
    {
        var obj = identity.GameObject;
        if (ownerConnectionId != NetworkIdentity.NoOwner && !_connections.ContainsKey(ownerConnectionId))
        {
            Log.Warning($"server: '{obj.Name}' spawned without owner: connection {ownerConnectionId} does not exist");
            ownerConnectionId = NetworkIdentity.NoOwner;
        }
        identity.CollectBehaviours();
        if (identity.Behaviours.Count > 64)
        {
            Log.Error($"server: '{obj.Name}' has {identity.Behaviours.Count} networked components; at most 64 are allowed");
            return false;
        }
        identity.SceneId = sceneId;
        identity.NetId = _nextNetId++;
        identity.Server = this;
        identity.Client = LocalClient;
        identity.OwnerConnectionId = ownerConnectionId;
        _spawned[identity.NetId] = identity;
        OnSpawnedForInterest(identity);

        foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartServer(), "OnStartServer");
        if (!identity.ServerOnly && WriteSpawn(identity))
            foreach (var c in _connections.Values)
                if (c.IsReady && !c.IsLocal && Admit(c, identity)) Deliver(c, _message.Span, Channels.Reliable);
        OnViewpointSpawned(identity);
        if (LocalClient is not null) StartOnHostClient(identity);
        return true;
    }

    /// <summary>Spawns the networked objects that are part of a loaded scene (done for every scene loaded while the server runs).</summary>
    private void SpawnSceneObjects(Scene scene)
    {
        foreach (var (sceneId, identity) in NetworkIdentity.InScene(scene))
            SpawnIdentity(identity, NetworkIdentity.NoOwner, sceneId);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (IsActive) SpawnSceneObjects(scene);
    }

    /// <summary>Makes <paramref name="player"/> the player object of the connection (spawning it when needed), owned by it.</summary>
    public bool AddPlayerForConnection(int connectionId, GameObject player)
    {
        if (!_connections.TryGetValue(connectionId, out var connection) || player == null) return false;
        var identity = player.GetComponent<NetworkIdentity>() ?? player.AddComponent<NetworkIdentity>();
        var old = connection.PlayerObject;
        connection.PlayerObject = identity;
        connection.HasJoined = true;
        if (old is not null && old != identity)
        {
            // The old object stays the connection's, but no longer its player.
            old.IsPlayerObject = false;
            if (old.NetId != 0) SetOwner(old, old.OwnerConnectionId);
        }
        identity.IsPlayerObject = true;
        if (identity.NetId == 0) return Spawn(player, connectionId);
        SetOwner(identity, connectionId);
        return true;
    }

    /// <summary>Replaces the connection's player object; the old one stays spawned (destroy it separately).</summary>
    public bool ReplacePlayerForConnection(int connectionId, GameObject player) => AddPlayerForConnection(connectionId, player);

    /// <summary>Gives a spawned object to a connection (or to nobody with -1) and tells every client.</summary>
    public void SetOwner(NetworkIdentity identity, int connectionId)
    {
        if (identity == null || identity.NetId == 0 || identity.Server != this) return;
        if (connectionId != NetworkIdentity.NoOwner && !_connections.ContainsKey(connectionId)) return;
        var wasOwnedByHost = LocalClient is not null && identity.OwnerConnectionId == LocalClient.ConnectionId;
        var wasLocalPlayer = identity.IsLocalPlayer;
        // An object is the player of its owner only: a new owner does not inherit the old one's player.
        foreach (var c in _connections.Values)
            if (c.Id != connectionId && c.PlayerObject == identity) c.PlayerObject = null;
        identity.IsPlayerObject = _connections.TryGetValue(connectionId, out var newOwner) && newOwner.PlayerObject == identity;
        var oldOwner = identity.OwnerConnectionId;
        // A client that saw the object only as its owner keeps it until the next refresh decides.
        if (Interest.Enabled && _connections.TryGetValue(oldOwner, out var previous) && !previous.IsLocal && previous.IsReady && oldOwner != connectionId)
            previous.Visible[identity.NetId] = 0;
        identity.OwnerConnectionId = connectionId;
        if (!identity.ServerOnly)
        {
            _message.Reset();
            _message.WritePackedUInt32(NetMessageTypes.Owner);
            _message.WriteNetId(identity.NetId);
            _message.WritePackedInt32(connectionId);
            _message.WriteBool(identity.IsPlayerObject);
            foreach (var c in _connections.Values)
                if (c.IsReady && !c.IsLocal && c.Id != connectionId && Sees(c, identity)) Deliver(c, _message.Span, Channels.Reliable);
            if (newOwner is { IsReady: true, IsLocal: false })
            {
                // The new owner may not have heard of the object yet: then the spawn, which carries the owner, stands for the change.
                var known = !Interest.Enabled || float.IsPositiveInfinity(identity.InterestRadius) || newOwner.Visible.Remove(identity.NetId) || oldOwner == connectionId;
                if (known || WriteSpawn(identity)) Deliver(newOwner, _message.Span, Channels.Reliable);
            }
        }
        if (LocalClient is not null)
        {
            var ownedByHost = connectionId == LocalClient.ConnectionId;
            identity.IsLocalPlayer = ownedByHost && identity.IsPlayerObject;
            LocalClient.RunOwnershipCallbacks(identity, wasOwnedByHost, ownedByHost, wasLocalPlayer);
        }
    }

    /// <summary>Destroys a spawned object on all peers.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null) return;
        var identity = obj!.GetComponent<NetworkIdentity>();
        if (identity is not null && identity.Server == this && identity.NetId != 0) Unspawn(identity, notify: true);
        GameObject.Destroy(obj);
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity) => Unspawn(identity, notify: true);

    private void Unspawn(NetworkIdentity identity, bool notify)
    {
        var netId = identity.NetId;
        if (netId == 0 || !_spawned.Remove(netId)) return;
        if (notify && !identity.ServerOnly)
        {
            _message.Reset();
            _message.WritePackedUInt32(NetMessageTypes.Destroy);
            _message.WriteNetId(netId);
            // Clients loading a scene hear it too: they may keep the object in their persistent scene.
            foreach (var c in _connections.Values)
                if (!c.IsLocal && (!c.IsReady || Sees(c, identity))) Deliver(c, _message.Span, Channels.Reliable);
            foreach (var c in _connections.Values) c.Visible.Remove(netId);
        }
        foreach (var c in _connections.Values)
            if (c.PlayerObject == identity) c.PlayerObject = null;
        if (identity.Client is not null)
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopClient(), "OnStopClient");
        foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopServer(), "OnStopServer");
        identity.Reset();
    }

    private void StartOnHostClient(NetworkIdentity identity)
    {
        var local = LocalClient!;
        identity.IsLocalPlayer = identity.IsPlayerObject && identity.OwnerConnectionId == local.ConnectionId;
        local.RunStartCallbacks(identity);
    }

    /// <summary>Writes the spawn message of an object into the message writer; false when its state could not be written.</summary>
    private bool WriteSpawn(NetworkIdentity identity)
    {
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.Spawn);
        _message.WriteNetId(identity.NetId);
        _message.WritePackedInt32(identity.OwnerConnectionId);
        _message.WriteBool(identity.IsPlayerObject);
        _message.WritePackedUInt32(identity.SceneId);
        _message.WriteString(identity.SceneId == 0 ? identity.TemplateName : null);
        _message.WriteVector3(identity.Transform.Position);
        _message.WriteQuaternion(identity.Transform.Rotation);
        var behaviours = identity.Behaviours;
        _message.WritePackedUInt32((uint)behaviours.Count);
        foreach (var b in behaviours)
        {
            try { b.OnSerialize(_message, true); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"server: writing the state of {identity}");
                return false;
            }
        }
        if (!_message.Failed) return true;
        Log.Error($"server: spawn of {identity} not sent: {_message.FailReason}");
        return false;
    }

    private List<NetworkIdentity> SortedSpawned()
    {
        _scratch.Clear();
        _scratch.AddRange(_spawned.Values);
        _scratch.Sort(static (a, b) => a.NetId.CompareTo(b.NetId));
        return [.. _scratch];
    }

    // ---- scenes ----

    /// <summary>
    /// Switches the server to a scene at the end of this frame and asks every client to follow.
    /// Clients stop receiving objects until they report the scene loaded.
    /// </summary>
    public SceneLoad? ChangeScene(string sceneName)
    {
        if (!IsActive) return null;
        NetworkSceneName = sceneName;
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.SceneChange);
        _message.WriteString(sceneName);
        foreach (var c in _connections.Values)
        {
            if (c.IsLocal) continue;
            c.IsReady = false;
            c.Visible.Clear();
            Deliver(c, _message.Span, Channels.Reliable);
        }
        var load = World.Scenes.LoadScene(sceneName);
        if (LocalClient is not null) _connections[0].IsReady = false;
        load.Completed += done =>
        {
            if (done.Failed || !IsActive || NetworkSceneName != sceneName) return;
            SceneChanged?.Invoke(sceneName);
            if (LocalClient is not null) OnHostSceneLoaded(sceneName);
        };
        return load;
    }

    private void OnHostSceneLoaded(string sceneName)
    {
        if (!IsActive || NetworkSceneName != sceneName || !_connections.TryGetValue(0, out var local)) return;
        local.IsReady = true;
        LocalClient?.OnHostSceneLoaded(sceneName);
        ClientReady?.Invoke(0);
    }

    /// <summary>Whether the client has reported the current scene loaded.</summary>
    public bool IsReady(int connectionId) => _connections.TryGetValue(connectionId, out var c) && c.IsReady;

    // ---- receive ----

    private void Receive()
    {
        if (!IsActive) return;
        Transport?.Poll();
        LocalClient?.DeliverInbox();
        CloseConnectionsPastJoinDeadline();
    }

    /// <summary>A remote connection that has not got a player within the join deadline is closed, so it frees its slot.</summary>
    private void CloseConnectionsPastJoinDeadline()
    {
        var deadline = Options.JoinDeadlineSeconds;
        if (deadline <= 0) return;
        var now = World.Time.TimeAsDouble;
        foreach (var c in _connections.Values)
        {
            if (c.IsLocal || c.HasJoined || now - c.ConnectedAt < deadline) continue;
            _scratchConnections.Add(c.Id);
        }
        foreach (var id in _scratchConnections)
        {
            Log.Warning($"server: connection {id} did not join within {deadline:0.#} s");
            Disconnect(id, "did not join in time");
        }
        _scratchConnections.Clear();
    }

    private readonly List<int> _scratchConnections = [];

    /// <summary>
    /// Takes one request of <paramref name="kind"/> from the connection's budget. A request over
    /// the budget is refused: false, one log line, and a strike toward the disconnect of repeat
    /// offenders. The host's own client and requests outside a connection are never limited.
    /// </summary>
    public bool TakeRequest(int connectionId, RequestKind kind, string what)
    {
        if (!_connections.TryGetValue(connectionId, out var c) || c.IsLocal) return true;
        var budget = kind == RequestKind.Chat
            ? c.ChatBudget ??= new RequestBudget(Options.ChatLinesPerSecond, Options.ChatLineBurst)
            : c.SpawnBudget ??= new RequestBudget(Options.SpawnRequestsPerSecond, Options.SpawnRequestBurst);
        if (budget.TryTake(World.Time.TimeAsDouble)) return true;
        Refuse(connectionId, $"{what}: over the budget of {budget.PerSecond:0.#} a second");
        return false;
    }

    /// <summary>
    /// A request the game refused as forged or abusive: one log line naming the connection and a
    /// strike toward the disconnect of repeat offenders. The host's own client is never disconnected.
    /// </summary>
    public void Refuse(int connectionId, string what)
    {
        if (_connections.TryGetValue(connectionId, out var c)) Strike(c, what);
    }

    private void OnTransportConnected(int transportId)
    {
        if (_byTransport.ContainsKey(transportId)) return;
        var connection = new NetConnection(_nextConnectionId++, transportId, isLocal: false) { ConnectedAt = World.Time.TimeAsDouble };
        _connections[connection.Id] = connection;
        _byTransport[transportId] = connection;
        Log.Info($"server: {connection} connected");
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.Welcome);
        _message.WritePackedUInt32((uint)connection.Id);
        _message.WriteString(NetworkSceneName);
        Deliver(connection, _message.Span, Channels.Reliable);
        ClientConnected?.Invoke(connection.Id);
    }

    private void OnTransportDisconnected(int transportId, string reason)
    {
        if (!_byTransport.TryGetValue(transportId, out var connection)) return;
        Log.Info($"server: {connection} disconnected: {reason}");
        RemoveConnection(connection);
    }

    private void RemoveConnection(NetConnection connection)
    {
        if (!_connections.Remove(connection.Id)) return;
        _byTransport.Remove(connection.TransportId);
        connection.Outbox.Clear();
        foreach (var identity in SortedSpawned())
            if (identity.OwnerConnectionId == connection.Id) Destroy(identity.GameObject);
        ClientDisconnected?.Invoke(connection.Id);
    }

    private void OnTransportPayload(int transportId, ReadOnlySpan<byte> payload, int channel)
    {
        if (!_byTransport.TryGetValue(transportId, out var connection)) return;
        HandlePayload(connection, payload, channel);
    }

    /// <summary>Decodes one payload from a remote connection (the fuzz tests call it directly).</summary>
    internal void HandlePayload(int connectionId, ReadOnlySpan<byte> payload, int channel)
    {
        if (_connections.TryGetValue(connectionId, out var connection)) HandlePayload(connection, payload, channel);
    }

    internal void HandlePayload(NetConnection connection, ReadOnlySpan<byte> payload, int channel)
    {
        if (payload.Length > Options.MaxPayloadBytes)
        {
            Strike(connection, $"payload of {payload.Length} bytes is over the limit of {Options.MaxPayloadBytes}");
            return;
        }
        _reader.Load(payload);
        _currentChannel = channel;
        if (!Batches.Read(_reader, connection, _onMessage))
            Strike(connection, "broken message framing");
    }

    private int _currentChannel;

    private void OnMessage(NetConnection connection, uint type, NetworkReader reader)
    {
        if (!_connections.ContainsKey(connection.Id)) return; // disconnected by an earlier message of the batch
        if (reader.Failed)
        {
            Strike(connection, "truncated message type");
            return;
        }
        try
        {
            switch (type)
            {
                case NetMessageTypes.Ready:
                    OnReady(connection);
                    break;
                case NetMessageTypes.Command:
                    OnCommand(connection, reader);
                    break;
                default:
                    if (type <= ushort.MaxValue && _handlers.TryGetValue((ushort)type, out var handler))
                    {
                        handler(new NetMessage(connection.Id, (ushort)type, _currentChannel, reader));
                        if (reader.Failed) Strike(connection, $"{NetMessageTypes.NameOf(type)}: {reader.FailReason}");
                    }
                    else
                    {
                        Strike(connection, $"unknown message type {type}");
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"server: handling {NetMessageTypes.NameOf(type)} from {connection}");
        }
    }

    private void OnReady(NetConnection connection)
    {
        if (connection.IsReady) return;
        connection.IsReady = true;
        connection.HasJoined = true;
        // A late joiner hears only of what it can see; the refresh adds the rest as it comes near.
        connection.Visible.Clear();
        if (Interest.Enabled) SortIntoCells();
        foreach (var identity in SortedSpawned())
            if (!identity.ServerOnly && Admit(connection, identity) && WriteSpawn(identity)) Deliver(connection, _message.Span, Channels.Reliable);
        ClientReady?.Invoke(connection.Id);
    }

    private void OnCommand(NetConnection connection, NetworkReader reader)
    {
        var netId = reader.ReadNetId();
        var index = reader.ReadPackedUInt32();
        var method = reader.ReadPackedUInt32();
        if (reader.Failed)
        {
            Strike(connection, "truncated command header");
            return;
        }
        if (!_spawned.TryGetValue(netId, out var identity))
        {
            Log.Debug($"server: command for unknown net id {netId} from {connection} dropped");
            return;
        }
        if (index >= (uint)identity.Behaviours.Count || method > int.MaxValue)
        {
            Strike(connection, $"command for component {index} of {identity}, which does not exist");
            return;
        }
        var previous = CurrentCommandSender;
        CurrentCommandSender = connection.Id;
        RemoteCallResult result;
        try { result = identity.Behaviours[(int)index].ReceiveCommand((int)method, reader, connection.Id); }
        finally { CurrentCommandSender = previous; }
        switch (result)
        {
            case RemoteCallResult.UnknownMethod: Strike(connection, $"unknown command {method} on {identity}"); break;
            case RemoteCallResult.Malformed: Strike(connection, $"malformed command {method} on {identity}: {reader.FailReason ?? "bytes left over"}"); break;
            case RemoteCallResult.NotOwner: Strike(connection, $"command {method} on {identity}, which it does not own"); break;
            default: break;
        }
    }

    private void Strike(NetConnection connection, string reason)
    {
        connection.Strikes++;
        Log.Warning($"server: dropped from {connection}: {reason}");
        if (connection.Strikes >= Options.MaxStrikes && !connection.IsLocal)
            Disconnect(connection.Id, $"too many bad messages ({connection.Strikes})");
    }

    // ---- send ----

    internal void SendRpc(NetworkIdentity identity, int componentIndex, int method, NetworkWriter arguments, int channel, string name)
    {
        if (identity.ServerOnly || !WriteRemoteCall(identity, componentIndex, method, arguments, name)) return;
        channel = Batches.ClampChannel(channel);
        var unreliable = channel == Channels.Unreliable;
        foreach (var c in _connections.Values)
            if (c.IsReady && !c.IsLocal && Sees(c, identity) && (!unreliable || SendsUnreliableNow(c, identity))) Deliver(c, _message.Span, channel);
        if (unreliable) identity.UnreliableCalls++;
    }

    internal void SendTargetRpc(int connectionId, NetworkIdentity identity, int componentIndex, int method, NetworkWriter arguments, int channel, string name)
    {
        if (!_connections.TryGetValue(connectionId, out var connection) || connection.IsLocal)
        {
            Log.Warning($"server: {name} on {identity} not sent: connection {connectionId} does not exist");
            return;
        }
        if (!WriteRemoteCall(identity, componentIndex, method, arguments, name)) return;
        if (!connection.IsReady)
        {
            Log.Debug($"server: {name} on {identity} not sent: {connection} is loading a scene");
            return;
        }
        Deliver(connection, _message.Span, Batches.ClampChannel(channel));
    }

    private bool WriteRemoteCall(NetworkIdentity identity, int componentIndex, int method, NetworkWriter arguments, string name)
    {
        if (arguments.Failed)
        {
            Log.Error($"server: {name} on {identity} not sent: {arguments.FailReason}");
            return false;
        }
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.Rpc);
        _message.WriteNetId(identity.NetId);
        _message.WritePackedUInt32((uint)componentIndex);
        _message.WritePackedUInt32((uint)method);
        _message.WriteBytes(arguments.Span);
        return true;
    }

    /// <summary>Queues a message for one connection; the host's own connection gets it in its inbox.</summary>
    private void Deliver(NetConnection connection, ReadOnlySpan<byte> message, int channel)
    {
        if (connection.IsLocal)
        {
            LocalClient?.QueueLocal(message, channel);
            return;
        }
        var limit = Options.ReliableBatchBytes;
        if (channel == Channels.Unreliable)
        {
            // A frame's unreliable messages go out in as many datagrams as they need.
            limit = Transport?.MaxUnreliablePayload(connection.TransportId) ?? Channels.DefaultUnreliablePayloadBytes;
            if (!Outbox.FitsAlone(message.Length, limit))
            {
                WarnOversizedOnce(message.Length, limit);
                channel = Channels.Reliable;
                limit = Options.ReliableBatchBytes;
            }
        }
        if (connection.Outbox.WouldOverflow(channel, message.Length, limit)) FlushChannel(connection, channel);
        connection.Outbox.Append(channel, message);
    }

    private bool _warnedOversized;

    /// <summary>
    /// A message too big for one datagram would never arrive unreliably; the reliable channel
    /// splits what it carries, so it goes there. Said once: the same message tends to repeat.
    /// </summary>
    private void WarnOversizedOnce(int length, int limit)
    {
        if (_warnedOversized) return;
        _warnedOversized = true;
        Log.Warning($"server: unreliable message of {length} bytes does not fit the {limit}-byte datagram; sent on the reliable channel (said once)");
    }

    private void SendFrame()
    {
        if (!IsActive) return;
        var now = World.Time.TimeAsDouble;
        var interval = Options.SendRate > 0 ? 1.0 / Options.SendRate : 0;
        if (now - _lastSendTime >= interval - 1e-6)
        {
            _lastSendTime = _lastSendTime + interval > now - interval ? _lastSendTime + interval : now;
            RefreshInterest(now);
            SendDeltas();
        }
        foreach (var c in _connections.Values) FlushConnection(c);
        Transport?.Flush();
    }

    /// <summary>Sends every dirty object's delta to the ready remote clients, then clears the dirty bits.</summary>
    internal void SendDeltas()
    {
        foreach (var identity in _spawned.Values)
        {
            var behaviours = identity.Behaviours;
            if (identity.ServerOnly)
            {
                foreach (var b in behaviours) b.ClearDirty();
                continue;
            }
            ulong changed = 0;
            for (var i = 0; i < behaviours.Count; i++)
                if (behaviours[i].IsDirty) changed |= 1UL << i;
            if (changed == 0) continue;

            _state.Reset();
            _state.WritePackedUInt32(NetMessageTypes.Update);
            _state.WriteNetId(identity.NetId);
            _state.WritePackedUInt64(changed);
            var ok = true;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if ((changed & (1UL << i)) == 0) continue;
                try { behaviours[i].OnSerialize(_state, false); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"server: writing the delta of {identity}");
                    ok = false;
                }
                behaviours[i].ClearDirty();
            }
            if (_state.Failed)
            {
                Log.Error($"server: delta of {identity} not sent: {_state.FailReason}");
                ok = false;
            }
            if (!ok) continue;
            foreach (var c in _connections.Values)
                if (c.IsReady && !c.IsLocal && Sees(c, identity)) Deliver(c, _state.Span, Channels.Reliable);
        }
    }

    private void FlushConnection(NetConnection c)
    {
        if (c.IsLocal) return;
        FlushChannel(c, Channels.Reliable);
        FlushChannel(c, Channels.Unreliable);
    }

    private void FlushChannel(NetConnection c, int channel)
    {
        var batch = c.Outbox.Batch(channel);
        if (batch.Length == 0) return;
        Transport?.Send(c.TransportId, batch.Span, channel);
        batch.Reset();
    }

    private void Guard(NetworkBehaviour b, Action<NetworkBehaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, $"{what} of {b.GetType().Name} on '{b.GameObject.Name}'"); }
    }
}

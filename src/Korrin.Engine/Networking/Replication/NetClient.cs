/*
 * Keeps one world's networked objects in step with a server. Each frame starts by polling the
 * transport; a payload is split into messages, and OnMessage routes each by type to the built-in
 * handlers or to registered ones. Outgoing messages pass through Deliver into per-channel batches,
 * which leave after the late update. A connection goes through Connect, the welcome, the scene
 * load and Ready, and Cleanup undoes it all. A host's own client has no transport: it uses the
 * server's object table and trades messages through two local queues that DeliverInbox empties.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// The client end of replication in one world: it instantiates the objects the server
/// spawns (by template name), applies their state and deltas, runs remote calls, sends
/// commands and custom messages, and follows the server's scene changes. A host's own
/// client (<see cref="NetServer.StartHost"/>) shares the server's objects instead.
/// When the connection is lost every networked object it created is destroyed.
/// The client owns its transport and disposes it.
/// </summary>
public sealed class NetClient : INetworkObjectLookup, IDisposable
{
    /// <summary>
    /// Keyed by net id; an object enters only after its spawn state was read in full. Stays empty
    /// on a host, where lookups go to the server's table.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> _spawned = [];
    /// <summary>
    /// Net ids of objects destroyed on this client before the server said so. Late messages for
    /// them are dropped without a log line; the server's destroy, or a new spawn with the id, takes
    /// the entry out.
    /// </summary>
    private readonly HashSet<uint> _destroyedLocally = [];
    /// <summary>
    /// Switched-off scene objects waiting for their spawn message, by scene id. A spawn takes its
    /// object out.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> _sceneObjects = [];
    private readonly Dictionary<ushort, NetMessageHandler> _handlers = [];
    /// <summary>
    /// Reloaded for every payload, so a handler must read what it needs before it returns and must
    /// not keep the reader.
    /// </summary>
    private readonly NetworkReader _reader;
    /// <summary>
    /// Scratch space for one outgoing message at a time. Each send resets it, so its span is good
    /// only until the next one.
    /// </summary>
    private readonly NetworkWriter _message = new(256);
    private readonly Outbox _outbox = new();
    /// <summary>
    /// Kept as a field so that reading a payload does not allocate a new delegate.
    /// </summary>
    private readonly Batches.MessageCallback<int> _onMessage;
    private readonly NetServer? _host;
    /// <summary>
    /// The host's local link, one queue for each direction: every message is preceded by its packed
    /// length, the form HandlePayload expects.
    /// </summary>
    private readonly NetworkWriter _toClient = new(256);
    private readonly NetworkWriter _toServer = new(256);
    /// <summary>
    /// The world's frame events are subscribed once and outlive Cleanup; Dispose removes them. The
    /// transport events come and go with the connection.
    /// </summary>
    private bool _hooked;
    private bool _connecting;
    /// <summary>
    /// True while the transport's Poll is on the stack, when its events may call back into this
    /// client.
    /// </summary>
    private bool _polling;
    private bool _disposed;
    /// <summary>
    /// The channel of the payload being read, handed on to registered handlers inside NetMessage.
    /// </summary>
    private int _currentChannel;

    public NetClient(World world, IClientTransport transport, NetOptions? options = null)
    {
        World = world;
        Transport = transport;
        Options = options ?? new NetOptions();
        _reader = new NetworkReader(1024) { Objects = this, MaxStringBytes = Options.MaxStringBytes };
        _message.MaxStringBytes = Options.MaxStringBytes;
        _onMessage = OnMessage;
    }

    /// <summary>The host's own client: connection 0 of <paramref name="host"/>, in the same world.</summary>
    internal NetClient(NetServer host)
    {
        // A host's client starts out as connection 0 and ready, so it exchanges no welcome or
        // Ready message with its server.
        _host = host;
        World = host.World;
        Options = host.Options;
        Spawnables = host.Spawnables;
        _reader = new NetworkReader(256) { Objects = this, MaxStringBytes = Options.MaxStringBytes };
        _onMessage = OnMessage;
        ConnectionId = 0;
        IsReady = true;
    }

    public World World { get; }
    public IClientTransport? Transport { get; }
    public NetOptions Options { get; }
    private Log Log => World.Log;

    /// <summary>The host's own client.</summary>
    public bool IsHost => _host is not null;

    /// <summary>Connected and welcomed by the server (a host's client: while the server runs).</summary>
    public bool IsActive => _host?.IsActive ?? ConnectionId >= 0;

    /// <summary>The connection id the server gave this client; -1 before the welcome.</summary>
    public int ConnectionId { get; private set; } = -1;

    /// <summary>The client has the server's scene loaded and receives objects.</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// A spawn naming a template that is not in here is refused, so fill it before connecting. On a
    /// host it is the server's own instance.
    /// </summary>
    public SpawnableTemplates Spawnables { get; set; } = new();

    /// <summary>The object this client plays with, when the server has given it one.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _host?.Spawned ?? _spawned;

    /// <summary>The server welcomed this client.</summary>
    public event Action? Connected;

    /// <summary>The connection ended (or could not be made); the client's networked objects are destroyed.</summary>
    public event Action<string>? Disconnected;

    /// <summary>The server asked for a scene; raised before it loads.</summary>
    public event Action<string>? SceneChanging;

    /// <summary>This client has the server's scene loaded and has told the server.</summary>
    public event Action<string?>? SceneReady;

    public NetworkIdentity? FindIdentity(uint netId) =>
        _host is not null ? _host.FindIdentity(netId) : _spawned.GetValueOrDefault(netId);

    // ---- connect and disconnect ----

    /// <summary>
    /// Starts connecting; <see cref="Connected"/> follows the server's welcome. A client
    /// connects once: to join again, make a new client with a new transport.
    /// </summary>
    public bool Connect()
    {
        if (_host is not null || Transport is null) return false;
        // A second call while connecting or connected changes nothing and reports success, so the
        // events are not subscribed twice.
        if (_connecting || IsActive) return true;
        Transport.Connected += OnTransportConnected;
        Transport.Disconnected += OnTransportDisconnected;
        Transport.PayloadReceived += OnTransportPayload;
        if (!_hooked)
        {
            World.BeforeFrame += Receive;
            World.AfterLateUpdate += SendFrame;
            _hooked = true;
        }
        // Set before the transport starts, so that a failure during the call counts as a lost
        // connection and Cleanup raises Disconnected.
        _connecting = true;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        // Scenes that are already loaded raise no SceneLoaded for this client, so their networked
        // objects are switched off here.
        foreach (var scene in World.Scenes.AllScenes().ToArray()) PrepareSceneObjects(scene);
        if (!Transport.Connect())
        {
            Log.Error("client: the transport could not start connecting");
            // The caller gets both the false result and the Disconnected event.
            Cleanup("could not connect");
            return false;
        }
        World.SetService(this);
        return true;
    }

    /// <summary>Leaves the server; the networked objects are destroyed.</summary>
    public void Disconnect()
    {
        if (_host is not null) return;
        if (!_connecting && !IsActive) return;
        // Hands over what was queued this frame while the transport is still open; Cleanup clears
        // the outbox.
        FlushOutbox();
        Transport?.Disconnect();
        Cleanup("disconnected by this client");
    }

    /// <summary>Leaves the server and disposes the transport (after the poll when called from an event of it).</summary>
    public void Dispose()
    {
        Disconnect();
        if (_hooked)
        {
            World.BeforeFrame -= Receive;
            World.AfterLateUpdate -= SendFrame;
            _hooked = false;
        }
        // Tells Receive to dispose the transport when this call came from inside its poll.
        _disposed = true;
        if (!_polling) Transport?.Dispose();
    }

    /// <summary>
    /// IsActive stays false here: only the welcome brings the connection id that makes the client
    /// active.
    /// </summary>
    private void OnTransportConnected() => Log.Info("client: connected, waiting for the server's welcome");

    private void OnTransportDisconnected(string reason)
    {
        Log.Info($"client: connection lost: {reason}");
        Cleanup(reason);
    }

    /// <summary>
    /// Returns the client to its unconnected state, whichever side ended the connection. A repeated
    /// call finds no connection and no objects, and raises no second event.
    /// </summary>
    private void Cleanup(string reason)
    {
        // Must be read before the fields below are cleared. It keeps Disconnected to one call when
        // the transport raises its own event during Disconnect.
        var wasActive = _connecting || IsActive;
        if (Transport is not null)
        {
            Transport.Connected -= OnTransportConnected;
            Transport.Disconnected -= OnTransportDisconnected;
            Transport.PayloadReceived -= OnTransportPayload;
        }
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        _sceneObjects.Clear();
        _connecting = false;
        ConnectionId = -1;
        IsReady = false;
        LocalPlayer = null;
        _outbox.Clear();
        // Works on a copy, because a stop callback is game code that may destroy another object,
        // which changes the table through OnIdentityDestroyed. ConnectionId is already -1 by now,
        // so a Send from such a callback returns false.
        foreach (var identity in _spawned.Values.ToArray())
        {
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopClient(), "OnStopClient");
            // Comes after the stop callbacks, which still need the identity as it was.
            identity.Reset();
            GameObject.Destroy(identity.GameObject);
        }
        _spawned.Clear();
        _destroyedLocally.Clear();
        // Another client may have been registered in this world since; that one is left in place.
        if (World.GetService<NetClient>() == this) World.RemoveService<NetClient>();
        // Raised last, so a handler sees an inactive client with no objects.
        if (wasActive) Disconnected?.Invoke(reason);
    }

    /// <summary>
    /// The objects belong to the server, so nothing is destroyed here; only the local player is
    /// forgotten and the event raised.
    /// </summary>
    internal void OnHostStopped()
    {
        LocalPlayer = null;
        Disconnected?.Invoke("server stopped");
    }

    // ---- custom messages ----

    /// <summary>Handles messages of a type of the game's own (48 and up) from the server.</summary>
    public void RegisterHandler(ushort type, NetMessageHandler handler)
    {
        // Lower numbers are kept for the engine. Registering a type again replaces its handler.
        if (type < NetMessageTypes.FirstCustom) throw new ArgumentOutOfRangeException(nameof(type), $"message types below {NetMessageTypes.FirstCustom} are reserved");
        _handlers[type] = handler;
    }

    /// <summary>
    /// Skips the range check so the engine can handle reserved types. The types OnMessage handles
    /// itself do not reach these handlers on a remote client.
    /// </summary>
    internal void RegisterInternalHandler(ushort type, NetMessageHandler handler) => _handlers[type] = handler;

    public void UnregisterHandler(ushort type) => _handlers.Remove(type);

    /// <summary>Sends a message to the server; false when not connected.</summary>
    public bool Send(ushort type, ReadOnlySpan<byte> body = default, int channel = Channels.Reliable)
    {
        // A message sent before the welcome is refused, not kept for later.
        if (!IsActive) return false;
        _message.Reset();
        // The type goes first as a packed number and the body follows raw, without a length of its
        // own.
        _message.WritePackedUInt32(type);
        _message.WriteBytes(body);
        Deliver(_message.Span, Batches.ClampChannel(channel));
        return true;
    }

    public bool Send(ushort type, NetworkWriter body, int channel = Channels.Reliable) => Send(type, body.Span, channel);

    // ---- readiness ----

    /// <summary>Tells the server this client has its scene loaded (done on its own after a welcome or scene change).</summary>
    public void Ready()
    {
        // IsReady lets one Ready through per scene; FollowScene clears it when the server names
        // the next one.
        if (!IsActive || IsReady || _host is not null) return;
        IsReady = true;
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.Ready);
        Deliver(_message.Span, Channels.Reliable);
        SceneReady?.Invoke(World.Scenes.ActiveScene.Name);
    }

    internal void OnHostSceneLoaded(string sceneName) => SceneReady?.Invoke(sceneName);

    /// <summary>
    /// Brings this client to the scene the server named and then reports ready, at once or when the
    /// load completes.
    /// </summary>
    private void FollowScene(string? sceneName)
    {
        // Cleared first, since Ready does nothing while it is set.
        IsReady = false;
        // With no scene named, or with that scene already active, there is nothing to load. The
        // names are compared case-sensitively.
        if (sceneName is null || World.Scenes.ActiveScene.Name == sceneName)
        {
            Ready();
            return;
        }
        SceneChanging?.Invoke(sceneName);
        var load = World.Scenes.LoadScene(sceneName);
        // Remembered because the load may finish after the connection has ended.
        var connection = ConnectionId;
        load.Completed += done =>
        {
            // Cleanup sets ConnectionId to -1, so a load that outlives its connection does not
            // announce readiness.
            if (ConnectionId != connection || !IsActive) return;
            if (done.Failed) Log.Error($"client: the server's scene '{sceneName}' did not load; objects will not arrive");
            else Ready();
        };
    }

    // ---- scene objects: switched off until the server spawns them ----

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => PrepareSceneObjects(scene);

    private void PrepareSceneObjects(Scene scene)
    {
        foreach (var (sceneId, identity) in NetworkIdentity.InScene(scene))
        {
            // Saved before switching off, so that the spawn can restore it: an object placed
            // inactive in the scene stays inactive once spawned.
            identity.SceneActiveSelf = identity.GameObject.ActiveSelf;
            identity.GameObject.SetActive(false);
            _sceneObjects[sceneId] = identity;
        }
    }

    // ---- receive ----

    private void Receive()
    {
        _polling = true;
        try { Transport?.Poll(); }
        finally { _polling = false; }
        // Reached after a Dispose called during the poll too: the transport is disposed only now
        // that it has left its own code.
        if (_disposed) Transport?.Dispose();
    }

    private void OnTransportPayload(int connectionId, ReadOnlySpan<byte> payload, int channel) => HandlePayload(payload, channel);

    /// <summary>
    /// Entry point for the transport's payloads and for the host's local queue. One payload can
    /// carry many messages.
    /// </summary>
    internal void HandlePayload(ReadOnlySpan<byte> payload, int channel)
    {
        // A payload of exactly the limit passes; a longer one is dropped whole, with every message
        // in it.
        if (payload.Length > Options.MaxPayloadBytes)
        {
            Log.Warning($"client: payload of {payload.Length} bytes from the server is over the limit; dropped");
            return;
        }
        _reader.Load(payload);
        _currentChannel = channel;
        if (!Batches.Read(_reader, 0, _onMessage))
            Log.Warning("client: payload from the server with broken framing; the rest dropped");
    }

    private void OnMessage(int _, uint type, NetworkReader reader)
    {
        if (reader.Failed)
        {
            Log.Warning("client: truncated message type from the server");
            return;
        }
        // Nothing but a welcome counts before the client is active. This also skips what is left
        // of a batch, bar a welcome, after one of its messages has led to a disconnect.
        if (!IsActive && type != NetMessageTypes.Welcome) return;
        try
        {
            switch (type)
            {
                // The host's client shares the server's objects, so for it these built-in types
                // fall through to the registered handlers.
                case NetMessageTypes.Welcome when _host is null: OnWelcome(reader); break;
                case NetMessageTypes.SceneChange when _host is null: OnSceneChange(reader); break;
                case NetMessageTypes.Spawn when _host is null: OnSpawn(reader); break;
                case NetMessageTypes.Destroy when _host is null: OnDestroyMessage(reader); break;
                case NetMessageTypes.Update when _host is null: OnUpdate(reader); break;
                case NetMessageTypes.Rpc when _host is null: OnRpc(reader); break;
                case NetMessageTypes.Owner when _host is null: OnOwner(reader); break;
                default:
                    // The range is checked before the cast, which would wrap: 65584 would
                    // otherwise become 48 and reach a game handler.
                    if (type <= ushort.MaxValue && _handlers.TryGetValue((ushort)type, out var handler))
                    {
                        handler(new NetMessage(0, (ushort)type, _currentChannel, reader));
                        if (reader.Failed) Log.Warning($"client: {NetMessageTypes.NameOf(type)} from the server: {reader.FailReason}");
                    }
                    else
                    {
                        Log.Warning($"client: unknown message type {type} from the server dropped");
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            // An exception costs only the message that caused it; control returns to the batch
            // reader, which can go on.
            Log.Exception(ex, $"client: handling {NetMessageTypes.NameOf(type)}");
        }
    }

    /// <summary>
    /// True, with a warning, unless the message was read exactly to its end. Leftover bytes count
    /// as malformed too, so call it only after the last field.
    /// </summary>
    private bool Bad(NetworkReader reader, string what)
    {
        if (reader.EndOfMessage) return false;
        Log.Warning($"client: malformed {what} from the server dropped: {reader.FailReason ?? "bytes left over"}");
        return true;
    }

    private void OnWelcome(NetworkReader reader)
    {
        var id = reader.ReadPackedUInt32();
        var scene = reader.ReadString();
        // The id must fit an int, because negative values mean not connected. A second welcome is
        // ignored while the first still holds.
        if (Bad(reader, "welcome") || id > int.MaxValue || ConnectionId >= 0) return;
        ConnectionId = (int)id;
        _connecting = false;
        Log.Info($"client: welcomed as connection {id}");
        // Raised before the scene is followed, so handlers registered here are in place before the
        // server hears Ready.
        Connected?.Invoke();
        FollowScene(scene);
    }

    private void OnSceneChange(NetworkReader reader)
    {
        var scene = reader.ReadString();
        if (Bad(reader, "scene change") || string.IsNullOrEmpty(scene)) return;
        Log.Info($"client: the server switches to scene '{scene}'");
        FollowScene(scene);
    }

    private void OnSpawn(NetworkReader reader)
    {
        // The reads must keep the order in which the server writes the fields.
        var netId = reader.ReadNetId();
        var owner = reader.ReadPackedInt32();
        var isPlayer = reader.ReadBool();
        var sceneId = reader.ReadPackedUInt32();
        var template = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var count = reader.ReadPackedUInt32();
        // Tests Failed and not Bad, because the component states still follow and the message is
        // rightly not at its end.
        if (reader.Failed || netId == 0)
        {
            Log.Warning($"client: malformed spawn from the server dropped: {reader.FailReason ?? "net id 0"}");
            return;
        }

        // Only the component states are applied to a known object; it is not created again and no
        // start callbacks run.
        if (_spawned.TryGetValue(netId, out var existing))
        {
            // Sent again after a scene change for an object that lived through it.
            if (!ReadStates(existing, reader, count, "spawn")) return;
            return;
        }
        NetworkIdentity identity;
        GameObject obj;
        if (sceneId != 0)
        {
            // Taking the object out of the table lets it be spawned once per preparation. It may
            // also have been destroyed while it waited.
            if (!_sceneObjects.Remove(sceneId, out var waiting) || waiting.IsDestroyed)
            {
                Log.Warning($"client: spawn of scene object {sceneId:X} refused: this client's scene has no such object");
                return;
            }
            identity = waiting;
            obj = identity.GameObject;
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
        }
        else
        {
            // The server can create only templates registered on this client.
            if (!Spawnables.Contains(template))
            {
                Log.Warning($"client: spawn of template '{template}' refused: it is not registered as spawnable");
                return;
            }
            var made = World.Templates.Instantiate(template!, position, rotation);
            if (made is null) return;
            obj = made;
            // A template without a NetworkIdentity gets one here.
            identity = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent<NetworkIdentity>();
        }
        // Must come before ReadStates, which checks the message's component count against this
        // list.
        identity.CollectBehaviours();
        identity.NetId = netId;
        identity.OwnerConnectionId = owner;
        identity.Client = this;
        // Both conditions are needed: a player object owned by connection 3 is not the local
        // player on connection 5.
        identity.IsLocalPlayer = isPlayer && owner == ConnectionId;
        identity.SceneId = sceneId;
        if (!ReadStates(identity, reader, count, "spawn"))
        {
            // The object was never entered in the table, so undoing the spawn takes only a reset
            // and a destroy.
            identity.Reset();
            GameObject.Destroy(obj);
            return;
        }
        // Entered before the start callbacks, so that they can already find the object by its net
        // id.
        _spawned[netId] = identity;
        // A scene object wakes only after its state is in place, so code run by the activation
        // sees the server's values.
        if (sceneId != 0) obj.SetActive(identity.SceneActiveSelf);
        _destroyedLocally.Remove(netId);
        RunStartCallbacks(identity);
    }

    private bool ReadStates(NetworkIdentity identity, NetworkReader reader, uint count, string what)
    {
        var behaviours = identity.Behaviours;
        // The states follow one another with no component index, so a different count would give
        // components the wrong bytes.
        if (count != behaviours.Count)
        {
            Log.Warning($"client: {what} of {identity} carries {count} components, the object has {behaviours.Count}; dropped");
            return false;
        }
        foreach (var b in behaviours)
        {
            // True marks a full initial state; OnUpdate passes false for a delta.
            b.OnDeserialize(reader, true);
            if (reader.Failed) break;
        }
        return !Bad(reader, $"{what} of {identity}");
    }

    /// <summary>
    /// Each stage runs on every component before the next begins: client, then authority, then
    /// local player. LocalPlayer is set first, so all of them can read it.
    /// </summary>
    internal void RunStartCallbacks(NetworkIdentity identity)
    {
        if (identity.IsLocalPlayer) LocalPlayer = identity;
        foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartClient(), "OnStartClient");
        if (identity.IsOwned)
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartAuthority(), "OnStartAuthority");
        if (identity.IsLocalPlayer)
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartLocalPlayer(), "OnStartLocalPlayer");
    }

    /// <summary>
    /// Runs callbacks only for what changed: gaining authority while already owning the object
    /// calls nothing. The identity must already hold its new owner and player flag.
    /// </summary>
    internal void RunOwnershipCallbacks(NetworkIdentity identity, bool wasOwned, bool isOwned, bool wasLocalPlayer)
    {
        if (wasOwned && !isOwned)
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopAuthority(), "OnStopAuthority");
        if (!wasOwned && isOwned)
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartAuthority(), "OnStartAuthority");
        if (identity.IsLocalPlayer && !wasLocalPlayer)
        {
            LocalPlayer = identity;
            foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStartLocalPlayer(), "OnStartLocalPlayer");
        }
        else if (!identity.IsLocalPlayer && LocalPlayer == identity)
        {
            // Reached only if this object was still the local player; one that has since taken its
            // place is kept.
            LocalPlayer = null;
        }
    }

    private void OnDestroyMessage(NetworkReader reader)
    {
        var netId = reader.ReadNetId();
        if (Bad(reader, "destroy")) return;
        // Removed before the callbacks and the destruction, so OnIdentityDestroyed finds no entry
        // and does not run the stop callbacks again.
        if (!_spawned.Remove(netId, out var identity))
        {
            // If the object was destroyed here earlier, this message is expected and only clears
            // the note of it.
            if (!_destroyedLocally.Remove(netId)) Log.Debug($"client: destroy of unknown net id {netId} ignored");
            return;
        }
        foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopClient(), "OnStopClient");
        if (LocalPlayer == identity) LocalPlayer = null;
        identity.Reset();
        GameObject.Destroy(identity.GameObject);
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (_host is not null) return;
        // An id no longer in the table was removed by the server's destroy message, which has done
        // the rest already.
        if (!_spawned.Remove(identity.NetId)) return;
        _destroyedLocally.Add(identity.NetId);
        if (LocalPlayer == identity) LocalPlayer = null;
        foreach (var b in identity.Behaviours) Guard(b, static x => x.OnStopClient(), "OnStopClient");
    }

    /// <summary>
    /// Looks up the target of a message. Null means drop it, with a debug line unless the object
    /// was destroyed on this client.
    /// </summary>
    private NetworkIdentity? Known(uint netId, string what)
    {
        if (_spawned.TryGetValue(netId, out var identity)) return identity;
        if (!_destroyedLocally.Contains(netId)) Log.Debug($"client: {what} for unknown net id {netId} dropped");
        return null;
    }

    private void OnUpdate(NetworkReader reader)
    {
        var netId = reader.ReadNetId();
        // Bit i stands for component i, and the states follow in rising order of the bits.
        var mask = reader.ReadPackedUInt64();
        if (reader.Failed)
        {
            Bad(reader, "update");
            return;
        }
        var identity = Known(netId, "update");
        if (identity is null) return;
        var behaviours = identity.Behaviours;
        // Ends once no higher bit is set: mask 5 reads component 0, skips 1, reads 2 and stops at
        // 3. The bound of 64 is needed because C# takes shift counts of a ulong modulo 64, so a
        // shift by 64 would give the mask back.
        for (var i = 0; i < 64 && mask >> i != 0; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            if (i >= behaviours.Count)
            {
                // Without the component its bytes cannot be interpreted, so the rest of the
                // message is given up; components read earlier keep their new state.
                Log.Warning($"client: update for component {i} of {identity}, which does not exist; dropped");
                return;
            }
            behaviours[i].OnDeserialize(reader, false);
            if (reader.Failed) break;
        }
        Bad(reader, $"update of {identity}");
    }

    private void OnRpc(NetworkReader reader)
    {
        var netId = reader.ReadNetId();
        var index = reader.ReadPackedUInt32();
        var method = reader.ReadPackedUInt32();
        if (reader.Failed)
        {
            Bad(reader, "remote call");
            return;
        }
        var identity = Known(netId, "remote call");
        if (identity is null) return;
        // Rejects values that would be out of range for the list or turn negative in the cast to
        // int below.
        if (index >= (uint)identity.Behaviours.Count || method > int.MaxValue)
        {
            Log.Warning($"client: remote call for component {index} of {identity}, which does not exist; dropped");
            return;
        }
        // The arguments are still unread; the component's ReceiveRpc takes them from the same
        // reader.
        var result = identity.Behaviours[(int)index].ReceiveRpc((int)method, reader);
        if (result != RemoteCallResult.Done)
            Log.Warning($"client: remote call {method} on {identity} dropped: {result} {reader.FailReason}");
    }

    private void OnOwner(NetworkReader reader)
    {
        var netId = reader.ReadNetId();
        var owner = reader.ReadPackedInt32();
        var isPlayer = reader.ReadBool();
        if (Bad(reader, "owner change")) return;
        var identity = Known(netId, "owner change");
        if (identity is null) return;
        // Both old values are read before the fields change, since the callbacks depend on the
        // difference.
        var wasOwned = identity.IsOwned;
        var wasLocalPlayer = identity.IsLocalPlayer;
        identity.OwnerConnectionId = owner;
        identity.IsLocalPlayer = isPlayer && owner == ConnectionId;
        RunOwnershipCallbacks(identity, wasOwned, identity.IsOwned, wasLocalPlayer);
    }

    // ---- send ----

    internal void SendRemoteCall(ushort type, uint netId, int componentIndex, int method, NetworkWriter arguments, int channel, string name)
    {
        // A writer that failed holds incomplete arguments, so the call is not sent at all.
        if (arguments.Failed)
        {
            Log.Error($"client: {name} not sent: {arguments.FailReason}");
            return;
        }
        _message.Reset();
        _message.WritePackedUInt32(type);
        // Net id, component index and method number come in the same order as OnRpc reads them,
        // with the arguments last.
        _message.WriteNetId(netId);
        _message.WritePackedUInt32((uint)componentIndex);
        _message.WritePackedUInt32((uint)method);
        _message.WriteBytes(arguments.Span);
        Deliver(_message.Span, Batches.ClampChannel(channel));
    }

    /// <summary>
    /// Queues one finished message: on a host into the local queue, otherwise into the outbox batch
    /// of its channel.
    /// </summary>
    private void Deliver(ReadOnlySpan<byte> message, int channel)
    {
        if (_host is not null)
        {
            // The channel is not recorded: the local link is a single ordered queue and everything
            // in it is handled as reliable.
            _toServer.WritePackedUInt32((uint)message.Length);
            _toServer.WriteBytes(message);
            return;
        }
        var limit = Options.ReliableBatchBytes;
        if (channel == Channels.Unreliable)
        {
            // A frame's unreliable messages go out in as many datagrams as they need.
            limit = Transport?.MaxUnreliablePayload ?? Channels.DefaultUnreliablePayloadBytes;
            if (!Outbox.FitsAlone(message.Length, limit))
            {
                WarnOversizedOnce(message.Length, limit);
                channel = Channels.Reliable;
                limit = Options.ReliableBatchBytes;
            }
        }
        // Sends the batch early when the message would push it over the limit: with a limit of
        // 1200 and 1100 bytes queued, a message of 200 lets the 1100 go first and starts a new
        // batch.
        if (_outbox.WouldOverflow(channel, message.Length, limit)) FlushChannel(channel);
        _outbox.Append(channel, message);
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
        Log.Warning($"client: unreliable message of {length} bytes does not fit the {limit}-byte datagram; sent on the reliable channel (said once)");
    }

    private void SendFrame()
    {
        // Connecting counts too, so the transport is flushed even before the welcome arrives.
        if (!IsActive && !_connecting) return;
        FlushOutbox();
        Transport?.Flush();
    }

    private void FlushOutbox()
    {
        FlushChannel(Channels.Reliable);
        FlushChannel(Channels.Unreliable);
    }

    private void FlushChannel(int channel)
    {
        var batch = _outbox.Batch(channel);
        if (batch.Length == 0) return;
        Transport?.Send(batch.Span, channel);
        // The batch is reused as soon as Send returns, so the span is valid for the transport only
        // during that call.
        batch.Reset();
    }

    // ---- the host's local link: messages between the server and its own client ----

    internal void QueueLocal(ReadOnlySpan<byte> message, int channel)
    {
        _toClient.WritePackedUInt32((uint)message.Length);
        _toClient.WriteBytes(message);
    }

    /// <summary>Runs the messages queued between the host's server and its own client since the last frame.</summary>
    internal void DeliverInbox()
    {
        if (_host is null) return;
        if (_toServer.Length > 0)
        {
            // Copied and reset before handling, because the handlers may queue new messages into
            // the same writer. The server's queue goes first, so its answers reach the client in
            // this same call, while what the client then sends waits for the next.
            var bytes = _toServer.Span.ToArray();
            _toServer.Reset();
            _host.HandlePayload(0, bytes, Channels.Reliable);
        }
        if (_toClient.Length > 0)
        {
            var bytes = _toClient.Span.ToArray();
            _toClient.Reset();
            HandlePayload(bytes, Channels.Reliable);
        }
    }

    /// <summary>
    /// Runs one callback of game code and logs what it throws, so one failing component does not
    /// keep the others from theirs.
    /// </summary>
    private void Guard(NetworkBehaviour b, Action<NetworkBehaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, $"{what} of {b.GetType().Name} on '{b.GameObject.Name}'"); }
    }
}

using Korrin.Engine.Components;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// The session component: hosts, serves or joins a game with the settings of its object,
/// owns the <see cref="NetServer"/> and <see cref="NetClient"/> of its world and turns their
/// events into overridable notifications. Transports come from the world's
/// <see cref="ITransportFactory"/> service (UDP when none is registered).
/// When a connection has the server's scene loaded and has no player object yet,
/// <see cref="OnServerAddPlayer"/> runs; by default it creates <see cref="PlayerTemplate"/>.
/// It is also the world's <see cref="INetworkCounters"/>: the bytes on the wire of every
/// session it ran, for the performance overlay.
/// </summary>
public class NetworkManager : Component, INetworkCounters
{
    // ---- settings (content files set them) ----

    public string NetworkAddress = "127.0.0.1";
    public int NetworkPort = 7777;
    public int MaxConnections = 4;
    public string MatchName = "default";
    public int MatchSize = 4;
    public string ConnectionKey = "korrin";
    public float SendRate = 30f;

    /// <summary>Each client hears only of the objects near it (see <see cref="InterestOptions"/>); false sends everything to everyone.</summary>
    public bool InterestManagement;

    /// <summary>The kinds of objects interest management limits, by template-name prefix, with their radii.</summary>
    public InterestKind[] InterestKinds = [];

    /// <summary>The object each connection plays with; none means no automatic player.</summary>
    public TemplateRef? PlayerTemplate;

    /// <summary>Templates that may be spawned over the network (the game adds more through <see cref="Spawnables"/>).</summary>
    public TemplateRef[] SpawnList = [];

    public SpawnableTemplates Spawnables { get; } = new();

    public NetServer? Server { get; private set; }
    public NetClient? Client { get; private set; }

    public bool IsServerActive => Server is { IsActive: true };
    public bool IsClientActive => Client is { IsActive: true };
    public bool IsNetworkActive => IsServerActive || Client is not null;

    // Bytes of the sessions already stopped, so the totals never go back when a session ends.
    private long _stoppedBytesReceived, _stoppedBytesSent;

    public long TotalBytesReceived => _stoppedBytesReceived + LiveCounters(c => c.WireBytesReceived);
    public long TotalBytesSent => _stoppedBytesSent + LiveCounters(c => c.WireBytesSent);

    // The server's transport counts every remote connection; a client counts its own transport.
    // A host's own client runs in process and sends nothing on the wire.
    private long LiveCounters(Func<TrafficCounters, long> bytes) =>
        (Server?.Transport is { } server ? bytes(server.Counters) : 0)
        + (Client is { IsHost: false, Transport: { } client } ? bytes(client.Counters) : 0);

    private void KeepStoppedBytes(TrafficCounters? counters)
    {
        if (counters is null) return;
        _stoppedBytesReceived += counters.WireBytesReceived;
        _stoppedBytesSent += counters.WireBytesSent;
    }

    protected internal override void Awake()
    {
        World.SetService<INetworkCounters>(this);
        foreach (var t in SpawnList) Spawnables.Add(t?.Name);
        if (PlayerTemplate is not null) Spawnables.Add(PlayerTemplate.Name);
    }

    private ITransportFactory Transports => World.GetService<ITransportFactory>() ?? new UdpTransportFactory(ConnectionKey, Log);

    private NetOptions NewOptions()
    {
        var options = new NetOptions { SendRate = SendRate };
        options.Interest.Enabled = InterestManagement;
        options.Interest.Kinds.AddRange(InterestKinds);
        options.Interest.AlwaysSees = AlwaysSees;
        return options;
    }

    /// <summary>Interest management's rule for viewpoints seen at any distance (the game's team mates); none by default.</summary>
    protected virtual Func<NetworkIdentity, NetworkIdentity, bool>? AlwaysSees => null;

    // ---- starting and stopping ----

    /// <summary>Server and local client in this world; false when the server cannot start.</summary>
    public bool StartHost()
    {
        if (!StartServerCore()) return false;
        Client = Server!.StartHost();
        if (Client is null) return false;
        HookClient(Client);
        OnStartHost();
        OnStartClient(Client);
        OnClientConnect();
        return true;
    }

    public bool StartServer()
    {
        if (!StartServerCore()) return false;
        return true;
    }

    private bool StartServerCore()
    {
        if (IsServerActive) return true;
        var server = new NetServer(World, Transports.CreateServer(NetworkPort, MaxConnections), NewOptions()) { Spawnables = Spawnables };
        server.ClientConnected += id => OnServerConnect(id);
        server.ClientDisconnected += id => OnServerDisconnect(id);
        server.ClientReady += ServerReady;
        server.SceneChanged += name => OnServerSceneChanged(name);
        if (!server.Start())
        {
            server.Dispose();
            return false;
        }
        Server = server;
        OnStartServer();
        return true;
    }

    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartClient()
    {
        if (Client is not null) return true;
        var client = new NetClient(World, Transports.CreateClient(NetworkAddress, NetworkPort), NewOptions()) { Spawnables = Spawnables };
        HookClient(client);
        Client = client;
        if (!client.Connect())
        {
            Client = null;
            client.Dispose();
            return false;
        }
        OnStartClient(client);
        return true;
    }

    private void HookClient(NetClient client)
    {
        if (!client.IsHost) client.Connected += OnClientConnect;
        client.Disconnected += reason => ClientDisconnected(client, reason);
        client.SceneReady += _ => OnClientSceneChanged();
    }

    private void ClientDisconnected(NetClient client, string reason)
    {
        if (Client != client) return;
        if (!client.IsHost)
        {
            KeepStoppedBytes(client.Transport?.Counters);
            client.Dispose();
        }
        Client = null;
        OnClientDisconnect(reason);
        OnStopClient();
    }

    /// <summary>Stops the server (when this peer runs one) and the client in any case.</summary>
    public void StopHost()
    {
        var wasServer = Server is not null;
        StopClient();
        StopServer();
        if (wasServer) OnStopHost();
    }

    public void StopServer()
    {
        if (Server is null) return;
        var server = Server;
        Server = null;
        KeepStoppedBytes(server.Transport?.Counters);
        server.Dispose();
        OnStopServer();
    }

    public void StopClient()
    {
        if (Client is null) return;
        var client = Client;
        if (client.IsHost)
        {
            Client = null;
            OnStopClient();
            return;
        }
        client.Disconnect();
        if (Client == client)
        {
            Client = null;
            KeepStoppedBytes(client.Transport?.Counters);
            client.Dispose();
            OnStopClient();
        }
    }

    protected internal override void OnDestroy()
    {
        StopHost();
        if (ReferenceEquals(World.GetService<INetworkCounters>(), this)) World.RemoveService<INetworkCounters>();
    }

    // ---- scenes and players ----

    /// <summary>Server: switches every peer to a scene (see <see cref="NetServer.ChangeScene"/>).</summary>
    public void ServerChangeScene(string sceneName)
    {
        Server?.ChangeScene(sceneName);
    }

    private void ServerReady(int connectionId)
    {
        OnServerReady(connectionId);
        if (Server is { } server && server.Connections.TryGetValue(connectionId, out var c) && c.PlayerObject is null)
            OnServerAddPlayer(connectionId);
    }

    // ---- notifications ----

    public virtual void OnStartHost() { }
    public virtual void OnStartServer() { }
    public virtual void OnStartClient(NetClient client) { }
    public virtual void OnStopHost() { }
    public virtual void OnStopServer() { }
    public virtual void OnStopClient() { }

    /// <summary>Server: a client connected.</summary>
    public virtual void OnServerConnect(int connectionId) { }

    /// <summary>Server: a client left; its owned objects are already destroyed.</summary>
    public virtual void OnServerDisconnect(int connectionId) { }

    /// <summary>Server: the client has the server's scene loaded.</summary>
    public virtual void OnServerReady(int connectionId) { }

    /// <summary>Server: the connection has no player object; the default creates <see cref="PlayerTemplate"/>.</summary>
    public virtual void OnServerAddPlayer(int connectionId)
    {
        if (PlayerTemplate is null || Server is null) return;
        var player = World.Instantiate(PlayerTemplate.Name);
        if (player is not null) Server.AddPlayerForConnection(connectionId, player);
    }

    /// <summary>Server: a scene switch asked with <see cref="ServerChangeScene"/> has loaded here.</summary>
    public virtual void OnServerSceneChanged(string sceneName) { }

    /// <summary>Client: welcomed by the server (a host: at start).</summary>
    public virtual void OnClientConnect() { }

    /// <summary>Client: the connection ended or could not be made.</summary>
    public virtual void OnClientDisconnect(string reason) { }

    /// <summary>Client: the server's scene is loaded here and the server was told.</summary>
    public virtual void OnClientSceneChanged() { }
}

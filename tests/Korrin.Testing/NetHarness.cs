using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Testing;

/// <summary>
/// A server (a host by default: server plus its own client) and N clients, each in its own
/// <see cref="World"/> with its own captured log, stepped together by exact amounts of game
/// time. Templates registered through the harness exist on every peer and are spawnable.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly INetHarnessTransports _transports;
    private readonly List<Peer> _clients = [];

    public sealed class Peer
    {
        internal Peer(World world, Log log, List<LogLine> lines)
        {
            World = world;
            Log = log;
            Lines = lines;
        }

        public World World { get; }
        public Log Log { get; }
        public List<LogLine> Lines { get; }

        /// <summary>The peer's client end: a remote client, or the host's own client (null for a server started without one).</summary>
        public NetClient Client { get; internal set; } = null!;

        public IEnumerable<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

        /// <summary>The object with this network id on this peer, or null.</summary>
        public NetworkIdentity? Find(uint netId) => Client.FindIdentity(netId);

        public T? Find<T>(uint netId) where T : NetworkBehaviour => Find(netId)?.GetComponent<T>();
    }

    /// <param name="clients">Remote clients to connect.</param>
    /// <param name="transports">In-memory (the default) or real loopback sockets.</param>
    /// <param name="host">Start the server as a host, with its own client.</param>
    /// <param name="content">Scenes and templates from files, shared by every peer's world (templates of it still need <see cref="SpawnableTemplates.Add"/>).</param>
    public NetHarness(int clients, INetHarnessTransports? transports = null, NetOptions? options = null, bool host = true, bool connect = true, ContentLibrary? content = null)
    {
        _transports = transports ?? new InMemoryHarnessTransports();
        Options = options ?? new NetOptions();
        _content = content;
        Host = NewPeer();
        Server = new NetServer(Host.World, _transports.CreateServer(Math.Max(4, clients + 4)), Options);
        if (!Server.Start()) throw new InvalidOperationException("the harness server did not start: " + string.Join("; ", Host.Lines));
        if (host) Host.Client = Server.StartHost()!;
        for (var i = 0; i < clients; i++) AddClient(connect: false);
        if (connect && clients > 0)
        {
            foreach (var c in _clients) c.Client.Connect();
            if (!StepUntil(() => _clients.All(c => c.Client.IsActive && c.Client.IsReady)))
                throw new InvalidOperationException("the harness clients did not connect: " + string.Join("; ", _clients.SelectMany(c => c.Lines)));
        }
    }

    public NetOptions Options { get; }

    /// <summary>The server's peer (its client is the host's own when started as a host).</summary>
    public Peer Host { get; }

    public NetServer Server { get; }

    public IReadOnlyList<Peer> Clients => _clients;

    /// <summary>The host followed by the remote clients.</summary>
    public IEnumerable<Peer> AllPeers => Host.Client is null ? _clients : _clients.Prepend(Host);

    public double Time { get; private set; }

    private readonly ContentLibrary? _content;

    private Peer NewPeer()
    {
        var log = new Log { MinimumLevel = LogLevel.Debug };
        var lines = log.Capture();
        return new Peer(new World(log, content: _content), log, lines);
    }

    /// <summary>Adds a client (a late joiner when the game already runs); connect it with <see cref="NetClient.Connect"/> or here.</summary>
    public Peer AddClient(bool connect = true)
    {
        var peer = NewPeer();
        peer.Client = new NetClient(peer.World, _transports.CreateClient(_clients.Count), Options) { Spawnables = Server.Spawnables };
        foreach (var (name, build) in _templates) peer.World.Templates.Register(name, build);
        foreach (var (name, build) in _scenes) peer.World.Scenes.Register(name, build);
        _clients.Add(peer);
        if (connect)
        {
            peer.Client.Connect();
            StepUntil(() => peer.Client.IsActive && peer.Client.IsReady);
        }
        return peer;
    }

    private readonly List<(string, Func<World, GameObject>)> _templates = [];
    private readonly List<(string, Action<Scene>)> _scenes = [];

    /// <summary>Registers a template on every peer (also on clients added later) and marks it spawnable.</summary>
    public void RegisterTemplate(string name, Func<World, GameObject> build)
    {
        _templates.Add((name, build));
        Host.World.Templates.Register(name, build);
        foreach (var c in _clients) c.World.Templates.Register(name, build);
        Server.Spawnables.Add(name);
    }

    /// <summary>Registers a scene built by code on every peer.</summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        _scenes.Add((name, build));
        Host.World.Scenes.Register(name, build);
        foreach (var c in _clients) c.World.Scenes.Register(name, build);
    }

    /// <summary>Steps the server's world, then every client's, by the same game time.</summary>
    public void Step(float seconds = Frame)
    {
        Time += seconds;
        _transports.Advance(seconds);
        Host.World.Step(seconds);
        foreach (var c in _clients) c.World.Step(seconds);
    }

    public void Frames(int count, float frameSeconds = Frame)
    {
        for (var i = 0; i < count; i++) Step(frameSeconds);
    }

    public void Seconds(float seconds, float frameSeconds = Frame)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        Frames(frames, frameSeconds);
    }

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = Frame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            c.Client.Dispose();
            c.World.Dispose();
        }
        Server.Dispose();
        Host.World.Dispose();
        _transports.Dispose();
    }
}

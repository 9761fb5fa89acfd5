using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Integration.Tests.Transports;

/// <summary>
/// A server and its clients over one kind of transport, every event and payload recorded,
/// stepped a frame at a time: flush every end, let time pass, poll every end.
/// </summary>
internal abstract class TransportRig : IDisposable
{
    public const string Key = "korrin-test";

    /// <summary>The transports every contract test runs against, by the names its rows use.</summary>
    public const string InMemory = "in-memory", Udp = "udp";

    public static TheoryData<string> All => [InMemory, Udp];

    /// <summary>A running server taking <paramref name="maxConnections"/> clients; <paramref name="faults"/> hit every packet between the ends.</summary>
    public static TransportRig Create(string transport, int maxConnections = 4, FaultProfile? faults = null) => transport switch
    {
        InMemory => new InMemoryRig(maxConnections, faults),
        Udp => new UdpRig(maxConnections, faults),
        _ => throw new ArgumentException($"no transport '{transport}'", nameof(transport)),
    };

    public sealed class Client
    {
        public Client(IClientTransport transport)
        {
            Transport = transport;
            Transport.Connected += () => Events.Add("connected");
            Transport.Disconnected += reason => Events.Add("disconnected: " + reason);
            Transport.PayloadReceived += (_, payload, channel) => Received.Add((payload.ToArray(), channel));
        }

        public IClientTransport Transport { get; }
        public List<string> Events { get; } = [];
        public List<(byte[] Data, int Channel)> Received { get; } = [];
    }

    protected TransportRig() => Lines = Log.Capture();

    /// <summary>Starts the server the rig is made around, recording what it reports.</summary>
    protected void Start(IServerTransport server)
    {
        Server = server;
        Server.ClientConnected += id => ServerEvents.Add($"connected {id}");
        Server.ClientDisconnected += (id, reason) => ServerEvents.Add($"disconnected {id}: {reason}");
        Server.PayloadReceived += (id, payload, channel) => ServerReceived.Add((id, payload.ToArray(), channel));
        Assert.True(Server.Start());
    }

    public Log Log { get; } = new();
    public List<LogLine> Lines { get; }
    public IServerTransport Server { get; private set; } = null!;
    public List<string> ServerEvents { get; } = [];
    public List<(int Connection, byte[] Data, int Channel)> ServerReceived { get; } = [];
    public List<Client> Clients { get; } = [];

    /// <summary>What the fault layer did to the packets so far (all zero without faults).</summary>
    public abstract FaultStatistics Faults { get; }

    /// <summary>Seconds on the clock the transports run by.</summary>
    public abstract double Now { get; }

    /// <summary>A payload of <paramref name="size"/> bytes that starts with the number <paramref name="n"/> and carries its complement next.</summary>
    public static byte[] Numbered(int n, int size = 8)
    {
        var data = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), ~n);
        return data;
    }

    public static int NumberOf(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    /// <summary>The server's connection ids, lowest first.</summary>
    public int[] ConnectionIds => [.. Server.ConnectionIds.Order()];

    /// <summary>A client that starts connecting to the server right away.</summary>
    public Client AddClient(string key = Key)
    {
        var client = Track(CreateClient(key));
        Assert.True(client.Transport.Connect());
        return client;
    }

    /// <summary>
    /// Clients that connect one after another, each once the one before is in, so the i-th
    /// client has the i-th of <see cref="ConnectionIds"/> however the network treats requests.
    /// </summary>
    public List<Client> AddConnectedClients(int count)
    {
        var added = new List<Client>();
        for (var i = 0; i < count; i++)
        {
            var connections = Server.ConnectionIds.Count + 1;
            var client = AddClient();
            StepUntil(() => client.Transport.IsConnected && Server.ConnectionIds.Count == connections);
            added.Add(client);
        }
        return added;
    }

    /// <summary>A client that starts connecting to an address where no server listens; it gives up within a few seconds.</summary>
    public Client AddClientWithoutServer()
    {
        var client = Track(CreateClientWithoutServer());
        Assert.True(client.Transport.Connect());
        return client;
    }

    private Client Track(IClientTransport transport)
    {
        var client = new Client(transport);
        Clients.Add(client);
        return client;
    }

    protected abstract IClientTransport CreateClient(string key);
    protected abstract IClientTransport CreateClientWithoutServer();

    /// <summary>Between the flushes and the polls of a step.</summary>
    protected abstract void PassTime();

    public void Step()
    {
        Server.Flush();
        foreach (var c in Clients) c.Transport.Flush();
        PassTime();
        Server.Poll();
        foreach (var c in Clients) c.Transport.Poll();
    }

    /// <summary>Steps until the condition holds, at most <paramref name="seconds"/> of the rig's clock; fails the test otherwise.</summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var end = Now + seconds;
        for (var i = 0; i < 200_000 && !done() && Now < end; i++) Step();
        Assert.True(done(), "condition not reached in time; " + Describe());
    }

    /// <summary>Steps while <paramref name="seconds"/> pass on the rig's clock.</summary>
    public void StepFor(double seconds)
    {
        var end = Now + seconds;
        for (var i = 0; i < 200_000 && Now < end; i++) Step();
    }

    private string Describe() =>
        $"server: [{string.Join(", ", ServerEvents)}] received {ServerReceived.Count}; " +
        string.Join("; ", Clients.Select(c => $"client [{string.Join(", ", c.Events)}] received {c.Received.Count}")) +
        $"; faults lost {Faults.Lost} passed {Faults.Passed}" +
        "; log: " + string.Join(" | ", Lines.Select(l => l.Text));

    public virtual void Dispose()
    {
        foreach (var c in Clients) c.Transport.Dispose();
        Server.Dispose();
    }

    /// <summary>The in-memory network on a manual clock: each step is 10 ms, exactly.</summary>
    internal sealed class InMemoryRig : TransportRig
    {
        private const double StepSeconds = 0.01;
        private readonly InMemoryNetwork _network;

        public InMemoryRig(int maxConnections = 4, FaultProfile? faults = null)
        {
            _network = new InMemoryNetwork(Clock, faults, Log);
            Start(new InMemoryServerTransport(_network, maxConnections, Key));
        }

        public override FaultStatistics Faults => _network.FaultStatistics;
        public override double Now => Clock.Now;

        /// <summary>The clock of the network, for tests that move it outside a step.</summary>
        public ManualTimeSource Clock { get; } = new();

        protected override IClientTransport CreateClient(string key) => new InMemoryClientTransport(_network, key);

        protected override IClientTransport CreateClientWithoutServer() =>
            new InMemoryClientTransport(new InMemoryNetwork(Clock, log: Log), Key);

        protected override void PassTime() => Clock.Advance(StepSeconds);
    }

    /// <summary>
    /// Real UDP sockets on 127.0.0.1: the server on a free port, with faults a relay between it
    /// and the clients. Each step waits a millisecond for the socket threads.
    /// </summary>
    private sealed class UdpRig : TransportRig
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly UdpServerTransport _server;
        private readonly UdpFaultRelay? _relay;

        public UdpRig(int maxConnections, FaultProfile? faults)
        {
            Start(_server = new UdpServerTransport(0, maxConnections, Key, IPAddress.Loopback, Log));
            Assert.NotEqual(0, _server.LocalPort);
            if (faults is not null) _relay = new UdpFaultRelay(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), faults, log: Log);
        }

        public override FaultStatistics Faults => _relay?.Statistics ?? new FaultStatistics();
        public override double Now => _clock.Elapsed.TotalSeconds;

        private int ServerPort => _relay?.Port ?? _server.LocalPort;

        protected override IClientTransport CreateClient(string key) => new UdpClientTransport("127.0.0.1", ServerPort, key, Log);

        protected override IClientTransport CreateClientWithoutServer()
        {
            int port;
            using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
                port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port; // free again once closed
            return new UdpClientTransport("127.0.0.1", port, Key, Log) { ConnectTimeoutSeconds = 0.5 };
        }

        protected override void PassTime()
        {
            Thread.Sleep(1);
            _relay?.Pump();
        }

        public override void Dispose()
        {
            base.Dispose();
            _relay?.Dispose();
        }
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Integration.Tests.Transports;

public sealed class UdpTransportTests : IDisposable
{
    private const string Key = "korrin-test";

    private sealed class Client
    {
        public readonly UdpClientTransport Transport;
        public readonly List<string> Events = [];
        public readonly List<(byte[] Data, int Channel)> Received = [];

        public Client(int port, string key, Log log)
        {
            Transport = new UdpClientTransport("127.0.0.1", port, key, log);
            Transport.Connected += () => Events.Add("connected");
            Transport.Disconnected += reason => Events.Add("disconnected: " + reason);
            Transport.PayloadReceived += (_, payload, channel) => Received.Add((payload.ToArray(), channel));
        }
    }

    private readonly Log _log = new();
    private readonly List<LogLine> _lines;
    private readonly UdpServerTransport _server;
    private readonly List<string> _serverEvents = [];
    private readonly List<(int Connection, byte[] Data, int Channel)> _serverReceived = [];
    private readonly List<Client> _clients = [];
    private UdpFaultRelay? _relay;

    public UdpTransportTests() : this(maxConnections: 4) { }

    private UdpTransportTests(int maxConnections)
    {
        _lines = _log.Capture();
        _server = new UdpServerTransport(0, maxConnections, Key, IPAddress.Loopback, _log);
        _server.ClientConnected += id => _serverEvents.Add($"connected {id}");
        _server.ClientDisconnected += (id, reason) => _serverEvents.Add($"disconnected {id}: {reason}");
        _server.PayloadReceived += (id, payload, channel) => _serverReceived.Add((id, payload.ToArray(), channel));
        Assert.True(_server.Start());
        Assert.NotEqual(0, _server.LocalPort);
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Transport.Dispose();
        _server.Dispose();
        _relay?.Dispose();
    }

    private Client AddClient(string key = Key, int? port = null)
    {
        var client = new Client(port ?? _relay?.Port ?? _server.LocalPort, key, _log);
        _clients.Add(client);
        Assert.True(client.Transport.Connect());
        return client;
    }

    private void Step()
    {
        _server.Flush();
        foreach (var c in _clients) c.Transport.Flush();
        _relay?.Pump();
        _server.Poll();
        foreach (var c in _clients) c.Transport.Poll();
    }

    /// <summary>Runs frames until the condition holds, bounded in frames and in seconds.</summary>
    private void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 100_000 && !done() && clock.Elapsed.TotalSeconds < seconds; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached in time; " + Describe());
    }

    private string Describe() =>
        $"server: [{string.Join(", ", _serverEvents)}] received {_serverReceived.Count}; " +
        string.Join("; ", _clients.Select(c => $"client [{string.Join(", ", c.Events)}] received {c.Received.Count}")) +
        (_relay is null ? "" : $"; relay lost {_relay.Statistics.Lost} passed {_relay.Statistics.Passed}") +
        "; log: " + string.Join(" | ", _lines.Select(l => l.Text));

    private static byte[] Numbered(int n, int size = 8)
    {
        var data = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        return data;
    }

    private static int NumberOf(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    [Fact]
    public void Connect_ThenDisconnectFromEitherEnd_BothEndsHearItWithReasons()
    {
        var a = AddClient();
        var b = AddClient();
        StepUntil(() => a.Transport.IsConnected && b.Transport.IsConnected && _server.ConnectionIds.Count == 2);
        Assert.Equal(["connected 1", "connected 2"], _serverEvents.Order());
        Assert.Equal(["connected"], a.Events);

        a.Transport.Disconnect();
        _server.Disconnect(2, "kicked");
        StepUntil(() => _serverEvents.Count == 4 && a.Events.Count == 2 && b.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, a.Events[1]);
        Assert.Equal("disconnected: kicked", b.Events[1]);
        Assert.Contains("disconnected 1: " + DisconnectReasons.Closed, _serverEvents);
        Assert.Contains("disconnected 2: kicked", _serverEvents);
        Assert.Empty(_server.ConnectionIds);
    }

    [Fact]
    public void Send_FromConnectedHandler_ReachesTheNewClient()
    {
        _server.ClientConnected += id =>
        {
            _server.Send(id, [1], Channels.Reliable);
            _server.Send(id, [2], Channels.Unreliable);
        };
        var a = AddClient();
        StepUntil(() => a.Received.Count == 2);
        Assert.Equal(new byte[] { 1, 2 }, a.Received.Select(r => r.Data[0]).Order());
    }

    [Fact]
    public void Stop_ConnectedClient_HearsClosed()
    {
        var a = AddClient();
        StepUntil(() => a.Transport.IsConnected);
        _server.Stop();
        StepUntil(() => a.Events.Count == 2);
        Assert.Equal("disconnected: " + DisconnectReasons.Closed, a.Events[1]);
    }

    [Fact]
    public void Connect_NobodyListening_TimesOut()
    {
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port; // free now that it is closed again
        var a = new Client(port, Key, _log);
        _clients.Add(a);
        a.Transport.ConnectTimeoutSeconds = 0.5;
        Assert.True(a.Transport.Connect());
        StepUntil(() => a.Events.Count > 0);
        Assert.Equal(["disconnected: " + DisconnectReasons.Timeout], a.Events);
    }

    [Fact]
    public void Connect_WrongKey_IsRefusedWithReason()
    {
        var a = AddClient("not the key");
        StepUntil(() => a.Events.Count > 0);
        Assert.Equal(["disconnected: " + DisconnectReasons.WrongKey], a.Events);
        Assert.Empty(_serverEvents);
    }

    [Fact]
    public void Connect_OverLimit_ExtraClientIsRefusedAsServerFull()
    {
        using var limited = new UdpTransportTests(maxConnections: 2);
        var clients = Enumerable.Range(0, 3).Select(_ => limited.AddClient()).ToList();
        limited.StepUntil(() => clients.All(c => c.Events.Count > 0) && limited._server.ConnectionIds.Count == 2);
        Assert.Equal(2, clients.Count(c => c.Transport.IsConnected));
        Assert.Single(clients, c => c.Events.SequenceEqual(["disconnected: " + DisconnectReasons.ServerFull]));
        Assert.Equal(2, limited._serverEvents.Count);
    }

    [Fact]
    public void Reliable_ManyMessages_ArriveOnceAndInOrderBothWays()
    {
        var a = AddClient();
        StepUntil(() => a.Transport.IsConnected && _server.ConnectionIds.Count == 1);
        var id = _server.ConnectionIds.Single();
        const int Count = 5000;
        for (var i = 0; i < Count; i++)
        {
            _server.Send(id, Numbered(i), Channels.Reliable);
            a.Transport.Send(Numbered(i), Channels.Reliable);
            if (i % 250 == 0) Step();
        }
        StepUntil(() => a.Received.Count >= Count && _serverReceived.Count >= Count);
        Assert.Equal(Enumerable.Range(0, Count), a.Received.Select(r => NumberOf(r.Data)));
        Assert.Equal(Enumerable.Range(0, Count), _serverReceived.Select(r => NumberOf(r.Data)));
        Assert.All(a.Received, r => Assert.Equal(Channels.Reliable, r.Channel));
    }

    [Fact]
    public void Counters_CountPayloadsPerConnectionInTotalAndOnTheWire()
    {
        var a = AddClient();
        var b = AddClient();
        StepUntil(() => a.Transport.IsConnected && b.Transport.IsConnected && _server.ConnectionIds.Count == 2);
        var ids = _server.ConnectionIds.Order().ToArray();
        _server.Send(ids[0], new byte[10], Channels.Reliable);
        _server.Send(ids[1], new byte[20], Channels.Unreliable);
        _server.Send(ids[1], new byte[5], Channels.Reliable);
        a.Transport.Send(new byte[7], Channels.Reliable);
        StepUntil(() => a.Received.Count == 1 && b.Received.Count == 2 && _serverReceived.Count == 1);

        Assert.Equal((35, 3), (_server.Counters.BytesSent, _server.Counters.MessagesSent));
        Assert.Equal((25, 2), (_server.CountersFor(ids[1])!.BytesSent, _server.CountersFor(ids[1])!.MessagesSent));
        Assert.Equal(7, _server.CountersFor(ids[0])!.BytesReceived);
        Assert.Equal((7, 10), (a.Transport.Counters.BytesSent, a.Transport.Counters.BytesReceived));
        Assert.True(_server.Counters.WireBytesSent > _server.Counters.BytesSent);
        Assert.True(_server.CountersFor(ids[1])!.WireBytesSent > 25);
        Assert.Null(_server.CountersFor(999));
    }

    [Fact]
    public void Unreliable_OverDatagramLimit_IsRefusedWithLogLineWhileReliableCarriesIt()
    {
        var a = AddClient();
        StepUntil(() => a.Transport.IsConnected && _server.ConnectionIds.Count == 1);
        var id = _server.ConnectionIds.Single();

        _server.Send(id, Numbered(1, 4000), Channels.Unreliable);
        a.Transport.Send(Numbered(2, 4000), Channels.Unreliable);
        _server.Send(id, Numbered(3, 4000), Channels.Reliable);
        StepUntil(() => a.Received.Count == 1);
        for (var i = 0; i < 20; i++) Step();

        Assert.Equal(3, NumberOf(a.Received.Single().Data));
        Assert.Equal(4000, a.Received[0].Data.Length);
        Assert.Empty(_serverReceived);
        Assert.Equal(2, _lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("datagram limit", StringComparison.Ordinal)));
        Assert.Equal(1, _server.Counters.MessagesSent);
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(11UL)]
    [InlineData(12UL)]
    public void Faults_LossCopiesReorderAndLatency_LibraryReliabilityStillDeliversInOrder(ulong seed)
    {
        // Copies and late packets also hit the handshake: a late copy of a connect request
        // once made the server lose track of an accepted client.
        var faults = FaultProfile.Both(new FaultSettings
        {
            LatencySeconds = 0.02,
            JitterSeconds = 0.01,
            LossChance = 0.1,
            DuplicateChance = 0.05,
            ReorderChance = 0.1,
        }, seed);
        _relay = new UdpFaultRelay(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), faults, log: _log);
        var a = AddClient();
        StepUntil(() => a.Transport.IsConnected && _server.ConnectionIds.Count == 1);
        var id = _server.ConnectionIds.Single();

        const int Count = 1000;
        for (var i = 0; i < Count; i++)
        {
            _server.Send(id, Numbered(i), Channels.Reliable);
            _server.Send(id, Numbered(i), Channels.Unreliable);
            a.Transport.Send(Numbered(i), Channels.Reliable);
            if (i % 20 == 19) Step();
        }
        StepUntil(() => a.Received.Count(r => r.Channel == Channels.Reliable) >= Count && _serverReceived.Count >= Count, seconds: 20);

        Assert.Equal(Enumerable.Range(0, Count), a.Received.Where(r => r.Channel == Channels.Reliable).Select(r => NumberOf(r.Data)));
        Assert.Equal(Enumerable.Range(0, Count), _serverReceived.Select(r => NumberOf(r.Data)));
        var unreliable = a.Received.Where(r => r.Channel == Channels.Unreliable).Select(r => NumberOf(r.Data)).ToList();
        Assert.Equal(unreliable.Distinct().Order(), unreliable); // sequenced: never an older one after a newer one
        Assert.True(_relay.Statistics.Lost > 0 && _relay.Statistics.Duplicated > 0 && _relay.Statistics.Reordered > 0);

    }
}

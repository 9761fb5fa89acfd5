using System.Net;
using System.Net.Sockets;
using Korrin.Engine.Diagnostics;
using LiteNetLib;

namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// The server end over UDP. The library runs its own update thread; <see cref="Flush"/> wakes
/// it so a frame's sends leave at once instead of at its next timed update, and
/// <see cref="Poll"/> raises the queued events on the caller's thread. Connection ids are
/// our own (from 1, never reused while the server runs), not the library's peer ids.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    public const int DefaultPort = 7777;

    private sealed class Connection(int id, NetPeer peer)
    {
        public int Id { get; } = id;
        public NetPeer Peer { get; } = peer;
        public TrafficCounters Counters { get; } = new();
    }

    private readonly Log _log;
    private readonly string _connectionKey;
    private readonly IPAddress _bindAddress;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, Connection> _connections = [];
    // Accepted by us, but the library has not reported the connection as made yet.
    private readonly Dictionary<int, Connection> _accepted = [];
    private readonly List<(int Id, string Reason)> _closedHere = [];
    private int _nextId = 1;

    /// <param name="port">UDP port to listen on; 0 picks a free one (see <see cref="LocalPort"/>).</param>
    /// <param name="bindAddress">Address to bind; null for every IPv4 address, <see cref="IPAddress.Loopback"/> for this machine only.</param>
    public UdpServerTransport(int port, int maxConnections, string connectionKey, IPAddress? bindAddress = null, Log? log = null)
    {
        Port = port;
        MaxConnections = maxConnections;
        _connectionKey = connectionKey;
        _bindAddress = bindAddress ?? IPAddress.Any;
        _log = log ?? Log.Shared;
        _manager = UdpChannels.CreateManager(_listener);
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (endPoint, error) => _log.Warning($"udp server: socket error {error} with {endPoint}");
    }

    public int Port { get; }
    public int MaxConnections { get; }

    /// <summary>How long a client may stay silent before its connection counts as lost (applied at <see cref="Start"/>).</summary>
    public double DisconnectTimeoutSeconds { get; set; } = 5;
    /// <summary>The port actually bound once running (the chosen one when <see cref="Port"/> was 0).</summary>
    public int LocalPort => _manager.IsRunning ? _manager.LocalPort : 0;
    public bool IsRunning => _manager.IsRunning;
    public IReadOnlyCollection<int> ConnectionIds => _connections.Keys;
    public TrafficCounters Counters { get; } = new();

    public event Action<int>? ClientConnected;
    public event Action<int, string>? ClientDisconnected;
    public event PayloadHandler? PayloadReceived;

    public bool Start()
    {
        if (_manager.IsRunning) return true;
        _manager.DisconnectTimeout = Math.Max(100, (int)(DisconnectTimeoutSeconds * 1000));
        _manager.PingInterval = UdpChannels.PingIntervalFor(_manager.DisconnectTimeout);
        var v6 = IPAddress.IsLoopback(_bindAddress) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        bool started;
        try
        {
            started = _manager.Start(_bindAddress, v6, Port);
        }
        catch (SocketException ex)
        {
            _log.Error($"udp server: cannot listen on {_bindAddress}:{Port}: {ex.Message}");
            return false;
        }
        if (!started) _log.Error($"udp server: cannot listen on {_bindAddress}:{Port}");
        return started;
    }

    public void Stop()
    {
        if (!_manager.IsRunning) return;
        _manager.Stop(sendDisconnectMessages: true);
        _connections.Clear();
        _accepted.Clear();
        _closedHere.Clear();
    }

    public void Dispose() => Stop();

    public TrafficCounters? CountersFor(int connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var connection)) return null;
        UpdateWireCounters(connection);
        return connection.Counters;
    }

    public void Send(int connectionId, ReadOnlySpan<byte> payload, int channel)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
        {
            _log.Debug($"udp server: no connection {connectionId}; payload not sent");
            return;
        }
        if (!UdpChannels.TrySend(connection.Peer, payload, channel, _log, "udp server")) return;
        connection.Counters.CountSent(payload.Length);
        Counters.CountSent(payload.Length);
    }

    public int MaxUnreliablePayload(int connectionId) =>
        UdpChannels.MaxUnreliablePayload(_connections.TryGetValue(connectionId, out var connection) ? connection.Peer : null);

    public void Disconnect(int connectionId, string reason)
    {
        if (!_connections.Remove(connectionId, out var connection)) return;
        connection.Peer.Tag = null; // its own disconnect event is not ours to raise again
        _manager.DisconnectPeer(connection.Peer, UdpReasons.Encode(reason));
        _closedHere.Add((connectionId, reason));
    }

    public void Flush()
    {
        if (_manager.IsRunning) _manager.TriggerUpdate();
    }

    public void Poll()
    {
        if (!_manager.IsRunning) return;
        RaiseClosedHere();
        _manager.PollEvents();
        RaiseClosedHere();
        Counters.WireBytesSent = _manager.Statistics.BytesSent;
        Counters.WireBytesReceived = _manager.Statistics.BytesReceived;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (IsKnown(request.RemoteEndPoint))
        {
            // A late copy of the request of a client we already took: the library hands back
            // the same peer, which must keep its connection (and is not counted twice).
            request.Accept();
            return;
        }
        if (!request.Data.TryGetString(out var key) || !string.Equals(key, _connectionKey, StringComparison.Ordinal))
        {
            _log.Info($"udp server: refused {request.RemoteEndPoint}: {DisconnectReasons.WrongKey}");
            request.Reject(UdpReasons.Encode(DisconnectReasons.WrongKey));
            return;
        }
        // The library may count a peer as connected as soon as it is accepted, before it reports it.
        if (Math.Max(_manager.ConnectedPeersCount, _connections.Count + _accepted.Count) >= MaxConnections)
        {
            _log.Info($"udp server: refused {request.RemoteEndPoint}: {DisconnectReasons.ServerFull}");
            request.Reject(UdpReasons.Encode(DisconnectReasons.ServerFull));
            return;
        }
        var peer = request.Accept();
        var connection = new Connection(_nextId++, peer);
        peer.Tag = connection;
        _accepted[connection.Id] = connection;
    }

    private bool IsKnown(IPEndPoint endPoint)
    {
        foreach (var connection in _connections.Values) if (connection.Peer.Equals(endPoint)) return true;
        foreach (var connection in _accepted.Values) if (connection.Peer.Equals(endPoint)) return true;
        return false;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not Connection connection || !_accepted.Remove(connection.Id)) return;
        _connections[connection.Id] = connection;
        ClientConnected?.Invoke(connection.Id);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Connection connection) return;
        peer.Tag = null;
        _accepted.Remove(connection.Id);
        if (_connections.Remove(connection.Id)) ClientDisconnected?.Invoke(connection.Id, UdpReasons.Describe(info));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not Connection connection || !_connections.ContainsKey(connection.Id)) return;
            var payload = reader.GetRemainingBytesSpan();
            connection.Counters.CountReceived(payload.Length);
            Counters.CountReceived(payload.Length);
            PayloadReceived?.Invoke(connection.Id, payload, channel);
        }
        finally
        {
            reader.Recycle();
        }
    }

    private void UpdateWireCounters(Connection connection)
    {
        connection.Counters.WireBytesSent = connection.Peer.Statistics.BytesSent;
        connection.Counters.WireBytesReceived = connection.Peer.Statistics.BytesReceived;
    }

    private void RaiseClosedHere()
    {
        if (_closedHere.Count == 0) return;
        var closed = _closedHere.ToArray();
        _closedHere.Clear();
        foreach (var (id, reason) in closed) ClientDisconnected?.Invoke(id, reason);
    }
}

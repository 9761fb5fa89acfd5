/*
 * Connects to one server over UDP and passes on its payloads. Connect starts the library's manager
 * when needed and stores the peer, but the connection counts as made only when OnPeerConnected
 * runs inside Poll. The stored peer is the key to the state: callbacks for any other peer are
 * ignored, so leftovers of a closed connection cannot disturb a new one. A close made here is kept
 * in a field and reported by Poll, while a close from the other end or a timeout arrives through
 * OnPeerDisconnected.
 */
using System.Net;
using System.Net.Sockets;
using Korrin.Engine.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// The client end over UDP; driven like <see cref="UdpServerTransport"/> (the library's
/// thread does the work, <see cref="Flush"/> wakes it, <see cref="Poll"/> raises events).
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly Log _log;
    private readonly string _connectionKey;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    /// <summary>
    /// Set from the start of an attempt until the connection ends; null means that Connect may be
    /// called.
    /// </summary>
    private NetPeer? _peer;
    private bool _connected;
    /// <summary>
    /// Reason of a local close that Poll has yet to report; null when there is none.
    /// </summary>
    private string? _closedHere;

    public UdpClientTransport(string host, int port, string connectionKey, Log? log = null)
    {
        Host = host;
        Port = port;
        _connectionKey = connectionKey;
        _log = log ?? Log.Shared;
        _manager = UdpChannels.CreateManager(_listener);
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (endPoint, error) => _log.Warning($"udp client: socket error {error} with {endPoint}");
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>How long a connection attempt may go unanswered (applied at the next <see cref="Connect"/>).</summary>
    public double ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public double DisconnectTimeoutSeconds { get; set; } = 5;
    public bool IsConnected => _connected;
    public TrafficCounters Counters { get; } = new();

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event PayloadHandler? PayloadReceived;

    public bool Connect()
    {
        if (_peer is not null)
        {
            _log.Warning("udp client: already connecting or connected");
            return false;
        }
        // The manager keeps running after Disconnect, so a later Connect reuses its socket.
        if (!_manager.IsRunning && !StartManager()) return false;
        // The library retries the request every ReconnectDelay for MaxConnectAttempts times.
        _manager.MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(ConnectTimeoutSeconds * 1000 / _manager.ReconnectDelay));
        // Never below 100 ms. The default 5 s gives 5000 ms with pings every 1000 ms (a quarter is
        // 1250, capped); 0.4 s gives 400 ms with pings every 100 ms.
        _manager.DisconnectTimeout = Math.Max(100, (int)(DisconnectTimeoutSeconds * 1000));
        _manager.PingInterval = UdpChannels.PingIntervalFor(_manager.DisconnectTimeout);
        var key = new NetDataWriter();
        key.Put(_connectionKey);
        try
        {
            _peer = _manager.Connect(Host, Port, key);
        }
        catch (SocketException ex)
        {
            _log.Error($"udp client: cannot reach {Host}:{Port}: {ex.Message}");
            return false;
        }
        catch (ArgumentException ex)
        {
            _log.Error($"udp client: bad address {Host}:{Port}: {ex.Message}");
            return false;
        }
        if (_peer is null)
        {
            _log.Error($"udp client: cannot connect to {Host}:{Port}");
            return false;
        }
        // Wakes the library's thread so the request need not wait for its next timed update.
        _manager.TriggerUpdate();
        return true;
    }

    public void Disconnect()
    {
        if (_peer is null) return;
        var peer = _peer;
        // Cleared before the library reports the close, so OnPeerDisconnected ignores it and
        // Disconnected is raised only once, through the field set below.
        _peer = null;
        _connected = false;
        _manager.DisconnectPeer(peer);
        _manager.TriggerUpdate();
        _closedHere = DisconnectReasons.Closed;
    }

    public void Dispose()
    {
        _peer = null;
        _connected = false;
        // A close still waiting to be reported is forgotten, so disposing raises no Disconnected.
        _closedHere = null;
        if (_manager.IsRunning) _manager.Stop(sendDisconnectMessages: true);
    }

    public void Send(ReadOnlySpan<byte> payload, int channel)
    {
        // Both are needed: during an attempt the peer exists but is not connected yet.
        if (!_connected || _peer is null)
        {
            _log.Debug("udp client: not connected; payload not sent");
            return;
        }
        // Payloads refused for their size or channel are not counted.
        if (UdpChannels.TrySend(_peer, payload, channel, _log, "udp client")) Counters.CountSent(payload.Length);
    }

    public int MaxUnreliablePayload => UdpChannels.MaxUnreliablePayload(_peer);

    public void Flush()
    {
        if (_manager.IsRunning) _manager.TriggerUpdate();
    }

    public void Poll()
    {
        // Runs before the library's events, so after Disconnect and a quick Connect the old close
        // is reported ahead of the new connection. The second call catches a Disconnect made by a
        // handler during this poll.
        RaiseClosedHere();
        if (!_manager.IsRunning) return;
        _manager.PollEvents();
        RaiseClosedHere();
        Counters.WireBytesSent = _manager.Statistics.BytesSent;
        Counters.WireBytesReceived = _manager.Statistics.BytesReceived;
    }

    private bool StartManager()
    {
        // A client of this machine binds to loopback only; otherwise any local address.
        var loopback = Host == "localhost" || (IPAddress.TryParse(Host, out var address) && IPAddress.IsLoopback(address));
        bool started;
        try
        {
            // Port 0 lets the system pick a free local port. Failure can come as false or as an
            // exception, and both end as false.
            started = loopback ? _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0) : _manager.Start();
        }
        catch (SocketException ex)
        {
            _log.Error($"udp client: cannot open a socket: {ex.Message}");
            return false;
        }
        if (!started) _log.Error("udp client: cannot open a socket");
        return started;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        _connected = true;
        Connected?.Invoke();
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return; // one we closed ourselves, already reported
        // State is reset before the event, so a handler can call Connect straight away.
        _peer = null;
        _connected = false;
        Disconnected?.Invoke(UdpReasons.Describe(info));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            // Drops payloads that were still queued when the connection was closed here.
            if (peer != _peer || !_connected) return;
            var payload = reader.GetRemainingBytesSpan();
            Counters.CountReceived(payload.Length);
            PayloadReceived?.Invoke(0, payload, channel);
        }
        finally
        {
            // The manager does not recycle readers itself, so this must run on every path, even
            // when a handler throws. The payload span is invalid afterwards.
            reader.Recycle();
        }
    }

    private void RaiseClosedHere()
    {
        if (_closedHere is null) return;
        var reason = _closedHere;
        // Cleared before the event, so a handler that polls again does not raise it twice and a
        // new close it makes is not wiped out.
        _closedHere = null;
        Disconnected?.Invoke(reason);
    }
}

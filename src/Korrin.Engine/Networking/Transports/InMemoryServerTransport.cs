/*
 * Serves clients over in-process packet queues, with no socket. Start registers this object as the
 * network's server, and until then Poll does nothing. Poll drives the rest: a link without a
 * connection goes to TryAccept, a link with one has its packets read by its endpoint, and then
 * overdue packets are resent and silent connections dropped. Send only queues on the endpoint, and
 * Flush passes the queue on. Every close goes through Forget, which marks the link and releases
 * it.
 */
using Korrin.Engine.Diagnostics;

namespace Korrin.Engine.Networking.Transports;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>. Connection ids are the hub's link ids (from 1).</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private sealed record Connection(InMemoryLink Link, InMemoryEndpoint Endpoint);

    private readonly InMemoryNetwork _network;
    private readonly string _connectionKey;
    private readonly Log _log;
    /// <summary>
    /// Being in this table is what makes a connection live: sends, payload delivery and drops all
    /// look here first.
    /// </summary>
    private readonly Dictionary<int, Connection> _connections = [];
    /// <summary>
    /// Disconnect can be called outside Poll, so its events wait here for the next one.
    /// </summary>
    private readonly List<Action> _pendingEvents = [];

    public InMemoryServerTransport(InMemoryNetwork network, int maxConnections, string connectionKey)
    {
        _network = network;
        MaxConnections = maxConnections;
        _connectionKey = connectionKey;
        _log = network.Log;
    }

    public int MaxConnections { get; }
    public bool IsRunning { get; private set; }
    public IReadOnlyCollection<int> ConnectionIds => _connections.Keys;
    public TrafficCounters Counters { get; } = new();

    public event Action<int>? ClientConnected;
    public event Action<int, string>? ClientDisconnected;
    public event PayloadHandler? PayloadReceived;

    /// <summary>
    /// Already null inside a ClientDisconnected handler, because the entry is removed before the
    /// event.
    /// </summary>
    public TrafficCounters? CountersFor(int connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) ? connection.Endpoint.Counters : null;

    public bool Start()
    {
        // Must come before the next check, which would otherwise take this running server for a
        // rival.
        if (IsRunning) return true;
        if (_network.Server is not null)
        {
            _log.Error("in-memory server: this network already has a running server");
            return false;
        }
        _network.Server = this;
        IsRunning = true;
        return true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        // Raises no ClientDisconnected, and events still pending are discarded too. Forget leaves
        // the table alone, so this loop can enumerate it.
        foreach (var connection in _connections.Values)
        {
            connection.Endpoint.SendControl(InMemoryPacketKind.Disconnect, DisconnectReasons.Closed);
            Forget(connection);
        }
        _connections.Clear();
        _pendingEvents.Clear();
        _network.Server = null;
        IsRunning = false;
    }

    public void Dispose() => Stop();

    public void Send(int connectionId, ReadOnlySpan<byte> payload, int channel)
    {
        if (!_network.MaySend(payload, channel, "in-memory server")) return;
        if (!_connections.TryGetValue(connectionId, out var connection))
        {
            _log.Debug($"in-memory server: no connection {connectionId}; payload not sent");
            return;
        }
        connection.Endpoint.Queue(payload, channel);
    }

    public int MaxUnreliablePayload(int connectionId) => _network.MaxUnreliablePayload;

    public void Disconnect(int connectionId, string reason)
    {
        // An unknown id or a second call does nothing, so a connection is reported closed only
        // once.
        if (!_connections.Remove(connectionId, out var connection)) return;
        connection.Endpoint.SendControl(InMemoryPacketKind.Disconnect, reason);
        Forget(connection);
        _pendingEvents.Add(() => ClientDisconnected?.Invoke(connectionId, reason));
    }

    public void Flush()
    {
        foreach (var connection in _connections.Values) connection.Endpoint.Flush();
    }

    public void Poll()
    {
        if (!IsRunning) return;
        RaisePendingEvents();
        // A copy, because refusals and handlers that disconnect can release links during the loop.
        foreach (var link in _network.Links.ToArray())
        {
            // Checked again for each link, since a handler may have closed it or stopped the
            // server after the copy was made.
            if (link.ServerGone || !IsRunning) continue;
            if (!_connections.TryGetValue(link.Id, out var connection))
            {
                if (link.ClientGone)
                {
                    link.ServerGone = true; // the client gave up before we answered
                    _network.Release(link);
                    continue;
                }
                // A new connection goes on to Receive in this same poll, so packets queued behind
                // its request are not delayed.
                connection = TryAccept(link);
                if (connection is null) continue;
            }
            var id = link.Id;
            // The id is looked up for each payload: once a handler disconnects the client, the
            // rest of the batch is ignored.
            connection.Endpoint.Receive(
                (data, channel) => { if (_connections.ContainsKey(id)) PayloadReceived?.Invoke(id, data, channel); },
                packet => OnControl(id, packet),
                acceptData: () => true);
        }
        // Drop edits the table, hence the copy. An age exactly equal to the timeout is still kept.
        foreach (var (id, connection) in _connections.ToArray())
        {
            connection.Endpoint.ResendOverdue();
            if (connection.Endpoint.OldestUnackedAge > _network.DisconnectTimeoutSeconds) Drop(id, DisconnectReasons.Timeout);
        }
        RaisePendingEvents();
    }

    /// <summary>Reads a link that has no connection yet: only a connect request counts there.</summary>
    private Connection? TryAccept(InMemoryLink link)
    {
        // Packets ahead of the connect request are discarded; those behind it stay queued for the
        // endpoint.
        while (link.ToServer.TryDequeue(out var packet))
        {
            if (packet.Kind != InMemoryPacketKind.Connect) continue;
            var endpoint = new InMemoryEndpoint(link.ToClient, link.ToServer, _network.Time, Counters);
            if (!string.Equals(packet.Text, _connectionKey, StringComparison.Ordinal))
            {
                _log.Info($"in-memory server: connection {link.Id} refused: {DisconnectReasons.WrongKey}");
                Refuse(link, endpoint, DisconnectReasons.WrongKey);
                return null;
            }
            // With a maximum of 2, the third client is refused. The key is tested first, so a
            // wrong key is reported even when the server is full.
            if (_connections.Count >= MaxConnections)
            {
                _log.Info($"in-memory server: connection {link.Id} refused: {DisconnectReasons.ServerFull}");
                Refuse(link, endpoint, DisconnectReasons.ServerFull);
                return null;
            }
            var connection = new Connection(link, endpoint);
            // Stored, and the accept sent, before the event, so a handler can already send to this
            // client or disconnect it.
            _connections[link.Id] = connection;
            endpoint.SendControl(InMemoryPacketKind.Accept);
            ClientConnected?.Invoke(link.Id);
            // Looked up again because the handler may have closed the connection; null makes Poll
            // skip the link.
            return _connections.TryGetValue(link.Id, out var still) ? still : null;
        }
        return null;
    }

    private void Refuse(InMemoryLink link, InMemoryEndpoint endpoint, string reason)
    {
        endpoint.SendControl(InMemoryPacketKind.Reject, reason);
        link.ServerGone = true;
        _network.Release(link);
    }

    private void OnControl(int id, InMemoryPacket packet)
    {
        switch (packet.Kind)
        {
            case InMemoryPacketKind.Connect when _connections.TryGetValue(id, out var connection):
                connection.Endpoint.SendControl(InMemoryPacketKind.Accept); // the client asked again
                break;
            case InMemoryPacketKind.Disconnect:
                Drop(id, packet.Text ?? DisconnectReasons.Closed);
                break;
        }
    }

    private void Drop(int id, string reason)
    {
        // Unlike Disconnect, this sends the client nothing and raises the event at once, as it
        // runs only within Poll.
        if (!_connections.Remove(id, out var connection)) return;
        Forget(connection);
        ClientDisconnected?.Invoke(id, reason);
    }

    private void Forget(Connection connection)
    {
        connection.Endpoint.DropQueued();
        connection.Link.ServerGone = true;
        _network.Release(connection.Link);
    }

    private void RaisePendingEvents()
    {
        if (_pendingEvents.Count == 0) return;
        // Copied and cleared first, so a handler that calls Disconnect adds to a fresh list
        // instead of changing the one being walked.
        var events = _pendingEvents.ToArray();
        _pendingEvents.Clear();
        foreach (var raise in events) raise();
    }
}

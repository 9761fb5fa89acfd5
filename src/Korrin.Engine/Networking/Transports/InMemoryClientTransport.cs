/*
 * Runs the client side of a connection as a small state machine (Idle, Connecting, Connected) that
 * advances only when the owner calls in. Connect opens a fresh link and puts a request on it; the
 * answer is noticed in Poll, which also delivers payloads, resends unacked packets and checks both
 * timeouts. Send only queues, so a payload travels at the next Flush. Every way of closing ends in
 * Close, which returns the state to Idle so that Connect can be used again.
 */
using Korrin.Engine.Diagnostics;

namespace Korrin.Engine.Networking.Transports;

/// <summary>The client end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private enum State { Idle, Connecting, Connected }

    private readonly InMemoryNetwork _network;
    private readonly string _connectionKey;
    private readonly Log _log;
    /// <summary>
    /// Events from Disconnect wait here, so the handler runs inside Poll and not inside the
    /// caller's own Disconnect call.
    /// </summary>
    private readonly List<Action> _pendingEvents = [];
    private InMemoryLink? _link;
    private InMemoryEndpoint? _endpoint;
    private State _state;
    private double _connectStarted;

    public InMemoryClientTransport(InMemoryNetwork network, string connectionKey)
    {
        _network = network;
        _connectionKey = connectionKey;
        _log = network.Log;
    }

    public bool IsConnected => _state == State.Connected;
    public TrafficCounters Counters { get; } = new();

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event PayloadHandler? PayloadReceived;

    public bool Connect()
    {
        if (_state != State.Idle)
        {
            _log.Warning("in-memory client: already connecting or connected");
            return false;
        }
        _link = _network.OpenLink();
        // A new endpoint per attempt starts packet numbering at 0, while Counters is passed in and
        // keeps adding up across connections.
        _endpoint = new InMemoryEndpoint(_link.ToServer, _link.ToClient, _network.Time, Counters);
        _endpoint.SendControl(InMemoryPacketKind.Connect, _connectionKey);
        _state = State.Connecting;
        _connectStarted = _network.Time.Now;
        return true;
    }

    public void Disconnect()
    {
        if (_state == State.Idle) return;
        // Must come before Close. The control packet goes straight onto the link, whereas payloads
        // still waiting for a Flush are discarded by Close.
        _endpoint!.SendControl(InMemoryPacketKind.Disconnect, DisconnectReasons.Closed);
        Close();
        _pendingEvents.Add(() => Disconnected?.Invoke(DisconnectReasons.Closed));
    }

    public void Dispose()
    {
        if (_state == State.Idle) return;
        _endpoint!.SendControl(InMemoryPacketKind.Disconnect, DisconnectReasons.Closed);
        Close();
        _pendingEvents.Clear();
    }

    public void Send(ReadOnlySpan<byte> payload, int channel)
    {
        if (!_network.MaySend(payload, channel, "in-memory client")) return;
        if (_state != State.Connected)
        {
            _log.Debug("in-memory client: not connected; payload not sent");
            return;
        }
        _endpoint!.Queue(payload, channel);
    }

    public int MaxUnreliablePayload => _network.MaxUnreliablePayload;

    public void Flush()
    {
        if (_state == State.Connected) _endpoint!.Flush();
    }

    public void Poll()
    {
        // Runs before the Idle check because Disconnect has already set Idle; otherwise its event
        // would never be raised.
        RaisePendingEvents();
        if (_state == State.Idle) return;
        // The state is tested again on delivery: one reliable packet can release several held-back
        // payloads, and a handler may disconnect after the first.
        _endpoint!.Receive(
            (data, channel) => { if (_state == State.Connected) PayloadReceived?.Invoke(0, data, channel); },
            OnControl,
            acceptData: () => _state == State.Connected);
        if (_state == State.Connecting && _network.Time.Now - _connectStarted > _network.ConnectTimeoutSeconds)
        {
            CloseWith(DisconnectReasons.Timeout);
        }
        else if (_state == State.Connected)
        {
            _endpoint.ResendOverdue();
            // The age counts from the first send, so resending does not postpone the timeout; with
            // nothing unacked it is 0, and a quiet connection stays open.
            if (_endpoint.OldestUnackedAge > _network.DisconnectTimeoutSeconds) CloseWith(DisconnectReasons.Timeout);
        }
        RaisePendingEvents();
    }

    private void OnControl(InMemoryPacket packet)
    {
        switch (packet.Kind)
        {
            case InMemoryPacketKind.Accept when _state == State.Connecting:
                _state = State.Connected;
                Connected?.Invoke();
                break;
            case InMemoryPacketKind.Reject when _state == State.Connecting:
                CloseWith(packet.Text ?? DisconnectReasons.Rejected);
                break;
            case InMemoryPacketKind.Disconnect:
                CloseWith(packet.Text ?? DisconnectReasons.Closed);
                break;
        }
    }

    private void CloseWith(string reason)
    {
        if (_state == State.Idle) return;
        // Closing first means a Disconnected handler already sees IsConnected as false.
        Close();
        Disconnected?.Invoke(reason);
    }

    private void Close()
    {
        _endpoint!.DropQueued();
        // The network forgets the link only once the server end is marked gone too.
        _link!.ClientGone = true;
        _network.Release(_link);
        _state = State.Idle;
    }

    private void RaisePendingEvents()
    {
        if (_pendingEvents.Count == 0) return;
        // Iterates over a copy, since a handler may call Disconnect and add to the list; that
        // event waits for the next round.
        var events = _pendingEvents.ToArray();
        _pendingEvents.Clear();
        foreach (var raise in events) raise();
    }
}

namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// One end of an in-memory link: the queue of sends waiting for a flush, and the channel
/// rules. The reliable channel numbers its packets, the receiver acks each one (and says
/// which number it expects next), holds early packets back and hands them out in order;
/// the sender resends what stays unacked. So loss, copies and reordering on the link are
/// recovered the same way a datagram network needs them to be. The unreliable channel
/// numbers its packets too and drops any that arrive older than the newest seen.
/// </summary>
internal sealed class InMemoryEndpoint
{
    private sealed class Pending
    {
        public required byte[] Data;
        public double FirstSent;
        public double LastSent;
        public bool Resent;
    }

    private const double MinResendSeconds = 0.02;
    private const double MaxResendSeconds = 1.0;

    private readonly FaultQueue<InMemoryPacket> _outgoing;
    private readonly FaultQueue<InMemoryPacket> _incoming;
    private readonly ITimeSource _time;
    private readonly List<(byte[] Data, int Channel)> _outbox = [];
    private readonly SortedDictionary<long, Pending> _unacked = [];
    private readonly Dictionary<long, byte[]> _early = [];
    private long _nextReliable;
    private long _nextUnreliable;
    private long _nextExpected;
    private long _newestUnreliable = -1;
    private double _smoothedRoundTrip = 0.1;

    private readonly TrafficCounters _total;

    public InMemoryEndpoint(FaultQueue<InMemoryPacket> outgoing, FaultQueue<InMemoryPacket> incoming, ITimeSource time, TrafficCounters total)
    {
        _total = total;
        _outgoing = outgoing;
        _incoming = incoming;
        _time = time;
    }

    public TrafficCounters Counters { get; } = new();
    public int UnackedCount => _unacked.Count;
    public double RoundTripSeconds => _smoothedRoundTrip;

    /// <summary>Seconds since the oldest unacked reliable packet was first sent; 0 when none waits.</summary>
    public double OldestUnackedAge
    {
        get
        {
            foreach (var pending in _unacked.Values) return _time.Now - pending.FirstSent;
            return 0;
        }
    }

    public void Queue(ReadOnlySpan<byte> payload, int channel)
    {
        _outbox.Add((payload.ToArray(), channel));
        Counters.CountSent(payload.Length);
        _total.CountSent(payload.Length);
    }

    /// <summary>Puts a control packet on the link; these are only delayed, never lost or copied.</summary>
    public void SendControl(InMemoryPacketKind kind, string? text = null) =>
        Put(new InMemoryPacket(kind, 0, 0, null, text), exempt: true);

    public void Flush()
    {
        var now = _time.Now;
        foreach (var (data, channel) in _outbox)
        {
            if (channel == Channels.Reliable)
            {
                var sequence = _nextReliable++;
                _unacked[sequence] = new Pending { Data = data, FirstSent = now, LastSent = now };
                Put(new InMemoryPacket(InMemoryPacketKind.Reliable, sequence, 0, data, null));
            }
            else
            {
                Put(new InMemoryPacket(InMemoryPacketKind.Unreliable, _nextUnreliable++, 0, data, null));
            }
        }
        _outbox.Clear();
    }

    /// <summary>Takes every packet that has arrived; data goes to <paramref name="deliver"/>, control packets to <paramref name="control"/>.</summary>
    /// <remarks><paramref name="acceptData"/> is asked per packet: a control packet earlier in the same batch may open or close the connection.</remarks>
    public void Receive(Action<byte[], int> deliver, Action<InMemoryPacket> control, Func<bool> acceptData)
    {
        while (_incoming.TryDequeue(out var packet))
        {
            Counters.WireBytesReceived += packet.WireSize;
            _total.WireBytesReceived += packet.WireSize;
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Reliable when acceptData():
                    ReceiveReliable(packet, deliver);
                    break;
                case InMemoryPacketKind.Unreliable when acceptData():
                    if (packet.Sequence > _newestUnreliable)
                    {
                        _newestUnreliable = packet.Sequence;
                        Deliver(packet.Data!, Channels.Unreliable, deliver);
                    }
                    break;
                case InMemoryPacketKind.Ack:
                    ReceiveAck(packet);
                    break;
                case InMemoryPacketKind.Reliable or InMemoryPacketKind.Unreliable:
                    break; // data before the handshake finished; a reliable one will be resent
                default:
                    control(packet);
                    break;
            }
        }
    }

    /// <summary>Resends reliable packets whose ack is overdue.</summary>
    public void ResendOverdue()
    {
        var now = _time.Now;
        var timeout = Math.Clamp(_smoothedRoundTrip * 2, MinResendSeconds, MaxResendSeconds);
        foreach (var (sequence, pending) in _unacked)
        {
            if (now - pending.LastSent < timeout) continue;
            pending.LastSent = now;
            pending.Resent = true;
            Put(new InMemoryPacket(InMemoryPacketKind.Reliable, sequence, 0, pending.Data, null));
        }
    }

    public void DropQueued()
    {
        _outbox.Clear();
        _unacked.Clear();
        _early.Clear();
    }

    private void ReceiveReliable(InMemoryPacket packet, Action<byte[], int> deliver)
    {
        var sequence = packet.Sequence;
        if (sequence == _nextExpected)
        {
            _nextExpected++;
            Deliver(packet.Data!, Channels.Reliable, deliver);
            while (_early.Remove(_nextExpected, out var next))
            {
                _nextExpected++;
                Deliver(next, Channels.Reliable, deliver);
            }
        }
        else if (sequence > _nextExpected)
        {
            _early.TryAdd(sequence, packet.Data!);
        }
        // Every copy is acked, also old ones: the earlier ack may have been lost.
        Put(new InMemoryPacket(InMemoryPacketKind.Ack, sequence, _nextExpected, null, null));
    }

    private void ReceiveAck(InMemoryPacket ack)
    {
        if (_unacked.Remove(ack.Sequence, out var pending) && !pending.Resent)
        {
            // Only first sends give a clean sample: for a resend we cannot tell which copy was answered.
            _smoothedRoundTrip = _smoothedRoundTrip * 0.875 + (_time.Now - pending.FirstSent) * 0.125;
        }
        while (_unacked.Count > 0)
        {
            var first = _unacked.Keys.First();
            if (first >= ack.NextExpected) break;
            _unacked.Remove(first);
        }
    }

    private void Deliver(byte[] data, int channel, Action<byte[], int> deliver)
    {
        Counters.CountReceived(data.Length);
        _total.CountReceived(data.Length);
        deliver(data, channel);
    }

    private void Put(InMemoryPacket packet, bool exempt = false)
    {
        Counters.WireBytesSent += packet.WireSize;
        _total.WireBytesSent += packet.WireSize;
        _outgoing.Enqueue(packet, exempt);
    }
}

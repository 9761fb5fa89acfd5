using Korrin.Engine.Diagnostics;

namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// A network inside one process: one server and any number of clients attach to it, and
/// packets travel through per-link fault queues instead of sockets. Give it a
/// <see cref="ManualTimeSource"/> and a <see cref="FaultProfile"/> to test delays and loss
/// without waiting for real.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly List<InMemoryLink> _links = [];
    private int _nextLinkId = 1;

    public InMemoryNetwork(ITimeSource? time = null, FaultProfile? faults = null, Log? log = null)
    {
        Time = time ?? new SystemTimeSource();
        Faults = faults ?? FaultProfile.None;
        Log = log ?? Log.Shared;
    }

    public ITimeSource Time { get; }
    public FaultProfile Faults { get; }
    public Log Log { get; }

    /// <summary>What the fault queues of every link did so far.</summary>
    public FaultStatistics FaultStatistics { get; } = new();

    /// <summary>A client gives up when no answer to its request came within this time.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>A connection is dropped when a reliable packet stays unacked for this long.</summary>
    public double DisconnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest unreliable payload, as on a datagram network; bigger ones are refused with a log line.</summary>
    public int MaxUnreliablePayload { get; set; } = Channels.DefaultUnreliablePayloadBytes;

    internal InMemoryServerTransport? Server { get; set; }

    /// <summary>Whether a send may go out on this network; false (with a log line) for a channel that does not exist or an unreliable payload over the datagram limit.</summary>
    internal bool MaySend(ReadOnlySpan<byte> payload, int channel, string who)
    {
        if (channel is not (Channels.Reliable or Channels.Unreliable))
        {
            Log.Warning($"{who}: channel {channel} does not exist; payload not sent");
            return false;
        }
        if (channel == Channels.Unreliable && payload.Length > MaxUnreliablePayload)
        {
            Log.Warning($"{who}: unreliable payload of {payload.Length} bytes is over the {MaxUnreliablePayload}-byte datagram limit; not sent");
            return false;
        }
        return true;
    }

    internal IReadOnlyList<InMemoryLink> Links => _links;

    internal InMemoryLink OpenLink()
    {
        var link = new InMemoryLink(_nextLinkId++, Faults, Time, FaultStatistics);
        _links.Add(link);
        return link;
    }

    /// <summary>Forgets a link once neither end uses it any more.</summary>
    internal void Release(InMemoryLink link)
    {
        if (link.ClientGone && link.ServerGone) _links.Remove(link);
    }
}

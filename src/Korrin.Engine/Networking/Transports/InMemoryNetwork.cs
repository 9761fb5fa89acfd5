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

    internal InMemoryServerTransport? Server { get; set; }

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

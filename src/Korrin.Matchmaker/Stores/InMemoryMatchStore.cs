namespace Korrin.Matchmaker.Stores;

/// <summary>Matches kept in this process; the default when no Redis server is configured.</summary>
public sealed class InMemoryMatchStore : IMatchStore
{
    private sealed class Entry(MatchRecord match)
    {
        public MatchRecord Match = match;
        public readonly HashSet<string> Seats = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<ulong, Entry> _matches = [];
    private readonly Lock _gate = new();

    public Task<bool> AddAsync(MatchRecord match, long nowMs)
    {
        lock (_gate)
        {
            if (Live(match.Id, nowMs) is not null) return Task.FromResult(false);
            _matches[match.Id] = new Entry(match with { CurrentSize = 1 });
            return Task.FromResult(true);
        }
    }

    public Task<MatchRecord?> GetAsync(ulong id, long nowMs)
    {
        lock (_gate) return Task.FromResult(Live(id, nowMs)?.Match);
    }

    public Task<IReadOnlyList<MatchSummary>> ListAdvertisedAsync(long nowMs)
    {
        lock (_gate)
        {
            foreach (var id in _matches.Where(kv => kv.Value.Match.ExpiresAtMs <= nowMs).Select(kv => kv.Key).ToList())
                _matches.Remove(id);
            IReadOnlyList<MatchSummary> list = _matches.Values
                .Select(e => e.Match)
                .Where(m => m.Advertised)
                .Select(m => new MatchSummary(m.Id, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate, m.CreatedAtMs))
                .ToList();
            return Task.FromResult(list);
        }
    }

    public Task<JoinOutcome> JoinAsync(ulong id, string seatKey, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null) return Task.FromResult(JoinOutcome.NotFound);
            if (entry.Match.CurrentSize >= entry.Match.MaxSize) return Task.FromResult(JoinOutcome.Full);
            if (!entry.Seats.Add(seatKey)) return Task.FromResult(JoinOutcome.Joined);
            entry.Match = entry.Match with { CurrentSize = entry.Match.CurrentSize + 1 };
            return Task.FromResult(JoinOutcome.Joined);
        }
    }

    public Task<bool> LeaveAsync(ulong id, string seatKey, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null || !entry.Seats.Remove(seatKey)) return Task.FromResult(false);
            entry.Match = entry.Match with { CurrentSize = entry.Match.CurrentSize - 1 };
            return Task.FromResult(true);
        }
    }

    public Task<bool> ExtendAsync(ulong id, long expiresAtMs, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null) return Task.FromResult(false);
            entry.Match = entry.Match with { ExpiresAtMs = expiresAtMs };
            return Task.FromResult(true);
        }
    }

    public Task<bool> RemoveAsync(ulong id, long nowMs)
    {
        lock (_gate) return Task.FromResult(Live(id, nowMs) is not null && _matches.Remove(id));
    }

    /// <summary>The entry of a live match; an expired one is dropped on the way.</summary>
    private Entry? Live(ulong id, long nowMs)
    {
        if (!_matches.TryGetValue(id, out var entry)) return null;
        if (entry.Match.ExpiresAtMs > nowMs) return entry;
        _matches.Remove(id);
        return null;
    }
}

/*
 * Keeps matches in a dictionary by id, each with its record and a map from seat key to
 * confirmation deadline, all guarded by one lock. Work on a single match goes through Live, which
 * drops the match if expired and otherwise returns its lapsed seats, so what follows sees settled
 * seats. Listing does the same sweep over the whole dictionary. No timer runs: time moves only
 * through the nowMs that callers pass in.
 */
namespace Korrin.Matchmaker.Stores;

/// <summary>Matches kept in this process; the default when no Redis server is configured.</summary>
public sealed class InMemoryMatchStore : IMatchStore
{
    /// <summary>A seat's confirmation deadline while it waits; <see cref="Confirmed"/> once the host confirmed it.</summary>
    private const long Confirmed = 0;

    private sealed class Entry(MatchRecord match)
    {
        /// <summary>
        /// Changes swap in a copy made with "with", so a record already handed out by GetAsync
        /// keeps the size and expiry it had.
        /// </summary>
        public MatchRecord Match = match;
        public readonly Dictionary<string, long> Seats = new(StringComparer.Ordinal);

        /// <summary>Gives back every seat whose confirmation deadline has passed; the size follows the seats.</summary>
        public void ReturnLapsedSeats(long nowMs)
        {
            // Confirmed is 0, which would count as long past, so it must be ruled out before the
            // deadline is compared. A deadline equal to nowMs has lapsed.
            foreach (var (seat, deadline) in Seats.ToList())
                if (deadline != Confirmed && deadline <= nowMs) Seats.Remove(seat);
            Match = Match with { CurrentSize = 1 + Seats.Count };
        }
    }

    private readonly Dictionary<ulong, Entry> _matches = [];
    private readonly Lock _gate = new();

    public Task<bool> AddAsync(MatchRecord match, long nowMs)
    {
        lock (_gate)
        {
            // Live has already dropped an expired match with this id, so its id can be used again.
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
            // Expired matches that nobody asks for by id are removed only here.
            foreach (var id in _matches.Where(kv => kv.Value.Match.ExpiresAtMs <= nowMs).Select(kv => kv.Key).ToList())
                _matches.Remove(id);
            foreach (var entry in _matches.Values) entry.ReturnLapsedSeats(nowMs);
            IReadOnlyList<MatchSummary> list = _matches.Values
                .Select(e => e.Match)
                .Where(m => m.Advertised)
                .Select(m => new MatchSummary(m.Id, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate, m.CreatedAtMs))
                .ToList();
            return Task.FromResult(list);
        }
    }

    public Task<JoinOutcome> JoinAsync(ulong id, string seatKey, long confirmByMs, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null) return Task.FromResult(JoinOutcome.NotFound);
            // Tested before the size, so a repeated join succeeds even in a full match; it takes
            // no second seat and leaves the deadline as it was.
            if (entry.Seats.ContainsKey(seatKey)) return Task.FromResult(JoinOutcome.Joined);
            // The host counts: with MaxSize 4, three seats make CurrentSize 4 and the next new key
            // gets Full.
            if (entry.Match.CurrentSize >= entry.Match.MaxSize) return Task.FromResult(JoinOutcome.Full);
            entry.Seats[seatKey] = confirmByMs;
            entry.Match = entry.Match with { CurrentSize = 1 + entry.Seats.Count };
            return Task.FromResult(JoinOutcome.Joined);
        }
    }

    public Task<bool> LeaveAsync(ulong id, string seatKey, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null || !entry.Seats.Remove(seatKey)) return Task.FromResult(false);
            entry.Match = entry.Match with { CurrentSize = 1 + entry.Seats.Count };
            return Task.FromResult(true);
        }
    }

    public Task<bool> HeartbeatAsync(ulong id, long expiresAtMs, IReadOnlyCollection<string>? connectedSeatKeys, long nowMs)
    {
        lock (_gate)
        {
            var entry = Live(id, nowMs);
            if (entry is null) return Task.FromResult(false);
            // Null leaves the seats alone, while an empty collection gives back every confirmed
            // seat. A seat that lapsed before this heartbeat is already gone and cannot be
            // confirmed by it.
            if (connectedSeatKeys is not null)
            {
                var connected = connectedSeatKeys.ToHashSet(StringComparer.Ordinal);
                foreach (var (seat, deadline) in entry.Seats.ToList())
                {
                    if (connected.Contains(seat)) entry.Seats[seat] = Confirmed;
                    else if (deadline == Confirmed) entry.Seats.Remove(seat);
                }
                entry.Match = entry.Match with { CurrentSize = 1 + entry.Seats.Count };
            }
            entry.Match = entry.Match with { ExpiresAtMs = expiresAtMs };
            return Task.FromResult(true);
        }
    }

    public Task<bool> RemoveAsync(ulong id, long nowMs)
    {
        // The Live test makes removing an expired match return false, though its entry is dropped
        // all the same.
        lock (_gate) return Task.FromResult(Live(id, nowMs) is not null && _matches.Remove(id));
    }

    /// <summary>The entry of a live match with its lapsed seats given back; an expired match is dropped on the way.</summary>
    private Entry? Live(ulong id, long nowMs)
    {
        if (!_matches.TryGetValue(id, out var entry)) return null;
        if (entry.Match.ExpiresAtMs > nowMs)
        {
            entry.ReturnLapsedSeats(nowMs);
            return entry;
        }
        _matches.Remove(id);
        return null;
    }
}

using Korrin.Matchmaker.Stores;
using Microsoft.Extensions.Options;

namespace Korrin.Matchmaker;

/// <summary>
/// The advertised matches in list order, fetched from the store at most once per
/// <see cref="MatchmakerOptions.ListCacheTime"/> however many clients ask; filtering and
/// paging run on the snapshot. Creates and destroys through this instance drop the snapshot,
/// so a creator sees its own match at once; seat counts and other instances' changes may
/// show up to one cache time late.
/// </summary>
internal sealed class MatchListCache(IMatchStore store, IOptions<MatchmakerOptions> options, MatchClock clock) : IDisposable
{
    private sealed record Snapshot(long TakenAt, IReadOnlyList<MatchSummary> Matches);

    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Snapshot? _snapshot;

    public async Task<IReadOnlyList<MatchSummary>> GetAsync()
    {
        var maxAge = (long)options.Value.ListCacheTime.TotalMilliseconds;
        if (maxAge <= 0) return await Fetch().ConfigureAwait(false);
        if (Fresh(maxAge) is { } snapshot) return snapshot;

        await _refresh.WaitAsync().ConfigureAwait(false);
        try
        {
            // Another request may have refreshed it while this one waited.
            if (Fresh(maxAge) is { } refreshed) return refreshed;
            var matches = await Fetch().ConfigureAwait(false);
            _snapshot = new Snapshot(Environment.TickCount64, matches);
            return matches;
        }
        finally
        {
            _refresh.Release();
        }
    }

    public void Invalidate() => _snapshot = null;

    public void Dispose() => _refresh.Dispose();

    private IReadOnlyList<MatchSummary>? Fresh(long maxAge) =>
        _snapshot is { } s && Environment.TickCount64 - s.TakenAt < maxAge ? s.Matches : null;

    private async Task<IReadOnlyList<MatchSummary>> Fetch()
    {
        var matches = await store.ListAdvertisedAsync(clock.NowMs).ConfigureAwait(false);
        return [.. matches.OrderBy(m => m.CreatedAtMs).ThenBy(m => m.Id)];
    }
}

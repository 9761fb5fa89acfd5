namespace Korrin.Matchmaker.Stores;

/// <summary>
/// One match as stored. Only one-way forms of the password and the tokens are kept.
/// Times are Unix milliseconds of the service clock.
/// </summary>
public sealed record MatchRecord(
    ulong Id,
    string Name,
    int MaxSize,
    int CurrentSize,
    bool Advertised,
    bool IsPrivate,
    byte[] PasswordSalt,
    byte[] PasswordHash,
    int PasswordIterations,
    string CreatorTokenHash,
    string HostAddress,
    int HostPort,
    long CreatedAtMs,
    long ExpiresAtMs);

/// <summary>What the list shows of a match.</summary>
public sealed record MatchSummary(ulong Id, string Name, int CurrentSize, int MaxSize, bool IsPrivate, long CreatedAtMs);

public enum JoinOutcome { NotFound, Full, Joined }

/// <summary>
/// Where matches live. Every operation takes the service's current time and treats a match
/// whose expiry has passed as gone. Seat keys are the hashed seat tokens of joined players;
/// a match's current size is one (its host) plus its seats.
/// </summary>
public interface IMatchStore
{
    /// <summary>Adds a match; false when its id is already taken.</summary>
    Task<bool> AddAsync(MatchRecord match, long nowMs);

    Task<MatchRecord?> GetAsync(ulong id, long nowMs);

    /// <summary>Every live advertised match, in no particular order.</summary>
    Task<IReadOnlyList<MatchSummary>> ListAdvertisedAsync(long nowMs);

    /// <summary>Takes a seat atomically, so concurrent joins never overfill a match.</summary>
    Task<JoinOutcome> JoinAsync(ulong id, string seatKey, long nowMs);

    /// <summary>Gives a seat back; false when the match or the seat is unknown.</summary>
    Task<bool> LeaveAsync(ulong id, string seatKey, long nowMs);

    /// <summary>Moves the match's expiry; false when the match is gone.</summary>
    Task<bool> ExtendAsync(ulong id, long expiresAtMs, long nowMs);

    Task<bool> RemoveAsync(ulong id, long nowMs);
}

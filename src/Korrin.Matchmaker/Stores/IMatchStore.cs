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
/// a match's current size is one (its host) plus its seats. A seat is first held only until
/// its confirmation deadline; the host's heartbeat confirms the seats of the players that
/// connected to it, and a seat still unconfirmed at its deadline returns to the match.
/// </summary>
public interface IMatchStore
{
    /// <summary>Adds a match; false when its id is already taken.</summary>
    Task<bool> AddAsync(MatchRecord match, long nowMs);

    /// <summary>A live match; its <see cref="MatchRecord.CurrentSize"/> may still count seats whose deadline has passed (the list and joins give those back).</summary>
    Task<MatchRecord?> GetAsync(ulong id, long nowMs);

    /// <summary>Every live advertised match, in no particular order.</summary>
    Task<IReadOnlyList<MatchSummary>> ListAdvertisedAsync(long nowMs);

    /// <summary>
    /// Takes a seat atomically, so concurrent joins never overfill a match. The seat is held
    /// until <paramref name="confirmByMs"/> unless a heartbeat confirms it first.
    /// </summary>
    Task<JoinOutcome> JoinAsync(ulong id, string seatKey, long confirmByMs, long nowMs);

    /// <summary>Gives a seat back; false when the match or the seat is unknown.</summary>
    Task<bool> LeaveAsync(ulong id, string seatKey, long nowMs);

    /// <summary>
    /// The host's heartbeat: moves the match's expiry and, when <paramref name="connectedSeatKeys"/>
    /// is given, settles the seats: the listed ones are confirmed, a confirmed seat not listed
    /// (its player left the host) is given back, and an unconfirmed one not listed keeps waiting
    /// for its deadline. Listed keys of no seat of this match are ignored. False when the match is gone.
    /// </summary>
    Task<bool> HeartbeatAsync(ulong id, long expiresAtMs, IReadOnlyCollection<string>? connectedSeatKeys, long nowMs);

    Task<bool> RemoveAsync(ulong id, long nowMs);
}

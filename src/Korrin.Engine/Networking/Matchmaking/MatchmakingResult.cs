namespace Korrin.Engine.Networking.Matchmaking;

/// <summary>Why a matchmaking request did not succeed.</summary>
public enum MatchmakingFailure
{
    None,
    /// <summary>The service refused the request (bad input, wrong password, full, unknown match, too many requests).</summary>
    Refused,
    /// <summary>The service failed on its side.</summary>
    ServerError,
    /// <summary>No answer within the request timeout.</summary>
    Timeout,
    /// <summary>The service could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The service answered with something this client does not understand.</summary>
    BadResponse,
    /// <summary>This client holds no creator or seat token for the match.</summary>
    NotOwned,
    /// <summary>The client was closed before the answer arrived.</summary>
    Closed,
}

/// <summary>The answer to a matchmaking request that carries no value.</summary>
public readonly record struct MatchmakingResult(MatchmakingFailure Failure, string Error, int StatusCode)
{
    public bool Success => Failure == MatchmakingFailure.None;

    public static MatchmakingResult Ok(int statusCode = 200) => new(MatchmakingFailure.None, "", statusCode);
}

/// <summary>The answer to a matchmaking request; <see cref="Value"/> is set on success.</summary>
public readonly record struct MatchmakingResult<T>(T? Value, MatchmakingFailure Failure, string Error, int StatusCode)
{
    public bool Success => Failure == MatchmakingFailure.None;
}

/// <summary>A match as the list shows it.</summary>
public sealed record MatchDescription(ulong NetworkId, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

/// <summary>A match this client created; the client keeps its creator token.</summary>
/// <summary>A created match; with a service that allocates servers, the dedicated server that runs it (players, the creator too, join there).</summary>
public sealed record CreatedMatch(ulong NetworkId, string? ServerAddress = null, int ServerPort = 0)
{
    public bool HasServer => !string.IsNullOrEmpty(ServerAddress) && ServerPort is >= 1 and <= 65535;
}

/// <summary>Where to connect after joining a match; the client keeps the seat token for dropping.</summary>
public sealed record JoinedMatch(ulong NetworkId, string HostAddress, int HostPort);

namespace Korrin.Matchmaker;

/// <summary>
/// Settings of the matchmaking service, read from the "Matchmaker" configuration section
/// (environment: <c>Matchmaker__Redis</c>, <c>Matchmaker__Port</c>, ...).
/// </summary>
public sealed class MatchmakerOptions
{
    public const string SectionName = "Matchmaker";

    /// <summary>Address to listen on when run standalone.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on when run standalone; 0 picks a free port.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>StackExchange.Redis connection string; empty keeps matches in this process only.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Prefix of every Redis key, so several deployments (or tests) can share one server.</summary>
    public string RedisKeyPrefix { get; set; } = "korrin:mm:";

    /// <summary>A match whose host sends no heartbeat for this long disappears.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A seat taken by a join is held this long for its player to connect to the host; a seat
    /// the host's heartbeats have not confirmed by then returns to the match.
    /// </summary>
    public TimeSpan SeatConfirmTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public int MinMatchSize { get; set; } = 2;
    public int MaxMatchSize { get; set; } = 64;
    public int MaxNameLength { get; set; } = 64;
    public int MaxPasswordLength { get; set; } = 128;
    public int MaxPageSize { get; set; } = 50;

    /// <summary>How long one snapshot of the match list serves list requests; zero reads the store every time.</summary>
    public TimeSpan ListCacheTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>PBKDF2-SHA256 rounds for match passwords.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Creates allowed per client address per <see cref="RateLimitWindow"/>; 0 turns the limit off.</summary>
    public int CreatesPerWindow { get; set; } = 20;

    /// <summary>Joins allowed per client address per <see cref="RateLimitWindow"/>; 0 turns the limit off.</summary>
    public int JoinsPerWindow { get; set; } = 60;

    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Largest accepted request body in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 4096;

    /// <summary>
    /// Who runs a new match: "" (a player hosts it and says where), "pool" (a dedicated server of
    /// <see cref="Servers"/>), or "fleet" (a server allocated from <see cref="Fleet"/> on the cluster).
    /// </summary>
    public string Allocation { get; set; } = "";

    /// <summary>With "pool": the dedicated servers, "host:port,host:port".</summary>
    public string Servers { get; set; } = "";

    /// <summary>With "fleet": the fleet's name and namespace, and the cluster API's address.</summary>
    public string Fleet { get; set; } = "";
    public string FleetNamespace { get; set; } = "default";
    public string ClusterApi { get; set; } = "https://kubernetes.default.svc";

    public MatchmakerOptions Clone() => (MatchmakerOptions)MemberwiseClone();
}

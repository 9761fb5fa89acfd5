using System.Globalization;
using StackExchange.Redis;

namespace Korrin.Matchmaker.Stores;

/// <summary>
/// Matches in Redis, shared by every service instance that points at the same server and
/// key prefix. Each match is one hash: its fields, one "s:" field per taken seat whose value
/// is the seat's confirmation deadline ("0" once the host confirmed it), and "pnext", the
/// earliest deadline still waiting, so that sweeps for lapsed seats are skipped until one can
/// be due. A sorted set of advertised match ids, scored by expiry time, serves the list. Every change
/// that reads and writes runs as one Lua script, so seat accounting stays exact when
/// instances race. The service clock decides expiry (stored in the hash and the set
/// score); the Redis key expiry only collects matches nobody touches any more.
/// </summary>
public sealed class RedisMatchStore(IConnectionMultiplexer redis, string keyPrefix) : IMatchStore
{
    /// <summary>How long an expired match lingers before Redis deletes its key.</summary>
    private const long CollectAfterMs = 60_000;

    private const string SeatPrefix = "s:";

    // The fields GetAsync reads, in MatchRecord order (seat fields are left out on purpose).
    private static readonly RedisValue[] s_recordFields =
        ["name", "max", "cur", "adv", "priv", "salt", "phash", "iter", "ctok", "haddr", "hport", "created", "expires"];

    // Shared guard: a present but expired match counts as absent.
    private const string LiveCheck = """
        local exp = tonumber(redis.call('HGET', KEYS[1], 'expires'))
        if not exp or exp <= tonumber(ARGV[1]) then return -1 end
        """ + "\n";

    // Shared seat sweep: gives back every unconfirmed seat whose deadline has passed, then sets
    // the size from the seats left (one for the host plus one per seat) and the next deadline.
    // Skipped while no deadline can be due.
    private const string ReturnLapsedSeats = """
        local function returnLapsedSeats(key, now)
          local due = tonumber(redis.call('HGET', key, 'pnext'))
          if not due or due > now then return end
          local flat = redis.call('HGETALL', key)
          local seats, soonest = 0, nil
          for i = 1, #flat, 2 do
            if string.sub(flat[i], 1, 2) == 's:' then
              local deadline = tonumber(flat[i + 1])
              if deadline ~= 0 and deadline <= now then
                redis.call('HDEL', key, flat[i])
              else
                seats = seats + 1
                if deadline ~= 0 and (not soonest or deadline < soonest) then soonest = deadline end
              end
            end
          end
          redis.call('HSET', key, 'cur', 1 + seats)
          if soonest then redis.call('HSET', key, 'pnext', soonest) else redis.call('HDEL', key, 'pnext') end
        end
        """ + "\n";

    // ARGV: now, expires, ttl, advertised, id, field/value pairs...
    private const string AddScript = """
        local exp = tonumber(redis.call('HGET', KEYS[1], 'expires'))
        if exp and exp > tonumber(ARGV[1]) then return 0 end
        redis.call('DEL', KEYS[1])
        for i = 6, #ARGV, 2 do redis.call('HSET', KEYS[1], ARGV[i], ARGV[i + 1]) end
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        if ARGV[4] == '1' then redis.call('ZADD', KEYS[2], ARGV[2], ARGV[5]) end
        return 1
        """;

    // Prunes expired ids, then returns id, name, cur, max, priv, created of each live listed match
    // in one round trip. It reads match keys not passed in KEYS, which a single Redis server allows.
    // ARGV: now, match key prefix
    private const string ListScript = ReturnLapsedSeats + """
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', ARGV[1])
        local ids = redis.call('ZRANGEBYSCORE', KEYS[1], '(' .. ARGV[1], '+inf')
        local out = {}
        for _, id in ipairs(ids) do
          returnLapsedSeats(ARGV[2] .. id, tonumber(ARGV[1]))
          local v = redis.call('HMGET', ARGV[2] .. id, 'name', 'cur', 'max', 'priv', 'created', 'expires')
          if v[1] and tonumber(v[6]) > tonumber(ARGV[1]) then
            out[#out + 1] = id
            for j = 1, 5 do out[#out + 1] = v[j] end
          end
        end
        return out
        """;

    // ARGV: now, seat field, confirmation deadline
    private const string JoinScript = ReturnLapsedSeats + LiveCheck + """
        returnLapsedSeats(KEYS[1], tonumber(ARGV[1]))
        local cur = tonumber(redis.call('HGET', KEYS[1], 'cur'))
        if redis.call('HEXISTS', KEYS[1], ARGV[2]) == 1 then return cur end
        if cur >= tonumber(redis.call('HGET', KEYS[1], 'max')) then return 0 end
        redis.call('HSET', KEYS[1], ARGV[2], ARGV[3])
        local due = tonumber(redis.call('HGET', KEYS[1], 'pnext'))
        if not due or tonumber(ARGV[3]) < due then redis.call('HSET', KEYS[1], 'pnext', ARGV[3]) end
        return redis.call('HINCRBY', KEYS[1], 'cur', 1)
        """;

    // ARGV: now, seat field
    private const string LeaveScript = LiveCheck + """
        if redis.call('HDEL', KEYS[1], ARGV[2]) == 0 then return 0 end
        redis.call('HINCRBY', KEYS[1], 'cur', -1)
        return 1
        """;

    // ARGV: now, new expiry, ttl, id, '1' when connected seat fields follow (settle the seats) else '0', seat fields...
    private const string HeartbeatScript = ReturnLapsedSeats + LiveCheck + """
        redis.call('HSET', KEYS[1], 'expires', ARGV[2])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        if redis.call('HGET', KEYS[1], 'adv') == '1' then redis.call('ZADD', KEYS[2], ARGV[2], ARGV[4]) end
        if ARGV[5] == '1' then
          local connected = {}
          for i = 6, #ARGV do connected[ARGV[i]] = true end
          local flat = redis.call('HGETALL', KEYS[1])
          local seats = 0
          for i = 1, #flat, 2 do
            local field = flat[i]
            if string.sub(field, 1, 2) == 's:' then
              if connected[field] then
                redis.call('HSET', KEYS[1], field, '0')
                seats = seats + 1
              elseif flat[i + 1] == '0' then
                redis.call('HDEL', KEYS[1], field)
              else
                seats = seats + 1
              end
            end
          end
          redis.call('HSET', KEYS[1], 'cur', 1 + seats)
        end
        returnLapsedSeats(KEYS[1], tonumber(ARGV[1]))
        return 1
        """;

    // ARGV: now, id
    private const string RemoveScript = LiveCheck + """
        redis.call('DEL', KEYS[1])
        redis.call('ZREM', KEYS[2], ARGV[2])
        return 1
        """;

    private readonly RedisKey _listed = keyPrefix + "listed";

    private IDatabase Db => redis.GetDatabase();

    private RedisKey MatchKey(ulong id) => keyPrefix + "m:" + Text(id);

    public async Task<bool> AddAsync(MatchRecord match, long nowMs)
    {
        var args = new List<RedisValue>
        {
            nowMs, match.ExpiresAtMs, match.ExpiresAtMs - nowMs + CollectAfterMs, match.Advertised ? 1 : 0, Text(match.Id),
            "name", match.Name,
            "max", match.MaxSize,
            "cur", 1,
            "adv", match.Advertised ? 1 : 0,
            "priv", match.IsPrivate ? 1 : 0,
            "salt", Convert.ToBase64String(match.PasswordSalt),
            "phash", Convert.ToBase64String(match.PasswordHash),
            "iter", match.PasswordIterations,
            "ctok", match.CreatorTokenHash,
            "haddr", match.HostAddress,
            "hport", match.HostPort,
            "created", match.CreatedAtMs,
            "expires", match.ExpiresAtMs,
        };
        return await Run(AddScript, match.Id, [.. args]).ConfigureAwait(false) == 1;
    }

    public async Task<MatchRecord?> GetAsync(ulong id, long nowMs)
    {
        var v = await Db.HashGetAsync(MatchKey(id), s_recordFields).ConfigureAwait(false);
        if (v[0].IsNull || (long)v[12] <= nowMs) return null;
        return new MatchRecord(
            id,
            Name: (string)v[0]!,
            MaxSize: (int)v[1],
            CurrentSize: (int)v[2],
            Advertised: (int)v[3] == 1,
            IsPrivate: (int)v[4] == 1,
            PasswordSalt: Convert.FromBase64String((string)v[5]!),
            PasswordHash: Convert.FromBase64String((string)v[6]!),
            PasswordIterations: (int)v[7],
            CreatorTokenHash: (string)v[8]!,
            HostAddress: (string)v[9]!,
            HostPort: (int)v[10],
            CreatedAtMs: (long)v[11],
            ExpiresAtMs: (long)v[12]);
    }

    public async Task<IReadOnlyList<MatchSummary>> ListAdvertisedAsync(long nowMs)
    {
        var flat = (RedisResult[])(await Db.ScriptEvaluateAsync(ListScript, [_listed], [nowMs, keyPrefix + "m:"]).ConfigureAwait(false))!;
        var list = new List<MatchSummary>(flat.Length / 6);
        for (var i = 0; i + 5 < flat.Length; i += 6)
        {
            list.Add(new MatchSummary(ulong.Parse((string)flat[i]!, CultureInfo.InvariantCulture), (string)flat[i + 1]!,
                (int)flat[i + 2], (int)flat[i + 3], (int)flat[i + 4] == 1, (long)flat[i + 5]));
        }
        return list;
    }

    public async Task<JoinOutcome> JoinAsync(ulong id, string seatKey, long confirmByMs, long nowMs) =>
        await Run(JoinScript, id, nowMs, SeatPrefix + seatKey, confirmByMs).ConfigureAwait(false) switch
        {
            -1 => JoinOutcome.NotFound,
            0 => JoinOutcome.Full,
            _ => JoinOutcome.Joined,
        };

    public async Task<bool> LeaveAsync(ulong id, string seatKey, long nowMs) =>
        await Run(LeaveScript, id, nowMs, SeatPrefix + seatKey).ConfigureAwait(false) == 1;

    public async Task<bool> HeartbeatAsync(ulong id, long expiresAtMs, IReadOnlyCollection<string>? connectedSeatKeys, long nowMs)
    {
        var args = new List<RedisValue>(6 + (connectedSeatKeys?.Count ?? 0))
        {
            nowMs, expiresAtMs, expiresAtMs - nowMs + CollectAfterMs, Text(id), connectedSeatKeys is null ? "0" : "1",
        };
        foreach (var seat in connectedSeatKeys ?? []) args.Add(SeatPrefix + seat);
        return await Run(HeartbeatScript, id, [.. args]).ConfigureAwait(false) == 1;
    }

    public async Task<bool> RemoveAsync(ulong id, long nowMs) =>
        await Run(RemoveScript, id, nowMs, Text(id)).ConfigureAwait(false) == 1;

    private async Task<long> Run(string script, ulong id, params RedisValue[] args) =>
        (long)await Db.ScriptEvaluateAsync(script, [MatchKey(id), _listed], args).ConfigureAwait(false);

    private static string Text(ulong id) => id.ToString(CultureInfo.InvariantCulture);
}

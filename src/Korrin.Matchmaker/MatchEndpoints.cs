/*
 * Serves the matchmaking HTTP API: creating, listing, joining, leaving, keeping alive and
 * destroying matches. Map binds each route to a handler, which parses the id and body, checks the
 * fields, and only then calls the match store. Handlers keep no state of their own; matches live
 * in the store, and the list cache is told when one appears or goes. The clock is read once per
 * handler call and that value passed on, so all checks in a call judge expiry by the same instant.
 * Helpers return a ready refusal or null, and the handler returns the first refusal it meets.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Korrin.Engine.Networking.Matchmaking;
using Korrin.Engine.Text;
using Korrin.Matchmaker.Stores;
using Microsoft.Extensions.Options;

namespace Korrin.Matchmaker;

/// <summary>
/// The HTTP endpoints. Every request body is read and checked here; every refusal is a 4xx
/// with a JSON body <c>{"error": "..."}</c>. Passwords and tokens are never logged or returned
/// (apart from the tokens a caller is handed once, at create and join).
/// </summary>
internal static partial class MatchEndpoints
{
    /// <summary>
    /// These names must be the ones MatchmakerApp registers its rate limit policies under; both
    /// sides use the constants.
    /// </summary>
    public const string CreatePolicy = "create";
    public const string JoinPolicy = "join";

    /// <summary>
    /// Called after the rate limiter middleware is added, which enforces the policies required
    /// here. The other routes carry no policy.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // Answers without touching the store, so it shows that the process is up, not that matches
        // can be served.
        app.MapGet("/", () => Results.Json(new OkResponse(true), MatchmakingJson.Default.OkResponse));
        app.MapPost("/matches", Create).RequireRateLimiting(CreatePolicy);
        app.MapGet("/matches", List);
        app.MapPost("/matches/{id}/join", Join).RequireRateLimiting(JoinPolicy);
        app.MapPost("/matches/{id}/drop", Drop);
        app.MapPost("/matches/{id}/heartbeat", Heartbeat);
        app.MapPost("/matches/{id}/destroy", Destroy);
        // Gives unmatched paths the same JSON error shape as the handlers.
        app.MapFallback(() => Error(StatusCodes.Status404NotFound, "no such endpoint"));
    }

    /// <summary>
    /// Validates everything before hashing a password or asking for a server, so a refused request
    /// costs little and leaves nothing behind.
    /// </summary>
    private static async Task<IResult> Create(HttpContext http, IMatchStore store, MatchListCache listCache, IOptions<MatchmakerOptions> opts, MatchClock clock, ILogger<MatchmakerLog> log)
    {
        var o = opts.Value;
        var (body, bad) = await ReadBody(http, MatchmakingJson.Default.CreateMatchRequest).ConfigureAwait(false);
        if (bad is not null) return bad;

        // Must come first: it rules out a null name, which the next two lines dereference.
        if (CheckText("name", body!.Name, o.MaxNameLength, required: true) is { } nameError) return BadRequest(nameError);
        if (DisplayNames.Problem(body.Name!) is { } shown) return BadRequest($"name refused: {shown}");
        var name = body.Name!.Trim();
        // Size is nullable so that a missing field gets its own message instead of being read as
        // 0.
        if (body.Size is not { } size) return BadRequest("field 'size' is missing");
        if (size < o.MinMatchSize || size > o.MaxMatchSize) return BadRequest($"size must be between {o.MinMatchSize} and {o.MaxMatchSize}");
        var password = body.Password ?? "";
        if (password.Length > o.MaxPasswordLength) return BadRequest($"password is longer than {o.MaxPasswordLength} characters");
        if (body.HostPort is not { } port) return BadRequest("field 'hostPort' is missing");
        if (port is < 1 or > 65535) return BadRequest("hostPort must be between 1 and 65535");
        // A blank host address means the caller hosts at the address it connected from. The port
        // has no such fallback and is required even when an allocated server later replaces both.
        var hostAddress = string.IsNullOrWhiteSpace(body.HostAddress) ? CallerAddress(http) : body.HostAddress.Trim();
        // 253 characters is the longest a DNS name can be in text form.
        if (hostAddress.Length > 253 || Uri.CheckHostName(hostAddress) == UriHostNameType.Unknown)
            return BadRequest("hostAddress must be an IP address or a host name");

        // An open match stores an empty salt and hash and skips the costly hashing. Join looks at
        // these only when the match is private.
        var (salt, hash) = password.Length == 0 ? ([], []) : Secrets.HashPassword(password, o.PasswordIterations);
        // The plain token goes only into the response; the store gets its hash.
        var token = Secrets.NewToken();
        var now = clock.NowMs;
        var allocator = http.RequestServices.GetService<IServerAllocator>();
        // The store refuses an id that it cannot add, and each round then tries a new one. Four
        // refusals end in a 503.
        for (var attempt = 0; attempt < 4; attempt++)
        {
            // The server is allocated for this id, so id and server must be renewed together on
            // every attempt.
            var id = Secrets.NewMatchId();
            AllocatedServer? server = null;
            if (allocator is not null)
            {
                // A dedicated server runs the match: it, not the caller, is where players join.
                try { server = await allocator.AllocateAsync(id, http.RequestAborted).ConfigureAwait(false); }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
                {
                    // Covers an unreachable allocator, a timeout, which HttpClient reports as
                    // TaskCanceledException, and an unreadable answer. A null server below means
                    // instead that the allocator answered but had none to give.
                    LogAllocationFailed(log, ex.Message);
                    return Error(StatusCodes.Status503ServiceUnavailable, "no game server could be allocated; try again");
                }
                if (server is null) return Error(StatusCodes.Status503ServiceUnavailable, "no game server is free; try again later");
            }
            // The iteration count is stored with the hash, so changing the option later does not
            // break password checks for matches that already exist. The last value is the expiry:
            // with a timeout of 30 seconds it is now + 30000.
            var match = new MatchRecord(id, name, size, 1, body.Advertised ?? true, password.Length > 0,
                salt, hash, o.PasswordIterations, Secrets.HashToken(token), server?.Address ?? hostAddress, server?.Port ?? port, now, now + (long)o.HeartbeatTimeout.TotalMilliseconds);
            if (!await store.AddAsync(match, now).ConfigureAwait(false))
            {
                // The server was taken for an id that will not be used, so it is given back before
                // the next attempt takes another.
                allocator?.Release(id);
                continue;
            }
            // Only after the add has succeeded; dropping the snapshot earlier would let a
            // concurrent list request cache a list without this match.
            listCache.Invalidate();
            LogCreated(log, match.Id, name, size, match.IsPrivate, match.Advertised);
            // Without an allocator the server address is null and the port 0, which tells the
            // caller that no dedicated server was assigned.
            return Results.Json(new CreateMatchResponse(Id(match.Id), token, server?.Address, server?.Port ?? 0), MatchmakingJson.Default.CreateMatchResponse);
        }
        return Error(StatusCodes.Status503ServiceUnavailable, "could not pick a free match id; try again");
    }

    private static async Task<IResult> List(HttpContext http, MatchListCache matches, IOptions<MatchmakerOptions> opts)
    {
        var o = opts.Value;
        var query = http.Request.Query;
        // Pages count from 0. A repeated parameter arrives joined by a comma, such as "1,2", and
        // fails to parse.
        if (!TryQueryInt(query["page"], 0, out var page) || page < 0) return BadRequest("page must be a whole number of 0 or more");
        // Leaving out pageSize asks for the largest page allowed.
        if (!TryQueryInt(query["pageSize"], o.MaxPageSize, out var pageSize) || pageSize < 1 || pageSize > o.MaxPageSize)
            return BadRequest($"pageSize must be between 1 and {o.MaxPageSize}");
        // A missing filter becomes the empty string, which every name contains, so nothing is
        // filtered out.
        var filter = query["name"].ToString();
        if (filter.Length > o.MaxNameLength) return BadRequest($"name filter is longer than {o.MaxNameLength} characters");

        var all = await matches.GetAsync().ConfigureAwait(false);
        // The product is taken as long and then capped: page 100000000 of size 50 would skip
        // 5000000000 entries, which overflows int. Capped at int.MaxValue it simply gives an empty
        // page. Paging relies on the fixed order the cache sorts by.
        var entries = all
            .Where(m => m.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .Skip((int)Math.Min((long)page * pageSize, int.MaxValue)).Take(pageSize)
            .Select(m => new MatchListEntry(Id(m.Id), m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate))
            .ToList();
        return Results.Json(new MatchListResponse(page, pageSize, entries), MatchmakingJson.Default.MatchListResponse);
    }

    /// <summary>
    /// Reads the match first for its password data and address, then lets the store take the seat.
    /// A body is needed even for an open match; an empty object will do.
    /// </summary>
    private static async Task<IResult> Join(string id, HttpContext http, IMatchStore store, IOptions<MatchmakerOptions> opts, MatchClock clock, ILogger<MatchmakerLog> log)
    {
        if (!TryParseId(id, out var matchId)) return BadId();
        var (body, bad) = await ReadBody(http, MatchmakingJson.Default.JoinMatchRequest).ConfigureAwait(false);
        if (bad is not null) return bad;

        var now = clock.NowMs;
        var match = await store.GetAsync(matchId, now).ConfigureAwait(false);
        if (match is null) return UnknownMatch();
        if (match.IsPrivate)
        {
            var password = body!.Password ?? "";
            // Kept apart from a wrong password so that a client knows to ask the player for one.
            // This case is not logged.
            if (password.Length == 0) return Error(StatusCodes.Status403Forbidden, "this match needs a password");
            if (!Secrets.PasswordMatches(password, match.PasswordSalt, match.PasswordHash, match.PasswordIterations))
            {
                LogWrongPassword(log, matchId);
                return Error(StatusCodes.Status403Forbidden, "wrong password");
            }
        }
        var seatToken = Secrets.NewToken();
        // Handed to the store as the deadline for the new seat, in the same milliseconds as now.
        var confirmBy = now + (long)opts.Value.SeatConfirmTimeout.TotalMilliseconds;
        // The match may fill up or end between the lookup above and this call, so the store's
        // outcome decides. Any outcome other than joined or full is answered as an unknown match.
        return await store.JoinAsync(matchId, Secrets.HashToken(seatToken), confirmBy, now).ConfigureAwait(false) switch
        {
            JoinOutcome.Joined => Results.Json(new JoinMatchResponse(Id(matchId), match.HostAddress, match.HostPort, seatToken), MatchmakingJson.Default.JoinMatchResponse),
            JoinOutcome.Full => Error(StatusCodes.Status409Conflict, "match is full"),
            _ => UnknownMatch(),
        };
    }

    private static async Task<IResult> Drop(string id, HttpContext http, IMatchStore store, MatchClock clock)
    {
        if (!TryParseId(id, out var matchId)) return BadId();
        var (body, bad) = await ReadBody(http, MatchmakingJson.Default.DropRequest).ConfigureAwait(false);
        if (bad is not null) return bad;
        if (CheckToken("seatToken", body!.SeatToken) is { } tokenError) return BadRequest(tokenError);

        var now = clock.NowMs;
        // The store is asked to free the seat straight away; the match is looked up only after a
        // failure, to choose between 404 and 403.
        if (await store.LeaveAsync(matchId, Secrets.HashToken(body.SeatToken!), now).ConfigureAwait(false)) return Ok();
        return await store.GetAsync(matchId, now).ConfigureAwait(false) is null
            ? UnknownMatch()
            : Error(StatusCodes.Status403Forbidden, "seat token does not belong to this match");
    }

    private static async Task<IResult> Heartbeat(string id, HttpContext http, IMatchStore store, IOptions<MatchmakerOptions> opts, MatchClock clock, ILogger<MatchmakerLog> log)
    {
        if (!TryParseId(id, out var matchId)) return BadId();
        var (body, bad) = await ReadBody(http, MatchmakingJson.Default.HeartbeatRequest).ConfigureAwait(false);
        if (bad is not null) return bad;
        // Null means the host did not report seats, while an empty list reports that none are
        // connected. The difference is kept all the way to the store.
        var seats = body!.ConnectedSeats;
        if (seats is not null)
        {
            // Bounds the list and each token before any of them is hashed.
            if (seats.Count > opts.Value.MaxMatchSize) return BadRequest($"connectedSeats lists more than {opts.Value.MaxMatchSize} seats");
            if (seats.Any(seat => seat is null or { Length: 0 or > 128 })) return BadRequest("connectedSeats must hold seat tokens of 1 to 128 characters");
        }
        var now = clock.NowMs;
        var (match, refusal) = await CheckCreator(store, matchId, body.CreatorToken, now).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        // The store knows seats by the hash that Join gave it, so the reported tokens must be
        // hashed the same way to match.
        var seatKeys = seats?.Select(Secrets.HashToken).ToList();
        // Moves the expiry to a full timeout from now. False means the match went away after the
        // creator check, hence the 404.
        if (!await store.HeartbeatAsync(match!.Id, now + (long)opts.Value.HeartbeatTimeout.TotalMilliseconds, seatKeys, now).ConfigureAwait(false))
            return UnknownMatch();
        if (seatKeys is not null) LogSeatsReported(log, matchId, seatKeys.Count);
        return Ok();
    }

    private static async Task<IResult> Destroy(string id, HttpContext http, IMatchStore store, MatchListCache listCache, MatchClock clock, ILogger<MatchmakerLog> log)
    {
        if (!TryParseId(id, out var matchId)) return BadId();
        var (body, bad) = await ReadBody(http, MatchmakingJson.Default.CreatorRequest).ConfigureAwait(false);
        if (bad is not null) return bad;
        var now = clock.NowMs;
        var (match, refusal) = await CheckCreator(store, matchId, body!.CreatorToken, now).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        // Only a call that really removed the match goes on to release the server and log;
        // otherwise the caller gets a 404.
        if (!await store.RemoveAsync(match!.Id, now).ConfigureAwait(false)) return UnknownMatch();
        // Does nothing when no allocator is registered, that is, when players host.
        http.RequestServices.GetService<IServerAllocator>()?.Release(match.Id);
        listCache.Invalidate();
        LogDestroyed(log, matchId);
        return Ok();
    }

    /// <summary>Checks that a creator token from a request body belongs to the match.</summary>
    private static async Task<(MatchRecord? Match, IResult? Refusal)> CheckCreator(IMatchStore store, ulong matchId, string? creatorToken, long now)
    {
        // Exactly one part of the returned pair is set, so callers may use the match without a
        // null check once the refusal is null.
        if (CheckToken("creatorToken", creatorToken) is { } tokenError) return (null, BadRequest(tokenError));
        var match = await store.GetAsync(matchId, now).ConfigureAwait(false);
        if (match is null) return (null, UnknownMatch());
        if (!Secrets.TokenMatches(creatorToken!, match.CreatorTokenHash))
            return (null, Error(StatusCodes.Status403Forbidden, "creator token does not match this match"));
        return (match, null);
    }

    /// <summary>
    /// Returns either a body or a refusal. Other exceptions, such as cancellation when the client
    /// disconnects, pass through to the caller.
    /// </summary>
    private static async Task<(T? Body, IResult? Refusal)> ReadBody<T>(HttpContext http, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync(http.Request.Body, type, http.RequestAborted).ConfigureAwait(false);
            // The JSON literal null parses without error but yields no object.
            return body is null ? (null, BadRequest("request body must be a JSON object")) : (body, null);
        }
        catch (JsonException ex)
        {
            // A path longer than the root "$" names the faulty field: text in size gives "bad JSON
            // value at $.size". An empty or broken body gets the general message.
            return (null, BadRequest(ex.Path is { Length: > 1 } path ? $"bad JSON value at {path}" : "request body is not valid JSON"));
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server raises this while the body is being read, once it passes the
            // MaxRequestBytes limit set in MatchmakerApp.
            return (null, Error(StatusCodes.Status413PayloadTooLarge, "request body is too large"));
        }
    }

    /// <summary>
    /// Returns the message for the first problem, or null when the text is fine.
    /// </summary>
    private static string? CheckText(string field, string? value, int maxLength, bool required)
    {
        if (value is null) return required ? $"field '{field}' is missing" : null;
        // Tested before trimming, so a trailing line break is refused, not silently removed.
        // Spaces around the text do not count towards the length.
        if (value.Any(char.IsControl)) return $"{field} must not contain control characters";
        var trimmed = value.Trim();
        if (required && trimmed.Length == 0) return $"{field} must not be empty";
        if (trimmed.Length > maxLength) return $"{field} is longer than {maxLength} characters";
        return null;
    }

    /// <summary>
    /// Checks only presence and length, which bounds what gets hashed; whether the token belongs to
    /// the match is decided later.
    /// </summary>
    private static string? CheckToken(string field, string? token) => token switch
    {
        null or "" => $"field '{field}' is missing",
        { Length: > 128 } => $"{field} is malformed",
        _ => null,
    };

    /// <summary>
    /// True with the fallback for an absent or empty value. Signs, spaces and numbers too large for
    /// int give false.
    /// </summary>
    private static bool TryQueryInt(string? text, int fallback, out int value)
    {
        if (string.IsNullOrEmpty(text)) { value = fallback; return true; }
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Accepts digits only, up to 18446744073709551615. Zero is refused as an id, and leading zeros
    /// are allowed, so "007" means 7.
    /// </summary>
    private static bool TryParseId(string text, out ulong id) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id != 0;

    private static string CallerAddress(HttpContext http)
    {
        // A dual-stack socket reports IPv4 callers as mapped IPv6 addresses; unwrapping them gives
        // joining players a plain IPv4 address. Loopback stands in when the connection has no
        // remote IP.
        var ip = http.Connection.RemoteIpAddress ?? IPAddress.Loopback;
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private static string Id(ulong id) => id.ToString(CultureInfo.InvariantCulture);

    private static IResult Ok() => Results.Json(new OkResponse(true), MatchmakingJson.Default.OkResponse);
    private static IResult BadId() => BadRequest("match id must be a positive decimal number of at most 64 bits");
    private static IResult UnknownMatch() => Error(StatusCodes.Status404NotFound, "no such match; it may have ended or expired");
    private static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    /// <summary>
    /// Also used by the middleware in MatchmakerApp to answer 503 when the store fails.
    /// </summary>
    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorResponse(message), MatchmakingJson.Default.ErrorResponse, statusCode: status);

    [LoggerMessage(LogLevel.Information, "match {Id} created: \"{Name}\", size {Size}, private {IsPrivate}, advertised {Advertised}")]
    private static partial void LogCreated(ILogger logger, ulong id, string name, int size, bool isPrivate, bool advertised);

    [LoggerMessage(LogLevel.Warning, "allocating a game server failed: {Message}")]
    private static partial void LogAllocationFailed(ILogger logger, string message);

    [LoggerMessage(LogLevel.Information, "match {Id} destroyed by its creator")]
    private static partial void LogDestroyed(ILogger logger, ulong id);

    [LoggerMessage(LogLevel.Debug, "match {Id} heartbeat: {Count} connected seats")]
    private static partial void LogSeatsReported(ILogger logger, ulong id, int count);

    [LoggerMessage(LogLevel.Information, "join of match {Id} refused: wrong password")]
    private static partial void LogWrongPassword(ILogger logger, ulong id);
}

/// <summary>Category of the service's own log lines.</summary>
internal sealed class MatchmakerLog;

/// <summary>The clock the service judges expiry by; tests replace it.</summary>
internal sealed class MatchClock(TimeProvider time)
{
    /// <summary>
    /// Unix time in milliseconds, read afresh on each access, so take it once when several checks
    /// must agree.
    /// </summary>
    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}

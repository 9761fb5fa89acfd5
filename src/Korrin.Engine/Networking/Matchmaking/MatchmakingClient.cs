using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Matchmaking;

/// <summary>
/// Talks to the matchmaking service over HTTP. Every call returns at once; the request runs
/// in the background and its callback runs later inside <see cref="Poll"/>, which the game
/// loop calls on the main thread (directly or through <see cref="AttachTo"/>). No callback
/// ever runs on another thread, and failures (refusals, timeouts, an unreachable service)
/// arrive as failed results, never as exceptions.
///
/// The client keeps the creator token of each match it created (for destroy and the
/// heartbeats it sends by itself from <see cref="Poll"/>) and the seat token of each match it
/// joined (for drop, and for the joining player to show the host). A host reports the seat
/// tokens of its connected players with <see cref="SetConnectedSeats"/>; its heartbeats carry
/// them, so the service keeps those seats and returns the ones nobody took up. Passwords and
/// tokens are never written to the log.
/// </summary>
public sealed class MatchmakingClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _baseUrl;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _closing = new();
    private readonly ConcurrentQueue<Action> _answers = new();

    // Main-thread state: touched only by calls and by callbacks run from Poll.
    private readonly Dictionary<ulong, HostedMatch> _hosted = [];
    private readonly Dictionary<ulong, string> _seats = [];
    private Action? _pollHook;
    private World? _attachedTo;
    private int _inFlight;

    private sealed record Created(ulong Id, string CreatorToken, string? ServerAddress, int ServerPort);
    private sealed record Joined(JoinedMatch Match, string SeatToken);

    private sealed class HostedMatch(string creatorToken, long lastBeat)
    {
        public readonly string CreatorToken = creatorToken;
        public long LastBeat = lastBeat;
        public bool BeatInFlight;

        /// <summary>The seat tokens of the connected players; null until the host first reports them.</summary>
        public string[]? ConnectedSeats;

        /// <summary>The connected seats changed since the last heartbeat went out.</summary>
        public bool SeatsChanged;
    }

    /// <param name="baseUrl">The service, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="handler">Optional HTTP handler (tests, proxies); the client disposes it.</param>
    /// <param name="clock">Drives the automatic heartbeats; the system clock when null.</param>
    public MatchmakingClient(Uri baseUrl, Log log, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        _baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,   // each request has its own timeout below
        };
    }

    /// <summary>How long a request may take before it fails with <see cref="MatchmakingFailure.Timeout"/>.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often matches created by this client are kept alive; zero turns the periodic beat off (a change of connected seats is still sent).</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Requests sent whose answer has not been delivered by <see cref="Poll"/> yet.</summary>
    public int PendingCount => _inFlight;

    /// <summary>Ids of the matches this client created and has not destroyed.</summary>
    public IReadOnlyCollection<ulong> HostedMatches => _hosted.Keys;

    /// <summary>Creates a match; this client then hosts it at <paramref name="hostAddress"/>:<paramref name="hostPort"/>
    /// (an empty address lets the service use the address the request comes from).</summary>
    public void CreateMatch(string name, int size, bool advertised, string password, string hostAddress, int hostPort,
        Action<MatchmakingResult<CreatedMatch>> onDone)
    {
        var body = Json(new CreateMatchRequest { Name = name, Size = size, Password = password, Advertised = advertised, HostAddress = hostAddress, HostPort = hostPort },
            MatchmakingJson.Default.CreateMatchRequest);
        Send(HttpMethod.Post, "matches", body, MatchmakingJson.Default.CreateMatchResponse, "create match", answer =>
        {
            if (ParseId(answer.MatchId) is not { } id || string.IsNullOrEmpty(answer.CreatorToken)) return null;
            return new Created(id, answer.CreatorToken, answer.ServerAddress, answer.ServerPort);
        }, result =>
        {
            var created = Map(result, v => new CreatedMatch(v.Id, v.ServerAddress, v.ServerPort));
            // A match on an allocated server has no host here to send heartbeats.
            if (result.Success && !created.Value!.HasServer) _hosted[result.Value!.Id] = new HostedMatch(result.Value.CreatorToken, _clock.GetTimestamp());
            onDone(created);
        });
    }

    /// <summary>Lists advertised matches whose name contains <paramref name="nameFilter"/> (any case); private ones included and flagged.</summary>
    public void ListMatches(int page, int pageSize, string nameFilter, Action<MatchmakingResult<IReadOnlyList<MatchDescription>>> onDone)
    {
        var path = string.Create(CultureInfo.InvariantCulture, $"matches?page={page}&pageSize={pageSize}&name={Uri.EscapeDataString(nameFilter ?? "")}");
        Send(HttpMethod.Get, path, null, MatchmakingJson.Default.MatchListResponse, "list matches", answer =>
        {
            if (answer.Matches is null) return null;
            var list = new List<MatchDescription>(answer.Matches.Count);
            foreach (var m in answer.Matches)
            {
                if (ParseId(m.Id) is not { } id || m.Name is null) return null;
                list.Add(new MatchDescription(id, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate));
            }
            return (IReadOnlyList<MatchDescription>)list;
        }, onDone);
    }

    /// <summary>Takes a seat in a match; on success connect to the host address and port given.</summary>
    public void JoinMatch(ulong matchId, string password, Action<MatchmakingResult<JoinedMatch>> onDone)
    {
        var body = Json(new JoinMatchRequest { Password = password ?? "" }, MatchmakingJson.Default.JoinMatchRequest);
        Send(HttpMethod.Post, MatchPath(matchId, "join"), body, MatchmakingJson.Default.JoinMatchResponse, "join match " + matchId, answer =>
        {
            if (string.IsNullOrEmpty(answer.HostAddress) || string.IsNullOrEmpty(answer.SeatToken) || answer.HostPort is < 1 or > 65535) return null;
            return new Joined(new JoinedMatch(matchId, answer.HostAddress, answer.HostPort), answer.SeatToken);
        }, result =>
        {
            if (result.Success) _seats[matchId] = result.Value!.SeatToken;
            onDone(Map(result, v => v.Match));
        });
    }

    /// <summary>The seat token of a match this client joined, for the joining player to show the host.</summary>
    public bool TryGetSeatToken(ulong matchId, out string seatToken) => _seats.TryGetValue(matchId, out seatToken!);

    /// <summary>
    /// The seat tokens of the players now connected to a match this client hosts. A change is
    /// sent with a heartbeat at the next <see cref="Poll"/>; the service then keeps these seats
    /// and gives back those of players that left. False when this client did not create the match.
    /// </summary>
    public bool SetConnectedSeats(ulong matchId, IEnumerable<string> seatTokens)
    {
        ArgumentNullException.ThrowIfNull(seatTokens);
        if (!_hosted.TryGetValue(matchId, out var hosted)) return false;
        var seats = seatTokens.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (hosted.ConnectedSeats is { } old && old.AsSpan().SequenceEqual(seats)) return true;
        hosted.ConnectedSeats = seats;
        hosted.SeatsChanged = true;
        return true;
    }

    /// <summary>Gives back the seat this client took with <see cref="JoinMatch"/>.</summary>
    public void DropConnection(ulong matchId, Action<MatchmakingResult> onDone)
    {
        if (!_seats.TryGetValue(matchId, out var seat)) { Refuse(onDone, "no seat taken in match " + matchId); return; }
        var body = Json(new DropRequest { SeatToken = seat }, MatchmakingJson.Default.DropRequest);
        SendPlain(MatchPath(matchId, "drop"), body, "drop connection of match " + matchId, result =>
        {
            if (result.Success || result.StatusCode == (int)HttpStatusCode.NotFound) _seats.Remove(matchId);
            onDone(result);
        });
    }

    /// <summary>Ends a match this client created.</summary>
    public void DestroyMatch(ulong matchId, Action<MatchmakingResult> onDone)
    {
        if (!_hosted.TryGetValue(matchId, out var hosted)) { Refuse(onDone, "match " + matchId + " was not created by this client"); return; }
        var body = Json(new CreatorRequest { CreatorToken = hosted.CreatorToken }, MatchmakingJson.Default.CreatorRequest);
        SendPlain(MatchPath(matchId, "destroy"), body, "destroy match " + matchId, result =>
        {
            if (result.Success || result.StatusCode == (int)HttpStatusCode.NotFound) _hosted.Remove(matchId);
            onDone(result);
        });
    }

    /// <summary>
    /// Keeps a match this client created alive now and reports its connected seats (Poll also
    /// does it every <see cref="HeartbeatInterval"/>, and when the connected seats change).
    /// </summary>
    public void Heartbeat(ulong matchId, Action<MatchmakingResult> onDone)
    {
        if (!_hosted.TryGetValue(matchId, out var hosted)) { Refuse(onDone, "match " + matchId + " was not created by this client"); return; }
        hosted.BeatInFlight = true;
        hosted.SeatsChanged = false;
        hosted.LastBeat = _clock.GetTimestamp();
        var body = Json(new HeartbeatRequest { CreatorToken = hosted.CreatorToken, ConnectedSeats = hosted.ConnectedSeats },
            MatchmakingJson.Default.HeartbeatRequest);
        SendPlain(MatchPath(matchId, "heartbeat"), body, "heartbeat of match " + matchId, result =>
        {
            hosted.BeatInFlight = false;
            if (result.StatusCode == (int)HttpStatusCode.NotFound && _hosted.Remove(matchId))
                _log.Warning($"matchmaking: match {matchId} no longer exists on the service");
            onDone(result);
        });
    }

    /// <summary>
    /// Runs the callbacks of every answer that has arrived, on the calling thread, and sends
    /// the heartbeats that are due. Returns the number of answers delivered.
    /// </summary>
    public int Poll()
    {
        var delivered = 0;
        // Bounded by what is queued now, so an answer arriving meanwhile waits for the next call.
        for (var n = _answers.Count; n > 0 && _answers.TryDequeue(out var answer); n--)
        {
            _inFlight--;
            delivered++;
            try { answer(); }
            catch (Exception ex) { _log.Exception(ex, "matchmaking: answer handler failed"); }
        }
        SendDueHeartbeats();
        return delivered;
    }

    /// <summary>Delivers answers from the world's <see cref="World.BeforeFrame"/> hook.</summary>
    public void AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Detach();
        _pollHook = () => Poll();
        _attachedTo = world;
        world.BeforeFrame += _pollHook;
    }

    public void Detach()
    {
        if (_attachedTo is not null && _pollHook is not null) _attachedTo.BeforeFrame -= _pollHook;
        _attachedTo = null;
        _pollHook = null;
    }

    /// <summary>Stops every request in flight (their answers are dropped) and forgets all tokens.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        Detach();
        _closing.Cancel();
        _http.Dispose();
        _closing.Dispose();
        _hosted.Clear();
        _seats.Clear();
        _answers.Clear();
        _inFlight = 0;
    }

    /// <summary>Sends a heartbeat for each hosted match whose interval has run out or whose connected seats changed.</summary>
    private void SendDueHeartbeats()
    {
        if (_hosted.Count == 0 || _closing.IsCancellationRequested) return;
        foreach (var (id, hosted) in _hosted)
        {
            var due = hosted.SeatsChanged
                || (HeartbeatInterval > TimeSpan.Zero && _clock.GetElapsedTime(hosted.LastBeat) >= HeartbeatInterval);
            if (hosted.BeatInFlight || !due) continue;
            Heartbeat(id, result =>
            {
                if (!result.Success) _log.Warning($"matchmaking: heartbeat of match {id} failed: {result.Error}");
            });
        }
    }

    private void SendPlain(string path, byte[] body, string what, Action<MatchmakingResult> onDone) =>
        Send(HttpMethod.Post, path, body, MatchmakingJson.Default.OkResponse, what, _ => true,
            (MatchmakingResult<bool> r) => onDone(new MatchmakingResult(r.Failure, r.Error, r.StatusCode)));

    /// <summary>A refusal decided here without asking the service, delivered from Poll like any answer.</summary>
    private void Refuse(Action<MatchmakingResult> onDone, string error)
    {
        _inFlight++;
        _answers.Enqueue(() => onDone(new MatchmakingResult(MatchmakingFailure.NotOwned, error, 0)));
    }

    private void Send<TAnswer, TValue>(HttpMethod method, string path, byte[]? body, JsonTypeInfo<TAnswer> answerType, string what,
        Func<TAnswer, TValue?> read, Action<MatchmakingResult<TValue>> onDone)
    {
        if (_closing.IsCancellationRequested)
        {
            _inFlight++;
            _answers.Enqueue(() => onDone(new MatchmakingResult<TValue>(default, MatchmakingFailure.Closed, "the matchmaking client is closed", 0)));
            return;
        }
        _inFlight++;
        _ = Task.Run(async () =>
        {
            var result = await Exchange(method, path, body, answerType, read).ConfigureAwait(false);
            if (_closing.IsCancellationRequested) return;
            _answers.Enqueue(() =>
            {
                if (!result.Success) _log.Warning($"matchmaking: {what} failed: {result.Error}");
                onDone(result);
            });
        });
    }

    /// <summary>One HTTP exchange on a pool thread; turns every outcome into a result and runs no game code.</summary>
    private async Task<MatchmakingResult<TValue>> Exchange<TAnswer, TValue>(HttpMethod method, string path, byte[]? body,
        JsonTypeInfo<TAnswer> answerType, Func<TAnswer, TValue?> read)
    {
        CancellationTokenSource timeout;
        try
        {
            timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        }
        catch (ObjectDisposedException)
        {
            return Fail<TValue>(MatchmakingFailure.Closed, "the matchmaking client is closed");
        }
        using (timeout)
        {
            try
            {
                timeout.CancelAfter(RequestTimeout);
                using var request = new HttpRequestMessage(method, new Uri(_baseUrl, path));
                if (body is not null)
                {
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.ContentType = new("application/json");
                }
                using var response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    var failure = status >= 500 ? MatchmakingFailure.ServerError : MatchmakingFailure.Refused;
                    return new(default, failure, ErrorText(bytes) ?? $"the service answered {status} {response.ReasonPhrase}", status);
                }
                var answer = JsonSerializer.Deserialize(bytes, answerType);
                var value = answer is null ? default : read(answer);
                return value is null
                    ? new(default, MatchmakingFailure.BadResponse, "the service sent an answer this client does not understand", status)
                    : new(value, MatchmakingFailure.None, "", status);
            }
            catch (OperationCanceledException) when (_closing.IsCancellationRequested)
            {
                return Fail<TValue>(MatchmakingFailure.Closed, "the matchmaking client is closed");
            }
            catch (OperationCanceledException)
            {
                return Fail<TValue>(MatchmakingFailure.Timeout, $"no answer from the matchmaking service within {RequestTimeout.TotalSeconds:0.#} s");
            }
            catch (HttpRequestException ex)
            {
                return Fail<TValue>(MatchmakingFailure.ConnectionFailed, "cannot reach the matchmaking service: " + ex.Message);
            }
            catch (JsonException)
            {
                return Fail<TValue>(MatchmakingFailure.BadResponse, "the service sent an answer that is not valid JSON");
            }
            catch (ObjectDisposedException)
            {
                return Fail<TValue>(MatchmakingFailure.Closed, "the matchmaking client is closed");
            }
        }
    }

    private static MatchmakingResult<T> Fail<T>(MatchmakingFailure failure, string error) => new(default, failure, error, 0);

    private static MatchmakingResult<TOut> Map<TIn, TOut>(MatchmakingResult<TIn> result, Func<TIn, TOut> map) =>
        result.Success ? new(map(result.Value!), MatchmakingFailure.None, "", result.StatusCode) : new(default, result.Failure, result.Error, result.StatusCode);

    private static string? ErrorText(byte[] bytes)
    {
        try { return JsonSerializer.Deserialize(bytes, MatchmakingJson.Default.ErrorResponse)?.Error; }
        catch (JsonException) { return null; }
    }

    private static ulong? ParseId(string? text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != 0 ? id : null;

    private static string MatchPath(ulong id, string action) => string.Create(CultureInfo.InvariantCulture, $"matches/{id}/{action}");

    private static byte[] Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(value, type);
}

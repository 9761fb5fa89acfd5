using System.Net;
using System.Text;
using System.Text.Json;
using Korrin.Matchmaker;
using Microsoft.Extensions.Logging;

namespace Korrin.Integration.Tests.Matchmaking;

/// <summary>A clock the test moves by hand; drives match expiry and client heartbeats.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Collects every line the service logs, at every level.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    public List<string> Lines { get; } = [];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    public string[] Snapshot() { lock (Lines) return [.. Lines]; }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.Lines) owner.Lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>A status code and the parsed JSON body of one answer.</summary>
internal sealed record Answer(HttpStatusCode Status, JsonElement Body)
{
    public string Error => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
    public string Text(string name) => Body.GetProperty(name).GetString()!;
    public int Int(string name) => Body.GetProperty(name).GetInt32();
}

/// <summary>One in-process service on loopback and a raw HTTP client to poke it with.</summary>
internal sealed class ServiceUnderTest : IAsyncDisposable
{
    private ServiceUnderTest(EmbeddedMatchmaker service, CapturedLog log)
    {
        Service = service;
        Log = log;
        Http = new HttpClient { BaseAddress = service.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
    }

    public EmbeddedMatchmaker Service { get; }
    public CapturedLog Log { get; }
    public HttpClient Http { get; }
    public Uri BaseUrl => Service.BaseUrl;

    /// <summary>Cheap password hashing, no rate limits and an uncached list unless a test sets them.</summary>
    public static async Task<ServiceUnderTest> StartAsync(Action<MatchmakerOptions>? configure = null, TimeProvider? clock = null)
    {
        var log = new CapturedLog();
        var service = await EmbeddedMatchmaker.StartAsync(o =>
        {
            o.Redis = "";
            o.PasswordIterations = 1000;
            o.CreatesPerWindow = 0;
            o.JoinsPerWindow = 0;
            o.ListCacheTime = TimeSpan.Zero;
            configure?.Invoke(o);
        }, clock, logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(log));
        return new ServiceUnderTest(service, log);
    }

    public Task<Answer> Post(string path, string json) => Send(HttpMethod.Post, path, json);
    public Task<Answer> Get(string path) => Send(HttpMethod.Get, path, null);

    public async Task<Answer> Send(HttpMethod method, string path, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(response.StatusCode, body);
    }

    /// <summary>Creates a match and returns its id and creator token.</summary>
    public async Task<(string Id, string Token)> Create(string name, int size = 4, string password = "", bool advertised = true)
    {
        var answer = await Post("matches", JsonSerializer.Serialize(new { name, size, password, advertised, hostAddress = "127.0.0.1", hostPort = 7777 }));
        Assert.True(answer.Status == HttpStatusCode.OK, $"create answered {answer.Status} {answer.Error}; service log:\n{string.Join('\n', Log.Snapshot())}");
        return (answer.Text("matchId"), answer.Text("creatorToken"));
    }

    public Task<Answer> Join(string id, string password = "") =>
        Post($"matches/{id}/join", JsonSerializer.Serialize(new { password }));

    /// <summary>The listed entry of a match, or null when the list does not show it.</summary>
    public Task<JsonElement?> Find(ulong id, string nameFilter = "") => Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture), nameFilter);

    public async Task<JsonElement?> Find(string id, string nameFilter = "")
    {
        var answer = await Get("matches?pageSize=50&name=" + Uri.EscapeDataString(nameFilter));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        foreach (var m in answer.Body.GetProperty("matches").EnumerateArray())
            if (m.GetProperty("id").GetString() == id) return m;
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
    }
}

/// <summary>
/// The seat life cycle, run against one service or two sharing a store: <paramref name="a"/>
/// takes the joins and lists, <paramref name="b"/> takes the host's heartbeats. The services
/// hold a seat 30 s for its player to reach the host.
/// </summary>
internal static class SeatScenario
{
    public static async Task UnconfirmedSeatsReturn_ConfirmedOnesStayUntilTheirPlayerLeaves(ServiceUnderTest a, ServiceUnderTest b, ManualClock clock)
    {
        var (id, creator) = await a.Create("Seats", size: 4);
        Task<Answer> Beat(params string[] seats) =>
            b.Post($"matches/{id}/heartbeat", JsonSerializer.Serialize(new { creatorToken = creator, connectedSeats = seats }));
        async Task<int> Size() => (await a.Find(id))!.Value.GetProperty("currentSize").GetInt32();

        var came = (await a.Join(id)).Text("seatToken");
        var never = (await a.Join(id)).Text("seatToken");
        var late = (await a.Join(id)).Text("seatToken");
        Assert.Equal(4, await Size());
        Assert.Equal(HttpStatusCode.Conflict, (await a.Join(id)).Status);

        // The host saw one player connect; a heartbeat without a seat list changes no seat.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, (await Beat(came)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Post($"matches/{id}/heartbeat", JsonSerializer.Serialize(new { creatorToken = creator }))).Status);
        clock.Advance(TimeSpan.FromSeconds(19));
        Assert.Equal(4, await Size());

        // 30 s after the joins the two seats nobody took up are back, and someone else can join.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(2, await Size());
        var next = await a.Join(id);
        Assert.Equal(HttpStatusCode.OK, next.Status);
        Assert.Equal(3, await Size());

        // A player whose seat lapsed cannot confirm it afterwards, and made-up tokens count for nothing.
        Assert.Equal(HttpStatusCode.OK, (await Beat(came, late, "made-up")).Status);
        Assert.Equal(3, await Size());
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Post($"matches/{id}/drop", JsonSerializer.Serialize(new { seatToken = never }))).Status);

        // The confirmed seat outlives the wait; once its player has left the host it is given back.
        clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Equal(2, await Size());   // "next" never came
        Assert.Equal(HttpStatusCode.OK, (await Beat(came)).Status);
        Assert.Equal(2, await Size());
        Assert.Equal(HttpStatusCode.OK, (await Beat()).Status);
        Assert.Equal(1, await Size());
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Post($"matches/{id}/drop", JsonSerializer.Serialize(new { seatToken = came }))).Status);
    }
}

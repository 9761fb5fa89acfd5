/*
 * Starts the matchmaking service inside the process, fills it with public and password-protected
 * matches, and measures list and join requests over real HTTP. RunAsync sets the order: create
 * matches, warm up, then three measured loads whose results go to Report. Load is the shared
 * engine, in which a fixed number of workers claim request numbers from one counter and time each
 * request. Get and Post only describe a request, and a worker sends it when its turn comes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Korrin.Matchmaker;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Korrin.Bench.Matchmaking;

/// <summary>
/// Loopback load on an in-process matchmaking service: list and join requests per second
/// and their p50/p99 latency, with a fixed number of concurrent requests in flight.
///   dotnet run -c Release --project bench/Korrin.Bench -- scenario MatchmakerLoad [--concurrency 32] [--requests 20000]
///       [--matches 500] [--seconds 30] [--redis 127.0.0.1:6379] [--list-cache-ms 1000]
/// </summary>
public sealed class MatchmakerLoadScenario : IScenario
{
    public string Name => "MatchmakerLoad";
    public string Description => "list and join requests/s and p50/p99 latency against the matchmaking service on 127.0.0.1";

    private sealed record Settings(int Concurrency, int Requests, int Matches, TimeSpan Limit, string Redis, TimeSpan ListCache);

    public int Run(string[] args) => RunAsync(Parse(args)).GetAwaiter().GetResult();

    private static Settings Parse(string[] args)
    {
        string Arg(string name, string fallback)
        {
            // The first occurrence of the name counts. A name given as the last argument has no
            // value after it, so the fallback is used. Int passes its default through as text, and
            // text that is not a whole number throws from int.Parse.
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        int Int(string name, int fallback) => int.Parse(Arg(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        return new Settings(Int("--concurrency", 32), Int("--requests", 20000), Int("--matches", 500),
            TimeSpan.FromSeconds(Int("--seconds", 30)), Arg("--redis", ""), TimeSpan.FromMilliseconds(Int("--list-cache-ms", 1000)));
    }

    private static async Task<int> RunAsync(Settings s)
    {
        const int seatsPerMatch = 1000;
        // Unique to each run, so the run's keys can't mix with others on a shared Redis server and
        // can be found again for deletion.
        var prefix = $"korrin-bench:{Guid.NewGuid():N}:";
        await using var service = await EmbeddedMatchmaker.StartAsync(o =>
        {
            o.Redis = s.Redis;
            o.RedisKeyPrefix = prefix;
            o.CreatesPerWindow = 0;
            o.JoinsPerWindow = 0;
            o.MaxMatchSize = seatsPerMatch;
            // No heartbeats are sent for the created matches, so the timeout has to outlast the
            // whole run, in which each load may take up to the time limit.
            o.HeartbeatTimeout = TimeSpan.FromMinutes(10);
            o.ListCacheTime = s.ListCache;
        }, logging: l => l.AddConsole().SetMinimumLevel(LogLevel.Warning));

        // Allows one connection per worker, so requests don't queue inside the client and add that
        // wait to the measured latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = s.Concurrency })
        {
            BaseAddress = service.BaseUrl,
            Timeout = TimeSpan.FromSeconds(10),
        };
        Console.WriteLine($"matchmaker at {service.BaseUrl} store={(s.Redis.Length == 0 ? "memory" : "redis " + s.Redis)} " +
            $"concurrency={s.Concurrency} matches={s.Matches} list-cache={s.ListCache.TotalMilliseconds} ms");

        var publicIds = new List<string>();
        for (var i = 0; i < s.Matches; i++)
            publicIds.Add(await Create(http, $"Room {i:D4}", seatsPerMatch, ""));
        var privateIds = new List<string>();
        for (var i = 0; i < 20; i++)
            privateIds.Add(await Create(http, $"Locked {i:D2}", seatsPerMatch, "bench-password"));

        // Warm up the JIT and the connection pool before measuring.
        await Load(http, s with { Requests = 500 }, i => Get($"matches?page=0&pageSize=50&name=room%20{i % 10}"));

        // Five filters against four pages: the two cycles share no factor, so 20 consecutive
        // requests cover every pairing. The filters include different letter case and one meant to
        // find nothing.
        var filters = new[] { "", "room", "ROOM 01", "locked", "nothing matches this" };
        Report("list (50 per page, name filter)", await Load(http, s,
            i => Get($"matches?page={i % 4}&pageSize=50&name={Uri.EscapeDataString(filters[i % filters.Length])}")));

        // Requests go round the matches in turn, so this cap keeps each match at 999 joins or
        // fewer, one below its size. With 500 matches the cap is 499,500 and the default 20,000
        // requests pass unchanged. With no matches it is 0, so the modulo below never runs.
        var joins = Math.Min(s.Requests, publicIds.Count * (seatsPerMatch - 1));
        Report("join (public match)", await Load(http, s with { Requests = joins },
            i => Post($"matches/{publicIds[i % publicIds.Count]}/join", """{"password":""}""")));

        // Password joins are far slower, so only a twentieth of the requests are made, but at
        // least 100 and at most 19,980 (20 matches of 999 joins). The default 20,000 gives 1,000.
        var privateJoins = Math.Min(Math.Max(s.Requests / 20, 100), privateIds.Count * (seatsPerMatch - 1));
        Report("join (private match, PBKDF2 100k rounds)", await Load(http, s with { Requests = privateJoins },
            i => Post($"matches/{privateIds[i % privateIds.Count]}/join", """{"password":"bench-password"}""")));

        if (s.Redis.Length > 0) await DeleteKeys(s.Redis, prefix);
        return 0;
    }

    private static async Task DeleteKeys(string redisServer, string prefix)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(redisServer);
        // Lists the matching keys on the first server only. The array is filled before deleting,
        // so the listing is finished by then.
        var keys = redis.GetServers()[0].Keys(pattern: prefix + "*").ToArray();
        if (keys.Length > 0) await redis.GetDatabase().KeyDeleteAsync(keys);
    }

    /// <summary>
    /// Creates one match and returns the id that the join paths need. A refused request throws,
    /// which ends the run before anything is measured.
    /// </summary>
    private static async Task<string> Create(HttpClient http, string name, int size, string password)
    {
        var body = JsonSerializer.Serialize(new { name, size, password, advertised = true, hostAddress = "127.0.0.1", hostPort = 7777 });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri("matches", UriKind.Relative), content);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("matchId").GetString()!;
    }

    /// <summary>
    /// Returns a delegate instead of a started task, so the request begins inside the worker, after
    /// its timestamp is taken and within its try block.
    /// </summary>
    private static Func<HttpClient, Task<HttpResponseMessage>> Get(string path) =>
        http => http.GetAsync(new Uri(path, UriKind.Relative));

    private static Func<HttpClient, Task<HttpResponseMessage>> Post(string path, string json) =>
        http => http.PostAsync(new Uri(path, UriKind.Relative), new StringContent(json, Encoding.UTF8, "application/json"));

    private sealed record Outcome(int Done, int Failed, TimeSpan Elapsed, double[] LatenciesMs);

    /// <summary>Runs <c>s.Requests</c> requests with <c>s.Concurrency</c> in flight, stopping early at the time limit.</summary>
    private static async Task<Outcome> Load(HttpClient http, Settings s, Func<int, Func<HttpClient, Task<HttpResponseMessage>>> request)
    {
        // One slot per request number. Only the worker that claimed a number writes its slot, so
        // no lock is needed; slots never claimed stay 0.
        var latencies = new double[s.Requests];
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // claimed number 0.
        var next = -1;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, s.Concurrency).Select(async _ =>
        {
            int i;
            // The limit is checked before each request and applies to this load alone. Requests
            // already in flight run to their end, so the elapsed time can exceed it.
            while ((i = Interlocked.Increment(ref next)) < s.Requests && clock.Elapsed < s.Limit)
            {
                var started = Stopwatch.GetTimestamp();
                // A timeout of the client surfaces as TaskCanceledException and counts as failed,
                // like a connection error or any status other than 200. Failed requests still
                // record a latency, so they are part of both Done and the percentiles.
                try
                {
                    using var response = await request(i)(http);
                    // Reads the body to the end so that the latency covers the whole response.
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failed); }
                catch (TaskCanceledException) { Interlocked.Increment(ref failed); }
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        }).ToList();
        await Task.WhenAll(workers);
        var measured = latencies.Where(ms => ms > 0).ToArray();   // requests claimed after the time limit never ran
        return new Outcome(measured.Length, failed, clock.Elapsed, measured);
    }

    private static void Report(string what, Outcome o)
    {
        // Sorts the outcome's own array in place; At relies on this order.
        Array.Sort(o.LatenciesMs);
        // Takes the value at index q times the count, rounded down: with 1,000 latencies p50 is
        // index 500 and p99 is index 990. The Min keeps the index inside the array, and an empty
        // array gives 0.
        double At(double q) => o.LatenciesMs.Length == 0 ? 0 : o.LatenciesMs[Math.Min(o.LatenciesMs.Length - 1, (int)(q * o.LatenciesMs.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-42} {o.Done,7} requests in {o.Elapsed.TotalSeconds,6:0.00} s = {o.Done / o.Elapsed.TotalSeconds,8:0} req/s   p50 {At(0.50),6:0.00} ms   p99 {At(0.99),6:0.00} ms   failed {o.Failed}"));
    }
}

/*
 * Runs two matchmaker services against one Redis server and checks that a match created through
 * one can be found, joined, kept alive and destroyed through the other. Both services share a key
 * prefix, so they work on the same data, and one manual clock, so timeouts pass only when a test
 * advances it. InitializeAsync starts the pair before a test, and DisposeAsync stops them and then
 * deletes the keys left under the prefix.
 */
using System.Net;
using StackExchange.Redis;

namespace Korrin.Integration.Tests.Matchmaking;

/// <summary>Two service instances on one Redis server behave as one service.</summary>
public sealed class RedisSharedStoreTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own prefix and
    /// sees no matches left by another one on the same server.
    /// </summary>
    private readonly string _prefix = $"korrin-test:{Guid.NewGuid():N}:";
    private readonly ManualClock _clock = new();
    private ServiceUnderTest _a = null!;
    private ServiceUnderTest _b = null!;

    public async Task InitializeAsync()
    {
        // Without a server both fields stay null, which is what DisposeAsync checks before it
        // stops anything.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisFactAttribute.Variable))) return;
        _a = await Start();
        _b = await Start();
    }

    private Task<ServiceUnderTest> Start(Action<Korrin.Matchmaker.MatchmakerOptions>? configure = null) => ServiceUnderTest.StartAsync(o =>
    {
        o.Redis = RedisFactAttribute.Server;
        o.RedisKeyPrefix = _prefix;
        o.HeartbeatTimeout = TimeSpan.FromSeconds(30);
        // Runs after the defaults are set, so a caller can override them; the seat test raises the
        // 30-second heartbeat timeout to five minutes this way.
        configure?.Invoke(o);
    }, _clock);

    public async Task DisposeAsync()
    {
        if (_a is null) return;
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        // The services are stopped first so that they cannot write new keys while the old ones are
        // being listed and deleted.
        await using var redis = await ConnectionMultiplexer.ConnectAsync(RedisFactAttribute.Server);
        var keys = redis.GetServers()[0].Keys(pattern: _prefix + "*").ToArray();
        if (keys.Length > 0) await redis.GetDatabase().KeyDeleteAsync(keys);
    }

    [RedisFact]
    public async Task MatchCreatedOnOne_IsListedJoinedAndDestroyedThroughTheOther()
    {
        var (id, token) = await _a.Create("Shared Ops", size: 4);

        var seen = await _b.Find(id, "shared");
        Assert.NotNull(seen);
        Assert.Equal("Shared Ops", seen.Value.GetProperty("name").GetString());
        var joined = await _b.Join(id);
        Assert.True(joined.Status == HttpStatusCode.OK, $"join answered {joined.Status} {joined.Error}; service log:\n{string.Join('\n', _b.Log.Snapshot())}");
        Assert.Equal(7777, joined.Int("hostPort"));
        // The creator already holds a seat, so one join makes the size 2, and the drop below
        // brings it back to 1.
        Assert.Equal(2, (await _a.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        Assert.Equal(HttpStatusCode.OK, (await _a.Post($"matches/{id}/drop", $$"""{"seatToken":"{{joined.Text("seatToken")}}"}""")).Status);
        Assert.Equal(1, (await _b.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        // The made-up token is tried first: the real destroy can answer OK afterwards only if the
        // refused one left the match in place.
        Assert.Equal(HttpStatusCode.Forbidden, (await _b.Post($"matches/{id}/destroy", """{"creatorToken":"made-up"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _b.Post($"matches/{id}/destroy", $$"""{"creatorToken":"{{token}}"}""")).Status);
        Assert.Null(await _a.Find(id));
        Assert.Equal(HttpStatusCode.NotFound, (await _a.Join(id)).Status);
    }

    [RedisFact]
    public async Task JoinsRacingOnBothInstances_FillTheMatchExactly()
    {
        var (id, _) = await _a.Create("Crowd", size: 6);
        var joins = Enumerable.Range(0, 30).Select(i => (i % 2 == 0 ? _a : _b).Join(id));
        var answers = await Task.WhenAll(joins);

        // Of the six seats the creator holds one, so 5 of the 30 joins can succeed and the other
        // 25 must conflict. A seat count that is not updated atomically across both services would
        // let more through.
        Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(25, answers.Count(a => a.Status == HttpStatusCode.Conflict));
        Assert.Equal(6, (await _b.Find(id))!.Value.GetProperty("currentSize").GetInt32());
    }

    [RedisFact]
    public async Task PrivateMatch_ChecksThePasswordOnEitherInstance()
    {
        var (id, _) = await _a.Create("Locked", password: "s3cret");
        Assert.True((await _b.Find(id))!.Value.GetProperty("isPrivate").GetBoolean());
        Assert.Equal(HttpStatusCode.Forbidden, (await _b.Join(id, "guess")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _b.Join(id, "s3cret")).Status);
    }

    [RedisFact]
    public async Task HeartbeatOnOneInstance_KeepsTheMatch_AndWithoutIt_BothLoseIt()
    {
        var (kept, token) = await _a.Create("Kept");
        var (lapsed, _) = await _a.Create("Lapsed");
        // Three steps of 20 seconds make 60 in all. The kept match never waits longer than 20 of
        // its 30 seconds, while the other one gets no heartbeat and runs out.
        for (var i = 0; i < 3; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(HttpStatusCode.OK, (await _b.Post($"matches/{kept}/heartbeat", $$"""{"creatorToken":"{{token}}"}""")).Status);
        }

        Assert.NotNull(await _a.Find(kept));
        Assert.Null(await _a.Find(lapsed));
        Assert.Null(await _b.Find(lapsed));
        Assert.Equal(HttpStatusCode.NotFound, (await _b.Join(lapsed)).Status);
    }

    [RedisFact]
    public async Task Seats_JoinedOnOneInstance_AreConfirmedOrReturnedByHeartbeatsOnTheOther()
    {
        // Heartbeats may come far apart here, so the match itself outlives every wait.
        await using var a = await Start(o => o.HeartbeatTimeout = TimeSpan.FromMinutes(5));
        await using var b = await Start(o => o.HeartbeatTimeout = TimeSpan.FromMinutes(5));
        await SeatScenario.UnconfirmedSeatsReturn_ConfirmedOnesStayUntilTheirPlayerLeaves(a, b, _clock);
    }
}

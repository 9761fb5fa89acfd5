/*
 * Exercises the matchmaking service over HTTP, from creating a match to its destruction or expiry,
 * including rate limits, list caching and refusals. Each test starts its own service, so matches
 * and request counts do not leak between tests, and effects are read back through further
 * requests, mainly Find and the currentSize of the entry. Two secrets tie the calls together: the
 * creator token from a create is needed for heartbeat and destroy, and the seat token from a join
 * is needed for drop. Expiry tests run on a ManualClock that they advance themselves instead of
 * waiting.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Korrin.Integration.Tests.Matchmaking;

public sealed class MatchmakerServiceTests
{
    [Fact]
    public async Task Create_ThenList_ShowsTheMatchWithItsSizesAndAnIdAsText()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, token) = await svc.Create("Desert Storm", size: 6);

        // NumberStyles.None accepts digits only, so a sign, a space or a separator in the id would
        // fail here, as would a value above 64 bits.
        Assert.True(ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var numeric) && numeric != 0);
        // At six bits per character, 22 characters carry 132 bits and 21 only 126, hence the
        // bound.
        Assert.True(token.Length >= 22, "a creator token carries at least 128 random bits");
        var entry = await svc.Find(id);
        Assert.NotNull(entry);
        // The id must stay a JSON string: many JSON readers hold numbers as doubles, which are
        // exact only up to 53 bits, and a 64-bit id could be changed on the way.
        Assert.Equal(JsonValueKind.String, entry.Value.GetProperty("id").ValueKind);
        Assert.Equal("Desert Storm", entry.Value.GetProperty("name").GetString());
        // A new match already counts its creator, so sizes start at 1 and a match of size 6 has
        // five seats left to join.
        Assert.Equal(1, entry.Value.GetProperty("currentSize").GetInt32());
        Assert.Equal(6, entry.Value.GetProperty("maxSize").GetInt32());
        Assert.False(entry.Value.GetProperty("isPrivate").GetBoolean());
    }

    [Fact]
    public async Task List_FiltersByNameIgnoringCase_FlagsPrivateMatches_AndHidesUnadvertisedOnes()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        // Each of the other three differs from this match in a way that matters to the list: one
        // has other letter case and a password, one has another name, and one is not advertised.
        var (open, _) = await svc.Create("Night Raid");
        var (locked, _) = await svc.Create("night raid two", password: "hunter2");
        var (other, _) = await svc.Create("Harbour");
        var (hidden, _) = await svc.Create("Night Raid hidden", advertised: false);

        Assert.NotNull(await svc.Find(open, "NIGHT"));
        var lockedEntry = await svc.Find(locked, "NIGHT");
        Assert.NotNull(lockedEntry);
        Assert.True(lockedEntry.Value.GetProperty("isPrivate").GetBoolean());
        Assert.Null(await svc.Find(other, "NIGHT"));
        // Searched with an empty filter, so the name cannot be the reason that it is missing; only
        // the advertised flag can.
        Assert.Null(await svc.Find(hidden, ""));
        Assert.Equal(HttpStatusCode.OK, (await svc.Join(hidden)).Status);   // unlisted, yet joinable by id
    }

    [Fact]
    public async Task List_PagesInCreationOrder()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var ids = new List<string>();
        for (var i = 0; i < 5; i++) ids.Add((await svc.Create("room " + i)).Id);

        var seen = new List<string>();
        // Pages count from 0. Five matches at two per page give 2, 2 and 1, so the last page is a
        // partly filled one.
        for (var page = 0; page < 3; page++)
        {
            var answer = await svc.Get($"matches?page={page}&pageSize=2");
            seen.AddRange(answer.Body.GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("id").GetString()!));
        }
        // Both sides are sorted, so this compares which ids came back over the three pages; a
        // match that was skipped or listed twice would break the equality.
        Assert.Equal(ids.Order(), seen.Order());
        Assert.Equal(5, seen.Distinct().Count());
    }

    [Fact]
    public async Task Join_GivesTheHostAddress_CountsTheSeat_AndDropGivesItBack()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, _) = await svc.Create("Arena", size: 3);

        var joined = await svc.Join(id);
        Assert.Equal(HttpStatusCode.OK, joined.Status);
        Assert.Equal("127.0.0.1", joined.Text("hostAddress"));
        Assert.Equal(7777, joined.Int("hostPort"));
        // One for the creator and one for this join.
        Assert.Equal(2, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        var seat = joined.Text("seatToken");
        // The seat token names the seat to release, so a caller can give back only a seat whose
        // token it holds.
        Assert.Equal(HttpStatusCode.OK, (await svc.Post($"matches/{id}/drop", $$"""{"seatToken":"{{seat}}"}""")).Status);
        Assert.Equal(1, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
        var again = await svc.Post($"matches/{id}/drop", $$"""{"seatToken":"{{seat}}"}""");
        Assert.Equal(HttpStatusCode.Forbidden, again.Status);   // a seat is given back once
        // If the repeated drop were counted, the size would fall to 0 here, below the creator's
        // own seat.
        Assert.Equal(1, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
    }

    [Fact]
    public async Task Join_FullMatch_IsRefused()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        // With size 2 the creator fills one place, so the first join fills the match and the
        // second must fail.
        var (id, _) = await svc.Create("Duel", size: 2);
        Assert.Equal(HttpStatusCode.OK, (await svc.Join(id)).Status);

        var refused = await svc.Join(id);
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal("match is full", refused.Error);
        // The refused join must leave the count where it was and not push it to 3.
        Assert.Equal(2, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
    }

    [Fact]
    public async Task Join_ManyAtOnce_NeverOverfillsAMatch()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, _) = await svc.Create("Rush", size: 5);
        // All twenty requests are started before any is awaited, so they compete for the same
        // seats. The creator holds one of five, which leaves 4 to succeed and 16 to get a
        // conflict. A check for room that was separate from taking the seat could let more
        // through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => svc.Join(id)));
        Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(16, answers.Count(a => a.Status == HttpStatusCode.Conflict));
        Assert.Equal(5, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
    }

    /// <summary>
    /// The password is compared exactly: "Hunter2" differs only in case and "hunter" is only its
    /// beginning. Giving none has its own message, so a client can tell that it should ask for one.
    /// </summary>
    [Theory]
    [InlineData("", "this match needs a password")]
    [InlineData("Hunter2", "wrong password")]
    [InlineData("hunter", "wrong password")]
    public async Task Join_PrivateMatchWithoutTheRightPassword_IsRefusedAndTakesNoSeat(string password, string error)
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, _) = await svc.Create("Vault", password: "hunter2");

        var refused = await svc.Join(id, password);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(error, refused.Error);
        Assert.Equal(1, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
        // Earlier failures must not lock the match: the right password still works straight after
        // a refusal.
        Assert.Equal(HttpStatusCode.OK, (await svc.Join(id, "hunter2")).Status);
    }

    [Fact]
    public async Task Password_IsNeverLoggedNorReturned()
    {
        // Long and unusual on purpose, so finding it in a log line or an answer can only mean that
        // the password itself leaked.
        const string password = "correct-horse-battery-staple";
        await using var svc = await ServiceUnderTest.StartAsync();
        // Posted by hand because the raw answer to the create is searched below along with the
        // join and the list.
        var created = await svc.Post("matches", $$"""{"name":"Secret","size":4,"password":"{{password}}","hostPort":7777}""");
        var id = created.Text("matchId");
        // A failed attempt is made too, since the text of a wrong guess must stay out of the log
        // as much as the real password.
        await svc.Join(id, "wrong guess");
        var joined = await svc.Join(id, password);
        var listed = await svc.Get("matches");

        Assert.Equal(HttpStatusCode.OK, joined.Status);
        foreach (var body in new[] { created.Body, joined.Body, listed.Body })
            Assert.DoesNotContain(password, body.GetRawText(), StringComparison.Ordinal);
        var lines = svc.Log.Snapshot();
        Assert.Contains(lines, l => l.Contains(id, StringComparison.Ordinal));   // the log does see the match
        Assert.DoesNotContain(lines, l => l.Contains(password, StringComparison.Ordinal) || l.Contains("wrong guess", StringComparison.Ordinal));
    }

    [Fact]
    public async Task DestroyAndHeartbeat_WithAnotherToken_AreRefused_AndTheMatchStays()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, token) = await svc.Create("Keep");
        // A genuine token, but for another match. Being refused with it shows that a token is
        // checked against its own match and not merely for being known to the service.
        var (_, otherToken) = await svc.Create("Other");

        foreach (var action in new[] { "destroy", "heartbeat" })
        {
            var refused = await svc.Post($"matches/{id}/{action}", $$"""{"creatorToken":"{{otherToken}}"}""");
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Equal("creator token does not match this match", refused.Error);
        }
        // Looked up before the rightful destroy, to show that the refused calls left the match in
        // the list.
        Assert.NotNull(await svc.Find(id));

        Assert.Equal(HttpStatusCode.OK, (await svc.Post($"matches/{id}/destroy", $$"""{"creatorToken":"{{token}}"}""")).Status);
        Assert.Null(await svc.Find(id));
        Assert.Equal(HttpStatusCode.NotFound, (await svc.Join(id)).Status);
        // Once the match is gone even its own token gets 404 and not 403, so a client that repeats
        // a destroy should expect this answer.
        Assert.Equal(HttpStatusCode.NotFound, (await svc.Post($"matches/{id}/destroy", $$"""{"creatorToken":"{{token}}"}""")).Status);
    }

    [Fact]
    public async Task Match_WithoutHeartbeat_Expires_AndHeartbeatsKeepItAlive()
    {
        var clock = new ManualClock();
        await using var svc = await ServiceUnderTest.StartAsync(o => o.HeartbeatTimeout = TimeSpan.FromSeconds(30), clock);
        var (kept, token) = await svc.Create("Kept");
        var (lapsed, lapsedToken) = await svc.Create("Lapsed");

        // Four steps of 20 seconds make 80 in all. The kept match never goes more than 20 seconds
        // without a heartbeat, under the 30 allowed, while the other passes its limit on the
        // second step, at 40 seconds.
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(HttpStatusCode.OK, (await svc.Post($"matches/{kept}/heartbeat", $$"""{"creatorToken":"{{token}}"}""")).Status);
        }

        Assert.NotNull(await svc.Find(kept));
        Assert.Null(await svc.Find(lapsed));
        Assert.Equal(HttpStatusCode.NotFound, (await svc.Join(lapsed)).Status);
        var late = await svc.Post($"matches/{lapsed}/heartbeat", $$"""{"creatorToken":"{{lapsedToken}}"}""");
        Assert.Equal(HttpStatusCode.NotFound, late.Status);   // a heartbeat does not bring an expired match back

        // Counted from the last heartbeat: 31 seconds of silence are enough to end a match that
        // earlier heartbeats kept alive far longer.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Null(await svc.Find(kept));
    }

    [Fact]
    public async Task Seats_NotConfirmedByTheHostWithin30s_ReturnToTheMatch()
    {
        var clock = new ManualClock();
        // The five minute heartbeat timeout is far above the 30 seconds a seat may wait, so seats
        // can lapse while the match lives on.
        await using var svc = await ServiceUnderTest.StartAsync(o => o.HeartbeatTimeout = TimeSpan.FromMinutes(5), clock);
        // The same service fills both service parameters of the shared scenario, so here a single
        // instance takes all of its requests.
        await SeatScenario.UnconfirmedSeatsReturn_ConfirmedOnesStayUntilTheirPlayerLeaves(svc, svc, clock);
    }

    [Fact]
    public async Task CreateAndJoin_AreRateLimitedPerAddress()
    {
        // A window of one hour cannot roll over during the test, so the counts only grow and the
        // refusals do not depend on how fast it runs.
        await using var svc = await ServiceUnderTest.StartAsync(o => { o.CreatesPerWindow = 3; o.JoinsPerWindow = 2; o.RateLimitWindow = TimeSpan.FromHours(1); });
        // Size 10 leaves plenty of seats, so the third join below can only be refused by the rate
        // limit and not because the match is full. This create is also the first of the three
        // allowed.
        var (id, _) = await svc.Create("a", size: 10);
        await svc.Create("b");
        await svc.Create("c");
        var fourth = await svc.Post("matches", """{"name":"d","size":4,"hostPort":7777}""");
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        Assert.Contains("too many requests", fourth.Error, StringComparison.Ordinal);

        // Joins are counted apart from creates: these two pass although the address has used up
        // its creates.
        Assert.Equal(HttpStatusCode.OK, (await svc.Join(id)).Status);
        Assert.Equal(HttpStatusCode.OK, (await svc.Join(id)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await svc.Join(id)).Status);
        Assert.Equal(HttpStatusCode.OK, (await svc.Get("matches")).Status);   // listing is not limited
    }

    [Fact]
    public async Task CachedList_ShowsCreatesAndDestroysOfThisInstanceAtOnce()
    {
        // With an hour of cache time nothing expires during the test, so a change can show up only
        // if the create or destroy itself refreshes the list.
        await using var svc = await ServiceUnderTest.StartAsync(o => o.ListCacheTime = TimeSpan.FromHours(1));
        var (first, token) = await svc.Create("First");
        // This lookup is needed, not just a check: it fills the cache before the second create.
        // Without it the list would first be built with both matches in it and the test would
        // prove nothing.
        Assert.NotNull(await svc.Find(first));
        var (second, _) = await svc.Create("Second");
        Assert.NotNull(await svc.Find(second));

        await svc.Post($"matches/{first}/destroy", $$"""{"creatorToken":"{{token}}"}""");
        // The destroyed match must leave the cached list at once, and the next line shows that the
        // other entry survives the refresh.
        Assert.Null(await svc.Find(first));
        Assert.NotNull(await svc.Find(second));
    }

    [Fact]
    public async Task Create_WithoutHostAddress_UsesTheCallersAddress()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        // No hostAddress is sent, so the service falls back on the address the request came from,
        // which is loopback in this test. The port cannot be derived that way and stays a required
        // field.
        var created = await svc.Post("matches", """{"name":"Here","size":4,"hostPort":9000}""");
        var joined = await svc.Join(created.Text("matchId"));
        Assert.Equal("127.0.0.1", joined.Text("hostAddress"));
        Assert.Equal(9000, joined.Int("hostPort"));
    }

    /// <summary>
    /// A row holds method, path, body (null sends none), status and the exact error text. Limits
    /// are tried just outside their range: size 1 and 65, port 0 and 65536, a 65-character name,
    /// and 18446744073709551616, which is 2^64 and one too many for a ulong. Rows with two mistakes
    /// pin the order of the checks: a made-up creator token with a malformed seat list gives 400,
    /// but with an empty list 403, and a 5000-character password gives 413 before its own limit of
    /// 128 is applied.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode, string> BadRequests => new()
    {
        // create
        { "POST", "matches", "not json", HttpStatusCode.BadRequest, "request body is not valid JSON" },
        { "POST", "matches", "", HttpStatusCode.BadRequest, "request body is not valid JSON" },
        { "POST", "matches", "null", HttpStatusCode.BadRequest, "request body must be a JSON object" },
        { "POST", "matches", "[1,2]", HttpStatusCode.BadRequest, "request body is not valid JSON" },
        { "POST", "matches", """{"size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "field 'name' is missing" },
        { "POST", "matches", """{"name":"  ","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name must not be empty" },
        { "POST", "matches", $$"""{"name":"{{new string('x', 65)}}","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name is longer than 64 characters" },
        { "POST", "matches", """{"name":"a\u0007b","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name must not contain control characters" },
        { "POST", "matches", """{"name":"tab\n","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name must not contain control characters" },
        { "POST", "matches", """{"name":"\u202Egnp.exe","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name refused: it holds a text direction control" },
        { "POST", "matches", """{"name":"\u200B\u200D\u2060","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name refused: it has no visible character" },
        { "POST", "matches", """{"name":"a\u0301\u0302\u0303\u0304\u0305","size":4,"hostPort":7777}""", HttpStatusCode.BadRequest, "name refused: it stacks more than 4 combining marks on one character" },
        { "POST", "matches", """{"name":"a","hostPort":7777}""", HttpStatusCode.BadRequest, "field 'size' is missing" },
        { "POST", "matches", """{"name":"a","size":1,"hostPort":7777}""", HttpStatusCode.BadRequest, "size must be between 2 and 64" },
        { "POST", "matches", """{"name":"a","size":65,"hostPort":7777}""", HttpStatusCode.BadRequest, "size must be between 2 and 64" },
        { "POST", "matches", """{"name":"a","size":"4","hostPort":7777}""", HttpStatusCode.BadRequest, "bad JSON value at $.size" },
        { "POST", "matches", """{"name":"a","size":4.5,"hostPort":7777}""", HttpStatusCode.BadRequest, "bad JSON value at $.size" },
        { "POST", "matches", """{"name":"a","size":4}""", HttpStatusCode.BadRequest, "field 'hostPort' is missing" },
        { "POST", "matches", """{"name":"a","size":4,"hostPort":0}""", HttpStatusCode.BadRequest, "hostPort must be between 1 and 65535" },
        { "POST", "matches", """{"name":"a","size":4,"hostPort":65536}""", HttpStatusCode.BadRequest, "hostPort must be between 1 and 65535" },
        { "POST", "matches", """{"name":"a","size":4,"hostPort":7777,"hostAddress":"no such host!"}""", HttpStatusCode.BadRequest, "hostAddress must be an IP address or a host name" },
        { "POST", "matches", $$"""{"name":"a","size":4,"hostPort":7777,"password":"{{new string('p', 129)}}"}""", HttpStatusCode.BadRequest, "password is longer than 128 characters" },
        { "POST", "matches", $$"""{"name":"a","size":4,"hostPort":7777,"password":"{{new string('p', 5000)}}"}""", HttpStatusCode.RequestEntityTooLarge, "request body is too large" },
        // list
        { "GET", "matches?page=-1", null, HttpStatusCode.BadRequest, "page must be a whole number of 0 or more" },
        { "GET", "matches?page=two", null, HttpStatusCode.BadRequest, "page must be a whole number of 0 or more" },
        { "GET", "matches?pageSize=0", null, HttpStatusCode.BadRequest, "pageSize must be between 1 and 50" },
        { "GET", "matches?pageSize=51", null, HttpStatusCode.BadRequest, "pageSize must be between 1 and 50" },
        // join, drop, heartbeat, destroy: {id} is a live public match
        { "POST", "matches/abc/join", "{}", HttpStatusCode.BadRequest, "match id must be a positive decimal number of at most 64 bits" },
        { "POST", "matches/0/join", "{}", HttpStatusCode.BadRequest, "match id must be a positive decimal number of at most 64 bits" },
        { "POST", "matches/18446744073709551616/join", "{}", HttpStatusCode.BadRequest, "match id must be a positive decimal number of at most 64 bits" },
        { "POST", "matches/12345/join", "{}", HttpStatusCode.NotFound, "no such match; it may have ended or expired" },
        { "POST", "matches/{id}/join", "{\"password\":", HttpStatusCode.BadRequest, "bad JSON value at $.password" },
        { "POST", "matches/{id}/drop", "{}", HttpStatusCode.BadRequest, "field 'seatToken' is missing" },
        { "POST", "matches/{id}/drop", """{"seatToken":"made-up"}""", HttpStatusCode.Forbidden, "seat token does not belong to this match" },
        { "POST", "matches/{id}/heartbeat", "{}", HttpStatusCode.BadRequest, "field 'creatorToken' is missing" },
        { "POST", "matches/{id}/heartbeat", """{"creatorToken":"made-up","connectedSeats":[""]}""", HttpStatusCode.BadRequest, "connectedSeats must hold seat tokens of 1 to 128 characters" },
        { "POST", "matches/{id}/heartbeat", """{"creatorToken":"made-up","connectedSeats":[null]}""", HttpStatusCode.BadRequest, "connectedSeats must hold seat tokens of 1 to 128 characters" },
        { "POST", "matches/{id}/heartbeat", """{"creatorToken":"made-up","connectedSeats":[7]}""", HttpStatusCode.BadRequest, "bad JSON value at $.connectedSeats[0]" },
        { "POST", "matches/{id}/heartbeat", $$"""{"creatorToken":"made-up","connectedSeats":[{{string.Join(',', Enumerable.Repeat("\"t\"", 65))}}]}""", HttpStatusCode.BadRequest, "connectedSeats lists more than 64 seats" },
        { "POST", "matches/{id}/heartbeat", """{"creatorToken":"made-up","connectedSeats":[]}""", HttpStatusCode.Forbidden, "creator token does not match this match" },
        { "POST", "matches/{id}/destroy", """{"creatorToken":""}""", HttpStatusCode.BadRequest, "field 'creatorToken' is missing" },
        { "POST", "matches/{id}/destroy", """{"creatorToken":"made-up"}""", HttpStatusCode.Forbidden, "creator token does not match this match" },
        { "POST", "matches/{id}/destroy", """{"creatorToken":5}""", HttpStatusCode.BadRequest, "bad JSON value at $.creatorToken" },
        { "GET", "nowhere", null, HttpStatusCode.NotFound, "no such endpoint" },
    };

    /// <summary>
    /// Rows run one by one against a fresh service, so none can disturb the next or use up its rate
    /// limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequest_IsRefusedWithAClearJsonError_AndChangesNothing(string method, string path, string? body, HttpStatusCode status, string error)
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        var (id, _) = await svc.Create("Existing");

        // Only paths that contain {id} change here; the others are sent exactly as written in the
        // table.
        var answer = await svc.Send(new HttpMethod(method), path.Replace("{id}", id, StringComparison.Ordinal), body);

        Assert.Equal(status, answer.Status);
        // Compared as a whole and not by a fragment, so rewording a message in the service means
        // changing its row as well.
        Assert.Equal(error, answer.Error);
        var all = await svc.Get("matches");
        // Single fails if a refused create still added a match, or if a refused destroy removed
        // the existing one.
        var only = Assert.Single(all.Body.GetProperty("matches").EnumerateArray());
        Assert.Equal(id, only.GetProperty("id").GetString());
        // A refused join that took a seat would show 2 here, and a refused drop that still
        // released one would show 0.
        Assert.Equal(1, only.GetProperty("currentSize").GetInt32());
    }
}

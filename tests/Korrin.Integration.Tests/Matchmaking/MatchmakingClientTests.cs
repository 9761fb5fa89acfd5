/*
 * Drives MatchmakingClient against three kinds of peer: a real in-process service from
 * ServiceUnderTest, a bare TCP port for network failures, and CannedService, which replaces the
 * HTTP transport with fixed JSON. The client hands over answers through callbacks that run inside
 * Poll, so most tests go through Await, which starts one request and pumps Poll on the test thread
 * until the callback fires. Tests about expiry give the same ManualClock to service and client, so
 * match timeouts, seat waits and heartbeats move only on Advance. Waits for real network traffic
 * are bounded by a Stopwatch instead.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Matchmaking;

namespace Korrin.Integration.Tests.Matchmaking;

public sealed class MatchmakingClientTests
{
    /// <summary>Starts a request and polls (on this thread) until its answer is delivered; bounded.</summary>
    private static T Await<T>(MatchmakingClient client, Action<Action<T>> start)
    {
        // The callback writes these captured locals from inside Poll on this same thread, so they
        // need no lock. A separate flag is kept because T can be a struct, whose default value
        // could not be told apart from an answer.
        var done = false;
        T result = default!;
        start(r => { result = r; done = true; });
        var clock = Stopwatch.StartNew();
        // The bound is real time, so it also ends the wait for a client whose ManualClock stands
        // still.
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Poll();
            if (!done) Thread.Sleep(2);
        }
        Assert.True(done, "no answer was delivered within 10 s of polling");
        return result;
    }

    [Fact]
    public async Task Answers_ArriveOnlyFromPoll_OnThePollingThread()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        using var client = new MatchmakingClient(svc.BaseUrl, new Log());
        var pollThread = 0;
        // True only while this test is inside a Poll call; the callback copies it, which shows
        // whether it ran within Poll or merely on the same thread at another moment.
        var inPoll = false;
        int? callbackThread = null;
        var callbackInsidePoll = false;

        client.CreateMatch("Only On Poll", 4, true, "", "127.0.0.1", 7777, r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            callbackInsidePoll = inPoll;
        });
        // A request counts as pending from the moment it is started until its answer is delivered,
        // not just until the service has replied.
        Assert.Equal(1, client.PendingCount);

        // Wait (without polling) until the service has the match, then a little longer for the answer to travel back.
        var waited = Stopwatch.StartNew();
        // The service is asked through the raw HTTP client, so the client under test is not polled
        // here. The lower-case filter has to find "Only On Poll", so this also relies on name
        // matching that ignores case.
        while ((await svc.Get("matches?name=only%20on%20poll")).Body.GetProperty("matches").GetArrayLength() == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(5);
        // Seeing the match listed proves only that the service handled the request. Without this
        // pause the null check below could pass merely because the answer was still on its way.
        await Task.Delay(100);
        Assert.Null(callbackThread);

        while (callbackThread is null && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            inPoll = true;
            // Taken anew beside each Poll because the awaits above may have resumed the test on a
            // different thread from the one that started the request.
            pollThread = Environment.CurrentManagedThreadId;
            client.Poll();
            inPoll = false;
            Thread.Sleep(2);
        }
        Assert.Equal(pollThread, callbackThread);
        Assert.True(callbackInsidePoll);
        Assert.Equal(0, client.PendingCount);
    }

    [Fact]
    public async Task AttachedClient_DeliversAnswersDuringWorldFrames_AndNotAfterDetach()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        using var world = new TestWorld();
        using var client = new MatchmakingClient(svc.BaseUrl, world.Log);
        client.AttachTo(world.World);

        MatchmakingResult<CreatedMatch>? created = null;
        client.CreateMatch("Framed", 4, true, "", "127.0.0.1", 7777, r => created = r);
        // The sleep gives the HTTP exchange real time; frames alone could use up the 5000 before
        // an answer arrives. Nothing here calls Poll directly, so delivery has to come from the
        // attached world.
        Assert.True(world.StepUntil(() => { Thread.Sleep(1); return created is not null; }, maxFrames: 5000));
        Assert.True(created!.Value.Success, created.Value.Error);

        client.Detach();
        MatchmakingResult<IReadOnlyList<MatchDescription>>? listed = null;
        client.ListMatches(0, 50, "", r => listed = r);
        var waited = Stopwatch.StartNew();
        // The count is expected to stay at 1, so this normally runs the full 200 ms; it ends early
        // only if the answer was delivered, which the next check would then catch.
        while (client.PendingCount > 0 && waited.Elapsed < TimeSpan.FromMilliseconds(200)) { world.Step(); Thread.Sleep(5); }
        Assert.Null(listed);   // frames without the hook deliver nothing
        // Polling by hand still delivers the answer, so Detach stops the frame hook without
        // dropping requests.
        Assert.True(world.StepUntil(() => { client.Poll(); return listed is not null; }, maxFrames: 5000));
    }

    [Fact]
    public async Task CreateListJoinDropDestroy_RoundTripThroughTheService()
    {
        const string password = "open-sesame";
        await using var svc = await ServiceUnderTest.StartAsync();
        // Debug level widens the capture, so the password check at the end covers the debug lines
        // as well.
        var log = new Log { MinimumLevel = LogLevel.Debug };
        var lines = log.Capture();
        using var host = new MatchmakingClient(svc.BaseUrl, log);
        // A second client is needed because ownership is held per client: the host keeps what
        // proves it created the match, the player keeps its own seat.
        using var player = new MatchmakingClient(svc.BaseUrl, log);

        var created = Await<MatchmakingResult<CreatedMatch>>(host, done => host.CreateMatch("Dust Bowl", 3, true, password, "127.0.0.1", 7777, done));
        Assert.True(created.Success, created.Error);
        var id = created.Value!.NetworkId;
        Assert.Contains(id, host.HostedMatches);

        var listed = Await<MatchmakingResult<IReadOnlyList<MatchDescription>>>(player, done => player.ListMatches(0, 50, "dust", done));
        Assert.True(listed.Success, listed.Error);
        // The size is 1 before anyone joins because the host takes a place itself. The last value
        // is true because the match has a password.
        Assert.Equal(new MatchDescription(id, "Dust Bowl", 1, 3, true), Assert.Single(listed.Value!));

        var wrong = Await<MatchmakingResult<JoinedMatch>>(player, done => player.JoinMatch(id, "guess", done));
        Assert.Equal(MatchmakingFailure.Refused, wrong.Failure);
        Assert.Equal("wrong password", wrong.Error);
        Assert.Equal(403, wrong.StatusCode);

        var joined = Await<MatchmakingResult<JoinedMatch>>(player, done => player.JoinMatch(id, password, done));
        Assert.True(joined.Success, joined.Error);
        Assert.Equal(new JoinedMatch(id, "127.0.0.1", 7777), joined.Value);
        Assert.Equal(2, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        var dropped = Await<MatchmakingResult>(player, done => player.DropConnection(id, done));
        Assert.True(dropped.Success, dropped.Error);
        Assert.Equal(1, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        // The player never received the creator token, so this ends as NotOwned rather than
        // Refused, and the match must still be listed afterwards.
        var notMine = Await<MatchmakingResult>(player, done => player.DestroyMatch(id, done));
        Assert.Equal(MatchmakingFailure.NotOwned, notMine.Failure);
        Assert.NotNull(await svc.Find(id));

        var destroyed = Await<MatchmakingResult>(host, done => host.DestroyMatch(id, done));
        Assert.True(destroyed.Success, destroyed.Error);
        Assert.Empty(host.HostedMatches);
        Assert.Null(await svc.Find(id));

        Assert.Contains(lines, l => l.Text.Contains("join match " + id + " failed: wrong password", StringComparison.Ordinal));
        // Both clients write to this one log, so neither the right password nor the wrong guess
        // may show up in the lines of either, even though the failed join is reported.
        Assert.DoesNotContain(lines, l => l.Text.Contains(password, StringComparison.Ordinal) || l.Text.Contains("guess", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Poll_SendsHeartbeats_SoAHostedMatchOutlivesTheTimeout()
    {
        var clock = new ManualClock();
        await using var svc = await ServiceUnderTest.StartAsync(o => o.HeartbeatTimeout = TimeSpan.FromSeconds(30), clock);
        // Not a using declaration, because the test disposes the client midway to stop its
        // heartbeats. The 10 s interval fits three times into the 30 s timeout.
        var client = new MatchmakingClient(svc.BaseUrl, new Log(), clock: clock) { HeartbeatInterval = TimeSpan.FromSeconds(10) };
        var id = Await<MatchmakingResult<CreatedMatch>>(client, done => client.CreateMatch("Long Haul", 4, true, "", "127.0.0.1", 7777, done)).Value!.NetworkId;

        for (var i = 0; i < 9; i++)   // 90 s, three timeouts' worth
        {
            // Each step equals the heartbeat interval, so the very next Poll finds one due.
            // Without heartbeats the match would be past its 30 s by the fourth step.
            clock.Advance(TimeSpan.FromSeconds(10));
            client.Poll();
            Assert.Equal(1, client.PendingCount);   // the heartbeat went out
            var waited = Stopwatch.StartNew();
            // The answer is collected before the clock moves again, so the service handles each
            // heartbeat at its own step and the count starts from 0 next time. The clock stands
            // still meanwhile, so these polls start no new heartbeat.
            while (client.PendingCount > 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) { client.Poll(); Thread.Sleep(2); }
        }
        Assert.NotNull(await svc.Find(id));

        client.Dispose();   // no more heartbeats
        // The last heartbeat was at 90 s; this moves to 121 s, one second past the timeout.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Null(await svc.Find(id));
    }

    [Fact]
    public async Task ReportedSeats_GoOutWithTheNextPoll_AndKeepAJoinedSeatPastTheWait()
    {
        var clock = new ManualClock();
        // Five minutes keeps the match itself alive through the 45 s advance below, so only the 30
        // s seat wait can change its size.
        await using var svc = await ServiceUnderTest.StartAsync(o => o.HeartbeatTimeout = TimeSpan.FromMinutes(5), clock);
        using var host = new MatchmakingClient(svc.BaseUrl, new Log(), clock: clock) { HeartbeatInterval = TimeSpan.FromMinutes(1) };
        using var guest = new MatchmakingClient(svc.BaseUrl, new Log(), clock: clock);
        var id = Await<MatchmakingResult<CreatedMatch>>(host, done => host.CreateMatch("Seated", 4, true, "", "127.0.0.1", 7777, done)).Value!.NetworkId;
        Assert.True(Await<MatchmakingResult<JoinedMatch>>(guest, done => guest.JoinMatch(id, "", done)).Success);
        Assert.True(guest.TryGetSeatToken(id, out var seat));
        Assert.False(host.SetConnectedSeats(12345, [seat]));   // not a match this client hosts

        Assert.True(host.SetConnectedSeats(id, [seat]));
        // The clock has not moved since the match was created, so the one minute interval cannot
        // be due and the pending request must come from the changed seats.
        host.Poll();
        Assert.Equal(1, host.PendingCount);   // the change went out at once, long before the interval
        var waited = Stopwatch.StartNew();
        while (host.PendingCount > 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) { host.Poll(); Thread.Sleep(2); }
        // The result says whether this client hosts the match, not whether the seats changed, so
        // repeating the same list still returns true.
        Assert.True(host.SetConnectedSeats(id, [seat]));
        host.Poll();
        Assert.Equal(0, host.PendingCount);   // the same seats again: nothing to send

        // 45 s is past the 30 s seat wait but short of the host's one minute interval. The size of
        // 2 is the host plus the confirmed seat; an unconfirmed one would have lapsed and left 1.
        clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(2, (await svc.Find(id))!.Value.GetProperty("currentSize").GetInt32());
    }

    [Fact]
    public void UnreachableService_FailsWithConnectionFailed_WithoutThrowing()
    {
        // Port 0 lets the system pick an unused port, and stopping the listener leaves a port
        // number where a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();   // nothing listens there now

        using var client = new MatchmakingClient(new Uri($"http://127.0.0.1:{port}/"), new Log());
        var result = Await<MatchmakingResult<IReadOnlyList<MatchDescription>>>(client, done => client.ListMatches(0, 50, "", done));
        Assert.Equal(MatchmakingFailure.ConnectionFailed, result.Failure);
        Assert.StartsWith("cannot reach the matchmaking service", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void SilentService_FailsWithTimeout_WithoutThrowing()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();   // accepts connections (backlog) but never answers
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // 200 ms is far below the 10 s that Await allows, so the failure comes from the
            // client's own timeout and not from the test giving up.
            using var client = new MatchmakingClient(new Uri($"http://127.0.0.1:{port}/"), new Log()) { RequestTimeout = TimeSpan.FromMilliseconds(200) };
            var result = Await<MatchmakingResult<JoinedMatch>>(client, done => client.JoinMatch(42, "pw", done));
            Assert.Equal(MatchmakingFailure.Timeout, result.Failure);
            Assert.Contains("no answer from the matchmaking service", result.Error, StringComparison.Ordinal);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task ServiceRefusal_ArrivesAsRefusedWithTheServicesMessage()
    {
        await using var svc = await ServiceUnderTest.StartAsync();
        using var client = new MatchmakingClient(svc.BaseUrl, new Log());

        var bad = Await<MatchmakingResult<CreatedMatch>>(client, done => client.CreateMatch("x", 500, true, "", "", 7777, done));
        Assert.Equal(MatchmakingFailure.Refused, bad.Failure);
        Assert.Equal("size must be between 2 and 64", bad.Error);

        // An unknown match is Refused just like a wrong password; only the status code, 404
        // against 403, tells the two apart.
        var unknown = Await<MatchmakingResult<JoinedMatch>>(client, done => client.JoinMatch(987654321, "", done));
        Assert.Equal(MatchmakingFailure.Refused, unknown.Failure);
        Assert.Equal(404, unknown.StatusCode);

        // This client never joined the match and holds no seat for it, so the failure is NotOwned
        // instead of the service's 404.
        var noSeat = Await<MatchmakingResult>(client, done => client.DropConnection(987654321, done));
        Assert.Equal(MatchmakingFailure.NotOwned, noSeat.Failure);
    }

    [Fact]
    public void Requests_AndAnswers_KeepTheirJsonShape()
    {
        // What goes over the wire, byte for byte: a service of an older build must still
        // understand this client, whatever the shared contract types are called.
        var service = new CannedService(request => (request.Method.Method, request.RequestUri!.PathAndQuery) switch
        {
            ("POST", "/matches") => """{"matchId":"18446744073709551615","creatorToken":"C1"}""",
            ("GET", _) => """{"page":1,"pageSize":20,"matches":[{"id":"7","name":"Dust Bowl","currentSize":1,"maxSize":3,"isPrivate":true}]}""",
            ("POST", "/matches/7/join") => """{"matchId":"7","hostAddress":"10.0.0.2","hostPort":7777,"seatToken":"S1"}""",
            _ => """{"ok":true}""",
        });
        // The address is never contacted, since CannedService takes the place of the network. With
        // a zero interval the polls inside Await add no heartbeats of their own, which would
        // otherwise upset the exact request list below.
        using var client = new MatchmakingClient(new Uri("http://127.0.0.1:1/"), new Log(), service) { HeartbeatInterval = TimeSpan.Zero };

        var created = Await<MatchmakingResult<CreatedMatch>>(client, done => client.CreateMatch("Dust Bowl", 3, false, "pw", "10.0.0.1", 7777, done));
        // Ids travel as JSON strings because the largest ulong is far beyond 2^53, where numbers
        // read as doubles stop being exact.
        Assert.Equal(ulong.MaxValue, created.Value!.NetworkId);
        var listed = Await<MatchmakingResult<IReadOnlyList<MatchDescription>>>(client, done => client.ListMatches(1, 20, "dust bowl", done));
        Assert.Equal(new MatchDescription(7, "Dust Bowl", 1, 3, true), Assert.Single(listed.Value!));
        var joined = Await<MatchmakingResult<JoinedMatch>>(client, done => client.JoinMatch(7, "pw", done));
        Assert.Equal(new JoinedMatch(7, "10.0.0.2", 7777), joined.Value);
        Assert.True(Await<MatchmakingResult>(client, done => client.DropConnection(7, done)).Success);
        // Sent before any seats are reported, so the body must leave out connectedSeats
        // altogether. An empty list would mean something else: that no player is connected, which
        // gives confirmed seats back.
        Assert.True(Await<MatchmakingResult>(client, done => client.Heartbeat(ulong.MaxValue, done)).Success);
        // Duplicates are dropped and the rest sorted, so S2, S1, S2 goes out as S1, S2.
        Assert.True(client.SetConnectedSeats(ulong.MaxValue, ["S2", "S1", "S2"]));
        Assert.True(Await<MatchmakingResult>(client, done => client.Heartbeat(ulong.MaxValue, done)).Success);
        Assert.True(Await<MatchmakingResult>(client, done => client.DestroyMatch(ulong.MaxValue, done)).Success);

        // The order is fixed because each Await finishes before the next request starts. S1 in the
        // drop comes from the join answer, and C1 in the heartbeats and the destroy from the
        // create answer.
        Assert.Equal(
        [
            """POST /matches {"name":"Dust Bowl","size":3,"password":"pw","advertised":false,"hostAddress":"10.0.0.1","hostPort":7777}""",
            "GET /matches?page=1&pageSize=20&name=dust%20bowl ",
            """POST /matches/7/join {"password":"pw"}""",
            """POST /matches/7/drop {"seatToken":"S1"}""",
            """POST /matches/18446744073709551615/heartbeat {"creatorToken":"C1"}""",
            """POST /matches/18446744073709551615/heartbeat {"creatorToken":"C1","connectedSeats":["S1","S2"]}""",
            """POST /matches/18446744073709551615/destroy {"creatorToken":"C1"}""",
        ], service.Requests);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise usable answer, so a row that passes as valid
    /// points straight at the check that is missing.
    /// </summary>
    [Theory]
    [InlineData("""{"matchId":7,"hostAddress":"h","hostPort":7777,"seatToken":"S"}""")]       // id as a number
    [InlineData("""{"matchId":"7","hostAddress":"h","hostPort":"7777","seatToken":"S"}""")]   // port as a string
    [InlineData("""{"matchId":"7","hostPort":7777,"seatToken":"S"}""")]                       // no address
    [InlineData("""{"matchId":"7","hostAddress":"h","hostPort":7777}""")]                     // no seat
    public void MalformedJoinAnswer_IsABadResponse(string answer)
    {
        // CannedService answers with status 200, so only the body can cause the failure.
        using var client = new MatchmakingClient(new Uri("http://127.0.0.1:1/"), new Log(), new CannedService(_ => answer));
        var joined = Await<MatchmakingResult<JoinedMatch>>(client, done => client.JoinMatch(7, "", done));
        Assert.Equal(MatchmakingFailure.BadResponse, joined.Failure);
    }

    /// <summary>Answers every request with a JSON body chosen by the test, and records what was sent.</summary>
    private sealed class CannedService(Func<HttpRequestMessage, string> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Guarded by locking the list itself, because the HTTP client may call SendAsync on a
        /// different thread from the one reading Requests.
        /// </summary>
        private readonly List<string> _requests = [];

        public string[] Requests { get { lock (_requests) return [.. _requests]; } }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Recorded before the answer is returned, so a test that has its answer will find the
            // request here. A request without content leaves a trailing space, as in the expected
            // GET line.
            lock (_requests) _requests.Add($"{request.Method} {request.RequestUri!.PathAndQuery} {body}");
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer(request), System.Text.Encoding.UTF8, "application/json") };
        }
    }
}

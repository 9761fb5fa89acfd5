/*
 * Checks where a new match gets its dedicated server from: a fixed pool of addresses or a
 * cluster's allocation API. The Allocation option picks the mode, and the Servers or Fleet options
 * supply the source. The pool is tried with real server and bot processes and also through the
 * game's own client, while the fleet mode talks to FakeCluster, which answers from a background
 * thread and keeps the last request for the assertions. Wrong settings are expected to make the
 * start of the service throw.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Korrin.Integration.Tests.Desktop;
using Korrin.Matchmaker;

namespace Korrin.Integration.Tests.Matchmaking;

/// <summary>The service allocating dedicated servers for new matches: a pool of real --server processes, and a fake cluster API.</summary>
public sealed class MatchmakerAllocationTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps parallel runs apart. Each process gets a subfolder of its own, named
    /// after its port or "bot".
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that start no process may never create the folder; the DirectoryNotFoundException
        // this raises is an IOException and is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string CreateBody(string name) =>
        JsonSerializer.Serialize(new { name, size = 4, password = "", advertised = true, hostAddress = "10.9.9.9", hostPort = 7777 });

    [Fact]
    public async Task WithAPoolOfServers_EachNewMatchGetsAFreeOne_PlayersJoinIt_AndADestroyedMatchFreesIt()
    {
        var ports = new[] { Lobby.LobbyPeers.FreeUdpPort(), Lobby.LobbyPeers.FreeUdpPort() };
        // Run returns only when its process has ended, so each server gets its own task. ToList
        // starts them now; a lazy Select would start none until it was enumerated. The bot has to
        // finish within the servers' 45 seconds.
        var servers = ports.Select(p => Task.Run(() => DesktopProcess.Run(TimeSpan.FromSeconds(90), null,
            ["--server", "--port", Text(p), "--seconds", "45", "--data", Path.Combine(_dir, Text(p))]))).ToList();
        await using var service = await ServiceUnderTest.StartAsync(o =>
        {
            o.Allocation = "pool";
            o.Servers = string.Join(",", ports.Select(p => $"127.0.0.1:{p}"));
        });

        var first = await service.Post("matches", CreateBody("one"));
        var second = await service.Post("matches", CreateBody("two"));
        var third = await service.Post("matches", CreateBody("three"));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        // Servers are handed out in the order they are listed. Two servers serve two matches, so
        // the third create gets 503.
        Assert.Equal(("127.0.0.1", ports[0]), (first.Text("serverAddress"), first.Int("serverPort")));
        Assert.Equal(("127.0.0.1", ports[1]), (second.Text("serverAddress"), second.Int("serverPort")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, third.Status);
        Assert.Contains("no game server is free", third.Error);

        // A player joining the match is sent to the allocated server, not to the caller's address.
        var join = await service.Join(first.Text("matchId"));
        Assert.Equal(("127.0.0.1", ports[0]), (join.Text("hostAddress"), join.Int("hostPort")));
        var bot = DesktopProcess.Run(TimeSpan.FromSeconds(60), null,
            ["--bots", "1", "--connect", $"{join.Text("hostAddress")}:{join.Int("hostPort")}", "--seconds", "20", "--data", Path.Combine(_dir, "bot")]);
        // A zero exit code from the bot is the proof that a live server stands behind the address;
        // otherwise its output becomes the failure message.
        Assert.True(bot.ExitCode == 0, bot.Output);

        var destroyed = await service.Post($"matches/{first.Text("matchId")}/destroy", JsonSerializer.Serialize(new { creatorToken = first.Text("creatorToken") }));
        Assert.Equal(HttpStatusCode.OK, destroyed.Status);
        var again = await service.Post("matches", CreateBody("four"));
        // The second match still holds ports[1], so only the server freed by the destroy can be
        // the answer.
        Assert.Equal(ports[0], again.Int("serverPort"));
        // Waiting here also lets the servers end before Dispose deletes their data folders.
        foreach (var s in servers) Assert.Equal(0, (await s).ExitCode);
    }

    [Fact]
    public async Task TheGamesClient_LearnsTheAllocatedServer_AndSendsNoHeartbeatsForAMatchItDoesNotHost()
    {
        await using var service = await ServiceUnderTest.StartAsync(o =>
        {
            o.Allocation = "pool";
            // The test starts nothing on this port; only the address handed to the client is
            // looked at.
            o.Servers = "127.0.0.1:7301";
        });
        using var client = new Korrin.Engine.Networking.Matchmaking.MatchmakingClient(service.BaseUrl, new Korrin.Engine.Diagnostics.Log());
        Korrin.Engine.Networking.Matchmaking.MatchmakingResult<Korrin.Engine.Networking.Matchmaking.CreatedMatch>? created = null;
        client.CreateMatch("Allocated", 4, true, "", "", 7777, r => created = r);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The result comes through the callback while Poll is being called. The 10 second limit
        // turns a missing answer into a failed assertion instead of a hang.
        while (created is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Poll();
            Thread.Sleep(2);
        }
        Assert.True(created is { Success: true }, created?.Error);
        var match = created!.Value.Value!;
        Assert.True(match.HasServer);
        Assert.Equal(("127.0.0.1", 7301), (match.ServerAddress, match.ServerPort));
        // HostedMatches stands for the matches this client keeps alive; one with a server of its
        // own must not be in it.
        Assert.Empty(client.HostedMatches);
    }

    /// <summary>
    /// One bad entry spoils the whole pool even after a good one, and port 99999 is refused because
    /// ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("cloud", "", "", "must be '', 'pool' or 'fleet'")]
    [InlineData("pool", "", "", "names no server")]
    [InlineData("pool", "127.0.0.1:7001,nowhere", "", "'nowhere' is not HOST:PORT")]
    [InlineData("pool", "127.0.0.1:99999", "", "is not HOST:PORT")]
    [InlineData("fleet", "", "", "needs Matchmaker:Fleet")]
    public async Task WrongAllocationSettings_StopTheServiceWithOneClearMessage(string allocation, string servers, string fleet, string message)
    {
        // The exception comes out of StartAsync itself, so there is no running service to dispose.
        var ex = await Assert.ThrowsAsync<FormatException>(() => ServiceUnderTest.StartAsync(o =>
        {
            o.Allocation = allocation;
            o.Servers = servers;
            o.Fleet = fleet;
        }));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The second row answers 200 yet allocates nothing, so the state in the body has to be read as
    /// well as the HTTP status. An expectedPort of 0 marks the rows where the create must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":{\"state\":\"Allocated\",\"address\":\"10.1.2.3\",\"ports\":[{\"name\":\"game\",\"port\":7301}]}}", 200, 7301)]
    [InlineData("{\"status\":{\"state\":\"UnAllocated\"}}", 200, 0)]
    [InlineData("{}", 500, 0)]
    public async Task FromAFleet_TheClusterAllocationDecides(string answer, int status, int expectedPort)
    {
        // Created before the service because its port goes into ClusterApi, and therefore disposed
        // after it.
        using var cluster = new FakeCluster(answer, status);
        await using var service = await ServiceUnderTest.StartAsync(o =>
        {
            o.Allocation = "fleet";
            o.Fleet = "korrin-battle";
            o.FleetNamespace = "games";
            o.ClusterApi = $"http://127.0.0.1:{cluster.Port}";
        });
        var created = await service.Post("matches", CreateBody("fleet"));
        // Checked before the branch, so the rows that end in a refusal also prove that the right
        // namespace and fleet were asked for.
        Assert.Equal("/apis/allocation.agones.dev/v1/namespaces/games/gameserverallocations", cluster.Path);
        Assert.Contains("\"agones.dev/fleet\":\"korrin-battle\"", cluster.Body);
        if (expectedPort == 0)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, created.Status);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.Equal(("10.1.2.3", expectedPort), (created.Text("serverAddress"), created.Int("serverPort")));
    }

    /// <summary>Answers every request with one fixed body and records the last path and body.</summary>
    private sealed class FakeCluster : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Thread _thread;

        public FakeCluster(string answer, int status)
        {
            Port = FakeGameServerSdk.FreeTcpPort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Started before the thread, since the loop ends at once if IsListening is still
            // false.
            _listener.Start();
            _thread = new Thread(() =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext c;
                    // Stopping the listener makes the blocked GetContext throw, and that is how
                    // the thread ends.
                    try { c = _listener.GetContext(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    Path = c.Request.Url!.AbsolutePath;
                    // Path and Body are stored before the response is closed, so they are set by
                    // the time the service has its answer and the test reads them.
                    using (var reader = new StreamReader(c.Request.InputStream)) Body = reader.ReadToEnd();
                    c.Response.StatusCode = status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(answer);
                    c.Response.OutputStream.Write(bytes);
                    c.Response.Close();
                }
            })
            { IsBackground = true };
            _thread.Start();
        }

        public int Port { get; }
        public string Path { get; private set; } = "";
        public string Body { get; private set; } = "";

        public void Dispose()
        {
            // Stop must come before Join, because it releases the thread waiting in GetContext.
            // The wait is capped at 2 seconds.
            _listener.Stop();
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}

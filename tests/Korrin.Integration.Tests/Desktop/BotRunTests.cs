/*
 * Checks the options for bots and server scale by parsing them in this process, then runs the
 * built program for the real cases. The battle test keeps a server alive through Background, waits
 * for its lobby line and runs the bots to their end with DesktopProcess. It then judges both by
 * the text they printed. A second class covers bots that find no server.
 */
using System.Diagnostics;
using Korrin.Desktop;

namespace Korrin.Integration.Tests.Desktop;

/// <summary>The bot clients: real program processes, a real dedicated server, UDP on 127.0.0.1.</summary>
public sealed class BotRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-bots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The option tests never create the folder, and the exception for a missing directory is
        // an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parse answers a wrong setting with null and a message; only a fragment of it is compared, so
    /// the rest of the wording may change. Port 99999 fails because ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bots", "3" }, "--bots needs --connect")]
    [InlineData(new[] { "--bots", "0", "--connect", "127.0.0.1:7777" }, "--bots needs a number")]
    [InlineData(new[] { "--bots", "many", "--connect", "127.0.0.1:7777" }, "--bots needs a number")]
    [InlineData(new[] { "--bots", "2", "--connect", "127.0.0.1:99999" }, "--connect needs HOST:PORT")]
    [InlineData(new[] { "--server", "--max-players", "2", "--min-players", "3" }, "more than --max-players")]
    public void WrongSettings_AreOneClearMessage(string[] args, string message)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The first row pins the defaults when only --server is given: 4 players at most, 1 at least,
    /// interest on and tick statistics at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server" }, 4, 1, true, 0.0)]
    [InlineData(new[] { "--server", "--max-players", "200", "--min-players", "150", "--no-interest", "--tick-stats", "5" }, 200, 150, false, 5.0)]
    public void ServerScaleOptions_AreRead(string[] args, int max, int min, bool interest, double tickStats)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((max, min, interest, tickStats), (o!.MaxPlayers, o.MinPlayers, o.Interest, o.TickStatsSeconds));
    }

    [Fact]
    public void ThreeBots_JoinADedicatedBattle_GetReady_AndJumpFromThePlane()
    {
        var port = Lobby.LobbyPeers.FreeUdpPort();
        // The server's 100 seconds must cover the wait for the lobby, at most 30, plus the bots'
        // 45, or it would stop while they still play. Both player limits equal the number of bots.
        using var server = Background.Start(["--server", "--level", "battleground", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--max-players", "3", "--min-players", "3", "--seconds", "100", "--data", Path.Combine(_dir, "server")]);
        Assert.True(server.WaitFor("lobby open", TimeSpan.FromSeconds(30)), server.Output);

        var r = DesktopProcess.Run(TimeSpan.FromSeconds(90), null, ["--bots", "3", "--connect", $"127.0.0.1:{port}", "--seconds", "45", "--data", Path.Combine(_dir, "bots")]);
        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 0, r.Output);
        // Takes the last matching line because the closing counts are wanted; Last throws if no
        // line ever reported all three bots.
        var last = r.Output.Split('\n').Last(l => l.StartsWith("bots: 3/3", StringComparison.Ordinal));
        Assert.Contains("3 got into the game (3 jumped", last);
        Assert.Contains("0 lost, 0 errors", last);
        Assert.Contains("Spawn plane", server.Output);
        Assert.Equal(3, server.Output.Split('\n').Count(l => l.StartsWith("Spawn player", StringComparison.Ordinal)));
    }

    /// <summary>A program run in the background, stopped by its own id when disposed.</summary>
    private sealed class Background : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Guarded by a lock on itself: the two stream handlers append from other threads while the
        /// test reads.
        /// </summary>
        private readonly System.Text.StringBuilder _output = new();

        private Background(Process process) => _process = process;

        public static Background Start(string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(DesktopProcess.ProgramPath);
            foreach (var a in args) info.ArgumentList.Add(a);
            var b = new Background(Process.Start(info)!);
            b._process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (b._output) b._output.AppendLine(e.Data); };
            b._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (b._output) b._output.AppendLine(e.Data); };
            // Both streams have to be drained, since a child blocks once a redirected pipe is
            // full.
            b._process.BeginOutputReadLine();
            b._process.BeginErrorReadLine();
            return b;
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>
        /// Polls every 50 ms until the text appears, the limit passes or the process ends. The last
        /// look catches text that arrived after the final poll. False means it never came, and the
        /// caller then shows the output.
        /// </summary>
        public bool WaitFor(string text, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit && !_process.HasExited)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(50);
            }
            return Output.Contains(text, StringComparison.Ordinal);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Kills child processes too and waits for the end, because the test's folder is
                // deleted right after this.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}

/// <summary>Bots pointed at a port nobody listens on (its own class, so it runs beside the battle test).</summary>
public sealed class BotRunNoServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-bots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void WithNoServerAtTheAddress_TheBotsSaySoInOneLine_AndExitNonZero()
    {
        var port = Lobby.LobbyPeers.FreeUdpPort();
        var clock = Stopwatch.StartNew();
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), null, ["--bots", "2", "--connect", $"127.0.0.1:{port}", "--seconds", "40", "--data", _dir]);
        // A run stopped by the time limit would report exit code -1, so this check comes first to
        // name the real cause.
        Assert.False(r.TimedOut);
        Assert.Equal(1, r.ExitCode);
        // Two bots fail to connect, yet the message may appear only once.
        Assert.Single(r.Output.Split('\n'), l => l.Contains($"no server answered at 127.0.0.1:{port}", StringComparison.Ordinal));
        // The bound lies below the 40 seconds asked for, so the bots must have given up by
        // themselves and not merely run out their time.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(35), $"took {clock.Elapsed}");
    }
}

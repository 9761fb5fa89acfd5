/*
 * Runs the server with AGONES_SDK_HTTP_PORT pointing at a fake SDK inside the test, which records
 * the calls it receives. The tests follow those calls through a whole match, through an SDK that
 * falls silent, and through settings that must stop the start. The server runs on a task where the
 * test has to act while it is up.
 */
using System.Globalization;

namespace Korrin.Integration.Tests.Desktop;

/// <summary>The dedicated server and the orchestrator's local SDK: a real server process and a fake SDK on 127.0.0.1.</summary>
public sealed class OrchestrationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-sdk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task WithTheSdkPresent_TheServerSaysReady_PingsHealth_IsAllocatedByItsFirstPlayer_AndSaysShutdown()
    {
        using var sdk = new FakeGameServerSdk();
        var port = Lobby.LobbyPeers.FreeUdpPort();
        var env = new Dictionary<string, string?> { ["AGONES_SDK_HTTP_PORT"] = Text(sdk.Port) };
        // Run blocks until the server ends, so it goes on another thread while the test watches
        // the SDK and sends a player.
        var server = Task.Run(() => DesktopProcess.Run(TimeSpan.FromSeconds(90), env,
            ["--server", "--port", Text(port), "--seconds", "14", "--data", Path.Combine(_dir, "server")]));
        Assert.True(sdk.WaitFor("ready", 1, TimeSpan.FromSeconds(30)), "the server never said Ready");
        // Checked before the bot starts: readiness alone must not allocate the server.
        Assert.Equal(0, sdk.Count("allocate"));

        // The variable is cleared for the bot, so that only the server can be the source of the
        // recorded calls.
        var bot = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["AGONES_SDK_HTTP_PORT"] = null },
            ["--bots", "1", "--connect", $"127.0.0.1:{port}", "--seconds", "5", "--data", Path.Combine(_dir, "bot")]);
        Assert.True(sdk.WaitFor("allocate", 1, TimeSpan.FromSeconds(10)), bot.Output);

        // The calls are read only after the server has ended, since shutdown must be the last of
        // them.
        var r = await server;
        Assert.Equal(0, r.ExitCode);
        var calls = sdk.Calls;
        Assert.Equal("ready", calls[0]);
        Assert.Equal("shutdown", calls[^1]);
        Assert.Single(calls, c => c == "allocate");
        Assert.True(sdk.Count("health") >= 4, string.Join(",", calls));
        Assert.DoesNotContain("stopped answering", r.Output);
    }

    [Fact]
    public async Task AnSdkThatStopsAnswering_IsLoggedOnce_AndTheMatchKeepsRunning()
    {
        using var sdk = new FakeGameServerSdk();
        var env = new Dictionary<string, string?> { ["AGONES_SDK_HTTP_PORT"] = Text(sdk.Port) };
        var server = Task.Run(() => DesktopProcess.Run(TimeSpan.FromSeconds(60), env,
            ["--server", "--port", Text(Lobby.LobbyPeers.FreeUdpPort()), "--seconds", "9", "--data", _dir]));
        // One health call must arrive first, so the silence begins after contact was made and is
        // not a failed start.
        Assert.True(sdk.WaitFor("health", 1, TimeSpan.FromSeconds(30)));
        sdk.GoSilent();

        var r = await server;
        Assert.Equal(0, r.ExitCode);
        Assert.Single(r.Output.Split('\n'), l => l.Contains("the SDK stopped answering", StringComparison.Ordinal));
        Assert.Contains("server stopped.", r.Output);
    }

    /// <summary>
    /// Exit code 2 marks a setting that cannot be used, 1 an SDK that stayed silent for the whole
    /// wait. A null wait leaves that variable unset.
    /// </summary>
    [Theory]
    [InlineData("not-a-port", null, 2, "AGONES_SDK_HTTP_PORT must be a port")]
    [InlineData("70000", null, 2, "AGONES_SDK_HTTP_PORT must be a port")]
    [InlineData("SILENT", "-3", 2, "KORRIN_SDK_WAIT_SECONDS must be a positive number")]
    [InlineData("SILENT", "1", 1, "did not answer within 1 s")]
    public void WrongOrSilentSdkSettings_AreOneLine_AndANonZeroExit(string portSetting, string? wait, int exit, string message)
    {
        // "SILENT": a port nobody listens on.
        var port = portSetting == "SILENT" ? Text(FakeGameServerSdk.FreeTcpPort()) : portSetting;
        var env = new Dictionary<string, string?> { ["AGONES_SDK_HTTP_PORT"] = port, ["KORRIN_SDK_WAIT_SECONDS"] = wait };
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), env, ["--server", "--port", Text(Lobby.LobbyPeers.FreeUdpPort()), "--seconds", "30", "--data", _dir]);
        Assert.False(r.TimedOut);
        Assert.Equal(exit, r.ExitCode);
        Assert.Single(r.Output.Split('\n'), l => l.Contains(message, StringComparison.Ordinal));
    }
}

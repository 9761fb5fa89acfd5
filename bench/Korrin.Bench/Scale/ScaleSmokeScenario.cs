/*
 * Runs one server process and one bot process from the built game program and turns what they
 * report into an exit code. The order matters: the fake SDK comes first because the server needs
 * its port, and the bots start only once the server has said Ready to it. The result joins the
 * bots' own exit code with the SDK's call counts; 2 means the game is not built, 1 that a step
 * failed or ran out of time.
 */
using System.Globalization;

namespace Korrin.Bench.Scale;

/// <summary>
/// The scale pieces at a small size, for CI: a dedicated battleground server that talks to a
/// fake orchestrator SDK on 127.0.0.1, and N bot clients playing on it for S seconds. Exit 0
/// when every bot got into the game and the server said Ready, Allocated and health to the SDK.
/// Args: [bots=16] [seconds=20].
/// </summary>
public sealed class ScaleSmokeScenario : IScenario
{
    public string Name => "ScaleSmoke";
    public string Description => "N bots for S seconds on a dedicated server that reports to a fake orchestrator SDK (CI)";

    public int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 16;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 20;
        var program = GameProcess.ProgramPath();
        if (program is null)
        {
            Console.Error.WriteLine("build the game first: dotnet build src/Korrin.Desktop");
            return 2;
        }
        using var sdk = new FakeGameServerSdk();
        var port = GameProcess.FreeUdpPort();
        var data = Path.Combine(Path.GetTempPath(), "korrin-scale-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The server's run time is 60 s longer than the bots', so that it outlasts their start
            // and their whole run: with the default 20 s it gets 80 s.
            using var server = GameProcess.Start(program, ["--server", "--level", "battleground", "--port", Text(port), "--max-players", Text(count), "--min-players", Text(count),
                "--seconds", Text(seconds + 60), "--data", Path.Combine(data, "server")], environment: new Dictionary<string, string?> { ["AGONES_SDK_HTTP_PORT"] = Text(sdk.Port) });
            if (!sdk.WaitFor("ready", 1, TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("scale smoke: the server never said Ready: " + string.Join(" | ", server.Lines.TakeLast(5)));
                return 1;
            }
            using var bots = GameProcess.Start(program, ["--bots", Text(count), "--connect", $"127.0.0.1:{port}", "--seconds", Text(seconds), "--data", Path.Combine(data, "bots")]);
            if (!bots.WaitForExit(TimeSpan.FromSeconds(seconds + 60)))
            {
                Console.Error.WriteLine("scale smoke: the bots did not stop in time");
                return 1;
            }
            var summary = bots.Lines.LastOrDefault(l => l.StartsWith("bots: ", StringComparison.Ordinal)) ?? "(no summary)";
            Console.WriteLine($"scale smoke: {summary}");
            Console.WriteLine($"scale smoke: SDK calls: {sdk.Count("ready")} ready, {sdk.Count("allocate")} allocate, {sdk.Count("health")} health");
            // Ready and Allocated must each arrive exactly once, so a repeated call fails the run
            // just as a missing one does; health repeats, so one or more will do.
            var ok = bots.ExitCode == 0 && sdk.Count("ready") == 1 && sdk.Count("allocate") == 1 && sdk.Count("health") > 0;
            if (!ok) Console.Error.WriteLine("scale smoke: failed: " + string.Join(" | ", bots.Lines.Where(l => l.Contains("error", StringComparison.Ordinal)).Take(5)));
            return ok ? 0 : 1;
        }
        finally
        {
            // The using scopes inside the try have ended by now, so both processes are disposed
            // before their data folder is deleted. A folder that was never created also ends up in
            // this catch.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}

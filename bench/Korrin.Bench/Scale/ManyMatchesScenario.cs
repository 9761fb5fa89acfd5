using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Korrin.Bench.Scale;

/// <summary>
/// Many matches on this machine: K dedicated battleground servers (the game's <c>--server</c>,
/// on the server cores), each with its own 4 bot clients (<c>--bots 4</c>, on the bot cores),
/// for K = 4, 8, 16, ... up to the largest K (or until some match does not start); the answer
/// is the largest K at which the worst server's 99th-percentile tick held 20 ms. Each server prints its own tick figures (<c>--tick-stats</c>); the last
/// period of each is read. Prints per K: the worst and the median p99, mean tick, CPU and memory
/// per match. Args: [largest K=64] [server cores=0-9] [bot cores=10-14] [seconds=20].
/// </summary>
public sealed partial class ManyMatchesScenario : IScenario
{
    public string Name => "ManyMatches";
    public string Description => "K dedicated 4-player battleground servers with bot clients: the K where the worst p99 tick still holds 20 ms; CPU and memory per match";

    [GeneratedRegex(@"tick: (\d+) ticks, mean ([\d.]+) ms, p99 ([\d.]+) ms, worst ([\d.]+) ms; (\d+) MB working set, CPU (\d+)%")]
    private static partial Regex TickLine();

    public int Run(string[] args)
    {
        var largest = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 64;
        var serverCores = args.Length > 1 ? args[1] : "0-9";
        var botCores = args.Length > 2 ? args[2] : "10-14";
        var seconds = args.Length > 3 && int.TryParse(args[3], out var s) ? s : 20;
        var program = GameProcess.ProgramPath();
        if (program is null)
        {
            Console.Error.WriteLine("build the game first: dotnet build -c Release src/Korrin.Desktop");
            return 2;
        }
        Console.WriteLine($"4-player battleground matches, servers on cores {serverCores}, bots on cores {botCores}, {seconds} s per step:");
        Console.WriteLine($"{"K",4}{"in game",9}{"worst p99 ms",14}{"median p99",12}{"mean ms",9}{"CPU %/match",13}{"MB/match",10}");
        var holds = 0;
        for (var count = 4; count <= largest; count = count < 16 ? count * 2 : count + 16)
        {
            var step = Step(program, count, serverCores, botCores, seconds);
            if (step is null) break;
            var (inGame, worst, median, mean, cpu, mb) = step.Value;
            Console.WriteLine(FormattableString.Invariant($"{count,4}{inGame,9}{worst,14:F2}{median,12:F2}{mean,9:F2}{cpu,13:F0}{mb,10:F0}"));
            if (inGame < count) break;
            if (worst <= 20) holds = count;
        }
        Console.WriteLine($"largest K measured with every match playing and the worst p99 tick within 20 ms: {holds}");
        return 0;
    }

    private static (int InGame, double WorstP99, double MedianP99, double Mean, double Cpu, double Mb)? Step(string program, int count, string serverCores, string botCores, int seconds)
    {
        var servers = new List<GameProcess>();
        var bots = new List<GameProcess>();
        var data = Path.Combine(Path.GetTempPath(), "korrin-matches-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ports = new List<int>();
            for (var i = 0; i < count; i++)
            {
                var port = GameProcess.FreeUdpPort();
                ports.Add(port);
                servers.Add(GameProcess.Start(program, ["--server", "--level", "battleground", "--port", Text(port), "--max-players", "4", "--min-players", "4",
                    "--tick-stats", Text(seconds / 2), "--data", Path.Combine(data, Text(i))], serverCores));
            }
            foreach (var server in servers)
                if (!server.WaitFor("lobby open", TimeSpan.FromSeconds(60))) { Console.Error.WriteLine("a server did not open its lobby"); return null; }
            for (var i = 0; i < count; i++)
                bots.Add(GameProcess.Start(program, ["--bots", "4", "--connect", $"127.0.0.1:{ports[i]}", "--seconds", "600"], botCores));
            var inGame = servers.Count(s => s.WaitFor("Spawn plane", TimeSpan.FromSeconds(90)));
            // Warm, then two periods of figures; the last one of each server counts.
            Thread.Sleep(TimeSpan.FromSeconds(seconds + 5));
            var figures = servers.Select(s => s.Lines.LastOrDefault(l => TickLine().IsMatch(l))).Where(l => l is not null).Select(l => TickLine().Match(l!)).ToList();
            if (figures.Count == 0) { Console.Error.WriteLine("no tick figures from the servers"); return null; }
            double Field(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            var p99 = figures.Select(m => Field(m, 3)).Order().ToList();
            return (inGame, p99[^1], p99[p99.Count / 2], figures.Average(m => Field(m, 2)), figures.Average(m => Field(m, 6)), figures.Average(m => Field(m, 5)));
        }
        finally
        {
            foreach (var b in bots) b.Dispose();
            foreach (var s in servers) s.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

}

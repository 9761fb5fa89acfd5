using System.Diagnostics;
using System.Globalization;

namespace Korrin.Bench.Control;

/// <summary>
/// The first seconds of a fresh server process: 200 wandering motors and 200 that only probe
/// the ground over the box level, stepped in real time at the fixed rate. Each run is a new
/// process, so the JIT starts cold as it does when a server starts; the run is repeated with
/// the runtime's defaults and with the settings the desktop program ships with (its
/// runtimeconfig.json), pinned to the given cores.
/// </summary>
public sealed class WarmupScenario : IScenario
{
    public string Name => "Warmup";
    public string Description => "server tick over the first seconds of a fresh process, runtime defaults vs the desktop program's settings; args: [seconds=10] [cores=1] [desktop runtimeconfig.json]";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var cores = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var desktopConfig = args.Length > 2 ? args[2] : FindDesktopConfig();
        if (desktopConfig is null || !File.Exists(desktopConfig))
        {
            Console.Error.WriteLine("the desktop program's runtimeconfig.json was not found; build src/Korrin.Desktop in the same configuration or pass its path");
            return 1;
        }
        Console.WriteLine($"200 + 200 motors over 2,000 boxes, 50 steps a second for {seconds} s, on {cores} core(s)");
        var before = RunChild("runtime defaults", null, seconds, cores);
        var after = RunChild("desktop settings", desktopConfig, seconds, cores);
        return before == 0 && after == 0 ? 0 : 1;
    }

    /// <summary>The desktop's runtimeconfig.json beside the bench's own build output (same configuration).</summary>
    private static string? FindDesktopConfig()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // bench/Korrin.Bench/bin/<configuration>/<framework>/
        var framework = dir.Name;
        var configuration = dir.Parent?.Name;
        var root = dir.Parent?.Parent?.Parent?.Parent?.Parent;
        if (root is null || configuration is null) return null;
        return Path.Combine(root.FullName, "src", "Korrin.Desktop", "bin", configuration, framework, "Korrin.Desktop.runtimeconfig.json");
    }

    private static int RunChild(string label, string? runtimeConfig, int seconds, int cores)
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "Korrin.Bench.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("exec");
        if (runtimeConfig is not null)
        {
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(runtimeConfig);
        }
        foreach (var a in new[] { bench, "scenario", WarmupRunScenario.RunName, seconds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        // Only the runtime configuration under test decides; nothing inherited from the shell.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_T", StringComparison.Ordinal) || k.StartsWith("DOTNET_ReadyToRun", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        using var child = Process.Start(start)!;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) child.ProcessorAffinity = (nint)((1L << cores) - 1);
        Console.WriteLine($"-- {label}{(runtimeConfig is null ? "" : " (" + Path.GetFileName(runtimeConfig) + ")")}");
        Console.Write(child.StandardOutput.ReadToEnd());
        if (!child.WaitForExit(TimeSpan.FromSeconds(seconds + 120))) child.Kill();
        return child.ExitCode;
    }
}

/// <summary>The child of <see cref="WarmupScenario"/>: one cold run, printed second by second.</summary>
public sealed class WarmupRunScenario : IScenario
{
    public const string RunName = "WarmupRun";
    public string Name => RunName;
    public string Description => "(run by Warmup in a fresh process) args: [seconds=10]";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var clock = Stopwatch.StartNew();
        using var t = MotorScenario.Build(simulating: 200, probing: 200);
        var built = clock.Elapsed.TotalMilliseconds;
        var dt = t.World.Time.FixedDeltaTime;
        var perSecond = (int)Math.Round(1 / dt);
        var times = new double[seconds * perSecond];
        var loopStart = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < times.Length; i++)
        {
            // Real time, as a server runs: the next step is due at its slot, not at once.
            var due = loopStart + i * (double)dt;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            var before = clock.Elapsed.TotalMilliseconds;
            t.World.Step(dt);
            times[i] = clock.Elapsed.TotalMilliseconds - before;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   level built in {built:F0} ms"));
        for (var s = 0; s < seconds; s++)
        {
            var slice = times.AsSpan(s * perSecond, perSecond).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   second {s + 1,2}: mean {slice.Average():F2} ms, worst {slice.Max():F1} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"   all {seconds} s: mean {times.Average():F2} ms; first second {times.Take(perSecond).Average():F2} ms; last second {times.TakeLast(perSecond).Average():F2} ms"));
        return 0;
    }
}

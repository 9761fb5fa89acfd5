/*
 * Starts the program's dll with dotnet, gathers what it prints and returns that with the exit
 * code. RunWindowed picks the current display or xvfb-run and hands over to Run, which does the
 * starting, reading and waiting.
 */
using System.Diagnostics;

namespace Korrin.Integration.Tests.Desktop;

/// <summary>Runs the built desktop program in a child process, bounded in time; the process is killed by its id on timeout.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// Output mixes standard output and error in order of arrival. ExitCode is -1 when TimedOut is
    /// true.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Korrin.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Returns the first match along PATH, split at colons as on Unix, or null.
    /// </summary>
    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs the program with a window: on the current display, else under xvfb-run; null when neither is available.</summary>
    public static Result? RunWindowed(TimeSpan limit, params string[] args)
    {
        if (HasDisplay) return Run(limit, null, args);
        var xvfb = XvfbRun();
        if (xvfb is null) return null;
        // With wrapped set, the first argument is the program to start and the rest go to it
        // unchanged, so dotnet and the dll must be spelled out here.
        return Run(limit, null, [xvfb, "-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath, .. args], wrapped: true);
    }

    public static Result Run(TimeSpan limit, IDictionary<string, string?>? environment, string[] args, bool wrapped = false)
    {
        var info = new ProcessStartInfo(wrapped ? args[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!wrapped) info.ArgumentList.Add(ProgramPath);
        foreach (var a in wrapped ? args[1..] : args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            // The lock is still needed, as a reader may be appending late lines.
            lock (output) return new Result(-1, output.ToString(), TimedOut: true);
        }
        p.WaitForExit(); // lets the output readers finish
        lock (output) return new Result(p.ExitCode, output.ToString(), TimedOut: false);
    }
}

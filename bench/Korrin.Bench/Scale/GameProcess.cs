using System.Diagnostics;

namespace Korrin.Bench.Scale;

/// <summary>
/// A copy of the built game program (a dedicated server or a bot run) in a child process,
/// optionally held to some cores with taskset; its output lines are kept; it is stopped by its
/// own id when disposed.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private GameProcess(Process process) => _process = process;

    /// <summary>The built program (the newer of the Release and Debug builds), found from the repository root; null when it is not built.</summary>
    public static string? ProgramPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var built = new[] { "Release", "Debug" }
                .Select(config => Path.Combine(dir.FullName, "src", "Korrin.Desktop", "bin", config, "net10.0", "Korrin.Desktop.dll"))
                .Where(File.Exists)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
            if (built is not null) return built;
        }
        return null;
    }

    public static GameProcess Start(string program, string[] args, string? cores = null, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cores is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        var p = new GameProcess(Process.Start(info)!);
        p._process.OutputDataReceived += (_, e) => p.Add(e.Data);
        p._process.ErrorDataReceived += (_, e) => p.Add(e.Data);
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        return p;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    /// <summary>A UDP port free on 127.0.0.1 right now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits until a line contains the text; false when the process ends or the limit passes first.</summary>
    public bool WaitFor(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (_process.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit(limit);

    /// <summary>Resident memory of the process in MB, or 0 once it has ended.</summary>
    public long WorkingSetMb()
    {
        try
        {
            _process.Refresh();
            return _process.WorkingSet64 / (1024 * 1024);
        }
        catch (InvalidOperationException) { return 0; }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

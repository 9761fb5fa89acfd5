using System.Diagnostics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Timing;

namespace Korrin.Desktop;

/// <summary>
/// A dedicated server's tick figures, one line per period:
/// <c>tick: N ticks, mean X ms, p99 Y ms, worst Z ms; W MB working set, CPU C%</c>.
/// The many-matches benchmark reads these lines from each server it starts.
/// </summary>
internal sealed class TickStats
{
    private readonly List<double> _ms = new(4096);
    private readonly TimeSpan _every;
    private readonly Log _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    private TimeSpan _periodStart;

    private TickStats(TimeSpan every, Log log)
    {
        _every = every;
        _log = log;
    }

    public static void Attach(FrameLoop loop, TimeSpan every, Log log)
    {
        var stats = new TickStats(every, log);
        loop.FrameDone += stats.Add;
    }

    private void Add(TimeSpan step)
    {
        _ms.Add(step.TotalMilliseconds);
        var now = _clock.Elapsed;
        if (now - _periodStart < _every) return;
        _ms.Sort();
        var mean = _ms.Average();
        var p99 = _ms[Math.Min(_ms.Count - 1, (int)(_ms.Count * 0.99))];
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var cpuShare = (cpu - _cpuAtStart).TotalSeconds / Math.Max(1e-9, (now - _periodStart).TotalSeconds) * 100;
        _log.Info(FormattableString.Invariant($"tick: {_ms.Count} ticks, mean {mean:F3} ms, p99 {p99:F3} ms, worst {_ms[^1]:F3} ms; {self.WorkingSet64 / (1024 * 1024)} MB working set, CPU {cpuShare:F0}%"));
        _ms.Clear();
        _cpuAtStart = cpu;
        _periodStart = now;
    }
}

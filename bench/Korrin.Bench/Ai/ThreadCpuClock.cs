using System.Runtime.InteropServices;

namespace Korrin.Bench.Ai;

/// <summary>
/// The processor time the calling thread has used, in milliseconds (Linux; NaN elsewhere). A
/// machine shared with other work stretches wall-clock ticks by the time the thread waits for a
/// core; this clock counts only the time it ran, so figures from a busy machine stay comparable.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double NowMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

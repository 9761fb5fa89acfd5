using System.Diagnostics;

namespace Korrin.Engine.Networking.Transports;

/// <summary>Seconds on a clock that only moves forward. Tests step a <see cref="ManualTimeSource"/>.</summary>
public interface ITimeSource
{
    double Now { get; }
}

/// <summary>The wall clock (a stopwatch started when the source is made).</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, so tests of delays need no real waiting.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) Now += seconds;
    }
}

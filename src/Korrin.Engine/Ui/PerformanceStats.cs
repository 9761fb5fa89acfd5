namespace Korrin.Engine.Ui;

/// <summary>Running totals of network bytes; the networking layer registers one as a world service.</summary>
public interface INetworkCounters
{
    long TotalBytesReceived { get; }
    long TotalBytesSent { get; }
}

/// <summary>
/// Frame rate, frame time and network traffic per second for the performance overlay,
/// averaged over half-second windows. Traffic is zero when no counters are registered.
/// </summary>
public sealed class PerformanceStats
{
    public const float Window = 0.5f;

    private float _elapsed;
    private int _frames;
    private float _worstMs;
    private long _lastIn, _lastOut;
    private bool _hasLast;

    public float FramesPerSecond { get; private set; }
    public float FrameMilliseconds { get; private set; }
    public float WorstFrameMilliseconds { get; private set; }
    public float BytesInPerSecond { get; private set; }
    public float BytesOutPerSecond { get; private set; }

    /// <summary>Adds one frame of <paramref name="seconds"/>; the figures change once per window.</summary>
    public void AddFrame(float seconds, INetworkCounters? counters)
    {
        if (!float.IsFinite(seconds) || seconds < 0) return;
        _elapsed += seconds;
        _frames++;
        _worstMs = MathF.Max(_worstMs, seconds * 1000);
        if (_elapsed < Window) return;

        FramesPerSecond = _frames / _elapsed;
        FrameMilliseconds = _elapsed * 1000 / _frames;
        WorstFrameMilliseconds = _worstMs;
        long bytesIn = counters?.TotalBytesReceived ?? 0, bytesOut = counters?.TotalBytesSent ?? 0;
        if (_hasLast && counters is not null)
        {
            BytesInPerSecond = Math.Max(0, bytesIn - _lastIn) / _elapsed;
            BytesOutPerSecond = Math.Max(0, bytesOut - _lastOut) / _elapsed;
        }
        else BytesInPerSecond = BytesOutPerSecond = 0;
        _lastIn = bytesIn;
        _lastOut = bytesOut;
        _hasLast = counters is not null;
        _elapsed = 0;
        _frames = 0;
        _worstMs = 0;
    }

    public string Describe() =>
        $"{FramesPerSecond:0} fps  {FrameMilliseconds:0.0} ms (worst {WorstFrameMilliseconds:0.0})\nnet in {BytesInPerSecond / 1024:0.0} KB/s  out {BytesOutPerSecond / 1024:0.0} KB/s";
}

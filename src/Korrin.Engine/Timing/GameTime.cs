using System.Diagnostics;

namespace Korrin.Engine.Timing;

/// <summary>
/// The clock of one world. Game time advances only when the loop is stepped, so a test
/// or a server can drive it by exact amounts.
/// </summary>
public sealed class GameTime
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _time;
    private double _fixedTime;

    /// <summary>Game time in seconds since the world started.</summary>
    public float Time => (float)_time;

    /// <summary>Game time in seconds, full precision.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Seconds covered by the current frame; during a physics step, the fixed step.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long frame is cut to this many seconds so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Wall-clock seconds since the world started, unaffected by stepping.</summary>
    public float RealtimeSinceStartup => (float)_real.Elapsed.TotalSeconds;

    internal float FrameDelta { get; private set; }

    /// <summary>Physics steps one frame of the longest allowed length covers, plus one for rounding.</summary>
    internal int MaxFixedStepsPerFrame =>
        FixedDeltaTime > 0 ? Math.Max(1, (int)MathF.Ceiling(MaximumDeltaTime * MathF.Max(TimeScale, 1f) / FixedDeltaTime) + 1) : 0;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        var scaled = MathF.Min(realDelta, MaximumDeltaTime) * TimeScale;
        FrameDelta = scaled;
        _time += scaled;
        DeltaTime = scaled;
        FrameCount++;
    }

    /// <summary>True while a further physics step is due inside the current frame.</summary>
    internal bool NextFixedStepDue() => FixedDeltaTime > 0 && _fixedTime + FixedDeltaTime <= _time + 1e-7;

    internal void BeginFixedStep()
    {
        _fixedTime += FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = FrameDelta;
    }

    /// <summary>Drops physics steps that a stalled frame could not run.</summary>
    internal void SkipFixedBacklog() => _fixedTime = Math.Max(_fixedTime, _time - FixedDeltaTime);
}

using System.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Timing;

/// <summary>Runs a world in real time at a target rate until asked to stop.</summary>
public sealed class FrameLoop(World world, int framesPerSecond = 60)
{
    private volatile bool _stop;

    public World World { get; } = world;

    public void Stop() => _stop = true;

    /// <summary>After each frame: how long its step took (a server's tick figures read it).</summary>
    public event Action<TimeSpan>? FrameDone;

    /// <summary>Steps the world each frame until <see cref="Stop"/>, the condition, or the time limit.</summary>
    public void Run(Func<bool>? until = null, TimeSpan? limit = null)
    {
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, framesPerSecond));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!_stop && (until is null || !until()) && (limit is null || clock.Elapsed < limit))
        {
            var now = clock.Elapsed;
            World.Step((float)(now - last).TotalSeconds);
            FrameDone?.Invoke(clock.Elapsed - now);
            last = now;
            var next = now + frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}

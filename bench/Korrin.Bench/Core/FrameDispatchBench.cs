using BenchmarkDotNet.Attributes;
using Korrin.Engine.Components;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Core;

/// <summary>
/// One frame of a world with 10,000 active components (1,000 objects with 10 each).
/// Goal: under 0.5 ms per frame and nothing allocated per frame once running.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBench
{
    private World _world = null!;

    /// <summary>Update only, or Update, LateUpdate and FixedUpdate each.</summary>
    [Params(false, true)]
    public bool AllCalls;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new Log { MinimumLevel = LogLevel.Warning });
        // Engine systems hook in like this; the hooks must not make the frame allocate.
        var frames = 0;
        _world.BeforeFrame += () => frames++;
        _world.BeforeFrame += () => frames--;
        _world.PhysicsStep += () => frames++;
        _world.AfterLateUpdate += () => frames++;
        _world.Render += () => frames++;
        for (var o = 0; o < 1_000; o++)
        {
            var obj = _world.CreateObject($"Object{o}");
            for (var c = 0; c < 10; c++)
            {
                if (AllCalls) obj.AddComponent<Busy>();
                else obj.AddComponent<Ticker>();
            }
        }
        // Run Start and settle the lists before measuring.
        for (var i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    public sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    public sealed class Busy : Component
    {
        public float Accumulated;

        protected internal override void Update() => Accumulated += Time.DeltaTime;
        protected internal override void LateUpdate() => Accumulated -= 0.5f * Time.DeltaTime;
        protected internal override void FixedUpdate() => Accumulated += Time.DeltaTime;
    }
}

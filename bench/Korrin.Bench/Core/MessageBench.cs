/*
 * Compares the cost of sending a message by name to one object in three cases: three Victims take
 * it with an argument, seven Bystanders take it without one, or no component has the method. Setup
 * builds the object and the benchmarks only send.
 */
using BenchmarkDotNet.Attributes;
using Korrin.Engine.Components;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Core;

/// <summary>A named message to an object with 10 components, 3 of which receive it. Goal: under 200 ns.</summary>
[MemoryDiagnoser]
public class MessageBench
{
    private World _world = null!;
    private GameObject _target = null!;
    /// <summary>
    /// Shared by all sends, so creating the argument never shows up in the allocation figures.
    /// </summary>
    private readonly Hit _hit = new() { Damage = 5 };

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new Log { MinimumLevel = LogLevel.Warning });
        _target = _world.CreateObject("Target");
        for (var i = 0; i < 7; i++) _target.AddComponent<Bystander>();
        for (var i = 0; i < 3; i++) _target.AddComponent<Victim>();
        // Sends each name once so first-call work falls outside the measurement.
        _target.SendMessage("OnHit", _hit);
        _target.SendMessage("Pickup");
        _target.SendMessage("NobodyHasThis");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void WithArgument() => _target.SendMessage("OnHit", _hit);

    [Benchmark]
    public void WithoutArgument() => _target.SendMessage("Pickup");

    [Benchmark]
    public void NoReceiver() => _target.SendMessage("NobodyHasThis");

    public sealed class Hit
    {
        public int Damage;
    }

    public sealed class Bystander : Component
    {
        public int Seen;

        public void Pickup() => Seen++;
    }

    public sealed class Victim : Component
    {
        /// <summary>
        /// Drops by 5 per hit and may go negative; nothing here reads it.
        /// </summary>
        public int Health = 1_000_000;

        public void OnHit(Hit hit) => Health -= hit.Damage;
    }
}

/*
 * Times fixed steps of a box level crowded with character motors. Build scatters the characters,
 * giving the simulating ones a Wanderer that feeds their motor a direction and jump input each
 * fixed step. Run lets them settle, then reports the median and 95th percentile of 500 steps.
 * WarmupScenario also calls Build, so changing it changes that scenario's load too.
 */
using System.Numerics;
using Korrin.Bench.Physics;
using Korrin.Engine.Components;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;

namespace Korrin.Bench.Control;

/// <summary>Character motors walking over the box level, and copies that only probe the ground.</summary>
public sealed class MotorScenario : IScenario
{
    public string Name => "Motors";
    public string Description => "100 simulating character motors (turning at walls, jumping now and then) plus 100 copies that only probe the ground, over 2,000 boxes and terrain: milliseconds per fixed step";

    /// <summary>Wants to walk straight on, turns at walls, jumps every few seconds.</summary>
    private sealed class Wanderer : Component
    {
        public CharacterMotor Motor = null!;
        public Vector3 Walk;
        /// <summary>
        /// Jump period in seconds; at 0 the remainder below is NaN and the character would never
        /// jump.
        /// </summary>
        public float JumpEvery;

        protected internal override void FixedUpdate()
        {
            // A side contact turns the heading a quarter turn and keeps its length: (1, 0, 0)
            // becomes (0, 0, 1).
            if ((Motor.movement.collisionFlags & CollisionFlags.Sides) != 0) Walk = new Vector3(-Walk.Z, 0, Walk.X);
            Motor.inputMoveDirection = Walk;
            // Holds jump for the first 0.1 s of each period: with 3 s, from 3.0 to 3.1, then 6.0
            // to 6.1.
            Motor.inputJump = Time.Time % JumpEvery < 0.1f;
        }
    }

    public int Run(string[] args)
    {
        using var t = Build(simulating: 100, probing: 100);
        var dt = t.World.Time.FixedDeltaTime;
        t.Seconds(2, dt); // land and settle
        const int Steps = 500;
        var times = new double[Steps];
        for (var i = 0; i < Steps; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            t.World.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting loses step order but lets percentiles be read by index: 250 for the median, 475
        // for p95.
        Array.Sort(times);
        Console.WriteLine($"Motors: {times[Steps / 2]:F3} ms per fixed step median, p95 {times[Steps * 95 / 100]:F3} ms (100 simulating, 100 probing)");
        return 0;
    }

    /// <summary>The box level with <paramref name="simulating"/> wandering motors and <paramref name="probing"/> that only probe the ground, dropped from 8 m.</summary>
    public static TestWorld Build(int simulating, int probing)
    {
        var t = BenchLevel.Build(2000);
        // The fixed seed repeats the layout between runs; adding or reordering draws shifts every
        // later character.
        var rng = new SeededRandom(11);
        for (var i = 0; i < simulating + probing; i++)
        {
            var o = t.Create("character" + i);
            o.SetActive(false);
            o.Transform.Position = new Vector3(rng.Range(-150f, 150f), 8, rng.Range(-150f, 150f));
            var cc = o.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            cc.Center = new Vector3(0, 0.9f, 0);
            var motor = o.AddComponent<CharacterMotor>();
            motor.isEnabled = i < simulating;
            if (motor.isEnabled)
            {
                var w = o.AddComponent<Wanderer>();
                w.Motor = motor;
                var a = rng.Range(0f, MathF.PI * 2);
                w.Walk = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                w.JumpEvery = rng.Range(2f, 5f);
            }
            o.SetActive(true);
        }
        return t;
    }
}

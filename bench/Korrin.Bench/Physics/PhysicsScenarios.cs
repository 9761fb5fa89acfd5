/*
 * Measures three physics loads: rays into a static level, walking character capsules, and a
 * falling pile of boxes. Each scenario builds its own world, runs it from fixed starting data and
 * prints its figures. The two stepping scenarios time whole world steps and take differences of
 * the running SolverTicks counter to show the share spent inside the physics library.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Physics;

/// <summary>First-hit rays into 2,000 static boxes on a terrain.</summary>
public sealed class RaycastScenario : IScenario
{
    public string Name => "PhysicsRaycast";
    public string Description => "first-hit and all-hits rays (length 100) into 2,000 static boxes plus terrain: microseconds per ray";

    public int Run(string[] args)
    {
        using var t = BenchLevel.Build(args.Contains("noboxes") ? 0 : 2000, args.Contains("noterrain") ? 0 : 129);
        var physics = PhysicsWorld.Of(t.World);
        var rng = new SeededRandom(3);
        const int Rays = 20_000;
        // Rays are prepared up front so that random numbers and normalising stay out of the
        // timings.
        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (var i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(rng.Range(-180f, 180f), rng.Range(1f, 3f), rng.Range(-180f, 180f));
            dirs[i] = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.1f), rng.Range(-1f, 1f)));
        }
        // Adds up over the warm-up and the timed runs, 8 passes of each kind, so the printed count
        // is not hits per pass.
        var hits = 0;
        var all = new List<RaycastHit>();
        void First() { for (var i = 0; i < Rays; i++) if (physics.Raycast(origins[i], dirs[i], out _, 100)) hits++; }
        void All() { for (var i = 0; i < Rays; i++) hits += physics.RaycastAll(origins[i], dirs[i], all, 100); }
        // One untimed pass of each kind, so first-call costs stay out of the medians.
        First(); All();
        // Milliseconds per pass become microseconds per ray: 20 ms * 1000 / 20,000 = 1 us. The
        // all-hits figure is converted the same way.
        var first = BenchLevel.MedianMs(7, First) * 1000 / Rays;
        var allMs = BenchLevel.MedianMs(7, All) * 1000 / Rays;
        Console.WriteLine($"PhysicsRaycast: first hit {first:F2} us/ray, all hits {allMs:F2} us/ray (goal < 5 us) [{hits} hits]");
        return 0;
    }
}

/// <summary>100 character capsules walking around the level each fixed step.</summary>
public sealed class CharacterStepScenario : IScenario
{
    public string Name => "PhysicsCharacters";
    public string Description => "100 character controllers moving per fixed step over 2,000 boxes plus terrain: milliseconds per step";

    private sealed class Wanderer : Component
    {
        public Vector3 Walk;
        private float _vy;
        public CharacterController Cc = null!;
        /// <summary>
        /// Static, so the scenario switches and reads all walkers at once; Run must set both before
        /// measuring.
        /// </summary>
        public static bool Idle;
        public static long MoveTicks;

        protected internal override void FixedUpdate()
        {
            if (Idle) return;
            // On the ground a small downward speed keeps the capsule pressed to it; in the air the
            // fall speed builds up from step to step.
            _vy = Cc.IsGrounded ? -1 : _vy - 9.81f * Time.DeltaTime;
            // The flags come from the previous move. The quarter turn keeps the speed: (4, 0, 0)
            // becomes (0, 0, 4).
            if ((Cc.CollisionFlags & CollisionFlags.Sides) != 0) Walk = new Vector3(-Walk.Z, 0, Walk.X); // turn at walls
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Cc.Move((Walk + new Vector3(0, _vy, 0)) * Time.DeltaTime);
            MoveTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    public int Run(string[] args)
    {
        using var t = BenchLevel.Build(2000);
        var rng = new SeededRandom(5);
        var physics = PhysicsWorld.Of(t.World);
        for (var i = 0; i < 100; i++)
        {
            var o = t.Create("walker" + i);
            o.Transform.Position = new Vector3(rng.Range(-150f, 150f), 8, rng.Range(-150f, 150f));
            var cc = o.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            // Half the height is 0.9, so the capsule's bottom sits 0.08 above the object's
            // position.
            cc.Center = new Vector3(0, 0.98f, 0);
            var w = o.AddComponent<Wanderer>();
            w.Cc = cc;
            var a = rng.Range(0f, MathF.PI * 2);
            w.Walk = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4;
        }
        var dt = t.World.Time.FixedDeltaTime;
        t.Seconds(2, dt); // land and settle
        // Set only after settling, so idle walkers have already had two seconds to land. Clearing
        // MoveTicks next drops the moves made while landing.
        Wanderer.Idle = args.Contains("idle");
        Wanderer.MoveTicks = 0;
        var steps = 500;
        var times = new double[steps];
        var solverBefore = physics.SolverTicks;
        for (var i = 0; i < steps; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            t.World.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var meanMs = times.Average();
        // Summed over the 100 walkers, then averaged per step.
        var moveMs = Wanderer.MoveTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / steps;
        Array.Sort(times);
        var solverMs = (physics.SolverTicks - solverBefore) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / steps;
        // Times 10 is 1000 us per ms divided by 100 walkers, so 0.3 ms per step is 3 us per move;
        // it must change if the walker count does.
        Console.WriteLine($"PhysicsCharacters: of which moves {moveMs:F3} ms per step ({moveMs * 10:F1} us per move), inside the library {solverMs:F3} ms");
        Console.WriteLine($"PhysicsCharacters: {times[steps / 2]:F3} ms per fixed step median, p95 {times[steps * 95 / 100]:F3} ms, mean {meanMs:F3} ms (goal < 1 ms), physics steps {physics.StepCount}");
        return 0;
    }
}

/// <summary>1,000 dynamic boxes dropped on the ground, stepped at 50 steps per second.</summary>
public sealed class BoxPileScenario : IScenario
{
    public string Name => "PhysicsBoxes";
    public string Description => "1,000 dynamic boxes settling on the ground at 50 steps per second: milliseconds per step (options: mt, substeps=N)";

    public int Run(string[] args)
    {
        using var t = new TestWorld();
        var physics = PhysicsWorld.Of(t.World);
        physics.MultiThreaded = args.Contains("mt");
        // The number starts after the 9 characters of "substeps="; text that doesn't parse leaves
        // the current setting.
        foreach (var a in args)
            if (a.StartsWith("substeps=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(9), out var n1)) physics.Substeps = n1;
        var ground = t.Create("ground");
        // Half the box's thickness of 1, which puts the ground's top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var n = 0;
        for (var y = 0; y < 10; y++)
            for (var z = 0; z < 10; z++)
                for (var x = 0; x < 10; x++)
                {
                    var o = t.Create("crate" + n++);
                    // Rows are 1.5 apart, so x and z run from -7 to 6.5 and y from 1 to 14.5.
                    o.Transform.Position = new Vector3(x * 1.5f - 7, 1 + y * 1.5f, z * 1.5f - 7);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<Rigidbody>();
                }
        var dt = t.World.Time.FixedDeltaTime;
        // Kept in step order, because the report cuts these lists into time windows.
        var times = new List<double>();
        var solver = new List<double>();
        for (var i = 0; i < 500; i++)
        {
            var before = physics.SolverTicks;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            t.World.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            solver.Add((physics.SolverTicks - before) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        }
        // Sorts a copy, so the lists keep their order for the next window.
        double Median(IEnumerable<double> xs) { var a = xs.OrderBy(v => v).ToArray(); return a[a.Length / 2]; }
        // At 50 steps per second the windows are steps 0 to 99, 100 to 249 and 400 to 499; steps
        // 250 to 399 are run but not reported.
        Console.WriteLine($"PhysicsBoxes ({(physics.MultiThreaded ? "multithreaded" : "single thread")}, substeps {physics.Substeps}): " +
            $"first 2 s (falling, landing) {Median(times.Take(100)):F2} ms/step, 2-5 s {Median(times.Skip(100).Take(150)):F2} ms/step, 8-10 s (settled) {Median(times.Skip(400)):F2} ms/step; " +
            $"inside the library: {Median(solver.Take(100)):F2} / {Median(solver.Skip(100).Take(150)):F2} / {Median(solver.Skip(400)):F2} ms");
        return 0;
    }
}

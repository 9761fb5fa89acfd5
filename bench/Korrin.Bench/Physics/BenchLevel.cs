/*
 * Builds the repeatable static level that the ray and character scenarios share, and supplies the
 * median timer for the rays. The level is centred on the origin, and the caller disposes the world
 * it gets back.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Physics;

/// <summary>A level for physics figures: terrain plus static boxes scattered over it.</summary>
internal static class BenchLevel
{
    public const float Size = 400;

    public static TestWorld Build(int boxes, int terrainSamples = 129, ulong seed = 7)
    {
        var t = new TestWorld();
        var physics = PhysicsWorld.Of(t.World);
        var terrainObject = t.Create("terrain");
        terrainObject.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
        // Zero samples means no terrain: the loops write nothing and the collider is skipped,
        // while the array keeps a valid size. Heights stay between 0 and 1.
        var heights = new float[Math.Max(2, terrainSamples), Math.Max(2, terrainSamples)];
        for (var z = 0; z < terrainSamples; z++)
            for (var x = 0; x < terrainSamples; x++)
                heights[z, x] = 0.5f + 0.5f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
        if (terrainSamples > 1) terrainObject.AddComponent<TerrainCollider>().SetHeights(heights, new Vector3(Size, 4, Size));
        // Boxes draw from one seeded sequence, so an extra draw in the loop would shift every
        // later box.
        var rng = new SeededRandom(seed);
        for (var i = 0; i < boxes; i++)
        {
            var o = t.Create("box" + i);
            o.Transform.Position = new Vector3(rng.Range(-Size / 2 + 5, Size / 2 - 5), rng.Range(1f, 6f), rng.Range(-Size / 2 + 5, Size / 2 - 5));
            o.Transform.Rotation = MathUtil.Euler(0, rng.Range(0f, 360f), 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(rng.Range(0.5f, 4f), rng.Range(0.5f, 4f), rng.Range(0.5f, 4f));
        }
        // Rays may be cast before any world step, so the new transforms are handed to physics
        // here.
        physics.SyncTransforms();
        return t;
    }

    /// <summary>Median of <paramref name="runs"/> timings of <paramref name="action"/>, in milliseconds.</summary>
    public static double MedianMs(int runs, Action action)
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // Needs at least one run; with 7 runs this is index 3, the fourth fastest.
        return times[runs / 2];
    }
}

using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Randomness;

namespace Korrin.Engine.Rendering;

/// <summary>
/// A height grid of (<see cref="Resolution"/> + 1)² samples spread over
/// <see cref="Width"/> × <see cref="Depth"/> metres, centred on the object, +Z forward.
/// <see cref="Heights"/> holds rows of constant Z from back (−Z) to front; an empty array
/// is filled from <see cref="Seed"/> with gentle hills when the component wakes.
/// </summary>
public sealed class TerrainMesh : Component
{
    public float Width = 100f;
    public float Depth = 100f;
    public int Resolution = 32;
    public float HillHeight = 4f;
    public int Seed = 1;
    public float[] Heights = [];

    /// <summary>Raised by one each time the heights change, so a renderer knows to rebuild its mesh.</summary>
    public int Version { get; private set; }

    public int SamplesPerSide => Resolution + 1;

    protected internal override void Awake()
    {
        Resolution = Math.Clamp(Resolution, 1, 512);
        if (Heights.Length != SamplesPerSide * SamplesPerSide) Generate();
    }

    /// <summary>Fills the grid with smooth value noise of the given height.</summary>
    public void Generate()
    {
        var n = SamplesPerSide;
        var heights = new float[n * n];
        var random = new SeededRandom(Seed);
        // Three octaves of interpolated random lattices.
        var amplitude = HillHeight;
        for (var octave = 0; octave < 3; octave++)
        {
            var cells = 2 << octave;
            var lattice = new float[(cells + 1) * (cells + 1)];
            for (var i = 0; i < lattice.Length; i++) lattice[i] = random.Range(0f, 1f);
            for (var z = 0; z < n; z++)
                for (var x = 0; x < n; x++)
                {
                    var fx = x / (float)(n - 1) * cells;
                    var fz = z / (float)(n - 1) * cells;
                    int ix = Math.Min((int)fx, cells - 1), iz = Math.Min((int)fz, cells - 1);
                    float tx = Smooth(fx - ix), tz = Smooth(fz - iz);
                    float a = lattice[iz * (cells + 1) + ix], b = lattice[iz * (cells + 1) + ix + 1];
                    float c = lattice[(iz + 1) * (cells + 1) + ix], d = lattice[(iz + 1) * (cells + 1) + ix + 1];
                    var top = a + (b - a) * tx;
                    var bottom = c + (d - c) * tx;
                    heights[z * n + x] += (top + (bottom - top) * tz) * amplitude;
                }
            amplitude *= 0.45f;
        }
        SetHeights(heights);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Replaces the grid; ignored (false) when the array does not have (Resolution + 1)² finite values.</summary>
    public bool SetHeights(float[] heights)
    {
        if (heights.Length != SamplesPerSide * SamplesPerSide) return false;
        foreach (var h in heights)
            if (!float.IsFinite(h)) return false;
        Heights = heights;
        Version++;
        return true;
    }

    /// <summary>The sample at grid column <paramref name="x"/>, row <paramref name="z"/>.</summary>
    public float HeightAt(int x, int z) => Heights.Length == 0 ? 0 : Heights[Math.Clamp(z, 0, Resolution) * SamplesPerSide + Math.Clamp(x, 0, Resolution)];

    /// <summary>Local position of a grid sample.</summary>
    public Vector3 SamplePosition(int x, int z) =>
        new(-Width / 2 + x * Width / Resolution, HeightAt(x, z), -Depth / 2 + z * Depth / Resolution);

    /// <summary>World height of the ground under a world point (its own height off the grid).</summary>
    public float HeightAtWorld(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var fx = (local.X + Width / 2) / Width;
        var fz = (local.Z + Depth / 2) / Depth;
        if (fx < 0 || fz < 0 || fx > 1 || fz > 1) return world.Y;
        return Transform.TransformPoint(new Vector3(local.X, SampleHeight(local.X, local.Z), local.Z)).Y;
    }

    /// <summary>Height in local units under a local (x, z), interpolated between samples; 0 outside the grid.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        if (Heights.Length == 0) return 0;
        var fx = (localX + Width / 2) / Width * Resolution;
        var fz = (localZ + Depth / 2) / Depth * Resolution;
        if (fx < 0 || fz < 0 || fx > Resolution || fz > Resolution) return 0;
        int ix = Math.Min((int)fx, Resolution - 1), iz = Math.Min((int)fz, Resolution - 1);
        float tx = fx - ix, tz = fz - iz;
        var top = HeightAt(ix, iz) + (HeightAt(ix + 1, iz) - HeightAt(ix, iz)) * tx;
        var bottom = HeightAt(ix, iz + 1) + (HeightAt(ix + 1, iz + 1) - HeightAt(ix, iz + 1)) * tx;
        return top + (bottom - top) * tz;
    }
}

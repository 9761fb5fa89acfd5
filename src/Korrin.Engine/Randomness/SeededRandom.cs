using System.Numerics;

namespace Korrin.Engine.Randomness;

/// <summary>
/// A small permuted congruential generator (32-bit output, 64-bit state). It uses only
/// integer arithmetic, so the same seed gives the same sequence on every peer and platform;
/// floats are built from the top 24 bits of each output.
/// </summary>
public sealed class SeededRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private ulong _state;

    public SeededRandom(int seed) : this((ulong)(uint)seed) { }

    public SeededRandom(ulong seed) => Reseed(seed);

    /// <summary>A generator seeded from the wall clock, for where no agreement between peers is needed.</summary>
    public static SeededRandom FromClock() => new((ulong)DateTime.UtcNow.Ticks ^ (ulong)Environment.ProcessId << 32);

    public void Reseed(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + Increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rot);
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float between min and max (max reachable only through rounding).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)((long)maxExclusive - min);
        // Rejection keeps every value equally likely.
        var limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(min + r % span);
    }

    public bool NextBool() => (NextUInt() & 1) == 1;

    /// <summary>A point inside the unit circle, uniformly.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point inside the unit sphere, uniformly.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A direction of length one, uniformly.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            var len = p.Length();
            if (len > 1e-4f) return p / len;
        }
    }
}

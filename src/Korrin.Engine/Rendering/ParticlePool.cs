using System.Numerics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>One short-lived speck of an effect: a spark, a puff of dust, a drop of blood.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Life;
    public float StartSize, EndSize;
    public Vector4 StartColor, EndColor;

    /// <summary>Upward acceleration in m/s² (negative falls, positive rises like smoke).</summary>
    public float Gravity;

    /// <summary>Fraction of the speed lost per second to the air.</summary>
    public float Drag;

    public readonly float Fraction => Life > 0 ? MathUtil.Clamp01(Age / Life) : 1;
    public readonly float Size => StartSize + (EndSize - StartSize) * Fraction;
    public readonly Vector4 Color => Vector4.Lerp(StartColor, EndColor, Fraction);
}

/// <summary>
/// The particles alive in one world, in a fixed array: emitting and stepping allocate
/// nothing, and at most <see cref="Limit"/> live at once (the picture quality sets it; new
/// ones are dropped while full). Purely for the eye: the renderer steps and draws them, so a
/// dedicated server never spends time on them.
/// </summary>
public sealed class ParticlePool
{
    public const int Capacity = 1024;

    private readonly Particle[] _items = new Particle[Capacity];
    private int _count;
    private int _limit = 256;

    /// <summary>Shared by the emitters of the world for their random spread (looks only, no peer agreement needed).</summary>
    public SeededRandom Random { get; } = new(12345);

    public int Count => _count;

    public int Limit
    {
        get => _limit;
        set => _limit = Math.Clamp(value, 0, Capacity);
    }

    public ReadOnlySpan<Particle> Alive => _items.AsSpan(0, _count);

    public static ParticlePool Of(World world)
    {
        var pool = world.GetService<ParticlePool>();
        if (pool is null)
        {
            pool = new ParticlePool();
            world.SetService(pool);
        }
        return pool;
    }

    /// <summary>Adds a particle; false when the pool is full.</summary>
    public bool Emit(in Particle p)
    {
        if (_count >= _limit || !(p.Life > 0)) return false;
        _items[_count++] = p;
        return true;
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/> seconds and drops those whose life is over.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p = _items[--_count]; // the last one takes its place
                continue;
            }
            p.Velocity.Y += p.Gravity * dt;
            p.Velocity *= MathF.Max(0, 1 - p.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Clear() => _count = 0;
}

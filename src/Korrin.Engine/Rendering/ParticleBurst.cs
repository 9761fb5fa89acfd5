using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// Throws particles from the object's position into a cone around its forward axis:
/// <see cref="Count"/> at once when it starts (a muzzle flash, an impact, an explosion), and
/// <see cref="Rate"/> per second after that while the object moves at least
/// <see cref="MinSpeed"/> m/s (dust behind a car; 0 emits standing still too, like rain).
/// </summary>
public sealed class ParticleBurst : Component
{
    public int Count = 10;
    public float Rate;
    public float MinSpeed;

    /// <summary>Where the particles start, in the object's local space.</summary>
    public Vector3 Offset;

    /// <summary>Half angle of the cone in degrees (180: every way).</summary>
    public float Spread = 30f;

    public float Speed = 3f;

    /// <summary>Fraction by which each particle's speed and life vary at random.</summary>
    public float Jitter = 0.4f;

    public float LifeTime = 0.5f;
    public float StartSize = 0.08f;
    public float EndSize = 0.02f;
    public Vector4 StartColor = new(1f, 0.85f, 0.4f, 1f);
    public Vector4 EndColor = new(0.5f, 0.2f, 0.05f, 1f);
    public float Gravity = -9.8f;
    public float Drag = 1f;

    private float _owed;
    private Vector3 _last;
    private bool _hasLast;

    protected internal override void Start()
    {
        Emit(Count);
        _last = Transform.Position;
        _hasLast = true;
    }

    protected internal override void Update()
    {
        if (Rate <= 0) return;
        var position = Transform.Position;
        var speed = _hasLast && Time.DeltaTime > 0 ? Vector3.Distance(position, _last) / Time.DeltaTime : 0;
        _last = position;
        _hasLast = true;
        if (speed < MinSpeed) { _owed = 0; return; }
        _owed += Rate * Time.DeltaTime;
        var n = (int)_owed;
        _owed -= n;
        Emit(n);
    }

    /// <summary>Emits <paramref name="n"/> particles now; returns how many the pool took.</summary>
    public int Emit(int n)
    {
        var pool = ParticlePool.Of(World);
        var random = pool.Random;
        var origin = Vector3.Transform(Offset, Transform.LocalToWorldMatrix);
        var rotation = Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        var taken = 0;
        for (var i = 0; i < n; i++)
        {
            // A direction spread evenly over the cap of the cone around +Z.
            var z = 1 - random.NextFloat() * (1 - cosSpread);
            var ring = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var angle = random.NextFloat() * MathF.Tau;
            var local = new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
            var vary = 1 + Jitter * (random.NextFloat() * 2 - 1);
            var p = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * Speed * vary,
                Life = MathF.Max(0.01f, LifeTime * (1 + Jitter * (random.NextFloat() * 2 - 1))),
                StartSize = StartSize * vary,
                EndSize = EndSize * vary,
                StartColor = StartColor,
                EndColor = EndColor,
                Gravity = Gravity,
                Drag = Drag,
            };
            if (pool.Emit(p)) taken++;
        }
        return taken;
    }
}

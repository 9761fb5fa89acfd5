/*
 * Checks what decides how much is drawn and how it looks: view culling, quality levels, night
 * lighting, static batching and particles. Many tests call a plain object or function directly
 * with hand-worked numbers. The batching tests and some particle tests build a TestWorld, because
 * they read the registry or pool that components of that world share. Where a test compares a
 * version or a count, the order of changes matters, since each check builds on the state left by
 * the ones before.
 */
using System.Numerics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Rendering;

namespace Korrin.Engine.Tests.Rendering;

public class ViewFrustumTests
{
    // A camera at the origin looking along +Z, 60° tall, 16:9, clipping at 0.1 and 100 m.
    private static readonly ViewFrustum Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 100f);

    /// <summary>
    /// What counts is the distance at right angles to the sloping side plane, not the sideways
    /// distance. At x = 11.5 the centre is 1.24 m past the edge at that depth but only about 0.86 m
    /// from the plane, so a radius of 1 still touches. At y = 7 the distance is about 1.06 m, more
    /// than the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind the camera
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]     // behind, but the sphere reaches past the near plane
    [InlineData(0f, 0f, 120f, 5f, false)]      // beyond the far clip
    [InlineData(0f, 0f, 103f, 5f, true)]       // straddles the far clip
    [InlineData(30f, 0f, 10f, 1f, false)]      // far off to the right (the half width at 10 m is 10.3 m)
    [InlineData(10f, 0f, 10f, 1f, true)]       // just inside the right edge
    [InlineData(11.5f, 0f, 10f, 1f, true)]     // outside the edge by less than its radius
    [InlineData(0f, 7f, 10f, 0.5f, false)]     // above the top edge (the half height at 10 m is 5.8 m)
    [InlineData(-12f, 0f, 10f, 0.5f, false)]   // off to the left
    public void Sees_KeepsWhatTouchesTheViewAndDropsTheRest(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, Ahead.Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void Sees_FollowsTheCameraTurn()
    {
        // Turned 90° to the right: the view now runs along +X.
        var turned = new ViewFrustum(new Vector3(5, 0, 5), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0), 60f, 1f, 0.1f, 100f);
        Assert.True(turned.Sees(new Vector3(25, 0, 5), 0.5f));
        Assert.False(turned.Sees(new Vector3(5, 0, 25), 0.5f));
        // Depth is measured from the camera along its view direction: 25 - 5 = 20.
        Assert.Equal(20f, turned.Depth(new Vector3(25, 0, 5)), 3);
    }

    /// <summary>
    /// Size 10 is the half height and the aspect of 2 makes the half width 20, the same at every
    /// depth. At x = 26 the sphere is 6 outside with a radius of 4, so it is dropped. A 60°
    /// perspective view would be about 29 tall each side at depth 50 and would keep y = 15, so the
    /// field of view must be ignored here.
    /// </summary>
    [Theory]
    [InlineData(19f, 0f, true)]
    [InlineData(23f, 0f, true)]   // outside by 3, radius 4
    [InlineData(26f, 0f, false)]
    [InlineData(0f, 15f, false)]  // the box is 10 tall each side of the centre
    public void Orthographic_IsABox(float x, float y, bool seen)
    {
        var top = new ViewFrustum(Vector3.Zero, Quaternion.Identity, 60f, 2f, 0.1f, 100f, orthographic: true, orthographicSize: 10f);
        Assert.Equal(seen, top.Sees(new Vector3(x, y, 50), 4f));
    }

    [Fact]
    public void BoundingRadius_CoversTheScaledShape()
    {
        // Scale comes first, then turn, then shift. Neither of the last two may alter the radius,
        // which is √(1² + 2² + 2²) = 3.
        var world = Matrix4x4.CreateScale(2, 4, 4) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0) * Matrix4x4.CreateTranslation(9, 1, 3);
        // Half the diagonal of a 2 x 4 x 4 box: 3.
        Assert.Equal(3f, ViewFrustum.BoundingRadius(world), 3);
    }
}

public class PictureQualityTests
{
    /// <summary>
    /// The last level wraps round to the first, so repeated calls reach every level.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.Low, QualityLevel.Medium)]
    [InlineData(QualityLevel.Medium, QualityLevel.High)]
    [InlineData(QualityLevel.High, QualityLevel.Low)]
    public void Next_CyclesThroughTheLevels(QualityLevel from, QualityLevel expected) =>
        Assert.Equal(expected, RenderQuality.Next(from));

    [Theory]
    [InlineData(null, QualityLevel.Medium)]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(2, QualityLevel.High)]
    [InlineData(7, QualityLevel.Medium)]   // a stored number the game does not know
    [InlineData(-1, QualityLevel.Medium)]
    public void Load_ReadsTheStoredLevel_AndFallsBackToMedium(int? stored, QualityLevel expected)
    {
        using var store = new MemoryKeyValueStore();
        // For null nothing is written, which tests a missing key rather than a stored default.
        if (stored is { } n) store.SetInt(RenderQuality.StoreKey, n);
        Assert.Equal(expected, RenderQuality.Load(store));
    }

    [Fact]
    public void HigherLevels_NeverDrawLess()
    {
        var low = RenderQuality.Profile(QualityLevel.Low);
        var medium = RenderQuality.Profile(QualityLevel.Medium);
        var high = RenderQuality.Profile(QualityLevel.High);
        // A size of 0 means the level draws no shadows.
        Assert.Equal(0, low.ShadowMapSize);
        Assert.True(medium.ShadowMapSize > 0, "medium has shadows");
        // The map has to grow from medium to high, while the number of taps may stay equal.
        Assert.True(high.ShadowMapSize > medium.ShadowMapSize && high.ShadowTaps >= medium.ShadowTaps);
        Assert.True(low.DrawDistance < medium.DrawDistance && medium.DrawDistance < high.DrawDistance);
        Assert.True(low.MaxParticles < medium.MaxParticles && medium.MaxParticles < high.MaxParticles);
        Assert.True(high.Msaa && !medium.Msaa);
    }
}

public class LightsAtNightTests
{
    /// <summary>
    /// A night-only light is scaled by one minus the daylight: at 0.25 it gives 3 × 0.75 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3f)]   // an ordinary light ignores the time of day
    [InlineData(true, 1f, 0f)]    // a street lamp is off at noon
    [InlineData(true, 0f, 3f)]    // and full at night
    [InlineData(true, 0.25f, 2.25f)]
    public void IntensityAt_FollowsTheNightForStreetLamps(bool nightOnly, float daylight, float expected)
    {
        var lamp = new SpotLight { Intensity = 3f, NightOnly = nightOnly };
        Assert.Equal(expected, lamp.IntensityAt(daylight), 3);
    }

    [Theory]
    [InlineData(0.5f, true)]     // noon
    [InlineData(0.35f, true)]    // morning
    [InlineData(0.0f, false)]    // midnight: the moon lights, no disc
    [InlineData(0.9f, false)]    // late evening
    public void SunDisc_ShowsOnlyWhileTheSunIsUp(float timeOfDay, bool up)
    {
        var lighting = new RenderSettings { DayNightCycle = true, TimeOfDay = timeOfDay }.Evaluate(null);
        Assert.Equal(up, lighting.SunUp);
    }

    [Fact]
    public void GroundLight_IsDarkerAtNight_AndTheSkyOnlyWithoutACycle()
    {
        var noon = new RenderSettings { DayNightCycle = true, TimeOfDay = 0.5f }.Evaluate(null);
        var night = new RenderSettings { DayNightCycle = true, TimeOfDay = 0f }.Evaluate(null);
        Assert.True(night.GroundAmbient.X < noon.GroundAmbient.X && night.GroundAmbient.Y < noon.GroundAmbient.Y);
        Assert.Equal(1f, noon.Daylight, 3);
        Assert.Equal(0f, night.Daylight, 3);
        // Without the cycle the ground colour passes through unchanged and the sun counts as up,
        // whatever the time of day.
        var fixedLook = new RenderSettings { GroundColor = new Vector4(0.3f, 0.2f, 0.1f, 1) }.Evaluate(null);
        Assert.Equal(new Vector4(0.3f, 0.2f, 0.1f, 1), fixedLook.GroundAmbient);
        Assert.True(fixedLook.SunUp);
    }
}

public class StaticBatchPlanTests
{
    private static MeshRenderer Shape(TestWorld t, Vector3 at, bool still = true, SurfacePattern pattern = SurfacePattern.None,
        bool unlit = false, float alpha = 1f, MeshShape shape = MeshShape.Box)
    {
        var o = t.Create("Piece");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Pattern = pattern;
        r.Unlit = unlit;
        r.Color = new Vector4(1, 1, 1, alpha);
        // Marked last, once position and look are set. The renderer has already joined the
        // registry by then.
        if (still) r.MarkStatic();
        return r;
    }

    [Fact]
    public void Group_PutsStillLitOpaqueShapesTogetherByCellAndPattern()
    {
        using var t = new TestWorld();
        var a = Shape(t, new Vector3(1, 0, 1));
        var b = Shape(t, new Vector3(30, 5, 12));                         // same 40 m cell
        // Cells are found by rounding down, so -1 / 40 gives cell -1. Rounding towards zero would
        // give 0 and merge this shape with the first two.
        var c = Shape(t, new Vector3(-1, 0, 1));                          // the next cell west
        var d = Shape(t, new Vector3(2, 0, 2), pattern: SurfacePattern.Stripes);
        Shape(t, new Vector3(3, 0, 3), still: false);                     // moves: drawn on its own
        Shape(t, new Vector3(3, 0, 3), unlit: true);                      // a lamp's glow keeps full colour
        Shape(t, new Vector3(3, 0, 3), alpha: 0.5f);                      // see-through goes last, sorted
        var batches = new Dictionary<(int X, int Z, SurfacePattern Pattern), List<MeshRenderer>>();

        // Fills the given dictionary and returns how many renderers it took: four of the seven
        // made here. Height is not in the key, so the shape at y = 5 shares a cell with the one at
        // y = 0.
        var taken = StaticBatchPlan.Group(RenderRegistry.Of(t.World).Renderers, batches);

        Assert.Equal(4, taken);
        Assert.Equal([a, b], batches[(0, 0, SurfacePattern.None)]);
        Assert.Equal([c], batches[(-1, 0, SurfacePattern.None)]);
        Assert.Equal([d], batches[(0, 0, SurfacePattern.Stripes)]);
    }

    [Fact]
    public void StaticVersion_MovesWhenStillShapesComeOrGo_NotForOthers()
    {
        using var t = new TestWorld();
        var registry = RenderRegistry.Of(t.World);
        var still = Shape(t, Vector3.Zero);
        // Only a difference from this value matters, not its size, so the checks below compare for
        // equal or not equal.
        var version = registry.StaticVersion;
        var moving = Shape(t, Vector3.One, still: false);
        moving.Enabled = false;
        Assert.Equal(version, registry.StaticVersion);
        still.Enabled = false;
        Assert.NotEqual(version, registry.StaticVersion);
        version = registry.StaticVersion;
        moving.MarkStatic();           // not in the registry while disabled
        Assert.Equal(version, registry.StaticVersion);
        // Now that it is marked, enabling it adds a still shape to the registry, so the version
        // must move.
        moving.Enabled = true;
        Assert.NotEqual(version, registry.StaticVersion);
    }
}

public class ParticleTests
{
    /// <summary>
    /// Spread is the angle from the forward axis to the edge of the cone, so the smallest allowed
    /// cosine is cos(spread), for example 0.866 at 30°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9999f)]    // a thin jet: every speck along the object's forward axis
    [InlineData(30f, 0.866f)]    // inside a 30° cone
    [InlineData(90f, 0f)]        // a half sphere: none goes backwards
    public void Burst_ThrowsEverySpeckInsideItsCone(float spread, float minCos)
    {
        using var t = new TestWorld();
        var o = t.Create("Fx");
        o.Transform.Position = new Vector3(2, 1, 3);
        o.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +X
        var burst = o.AddComponent<ParticleBurst>();
        // Keeps the component from throwing specks of its own, so the pool holds just the 50 asked
        // for below.
        burst.Count = 0;
        burst.Spread = spread;
        burst.Jitter = 0;
        burst.Speed = 4;
        Assert.Equal(50, burst.Emit(50));
        // No step has run yet, so every speck is still at the emitter with its starting velocity.
        foreach (var p in ParticlePool.Of(t.World).Alive)
        {
            Assert.Equal(new Vector3(2, 1, 3), p.Position);
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= minCos - 1e-4f);
        }
    }

    [Fact]
    public void Pool_DropsNewSpecksWhenFull_AndFreesThemWhenTheirLifeEnds()
    {
        var pool = new ParticlePool { Limit = 3 };
        var speck = new Particle { Life = 1f, Velocity = new Vector3(1, 0, 0), Gravity = -10f };
        Assert.True(pool.Emit(speck));
        Assert.True(pool.Emit(speck with { Life = 0.2f }));
        Assert.True(pool.Emit(speck));
        Assert.False(pool.Emit(speck));
        // A new pool has room, so this refusal can only come from the zero life.
        Assert.False(new ParticlePool().Emit(speck with { Life = 0 }));

        // Half a second outlasts the life of 0.2 but not of 1. The survivors reach a downward
        // speed of about 10 × 0.5 = 5 and move about 0.5 along X.
        pool.Step(0.5f);
        Assert.Equal(2, pool.Count); // the short-lived one is gone
        var p = pool.Alive[0];
        Assert.True(p.Velocity.Y < 0 && p.Position.Y < 0, "it falls");
        Assert.True(p.Position.X > 0.4f, "it flies on");
        // The total age becomes 1.1, past the life of 1, so the pool empties and can accept specks
        // again.
        pool.Step(0.6f);
        Assert.Equal(0, pool.Count);
        Assert.True(pool.Emit(speck));
    }

    /// <summary>
    /// Size and colour run in a straight line over age / life: halfway, 0.1 + (0.5 - 0.1) × 0.5 =
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f, 0.3f)]
    [InlineData(1f, 0.1f, 0.5f)]
    public void Speck_GrowsAndFadesOverItsLife(float age, float startSize, float expected)
    {
        var p = new Particle { Age = age, Life = 1, StartSize = startSize, EndSize = 0.5f, StartColor = Vector4.One, EndColor = Vector4.Zero };
        Assert.Equal(expected, p.Size, 3);
        Assert.Equal(1 - age, p.Color.X, 3);
    }

    [Fact]
    public void Trail_EmitsOnlyWhileMovingFastEnough()
    {
        using var t = new TestWorld();
        var car = t.Create("Car");
        var dust = car.AddComponent<ParticleBurst>();
        dust.Count = 0;
        dust.Rate = 30;
        dust.MinSpeed = 4;
        var pool = ParticlePool.Of(t.World);
        t.Seconds(1f);
        Assert.Equal(0, pool.Count); // standing still
        for (var i = 0; i < 60; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 10f / 60f); // 10 m/s
            t.Step();
        }
        // At 30 per second, 60 steps give about 30 specks. The count covers only living ones, so
        // the range also needs nearly all of them to last through that second.
        Assert.InRange(pool.Count, 25, 31);
    }
}

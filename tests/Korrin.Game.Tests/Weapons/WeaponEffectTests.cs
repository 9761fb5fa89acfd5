/*
 * Spawns effects from templates registered in a test world, steps that world by a fixed frame time
 * and checks when the object is shown, hidden and handed out again. A finished effect is switched
 * off but not destroyed, and the next spawn of the same template reuses it. The constructor
 * registers Flash for each test, and the tracer test adds a template of its own.
 */
using System.Numerics;
using Korrin.Engine.Scenes;
using Korrin.Testing;

namespace Korrin.Game.Tests.Weapons;

/// <summary>How long a weapon effect stays: its lifetime, but never fewer than its frames.</summary>
public sealed class WeaponEffectTests : IDisposable
{
    private readonly TestWorld _test = new();

    /// <summary>
    /// The object carries the template's name because Shown and the counts below look for objects
    /// called Flash.
    /// </summary>
    public WeaponEffectTests() => _test.World.Templates.Register("Flash", world =>
    {
        var flash = world.CreateObject("Flash");
        flash.AddComponent<WeaponEffect>().LifeTime = 0.06f;
        return flash;
    });

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// AllObjects also returns finished effects that are switched off, so the active check is what
    /// tells shown from kept.
    /// </summary>
    private bool Shown() => _test.World.AllObjects().Any(o => o.Name == "Flash" && o.ActiveInHierarchy);

    /// <summary>
    /// With a lifetime of 0.06 s, three frames at 60 a second make 0.05 s and five make 0.083 s. At
    /// 15 a second a single frame is already 0.067 s, yet the flash must outlast it.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 3, 5)]   // at 60 frames a second the lifetime decides
    [InlineData(1 / 15f, 1, 2)]   // at 15 the flash still stays two frames
    [InlineData(0.5f, 1, 2)]
    public void AShortFlash_StaysItsLifetime_AndAtLeastTwoFrames(float frameSeconds, int stillShownAfter, int goneAfter)
    {
        WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity);
        _test.Frames(stillShownAfter, frameSeconds);
        Assert.True(Shown());
        // Steps only the difference, so goneAfter counts from the spawn: 5 - 3 = 2 more frames.
        _test.Frames(goneAfter - stillShownAfter, frameSeconds);
        Assert.False(Shown());
    }

    [Fact]
    public void AFinishedEffect_IsKept_AndTheNextSpawnReusesItWhereAsked_ForItsWholeLifetimeAgain()
    {
        var first = WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity)!;
        _test.Frames(5, 1 / 60f);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var again = WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), new Vector3(4, 1, 2), turn)!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(4, 1, 2), again.Transform.Position);
        Assert.Equal(turn, again.Transform.Rotation);
        // Still shown after three frames only if reuse restarted the age, since the first life
        // already used up 0.06 s.
        _test.Frames(3, 1 / 60f);
        Assert.True(Shown());
        _test.Frames(2, 1 / 60f);
        Assert.False(Shown());
        Assert.Single(_test.World.AllObjects(), o => o.Name == "Flash");
    }

    [Fact]
    public void AFlashUnderAGun_LeavesTheGunWhenDone_SoDestroyingTheGunKeepsItForTheNextShot()
    {
        var gun = _test.World.CreateObject("Gun");
        gun.Transform.Position = new Vector3(2, 0, 0);
        WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), gun.Transform.Position, Quaternion.Identity)!
            .SetParent(gun, worldPositionStays: true);
        // Five frames end the flash before the gun goes; as a child of the gun it would be
        // destroyed along with it.
        _test.Frames(5, 1 / 60f);
        GameObject.Destroy(gun);
        _test.Frames(1, 1 / 60f);

        var next = WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(next);
        Assert.False(next.IsDestroyed);
        Assert.Null(next.Parent);
        Assert.Single(_test.World.AllObjects(), o => o.Name == "Flash");
    }

    [Fact]
    public void KeptEffectsDestroyedMeanwhile_AreNotHandedOut()
    {
        var first = WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity)!;
        _test.Frames(5, 1 / 60f);
        GameObject.Destroy(first);
        _test.Frames(1, 1 / 60f);

        var next = WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, next);
        Assert.True(next.ActiveSelf);
    }

    [Fact]
    public void ATracer_FliesAgainFromItsNewMuzzle_WhenReused()
    {
        _test.World.Templates.Register("Tracer", world =>
        {
            var tracer = world.CreateObject("Tracer");
            tracer.AddComponent<WeaponEffect>().LifeTime = 0.4f;
            var move = tracer.AddComponent<ProjectileMove>();
            move.Speed = 10;
            move.lifeTime = 0.2f;
            return tracer;
        });
        var first = WeaponEffect.Spawn(_test.World, new TemplateRef("Tracer"), Vector3.Zero, Quaternion.Identity)!;
        // 12 frames of 0.02 s make 0.24 s, past the 0.2 s of ProjectileMove but short of the
        // effect's 0.4 s, so the shorter time ends the tracer.
        _test.Frames(12, 1 / 50f);
        Assert.False(first.ActiveSelf);

        var again = WeaponEffect.Spawn(_test.World, new TemplateRef("Tracer"), new Vector3(0, 0, 100), Quaternion.Identity)!;
        Assert.Same(first, again);
        _test.Frames(5, 1 / 50f);
        Assert.True(again.ActiveSelf);
        // Five frames are 0.1 s, which at speed 10 is one unit from the new muzzle; a tracer still
        // at its old place would be about 100 away.
        Assert.InRange(Vector3.Distance(again.Transform.Position, new Vector3(0, 0, 100)), 0.9f, 1.1f);
    }
}

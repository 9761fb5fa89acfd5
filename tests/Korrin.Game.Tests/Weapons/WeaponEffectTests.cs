using System.Numerics;
using Korrin.Engine.Scenes;
using Korrin.Testing;

namespace Korrin.Game.Tests.Weapons;

/// <summary>How long a weapon effect stays: its lifetime, but never fewer than its frames.</summary>
public sealed class WeaponEffectTests : IDisposable
{
    private readonly TestWorld _test = new();

    public WeaponEffectTests() => _test.World.Templates.Register("Flash", world =>
    {
        var flash = world.CreateObject("Flash");
        flash.AddComponent<WeaponEffect>().LifeTime = 0.06f;
        return flash;
    });

    public void Dispose() => _test.Dispose();

    private bool Shown() => _test.World.AllObjects().Any(o => o.Name == "Flash");

    [Theory]
    [InlineData(1 / 60f, 3, 5)]   // at 60 frames a second the lifetime decides
    [InlineData(1 / 15f, 1, 2)]   // at 15 the flash still stays two frames
    [InlineData(0.5f, 1, 2)]
    public void AShortFlash_StaysItsLifetime_AndAtLeastTwoFrames(float frameSeconds, int stillShownAfter, int goneAfter)
    {
        WeaponEffect.Spawn(_test.World, new TemplateRef("Flash"), Vector3.Zero, Quaternion.Identity);
        _test.Frames(stillShownAfter, frameSeconds);
        Assert.True(Shown());
        _test.Frames(goneAfter - stillShownAfter, frameSeconds);
        Assert.False(Shown());
    }
}

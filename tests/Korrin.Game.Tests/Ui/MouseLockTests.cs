/*
 * Checks a static pointer lock against freshly built worlds: what is written to MouseLocked is
 * read back through MouseLock, the world's InputState and the input backend. The switch is static
 * but its state belongs to the current world, so a world has to exist, or be selected, before it
 * is touched.
 */
using Korrin.Engine.Input;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

public sealed class MouseLockTests
{
    [Fact]
    public void WithTouchControlsInUse_LockingLeavesThePointerFree()
    {
        using var g = new GameWorld();
        // Set first, so the lock request that follows already meets touch control and has no
        // effect.
        MouseLock.IsMobileControl = true;
        MouseLock.MouseLocked = true;
        Assert.False(MouseLock.MouseLocked);
        Assert.False(MouseLock.mouseLocked);
    }

    [Fact]
    public void Locking_LocksThePointerOfTheWorldsInput_WhenItsDeviceAllows()
    {
        using var g = new GameWorld();
        var script = new PlaybackInputBackend(() => g.World.Time.Time);
        var input = InputState.Install(g.World, script);
        MouseLock.MouseLocked = true;
        Assert.True(MouseLock.MouseLocked);
        Assert.True(input.PointerLocked);
        Assert.True(script.PointerLocked);
        MouseLock.MouseLocked = false;
        Assert.False(input.PointerLocked);
    }

    [Fact]
    public void EachWorld_KeepsItsOwnLock()
    {
        using var a = new GameWorld();
        using var b = new GameWorld();
        // Each block makes one world current for the static calls inside it.
        using (Korrin.Use(a.World)) MouseLock.MouseLocked = true;
        using (Korrin.Use(b.World))
        {
            Assert.False(MouseLock.MouseLocked);
            MouseLock.IsMobileControl = true;
        }
        using (Korrin.Use(a.World))
        {
            Assert.True(MouseLock.MouseLocked);
            Assert.False(MouseLock.IsMobileControl);
        }
    }
}

/*
 * Plays the shipped game through key presses and compares capsule height, eye height and walking
 * distance standing and crouched. The standing values must be taken before the first press of C,
 * as the later checks are relative to them and not to fixed sizes.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Physics;

namespace Korrin.Game.Tests.Control;

/// <summary>Crouching in the shipped game: C lowers the capsule and the eyes and slows the walk; C again stands up.</summary>
public sealed class CrouchTests
{
    [Fact]
    public void C_LowersCapsuleAndView_AndSlowsTheWalk_UntilPressedAgain()
    {
        using var s = new SoloGame();
        var capsule = s.Character.GetComponent<CharacterController>()!;
        var head = s.Controller.GetComponentInChildren<FPSCamera>()!.Transform;
        var standingHeight = capsule.Height;
        var standingEyes = head.LocalPosition.Y;
        var standingWalk = Walk(s);

        s.Press(Key.C);
        Assert.Equal(1, s.Character.MovementIndex);
        // The margin of 0.3 m rules out a change too small to matter while leaving the exact
        // stance to the content.
        Assert.True(capsule.Height < standingHeight - 0.3f, $"capsule {capsule.Height} m, standing {standingHeight} m");
        Assert.True(head.LocalPosition.Y < standingEyes - 0.3f, $"eyes at {head.LocalPosition.Y} m, standing {standingEyes} m");
        var crouchedWalk = Walk(s);
        Assert.True(crouchedWalk < standingWalk * 0.6f, $"crouched {crouchedWalk} m against standing {standingWalk} m");

        s.Press(Key.C);
        Assert.Equal(0, s.Character.MovementIndex);
        Assert.Equal(standingHeight, capsule.Height, 0.01f);
        Assert.Equal(standingEyes, head.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// Holds W for one second, waits 0.2 s for the character to slow down and returns the distance
    /// in the horizontal plane, so height changes do not count.
    /// </summary>
    private static float Walk(SoloGame s)
    {
        var start = s.Character.Transform.Position;
        s.Press(Key.W, seconds: 1f, after: 0.2f);
        var d = s.Character.Transform.Position - start;
        return new Vector2(d.X, d.Z).Length();
    }
}

/*
 * Checks screen widgets that turn pointer presses into named buttons and axes, read through the
 * same Input calls as other bindings. Each test schedules a press and its movement, then reads the
 * input while it is held and after it has changed.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class OnScreenControlTests
{
    [Fact]
    public void OnScreenButton_HoldsItsNamedButtonWhilePressed()
    {
        using var f = new UiFixture();
        var fire = f.Box("Fire", null, 1000, 500, 100, 100).AddComponent<OnScreenButton>();
        fire.ButtonName = "Touch Fire1";
        var t = f.Now;
        f.Script.Move(new Vector2(1050, 550), new Vector2(1050, 550), t, t).Hold(MouseButton.Left, t + 0.05f, t + 0.3f);
        var downs = 0;
        var held = 0;
        // Input is read after every single frame, because a longer wait could skip the one frame
        // in which GetButtonDown is true.
        for (var i = 0; i < 30; i++)
        {
            f.Frames(1);
            if (f.Input.GetButtonDown("Touch Fire1")) downs++;
            if (f.Input.GetButton("Touch Fire1")) held++;
        }
        Assert.Equal(1, downs);
        // The hold lasts 0.25 seconds, which would be 15 frames at 60 per second; the range leaves
        // room for timing at both ends.
        Assert.InRange(held, 10, 20);
        Assert.False(f.Input.GetButton("Touch Fire1"));
    }

    [Fact]
    public void Stick_SetsBothAxesFromTheDrag_AndReturnsToZero()
    {
        using var f = new UiFixture();
        var stick = f.Box("Stick", null, 100, 400, 200, 200).AddComponent<OnScreenStick>();
        var t = f.Now;
        f.Script.Move(new Vector2(200, 500), new Vector2(200, 500), t, t)
            .Hold(MouseButton.Left, t + 0.05f, t + 0.5f)
            .Move(new Vector2(200, 500), new Vector2(300, 500), t + 0.1f, t + 0.3f); // to the right edge
        // The pointer has gone 100 from the centre, half the box's width, which is full
        // deflection. The button is released at 0.5, before the last check at 0.7.
        f.Test.Seconds(0.4f);
        Assert.Equal(1f, f.Input.GetAxisRaw("Horizontal"), 2);
        Assert.Equal(0f, f.Input.GetAxisRaw("Vertical"), 2);
        Assert.Equal(1f, stick.Value.X, 2);
        f.Test.Seconds(0.3f);
        Assert.Equal(0f, f.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void TouchPad_GivesTheMovementOfEachFrameOnly()
    {
        using var f = new UiFixture();
        var pad = f.Box("Pad", null, 600, 0, 680, 720).AddComponent<OnScreenStick>();
        pad.TouchPad = true;
        pad.HorizontalAxis = "Touch X";
        pad.VerticalAxis = "Touch Y";
        var t = f.Now;
        f.Script.Move(new Vector2(700, 300), new Vector2(700, 300), t, t)
            .Hold(MouseButton.Left, t + 0.05f, t + 1f)
            .Move(new Vector2(700, 300), new Vector2(1000, 300), t + 0.1f, t + 0.4f);
        // At 0.3 the pointer is still travelling. At 0.7 it rests away from where it was pressed,
        // so a value based on position would not be zero.
        f.Test.Seconds(0.3f);
        Assert.True(f.Input.GetAxis("Touch X") > 0);
        f.Test.Seconds(0.4f); // still pressed, no longer moving
        Assert.Equal(0f, f.Input.GetAxis("Touch X"));
    }
}

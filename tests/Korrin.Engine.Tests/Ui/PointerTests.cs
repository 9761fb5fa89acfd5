/*
 * Checks which widget the pointer finds and what hovering, clicking and scrolling do to it. Hit
 * tests ask the UI directly after a frame has laid out the boxes; the other tests script the
 * pointer on the fixture's clock and let time run. Results are read from counters, from the
 * Receiver component or from the UI's own state.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class PointerTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = [];
        /// <summary>
        /// The button in the click test calls this through its Message text, passing
        /// MessageArgument as who.
        /// </summary>
        public void Hello(string who) => Got.Add(who);
    }

    [Fact]
    public void HitTest_FindsTheTopmostTarget_AndLetsNonTargetsThrough()
    {
        using var f = new UiFixture();
        var back = f.Box("Back", null, 0, 0, 400, 400);
        back.AddComponent<Image>();
        // Front lies inside Back and was added later, so it is on top where both cover the point.
        var front = f.Box("Front", null, 100, 100, 100, 100);
        front.AddComponent<Image>();
        var label = f.Box("Caption", null, 0, 0, 400, 50);
        label.AddComponent<Label>().Text = "over the back";
        var hidden = f.Box("Hidden", null, 300, 300, 50, 50);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        f.Frames(1);

        Assert.Same(front, f.Ui.HitTest(new Vector2(150, 150)));
        Assert.Same(back, f.Ui.HitTest(new Vector2(20, 20)));   // the label does not catch the pointer
        Assert.Same(back, f.Ui.HitTest(new Vector2(310, 310))); // inactive objects are not hit
        Assert.Null(f.Ui.HitTest(new Vector2(500, 500)));
    }

    [Fact]
    public void HitTest_ScrollAreaClipsItsChildren()
    {
        using var f = new UiFixture();
        var area = f.Box("Area", null, 0, 0, 200, 100);
        area.AddComponent<ScrollArea>();
        var row = f.Box("Row", area, 0, 150, 200, 40); // below the visible part
        row.AddComponent<Image>();
        f.Frames(1);
        // The row covers y 150 to 190 but its area ends at 100, so the clipped part cannot be hit.
        Assert.Null(f.Ui.HitTest(new Vector2(50, 160))); // the row is there, but scrolled out of view

        f.Script.ScrollWheel(-3, f.Now); // three notches towards the user scroll the content up
        // The wheel acts on what is under the pointer, so the pointer is placed over the area for
        // the same frames.
        f.Script.Move(new Vector2(50, 50), new Vector2(50, 50), f.Now, f.Now);
        f.Frames(2);
        Assert.True(area.GetComponent<ScrollArea>()!.Offset > 0);
        var rowTop = row.GetComponent<RectLayout>()!.Rect.Y;
        // A positive offset has to move the row up from its starting 150, not just change a
        // number.
        Assert.True(rowTop < 150, $"row at {rowTop}");
    }

    [Fact]
    public void Click_OnAButton_RaisesItOnceAndSendsItsMessage()
    {
        using var f = new UiFixture();
        var target = f.World.CreateObject("Target");
        var receiver = target.AddComponent<Receiver>();
        var o = f.Box("Ok", null, 100, 100, 120, 40);
        var button = o.AddComponent<Button>();
        button.MessageTarget = target;
        button.Message = "Hello";
        button.MessageArgument = "ok";
        var clicks = 0;
        button.Clicked += () => clicks++;
        // The caption covers the whole button, so the click also shows that a label lets the
        // pointer through to its parent.
        var caption = f.Box("Caption", o, 0, 0, 120, 40);
        caption.AddComponent<Label>().Text = "OK";

        f.Script.Click(new Vector2(150, 120), f.Now + 0.1f);
        f.Test.Seconds(0.5f);

        Assert.Equal(1, clicks);
        Assert.Equal(["ok"], receiver.Got);
    }

    [Fact]
    public void Click_ReleasedOutside_DoesNothing_AndDisabledButtonsIgnoreClicks()
    {
        using var f = new UiFixture();
        var o = f.Box("Ok", null, 100, 100, 120, 40);
        var button = o.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var t = f.Now;
        // The press at 0.1 is on the button, the pointer leaves between 0.2 and 0.25, and the
        // release at 0.3 is outside. A click needs both ends on the button.
        f.Script.Move(new Vector2(150, 120), new Vector2(150, 120), t, t)
            .Hold(MouseButton.Left, t + 0.1f, t + 0.3f)
            .Move(new Vector2(150, 120), new Vector2(600, 600), t + 0.2f, t + 0.25f);
        f.Test.Seconds(0.5f);
        Assert.Equal(0, clicks);

        button.Interactable = false;
        f.Script.Click(new Vector2(150, 120), f.Now + 0.1f);
        f.Test.Seconds(0.5f);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_EntersAndLeaves_AndTooltipShowsAfterItsDelay()
    {
        using var f = new UiFixture();
        var o = f.Box("Ok", null, 100, 100, 120, 40);
        var button = o.AddComponent<Button>();
        var tip = o.AddComponent<Tooltip>();
        tip.Text = "does things";
        // Two frames are shorter than this delay, so hovering is seen before the tooltip; another
        // 0.4 seconds exceeds it.
        tip.Delay = 0.3f;
        var t = f.Now;
        f.Script.Move(new Vector2(150, 120), new Vector2(150, 120), t, t);
        f.Frames(2);
        Assert.True(button.Hovered);
        Assert.Null(f.Ui.VisibleTooltip);
        f.Test.Seconds(0.4f);
        Assert.Equal("does things", f.Ui.VisibleTooltip);
        Assert.Contains("does things", f.Ui.DrawList.AllText());

        f.Script.Move(new Vector2(600, 600), new Vector2(600, 600), f.Now, f.Now);
        // Leaving has no delay: hover and tooltip are both gone within two frames.
        f.Frames(2);
        Assert.False(button.Hovered);
        Assert.Null(f.Ui.VisibleTooltip);
    }

    [Fact]
    public void PointerOverUi_IsReportedSoTheGameCanIgnoreThatClick()
    {
        using var f = new UiFixture();
        f.Box("Panel", null, 0, 0, 100, 100).AddComponent<Image>();
        f.Script.Move(new Vector2(50, 50), new Vector2(50, 50), f.Now, f.Now);
        f.Frames(1);
        Assert.True(f.Ui.PointerOverUi);
        f.Input.PointerLocked = true; // a locked pointer is aiming, not pointing at widgets
        // The pointer has not moved off the panel, so only the lock can change the result.
        f.Frames(1);
        Assert.False(f.Ui.PointerOverUi);
    }
}

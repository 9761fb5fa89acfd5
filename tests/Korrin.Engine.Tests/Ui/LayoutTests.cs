/*
 * Checks how rectangles follow from anchors, pivot, size and canvas scale. Place and ScaleFor are
 * tested as plain arithmetic; the other tests build objects in a fixture and run a frame before
 * they read Rect.
 */
using System.Numerics;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class LayoutTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, position, size, scale -> x, y, w, h inside a 1000x500 parent at (100, 50)
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 200, 100, 1, 110, 70, 200, 100)]      // pinned top-left
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 200, 100, 1, 890, 430, 200, 100)]   // pinned bottom-right
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 1, 500, 250, 200, 100)] // centred
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20, 1, 120, 60, 960, 480)]     // stretched with a margin
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 0, 0, 60, 1, 100, 490, 1000, 60)]         // full-width bar at the bottom
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 10, 0, 200, 100, 0.5f, 555, 275, 100, 50)] // scaled down
    public void Place_AnchorsPivotAndScale_GiveTheRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float w, float h, float scale, float ex, float ey, float ew, float eh)
    {
        var layout = new RectLayout
        {
            AnchorMin = new Vector2(aminX, aminY), AnchorMax = new Vector2(amaxX, amaxY),
            Pivot = new Vector2(px, py), Position = new Vector2(posX, posY), Size = new Vector2(w, h),
        };
        // Size is added to the span between the anchors: the stretched row gives 1000 - 40 = 960
        // wide, centred from x 120. Scale applies to position and size but not to the parent: in
        // the last row the pivot is at 600 + 10 * 0.5 = 605, and half of the width of 100 to its
        // left gives 555.
        var r = layout.Place(new Rect(100, 50, 1000, 500), scale);
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    /// <summary>
    /// The three windows have the same shape, so width and height give the same ratio to 1280 by
    /// 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 1440, 2f)]
    public void Canvas_ScalesWithTheWindow(float w, float h, float expected) =>
        Assert.Equal(expected, new Canvas().ScaleFor(new Vector2(w, h)), 3);

    [Fact]
    public void Canvas_WithoutScaling_KeepsPixels() =>
        Assert.Equal(1f, new Canvas { ScaleWithScreen = false }.ScaleFor(new Vector2(320, 200)));

    [Fact]
    public void TinyWindow_KeepsWidgetsInsideTheScreenAndTextReadable()
    {
        using var f = new UiFixture();
        f.Script.ScreenSize = new Vector2(320, 200);
        var bar = f.World.CreateObject("Bar");
        bar.SetParent(f.CanvasObject);
        var layout = bar.AddComponent<RectLayout>();
        // Anchored along the bottom edge, the bar is 20 units narrower than the canvas, split
        // evenly by the centred pivot.
        layout.AnchorMin = new Vector2(0, 1);
        layout.AnchorMax = new Vector2(1, 1);
        layout.Pivot = new Vector2(0.5f, 1);
        layout.Size = new Vector2(-20, 40);
        bar.AddComponent<Label>().Text = "hello";
        f.Frames(1);
        var r = layout.Rect;
        // A bar squeezed to nothing would pass the edge checks, so its height is tested too.
        Assert.True(r.X >= 0 && r.Right <= 320 && r.Bottom <= 200 && r.Height > 0, r.ToString());
        // Text must not shrink below the minimum size even though the canvas scales down.
        foreach (var c in f.Ui.DrawList.Commands)
            if (c.Kind == UiCommandKind.Text) Assert.True(c.FontSize >= f.Ui.MinFontPixels);
    }

    [Fact]
    public void Layout_NestedChildrenFollowTheirParent()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", null, 100, 100, 400, 300);
        var child = f.Box("Child", panel, 10, 20, 50, 50);
        f.Frames(1);
        // The child's position counts from the panel's corner: 100 + 10 and 100 + 20.
        Assert.Equal(new Rect(110, 120, 50, 50), child.GetComponent<RectLayout>()!.Rect);
    }
}

/*
 * Checks how colour and bold markup turns into plain text, coloured runs and, in the end, draw
 * commands. Two tests call RichText.Strip and RichText.Parse directly on strings. The last one
 * goes through a Label on a UiFixture canvas, steps one frame and reads the UI draw list back.
 * Expected colours are RGBA vectors with parts from 0 to 1.
 */
using System.Numerics;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <color=#ff0000>red</color> word", "a red word")]
    [InlineData("<color=yellow>Y</color><b>bold</b>", "Ybold")]
    [InlineData("A <color='#F0C200FF'>Kill</color> B", "A Kill B")] // single-quoted, as the kill list writes it
    [InlineData("A <color=\"#F0C200\">Kill</color> B", "A Kill B")]
    [InlineData("<color=#zz0000>bad</color>", "<color=#zz0000>bad</color>")] // not a colour: shown as written
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("</color>unopened", "</color>unopened")]
    public void Strip_RemovesOnlyWellFormedTags(string text, string shown) => Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Parse_GivesColouredRunsWithNesting()
    {
        // Closing a tag goes back to the enclosing colour, not to the default: "d" is green again
        // after the blue "c", and only "e" has no colour.
        var runs = RichText.Parse("a<color=#00ff00>b<color=#0000ff>c</color>d</color>e");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Null(runs[0].Color);
        Assert.Equal(new Vector4(0, 1, 0, 1), runs[1].Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), runs[2].Color);
        Assert.Equal(new Vector4(0, 1, 0, 1), runs[3].Color);
        Assert.Null(runs[4].Color);
    }

    [Fact]
    public void Label_DrawsEachRunInItsColourAndEachLineLower()
    {
        using var f = new UiFixture();
        var o = f.Box("Label", null, 0, 0, 400, 100);
        var label = o.AddComponent<Label>();
        label.Text = "one <color=#ff0000>red</color>\ntwo";
        label.Color = new Vector4(1, 1, 1, 1);
        f.Frames(1);
        // A text command points into a string by Start and Length, so the shown words are cut out
        // below before they are compared.
        var texts = f.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiCommandKind.Text).ToArray();
        Assert.Equal(["one ", "red", "two"], texts.Select(c => c.Text!.Substring(c.Start, c.Length)));
        Assert.Equal(new Vector4(1, 0, 0, 1), texts[1].Color);
        Assert.True(texts[1].Rect.X > texts[0].Rect.X);
        Assert.True(texts[2].Rect.Y > texts[0].Rect.Y);
    }
}

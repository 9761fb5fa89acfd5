/*
 * Exercises controls that are drawn and answered within one OnGui call. ChatWindow places its
 * controls by rectangle inside a group, while AreaPanel lets an area stack them. The tests add one
 * of these to a UiFixture, run frames or scripted input, and read the component's fields or the
 * draw list. Text lives in the component: each call passes the current value in and stores what
 * comes back.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class ImmediateModeTests
{
    private sealed class ChatWindow : Component, IGuiHandler
    {
        public string Message = "";
        public string Password = "";
        public int Sent;
        public GuiSkin? Skin;

        public void OnGui(Gui gui)
        {
            if (Skin is not null) gui.Skin = Skin;
            // Rectangles up to EndGroup count from the group's corner, so the button at (0, 100)
            // lies at (100, 150) on the screen.
            gui.BeginGroup(new Rect(100, 50, 300, 200));
            gui.Label(new Rect(0, 0, 200, 20), "Chat");
            // The returned text has to be stored, or the next call would pass the old value and
            // typing would be lost. The limit is ten characters.
            Message = gui.TextField(new Rect(0, 30, 200, 24), Message, 10);
            Password = gui.PasswordField(new Rect(0, 60, 200, 24), Password);
            if (gui.Button(new Rect(0, 100, 80, 30), "Send")) Sent++;
            gui.EndGroup();
        }
    }

    [Fact]
    public void Button_IsTrueOnceWhenClicked_InGroupCoordinates()
    {
        using var f = new UiFixture();
        var chat = f.World.CreateObject("Chat").AddComponent<ChatWindow>();
        f.Frames(1);
        Assert.Contains("Chat", f.Ui.DrawList.AllText());

        // On the screen the button covers x 100 to 180 and y 150 to 180, so (140, 165) hits it.
        f.Script.Click(new Vector2(100 + 40, 50 + 115), f.Now + 0.05f); // inside the group's button
        f.Test.Seconds(0.3f);
        Assert.Equal(1, chat.Sent);

        f.Script.Click(new Vector2(40, 115), f.Now + 0.05f); // where the button would be without the group
        f.Test.Seconds(0.3f);
        Assert.Equal(1, chat.Sent);
    }

    [Fact]
    public void TextFields_TakeTypingAfterAClick_AndPasswordsAreMasked()
    {
        using var f = new UiFixture();
        var chat = f.World.CreateObject("Chat").AddComponent<ChatWindow>();
        // The click focuses the message field, at y 80 to 104 on the screen, and needs time to
        // take effect before keys are typed.
        f.Script.Click(new Vector2(150, 50 + 40), f.Now + 0.05f);
        f.Test.Seconds(0.2f);
        f.Script.Type("hello world!", f.Now);
        f.Test.Seconds(0.4f);
        // Twelve characters were typed and the first ten are kept.
        Assert.Equal("hello worl", chat.Message);
        Assert.True(f.Input.KeyboardCaptured);

        f.Script.Click(new Vector2(150, 50 + 70), f.Now + 0.05f);
        f.Test.Seconds(0.2f);
        f.Script.Type("pw", f.Now);
        f.Test.Seconds(0.2f);
        Assert.Equal("hello worl", chat.Message);
        Assert.Equal("pw", chat.Password);
        var text = f.Ui.DrawList.AllText();
        // One mark stands for each of the two characters, while the field itself returns the real
        // text.
        Assert.Contains("**", text);
        Assert.DoesNotContain("pw", text);
    }

    [Fact]
    public void Skin_ChangesHowControlsAreDrawn()
    {
        using var f = new UiFixture();
        var skin = new GuiSkin();
        skin.Button.Background = new Vector4(1, 0, 1, 1);
        // The skin is set before the first frame, so OnGui applies it ahead of drawing any
        // control.
        f.World.CreateObject("Chat").AddComponent<ChatWindow>().Skin = skin;
        f.Frames(1);
        Assert.Contains(f.Ui.DrawList.Commands.ToArray(), c => c.Kind == UiCommandKind.Fill && c.Color == new Vector4(1, 0, 1, 1));
    }

    [Fact]
    public void ControlsCatchThePointer_ForTheNextFrame()
    {
        using var f = new UiFixture();
        f.World.CreateObject("Chat").AddComponent<ChatWindow>();
        f.Script.Move(new Vector2(120, 160), new Vector2(120, 160), f.Now, f.Now);
        // Controls are known only once OnGui has run, so the first frame lays them out and the
        // second can find the pointer over the button.
        f.Frames(2);
        Assert.True(f.Ui.PointerOverUi);
    }

    [Fact]
    public void AreaLayout_StacksControlsTopToBottom()
    {
        using var f = new UiFixture();
        var panel = f.World.CreateObject("Panel").AddComponent<AreaPanel>();
        f.Frames(1);
        // Only text commands are kept, and Single also requires each caption to be drawn exactly
        // once.
        var texts = f.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiCommandKind.Text).ToArray();
        var one = texts.Single(c => c.Text == "one");
        var two = texts.Single(c => c.Text == "two");
        Assert.True(two.Rect.Y > one.Rect.Y);
        Assert.True(one.Rect.X >= 10);
        Assert.NotNull(panel);
    }

    private sealed class AreaPanel : Component, IGuiHandler
    {
        public void OnGui(Gui gui)
        {
            // The layout calls take no rectangle; their order decides the position, inside an area
            // whose left edge is at 10.
            gui.BeginArea(new Rect(10, 10, 200, 200));
            gui.LayoutLabel("one");
            gui.LayoutButton("two");
            gui.EndArea();
        }
    }
}

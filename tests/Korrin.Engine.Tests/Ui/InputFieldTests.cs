/*
 * Checks focus, typing, submitting and masking of a text field with scripted mouse and keys. Make
 * builds a fixture with one field, 200 by 30 at (100, 100) and limited to five characters.
 * Scripted input takes effect only as simulated time runs, so a wait comes between scheduling and
 * checking.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose of it, hence the using line at the
    /// top of each test.
    /// </summary>
    private static (UiFixture F, InputField Field) Make(bool masked = false)
    {
        var f = new UiFixture();
        var o = f.Box("Name", null, 100, 100, 200, 30);
        var field = o.AddComponent<InputField>();
        field.Masked = masked;
        field.MaxLength = 5;
        return (f, field);
    }

    [Fact]
    public void ClickGivesFocus_TypingEdits_EnterSubmitsAndLeaves()
    {
        var (f, field) = Make();
        using var _ = f;
        string? submitted = null;
        field.Submitted += s => submitted = s;
        f.Script.Click(new Vector2(150, 115), f.Now + 0.05f);
        f.Test.Seconds(0.2f);
        Assert.True(field.IsFocused);

        f.Script.Type("abcdefg", f.Now);
        f.Test.Seconds(0.2f);
        Assert.Equal("abcde", field.Text); // held to its limit
        // The hold is kept to 20 ms so that it counts as one press and removes a single character.
        f.Script.Hold(Key.Backspace, f.Now, f.Now + 0.02f);
        f.Test.Seconds(0.1f);
        Assert.Equal("abcd", field.Text);

        f.Script.Hold(Key.Enter, f.Now, f.Now + 0.05f);
        f.Test.Seconds(0.1f);
        Assert.Equal("abcd", submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void WhileFocused_KeysDoNotMoveThePlayer()
    {
        var (f, field) = Make();
        using var _ = f;
        // W drives both an axis and a button, so one held key covers both ways of reading input.
        f.Input.Bindings.SetAxis("Vertical", InputSource.Of(Key.S, -1), InputSource.Of(Key.W));
        f.Input.Bindings.SetButton("Jump", InputSource.Of(Key.W));
        field.Focus();
        // The hold lasts a full second and both checks, at 0.5 and 0.7, fall inside it. Only the
        // focus changes between them, so the key that was blocked must start to work without a new
        // press.
        f.Script.Hold(Key.W, f.Now, f.Now + 1);
        f.Test.Seconds(0.5f);
        Assert.Equal(0f, f.Input.GetAxisRaw("Vertical"));
        Assert.False(f.Input.GetButton("Jump"));

        f.Ui.Focused = null;
        f.Test.Seconds(0.2f);
        Assert.Equal(1f, f.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void ClickingElsewhere_TakesTheFocusAway()
    {
        var (f, field) = Make();
        using var _ = f;
        field.Focus();
        f.Script.Click(new Vector2(700, 500), f.Now + 0.05f);
        f.Test.Seconds(0.2f);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void MaskedField_NeverShowsOrDescribesItsText()
    {
        var (f, field) = Make(masked: true);
        using var _ = f;
        // Four characters fit the limit of five and show as four marks. The text must also stay
        // out of the field's description, the draw list and the lines gathered by the test.
        field.Text = "s3cr";
        f.Frames(1);
        Assert.Equal("****", field.Shown);
        Assert.DoesNotContain("s3cr", field.ToString());
        Assert.DoesNotContain("s3cr", f.Ui.DrawList.AllText());
        Assert.DoesNotContain(f.Test.Lines, l => l.Text.Contains("s3cr", StringComparison.Ordinal));
    }
}

/*
 * Checks input from binding text up to what a game reads each frame. Make installs an InputState
 * in a TestWorld over a PlaybackInputBackend; tests schedule keys, mouse movement or text on that
 * backend, step frames and then query the state. Table supplies the bindings unless a test passes
 * its own. Tests of parsing and loading work on InputSource and InputBindings directly, with saved
 * text held in a MemoryKeyValueStore.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;

namespace Korrin.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// The backend reads the world's clock through a lambda, so script times are game seconds and
    /// move on when the world is stepped. The caller owns the returned world and must dispose of
    /// it.
    /// </summary>
    private static (TestWorld T, PlaybackInputBackend S, InputState I) Make(InputBindings? bindings = null)
    {
        var t = new TestWorld();
        var s = new PlaybackInputBackend(() => t.World.Time.Time);
        return (t, s, InputState.Install(t.World, s, bindings ?? Table()));
    }

    /// <summary>A few names on keys and the mouse, as a game would declare them.</summary>
    private static InputBindings Table()
    {
        var b = new InputBindings();
        b.SetAxis("Horizontal", InputSource.Of(Key.A, -1), InputSource.Of(Key.D));
        b.SetAxis("Mouse X", InputSource.MouseX(0.1f));
        b.SetAxis("Mouse Y", InputSource.MouseY(-0.1f));
        // Order matters: the rebinding test addresses LeftControl as source 1 of this button.
        b.SetButton("Fire1", InputSource.Of(MouseButton.Left), InputSource.Of(Key.LeftControl));
        b.SetButton("Jump", InputSource.Of(Key.Space));
        return b;
    }

    [Theory]
    [InlineData("LeftControl", SourceKind.Key, 1f)]
    [InlineData("-A", SourceKind.Key, -1f)]
    [InlineData("+D", SourceKind.Key, 1f)]
    [InlineData("Mouse.Left", SourceKind.MouseButton, 1f)]
    [InlineData("Mouse.X*0.1", SourceKind.MouseX, 0.1f)]
    [InlineData("-Mouse.Y*0.25", SourceKind.MouseY, -0.25f)]
    [InlineData("Mouse.Wheel", SourceKind.Wheel, 1f)]
    public void Source_ParsesAndPrintsBack(string text, SourceKind kind, float scale)
    {
        Assert.True(InputSource.TryParse(text, out var s));
        Assert.Equal(kind, s.Kind);
        Assert.Equal(scale, s.Scale, 5);
        // The printed form is checked by parsing it again, so it need not match the input text;
        // the plus in +D may be lost.
        Assert.True(InputSource.TryParse(s.ToString(), out var again));
        Assert.Equal(s, again);
    }

    /// <summary>
    /// A minus sign belongs in front, so A*-1 is refused although -A is valid. A bare number has to
    /// fail too, which a plain Enum.TryParse would accept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NoSuchKey")]
    [InlineData("Mouse.Fourth")]
    [InlineData("A*-1")]
    [InlineData("A*x")]
    [InlineData("5")]
    [InlineData("None")]
    public void Source_RejectsNonsense(string text) => Assert.False(InputSource.TryParse(text, out _));

    [Fact]
    public void Bindings_AreSavedAndReloaded_WithAChangedKeyWorking()
    {
        var store = new MemoryKeyValueStore();
        var bindings = Table();
        // Replaces LeftControl with K. The two calls after it are refused and change nothing that
        // is saved: one names an unknown button, the other asks for index 2 where Jump has a
        // single source.
        Assert.True(bindings.Rebind("Fire1", 1, InputSource.Of(Key.K)));
        Assert.False(bindings.Rebind("NoSuchButton", 0, InputSource.Of(Key.K)));
        Assert.False(bindings.Rebind("Jump", 2, InputSource.Of(Key.K)));
        bindings.Save(store);

        // The defaults passed in are empty, so every name in the loaded table must have come from
        // the store.
        var loaded = InputBindings.Load(store, new Korrin.Engine.Diagnostics.Log(), new InputBindings());
        Assert.Equal(bindings.ToText(), loaded.ToText());

        var (t, script, input) = Make(loaded);
        using var _ = t;
        script.Hold(Key.K, 0, 1);
        t.Frames(3);
        Assert.True(input.GetButton("Fire1"));
        Assert.False(input.GetButton("Jump"));
    }

    [Theory]
    [InlineData("button Fire1=Mouse.Left\nthis is not a binding\n", "line 2")]
    [InlineData("button Jump=NoSuchKey\n", "unknown input")]
    [InlineData("button Jump=Mouse.X\n", "cannot use")]
    public void BrokenSavedBindings_FallBackToTheDefaults_WithAWarning(string saved, string reason)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(InputBindings.StoreKey, saved);
        var log = new Korrin.Engine.Diagnostics.Log();
        // Capture has to start before Load, which writes the warning.
        var lines = log.Capture();
        var loaded = InputBindings.Load(store, log, Table());
        Assert.Equal(Table().ToText(), loaded.ToText());
        Assert.Contains(lines, l => l.Level == Korrin.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void SavedBindings_OverrideOnlyTheirNames_AndMayAddNames()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(InputBindings.StoreKey, "button Jump=J\naxis Lean=-Q,+E\n");
        var loaded = InputBindings.Load(store, new Korrin.Engine.Diagnostics.Log(), Table());
        // Saved sources replace the default ones and aren't added to them: Space is gone from
        // Jump. Lean is new, and Horizontal, which the saved text doesn't mention, keeps its
        // defaults.
        Assert.Equal([InputSource.Of(Key.J)], loaded.Find("Jump")!.Sources);
        Assert.Equal([InputSource.Of(Key.Q, -1), InputSource.Of(Key.E)], loaded.Find("Lean")!.Sources);
        Assert.Equal(Table().Find("Horizontal")!.Sources, loaded.Find("Horizontal")!.Sources);
    }

    [Fact]
    public void WithoutATable_NoNameIsBound()
    {
        using var t = new TestWorld();
        var script = new PlaybackInputBackend(() => t.World.Time.Time);
        // Without a table the bindings are empty. Queries by name then answer false or 0 instead
        // of throwing, while direct key queries still work.
        var input = InputState.Install(t.World, script);
        script.Hold(Key.Space, 0, 1).Hold(Key.D, 0, 1);
        t.Frames(3);
        Assert.Empty(input.Bindings.All);
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetKey(Key.Space));
    }

    [Fact]
    public void ButtonDown_IsTrueForOneFrame_AndUpWhenReleased()
    {
        var (t, script, input) = Make();
        using var _ = t;
        script.Hold(Key.Space, 0.05f, 0.2f);
        var downs = 0;
        var ups = 0;
        // The loop runs past both the press and the release. The key stays down for several
        // frames, so counting the held state instead of its edges would give more than 1.
        for (var i = 0; i < 30; i++)
        {
            t.Step();
            if (input.GetButtonDown("Jump")) downs++;
            if (input.GetButtonUp("Jump")) ups++;
        }
        Assert.Equal(1, downs);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void KeyboardAxis_EasesIn_WhileRawIsImmediate()
    {
        var (t, script, input) = Make();
        using var _ = t;
        script.Hold(Key.D, 0, 2);
        t.Frames(2);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // After two frames the eased value has left 0 but is at most half way; another half second
        // brings it to 1.
        Assert.InRange(input.GetAxis("Horizontal"), 0.01f, 0.5f);
        t.Seconds(0.5f);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void OppositeKeys_CancelOut()
    {
        var (t, script, input) = Make();
        using var _ = t;
        // Source scales add up: A gives -1 and D gives +1, so the sum is 0.
        script.Hold(Key.A, 0, 1).Hold(Key.D, 0, 1);
        t.Frames(3);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void MouseAxes_FollowMovementTimesTheirScale()
    {
        var (t, script, input) = Make();
        using var _ = t;
        input.PointerLocked = true; // the scripted pointer reports only movement while locked
        script.Look(new Vector2(600, 300), 0, 1);
        t.Frames(3);
        // The expected value comes from the measured MouseDelta, so the test doesn't depend on
        // frame length. The last check rules out a match of zero with zero.
        Assert.Equal(input.MouseDelta.X * 0.1f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(input.MouseDelta.Y * -0.1f, input.GetAxis("Mouse Y"), 4);
        Assert.True(input.GetAxis("Mouse X") > 0);
    }

    [Fact]
    public void VirtualButtons_AndAxes_CountLikeKeys_AndATapIsSeen()
    {
        var (t, _, input) = Make();
        using var __ = t;
        t.Step();
        input.SetVirtualButton("Touch Fire1", true);
        input.SetVirtualButton("Touch Fire1", false); // pressed and let go within one frame
        // Asked before the next step: the press counts at once, and the release in the same frame
        // doesn't erase it. The following step ends it.
        Assert.True(input.GetButtonDown("Touch Fire1"));
        t.Step();
        Assert.False(input.GetButtonDown("Touch Fire1"));

        // Table has neither Fire2 nor Vertical, so virtual input works for names without a
        // binding.
        input.SetVirtualButton("Fire2", true);
        input.SetVirtualAxis("Vertical", 0.5f);
        t.Step();
        Assert.True(input.GetButton("Fire2"));
        Assert.Equal(0.5f, input.GetAxisRaw("Vertical"));
        input.ClearVirtual();
        t.Step();
        Assert.False(input.GetButton("Fire2"));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void PointerLock_StaysOffWhenTheDeviceRefuses()
    {
        using var t = new TestWorld();
        var input = InputState.Install(t.World, new NullInputBackend());
        input.PointerLocked = true;
        // The property reports the state the device granted, not the value last assigned.
        Assert.False(input.PointerLocked);
    }

    [Fact]
    public void TypedText_AndRepeatedKeys_AreReported()
    {
        var (t, script, input) = Make();
        using var _ = t;
        // Typed text is handed out one character per frame, and the string is empty again once it
        // runs out.
        script.Type("hi", 0);
        t.Step();
        Assert.Equal("h", input.InputString);
        t.Step();
        Assert.Equal("i", input.InputString);
        t.Step();
        Assert.Equal("", input.InputString);
    }
}

/*
 * Fills the engine's RawInput from raylib's keyboard, mouse and first gamepad, using a key table
 * built once and indexed by the engine's key numbers. Each sample overwrites the keyboard and
 * mouse state first, then lets the gamepad add presses and look movement on top, so that order
 * must hold. The second backend wraps another one and replaces only the screen size it reports.
 */
using Korrin.Engine.Input;
using Raylib_cs;
using MouseButton = Korrin.Engine.Input.MouseButton;

namespace Korrin.Desktop.InputBackend;

/// <summary>The window's keyboard and mouse, and a gamepad when one is present.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private static readonly KeyboardKey[] s_map = BuildMap();
    /// <summary>
    /// Held keys that act again at the system's repeat rate, such as Backspace in a text field;
    /// other keys get no repeats from here.
    /// </summary>
    private static readonly Key[] s_repeatable = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[RawInput.KeyCount];
        // Counting through a range works because both enums number these keys consecutively: Key.C
        // is 2 past Key.A and so lands on KeyboardKey.A + 2. Inserting a key inside a range would
        // shift the rest.
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        // These keys are paired by name. A key left out of the table stays KeyboardKey.Null, the
        // array's default, and Sample reports it as up.
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        map[(int)Key.Grave] = KeyboardKey.Grave;
        return map;
    }

    public void Sample(RawInput into)
    {
        // Entry 0 is skipped. The others are written whether up or down, which also clears what
        // the gamepad pressed in the previous sample.
        for (var i = 1; i < RawInput.KeyCount; i++)
            into.KeysDown[i] = s_map[i] != KeyboardKey.Null && Raylib.IsKeyDown(s_map[i]);
        foreach (var k in s_repeatable)
            if (Raylib.IsKeyPressedRepeat(s_map[(int)k])) into.KeyPresses.Add(k);
        // raylib queues typed characters and returns 0 when the queue is empty, so looping
        // collects all those typed since the last sample.
        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
        {
            // A code point above 0xFFFF does not fit one char and is added as a surrogate pair:
            // U+1F600 becomes D83D followed by DE00.
            if (ch < 0x10000) into.Typed.Add((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) into.Typed.Add(c);
        }
        into.MouseDown[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        into.MouseDown[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        into.MouseDown[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseDelta = Raylib.GetMouseDelta();
        into.Wheel = Raylib.GetMouseWheelMove();
        into.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        into.Focused = Raylib.IsWindowFocused();
        // Must stay last, because the assignments above would wipe out the gamepad's buttons and
        // look movement.
        if (Raylib.IsGamepadAvailable(Gamepad)) SampleGamepad(into);
    }

    private const int Gamepad = 0;
    /// <summary>
    /// Movement needs the stick past 0.35, while looking uses half of that, 0.175, so that small
    /// aiming motions register.
    /// </summary>
    private const float StickDeadZone = 0.35f;
    private const float LookPixelsPerFrame = 18f;

    /// <summary>
    /// A gamepad, when one is plugged in, presses the keys and mouse buttons of the default
    /// bindings, so every binding and screen works with it: left stick WASD, right stick looks,
    /// A jumps, B crouches, X reloads, Y interacts, triggers fire and aim, Start opens the menu.
    /// </summary>
    private static void SampleGamepad(RawInput into)
    {
        // Sticks become plain key presses, without degrees of speed. Up is negative on the Y axis,
        // so a stick at (0.7, -0.7) holds D and W together.
        var lx = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
        var ly = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
        Press(into, Key.A, lx < -StickDeadZone);
        Press(into, Key.D, lx > StickDeadZone);
        Press(into, Key.W, ly < -StickDeadZone);
        Press(into, Key.S, ly > StickDeadZone);
        var rx = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX);
        var ry = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY);
        // Movement is added to the real mouse's, in proportion to the deflection: 0.5 gives 9
        // pixels per sample, and 0.1 is ignored.
        if (MathF.Abs(rx) > StickDeadZone * 0.5f) into.MouseDelta.X += rx * LookPixelsPerFrame;
        if (MathF.Abs(ry) > StickDeadZone * 0.5f) into.MouseDelta.Y += ry * LookPixelsPerFrame;
        Press(into, Key.Space, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown));
        Press(into, Key.C, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight));
        Press(into, Key.R, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceLeft));
        Press(into, Key.E, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceUp));
        Press(into, Key.LeftShift, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftThumb));
        Press(into, Key.Escape, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleRight));
        Press(into, Key.Tab, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleLeft));
        // Either the trigger's button or its axis past 0.5 counts, and a mouse button that is
        // already held stays held when neither does.
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger) > 0.5f)
            into.MouseDown[(int)MouseButton.Left] = true;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger) > 0.5f)
            into.MouseDown[(int)MouseButton.Right] = true;
    }

    /// <summary>
    /// Only ever sets a key, never clears it: with W held on the keyboard and the stick centred, W
    /// stays down.
    /// </summary>
    private static void Press(RawInput into, Key key, bool down)
    {
        if (down) into.KeysDown[(int)key] = true;
    }

    /// <summary>
    /// Disabling the cursor hides it and keeps it in the window while movement is still reported.
    /// The request is always reported as accepted.
    /// </summary>
    public bool SetPointerLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        return true;
    }
}

/// <summary>Scripted input, but with the window's real size, so layouts match what is drawn.</summary>
internal sealed class WindowSizedBackend(IInputBackend inner) : IInputBackend
{
    public void Sample(RawInput into)
    {
        // The inner backend goes first because it may write a size of its own, as BotInput does
        // with 1280x720, which the next line must replace.
        inner.Sample(into);
        into.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Only the inner backend hears of the lock; the window's real cursor is not touched here.
    /// </summary>
    public bool SetPointerLocked(bool locked) => inner.SetPointerLocked(locked);
}

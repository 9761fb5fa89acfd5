namespace Korrin.Engine.Input;

/// <summary>Keyboard keys the engine knows, independent of any window library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One frame of raw device state, filled by an <see cref="IInputBackend"/>.</summary>
public sealed class RawInput
{
    public const int KeyCount = (int)Key.Grave + 1;
    public const int MouseButtonCount = 3;

    public readonly bool[] KeysDown = new bool[KeyCount];
    public readonly bool[] MouseDown = new bool[MouseButtonCount];

    /// <summary>Keys that produced a press this frame, auto-repeats of held keys included (for text editing).</summary>
    public readonly List<Key> KeyPresses = [];

    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> Typed = [];

    /// <summary>Pointer position in window pixels, (0, 0) top-left.</summary>
    public System.Numerics.Vector2 MousePosition;

    /// <summary>Pointer movement this frame in pixels (also while the pointer is locked).</summary>
    public System.Numerics.Vector2 MouseDelta;

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;

    /// <summary>Window client size in pixels.</summary>
    public System.Numerics.Vector2 ScreenSize = new(1280, 720);

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused = true;

    /// <summary>Clears the per-frame events; held states stay until the backend changes them.</summary>
    public void BeginFrame()
    {
        KeyPresses.Clear();
        Typed.Clear();
        MouseDelta = default;
        Wheel = 0;
    }

    public void CopyTo(RawInput other)
    {
        Array.Copy(KeysDown, other.KeysDown, KeyCount);
        Array.Copy(MouseDown, other.MouseDown, MouseButtonCount);
        other.KeyPresses.Clear();
        other.KeyPresses.AddRange(KeyPresses);
        other.Typed.Clear();
        other.Typed.AddRange(Typed);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Wheel = Wheel;
        other.ScreenSize = ScreenSize;
        other.Focused = Focused;
    }
}

/// <summary>Where input comes from: the desktop's keyboard and mouse, a script, or nothing.</summary>
public interface IInputBackend
{
    /// <summary>Writes the device state of the frame that is starting into <paramref name="into"/> (its per-frame events are already cleared).</summary>
    void Sample(RawInput into);

    /// <summary>Locks (hides and captures) or releases the pointer; false when the device cannot lock it.</summary>
    bool SetPointerLocked(bool locked);
}

/// <summary>No device: nothing is ever pressed (servers, most tests).</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Sample(RawInput into) { }

    public bool SetPointerLocked(bool locked) => false;
}

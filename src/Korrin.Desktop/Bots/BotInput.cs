using System.Numerics;
using Korrin.Engine.Input;

namespace Korrin.Desktop.Bots;

/// <summary>
/// The keyboard and mouse of a bot: its brain holds keys and moves the mouse before each frame,
/// and the world's input reads them through the same bindings a player's keys go through.
/// </summary>
internal sealed class BotInput : IInputBackend
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttons = [];
    private Vector2 _look;

    public bool PointerLocked { get; private set; }

    /// <summary>Keys and buttons down in the coming frame; everything else is up.</summary>
    public void Set(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void Set(MouseButton button, bool down)
    {
        if (down) _buttons.Add(button);
        else _buttons.Remove(button);
    }

    public void ReleaseAll()
    {
        _keys.Clear();
        _buttons.Clear();
        _look = Vector2.Zero;
    }

    /// <summary>Pointer movement in pixels for the coming frame, as a locked pointer reports it.</summary>
    public void Look(Vector2 pixels) => _look += pixels;

    public void Sample(RawInput into)
    {
        Array.Clear(into.KeysDown);
        Array.Clear(into.MouseDown);
        into.ScreenSize = new Vector2(1280, 720);
        into.MousePosition = new Vector2(640, 360);
        foreach (var k in _keys) into.KeysDown[(int)k] = true;
        foreach (var b in _buttons) into.MouseDown[(int)b] = true;
        into.MouseDelta += _look;
        _look = Vector2.Zero;
    }

    public bool SetPointerLocked(bool locked)
    {
        PointerLocked = locked;
        return true;
    }
}

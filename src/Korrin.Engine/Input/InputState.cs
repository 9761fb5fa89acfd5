using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Input;

/// <summary>
/// What the player is pressing this frame, read by components through the world
/// (<c>InputState.Of(World)</c>). Sampled once at the start of every frame from an
/// <see cref="IInputBackend"/>, mapped to named buttons and axes by
/// <see cref="InputBindings"/>, plus virtual presses from on-screen controls.
/// </summary>
public sealed class InputState
{
    /// <summary>Units per second at which a keyboard axis moves towards its target, as a stick would.</summary>
    public const float AxisSpeed = 3f;

    private readonly World _world;
    private readonly RawInput _current = new();
    private readonly RawInput _previous = new();
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private string _typed = "";
    private bool _pointerLocked;

    private sealed class ButtonState
    {
        public bool Bound, Virtual, Previous, TappedThisFrame;
        public bool Down => Bound || Virtual;
    }

    private sealed class AxisState
    {
        public float KeyTarget, Smoothed, Motion, Virtual;
    }

    private InputState(World world, IInputBackend backend, InputBindings bindings)
    {
        _world = world;
        Backend = backend;
        Bindings = bindings;
    }

    public IInputBackend Backend { get; set; }
    public InputBindings Bindings { get; set; }

    /// <summary>While true (a text field has the keyboard), keys do not drive named buttons and axes.</summary>
    public bool KeyboardCaptured { get; set; }

    /// <summary>
    /// Creates the input of a world, registers it as a service and samples it before every frame.
    /// Without <paramref name="bindings"/> the table starts empty, for the game to fill.
    /// </summary>
    public static InputState Install(World world, IInputBackend? backend = null, InputBindings? bindings = null)
    {
        var state = new InputState(world, backend ?? new NullInputBackend(), bindings ?? new InputBindings());
        world.SetService(state);
        world.BeforeFrame += state.Sample;
        return state;
    }

    /// <summary>The input of that world; one with no device is installed on first use.</summary>
    public static InputState Of(World world) => world.GetService<InputState>() ?? Install(world);

    /// <summary>Reads the device for the frame that is starting. Called by the world; tests may call it directly.</summary>
    public void Sample()
    {
        _current.CopyTo(_previous);
        _current.BeginFrame();
        Backend.Sample(_current);
        _typed = _current.Typed.Count == 0 ? "" : new string([.. _current.Typed]);
        var dt = _world.Time.DeltaTime;

        foreach (var b in _buttons.Values)
        {
            b.Previous = b.Down;
            b.TappedThisFrame = false;
        }
        foreach (var binding in Bindings.All)
        {
            if (binding.IsAxis) SampleAxis(binding, dt);
            else Button(binding.Name).Bound = AnyHeld(binding);
        }
    }

    private bool AnyHeld(Binding binding)
    {
        foreach (var s in binding.Sources)
        {
            if (s.Kind == SourceKind.Key && !KeyboardCaptured && GetKey(s.Key)) return true;
            if (s.Kind == SourceKind.MouseButton && GetMouseButton(s.Button)) return true;
        }
        return false;
    }

    private void SampleAxis(Binding binding, float dt)
    {
        var a = Axis(binding.Name);
        float keys = 0, motion = 0;
        foreach (var s in binding.Sources)
        {
            switch (s.Kind)
            {
                case SourceKind.Key: if (!KeyboardCaptured && GetKey(s.Key)) keys += s.Scale; break;
                case SourceKind.MouseButton: if (GetMouseButton(s.Button)) keys += s.Scale; break;
                case SourceKind.MouseX: motion += _current.MouseDelta.X * s.Scale; break;
                case SourceKind.MouseY: motion += _current.MouseDelta.Y * s.Scale; break;
                case SourceKind.Wheel: motion += _current.Wheel * s.Scale; break;
            }
        }
        a.KeyTarget = Math.Clamp(keys, -1f, 1f);
        a.Motion = motion;
        // Reversing snaps through zero, as players expect of a keyboard.
        if (a.KeyTarget != 0 && MathF.Sign(a.KeyTarget) != MathF.Sign(a.Smoothed)) a.Smoothed = 0;
        a.Smoothed = MathUtil.MoveTowards(a.Smoothed, a.KeyTarget, AxisSpeed * dt);
    }

    private ButtonState Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    private AxisState Axis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new AxisState();
        return a;
    }

    // ---- raw device ----

    public bool GetKey(Key key) => (uint)key < RawInput.KeyCount && _current.KeysDown[(int)key];
    public bool GetKeyDown(Key key) => GetKey(key) && !_previous.KeysDown[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < RawInput.KeyCount && !_current.KeysDown[(int)key] && _previous.KeysDown[(int)key];

    /// <summary>Pressed this frame, counting the auto-repeat of a held key (text editing).</summary>
    public bool GetKeyPressedOrRepeated(Key key) => _current.KeyPresses.Contains(key) || GetKeyDown(key);

    public bool GetMouseButton(MouseButton b) => (uint)b < RawInput.MouseButtonCount && _current.MouseDown[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => GetMouseButton(b) && !_previous.MouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < RawInput.MouseButtonCount && !_current.MouseDown[(int)b] && _previous.MouseDown[(int)b];

    /// <summary>Pointer position in window pixels, (0, 0) top-left.</summary>
    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MouseDelta;
    public float MouseWheel => _current.Wheel;

    /// <summary>Characters typed this frame.</summary>
    public string InputString => _typed;

    public Vector2 ScreenSize => _current.ScreenSize;
    public bool WindowFocused => _current.Focused;
    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < RawInput.KeyCount; i++)
                if (_current.KeysDown[i] && !_previous.KeysDown[i]) return true;
            return false;
        }
    }

    // ---- named buttons and axes ----

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Down;

    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && ((b.Down && !b.Previous) || b.TappedThisFrame);

    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && !b.Down && b.Previous;

    /// <summary>The axis value, keyboard parts eased in and out, mouse parts as moved this frame, plus any virtual value.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Smoothed + a.Motion + a.Virtual : 0;

    /// <summary>The axis without easing: keyboard parts are −1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.KeyTarget + a.Motion + a.Virtual : 0;

    /// <summary>On-screen controls hold or release a named button.</summary>
    public void SetVirtualButton(string name, bool down)
    {
        var b = Button(name);
        if (down && !b.Virtual && !b.Down) b.TappedThisFrame = true;
        b.Virtual = down;
    }

    /// <summary>On-screen controls set a named axis (a stick's position, a touch pad's movement); it stays until changed.</summary>
    public void SetVirtualAxis(string name, float value) => Axis(name).Virtual = float.IsFinite(value) ? value : 0;

    /// <summary>Releases every virtual button and axis (the on-screen controls were hidden).</summary>
    public void ClearVirtual()
    {
        foreach (var b in _buttons.Values) b.Virtual = false;
        foreach (var a in _axes.Values) a.Virtual = 0;
    }

    // ---- pointer lock ----

    /// <summary>The pointer is hidden and captured for looking around. Stays false when the device refuses.</summary>
    public bool PointerLocked
    {
        get => _pointerLocked;
        set
        {
            if (value == _pointerLocked) return;
            _pointerLocked = Backend.SetPointerLocked(value) && value;
        }
    }
}

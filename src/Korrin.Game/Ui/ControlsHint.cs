using System.Numerics;
using System.Text;
using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The controls hint in a corner of the HUD (its text in the label below this box), written from the keys the buttons are bound to now,
/// so a rebound button shows its new key. The hint button (H by default) hides and shows it; the
/// choice is kept in the store, and a hidden hint leaves one short line saying how to bring it back.
/// </summary>
public sealed class ControlsHint : Component
{
    public const string HiddenKey = "Hud.HintHidden";

    /// <summary>Seconds between looks at the bindings (a rebinding shows within this time).</summary>
    public const float RefreshInterval = 0.25f;

    /// <summary>What each line says, two actions a line: button (or a fixed word) and what it does.</summary>
    private static readonly (string Button, string Action)[][] s_lines =
    [
        [(MoveKeys, "move"), ("", "mouse look")],
        [(GameInputBindings.Jump, "jump"), (GameInputBindings.Sprint, "run")],
        [(GameInputBindings.Crouch, "crouch"), (GameInputBindings.Reload, "reload")],
        [(GameInputBindings.Fire1, "fire"), (GameInputBindings.Fire2, "aim")],
        [(GameInputBindings.Interact, "pick up"), (GameInputBindings.View, "view")],
        [(GameInputBindings.Inventory, "inventory"), (GameInputBindings.Map, "map")],
        [(GameInputBindings.Craft, "crafting")],
        [(GameInputBindings.Menu, "menu"), (GameInputBindings.Hint, "hide help")],
    ];

    /// <summary>Stands for the four movement keys in the table above.</summary>
    private const string MoveKeys = "\u0001move";

    /// <summary>Size of the box around the one line left when the hint is hidden.</summary>
    public Vector2 HiddenSize = new(76, 26);

    private Label? _label;
    private RectLayout? _layout;
    private Vector2 _shownSize;
    private float _refreshAt;

    public bool Hidden
    {
        get => World.Store.GetInt(HiddenKey) == 1;
        set => World.Store.SetInt(HiddenKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        _label = GetComponentInChildren<Label>();
        _layout = GetComponent<RectLayout>();
        if (_layout is not null) _shownSize = _layout.Size;
    }

    protected override void Update()
    {
        var input = World.GetService<InputState>();
        if (input is null || _label is null) return;
        var toggled = input.GetButtonDown(GameInputBindings.Hint) && UiSystem.Of(World).Focused is null;
        if (toggled) Hidden = !Hidden;
        if (!toggled && Time.Time < _refreshAt) return;
        _refreshAt = Time.Time + RefreshInterval;
        var hidden = Hidden;
        var text = Build(input.Bindings, hidden);
        if (_label.Text != text) _label.Text = text;
        if (_layout is not null) _layout.Size = hidden ? HiddenSize : _shownSize;
    }

    /// <summary>The hint's text for these bindings: the whole table, or the one line that brings it back.</summary>
    public static string Build(InputBindings bindings, bool hidden)
    {
        if (hidden) return $"{KeyOf(bindings, GameInputBindings.Hint)} help";
        var sb = new StringBuilder();
        foreach (var line in s_lines)
        {
            if (sb.Length > 0) sb.Append('\n');
            for (var i = 0; i < line.Length; i++)
            {
                if (i > 0) sb.Append("   ");
                var (button, action) = line[i];
                var key = button == MoveKeys ? MovementKeys(bindings) : button.Length == 0 ? "" : KeyOf(bindings, button);
                if (key.Length > 0) sb.Append(key).Append(' ');
                sb.Append(action);
            }
        }
        return sb.ToString();
    }

    /// <summary>The first key of a button as a player reads it ("Space", "Shift", "Mouse L"), or "-" when it has none.</summary>
    public static string KeyOf(InputBindings bindings, string button)
    {
        var binding = bindings.Find(button);
        return binding is { Sources.Count: > 0 } ? Shown(binding.Sources[0]) : "-";
    }

    /// <summary>Forward, left, back and right keys of the movement axes, as "WASD" when each is one letter.</summary>
    private static string MovementKeys(InputBindings bindings)
    {
        string Key(string axis, bool positive)
        {
            var binding = bindings.Find(axis);
            if (binding is null) return "-";
            foreach (var s in binding.Sources)
                if (s.Kind == SourceKind.Key && s.Scale > 0 == positive) return Shown(s);
            return "-";
        }
        var keys = new[]
        {
            Key(GameInputBindings.Vertical, true), Key(GameInputBindings.Horizontal, false),
            Key(GameInputBindings.Vertical, false), Key(GameInputBindings.Horizontal, true),
        };
        return keys.All(k => k.Length == 1) ? string.Concat(keys) : string.Join(' ', keys);
    }

    private static string Shown(InputSource source) => source.Kind switch
    {
        SourceKind.MouseButton => source.Button switch
        {
            MouseButton.Left => "Mouse L",
            MouseButton.Right => "Mouse R",
            _ => "Mouse M",
        },
        SourceKind.Key => source.Key switch
        {
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(source.Key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift or Key.RightShift => "Shift",
            Key.LeftControl or Key.RightControl => "Ctrl",
            Key.LeftAlt or Key.RightAlt => "Alt",
            Key.Escape => "Esc",
            _ => source.Key.ToString(),
        },
        _ => "mouse",
    };
}

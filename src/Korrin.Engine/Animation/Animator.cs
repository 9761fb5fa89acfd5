using Korrin.Engine.Components;

namespace Korrin.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on an object: named parameters that game code sets,
/// and the current state that follows the controller's transitions once per frame. The
/// renderer reads <see cref="CurrentState"/> and <see cref="Progress"/> to pose the model.
/// Setting a parameter the controller does not have logs one warning per name and is kept.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;

    /// <summary>
    /// The controller in use. Swapping keeps the values of parameters that the new controller
    /// also has (same name and type), gives the others their defaults and starts in the new
    /// controller's default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            var old = _controller;
            _controller = value;
            _warned.Clear();
            if (value is null) { _state = null; return; }
            var kept = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var p in value.Parameters)
            {
                var before = old?.FindParameter(p.Name);
                kept[p.Name] = before is not null && before.Type == p.Type && _values.TryGetValue(p.Name, out var v) ? v : p.Default;
            }
            _values.Clear();
            foreach (var (k, v) in kept) _values[k] = v;
            Enter(value.FindState(value.DefaultState) ?? value.States.FirstOrDefault());
        }
    }

    /// <summary>Name of the state playing now ("" without a controller).</summary>
    public string CurrentState => _state?.Name ?? "";

    public string PreviousState { get; private set; } = "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Passes through the state's clip (0..1 for the first, then on up; wraps for looping states in the renderer).</summary>
    public float Progress => _state is null || _state.Length <= 0 ? 0 : StateTime * _state.Speed / _state.Length;

    /// <summary>Playback speed factor for the whole animator.</summary>
    public float Speed = 1;

    /// <summary>
    /// Name of a content data table (<c>data/&lt;name&gt;.json</c>) holding the controller, loaded
    /// before the first update when no controller was set in code. Animators naming the same
    /// table share one controller.
    /// </summary>
    public string ControllerTable = "";

    /// <summary>Raised with (from, to) when the state changes.</summary>
    public event Action<string, string>? StateChanged;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)MathF.Round(Get(name));
    public bool GetBool(string name) => Get(name) != 0;

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0;

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) { Log.Warning($"animation: Animator on '{Name}': no state '{stateName}'"); return; }
        Enter(s);
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"animation: Animator on '{Name}': {name} = {value} refused"); return; }
        var p = _controller?.FindParameter(name);
        if (_controller is not null && (p is null || p.Type != type) && _warned.Add(name))
            Log.Warning($"animation: Animator on '{Name}': controller '{_controller.Name}' has no {type} parameter '{name}'");
        _values[name] = value;
    }

    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0;

    private void Enter(AnimatorState? state)
    {
        var from = CurrentState;
        _state = state;
        StateTime = 0;
        PreviousState = from;
        if (state is not null && from != state.Name) StateChanged?.Invoke(from, state.Name);
    }

    protected internal override void Start()
    {
        if (_controller is not null || string.IsNullOrEmpty(ControllerTable)) return;
        var cache = World.GetService<ControllerCache>();
        if (cache is null) World.SetService(cache = new ControllerCache());
        if (!cache.Loaded.TryGetValue(ControllerTable, out var controller))
        {
            controller = Load(ControllerTable);
            cache.Loaded[ControllerTable] = controller;
        }
        Controller = controller;
    }

    private AnimatorController? Load(string table)
    {
        var content = World.Content;
        if (content is null || !content.HasTable(table))
        {
            Log.Error($"animation: Animator on '{Name}': no data table '{table}' for its controller");
            return null;
        }
        try
        {
            var c = content.LoadTable<AnimatorController>(table);
            var problem = c.Validate();
            if (problem is null) return c;
            Log.Error($"animation: data table '{table}': {problem}");
        }
        catch (Content.ContentException ex)
        {
            Log.Error($"animation: {ex.Message}");
        }
        return null;
    }

    private sealed class ControllerCache
    {
        public readonly Dictionary<string, AnimatorController?> Loaded = new(StringComparer.Ordinal);
    }

    protected internal override void Update()
    {
        if (_controller is null || _state is null) return;
        StateTime += Time.DeltaTime * Speed;
        Evaluate();
    }

    /// <summary>Takes the first transition (from this state, then from any state) whose conditions hold; at most one per frame.</summary>
    public void Evaluate()
    {
        if (_controller is null || _state is null) return;
        AnimatorTransition? chosen = null;
        foreach (var t in _controller.Transitions)
            if (t.From == _state.Name && Holds(t)) { chosen = t; break; }
        if (chosen is null)
            foreach (var t in _controller.Transitions)
                if (t.From == AnimatorController.AnyState && t.To != _state.Name && Holds(t)) { chosen = t; break; }
        if (chosen is null) return;
        foreach (var c in chosen.Conditions)
            if (_controller.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
        Enter(_controller.FindState(chosen.To));
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.MinProgress is { } exit && Progress < exit) return false;
        if (t.Conditions.Count == 0 && t.MinProgress is null) return false; // nothing would ever stop it
        foreach (var c in t.Conditions)
        {
            var v = Get(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}

using System.Collections;
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;
using Korrin.Engine.Timing;

namespace Korrin.Engine.Components;

/// <summary>
/// Behaviour attached to a game object. Override the lifecycle calls you need; the world
/// calls only those a type overrides, so an empty component costs nothing per frame.
/// Order: Awake when created (or when its object first becomes active), OnEnable, Start
/// before its first Update, then Update and LateUpdate every frame and FixedUpdate every
/// physics step; OnDisable when it or its object is switched off; OnDestroy at the end.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameTime Time => GameObject.World.Time;

    public Log Log => GameObject.World.Log;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    /// <summary>Switches the per-frame calls on and off; OnEnable and OnDisable follow it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_gameObject is null || _gameObject.Constructing || !_gameObject.ActiveInHierarchy) return;
            if (value) World.Lifecycle.Activate(this);
            else World.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _gameObject is { ActiveInHierarchy: true };

    // Lifecycle state, driven by the world's lifecycle.
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal ComponentTypeInfo TypeInfo = null!;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- shortcuts to the object ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void SendMessage(string methodName, object? argument = null) => GameObject.SendMessage(methodName, argument);
    public void SendMessageUpwards(string methodName, object? argument = null) => GameObject.SendMessageUpwards(methodName, argument);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public static void Destroy(EngineObject? target, float delaySeconds = 0) => GameObject.Destroy(target, delaySeconds);

    public GameObject? Instantiate(string templateName) => World.Instantiate(templateName);

    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        World.Instantiate(templateName, position, rotation);

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named method of this component after a delay, through a routine.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        action();
    }
}

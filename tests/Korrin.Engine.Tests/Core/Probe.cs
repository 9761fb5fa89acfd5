using Korrin.Engine.Components;

namespace Korrin.Engine.Tests.Core;

/// <summary>The calls a world made, in order, as "object.Call" entries.</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    /// <summary>Entries of one object, without its name: "Awake", "OnEnable", ...</summary>
    public List<string> Of(string objectName) =>
        Entries.Where(e => e.StartsWith(objectName + ".", StringComparison.Ordinal)).Select(e => e[(objectName.Length + 1)..]).ToList();
}

/// <summary>
/// Records every lifecycle call into the world's <see cref="Journal"/> service. Hooks let a
/// test act from inside a call (add a component during Update, throw, destroy something).
/// </summary>
public class Probe : Component
{
    public string Label = "";
    public Action<Probe>? OnUpdateDo;
    public Action<Probe>? OnStartDo;
    public Action<Probe>? OnLateUpdateDo;
    public Action<Probe>? OnDestroyDo;
    public int Updates;
    public int FixedUpdates;
    public int LateUpdates;

    private void Note(string call) =>
        World.GetService<Journal>()?.Add($"{(Label.Length > 0 ? Label : GameObject.Name)}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Updates++; Note("Update"); OnUpdateDo?.Invoke(this); }
    // Physics steps depend on frame timing, so they are counted rather than journalled.
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void LateUpdate() { LateUpdates++; Note("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyDo?.Invoke(this); }
}

/// <summary>Throws from Update (and Awake when asked) to check that one failure stays local.</summary>
public sealed class Thrower : Component
{
    public bool ThrowInAwake;
    public int Updates;

    protected internal override void Awake()
    {
        if (ThrowInAwake) throw new InvalidOperationException("awake went wrong");
    }

    protected internal override void Update()
    {
        Updates++;
        throw new InvalidOperationException("update went wrong");
    }
}

/// <summary>Throws from Awake.</summary>
public sealed class AwakeThrower : Component
{
    protected internal override void Awake() => throw new InvalidOperationException("awake went wrong");
}

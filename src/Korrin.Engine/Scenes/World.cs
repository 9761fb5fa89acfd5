using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Randomness;
using Korrin.Engine.Timing;

namespace Korrin.Engine.Scenes;

/// <summary>
/// One running engine: its scenes, clock, loop, templates, store and services. Several
/// worlds can live in one process (a host and its clients in a test), so nothing here is static.
/// Frame order: BeforeFrame hooks (input, network receive), physics steps (FixedUpdate then
/// PhysicsStep hooks), Start of new components, Update, routines, LateUpdate,
/// AfterLateUpdate hooks (network send), Render hooks, end-of-frame routines, deferred
/// destroys, scene loads.
/// </summary>
public sealed class World : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];

    public World(Log? log = null, IKeyValueStore? store = null, ContentLibrary? content = null)
    {
        Log = log ?? Log.Shared;
        Store = store ?? new MemoryKeyValueStore();
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Messages = new MessageTable(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        Content = content;
    }

    public Log Log { get; }
    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public IKeyValueStore Store { get; set; }

    /// <summary>Scenes, templates and data tables read from files; null when the world is built by code only.</summary>
    public ContentLibrary? Content { get; set; }

    /// <summary>The uniform random range for things peers need not agree on.</summary>
    public SeededRandom Random { get; } = SeededRandom.FromClock();

    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public MessageTable Messages { get; }

    // Hooks are kept as arrays rebuilt on subscription, so running them every frame
    // allocates nothing (a multicast delegate's invocation list is a new array per call).
    private readonly HookList _beforeFrame = new("before-frame hook");
    private readonly HookList _physicsStep = new("physics step");
    private readonly HookList _afterLateUpdate = new("after-late-update hook");
    private readonly HookList _render = new("render hook");

    /// <summary>Input and network receive.</summary>
    public event Action? BeforeFrame { add => _beforeFrame.Add(value); remove => _beforeFrame.Remove(value); }

    /// <summary>Runs after each FixedUpdate pass: the physics simulation step.</summary>
    public event Action? PhysicsStep { add => _physicsStep.Add(value); remove => _physicsStep.Remove(value); }

    /// <summary>After LateUpdate: network send.</summary>
    public event Action? AfterLateUpdate { add => _afterLateUpdate.Add(value); remove => _afterLateUpdate.Remove(value); }

    /// <summary>Drawing, when a window is attached.</summary>
    public event Action? Render { add => _render.Add(value); remove => _render.Remove(value); }

    public bool IsStepping { get; private set; }

    // ---- services (physics, audio, input, network) registered by whoever creates them ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    // ---- the loop ----

    /// <summary>Runs one frame covering <paramref name="deltaSeconds"/> of game time.</summary>
    public void Step(float deltaSeconds)
    {
        if (IsStepping) throw new InvalidOperationException("World.Step called from inside a frame");
        IsStepping = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            _beforeFrame.Run(Log);

            // A frame is never longer than MaximumDeltaTime, so it owes at most that many
            // physics steps; the cap only guards against a backlog that cannot be caught up.
            var steps = 0;
            var maxSteps = Time.MaxFixedStepsPerFrame;
            while (Time.NextFixedStepDue())
            {
                if (++steps > maxSteps) { Time.SkipFixedBacklog(); break; }
                Time.BeginFixedStep();
                Lifecycle.RunPendingStarts();
                Lifecycle.RunFixedUpdate();
                _physicsStep.Run(Log);
                Time.EndFixedStep();
            }

            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdate();
            Routines.RunFrame();
            Lifecycle.RunLateUpdate();
            _afterLateUpdate.Run(Log);
            _render.Run(Log);
            Routines.RunEndOfFrame();
            Lifecycle.RunDeferredDestroys();
            Scenes.ApplyQueued();
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until <paramref name="totalSeconds"/> have passed.</summary>
    public void StepFor(float totalSeconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(totalSeconds / frameSeconds - 1e-4f);
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Subscribers of one frame hook, in subscription order; one failing does not stop the others.</summary>
    private sealed class HookList(string what)
    {
        private Action[] _hooks = [];

        public void Add(Action? hook)
        {
            if (hook is not null) _hooks = [.. _hooks, hook];
        }

        public void Remove(Action? hook)
        {
            if (hook is null) return;
            var i = Array.LastIndexOf(_hooks, hook);
            if (i >= 0) _hooks = [.. _hooks[..i], .. _hooks[(i + 1)..]];
        }

        public void Run(Log log)
        {
            // A hook that subscribes or unsubscribes replaces the array; this pass keeps the old one.
            var hooks = _hooks;
            foreach (var h in hooks)
            {
                try { h(); }
                catch (Exception ex) { log.Exception(ex, what); }
            }
        }
    }

    // ---- objects ----

    public GameObject CreateObject(string name = "GameObject") => new(this, name);

    public GameObject? Instantiate(string templateName) => Templates.Instantiate(templateName, null, null);

    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Templates.Instantiate(templateName, position, rotation);

    /// <summary>The first active object with this name, in any loaded scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>Every live object of every loaded scene, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        foreach (var scene in Scenes.AllScenes())
        {
            for (var i = scene.RootObjects.Count - 1; i >= 0; i--) stack.Push(scene.RootObjects[i]);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsDestroyed) continue;
                yield return o;
                for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
            }
        }
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
    }
}

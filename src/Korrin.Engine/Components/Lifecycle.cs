using Korrin.Engine.Scenes;

namespace Korrin.Engine.Components;

/// <summary>
/// Runs the lifecycle calls of a world's components. Components that override Update,
/// FixedUpdate or LateUpdate sit in a list each; a removed one leaves a hole that is
/// closed after the pass, so the order stays stable and a pass allocates nothing.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly SlotList _update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly SlotList _fixed = new(c => c.FixedSlot, (c, s) => c.FixedSlot = s);
    private readonly SlotList _late = new(c => c.LateSlot, (c, s) => c.LateSlot = s);
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _starting = [];
    private readonly List<EngineObject> _destroyAtEndOfFrame = [];
    private readonly List<(double Time, EngineObject Target)> _destroyLater = [];
    private int _destroyedWhileQueued;

    internal Lifecycle(World world) => _world = world;

    /// <summary>Components with an Update call.</summary>
    public int UpdateCount => _update.Live;

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (c.IsDestroyed || !c.EnabledCalled) return;
        if (c.Started) Join(c);
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            // Components destroyed before their Start stay queued until the queue runs;
            // when many pile up without a frame in between, drop them here.
            if (_destroyedWhileQueued > 32 && _destroyedWhileQueued * 2 > _pendingStart.Count)
            {
                _pendingStart.RemoveAll(static x => x.IsDestroyed);
                _destroyedWhileQueued = 0;
            }
            _pendingStart.Add(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Leave(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        // A destroyed component still queued for Start is skipped when the queue runs.
        if (c.StartQueued) _destroyedWhileQueued++;
        _world.Routines.StopAll(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.MarkDestroyed();
    }

    private void Join(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasUpdate) _update.Add(c);
        if (info.HasFixedUpdate) _fixed.Add(c);
        if (info.HasLateUpdate) _late.Add(c);
    }

    private void Leave(Component c)
    {
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        _world.Routines.StopAllIfInactive(c);
    }

    /// <summary>Runs Start on components enabled since the last call; they then join the per-frame lists.</summary>
    internal void RunPendingStarts()
    {
        _destroyedWhileQueued = 0;
        while (_pendingStart.Count > 0)
        {
            _starting.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _starting)
            {
                c.StartQueued = false;
                if (c.IsDestroyed || !c.EnabledCalled || c.Started) continue;
                c.Started = true;
                Call(c, static x => x.Start(), "Start");
                if (!c.IsDestroyed && c.EnabledCalled) Join(c);
            }
            _starting.Clear();
        }
    }

    internal void RunFixedUpdate() => _fixed.Run(this, static c => c.FixedUpdate(), "FixedUpdate");

    internal void RunUpdate() => _update.Run(this, static c => c.Update(), "Update");

    internal void RunLateUpdate() => _late.Run(this, static c => c.LateUpdate(), "LateUpdate");

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0 && float.IsFinite(delaySeconds))
            _destroyLater.Add((_world.Time.TimeAsDouble + delaySeconds, target));
        else
            _destroyAtEndOfFrame.Add(target); // asked twice: the second destroy finds it gone and does nothing
    }

    /// <summary>Destroys what was asked for this frame and what has come due.</summary>
    internal void RunDeferredDestroys()
    {
        var now = _world.Time.TimeAsDouble;
        for (var i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (_destroyLater[i].Time > now + 1e-9) continue;
            _destroyAtEndOfFrame.Add(_destroyLater[i].Target);
            _destroyLater.RemoveAt(i);
        }
        // Destroy calls may ask for more destroys; those run in this same pass.
        for (var i = 0; i < _destroyAtEndOfFrame.Count; i++)
            GameObject.DestroyImmediate(_destroyAtEndOfFrame[i]);
        _destroyAtEndOfFrame.Clear();
    }

    internal void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, $"{what} of {c.GetType().Name} on '{c.Name}'");
        }
    }

    private sealed class SlotList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        private readonly List<Component?> _items = [];
        private int _holes;
        private bool _running;

        public int Live => _items.Count - _holes;

        public void Add(Component c)
        {
            if (getSlot(c) >= 0) return;
            setSlot(c, _items.Count);
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            var slot = getSlot(c);
            if (slot < 0) return;
            _items[slot] = null;
            setSlot(c, -1);
            _holes++;
            // Holes are closed after each pass; a world that is not stepped closes them here.
            if (!_running && _holes > 32 && _holes * 2 > _items.Count) Compact();
        }

        public void Run(Lifecycle owner, Action<Component> call, string what)
        {
            // Components that join during the pass wait for the next one.
            var count = _items.Count;
            _running = true;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var c = _items[i];
                    if (c is null) continue;
                    try { call(c); }
                    catch (Exception ex) { owner._world.Log.Exception(ex, $"{what} of {c.GetType().Name} on '{c.Name}'"); }
                }
            }
            finally { _running = false; }
            if (_holes > 0) Compact();
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var c = _items[read];
                if (c is null) continue;
                _items[write] = c;
                setSlot(c, write);
                write++;
            }
            _items.RemoveRange(write, _items.Count - write);
            _holes = 0;
        }
    }
}

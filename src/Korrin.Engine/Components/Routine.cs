/*
 * Steps iterator-based routines that pause by yielding a wait object, null, another routine or a
 * nested iterator. RoutineScheduler.Start runs a body up to its first pause; from then on RunFrame
 * and RunEndOfFrame check what each routine waits for and call Advance when it is met. Advance
 * turns the yielded value into the wait fields of Routine, which the next pass reads. Ending a
 * routine only clears IsRunning, and the pass removes ended routines from the list when it
 * finishes.
 */
using System.Collections;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Components;

/// <summary>What a routine can yield: wait for seconds, the end of the frame, or a condition.</summary>
public static class Wait
{
    /// <summary>Resume after this many seconds of game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume after the frame has been drawn.</summary>
    public static WaitEndOfFrame EndOfFrame { get; } = new();

    /// <summary>Resume on the first frame where the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resume on the first frame where the condition no longer holds.</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitEndOfFrame;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yielding another routine or iterator waits for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// The innermost iterator is on top and is the one being stepped. When it ends it is popped and
    /// the one below continues, and the routine ends once the stack is empty.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    internal bool AtEndOfFrame;

    /// <summary>
    /// Only clears the flag, which is read between steps: a body that stops its own routine still
    /// runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Steps the routines of a world: after Update, and again after drawing for those waiting on the frame's end.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Ended routines are counted too until the next pass removes them.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"routine not started: '{owner.Name}' is inactive");
            routine.IsRunning = false;
            return routine;
        }
        // Listed before the first step, so that StopAll finds the routine if its own body switches
        // off or destroys the owner.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        // Sets flags without removing entries, so it may be called from inside a running step.
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    /// <summary>Routines end when their object is switched off, not when only the component is disabled.</summary>
    internal void StopAllIfInactive(Component owner)
    {
        // Lifecycle calls this on each deactivation, and a merely disabled component returns here
        // because its object is still active. Destroying a component on an active object needs the
        // separate StopAll call for the same reason.
        if (!owner.IsDestroyed && owner.GameObject.ActiveInHierarchy) return;
        StopAll(owner);
    }

    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // A step may start further routines, which adds to _routines, so the pass walks a copy.
        // Those newcomers have already taken their first step in Start and wait for a later pass.
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        var now = _world.Time.TimeAsDouble;
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            // Passes go in starting order. If the awaited routine comes later in the list and ends
            // in this pass, the waiting one resumes in the next.
            if (r.WaitingFor is { IsRunning: true }) continue;
            // The small tolerance keeps rounding in the summed time from costing an extra frame.
            if (r.ResumeAt > now + 1e-9 || r.ResumeFrame > _world.Time.FrameCount) continue;
            if (r.Until is not null)
            {
                bool done;
                try { done = r.Until(); }
                catch (Exception ex) { _world.Log.Exception(ex, $"routine condition on '{r.Owner.Name}'"); r.IsRunning = false; continue; }
                if (!done) continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        // One wait applies at a time, so the previous one is wiped before stepping; a leftover
        // field would hold the routine back again.
        r.ResumeAt = 0;
        r.ResumeFrame = 0;
        r.Until = null;
        r.WaitingFor = null;
        r.AtEndOfFrame = false;
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'");
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                case WaitSeconds s:
                    // Both limits must pass. A wait of 0.5 seconds yielded at time 2.0 in frame
                    // 100 resumes at time 2.5 or later and not before frame 101, so a zero or
                    // negative wait still takes one frame.
                    r.ResumeAt = _world.Time.TimeAsDouble + Math.Max(s.Seconds, 0f);
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame: the loop steps the body again
                    // at once.
                    if (SafeCheck(r, u.Condition)) continue;
                    // SafeCheck also returns false when the condition threw, and then it has ended
                    // the routine, so no wait is set up.
                    if (!r.IsRunning) return;
                    r.Until = u.Condition;
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
            }
        }
    }

    private bool SafeCheck(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception ex) { _world.Log.Exception(ex, $"routine condition on '{r.Owner.Name}'"); r.IsRunning = false; return false; }
    }
}

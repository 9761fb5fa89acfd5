/*
 * Drives routines, iterators that a component starts, through a test world whose frames advance
 * only when a test steps them. A test gets a world and one Runner from Setup, starts iterators
 * that leave marks, advances frames or seconds, then checks which marks appeared. Before the first
 * step the frame count is 0, so a mark's number tells which step resumed the iterator. The Forever
 * iterator serves the tests about stopping, and RunnerExtensions lets a test act from inside
 * Update instead of between frames.
 */
using System.Collections;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Runs routines given by the test and records what they reach, into the journal.</summary>
    public sealed class Runner : Component
    {
        public List<string> Marks { get; } = [];

        /// <summary>
        /// The frame count is read at the moment of the call, so "b@1" means the iterator got there
        /// during the first step. The assertions compare this exact text, and one splits it at '@'.
        /// </summary>
        public void Mark(string what) => Marks.Add($"{what}@{Time.FrameCount}");

        protected internal override void Update() => World.GetService<Journal>()?.Add("Update");
        protected internal override void LateUpdate() => World.GetService<Journal>()?.Add("LateUpdate");
    }

    private static (TestWorld, Journal, Runner) Setup()
    {
        // The journal is set as a service before Runner exists, so its Update and LateUpdate find
        // it from the first frame.
        var (t, journal) = TestSupport.WorldWithJournal();
        var runner = t.Create("Runner").AddComponent<Runner>();
        return (t, journal, runner);
    }

    [Fact]
    public void Routine_RunsToItsFirstYieldAtOnce_ThenOncePerFrameOnNull()
    {
        var (t, _, r) = Setup();
        // A deconstructed variable can't be declared with using, so this second local takes over
        // disposing the world when the test ends.
        using var __ = t;
        IEnumerator Body()
        {
            r.Mark("a");
            yield return null;
            r.Mark("b");
            yield return null;
            r.Mark("c");
        }
        // The body runs inside this call up to its first yield, which is why "a" is marked at
        // frame 0 before any step.
        var routine = r.StartRoutine(Body());
        Assert.Equal(["a@0"], r.Marks);
        // Frames 1 and 2 resume the body and finish it. The third frame would expose a finished
        // routine being resumed again or still counted.
        t.Frames(3);
        Assert.Equal(["a@0", "b@1", "c@2"], r.Marks);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void WaitSeconds_ResumesOnTheFirstFrameAtOrAfterTheDelay()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        // Stands for "not resumed yet", since world time does not go below zero here.
        var resumedAt = -1f;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt = r.Time.Time;
        }
        r.StartRoutine(Body());
        // Nine steps of 0.05 reach 0.45, just short of the delay, and the tenth reaches 0.5. The
        // comparison to 4 decimals absorbs the rounding of summed floats.
        t.Seconds(0.45f, 0.05f);
        Assert.Equal(-1f, resumedAt);
        t.Step(0.05f);
        Assert.Equal(0.5f, resumedAt, 4);
    }

    [Fact]
    public void WaitEndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var (t, journal, r) = Setup();
        using var __ = t;
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            journal.Add("resumed");
        }
        // Started from inside Update, the wait begins in the same frame in which it has to end, so
        // a single step is enough.
        r.OnFirstUpdate(() => r.StartRoutine(Body()));
        t.Step();
        // The hook's probe writes to the same journal under "Hook.", so its entries are filtered
        // out to leave Runner's own order. The next check uses the unfiltered list, so the routine
        // must also come after the hook's LateUpdate.
        Assert.Equal(["Update", "LateUpdate", "resumed"], journal.Entries.Where(e => !e.StartsWith("Hook.", StringComparison.Ordinal)));
        Assert.Equal("resumed", journal.Entries[^1]);
    }

    [Fact]
    public void WaitUntil_ResumesOnTheFrameTheConditionHolds()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        var open = false;
        IEnumerator Body()
        {
            yield return Wait.Until(() => open);
            r.Mark("open");
        }
        r.StartRoutine(Body());
        t.Frames(3);
        Assert.Empty(r.Marks);
        // The condition turns true between frames 3 and 4, so the next step is the one that
        // resumes the body, giving "open@4".
        open = true;
        t.Step();
        Assert.Equal(["open@4"], r.Marks);
    }

    [Fact]
    public void WaitUntil_AlreadyTrue_DoesNotWait()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        IEnumerator Body()
        {
            yield return Wait.Until(() => true);
            r.Mark("through");
        }
        // The condition is tested as soon as it is yielded, so the body passes it within this call
        // and marks frame 0.
        r.StartRoutine(Body());
        Assert.Equal(["through@0"], r.Marks);
    }

    [Fact]
    public void NestedIterator_RunsToTheEndBeforeTheOuterGoesOn()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        IEnumerator Inner()
        {
            r.Mark("inner start");
            yield return null;
            r.Mark("inner end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            r.Mark("outer");
        }
        r.StartRoutine(Outer());
        t.Frames(2);
        // The outer body goes on in the same frame in which the inner one ends; nesting costs no
        // extra frame.
        Assert.Equal(["inner start@0", "inner end@1", "outer@1"], r.Marks);
    }

    [Fact]
    public void YieldingAnotherRoutine_WaitsUntilItFinishes()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        IEnumerator Slow()
        {
            yield return Wait.Seconds(0.1f);
            r.Mark("slow done");
        }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            r.Mark("waiter");
        }
        var slow = r.StartRoutine(Slow());
        r.StartRoutine(Waiter(slow));
        t.Seconds(0.2f, 0.05f);
        // Two steps of 0.05 make up the 0.1 delay, hence frame 2. The waiter's frame number is cut
        // off below, so only the order is fixed, not whether it resumes in that same frame.
        Assert.Equal("slow done@2", r.Marks[0]);
        Assert.Equal("waiter", r.Marks[1].Split('@')[0]);
    }

    [Fact]
    public void RoutinesStop_WhenTheirComponentIsDestroyed()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        r.StartRoutine(Forever(r));
        t.Frames(2);
        GameObject.Destroy(r);
        // The destroy lands at the end of the next frame, after that frame's routine pass.
        t.Frames(3);
        // Ticks at frames 0, 1, 2 and 3; the two frames after the destroy add none.
        Assert.Equal(4, r.Marks.Count);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void RoutinesStop_WhenTheirObjectIsDeactivated_ButNotWhenOnlyTheComponentIsDisabled()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        r.StartRoutine(Forever(r));
        r.Enabled = false;
        t.Frames(2);
        // Ticks at frames 0, 1 and 2, all while the component is disabled.
        Assert.Equal(3, r.Marks.Count);

        r.Enabled = true;
        r.GameObject.SetActive(false);
        t.Frames(2);
        // Deactivating ended the routine for good, so activating the object again does not resume
        // it and the count stays at 3.
        r.GameObject.SetActive(true);
        t.Frames(2);
        Assert.Equal(3, r.Marks.Count);
    }

    [Fact]
    public void RoutineOnAnInactiveObject_DoesNotStart()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        r.GameObject.SetActive(false);
        var routine = r.StartRoutine(Forever(r));
        Assert.False(routine.IsRunning);
        Assert.Empty(r.Marks);
    }

    [Fact]
    public void RoutineAndInvoke_OnADestroyedComponent_DoNothing()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        GameObject.DestroyImmediate(r);
        var called = false;
        // The C# reference outlives the component, so both calls can still be made; they return
        // handles that are not running instead of throwing.
        var routine = r.StartRoutine(Forever(r));
        var invoke = r.Invoke(() => called = true, 0);
        t.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.False(invoke.IsRunning);
        Assert.False(called);
        Assert.Empty(r.Marks);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void StopRoutine_AndStopAllRoutines_EndThem()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        var one = r.StartRoutine(Forever(r));
        r.StopRoutine(one);
        t.Step();
        // The one mark comes from the start itself, before the stop.
        Assert.Single(r.Marks);
        r.StartRoutine(Forever(r));
        r.StartRoutine(Forever(r));
        r.StopAllRoutines();
        t.Step();
        // One mark from before plus the first tick of each of the two new routines; the step after
        // stopping adds none.
        Assert.Equal(3, r.Marks.Count);
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndEnds_OthersGoOn()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        r.StartRoutine(Bad());
        r.StartRoutine(Forever(r));
        t.Frames(3);
        // Forever ticks at frames 0 to 3, although the other routine threw in frame 1. The log
        // line must carry the exception's message and the name of the owning object.
        Assert.Equal(4, r.Marks.Count);
        Assert.Single(t.Errors, e => e.Contains("routine broke", StringComparison.Ordinal) && e.Contains("'Runner'", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_CallsTheActionAfterTheDelay()
    {
        var (t, _, r) = Setup();
        using var __ = t;
        var called = 0;
        r.Invoke(() => called++, 0.25f);
        t.Seconds(0.2f, 0.05f);
        Assert.Equal(0, called);
        // Total time goes from 0.2 to 0.3 and so passes 0.25; the count of exactly 1 also shows
        // that the action does not repeat.
        t.Seconds(0.1f, 0.05f);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Has no end of its own, so only the engine can stop it. It ticks once at the start and once
    /// per frame, so n undisturbed frames give n + 1 marks.
    /// </summary>
    private static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Mark("tick");
            yield return null;
        }
    }
}

internal static class RunnerExtensions
{
    /// <summary>Runs the action from inside the first Update of a helper component on the same world.</summary>
    public static void OnFirstUpdate(this RoutineTests.Runner r, Action action)
    {
        // The object's name matters: the probe journals under "Hook.", the prefix a test filters
        // by.
        var hook = r.World.CreateObject("Hook").AddComponent<Probe>();
        var done = false;
        hook.OnUpdateDo = _ =>
        {
            if (done) return;
            // Set before the action runs, so an action that throws is not tried again on the next
            // frame.
            done = true;
            action();
        };
    }
}

/*
 * Fixes the order and number of lifecycle calls a component receives, from Awake and OnEnable at
 * creation through Start, Update, LateUpdate and FixedUpdate to OnDisable and OnDestroy. Most
 * tests add probes that write to a shared journal, change their state before, during or between
 * frames, and compare the journal or the probes' counters after stepping the world. Journal
 * entries accumulate from creation on, so a test that wants a single frame clears the journal
 * first. Further tests cover failing components, physics step counts and the update list after
 * many removals.
 */
using Korrin.Engine.Components;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void NewComponent_AwakesAtOnce_StartsBeforeItsFirstUpdate()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        t.Create("A").AddComponent<Probe>();
        // No step has run yet: both calls come from inside AddComponent.
        Assert.Equal(["Awake", "OnEnable"], journal.Of("A"));

        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal.Of("A"));
    }

    [Fact]
    public void SeveralNewComponents_AllStartBeforeAnyUpdates()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        t.Create("A").AddComponent<Probe>();
        t.Create("B").AddComponent<Probe>();
        journal.Clear();
        t.Step();
        // Phases run across components, not object by object: A and B both start before either
        // updates, and both update before either gets LateUpdate.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_AwakesAtOnce_StartsAndUpdatesFromTheNextFrame()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var host = t.Create("Host").AddComponent<Probe>();
        var added = false;
        host.OnUpdateDo = p =>
        {
            // Without this guard the second step would create another Late object, whose entries
            // would mix with those of the first.
            if (added) return;
            added = true;
            var late = p.World.CreateObject("Late").AddComponent<Probe>();
            Assert.Equal(0, late.Updates);
        };

        t.Step();
        // The creating frame gives Late neither Start nor LateUpdate, even though it existed
        // before that frame's LateUpdate phase.
        Assert.Equal(["Awake", "OnEnable"], journal.Of("Late"));

        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal.Of("Late"));
    }

    [Fact]
    public void ComponentAddedDuringUpdate_ToAnObjectAlreadyUpdating_JoinsNextFrame()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var obj = t.Create("Host");
        var host = obj.AddComponent<Probe>();
        Probe? second = null;
        host.OnUpdateDo = p => second ??= AddLabelled(p.GameObject, "Second");

        t.Step();
        Assert.NotNull(second);
        Assert.Equal(0, second.Updates);
        Assert.Equal(0, second.LateUpdates);
        t.Step();
        Assert.Equal(1, second.Updates);
        Assert.Equal(1, second.LateUpdates);
        // Awake and OnEnable are missing because they ran inside AddComponent, before the label
        // was set.
        Assert.Equal(["Start", "Update", "LateUpdate"], journal.Of("Second"));
    }

    /// <summary>
    /// Gives the new probe a label of its own, so its journal entries can be told apart from those
    /// of another probe on the same object.
    /// </summary>
    private static Probe AddLabelled(GameObject obj, string label)
    {
        var p = obj.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void DisabledBeforeStart_NeverStarts_UntilEnabled()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var p = t.Create("A").AddComponent<Probe>();
        p.Enabled = false;
        t.Frames(3);
        // OnEnable already ran at creation, so disabling adds OnDisable; the pending Start is
        // withheld through all three frames.
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], journal.Of("A"));
        Assert.Equal(0, p.Updates);

        p.Enabled = true;
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], journal.Of("A"));
    }

    [Fact]
    public void DestroyedBeforeStart_NeverStarts_ButIsTidiedUp()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var p = t.Create("A").AddComponent<Probe>();
        GameObject.DestroyImmediate(p);
        t.Frames(2);
        // OnDisable and OnDestroy answer the OnEnable and Awake that did run, and two further
        // frames must not bring a late Start.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], journal.Of("A"));
    }

    [Fact]
    public void DisabledAndReenabledBeforeStart_StartsOnce()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var p = t.Create("A").AddComponent<Probe>();
        p.Enabled = false;
        p.Enabled = true;
        p.Enabled = false;
        p.Enabled = true;
        t.Frames(2);
        // Two off-and-on rounds must not queue Start twice, and two updates in two frames show
        // that the component is not listed twice either.
        Assert.Single(journal.Of("A"), "Start");
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void DisablingAndEnablingAStartedComponent_DoesNotStartItAgain()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var p = t.Create("A").AddComponent<Probe>();
        t.Step();
        p.Enabled = false;
        t.Step();
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        t.Step();
        Assert.Equal(2, p.Updates);
        Assert.Single(journal.Of("A"), "Start");
    }

    [Fact]
    public void ObjectActivatedLater_AwakesOnActivation()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var obj = t.Create("A");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        t.Frames(2);
        // A component on an inactive object gets no calls here, not even Awake, although two
        // frames pass.
        Assert.Empty(journal.Of("A"));

        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], journal.Of("A"));
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal.Of("A"));
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void ChildOfInactiveParent_AwakesWhenTheParentIsActivated()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var parent = t.Create("Parent");
        parent.SetActive(false);
        var child = t.Create("Child");
        child.SetParent(parent);
        child.AddComponent<Probe>();
        // The child's own flag stays on; it is the parent's state alone that holds back its
        // component.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        t.Step();
        Assert.Empty(journal.Of("Child"));

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal.Of("Child"));
    }

    [Fact]
    public void DeactivatingAnObject_DisablesItsSubtree_AndStopsTheirUpdates()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var parent = t.Create("Parent");
        var child = t.Create("Child");
        child.SetParent(parent);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        t.Step();
        parent.SetActive(false);
        Assert.Equal("OnDisable", journal.Of("Parent")[^1]);
        Assert.Equal("OnDisable", journal.Of("Child")[^1]);
        t.Frames(3);
        Assert.Equal(1, pp.Updates);
        Assert.Equal(1, cp.Updates);

        parent.SetActive(true);
        t.Step();
        Assert.Equal(2, cp.Updates);
        // Reactivation enables the component again but does not repeat Awake.
        Assert.Single(journal.Of("Child"), "Awake");
    }

    [Fact]
    public void ThrowingComponent_IsLoggedWithItsObjectName_AndDoesNotStopOthers()
    {
        var (t, _) = TestSupport.WorldWithJournal();
        using var __ = t;
        var bad = t.Create("BadObject").AddComponent<Thrower>();
        // Sharing the object with the thrower shows that a failure is contained per component, not
        // just per object.
        var neighbour = bad.GameObject.AddComponent<Probe>();
        var other = t.Create("Other").AddComponent<Probe>();

        t.Frames(3);
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, neighbour.Updates);
        Assert.Equal(3, other.Updates);
        var errors = t.Errors.ToList();
        // One failing update in each of three frames gives three errors, so throwing does not
        // disable the component.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("'BadObject'", e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("update went wrong", e, StringComparison.Ordinal));
    }

    [Fact]
    public void ThrowingAwake_IsLogged_AndTheComponentStillRuns()
    {
        var (t, _) = TestSupport.WorldWithJournal();
        using var __ = t;
        var obj = t.Create("Fragile");
        obj.AddComponent<AwakeThrower>();
        var p = obj.AddComponent<Probe>();
        t.Step();
        Assert.Equal(1, p.Updates);
        Assert.Contains(t.Errors, e => e.Contains("Awake", StringComparison.Ordinal) && e.Contains("'Fragile'", StringComparison.Ordinal));
    }

    [Fact]
    public void FixedUpdate_RunsOncePerPhysicsStep_WithTheFixedDelta()
    {
        using var t = new TestWorld();
        var p = t.Create("A").AddComponent<FixedProbe>();
        t.Seconds(1f);
        // One second at 0.02 s per physics step is 50 steps, while 60 frames pass in the same
        // time, so the two counts are independent.
        Assert.Equal(50, p.Steps);
        Assert.All(p.Deltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(60, p.Frames);
    }

    [Fact]
    public void LongStep_RunsEveryPhysicsStepItCovers()
    {
        using var t = new TestWorld();
        var p = t.Create("A").AddComponent<FixedProbe>();
        t.Step(0.25f);
        // 0.25 / 0.02 is 12.5, so 12 whole steps fit. The half step left over is not run, though
        // the clock still moves by the full 0.25 s.
        Assert.Equal(12, p.Steps);
        Assert.Equal(0.25f, t.World.Time.Time, 5);
    }

    [Fact]
    public void ComponentWithoutPerFrameCalls_DoesNotJoinTheUpdateList()
    {
        using var t = new TestWorld();
        t.Create("A").AddComponent<Quiet>();
        t.Create("B").AddComponent<Probe>();
        t.Step();
        // Quiet overrides no per-frame method, so the probe is the one entry counted.
        Assert.Equal(1, t.World.Lifecycle.UpdateCount);
    }

    [Fact]
    public void StartThatDisablesItself_GetsNoUpdate()
    {
        var (t, _) = TestSupport.WorldWithJournal();
        using var __ = t;
        var p = t.Create("A").AddComponent<Probe>();
        // Start runs in the same frame as the first Update, so disabling here must withdraw the
        // component from an update that was already due.
        p.OnStartDo = x => x.Enabled = false;
        t.Frames(2);
        Assert.Equal(0, p.Updates);
    }

    [Fact]
    public void LogOfAFailure_IsAnError()
    {
        using var t = new TestWorld();
        t.Create("X").AddComponent<Thrower>();
        t.Step();
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error);
    }

    private sealed class Quiet : Component;

    /// <summary>
    /// Counts physics steps and frames separately. It is public because the destruction tests use
    /// it as a second component type.
    /// </summary>
    public sealed class FixedProbe : Component
    {
        public int Steps;
        public int Frames;
        public List<float> Deltas { get; } = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read during a physics step, Time.DeltaTime gives the fixed delta and not the
            // frame's, which is what the recorded values prove.
            Deltas.Add(Time.DeltaTime);
        }

        protected internal override void Update() => Frames++;
    }
}

/// <summary>
/// Stresses the update list with many removals and checks that its order and count survive.
/// </summary>
public class LifecycleChurnTests
{
    [Fact]
    public void ManyObjectsMadeAndDestroyed_BetweenFrames_LeaveTheRestRunningInOrder()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var keep = new List<Probe>();
        for (var round = 0; round < 50; round++)
        {
            var a = t.Create($"Keep{round}").AddComponent<Probe>();
            keep.Add(a);
            // Twenty in each of 50 rounds, a thousand in total, are removed before a frame reaches
            // them, so they leave without ever starting.
            for (var i = 0; i < 20; i++) Scenes.GameObject.DestroyImmediate(t.Create("Temp").AddComponent<Probe>().GameObject);
            // True for rounds 0, 10, 20, 30 and 40, which makes 200 started probes removed and 200
            // extra steps.
            if (round % 10 == 0)
                // Some started ones leave as well, to make holes in the update list.
                for (var i = 0; i < 40; i++)
                {
                    var p = t.Create("Started").AddComponent<Probe>();
                    // The step lets the probe start and update; without it the removal would only
                    // repeat the Temp case above.
                    t.Step();
                    Scenes.GameObject.DestroyImmediate(p.GameObject);
                }
        }
        journal.Clear();
        t.Step();
        // Survivors must still update in creation order, so whatever closes the holes in the list
        // must not reorder them.
        Assert.Equal(keep.Select(k => $"{k.GameObject.Name}.Update"), journal.Entries.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal(50, t.World.Lifecycle.UpdateCount);
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("Temp.", StringComparison.Ordinal));
    }
}

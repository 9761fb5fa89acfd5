/*
 * Pins down when destruction takes effect: GameObject.Destroy waits for the end of the frame or
 * for a delay, while DestroyImmediate finishes before it returns. Tests build a TestWorld, often
 * hang callbacks on probes that destroy things in the middle of a frame, then advance time with
 * Step or Seconds and check counters, journal entries or references. Comparing with == null asks
 * whether the engine still has the object, not whether the C# variable is empty, so a destroyed
 * object equals null while some of its members still answer.
 */
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroy_DuringAFrame_TakesEffectAtTheEndOfThatFrame()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var victim = t.Create("Victim").AddComponent<Probe>();
        var killer = t.Create("Killer").AddComponent<Probe>();
        var aliveInLateUpdate = false;
        killer.OnUpdateDo = k => GameObject.Destroy(victim.GameObject);
        // LateUpdate comes after the frame's Update calls, so the flag turns true only if the
        // victim outlived the Destroy call made earlier in the same frame.
        killer.OnLateUpdateDo = k => aliveInLateUpdate = victim.GameObject != null;

        t.Step();
        Assert.True(aliveInLateUpdate);
        Assert.True(victim.GameObject == null);
        Assert.True(victim == null);
        Assert.Equal(["OnDisable", "OnDestroy"], journal.Of("Victim")[^2..]);
    }

    [Fact]
    public void Destroy_WithADelay_WaitsThatLongInGameTime()
    {
        using var t = new TestWorld();
        var obj = t.Create("Timed");
        GameObject.Destroy(obj, 0.5f);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and passes
        // it. The margins on both sides keep frame rounding from deciding the result.
        t.Seconds(0.45f);
        Assert.True(obj != null);
        t.Seconds(0.1f);
        Assert.True(obj == null);
    }

    [Fact]
    public void DestroyImmediate_RunsDisableAndDestroyBeforeReturning_ChildrenFirst()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var parent = t.Create("Parent");
        var child = t.Create("Child");
        child.SetParent(parent);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        t.Step();
        journal.Clear();

        GameObject.DestroyImmediate(parent);
        // Disabling goes from parent to child but destruction from child to parent, so a parent's
        // OnDestroy runs after its child has had its own.
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable", "Child.OnDestroy", "Parent.OnDestroy"], journal.Entries);
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.Empty(t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyedObject_ReadsAsGone_ThroughEveryKindOfReference()
    {
        using var t = new TestWorld();
        var obj = t.Create("Gone");
        var probe = obj.AddComponent<Probe>();
        // Typed as the base class, because C# picks the == operator from the static type;
        // destruction must show through EngineObject as well.
        EngineObject asBase = obj;
        GameObject.DestroyImmediate(obj);

        Assert.True(obj == null);
        Assert.False(obj != null);
        Assert.False((bool)obj);
        Assert.True(asBase == null);
        Assert.True(obj!.Equals(null));
        Assert.True(probe == null);
        Assert.True(obj!.IsDestroyed);
        // The raw reference is still there for code that needs its last name.
        Assert.Equal("Gone", obj!.Name);
    }

    [Fact]
    public void DestroyingAComponent_LeavesTheObjectAndItsOtherComponents()
    {
        using var t = new TestWorld();
        var obj = t.Create("Keeper");
        var a = obj.AddComponent<Probe>();
        var b = obj.AddComponent<LifecycleTests.FixedProbe>();
        GameObject.Destroy(a);
        t.Step();
        Assert.True(a == null);
        Assert.True(obj != null);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(b, obj.GetComponent<LifecycleTests.FixedProbe>());
        // One step ran and the other component counted one frame, so removing its neighbour in
        // that frame did not cost it an update.
        Assert.Equal(1, b.Frames);
    }

    [Fact]
    public void DestroyAskedTwice_DestroysOnce()
    {
        var (t, journal) = TestSupport.WorldWithJournal();
        using var _ = t;
        var obj = t.Create("Twice");
        obj.AddComponent<Probe>();
        GameObject.Destroy(obj);
        GameObject.Destroy(obj, 0.1f);
        t.Seconds(0.2f);
        GameObject.Destroy(obj);
        GameObject.DestroyImmediate(obj);
        // Four requests reach the same object, two of them after it is gone; a single OnDestroy
        // shows that the surplus ones are ignored.
        Assert.Single(journal.Of("Twice"), "OnDestroy");
    }

    [Fact]
    public void DestroyingLaterComponents_DuringUpdate_SkipsThemWithoutDisturbingTheRest()
    {
        using var t = new TestWorld();
        var probes = Enumerable.Range(0, 6).Select(i => t.Create($"P{i}").AddComponent<Probe>()).ToArray();
        t.Step();
        // P1 removes P2 and P4 at once, and itself at the end of the frame.
        probes[1].OnUpdateDo = p =>
        {
            GameObject.DestroyImmediate(probes[2].GameObject);
            GameObject.DestroyImmediate(probes[4]);
            GameObject.Destroy(p);
        };
        t.Step();
        // All six stood at 1 after the first step. P2 and P4 are removed before their turn and
        // stay at 1, while P1 finishes its frame and reaches 2 like P0, P3 and P5.
        Assert.Equal([2, 2, 1, 2, 1, 2], probes.Select(p => p.Updates));
        probes[1].OnUpdateDo = null;
        t.Step();
        Assert.Equal([3, 2, 1, 3, 1, 3], probes.Select(p => p.Updates));
    }

    [Fact]
    public void DestroyingItselfInUpdate_StopsItsLateUpdateOnlyWhenImmediate()
    {
        using var t = new TestWorld();
        var deferred = t.Create("Deferred").AddComponent<Probe>();
        var immediate = t.Create("Immediate").AddComponent<Probe>();
        deferred.OnUpdateDo = p => GameObject.Destroy(p.GameObject);
        immediate.OnUpdateDo = p => GameObject.DestroyImmediate(p.GameObject);
        t.Step();
        Assert.Equal(1, deferred.LateUpdates);
        Assert.Equal(0, immediate.LateUpdates);
        Assert.True(deferred == null && immediate == null);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void DestroyInOnDestroy_RunsInTheSamePass()
    {
        using var t = new TestWorld();
        var first = t.Create("First").AddComponent<Probe>();
        var second = t.Create("Second");
        // The second object is queued while end-of-frame destruction is already running; it must
        // be gone after this one step, not a frame later.
        first.OnDestroyDo = _ => GameObject.Destroy(second);
        GameObject.Destroy(first.GameObject);
        t.Step();
        Assert.True(second == null);
    }

    [Fact]
    public void DestroyedChild_LeavesItsParent()
    {
        using var t = new TestWorld();
        var parent = t.Create("Parent");
        var child = t.Create("Child");
        child.SetParent(parent);
        GameObject.DestroyImmediate(child);
        Assert.Empty(parent.Children);
        Assert.Null(parent.FindChild("Child"));
    }

    [Fact]
    public void DestroyedObject_RefusesNewComponentsAndChanges()
    {
        using var t = new TestWorld();
        var obj = t.Create("Dead");
        var other = t.Create("Other");
        GameObject.DestroyImmediate(obj);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
        // Parenting to a destroyed object is ignored without an exception, unlike AddComponent
        // above, which throws.
        other.SetParent(obj);
        Assert.Null(other.Parent);
        obj.SetActive(false);
        Assert.Empty(t.Errors);
    }
}

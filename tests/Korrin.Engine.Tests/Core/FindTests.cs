/*
 * Checks how objects and components are looked up, across the world by name, tag or type, and
 * within a hierarchy by path, depth or parent chain. Tests build a small set of active, inactive
 * and nested objects and mostly compare results by reference. Activity counts through the parent
 * chain, so an object under an inactive parent is skipped even when it was not switched off
 * itself.
 */
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class FindTests
{
    [Fact]
    public void Find_ByName_GivesTheFirstActiveObject_InAnyScene()
    {
        using var t = new TestWorld();
        var hidden = t.Create("Crate");
        hidden.SetActive(false);
        var shown = t.Create("Crate");
        var deep = t.Create("Deep");
        deep.SetParent(shown);
        Assert.Same(shown, t.World.Find("Crate"));
        Assert.Same(deep, t.World.Find("Deep"));
        Assert.Null(t.World.Find("Nothing"));

        shown.SetActive(false);
        Assert.Null(t.World.Find("Crate"));
        // Deep was not switched off itself; it drops out because its parent is inactive.
        Assert.Null(t.World.Find("Deep"));
    }

    [Fact]
    public void Find_SkipsDestroyedObjects_AndSeesPersistentOnes()
    {
        using var t = new TestWorld();
        var gone = t.Create("Thing");
        GameObject.DestroyImmediate(gone);
        Assert.Null(t.World.Find("Thing"));

        var kept = t.Create("Kept");
        t.World.Scenes.DontDestroyOnLoad(kept);
        Assert.Same(kept, t.World.Find("Kept"));
    }

    [Fact]
    public void FindByTag_ReturnsActiveObjectsWithThatTag()
    {
        using var t = new TestWorld();
        var a = t.Create("A");
        a.Tag = "Enemy";
        var b = t.Create("B");
        b.Tag = "Enemy";
        var c = t.Create("C");
        c.Tag = "Enemy";
        c.SetActive(false);
        t.Create("D").Tag = "Friend";

        Assert.Same(a, t.World.FindWithTag("Enemy"));
        Assert.Equal([a, b], t.World.FindGameObjectsWithTag("Enemy"));
        // Tags match by exact case, so the lower-case form finds nothing.
        Assert.Empty(t.World.FindGameObjectsWithTag("enemy"));
        Assert.Null(t.World.FindWithTag("Nobody"));
    }

    [Fact]
    public void FindByType_ExcludesInactiveObjectsAndDisabledComponents_UnlessAsked()
    {
        using var t = new TestWorld();
        var inactive = t.Create("Inactive");
        var p1 = inactive.AddComponent<Probe>();
        inactive.SetActive(false);
        var p2 = t.Create("Disabled").AddComponent<Probe>();
        p2.Enabled = false;
        var p3 = t.Create("Live").AddComponent<Probe>();
        var child = t.Create("Child");
        child.SetParent(p3.GameObject);
        var p4 = child.AddComponent<Probe>();

        Assert.Same(p3, t.World.FindObjectOfType<Probe>());
        Assert.Equal([p3, p4], t.World.FindObjectsOfType<Probe>());
        // The flag brings back both kinds of hidden component: p1, whose object is inactive, and
        // p2, which is merely disabled. The results follow creation order here.
        Assert.Equal([p1, p2, p3, p4], t.World.FindObjectsOfType<Probe>(includeInactive: true));
        // Asking for the base class matches derived components, under the same activity filter.
        Assert.Same(p3, t.World.FindObjectOfType<Component>());
        Assert.Null(t.World.FindObjectOfType<Thrower>());
    }

    [Fact]
    public void ChildLookups_ByPathAndDepth_AndComponentsInChildrenAndParents()
    {
        using var t = new TestWorld();
        var body = t.Create("Body");
        var arm = t.Create("Arm");
        arm.SetParent(body);
        var hand = t.Create("Hand");
        hand.SetParent(arm);
        var probe = hand.AddComponent<Probe>();

        Assert.Same(hand, body.FindChild("Arm/Hand"));
        // A path starts at the direct children, so a grandchild needs its full path or
        // FindDescendant.
        Assert.Null(body.FindChild("Hand"));
        Assert.Same(hand, body.FindDescendant("Hand"));
        Assert.Same(body, hand.Root);
        Assert.Same(probe, body.GetComponentInChildren<Probe>());
        // The upward search begins at the object itself, where the probe sits; from Arm it finds
        // nothing, because it does not look down.
        Assert.Same(probe, hand.GetComponentInParent<Probe>());
        Assert.Null(arm.GetComponentInParent<Probe>());

        arm.SetActive(false);
        Assert.Null(body.GetComponentInChildren<Probe>());
        Assert.Same(probe, body.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(body.GetComponentsInChildren<Probe>());
    }
}

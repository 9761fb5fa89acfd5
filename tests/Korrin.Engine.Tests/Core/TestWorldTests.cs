/*
 * Checks the test harness itself: a world built from code or from a content folder must step, find
 * its objects and report failures, and two worlds alive at once must share neither objects nor
 * clock.
 */
namespace Korrin.Engine.Tests.Core;

public class TestWorldTests
{
    [Fact]
    public void BuildScene_FromCode_IsActiveAndSteps()
    {
        using var t = new TestWorld();
        var scene = t.BuildScene("Arena", w => w.CreateObject("Crate").AddComponent<Probe>());
        Assert.Equal("Arena", scene.Name);
        var probe = t.World.FindObjectOfType<Probe>()!;
        t.Frames(3);
        Assert.Equal(3, probe.Updates);
        // Three updates have run already, so this succeeds after seven more; the next condition
        // can't come true and has to end at its frame limit.
        Assert.True(t.StepUntil(() => probe.Updates == 10));
        Assert.False(t.StepUntil(() => false, maxFrames: 5));
    }

    [Fact]
    public void FromContent_WithAMissingScene_SaysWhy()
    {
        using var folder = new TempFolder();
        folder.Write("content/scenes/Only.json", """{ "objects": [ { "name": "A" } ] }""");
        var ex = Assert.Throws<InvalidOperationException>(() => TestWorld.FromContent(folder.File("content"), "Other"));
        Assert.Contains("'Other'", ex.Message, StringComparison.Ordinal);
        using var ok = TestWorld.FromContent(folder.File("content"), "Only");
        Assert.NotNull(ok.World.Find("A"));
    }

    [Fact]
    public void Worlds_AreIndependent()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var pa = a.Create("Same").AddComponent<Probe>();
        var pb = b.Create("Same").AddComponent<Probe>();
        a.Frames(2);
        Assert.Equal(2, pa.Updates);
        Assert.Equal(0, pb.Updates);
        // Neither world got a FixedProbe, so the search gives null instead of throwing.
        Assert.Null(b.World.FindObjectOfType<LifecycleTests.FixedProbe>());
        Assert.Same(pb, b.World.FindObjectOfType<Probe>());
        Assert.Equal(0f, b.World.Time.Time);
    }
}

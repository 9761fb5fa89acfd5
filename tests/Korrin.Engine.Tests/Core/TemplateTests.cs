/*
 * Checks templates registered in code: a builder callback kept under a name, which Instantiate
 * runs anew for each object it makes. The first test follows placement, tag, child and scene of
 * the result; the second shows that a throwing builder and an unknown name both give null and an
 * error line instead of an exception.
 */
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class TemplateTests
{
    [Fact]
    public void CodeTemplate_IsInstantiatedByName_AtAPlace_InTheActiveScene()
    {
        using var t = new TestWorld();
        t.World.Templates.Register("Crate", w =>
        {
            var o = w.CreateObject("Crate");
            o.Tag = "Loot";
            o.AddComponent<Probe>();
            var lid = w.CreateObject("Lid");
            // The lid keeps its local offset, which is zero, so it must end up exactly at the
            // crate's position (1, 2, 3) whatever the rotation.
            lid.SetParent(o, worldPositionStays: false);
            return o;
        });
        Assert.True(t.World.Templates.Exists("Crate"));
        Assert.Contains("Crate", t.World.Templates.Names);

        var crate = t.World.Instantiate("Crate", new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0))!;
        Assert.Equal("Crate", crate.TemplateName);
        Assert.Equal("Loot", crate.Tag);
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), crate.FindChild("Lid")!.Transform.Position);
        Assert.Same(t.World.Scenes.ActiveScene, crate.Scene);
        // The builder runs a second time, so this is a separate object and the tag search finds
        // two.
        var other = t.World.Instantiate("Crate")!;
        Assert.NotSame(crate, other);
        Assert.Equal(2, t.World.FindGameObjectsWithTag("Loot").Count);
    }

    [Fact]
    public void FailingOrUnknownTemplate_GivesNull_AndALogLine()
    {
        using var t = new TestWorld();
        t.World.Templates.Register("Broken", _ => throw new InvalidOperationException("no parts"));
        Assert.Null(t.World.Instantiate("Broken"));
        Assert.Null(t.World.Instantiate("Unknown"));
        Assert.Contains(t.Errors, e => e.Contains("'Broken'", StringComparison.Ordinal) && e.Contains("no parts", StringComparison.Ordinal));
        Assert.Contains(t.Errors, e => e.Contains("'Unknown'", StringComparison.Ordinal));
    }
}

/*
 * Pins down the frame clock, the frame hooks and the seeded random generator, largely through
 * exact numbers. Time and hook tests step a fresh TestWorld by chosen deltas, then read its clock,
 * probes or recorded calls. Random tests build generators straight from a seed; each draw moves
 * the state on, so the number and order of draws matter.
 */
using Korrin.Engine.Randomness;

namespace Korrin.Engine.Tests.Core;

public class TimeTests
{
    [Fact]
    public void Stepping_AdvancesGameTimeByExactlyWhatWasAsked()
    {
        using var t = new TestWorld();
        // 2 s in steps of 0.05 s makes 40 frames; the time is compared with a tolerance because
        // 0.05f has no exact binary value.
        t.Seconds(2f, 0.05f);
        Assert.Equal(2.0, t.World.Time.TimeAsDouble, 5);
        Assert.Equal(40, t.World.Time.FrameCount);
        t.Step(0.1f);
        Assert.Equal(0.1f, t.World.Time.DeltaTime);
        Assert.Equal(2.1, t.World.Time.TimeAsDouble, 5);
    }

    [Fact]
    public void TimeScaleZero_StopsGameTimeAndPhysics_ButNotFrames()
    {
        using var t = new TestWorld();
        var p = t.Create().AddComponent<LifecycleTests.FixedProbe>();
        t.World.Time.TimeScale = 0;
        t.Frames(10);
        Assert.Equal(0f, t.World.Time.Time);
        // Fixed steps are paid for with game time, so a stopped clock yields none, while the
        // per-frame count still reaches 10.
        Assert.Equal(0, p.Steps);
        Assert.Equal(10, p.Frames);
    }

    [Fact]
    public void BadDeltas_AdvanceNothing_AndHugeOnesAreCut()
    {
        using var t = new TestWorld();
        t.Step(float.NaN);
        t.Step(-1f);
        Assert.Equal(0f, t.World.Time.Time);
        t.Step(100f);
        // The NaN and negative steps left the clock at 0, so it now shows the huge step alone, cut
        // from 100 to MaximumDeltaTime.
        Assert.Equal(t.World.Time.MaximumDeltaTime, t.World.Time.Time, 5);
    }

    [Fact]
    public void Hooks_RunInFrameOrder_AndAFailingHookIsLogged()
    {
        using var t = new TestWorld();
        var order = new List<string>();
        t.World.BeforeFrame += () => order.Add("before");
        // Throws at the start of the frame; the later entries in the list prove that the rest of
        // the frame still runs.
        t.World.BeforeFrame += () => throw new InvalidOperationException("hook broke");
        t.World.PhysicsStep += () => order.Add("physics");
        t.World.AfterLateUpdate += () => order.Add("after-late");
        t.World.Render += () => order.Add("render");
        t.Step(0.02f);
        Assert.Equal(["before", "physics", "after-late", "render"], order);
        Assert.Contains(t.Errors, e => e.Contains("hook broke", StringComparison.Ordinal));
    }
}

public class SeededRandomTests
{
    [Fact]
    public void SameSeed_GivesThePinnedSequence()
    {
        var r = new SeededRandom(12345);
        var first = Enumerable.Range(0, 6).Select(_ => r.NextUInt()).ToArray();
        Assert.Equal(PinnedUInts, first);
        var f = new SeededRandom(12345);
        for (var i = 0; i < 6; i++) f.NextUInt();
        Assert.Equal(PinnedFloat, f.NextFloat());
        Assert.Equal(PinnedRange, new SeededRandom(7).Range(0, 100));
    }

    // The first outputs for seed 12345 (and a few derived values). Every peer must produce
    // exactly these; a change here breaks shot patterns and loot between versions.
    // Worked out independently from the 64-bit permuted congruential generator's definition.
    private static readonly uint[] PinnedUInts = [1411482639u, 3165192603u, 3360792183u, 2433038347u, 628889468u, 3778631550u];
    /// <summary>
    /// 2430531221 &gt;&gt; 8 is 9494262. A 24-bit integer over 2^24 is exact in a float, so the
    /// test needs no tolerance.
    /// </summary>
    private const float PinnedFloat = 9494262f / 16777216f; // the 7th output 2430531221, top 24 bits
    private const int PinnedRange = 47;

    [Fact]
    public void SameSeed_SameSequence_DifferentSeed_DifferentSequence()
    {
        var a = new SeededRandom(99);
        var b = new SeededRandom(99);
        var c = new SeededRandom(100);
        var sa = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 100).Select(_ => c.NextUInt()));
    }

    [Fact]
    public void Reseed_StartsTheSequenceOver()
    {
        var r = new SeededRandom(5);
        var first = r.NextUInt();
        // A second draw moves the state further, so Reseed has to restore the start and not merely
        // step back once.
        r.NextUInt();
        r.Reseed(5);
        Assert.Equal(first, r.NextUInt());
    }

    [Fact]
    public void Ranges_StayInBounds_AndCoverThem()
    {
        var r = new SeededRandom(1);
        var seen = new bool[10];
        for (var i = 0; i < 10_000; i++)
        {
            var n = r.Range(0, 10);
            Assert.InRange(n, 0, 9);
            seen[n] = true;
            var f = r.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            Assert.InRange(r.NextFloat(), 0f, 0.99999999f);
            Assert.True(r.InsideUnitSphere().LengthSquared() <= 1f);
            Assert.Equal(1f, r.OnUnitSphere().Length(), 3);
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(int.MinValue, new SeededRandom(3).Range(int.MinValue, int.MinValue + 1));
        // The width here is 2^32 - 1, which overflows a signed int if computed as max minus min.
        Assert.InRange(new SeededRandom(3).Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}

public class FrameHookTests
{
    [Fact]
    public void Unsubscribed_HooksStopRunning_AndAFrameWithHooksAllocatesNothing()
    {
        using var t = new TestWorld();
        var calls = 0;
        void Count() => calls++;
        t.World.BeforeFrame += Count;
        t.World.Render += Count;
        t.World.AfterLateUpdate += Count;
        // Warm-up frames, so one-time allocations fall before the measurement. With the next 100
        // frames, 110 times three hooks gives 330 calls.
        t.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(330, calls);

        // Unsubscribing works because delegates compare by method and target; the one hook left
        // adds a single call, 331.
        t.World.Render -= Count;
        t.World.BeforeFrame -= Count;
        t.Step();
        Assert.Equal(331, calls);
    }
}

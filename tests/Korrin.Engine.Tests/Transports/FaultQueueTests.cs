/*
 * Checks the loss, copying, delay and reordering that `FaultQueue` applies to packets. A
 * `ManualTimeSource` stands in for the clock, so delays pass without waiting and a seed gives the
 * same faults again. `Run` pushes numbered packets through a queue, and the tests judge the
 * resulting sequence; two tests drive a queue directly for exact timing and exemption.
 */
using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Tests.Transports;

public sealed class FaultQueueTests
{
    /// <summary>Puts 0..count-1 in, one per millisecond, and collects what comes out, stepping time.</summary>
    private static List<int> Run(FaultSettings settings, ulong seed, int count = 1000)
    {
        var time = new ManualTimeSource();
        var queue = new FaultQueue<int>(settings, seed, time);
        var output = new List<int>();
        for (var i = 0; i < count; i++)
        {
            queue.Enqueue(i);
            time.Advance(0.001);
            while (queue.TryDequeue(out var n)) output.Add(n);
        }
        // Ten seconds far exceed the delays configured here, so packets still held come out too.
        time.Advance(10);
        while (queue.TryDequeue(out var n)) output.Add(n);
        return output;
    }

    private static readonly FaultSettings Everything = new()
    {
        LatencySeconds = 0.05,
        JitterSeconds = 0.02,
        LossChance = 0.2,
        DuplicateChance = 0.1,
        ReorderChance = 0.1,
    };

    [Fact]
    public void SameSeed_SameFaults_OtherSeed_OtherFaults()
    {
        Assert.Equal(Run(Everything, 5), Run(Everything, 5));
        Assert.NotEqual(Run(Everything, 5), Run(Everything, 6));
    }

    [Fact]
    public void Latency_HoldsPacketsUntilTheirTime()
    {
        var time = new ManualTimeSource();
        var queue = new FaultQueue<int>(new FaultSettings { LatencySeconds = 0.1 }, 1, time);
        queue.Enqueue(1);
        // Stops just short of 0.1 s and then goes just past it, so rounding at the exact limit
        // cannot decide the result.
        time.Advance(0.099);
        Assert.False(queue.TryDequeue(out _));
        time.Advance(0.002);
        Assert.True(queue.TryDequeue(out var n));
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Packets enter 1 ms apart with up to 50 ms of jitter, so independent delays would let them
    /// overtake one another. The output must still be 0 to 999 in order.
    /// </summary>
    [Fact]
    public void JitterWithoutReordering_KeepsOrder()
    {
        var output = Run(new FaultSettings { LatencySeconds = 0.01, JitterSeconds = 0.05 }, 3);
        Assert.Equal(Enumerable.Range(0, 1000), output);
    }

    [Fact]
    public void Faults_HappenAtAboutTheirChances()
    {
        var output = Run(Everything, 9, count: 10_000);
        // Each number enters once, so distinct values count the survivors, about 8000 of 10,000,
        // and the surplus counts the copies, about 800.
        var distinct = output.Distinct().Count();
        Assert.InRange(distinct, 7600, 8400); // 20% lost
        Assert.InRange(output.Count - distinct, 500, 1100); // about 10% of the survivors copied
        var outOfOrder = output.Zip(output.Skip(1)).Count(p => p.Second < p.First);
        Assert.True(outOfOrder > 100, $"only {outOfOrder} packets overtaken");
    }

    [Fact]
    public void Exempt_IsNeverLostOrCopied()
    {
        var time = new ManualTimeSource();
        var queue = new FaultQueue<int>(new FaultSettings { LossChance = 1, DuplicateChance = 1 }, 1, time);
        queue.Enqueue(1, exempt: true);
        queue.Enqueue(2);
        Assert.True(queue.TryDequeue(out var n));
        Assert.Equal(1, n);
        // Covers both packets: the exempt one has no copy, although copying is certain, and the
        // ordinary one was lost.
        Assert.False(queue.TryDequeue(out _));
    }
}

/*
 * Checks that frame figures are averaged over a window of frames and that traffic is the growth of
 * running totals per second.
 */
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class PerformanceStatsTests
{
    private sealed class Counters : INetworkCounters
    {
        public long TotalBytesReceived { get; set; }
        public long TotalBytesSent { get; set; }
    }

    [Fact]
    public void Figures_AreAveragedOverTheWindow_AndTrafficIsPerSecond()
    {
        var stats = new PerformanceStats();
        var counters = new Counters();
        for (var i = 0; i < 30; i++) stats.AddFrame(1f / 60f, counters); // first window: no traffic rate yet
        // Thirty frames of 1/60 second make half a second, so 5000 bytes in and 1000 out become
        // 10000 and 2000 per second.
        counters.TotalBytesReceived = 5000;
        counters.TotalBytesSent = 1000;
        for (var i = 0; i < 30; i++) stats.AddFrame(1f / 60f, counters);
        Assert.Equal(60f, stats.FramesPerSecond, 0);
        Assert.Equal(16.7f, stats.FrameMilliseconds, 1);
        Assert.Equal(10000f, stats.BytesInPerSecond, 0);
        Assert.Equal(2000f, stats.BytesOutPerSecond, 0);
    }

    [Fact]
    public void WithoutANetwork_TrafficIsZero()
    {
        var stats = new PerformanceStats();
        // Null stands for no network: the traffic stays at zero while the frame rate is still
        // measured.
        for (var i = 0; i < 60; i++) stats.AddFrame(1f / 30f, null);
        Assert.Equal(0f, stats.BytesInPerSecond);
        Assert.Equal(30f, stats.FramesPerSecond, 0);
    }
}

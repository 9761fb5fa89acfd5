/*
 * Opens four bare UDP connections that never send a join and checks that the server drops them at
 * its deadline, while a client that does join stays. The silent transports are not harness peers,
 * so StepAll has to poll them by hand next to the harness's own step.
 */
using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Tests.Replication;

/// <summary>Connections that never join cannot hold a server's slots.</summary>
public sealed class JoinDeadlineTests
{
    [Fact]
    public void FourSilentUdpConnections_AreClosedAfterTenSeconds_AndAFifthClientJoins()
    {
        var transports = new UdpHarnessTransports();
        using var net = new NetHarness(clients: 0, transports);
        var silent = Enumerable.Range(0, 4).Select(i => (UdpClientTransport)transports.CreateClient(i)).ToList();
        try
        {
            foreach (var s in silent) Assert.True(s.Connect());
            void StepAll()
            {
                net.Step();
                foreach (var s in silent) s.Poll();
            }
            // Tests the condition before each step and once more at the end; a condition that is
            // never true simply runs the given number of frames.
            bool Until(Func<bool> condition, int frames)
            {
                for (var i = 0; i < frames && !condition(); i++) StepAll();
                return condition();
            }
            // Five is the four silent connections plus the host's own.
            Assert.True(Until(() => net.Server.Connections.Count == 5, 600), "the four silent connections never arrived");

            // Just under the deadline they still hold their slots.
            Until(() => false, (int)(9.5f / NetHarness.Frame));
            Assert.Equal(5, net.Server.Connections.Count);

            // 9.5 s have passed already, so two more seconds reach beyond the 10 s deadline.
            Assert.True(Until(() => net.Server.Connections.Count == 1 && silent.All(s => !s.IsConnected), (int)(2f / NetHarness.Frame)));
            Assert.Equal(4, net.Host.Warnings.Count(w => w.Contains("did not join within 10 s", StringComparison.Ordinal)));

            var fifth = net.AddClient();
            Assert.True(fifth.Client.IsReady);
            // A client that joined stays past the deadline.
            net.Seconds(11f);
            Assert.True(fifth.Client.IsActive);
            Assert.Equal(2, net.Server.Connections.Count);
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }
}

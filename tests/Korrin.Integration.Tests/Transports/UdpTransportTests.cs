/*
 * Sends 4000-byte payloads both ways over loopback UDP through a TransportRig, and tells a refused
 * payload from a delivered one by the number it starts with.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;
using static Korrin.Integration.Tests.Transports.TransportRig;

namespace Korrin.Integration.Tests.Transports;

/// <summary>What only the UDP transport has to handle on top of the transport contract: the datagram size limit.</summary>
public sealed class UdpTransportTests
{
    [Fact]
    public void Unreliable_OverDatagramLimit_IsRefusedWithLogLineWhileReliableCarriesIt()
    {
        using var rig = Create(Udp);
        var a = rig.AddClient();
        // Either end may see the connection first, so wait for both; Single() below throws unless
        // exactly one id exists.
        rig.StepUntil(() => a.Transport.IsConnected && rig.Server.ConnectionIds.Count == 1);
        var id = rig.ConnectionIds.Single();

        rig.Server.Send(id, Numbered(1, 4000), Channels.Unreliable);
        a.Transport.Send(Numbered(2, 4000), Channels.Unreliable);
        rig.Server.Send(id, Numbered(3, 4000), Channels.Reliable);
        rig.StepUntil(() => a.Received.Count == 1);
        // The wait above ends at the first arrival, so these steps give a wrongly sent unreliable
        // payload time to show up.
        for (var i = 0; i < 20; i++) rig.Step();

        Assert.Equal(3, NumberOf(a.Received.Single().Data));
        Assert.Equal(4000, a.Received[0].Data.Length);
        Assert.Empty(rig.ServerReceived);
        // One warning per refused send, the server's and the client's: both ends log to the rig.
        Assert.Equal(2, rig.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("datagram limit", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Server.Counters.MessagesSent);
    }
}

using Korrin.Engine.Networking.Transports;

namespace Korrin.Integration.Tests.Transports;

/// <summary>
/// What only the in-memory transport promises on top of the transport contract: on its
/// manual clock nothing moves between frames, so sends wait for the flush and arrive in the
/// very step the timing allows.
/// </summary>
public sealed class InMemoryTransportTests
{
    [Fact]
    public void Send_WithoutFlush_IsNotDelivered()
    {
        using var rig = new TransportRig.InMemoryRig();
        var client = rig.AddClient();
        rig.StepUntil(() => client.Transport.IsConnected);
        client.Transport.Send([1], Channels.Reliable);
        rig.Clock.Advance(1);
        rig.Server.Poll();
        Assert.Empty(rig.ServerReceived);
        client.Transport.Flush();
        rig.Server.Poll();
        Assert.Single(rig.ServerReceived);
    }

    [Fact]
    public void Send_FromConnectedHandler_ArrivesWithTheAcceptWithoutResend()
    {
        using var rig = new TransportRig.InMemoryRig();
        rig.Server.ClientConnected += id =>
        {
            rig.Server.Send(id, [1], Channels.Reliable);
            rig.Server.Send(id, [2], Channels.Unreliable);
        };
        var client = rig.AddClient();
        rig.Step();
        rig.Step();
        Assert.True(client.Transport.IsConnected);
        Assert.Equal([1, 2], client.Received.Select(r => r.Data[0]));
    }

    [Fact]
    public void Connect_OverLimit_TheLastToAskIsRefused()
    {
        using var rig = new TransportRig.InMemoryRig(maxConnections: 2);
        var clients = Enumerable.Range(0, 3).Select(_ => rig.AddClient()).ToList();
        rig.StepUntil(() => clients.All(c => c.Events.Count > 0));
        Assert.True(clients[0].Transport.IsConnected && clients[1].Transport.IsConnected);
        Assert.Equal(["disconnected: " + DisconnectReasons.ServerFull], clients[2].Events);
    }
}

/*
 * Calls CallRpcRing on an Alarm in three settings: on the server, with no network, and on a pure
 * client. Session must come before Spawn, because it registers the alarm template that Spawn asks
 * the server for. Spawn then steps three frames so the clients hold their copies before a test
 * makes its call, and the tests compare the Calls lists of those copies.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Engine.Tests.Replication;

/// <summary>A client call marked to run on the server too: once on every peer, whatever the peer is.</summary>
public sealed class AlsoOnServerRpcTests
{
    private static NetHarness Session(bool host)
    {
        var net = new NetHarness(clients: 2, host: host);
        net.RegisterTemplate("alarm", w =>
        {
            var o = w.CreateObject("alarm");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Alarm>();
            return o;
        });
        return net;
    }

    private static Alarm Spawn(NetHarness net)
    {
        var alarm = net.Server.Spawn("alarm", Vector3.Zero, Quaternion.Identity)!.GetComponent<Alarm>()!;
        net.Frames(3);
        return alarm;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheServer_TheBodyRunsOnceHere_AndOnceOnEachClient(bool host)
    {
        using var net = Session(host);
        var alarm = Spawn(net);

        alarm.CallRpcRing(3, "low");
        // Compared before any frame is stepped, so the body has to run inside the call itself. The
        // same comparison after three frames shows that no second run arrives over the network,
        // also when the server is a host.
        Assert.Equal(["ring 3 low"], alarm.Calls);

        net.Frames(3);
        Assert.Equal(["ring 3 low"], alarm.Calls);
        foreach (var peer in net.Clients) Assert.Equal(["ring 3 low"], peer.Find<Alarm>(alarm.NetId)!.Calls);
        Assert.Empty(net.Host.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutANetwork_TheBodyRunsOnce_Quietly(bool withIdentity)
    {
        using var t = new TestWorld();
        var o = t.Create("alarm");
        if (withIdentity) o.AddComponent<NetworkIdentity>();
        var alarm = o.AddComponent<Alarm>();

        alarm.CallRpcRing(1, null);

        // The null text formats as nothing, which leaves the space after the number.
        Assert.Equal(["ring 1 "], alarm.Calls);
        Assert.DoesNotContain(t.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void FromAPureClient_NothingRuns_AndTheCallIsRefusedWithALogLine()
    {
        using var net = Session(host: true);
        var alarm = Spawn(net);
        var onClient = net.Clients[0].Find<Alarm>(alarm.NetId)!;

        onClient.CallRpcRing(2, "high");
        net.Frames(3);

        Assert.Empty(onClient.Calls);
        // The refusal covers the caller's own copy as well: no peer runs the body.
        Assert.Empty(alarm.Calls);
        Assert.Empty(net.Clients[1].Find<Alarm>(alarm.NetId)!.Calls);
        Assert.Contains(net.Clients[0].Warnings, w => w.Contains("only the server"));
    }
}

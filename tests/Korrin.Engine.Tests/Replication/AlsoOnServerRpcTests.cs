using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Testing;
using Korrin.Engine.Testing;

namespace Korrin.Engine.Tests.Replication;

/// <summary>A client call marked to run on the server too: once on every peer, whatever the peer is.</summary>
public sealed class AlsoOnServerRpcTests
{
    private static NetHarness Session(bool host)
    {
        var net = new NetHarness(clients: 2, host: host);
        net.RegisterTemplate("beacon", w =>
        {
            var o = w.CreateObject("beacon");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Beacon>();
            return o;
        });
        return net;
    }

    private static Beacon Spawn(NetHarness net)
    {
        var beacon = net.Server.Spawn("beacon", Vector3.Zero, Quaternion.Identity)!.GetComponent<Beacon>()!;
        net.Frames(3);
        return beacon;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheServer_TheBodyRunsOnceHere_AndOnceOnEachClient(bool host)
    {
        using var net = Session(host);
        var beacon = Spawn(net);

        beacon.CallRpcFlash(3, "red");
        Assert.Equal(["flash 3 red"], beacon.Calls);

        net.Frames(3);
        Assert.Equal(["flash 3 red"], beacon.Calls);
        foreach (var peer in net.Clients) Assert.Equal(["flash 3 red"], peer.Find<Beacon>(beacon.NetId)!.Calls);
        Assert.Empty(net.Host.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutANetwork_TheBodyRunsOnce_Quietly(bool withIdentity)
    {
        using var t = new TestWorld();
        var o = t.Create("beacon");
        if (withIdentity) o.AddComponent<NetworkIdentity>();
        var beacon = o.AddComponent<Beacon>();

        beacon.CallRpcFlash(1, null);

        Assert.Equal(["flash 1 "], beacon.Calls);
        Assert.DoesNotContain(t.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void FromAPureClient_NothingRuns_AndTheCallIsRefusedWithALogLine()
    {
        using var net = Session(host: true);
        var beacon = Spawn(net);
        var onClient = net.Clients[0].Find<Beacon>(beacon.NetId)!;

        onClient.CallRpcFlash(2, "blue");
        net.Frames(3);

        Assert.Empty(onClient.Calls);
        Assert.Empty(beacon.Calls);
        Assert.Empty(net.Clients[1].Find<Beacon>(beacon.NetId)!.Calls);
        Assert.Contains(net.Clients[0].Warnings, w => w.Contains("only the server"));
    }
}

/*
 * Checks which objects reach which client when the server filters them by distance. The
 * constructor sets up a host and two clients with one interest kind for crates; Viewpoints then
 * gives Alice and Bob a crate each, 1000 units apart, and a test spawns or moves further crates
 * and looks for them in each client's world. Changes of interest take time to reach the clients,
 * so the tests step half a second of frames before they look.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Engine.Tests.Replication;

/// <summary>
/// Interest management: each client hears of crates (radius 100) near the crate it owns, its
/// own objects everywhere, armored crates (no kind) everywhere; far objects' unreliable calls
/// come less often; the setting off gives everything to everyone.
/// </summary>
public sealed class InterestTests : IDisposable
{
    private const float Radius = 100;
    private readonly NetHarness _net;

    public InterestTests() : this(enabled: true) { }

    /// <summary>
    /// Private, because xUnit accepts only one public constructor on a test class; the theory that
    /// needs the setting off builds its own instance through this one.
    /// </summary>
    private InterestTests(bool enabled)
    {
        var options = new NetOptions();
        options.Interest.Enabled = enabled;
        // The radius is not a whole number of cells: rounding to cells would give 90 or 120, and
        // the cases at 99 and 101 would then fail.
        options.Interest.CellSize = 30;
        // The prefix is matched against the template, so "crate" falls under this kind while
        // "armored" has no kind and no radius.
        options.Interest.Kinds.Add(new InterestKind { Prefix = "crate", Radius = Radius });
        _net = new NetHarness(clients: 2, options: options);
        ReplicationTests.RegisterTemplates(_net);
    }

    public void Dispose() => _net.Dispose();

    private NetHarness.Peer Alice => _net.Clients[0];
    private NetHarness.Peer Bob => _net.Clients[1];

    private Crate Spawn(Vector3 at, int owner = NetworkIdentity.NoOwner, string template = "crate") =>
        _net.Server.Spawn(template, at, Quaternion.Identity, owner)!.GetComponent<Crate>()!;

    /// <summary>Each client's viewpoint: a crate it owns, Alice at the origin, Bob 1 km east.</summary>
    private (Crate Alice, Crate Bob) Viewpoints()
    {
        var a = Spawn(Vector3.Zero, Alice.Client.ConnectionId);
        var b = Spawn(new Vector3(1000, 0, 0), Bob.Client.ConnectionId);
        _net.Seconds(0.5f);
        return (a, b);
    }

    /// <summary>
    /// Distances run from Alice at 0 and Bob at 1000. At 960 the crate is 40 from Bob and 960 from
    /// Alice, so only Bob gets it; at 500 it is out of reach of both, and only the disabled setting
    /// delivers it.
    /// </summary>
    [Theory]
    [InlineData(true, 40f, true, false)]
    [InlineData(true, 99f, true, false)]
    [InlineData(true, 101f, false, false)]
    [InlineData(true, 960f, false, true)]
    [InlineData(false, 500f, true, true)]
    public void ACrate_ReachesOnlyTheClientsWithinItsRadius_UnlessTheSettingIsOff(bool enabled, float x, bool alice, bool bob)
    {
        using var t = new InterestTests(enabled);
        t.Viewpoints();
        var crate = t.Spawn(new Vector3(x, 0, 0));
        t._net.Seconds(0.5f);
        Assert.Equal(alice, t.Alice.Find(crate.NetId) is not null);
        Assert.Equal(bob, t.Bob.Find(crate.NetId) is not null);
        // The host holds the server's own objects, so its lookup does not depend on distance.
        Assert.NotNull(t._net.Host.Find(crate.NetId));
    }

    [Fact]
    public void OwnObjects_AndObjectsOfNoKind_ReachEveryClient_WhereverTheyAre()
    {
        var (alicesView, bobsView) = Viewpoints();
        var global = Spawn(new Vector3(5000, 0, 5000), template: "armored");
        var alicesFar = Spawn(new Vector3(-3000, 0, 0), Alice.Client.ConnectionId);
        _net.Seconds(0.5f);

        Assert.NotNull(Alice.Find(global.NetId));
        Assert.NotNull(Bob.Find(global.NetId));
        Assert.NotNull(Alice.Find(alicesFar.NetId));
        // Ownership helps the owner alone: the same crate stays unknown to Bob.
        Assert.Null(Bob.Find(alicesFar.NetId));
        Assert.NotNull(Alice.Find(alicesView.NetId));
        Assert.Null(Alice.Find(bobsView.NetId));
    }

    [Fact]
    public void ACrateComingNear_IsSpawnedWithItsCurrentState_AndLeaving_IsDestroyed_OnlyForThatClient()
    {
        Viewpoints();
        var crate = Spawn(new Vector3(500, 0, 0));
        _net.Seconds(0.5f);
        Assert.Null(Alice.Find(crate.NetId));

        // Changes made while it is out of sight are not sent, yet the spawn carries them.
        crate.Quantity = 42;
        crate.label = "moved";
        _net.Seconds(0.5f);
        crate.Transform.Position = new Vector3(30, 0, 0);
        _net.Seconds(0.5f);
        var copy = Alice.Find<Crate>(crate.NetId);
        Assert.NotNull(copy);
        Assert.Equal(42, copy!.Quantity);
        Assert.Equal("moved", copy.label);
        Assert.Equal(new Vector3(30, 0, 0), copy.Transform.Position);

        crate.Transform.Position = new Vector3(400, 0, 0);
        _net.Seconds(0.5f);
        Assert.Null(Alice.Find(crate.NetId));
        Assert.NotNull(_net.Host.Find(crate.NetId));
        // Leaving range is an ordinary event for the client and must not show up in its log as a
        // warning.
        Assert.DoesNotContain(Alice.Warnings, w => w.Contains("crate"));

        // Back again: a second spawn of the same object, not a duplicate.
        crate.Transform.Position = new Vector3(10, 0, 0);
        _net.Seconds(0.5f);
        Assert.Single(Alice.World.FindObjectsOfType<Crate>(), c => c.NetId == crate.NetId);
    }

    [Fact]
    public void DeltasOfFarObjects_AreNotSent()
    {
        Viewpoints();
        // About 424 units from Alice, well outside the radius of 100.
        var far = Spawn(new Vector3(300, 0, 300));
        _net.Seconds(0.5f);
        var before = Alice.Client.Transport!.Counters.WireBytesReceived;
        for (var i = 0; i < 60; i++)
        {
            // The counter at the end makes the text differ on each pass, so there is a real change
            // to send in each of the 60 frames.
            far.label = new string('x', 200) + i;
            _net.Step();
        }
        var grew = Alice.Client.Transport!.Counters.WireBytesReceived - before;
        // Sending the labels would cost at least 60 * 200 = 12000 bytes; the limit is a tenth of
        // that, 1200, and not zero, which leaves room for other traffic on the connection.
        Assert.True(grew < 60 * 200 / 10, $"a far crate's changes still cost the client {grew} bytes");
    }

    /// <summary>
    /// Out of 60 calls, one per frame, all arrive at distance 10, every second one at 50 and every
    /// fourth at 90.
    /// </summary>
    [Theory]
    [InlineData(10f, 60)]
    [InlineData(50f, 30)]
    [InlineData(90f, 15)]
    public void UnreliableCalls_OfFartherObjects_ArriveLessOften(float x, int expected)
    {
        Viewpoints();
        var crate = Spawn(new Vector3(x, 0, 0));
        _net.Seconds(0.5f);
        for (var i = 0; i < 60; i++)
        {
            crate.CallRpcSample(i);
            _net.Step();
        }
        // A few frames without new calls let the last ones arrive before they are counted.
        _net.Frames(5);
        var copy = Alice.Find<Crate>(crate.NetId)!;
        Assert.Equal(expected, copy.Calls.Count(c => c.StartsWith("sample", StringComparison.Ordinal)));
        // Bob is out of range and has no copy, so the lookup gives null and the empty list stands
        // in for it.
        Assert.Empty(Bob.Find<Crate>(crate.NetId)?.Calls ?? []);
    }

    [Fact]
    public void ALateJoiner_GetsOnlyWhatItSees()
    {
        var near = Spawn(new Vector3(1020, 0, 0));
        var far = Spawn(new Vector3(-500, 0, 0));
        var global = Spawn(new Vector3(-500, 0, 0), template: "armored");
        _net.Seconds(0.5f);

        var late = _net.AddClient();
        _net.Frames(3);
        Assert.NotNull(late.Find(global.NetId));
        Assert.Null(late.Find(far.NetId));
        // The newcomer owns no crate yet and so has no viewpoint; only the object without a kind
        // reaches it. Its own crate at 1000 then brings in the one at 1020, while the one at -500
        // is 1500 away.
        Assert.Null(late.Find(near.NetId));

        Spawn(new Vector3(1000, 0, 0), late.Client.ConnectionId);
        _net.Seconds(0.5f);
        Assert.NotNull(late.Find(near.NetId));
        Assert.Null(late.Find(far.NetId));
    }

    [Fact]
    public void TheGamesAlwaysSeesRule_ShowsATeamMatesViewpoint_AtAnyDistance()
    {
        var (aliceId, bobId) = (Alice.Client.ConnectionId, Bob.Client.ConnectionId);
        // Set before the viewpoints are spawned. The rule works in one direction: it is true for
        // Alice looking at Bob's crate and false the other way round, so Bob still sees nothing of
        // hers.
        _net.Options.Interest.AlwaysSees = (viewer, other) => viewer.OwnerConnectionId == aliceId && other.OwnerConnectionId == bobId;
        var (alicesView, bobsView) = Viewpoints();
        Assert.NotNull(Alice.Find(bobsView.NetId));
        Assert.Null(Bob.Find(alicesView.NetId));
    }

    [Fact]
    public void DestroyingAnObject_OnlyTellsTheClientsThatHeardOfIt()
    {
        Viewpoints();
        var crate = Spawn(new Vector3(20, 0, 0));
        _net.Seconds(0.5f);
        Assert.NotNull(Alice.Find(crate.NetId));
        var netId = crate.NetId;
        _net.Server.Destroy(crate.GameObject);
        _net.Seconds(0.5f);
        Assert.Null(Alice.Find(netId));
        // A destroy message sent to Bob would have made him log this line, as he never had the
        // object.
        Assert.DoesNotContain(Bob.Lines, l => l.Text.Contains($"destroy of unknown net id {netId}"));
    }

    [Fact]
    public void GivingAFarObjectToAClient_SpawnsItThereAsItsOwn()
    {
        Viewpoints();
        var crate = Spawn(new Vector3(-700, 0, 0));
        _net.Seconds(0.5f);
        Assert.Null(Alice.Find(crate.NetId));
        _net.Server.SetOwner(crate.GetComponent<NetworkIdentity>()!, Alice.Client.ConnectionId);
        _net.Seconds(0.5f);
        var copy = Alice.Find(crate.NetId);
        Assert.NotNull(copy);
        Assert.True(copy!.IsOwned);

        // Taken back, it is out of sight for her again.
        _net.Server.SetOwner(crate.GetComponent<NetworkIdentity>()!, NetworkIdentity.NoOwner);
        _net.Seconds(0.5f);
        Assert.Null(Alice.Find(crate.NetId));
    }
}

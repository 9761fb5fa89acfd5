/*
 * Checks how characters' position and turn get from the peer that controls them to the copies.
 * Some tests move the real character and time the samples that arrive at B. Others set the owner's
 * SendRate to 0 and call the Rpc or Cmd methods themselves, so that no regular sample of Alice's
 * mixes with theirs. The rest cover who ignores samples, what a new or late copy starts with, and
 * the velocity in a frame of no time.
 */
using System.Numerics;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Sync;

/// <summary>Position and turn samples between peers, and how the other copies follow them.</summary>
public sealed class TransformSyncTests : IDisposable
{
    private readonly SyncNet _n = new();

    public void Dispose() => _n.Dispose();

    private CharacterSystem AliceOnHer => _n.Alice(_n.A);

    /// <summary>
    /// Moves 0.03 m per frame, which is 3 m/s at 100 frames a second.
    /// </summary>
    private void AliceWalks() => AliceOnHer.Transform.Position += new Vector3(0, 0, 3 * SyncNet.Frame);

    [Fact]
    public void AMovingPlayer_SendsASampleEveryFifthOfASecond()
    {
        var arrivals = _n.Arrivals(_n.Alice(_n.B), 2, AliceWalks);
        // Two seconds hold ten intervals of 0.2 s; nine are allowed because sends fall on whole
        // frames and may come up to a frame late.
        Assert.InRange(arrivals.Count, 9, 10);
        Assert.All(SyncNet.Intervals(arrivals), dt => Assert.InRange(dt, 0.2f - 1e-3f, 0.2f + SyncNet.Frame + 1e-3f));
    }

    [Fact]
    public void ADeadPlayer_SendsNone_AndResumesWithoutABurstWhenRevived()
    {
        // Health is set on the host and has to reach the owner before she stops sending, hence the
        // wait and the check on her own copy.
        _n.Alice(_n.Host).HP = 0;
        _n.Settle();
        Assert.False(AliceOnHer.IsAlive);
        Assert.Empty(_n.Arrivals(_n.Alice(_n.B), 2, AliceWalks));

        _n.Alice(_n.Host).HP = 100;
        _n.Settle(1);
        var arrivals = _n.Arrivals(_n.Alice(_n.B), 1, AliceWalks);
        Assert.InRange(arrivals.Count, 4, 5);
        // Samples saved up while dead would arrive close together and show as an interval shorter
        // than 0.2 s.
        Assert.All(SyncNet.Intervals(arrivals), dt => Assert.True(dt >= 0.2f - 1e-3f));
    }

    [Theory]
    [InlineData(false, 1.0f, 2, 3)]     // no player near: once per second
    [InlineData(true, 0.2f, 14, 15)]    // players around: at the full rate
    public void AnAICharacter_IsBroadcastByTheServer_AtItsRate(bool seeAround, float interval, int min, int max)
    {
        _n.Ai(_n.Host).isSeeAround = seeAround;
        var ai = _n.Ai(_n.Host);
        var arrivals = _n.Arrivals(_n.Ai(_n.B), 3, () => ai.Transform.Position += new Vector3(SyncNet.Frame, 0, 0));
        Assert.InRange(arrivals.Count, min, max);
        Assert.All(SyncNet.Intervals(arrivals), dt => Assert.InRange(dt, interval - 1e-3f, interval + SyncNet.Frame + 1e-3f));
        // The AI moves at 1 m/s, so a copy one interval behind trails by that many metres: the
        // tolerance is 1.5 m at the slow rate and 0.7 m at the full one.
        Assert.Equal(ai.Transform.Position.X, _n.Ai(_n.B).Transform.Position.X, 0.5f + interval);
    }

    [Fact]
    public void TwoSamplesAFifthOfASecondApart_PutTheTargetHalfwayAfterATenth()
    {
        AliceOnHer.SendRate = 0;                 // the test plays the samples itself
        var copy = _n.Alice(_n.B);
        copy.RpcUpdateTransform(new Vector3(0, 0, 0), 0);
        _n.Net.Seconds(0.2f, 0.05f);
        copy.RpcUpdateTransform(new Vector3(0, 0, 2), 0);
        _n.Net.Seconds(0.1f, 0.05f);
        // latencyTime is the gap between the two samples, 0.2 s. After a further 0.1 s the target
        // has covered 0.1 / 0.2 of the way from z 0 to z 2, which is z 1.
        Assert.Equal(0.2f, copy.latencyTime, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 1), copy.positionInterpolate, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void TwoSamplesInOneFrame_TakeTheNewestAsTheTarget()
    {
        AliceOnHer.SendRate = 0;
        var copy = _n.Alice(_n.B);
        _n.Settle();
        copy.RpcUpdateTransform(new Vector3(0, 0, 1), 0);
        copy.RpcUpdateTransform(new Vector3(0, 0, 4), 0);
        // Both samples carry the same time, so there is no gap to interpolate over and the target
        // must go straight to the newer one.
        Assert.Equal(0, copy.latencyTime);
        _n.Settle(1);
        Assert.Equal(new Vector3(0, 0, 4), copy.positionInterpolate, new Vector3Comparer(1e-4f));
        // In one frame the body covers 0.6 of the distance to its target: from 0 toward 4 that is
        // 2.4.
        Assert.Equal(0.6f * 4, copy.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void ASeatedCharacter_TurnsTowardItsSamples_ButKeepsItsSeat()
    {
        AliceOnHer.SendRate = 0;
        var copy = _n.Alice(_n.B);
        var seat = _n.B.World.CreateObject("Seat");
        seat.Transform.Position = new Vector3(3, 1, 3);
        // With worldPositionStays off the copy keeps its local position of zero and so sits
        // exactly at the seat, (3, 1, 3).
        copy.GameObject.SetParent(seat, worldPositionStays: false);
        copy.RpcUpdateTransform(new Vector3(50, 0, 50), 90);
        _n.Settle(30);
        Assert.Equal(new Vector3(3, 1, 3), copy.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(90, copy.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void TheLocalPlayersOwnCharacter_IsNeverMovedBySamples()
    {
        AliceOnHer.Transform.Position = new Vector3(1, 0, 1);
        // Calls the Rpc on the owner's own copy, where neither the position nor the turn may take
        // effect.
        AliceOnHer.RpcUpdateTransform(new Vector3(40, 0, 40), 180);
        _n.Settle(30);
        Assert.Equal(new Vector3(1, 0, 1), AliceOnHer.Transform.Position);
        Assert.Equal(0, AliceOnHer.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void TheServer_FollowsAPlayersCharacter_ButNotItsOwnAI()
    {
        AliceOnHer.Transform.Position = new Vector3(0, 0, 5);
        // 60 frames are 0.6 s, time for several samples and for the host's copy to catch up with
        // them.
        _n.Settle(60);
        Assert.Equal(5, _n.Alice(_n.Host).Transform.Position.Z, 0.05f);

        _n.Ai(_n.Host).RpcUpdateTransform(new Vector3(-30, 0, 0), 0);
        _n.Settle(30);
        Assert.Equal(SyncNet.AiAt, _n.Ai(_n.Host).Transform.Position);
    }

    public static TheoryData<float, float, float, float> NotFinite => new()
    {
        { float.NaN, 0, 0, 0 },
        { 0, float.PositiveInfinity, 0, 0 },
        { 0, 0, float.NegativeInfinity, 0 },
        { 0, 0, 0, float.NaN },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void SamplesThatAreNotFinite_AreDropped(float x, float y, float z, float turn)
    {
        // With sending off and earlier samples landed, the values stored in "before" can change
        // only through the samples this test plays.
        AliceOnHer.SendRate = 0;
        _n.Settle();
        var onB = _n.Alice(_n.B);
        var before = (onB.positionSync, onB.timeLastTrip);

        // From the owner over the wire (the message reader refuses it), on the server itself, and arriving at a client.
        AliceOnHer.CallCmdUpdateTransform(new Vector3(x, y, z), turn);
        _n.Settle();
        _n.Alice(_n.Host).CmdUpdateTransform(new Vector3(x, y, z), turn);
        _n.Settle();
        onB.RpcUpdateTransform(new Vector3(x, y, z), turn);
        _n.Settle();

        // The time stamp is compared too, since a dropped sample must not count as an arrival and
        // distort the next gap.
        Assert.Equal(before, (onB.positionSync, onB.timeLastTrip));
        // The host counts one drop, not two: the sample sent over the wire is refused by the
        // message reader and never gets to the method that counts.
        Assert.Equal(1, _n.Alice(_n.Host).DroppedSamples);
        Assert.Equal(1, onB.DroppedSamples);
        Assert.True(float.IsFinite(onB.Transform.Position.X) && float.IsFinite(onB.Transform.EulerAngles.Y));
        Assert.Contains(_n.Host.Warnings, l => l.Contains("CmdUpdateTransform", StringComparison.Ordinal) && l.Contains("not finite", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCopy_StartsAtRest_AtItsSpawnPlace()
    {
        foreach (var peer in _n.Net.AllPeers)
        {
            var ai = _n.Ai(peer);
            Assert.Equal(SyncNet.AiAt, ai.Transform.Position, new Vector3Comparer(1e-3f));
            // The sync target must start at the spawn place as well; a target left at the origin
            // would pull the copy away and give it a velocity.
            Assert.Equal(SyncNet.AiAt, ai.positionSync, new Vector3Comparer(1e-3f));
            Assert.True(ai.MoveVelocity.Length() < 0.01f, $"velocity {ai.MoveVelocity} on a character that never moved");
        }
    }

    [Fact]
    public void AFrameOfNoTime_LeavesTheVelocityFinite()
    {
        using var t = new TestWorld();
        var c = t.World.CreateObject("Loner").AddComponent<CharacterSystem>();
        t.Step();
        c.Transform.Position = new Vector3(1, 0, 0);
        // Velocity is distance over frame time, so a step of 0 would divide by zero; it must stay
        // zero instead.
        t.Step(0);
        Assert.True(float.IsFinite(c.MoveVelocity.X) && c.MoveVelocity == Vector3.Zero);
        t.Step(0.01f);
        // The move made before the empty frame still shows in the next one, so a frame of no time
        // does not use up the distance.
        Assert.True(c.MoveVelocity.X > 0);
    }

    [Fact]
    public void ALateJoiner_StartsFromTheNewestSample()
    {
        _n.Net.Seconds(1, SyncNet.Frame);
        AliceOnHer.Transform.Position = new Vector3(0, 0, 8);
        _n.Net.Seconds(0.5f, SyncNet.Frame);
        var late = _n.Net.AddClient();
        // Five frames are 0.05 s, a quarter of the send interval, so the newcomer is checked soon
        // after joining.
        _n.Net.Frames(5, SyncNet.Frame);
        var copy = late.Find<CharacterSystem>(_n.AliceId)!;
        Assert.Equal(new Vector3(0, 0, 8), copy.positionSync, new Vector3Comparer(1e-3f));
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A vector with a NaN part equals nothing, as its distance compares false.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance must share a hash code, and a constant is the simple way to
    /// ensure that.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}

/*
 * Turns the head of Alice's character on client A, the owner, and reads the chest on the other
 * peers of a SyncNet. The pitch travels from the owner through the server to the copies, where it
 * arrives as cameraRotationSync and becomes the rotation of the upper chest. Steps of 1/100 s make
 * the arrival times exact enough to compare with those of the position.
 */
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Sync;

/// <summary>The owner's look pitch bends the upper chest of the other copies of its character.</summary>
public sealed class LookPitchTests : IDisposable
{
    private readonly SyncNet _n = new();

    public void Dispose() => _n.Dispose();

    private CharacterAnimation AliceOnHer => SyncNet.Chest(_n.Alice(_n.A));

    private void LookDown(float degrees) => AliceOnHer.headCamera!.LocalEulerAngles = new Vector3(degrees, 0, 0);

    [Fact]
    public void TheOwner_SendsItsPitch_OnTheSameScheduleAsItsPosition()
    {
        LookDown(30);
        var copy = SyncNet.Chest(_n.Alice(_n.B));
        var pitchArrivals = new List<float>();
        var last = copy.timeLastTrip;
        var positionArrivals = _n.Arrivals(_n.Alice(_n.B), 2, () =>
        {
            // This is the animation's own timeLastTrip, separate from the character's, which
            // Arrivals watches.
            if (copy.timeLastTrip != last) pitchArrivals.Add(copy.timeLastTrip);
            last = copy.timeLastTrip;
        });
        Assert.InRange(pitchArrivals.Count, 8, 10);
        Assert.All(SyncNet.Intervals(pitchArrivals), dt => Assert.InRange(dt, 0.2f - 1e-3f, 0.2f + SyncNet.Frame + 1e-3f));
        // The callback runs before each step, so a pitch that lands in the last step goes unseen
        // and the counts may differ by one.
        Assert.InRange(Math.Abs(pitchArrivals.Count - positionArrivals.Count), 0, 1);
        Assert.Equal(30, copy.cameraRotationSync, 0.01f);
    }

    [Fact]
    public void TheOtherCopies_TurnTheirChestByThePitch()
    {
        LookDown(20);
        _n.Net.Seconds(1, SyncNet.Frame);
        // A pitch of 20 degrees down becomes a turn of -20 about the chest's Z axis.
        var expected = MathUtil.Euler(0, 0, -20);
        foreach (var peer in new[] { _n.Host, _n.B, _n.A })
        {
            var chest = SyncNet.Chest(_n.Alice(peer));
            Assert.True(Quaternion.Dot(expected, chest.UpperBodyRotation) > 0.9999f, $"chest {chest.UpperBodyRotation}");
            Assert.True(Quaternion.Dot(chest.UpperBodyRotation, chest.UpperChest!.LocalRotation) > 0.99999f);
        }
    }

    [Fact]
    public void TheChestOffsetOfTheMovementState_IsAddedToThePitch()
    {
        _n.Alice(_n.A).MovementPreset = [new BodyStatePreset { UpperChestOffset = -90 }];
        LookDown(10);
        _n.Net.Seconds(1, SyncNet.Frame);
        // The preset is changed on the owner alone, yet B receives -90 + 10 = -80, so the offset
        // is already in the value sent. Wrapping both sides makes -80 and 280 count as equal.
        Assert.Equal(MathUtil.Wrap360(-80), MathUtil.Wrap360(SyncNet.Chest(_n.Alice(_n.B)).cameraRotationSync), 0.01f);
    }

    [Fact]
    public void AnAICharactersChest_StaysStraight()
    {
        _n.Net.Seconds(2, SyncNet.Frame);
        foreach (var peer in _n.Net.AllPeers)
            Assert.Equal(Quaternion.Identity, SyncNet.Chest(_n.Ai(peer)).UpperBodyRotation);
    }

    [Fact]
    public void APitchThatIsNotFinite_IsIgnored()
    {
        var copy = SyncNet.Chest(_n.Alice(_n.B));
        copy.RpcRotation(float.NaN);
        SyncNet.Chest(_n.Alice(_n.Host)).CmdCameraUpdate(float.PositiveInfinity);
        _n.Settle();
        Assert.Equal(0, copy.cameraRotationSync);
        Assert.Contains(_n.Host.Warnings, l => l.Contains("CmdCameraUpdate", StringComparison.Ordinal));
    }
}

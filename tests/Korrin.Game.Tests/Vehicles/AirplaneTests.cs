/*
 * Flies riders in an airplane between a host and a client and checks boarding, the jump, the
 * parachute, landing, the supply drop and the random start point. VehicleNet supplies the peers; a
 * vehicle or rider is spawned once and then looked up by net id on whichever peer is examined.
 * Boarding is done on the host, while jumps and parachute requests start on the client, so some
 * frames must run before the other side is checked. Jump state is held by CharacterSkyDriving and
 * the seat by CharacterDriver.
 */
using System.Numerics;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

/// <summary>The airplane with its default flight (speed 20, eject at 500, removed at 1000) and the jump of a remote player.</summary>
public sealed class AirplaneTests : IDisposable
{
    private readonly VehicleNet _v = new();

    public void Dispose() => _v.Dispose();

    private uint SpawnPlane(Vector3 at)
    {
        // Spawned on the server; the frame that follows gives the clients time to receive it. The
        // net id is returned because each peer has its own copy of the plane.
        var obj = _v.Net.Server.Spawn(VehicleNet.Plane, at, Quaternion.Identity)!;
        _v.Net.Frames(1);
        return obj.GetComponent<Korrin.Engine.Networking.Replication.NetworkIdentity>()!.NetId;
    }

    private (uint Plane, uint Alice) AliceAboard(float height = 800)
    {
        var plane = SpawnPlane(new Vector3(0, height, 0));
        var alice = _v.SpawnRider(_v.A, new Vector3(0, 0, 0));
        // Calls the host's boarding directly, so it does not matter that Alice stands on the
        // ground far below the plane. The five frames carry the seat to her client.
        VehicleNet.On<CharacterDriver>(_v.Host, alice).PickupCarCallback(VehicleNet.On<Airplane>(_v.Host, plane));
        _v.Net.Frames(5);
        return (plane, alice);
    }

    [Fact]
    public void Occupants_AreThrownOutAt25s_AndThePlaneIsRemovedAt50s()
    {
        var (plane, alice) = AliceAboard();
        var onClient = VehicleNet.On<CharacterDriver>(_v.A, alice);
        Assert.NotNull(onClient.CurrentVehicle);
        // At speed 20, 500 units take 25 s and 1000 take 50 s. The checks fall on either side of
        // both: about 24.5 s aboard, 25.5 s thrown out, 49.5 s plane still there, 50.5 s plane
        // gone.
        _v.Net.Seconds(24.5f);
        Assert.NotNull(VehicleNet.On<CharacterDriver>(_v.Host, alice).CurrentVehicle);
        _v.Net.Seconds(1);
        Assert.Null(VehicleNet.On<CharacterDriver>(_v.Host, alice).CurrentVehicle);
        Assert.Null(onClient.CurrentVehicle);
        Assert.True(VehicleNet.On<CharacterSkyDriving>(_v.A, alice).isJumpped);
        Assert.Equal(CharacterSkyDriving.FallingState, VehicleNet.On<PlayerCharacter>(_v.Host, alice).MovementIndex);
        _v.Net.Seconds(24);
        Assert.NotNull(_v.A.Find(plane));
        _v.Net.Seconds(1);
        Assert.Null(_v.Host.Find(plane));
        Assert.Null(_v.A.Find(plane));
    }

    [Fact]
    public void BoardingTheAirplane_TakesAPlayerOutOfTheCarItSitsIn()
    {
        var car = _v.SpawnCar(new Vector3(10, 0, 0));
        var alice = _v.SpawnRider(_v.A, new Vector3(8, 0, 0));
        var driver = VehicleNet.On<CharacterDriver>(_v.Host, alice);
        driver.PickupCarCallback(VehicleNet.On<Car>(_v.Host, car));
        _v.Net.Frames(5);
        Assert.IsType<Car>(VehicleNet.On<CharacterDriver>(_v.A, alice).CurrentVehicle);

        var plane = SpawnPlane(new Vector3(0, 800, 0));
        // Alice has not left the car first, so boarding itself must free her old seat, and
        // changing vehicles must not count as a jump.
        driver.PickupCarCallback(VehicleNet.On<Airplane>(_v.Host, plane));
        _v.Net.Frames(5);
        Assert.IsType<Airplane>(VehicleNet.On<CharacterDriver>(_v.A, alice).CurrentVehicle);
        Assert.IsType<Airplane>(driver.CurrentVehicle);
        Assert.Equal("-1,-1,-1,-1,", VehicleNet.On<Car>(_v.A, car).SeatsData);
        Assert.False(VehicleNet.On<CharacterSkyDriving>(_v.Host, alice).isJumpped);
    }

    [Fact]
    public void Parachute_OpensItselfFiveSecondsAfterTheJump()
    {
        var (_, alice) = AliceAboard();
        VehicleNet.On<CharacterDriver>(_v.A, alice).OutVehicle();
        _v.Net.Frames(3);
        var onHost = VehicleNet.On<CharacterSkyDriving>(_v.Host, alice);
        Assert.True(onHost.isJumpped);
        // Three frames and 4.8 s stay just under the five-second limit; the next 0.4 s crosses it.
        _v.Net.Seconds(4.8f);
        Assert.False(onHost.Released);
        _v.Net.Seconds(0.4f);
        Assert.True(onHost.Released);
        _v.Net.Frames(10);
        var onClient = VehicleNet.On<CharacterSkyDriving>(_v.A, alice);
        Assert.True(onClient.Released);
        Assert.True(onClient.Parachute!.ActiveSelf);
        Assert.Equal(0, VehicleNet.On<PlayerCharacter>(_v.Host, alice).MovementIndex);
    }

    [Fact]
    public void PlayerOpensTheParachuteEarly_ThenLandsOnlyTwoSecondsAfterTheJump()
    {
        // From a height of 3 the ground is reached well within two seconds, so the minimum time,
        // not the fall, decides when she has landed.
        var (_, alice) = AliceAboard(height: 3);
        var driver = VehicleNet.On<CharacterDriver>(_v.A, alice);
        var sky = VehicleNet.On<CharacterSkyDriving>(_v.A, alice);
        driver.OutVehicle();
        _v.Net.Frames(10);
        sky.ReleaseParachute();
        _v.Net.Frames(5);
        var onHost = VehicleNet.On<CharacterSkyDriving>(_v.Host, alice);
        Assert.True(onHost.Released);
        _v.Net.Seconds(1.2f);
        Assert.True(onHost.IsGrounded, "down on the ground within a second and a half");
        // The two names differ only in case: IsGrounded already reports contact with the ground,
        // while isGrounded is the landed state and waits for two seconds since the jump. Landing
        // also resets Released.
        Assert.False(onHost.isGrounded);
        _v.Net.Seconds(1);
        Assert.True(onHost.isGrounded);
        _v.Net.Frames(5);
        Assert.True(sky.isGrounded);
        Assert.False(sky.Released);
    }

    [Fact]
    public void ForgedJumpAndLanding_FromTheClient_AreRefused()
    {
        var alice = _v.SpawnRider(_v.A, Vector3.Zero);
        var sky = VehicleNet.On<CharacterSkyDriving>(_v.A, alice);
        // The commands are sent directly for a rider who never boarded, so the host has to refuse
        // each one by its own state and log it.
        sky.CallCmdJumpOutThePlane();
        sky.CallCmdLanded();
        sky.CallCmdReleaseParachute();
        _v.Net.Frames(5);
        var onHost = VehicleNet.On<CharacterSkyDriving>(_v.Host, alice);
        Assert.False(onHost.isJumpped);
        Assert.False(onHost.Released);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdJumpOutThePlane") && l.Contains("refused"));
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdLanded") && l.Contains("refused"));
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdReleaseParachute") && l.Contains("refused"));
    }

    [Fact]
    public void SupplyDrop_HappensOnce_ThoughThePlaneStaysNearTheDropPoint()
    {
        var plane = VehicleNet.On<Airplane>(_v.Host, SpawnPlane(new Vector3(0, 100, -30)));
        plane.DropSupply = true;
        plane.SetDrop(new Vector3(0, 0, 0));
        // In 4 s the plane covers about 80 units, so it spends many frames near the drop point;
        // dropped is set and only one crate may exist.
        _v.Net.Seconds(4);
        Assert.Single(_v.Host.World.FindGameObjectsWithTag("Untagged"), o => o.Name.StartsWith(VehicleNet.Crate, StringComparison.Ordinal));
        Assert.True(plane.dropped);
    }

    [Fact]
    public void StartPoint_LiesOnTheCircle_RaisedByTheOffset()
    {
        using var w = new GameWorld();
        var spawner = w.Add<AirplaneSpawner>("Spawner", s => s.Offset = new Vector3(0, 120, 0));
        spawner.Transform.Position = new Vector3(10, 5, -4);
        spawner.Transform.LocalScale = new Vector3(50, 1, 1);
        var angles = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var p = spawner.SpawnPoint();
            // Subtracts the spawner's own X and Z, leaving the offset on the circle. Its radius is
            // the 50 from the scale, and the height is 5 + 120 = 125.
            var flat = new Vector2(p.X - 10, p.Z + 4);
            Assert.Equal(50, flat.Length(), 2);
            Assert.Equal(125, p.Y, 3);
            // Sorts directions into steps of half a radian. Atan2 gives -π to π, so doubling and
            // cutting off the fraction leaves -6 to 6, 13 possible values, of which 200 draws must
            // hit at least 9.
            angles.Add((int)(MathF.Atan2(flat.Y, flat.X) * 2));
        }
        Assert.True(angles.Count > 8, "the direction is random");
    }
}

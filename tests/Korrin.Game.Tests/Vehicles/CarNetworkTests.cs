/*
 * Checks the shipped car between a host, which simulates it, and a client whose rider Alice drives
 * it. The constructor spawns car and rider and lets the car settle; tests then board her, send
 * input from her client and compare the copies on both peers. Methods named CallCmd send a command
 * directly, which lets a test forge requests and read the refusal in the host's warnings. Seats,
 * input, damage and fuel are decided on the host, so frames must run before the client is checked.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

/// <summary>The shipped car over the replication layer: a host and a remote client who drives it.</summary>
public sealed class CarNetworkTests : IDisposable
{
    private readonly VehicleNet _v = new();
    /// <summary>
    /// Net ids are kept instead of references, because each peer has its own copy of the car and of
    /// Alice.
    /// </summary>
    private readonly uint _car;
    private readonly uint _alice;

    /// <summary>
    /// xUnit creates a new instance for each test case, so seats, damage and fuel never carry over
    /// from one to the next.
    /// </summary>
    public CarNetworkTests()
    {
        _car = _v.SpawnCar(new Vector3(0, 0.4f, 0));
        _alice = _v.SpawnRider(_v.A, new Vector3(2.5f, 0, 0));
        _v.Net.Seconds(1.5f); // the car settles on its springs
    }

    public void Dispose() => _v.Dispose();

    private Car HostCar => VehicleNet.On<Car>(_v.Host, _car);
    private CharacterDriver Driver(NetHarness.Peer peer, uint id) => VehicleNet.On<CharacterDriver>(peer, id);

    /// <summary>The server's boarding of Alice, as an interaction with the car does it.</summary>
    private void AliceGetsIn()
    {
        // Skips the checks a client's request goes through and takes the first free seat: the
        // driver's in an empty car, the next one if somebody already drives. The frames let the
        // seat reach the client.
        Driver(_v.Host, _alice).PickupCarCallback(HostCar);
        _v.Net.Frames(10);
    }

    [Fact]
    public void ClientDrives_HostCopyMoves_ClientCopyFollows_GettingOutStopsTheCar()
    {
        AliceGetsIn();
        var clientCar = VehicleNet.On<Car>(_v.A, _car);
        // SeatsData holds one entry per seat, each ended by a comma: the occupant's net id, or -1
        // for an empty seat. Entry 0 is the driver.
        Assert.Equal($"{_alice},-1,-1,-1,", clientCar.SeatsData);
        Assert.Same(clientCar.Seats[0].GameObject, Driver(_v.A, _alice).GameObject.Parent);

        var start = HostCar.Transform.Position;
        var aliceOnClient = Driver(_v.A, _alice);
        // Drive is called on the client's copy throughout the 3 s, yet the distance is measured on
        // the host: the input has to travel there and move the real car. The client's body is
        // kinematic and follows, hence the tolerance of 1.5 below.
        _v.Hold(3, () => aliceOnClient.Drive(new Vector2(0, 1), false));
        var moved = Vector3.Distance(start, HostCar.Transform.Position);
        Assert.True(moved > 3, $"the car moved {moved} m");
        Assert.True(HostCar.car!.Speed > 5, $"speed {HostCar.car.Speed} km/h");
        _v.Net.Frames(10);
        Assert.True(Vector3.Distance(HostCar.Transform.Position, clientCar.Transform.Position) < 1.5f);
        Assert.True(clientCar.GetComponent<Rigidbody>()!.IsKinematic);

        aliceOnClient.OutVehicle();
        _v.Net.Seconds(4);
        Assert.Equal("-1,-1,-1,-1,", clientCar.SeatsData);
        Assert.Null(Driver(_v.Host, _alice).GameObject.Parent);
        Assert.Null(aliceOnClient.GameObject.Parent);
        Assert.True(HostCar.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f, "the parked car holds its brakes");
    }

    [Theory]
    [InlineData(2.2f, 0, -1, 0)]   // at the left door, looking at it
    [InlineData(0, -3.4f, 0, 1)]   // behind the car, looking at its back
    public void Interacting_FromBesideOrBehind_SeatsTheCharacterInTheDriverSeat(float x, float z, float lookX, float lookZ)
    {
        var alice = VehicleNet.On<PlayerCharacter>(_v.A, _alice);
        alice.Transform.Position = new Vector3(x, 0, z);
        // She moves on her own client, and the host judges reach by its own copy, so it needs time
        // to catch up.
        _v.Net.Seconds(1);
        // The ray starts 1.5 above her feet and sinks 0.3 for each unit forward, so after 2 units
        // it is at 0.9 and meets the car's body instead of passing over it.
        alice.Interactive(alice.Transform.Position + new Vector3(0, 1.5f, 0), new Vector3(lookX, -0.3f, lookZ));
        _v.Net.Frames(10);
        Assert.Equal($"{_alice},-1,-1,-1,", HostCar.SeatsData);
        Assert.DoesNotContain(_v.Host.Warnings, l => l.Contains("refused"));
    }

    [Fact]
    public void PassengerAndForgedDriveInput_DoNotMoveTheCar_AndAreLogged()
    {
        var bob = _v.SpawnRider(_v.Host, new Vector3(-2.5f, 0, 0));
        // Order decides the seats: Bob boards first and drives, which leaves Alice as a passenger
        // whose input must be refused.
        Driver(_v.Host, bob).PickupCarCallback(HostCar);   // the driver seat
        AliceGetsIn();                                       // the passenger seat
        Assert.Equal($"{bob},{_alice},-1,-1,", HostCar.SeatsData);
        var start = HostCar.Transform.Position;
        var alice = Driver(_v.A, _alice);
        _v.Hold(2, () => alice.CallCmdDrive(new Vector2(0, 1), false));
        _v.Hold(0.5f, () => alice.CallCmdDrive(new Vector2(float.NaN, float.PositiveInfinity), false));
        Assert.True(Vector3.Distance(start, HostCar.Transform.Position) < 0.2f);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdDrive") && l.Contains("not alive in a driver seat"));
        // The replication layer already refuses a non-finite float; a call on the host meets the command's own check.
        Assert.Contains(_v.Host.Lines, l => l.Text.Contains("malformed command"));
        // Bob is a living driver, so the seat check lets him through and only the test for finite
        // numbers can stop this call.
        Driver(_v.Host, bob).CmdDrive(new Vector2(float.NaN, 0), false);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdDrive") && l.Contains("not finite"));
        Assert.Equal(Vector2.Zero, HostCar.inputTemp);
    }

    [Fact]
    public void DriveInput_IsClampedToOne()
    {
        AliceGetsIn();
        // Each axis is limited on its own: -40 becomes -1 and 7 becomes 1. Scaling the vector to
        // length 1 would give about (-0.99, 0.17) instead.
        Driver(_v.Host, _alice).CmdDrive(new Vector2(-40, 7), true);
        Assert.Equal(new Vector2(-1, 1), HostCar.inputTemp);
    }

    [Fact]
    public void ForgedBoarding_FarAwayDeadOrSeated_IsRefused()
    {
        var alice = Driver(_v.A, _alice);
        var onHost = Driver(_v.Host, _alice);
        alice.Transform.Position = new Vector3(30, 0, 0);   // she walks away on her own client
        _v.Net.Seconds(1);
        // Makes sure the host has taken over the walk; otherwise the request below would come from
        // within reach.
        Assert.True(onHost.Transform.Position.X > 20);
        alice.CallCmdRequstToGetCar(_car);
        alice.CallCmdRequstToGetCar(987654);
        _v.Net.Frames(5);
        Assert.Equal("-1,-1,-1,-1,", HostCar.SeatsData);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("out of reach"));
        Assert.Contains(_v.Host.Warnings, l => l.Contains("no vehicle 987654"));

        // Back beside the car, so that her death is the only reason left to refuse the next
        // request.
        alice.Transform.Position = new Vector3(2.5f, 0, 0);
        _v.Net.Seconds(1);
        onHost.character!.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        _v.Net.Frames(5);
        alice.CallCmdRequstToGetCar(_car);
        _v.Net.Frames(5);
        Assert.Equal("-1,-1,-1,-1,", HostCar.SeatsData);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("is dead"));
    }

    [Fact]
    public void SeatedCharacter_CannotTakeASecondSeat_AndForgedGetOutIsRefused()
    {
        var alice = Driver(_v.A, _alice);
        // Sent before she boards, when there is no vehicle to leave.
        alice.CallCmdOutVehicle();
        _v.Net.Frames(5);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("CmdOutVehicle") && l.Contains("sits in no vehicle"));

        AliceGetsIn();
        alice.CallCmdRequstToGetCar(_car);
        _v.Net.Frames(5);
        Assert.Equal($"{_alice},-1,-1,-1,", HostCar.SeatsData);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("already seated"));
    }

    [Fact]
    public void DeadPassenger_IsUnseated_AndTheSeatIsFree()
    {
        AliceGetsIn();
        var onHost = Driver(_v.Host, _alice);
        // Death has to clear three things together: the entry in SeatsData, the parent link to the
        // seat on both peers, and CurrentVehicle.
        onHost.character!.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        _v.Net.Frames(5);
        Assert.Equal("-1,-1,-1,-1,", HostCar.SeatsData);
        Assert.Null(onHost.GameObject.Parent);
        Assert.Null(Driver(_v.A, _alice).GameObject.Parent);
        Assert.Null(onHost.CurrentVehicle);
    }

    [Fact]
    public void WreckedCar_LetsEveryoneOutBeforeItHides()
    {
        AliceGetsIn();
        HostCar.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        _v.Net.Frames(10);
        var onClient = Driver(_v.A, _alice);
        Assert.Null(Driver(_v.Host, _alice).GameObject.Parent);
        Assert.Null(onClient.GameObject.Parent);
        // A seated rider is a child of the car, so hiding or removing the car with her aboard
        // would take her along. She must be detached first; six seconds later the car is gone on
        // the client and she is still there.
        Assert.True(onClient.GameObject.ActiveInHierarchy);
        _v.Net.Seconds(6);
        Assert.NotNull(_v.A.Find(_alice));
        Assert.Null(_v.A.Find(_car));
    }

    [Fact]
    public void DriverLeaving_ClearsTheInput_SoAPassengerAboardDoesNotDriveOn()
    {
        var bob = _v.SpawnRider(_v.Host, new Vector3(-2.5f, 0, 0));
        AliceGetsIn();                                       // driver
        Driver(_v.Host, bob).PickupCarCallback(HostCar);   // passenger
        var alice = Driver(_v.A, _alice);
        _v.Hold(1, () => alice.Drive(new Vector2(0, 1), false));
        // Full throttle is thus the last input the host hears. If leaving did not reset it, the
        // car would drive on with Bob aboard though nobody steers.
        alice.CallCmdDrive(new Vector2(0, 1), false);       // the last input before leaving
        alice.OutVehicle();
        _v.Net.Frames(10);
        var speedAtLeaving = HostCar.car!.Speed;
        _v.Net.Seconds(3);
        Assert.Equal(Vector2.Zero, HostCar.inputTemp);
        Assert.False(HostCar.incontrol);
        Assert.True(HostCar.car.Speed < speedAtLeaving, $"{HostCar.car.Speed} km/h after leaving at {speedAtLeaving}: the car drives on");
    }

    [Theory]
    [InlineData(0.8f, 100)]   // a parked car rocking on its springs, touched by a passer-by: no harm
    [InlineData(10f, 60)]     // a car at 10 m/s: 10 × 4 damage
    public void SomethingEnteringTheCarsTrigger_IsHurtOnlyWhenTheCarReallyMoves(float speed, int expectedHp)
    {
        var rider = VehicleNet.On<PlayerCharacter>(_v.Host, _alice);
        var clash = HostCar.GetComponentInChildren<CarDamage>()!;
        // The speed is set and the trigger called by hand with no frame between, so physics cannot
        // alter it. At 10 the damage is 40, leaving 60 of 100; at 0.8 the same factor would give
        // 3.2, but so slow a car does no harm.
        HostCar.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, speed);
        clash.OnTriggerEnter(rider.GetComponent<CharacterController>()!);
        Assert.Equal(expectedHp, rider.HP);
    }

    [Fact]
    public void RunOver_CreditsTheDriversPlayerId()
    {
        AliceGetsIn();
        // This is the driver's connection id, not the net id that SeatsData holds, and it turns to
        // -1 once the driver's seat is empty.
        Assert.Equal(_v.A.Client.ConnectionId, HostCar.DriverPlayerID());
        Driver(_v.A, _alice).OutVehicle();
        _v.Net.Frames(10);
        Assert.Equal(-1, HostCar.DriverPlayerID());
    }

    [Fact]
    public void LeavingACar_NeverStartsAJump()
    {
        AliceGetsIn();
        Driver(_v.A, _alice).OutVehicle();
        _v.Net.Frames(10);
        // Cars and airplanes are left through the same OutVehicle, but only leaving an airplane
        // may start a jump.
        Assert.False(VehicleNet.On<CharacterSkyDriving>(_v.Host, _alice).isJumpped);
    }

    [Fact]
    public void Fuel_FillsUpToTheTank_AndAnEmptyTankGivesNoTorque()
    {
        var engine = HostCar.car!;
        engine.Fuel = 0;
        // From an empty tank, 1000 ends exactly at FuelMax, so the surplus is dropped.
        engine.ApplyFuel(1000);
        Assert.Equal(engine.FuelMax, engine.Fuel);
        engine.ApplyFuel(float.NaN);
        Assert.Contains(_v.Host.Warnings, l => l.Contains("ApplyFuel"));

        // Emptied again, since the filling above would otherwise let the car drive. The 0.2
        // allowed below leaves room for slight movement on the springs.
        engine.Fuel = 0;
        AliceGetsIn();
        var start = HostCar.Transform.Position;
        var alice = Driver(_v.A, _alice);
        _v.Hold(2, () => alice.Drive(new Vector2(0, 1), false));
        Assert.True(Vector3.Distance(start, HostCar.Transform.Position) < 0.2f);
    }
}

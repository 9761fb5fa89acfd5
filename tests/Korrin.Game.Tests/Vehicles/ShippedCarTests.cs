using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Game.Control;
using Korrin.Game.Levels;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

using Korrin.Game.Core;

/// <summary>The cars of the shipped town, met by the player of a single game.</summary>
public sealed class ShippedCarTests
{
    [Fact]
    public void PlayerBesideACar_GetsIn_ThroughEveryDoor_AndGetsOutAgain()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        var (character, car) = PlayingBesideTheNearestCar(g);
        var side = car.Transform.Position - car.Transform.Right * 2.2f;
        character.Transform.Position = side with { Y = car.Transform.Position.Y };
        g.Test.Seconds(0.5f);
        character.Interactive(character.Transform.Position + new Vector3(0, 1.5f, 0), car.Transform.Position + new Vector3(0, 0.8f, 0) - (character.Transform.Position + new Vector3(0, 1.5f, 0)));
        g.Test.Seconds(0.3f);
        var driver = character.GetComponent<CharacterDriver>()!;
        Assert.True(driver.IsSeated, string.Join("\n", g.Lines.Where(l => l.Level >= LogLevel.Info).Select(l => l.Text).TakeLast(20)));

        driver.OutVehicle();
        g.Test.Seconds(0.3f);
        Assert.False(driver.IsSeated);
        Assert.Null(character.GameObject.Parent);

        // The level keeps its cars under a group object: a door still answers for its own car.
        foreach (var door in car.GetComponentsInChildren<VehicleDoor>())
        {
            door.Pickup(character);
            g.Test.Seconds(0.3f);
            Assert.True(driver.IsSeated, $"the door '{door.Name}' seats nobody");
            driver.OutVehicle();
            g.Test.Seconds(0.3f);
        }
        Assert.DoesNotContain(g.Warnings, l => l.Contains("refused"));
    }

    [Fact]
    public void DrivingACar_TheCameraStaysBehindAndAboveIt()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        var (character, car) = PlayingBesideTheNearestCar(g);
        g.Test.Seconds(1f);
        // Parked on its wheels: the roof points up, the nose neither up nor down.
        Assert.True(car.Transform.Up.Y > 0.98f, $"parked car tilted: up {car.Transform.Up}");
        Assert.True(MathF.Abs(car.Transform.Forward.Y) < 0.1f, $"parked car nose tilted: forward {car.Transform.Forward}");

        var driver = character.GetComponent<CharacterDriver>()!;
        driver.PickupCarCallback(car);
        g.Test.Seconds(0.3f);
        Assert.True(driver.IsSeated);
        var view = character.GetComponent<PlayerView>()!;
        Assert.Equal(PlayerViewType.FreeView, view.View);
        var camera = view.freeCamera!;
        g.Step();
        // The chase view is what the screen shows: the level's own overview camera gives way to it.
        Assert.Same(camera.GetComponent<Camera>(), RenderRegistry.Of(g.World).MainCamera);
        Assert.All(g.World.FindObjectsOfType<LevelCamera>(), c => Assert.False(c.GetComponent<Camera>()!.Enabled));
        var parked = car.Transform.Position;

        for (var i = 0; i < 16; i++)
        {
            // The car is carried along its heading, as its engine would: the view must keep up.
            for (var f = 0; f < 15; f++)
            {
                car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * 8;
                g.Step();
            }
            var offset = camera.Transform.Position - car.Transform.Position;
            var behind = -Vector3.Dot(offset, car.Transform.Forward);
            Assert.True(behind > 2, $"step {i}: camera not behind the car (offset {offset}, car forward {car.Transform.Forward})");
            Assert.True(offset.Y > 0.5f, $"step {i}: camera not above the car (offset {offset})");
            Assert.InRange(offset.Length(), 4, 12);
        }
        Assert.True(Vector3.Distance(parked, car.Transform.Position) > 5, $"the car did not move: {parked} -> {car.Transform.Position}");
    }

    [Theory]
    [InlineData(-4f, 0f)] // beside the driver's door
    [InlineData(4f, 0f)] // beside the other door
    [InlineData(0f, 5.5f)] // three and a half metres before the bumper
    [InlineData(0f, -5.5f)] // the same behind
    public void VehicleKey_NearACar_SeatsThePlayerInThatCar(float right, float forward)
    {
        using var t = new KeyedTown();
        var driver = t.GetIn(t.Car.Transform.Right * right + t.Car.Transform.Forward * forward);
        Assert.Same(t.Car, driver.CurrentVehicle);
        Assert.True(driver.DrivingSeat!.IsDriver);
    }

    [Fact]
    public void LevelCar_DrivesUnderItsOwnEngine_AndStopsWhenTheDriverGetsOut()
    {
        using var t = new KeyedTown();
        var (g, character, car) = (t.G, t.Character, t.Car);
        var others = g.World.FindObjectsOfType<Car>().Where(c => c != car).Select(c => (Car: c, At: c.Transform.Position)).ToList();
        Assert.NotEmpty(others);
        var driver = t.GetIn(car.Transform.Right * -4);
        var parked = car.Transform.Position;
        var heading = car.Transform.Forward;

        t.Hold(Key.W, 3);
        g.Test.Seconds(3);
        var travelled = Vector3.Dot(car.Transform.Position - parked, heading);
        Assert.True(travelled > 5, $"the car went {travelled:0.00} m ahead under its own engine");
        foreach (var (other, at) in others)
            Assert.True(Vector3.Distance(at, other.Transform.Position) < 0.2f, $"'{other.Name}' moved from {at} to {other.Transform.Position}");

        t.Hold(Key.F, 0.15f);
        g.Test.Seconds(4);
        Assert.False(driver.IsSeated);
        // Out through the driver's door, clear of the body, on the ground beside it.
        Assert.True(t.Beside() < -1.3f, $"the driver stands {t.Beside():0.00} m to the car's right");
        Assert.True(MathF.Abs(character.Transform.Position.Y - car.Transform.Position.Y) < 1, $"the driver stands at {character.Transform.Position}, the car at {car.Transform.Position}");
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, $"the empty car still rolls at {car.GetComponent<Rigidbody>()!.Velocity.Length():0.00} m/s");
    }

    [Fact]
    public void DrivingIntoAWall_HurtsTheCar_AndTheDriverSeesItsHitPoints()
    {
        using var t = new KeyedTown();
        var car = t.Car;
        t.GetIn(car.Transform.Right * -4);
        t.Wall(car.Transform.Forward * 14, new Vector3(8, 3, 0.5f));

        t.Hold(Key.W, 4);
        Assert.True(t.G.Test.StepUntil(() => car.HP < car.HPmax, maxFrames: 300), "the car never hit the wall hard enough to be hurt");
        // Still on the screen a while later, for a player to read.
        t.G.Test.Seconds(Vehicle.DamageShowTime - 0.5f);
        var hud = Korrin.Hud!;
        Assert.True(hud.isShowinfo);
        Assert.Equal($"Vehicle hit!  {car.HP}/{car.HPmax} HP", hud.InfoText);
    }

    [Fact]
    public void GettingOut_WithAWallAtTheDriversDoor_StepsOutOnTheOtherSide()
    {
        using var t = new KeyedTown();
        var driver = t.GetIn(t.Car.Transform.Right * -4);
        // A thin wall along the driver's side, with open space (a room) behind it.
        t.Wall(t.Car.Transform.Right * -1.25f, new Vector3(0.2f, 3, 6));
        t.G.Test.Seconds(0.3f);

        t.Hold(Key.F, 0.15f);
        t.G.Test.Seconds(0.5f);
        Assert.False(driver.IsSeated);
        Assert.True(t.Beside() > 1.3f, $"the driver stands {t.Beside():0.00} m to the car's right");
    }

    /// <summary>A single game of the town played with scripted keys, beside the car nearest its centre.</summary>
    private sealed class KeyedTown : IDisposable
    {
        private readonly PlaybackInputBackend _keys;

        public KeyedTown()
        {
            G = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
            _keys = new PlaybackInputBackend(() => G.World.Time.Time);
            InputState.Install(G.World, _keys);
            (Character, Car) = PlayingBesideTheNearestCar(G);
        }

        public GameWorld G { get; }
        public CharacterSystem Character { get; }
        public Car Car { get; }

        public void Hold(Key key, float seconds)
        {
            var now = G.World.Time.Time;
            _keys.Hold(key, now, now + seconds);
        }

        /// <summary>Stands the player at <paramref name="offset"/> from the car's middle and taps the vehicle key.</summary>
        public CharacterDriver GetIn(Vector3 offset)
        {
            G.Test.Seconds(0.5f);
            Character.Transform.Position = Car.Transform.Position + offset with { Y = 0.1f };
            G.Test.Seconds(0.3f);
            Hold(Key.F, 0.15f);
            G.Test.Seconds(0.5f);
            var driver = Character.GetComponent<CharacterDriver>()!;
            Assert.True(driver.IsSeated, string.Join("\n", G.Warnings.TakeLast(10)));
            return driver;
        }

        /// <summary>A wall turned like the car, its middle at <paramref name="offset"/> from the car's, standing on the ground.</summary>
        public void Wall(Vector3 offset, Vector3 size)
        {
            var wall = G.Create("Wall");
            wall.Transform.Position = Car.Transform.Position + offset + new Vector3(0, 1.5f, 0);
            wall.Transform.Rotation = Car.Transform.Rotation;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        /// <summary>How far the player stands to the car's right (negative: to its left).</summary>
        public float Beside() => Vector3.Dot(Character.Transform.Position - Car.Transform.Position, Car.Transform.Right);

        public void Dispose() => G.Dispose();
    }

    /// <summary>A single game of the town, playing; the player and the car nearest the town's centre.</summary>
    private static (CharacterSystem Character, Car Car) PlayingBesideTheNearestCar(GameWorld g)
    {
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        Korrin.gameManager!.IsPlaying = true;
        Assert.True(g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 200));
        var car = g.World.FindObjectsOfType<Car>().OrderBy(c => c.Transform.Position.Length()).First();
        return (Korrin.playerManager!.PlayingCharacter!, car);
    }
}

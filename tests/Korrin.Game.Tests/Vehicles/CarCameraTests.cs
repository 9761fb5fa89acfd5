/*
 * Starts the shipped town, seats the player in a parked car and checks that the free camera trails
 * the car as it moves. The stages depend on each other: the level is active, play is switched on,
 * the character exists, the car has come to rest, and only then is it boarded. The car is pushed
 * through its rigid body, so no key or engine is involved.
 */
using System.Numerics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Physics;
using Korrin.Game.Control;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

using Korrin.Game.Core;

/// <summary>The view of a player driving one of the shipped town's cars .</summary>
public sealed class CarCameraTests
{
    [Fact]
    public void DrivingACar_TheCameraStaysBehindAndAboveIt()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        Korrin.gameManager!.IsPlaying = true;
        Assert.True(g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 200));
        var character = Korrin.playerManager!.PlayingCharacter!;
        var car = g.World.FindObjectsOfType<Car>().First(c => c.Name == "Car0");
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
        var parked = car.Transform.Position;

        for (var i = 0; i < 16; i++)
        {
            // The car is carried along its heading, as its engine would: the view must keep up.
            for (var f = 0; f < 15; f++)
            {
                // Set again before every frame, so friction cannot slow the car and the push
                // follows its current heading.
                car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * 8;
                g.Step();
            }
            var offset = camera.Transform.Position - car.Transform.Position;
            // Projects the offset on the heading and flips the sign, so behind is positive. With
            // forward (0, 0, 1) and offset (0, 2, -6) it gives 6, at a distance of about 6.3.
            var behind = -Vector3.Dot(offset, car.Transform.Forward);
            Assert.True(behind > 2, $"step {i}: camera not behind the car (offset {offset}, car forward {car.Transform.Forward})");
            Assert.True(offset.Y > 0.5f, $"step {i}: camera not above the car (offset {offset})");
            Assert.InRange(offset.Length(), 4, 12);
        }
        // Without this, a car stuck in place would pass the camera checks.
        Assert.True(Vector3.Distance(parked, car.Transform.Position) > 5, $"the car did not move: {parked} -> {car.Transform.Position}");
    }
}

using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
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
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        Korrin.gameManager!.IsPlaying = true;
        Assert.True(g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 200));
        var character = Korrin.playerManager!.PlayingCharacter!;
        var car = g.World.FindObjectsOfType<Car>().OrderBy(c => c.Transform.Position.Length()).First();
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
}

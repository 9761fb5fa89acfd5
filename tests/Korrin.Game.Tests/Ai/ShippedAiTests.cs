/*
 * Plays the game's own content from the splash scene to a fight, to check that zombies appear,
 * reach the player and hurt it. SingleGame goes through the main menu into zombieland and returns
 * once a character is being played. The test then waits for a zombie and after that for lost
 * health. Each wait has a frame limit, so a game that gets stuck fails with a message and does not
 * hang.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Ai;

using Korrin.Game.Core;

/// <summary>The shipped levels with their spawners, played as a single game.</summary>
public sealed class ShippedAiTests
{
    /// <summary>
    /// The waits have to follow the order of the scenes: the menu can only be used once its scene
    /// is active. The caller disposes the returned world.
    /// </summary>
    private static (GameWorld World, CharacterSystem Player) SingleGame()
    {
        var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        Korrin.gameManager!.IsPlaying = true;
        Korrin.gameManager!.IsBattleStart = true;
        Assert.True(g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 200));
        return (g, Korrin.playerManager!.PlayingCharacter!);
    }

    [Fact]
    public void Zombieland_SpawnsZombiesNearThePlayer_WhichComeAtItAndHitIt()
    {
        var (g, player) = SingleGame();
        using var _ = g;
        Assert.True(g.Test.StepUntil(() => g.World.FindObjectsOfType<AnimalCharacter>().Any(a => a.Name.StartsWith("AIZombie", StringComparison.Ordinal)), maxFrames: 60 * 20),
            string.Join("\n", g.Lines.Select(l => l.Text).TakeLast(30)));
        var zombie = g.World.FindObjectsOfType<AnimalCharacter>().First(a => a.Name.StartsWith("AIZombie", StringComparison.Ordinal));
        var ai = zombie.GetComponent<AICharacterShooterNav>()!;
        // Measured before the wait, so the failure message can show whether the zombie came closer
        // at all.
        var start = Vector3.Distance(zombie.Transform.Position, player.Transform.Position);
        var came = g.Test.StepUntil(() => player.HP < player.HPmax, maxFrames: 60 * 90);
        Assert.True(came, $"zombie from {start:F1} m still {Vector3.Distance(zombie.Transform.Position, player.Transform.Position):F1} m away, target {ai.ObjectTarget?.Name}, state {ai.aiState}, path {zombie.GetComponent<NavigationAgent>()!.HasPath}\n"
            + string.Join("\n", g.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).TakeLast(10)));
    }
}

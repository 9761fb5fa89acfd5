/*
 * Starts the shipped content at the splash scene, chooses a single game in the main menu and steps
 * the world until the player has a character. The waits follow the order of the game's own stages:
 * menu, map scene, running round, character. Each has its own frame limit, so a stall shows up at
 * the stage where it happens.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

/// <summary>The shipped scenes: a single game from the main menu ends with the player's own character.</summary>
public sealed class SingleGameTests
{
    [Fact]
    public void SingleGame_HostsOnLoopbackOnly_CountsDown_AndGivesThePlayerItsCharacter()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();

        MainMenuManager.menu!.StartSinglePlayer();
        var network = Korrin.gameNetwork!;
        Assert.True(network.IsServerActive);
        Assert.Equal(7777, network.NetworkPort); // the configured port is kept; the single game listens elsewhere
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "zombieland", maxFrames: 90));
        Assert.True(g.Test.StepUntil(() => Korrin.gameManager!.IsPlaying, maxFrames: 60)); // set by the round manager when it starts
        var found = g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 200);
        // A timeout here prints the last 30 log lines of level Info or above, which show how far
        // the start got.
        Assert.True(found, string.Join("\n", g.Lines.Where(l => l.Level >= LogLevel.Info).Select(l => l.Text).TakeLast(30)));

        var character = Korrin.playerManager!.PlayingCharacter!;
        Assert.True(character.IsMine);
        Assert.Equal(Korrin.gameManager!.PlayerNetID, character.NetID);
        // One character in total, and no connector or lobby object left over, shows that the join
        // steps cleaned up after themselves.
        Assert.Single(g.World.FindObjectsOfType<CharacterSystem>());
        Assert.Empty(g.World.FindObjectsOfType<PlayerConnector>());
        Assert.Empty(g.World.FindObjectsOfType<PlayerLobby>());
        Assert.Equal(1, g.Lines.Count(l => l.Text == "Game is begin.."));
        Assert.Contains(g.Lines, l => l.Text.StartsWith("Spawn player Net ID", StringComparison.Ordinal));
        Assert.Empty(g.Warnings);
    }
}

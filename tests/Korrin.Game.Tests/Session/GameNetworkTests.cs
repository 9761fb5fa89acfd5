/*
 * Checks what GameNetwork does with no matchmaking service, with no running server, and with its
 * default lobby settings. Each test builds its own GameWorld, adds the component to a GameManager
 * object and calls it directly, then reads its state or the lines the world logged. No frames are
 * stepped, so the results must be there when the calls return.
 */
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Session;

public sealed class GameNetworkTests
{
    [Fact]
    public void OnlineHosting_WithoutAMatchmakingService_SaysSo_AndStartsNothing()
    {
        using var g = new GameWorld();
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        network.HostGame("arena", online: true);
        network.FindInternetMatch();

        // Hosting online and searching for a match each log the line once, hence two.
        Assert.Equal(2, g.Lines.Count(l => l.Text == "online play is not available: no matchmaking service is configured"));
        Assert.False(network.IsServerActive);
        Assert.False(network.isMatchMaking);
        Assert.False(network.ProcessingShown);
        Assert.Null(network.MatchListResponse);
    }

    [Fact]
    public void WithoutARunningServer_StartDoesNothing_AndSpawnsStayLocal()
    {
        using var g = new GameWorld();
        g.World.Templates.Register("Crate", w => w.CreateObject("Crate"));
        var network = g.Create("GameManager").AddComponent<GameNetwork>();

        network.StartServerGame();
        Assert.False(network.startingServer);
        var crate = network.RequestSpawnObject(new TemplateRef("Crate"), new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), crate!.Transform.Position);
        // A null reference and a template name that is not registered both give null instead of an
        // exception.
        Assert.Null(network.RequestSpawnObject(null, Vector3.Zero, Quaternion.Identity));
        Assert.Null(network.RequestSpawnObject(new TemplateRef("Nothing"), Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void TheLobbyManager_DefaultsToTheShippedLobbySceneAndTemplates()
    {
        using var g = new GameWorld();
        g.World.Templates.Register("PlayerLobby", w => w.CreateObject("PlayerLobby"));
        g.World.Templates.Register("PlayerConnector", w => w.CreateObject("PlayerConnector"));
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        Assert.Equal("mainmenu", network.LobbyScene);
        // Order sorts the names, so the check does not depend on the order in which they were
        // added.
        Assert.Equal(["PlayerConnector", "PlayerLobby"], network.SpawnableTemplates.Order());
        network.AddSpawnableTemplate("Hero");
        network.AddSpawnableTemplate("Hero");
        Assert.Single(network.SpawnableTemplates, t => t == "Hero");
    }
}

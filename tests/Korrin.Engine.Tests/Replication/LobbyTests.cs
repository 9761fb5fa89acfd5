/*
 * Runs whole lobby sessions, from joining and getting ready to the switch into the play scene,
 * with several worlds in one process. NewPeer builds a world with its own lobby manager and adds
 * it to the list that Step walks, so a peer takes part as soon as it exists. The worlds share one
 * in-memory network and one manual clock, and time passes only through Step. Tests start a manager
 * as host or client, then use StepUntil to wait for a state before they act on it.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Lobby;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Replication;

public partial class TestLobbyPlayer : NetworkLobbyPlayer
{
    /// <summary>
    /// Code reads and writes this through the generated playerName property; assigning the property
    /// on the server is what sends the new value to the clients.
    /// </summary>
    [SyncVar] string? _playerName;
    public List<bool> ReadyChanges { get; } = [];
    public int Entered { get; private set; }

    public override void OnClientEnterLobby() => Entered++;
    public override void OnClientReady(bool readyState) => ReadyChanges.Add(readyState);

    /// <summary>
    /// Runs on the server, after the owner used CallCmdNameChanged; the name therefore reaches the
    /// other peers by way of the server's copy.
    /// </summary>
    [Command]
    void CmdNameChanged(string? name) => playerName = name;
}

public sealed class GamePlayer : NetworkBehaviour;

public sealed class TestLobbyManager : NetworkLobbyManager
{
    public int AllReadyNotices { get; private set; }
    public List<string> ServerScenes { get; } = [];
    public override void OnLobbyClientAllReady() => AllReadyNotices++;
    public override void OnServerSceneChanged(string sceneName) => ServerScenes.Add(sceneName);
}

/// <summary>A host and clients, each with a lobby manager in its own world, on one in-memory network.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly ManualTimeSource _clock = new();
    private readonly InMemoryNetwork _network;
    private readonly List<(World World, TestLobbyManager Manager, List<LogLine> Lines)> _peers = [];

    public LobbyTests() => _network = new InMemoryNetwork(_clock, log: new Log());

    /// <summary>
    /// The scenes and templates are registered under the same names in each world, because the
    /// manager refers to them by name and host and clients must be able to build the same things.
    /// </summary>
    private (World World, TestLobbyManager Manager, List<LogLine> Lines) NewPeer(int maxPlayers = 4)
    {
        var log = new Log { MinimumLevel = LogLevel.Debug };
        var lines = log.Capture();
        var world = new World(log);
        world.SetService<ITransportFactory>(new InMemoryTransportFactory(_network));
        world.Scenes.Register("Lobby", _ => world.CreateObject("menu"));
        world.Scenes.Register("Play", _ => world.CreateObject("level"));
        world.Templates.Register("lobbyPlayer", w =>
        {
            var o = w.CreateObject("lobbyPlayer");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<TestLobbyPlayer>();
            return o;
        });
        world.Templates.Register("gamePlayer", w =>
        {
            var o = w.CreateObject("gamePlayer");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<GamePlayer>();
            return o;
        });
        world.Scenes.LoadSceneNow("Lobby");
        var holder = world.CreateObject("GameManager");
        // Kept inactive while the manager gets its scenes, player limit and templates, so that it
        // first becomes active with its settings complete.
        holder.SetActive(false);
        var manager = holder.AddComponent<TestLobbyManager>();
        manager.LobbyScene = "Lobby";
        manager.PlayScene = "Play";
        manager.MaxPlayers = maxPlayers;
        manager.LobbyPlayerTemplate = new TemplateRef("lobbyPlayer");
        manager.PlayerTemplate = new TemplateRef("gamePlayer");
        holder.SetActive(true);
        // The manager has to outlive the change from Lobby to Play, which would otherwise destroy
        // it with the old scene.
        world.Scenes.DontDestroyOnLoad(holder);
        var peer = (world, manager, lines);
        _peers.Add(peer);
        return peer;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The network's clock moves before the worlds do, and by the same sixtieth of a
            // second, so Step(60) is one second for both.
            _clock.Advance(1.0 / 60);
            foreach (var p in _peers) p.World.Step(1f / 60);
        }
    }

    /// <summary>
    /// Returns at once if the condition already holds. The default limit of 600 frames is ten
    /// seconds of simulated time, after which the result is false and the caller's assert fails.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.World.Dispose();
    }

    /// <summary>
    /// Null until this world's own lobby player has arrived and been marked as local, so callers
    /// wait for that before they use the result.
    /// </summary>
    private static TestLobbyPlayer? Local(World w) =>
        w.FindObjectsOfType<TestLobbyPlayer>().FirstOrDefault(p => p.IsLocalPlayer);

    [Fact]
    public void Lobby_FillsSlots_ReadiesEveryone_SwitchesScene_AndSwapsLobbyPlayersForGamePlayers()
    {
        var host = NewPeer();
        var a = NewPeer();
        var b = NewPeer();
        Assert.True(host.Manager.StartHost());
        Assert.True(a.Manager.StartClient());
        Assert.True(b.Manager.StartClient());

        Assert.True(StepUntil(() => _peers.All(p => p.World.FindObjectsOfType<TestLobbyPlayer>().Count == 3 && Local(p.World) is not null)));
        // With room for four players one slot is still null. The numbers are sorted because only
        // the set of slots matters here, not who got which.
        Assert.Equal([0, 1, 2], host.Manager.LobbySlots.Where(s => s != null).Select(s => (int)s!.Slot).Order());
        // Each peer holds a copy of all three players, and each of those copies must have had its
        // enter callback exactly once.
        Assert.All(_peers, p => Assert.All(p.World.FindObjectsOfType<TestLobbyPlayer>(), lp => Assert.Equal(1, lp.Entered)));

        Local(a.World)!.CallCmdNameChanged("Ann");
        Assert.True(StepUntil(() => _peers.All(p => p.World.FindObjectsOfType<TestLobbyPlayer>().Any(lp => lp.playerName == "Ann"))));

        Local(host.World)!.SendReadyToBeginMessage();
        Local(a.World)!.SendReadyToBeginMessage();
        Assert.True(StepUntil(() => _peers.All(p => p.World.FindObjectsOfType<TestLobbyPlayer>().Count(lp => lp.ReadyToBegin) == 2)));
        // One entry: the change is reported once to the player who made it. With two of three
        // ready the scene must stay and nobody may hear the all-ready notice yet.
        Assert.Equal([true], Local(a.World)!.ReadyChanges);
        Assert.Equal("Lobby", host.World.Scenes.ActiveScene.Name);
        Assert.All(_peers, p => Assert.Equal(0, p.Manager.AllReadyNotices));

        Local(b.World)!.SendReadyToBeginMessage();
        // All three parts are needed, because the scene can change on a peer before the new
        // players have arrived and the old ones have gone.
        Assert.True(StepUntil(() => _peers.All(p => p.World.Scenes.ActiveScene.Name == "Play"
            && p.World.FindObjectsOfType<GamePlayer>().Count == 3
            && p.World.FindObjectsOfType<TestLobbyPlayer>().Count == 0)));
        Assert.All(_peers, p => Assert.Equal(1, p.Manager.AllReadyNotices));
        Assert.Equal(["Play"], host.Manager.ServerScenes);
        Assert.All(_peers, p => Assert.Single(p.World.FindObjectsOfType<GamePlayer>(), g => g.IsLocalPlayer));

        // A connection that joins while the play scene runs gets a game player directly.
        var late = NewPeer();
        Assert.True(late.Manager.StartClient());
        // Four are the three earlier players and the newcomer's own.
        Assert.True(StepUntil(() => late.World.FindObjectsOfType<GamePlayer>().Count == 4));
        Assert.Equal("Play", late.World.Scenes.ActiveScene.Name);
        Assert.Single(late.World.FindObjectsOfType<GamePlayer>(), g => g.IsLocalPlayer);
        Assert.Empty(late.World.FindObjectsOfType<TestLobbyPlayer>());
    }

    [Fact]
    public void Lobby_RefusesAConnectionOverTheMaximum_AndFreesTheSlotOfAPlayerWhoLeaves()
    {
        var host = NewPeer(maxPlayers: 2);
        var a = NewPeer(maxPlayers: 2);
        var b = NewPeer(maxPlayers: 2);
        host.Manager.StartHost();
        a.Manager.StartClient();
        // Waits until the first client holds the second slot, so that it is surely the other
        // client that finds the lobby full. The host's own player counts towards the maximum.
        Assert.True(StepUntil(() => host.Manager.LobbySlots.Count(s => s != null) == 2));
        b.Manager.StartClient();
        Assert.True(StepUntil(() => !b.Manager.IsNetworkActive));
        Assert.Contains(host.Lines, l => l.Text.Contains("the lobby is full"));

        Local(a.World)!.RemovePlayer();
        Assert.True(StepUntil(() => host.Manager.LobbySlots.Count(s => s != null) == 1 && host.World.FindObjectsOfType<TestLobbyPlayer>().Count == 1));
        // Only the player is removed: the client's world still follows the lobby and is left with
        // the host's player.
        Assert.True(StepUntil(() => a.World.FindObjectsOfType<TestLobbyPlayer>().Count == 1));
    }

    [Fact]
    public void UnreadyTimeout_ClosesOnlyRemotePlayersThatStayedUnready_CountingFromTheirLastUnready()
    {
        var host = NewPeer();
        var ready = NewPeer();
        var idle = NewPeer();
        var wavering = NewPeer();
        host.Manager.UnreadyTimeout = 30;
        Assert.True(host.Manager.StartHost());
        foreach (var client in new[] { ready, idle, wavering }) Assert.True(client.Manager.StartClient());
        // A ready message is sent through the local lobby player, so each peer needs its own
        // before the messages below.
        Assert.True(StepUntil(() => _peers.All(p => Local(p.World) is not null)));
        Local(ready.World)!.SendReadyToBeginMessage();
        Local(wavering.World)!.SendReadyToBeginMessage();
        Step(60);
        Assert.True(StepUntil(() => host.Manager.LobbySlots.Count(s => s is { ReadyToBegin: true }) == 2));

        // Twenty seconds in, the wavering player takes its ready back: its wait starts again from there.
        Step(19 * 60);
        Local(wavering.World)!.SendNotReadyToBeginMessage();
        Step(10 * 60 + 30);   // 30.5 s since the start
        Assert.False(idle.Manager.IsNetworkActive);
        Assert.Single(host.Lines, l => l.Text.StartsWith("lobby: connection", StringComparison.Ordinal) && l.Text.EndsWith("closed: not ready within 30 s", StringComparison.Ordinal));
        Assert.True(ready.Manager.IsNetworkActive);
        Assert.True(wavering.Manager.IsNetworkActive);
        Assert.True(host.Manager.IsServerActive);   // the host's own lobby player is never closed, ready or not

        Step(20 * 60);   // 30.5 s since it took its ready back
        Assert.False(wavering.Manager.IsNetworkActive);
        Assert.True(ready.Manager.IsNetworkActive);
        // What remains is the host's own player and the one that stayed ready.
        Assert.Equal(2, host.Manager.LobbySlots.Count(s => s != null));
    }
}

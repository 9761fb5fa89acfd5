/*
 * Plays the lobby flow over UDP on loopback: a host and two clients meet in the Menu scene, report
 * ready, and move to Arena, where avatars replace their room players. NewPeer builds a world with
 * its scenes, templates and lobby manager and adds it to _peers. StepUntil then advances all those
 * worlds together from a single thread, so nothing progresses unless a test is stepping.
 */
using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Lobby;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Integration.Tests.Replication;

public sealed class RoomPlayer : NetworkLobbyPlayer;

public sealed class Avatar : NetworkBehaviour;

/// <summary>The lobby flow with real sockets: a host and two clients, each with its own world and lobby manager.</summary>
public sealed class UdpLobbyTests : IDisposable
{
    private readonly List<(World World, NetworkLobbyManager Manager)> _peers = [];

    /// <summary>
    /// The port means different things by role: the host passes 0 to get a free port, and the
    /// clients pass the port that the host was given.
    /// </summary>
    private (World World, NetworkLobbyManager Manager) NewPeer(int port)
    {
        var log = new Log();
        var world = new World(log);
        world.SetService<ITransportFactory>(new UdpTransportFactory("udp-lobby", log, IPAddress.Loopback));
        world.Scenes.Register("Menu", _ => world.CreateObject("menu"));
        world.Scenes.Register("Arena", _ => world.CreateObject("arena"));
        world.Templates.Register("room", w =>
        {
            var o = w.CreateObject("room");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<RoomPlayer>();
            return o;
        });
        world.Templates.Register("avatar", w =>
        {
            var o = w.CreateObject("avatar");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Avatar>();
            return o;
        });
        world.Scenes.LoadSceneNow("Menu");
        var holder = world.CreateObject("GameManager");
        // The holder stays inactive while the manager is filled in, so the manager does not start
        // up with half of its settings.
        holder.SetActive(false);
        var manager = holder.AddComponent<NetworkLobbyManager>();
        manager.NetworkAddress = "127.0.0.1";
        manager.NetworkPort = port;
        manager.LobbyScene = "Menu";
        manager.PlayScene = "Arena";
        manager.LobbyPlayerTemplate = new TemplateRef("room");
        manager.PlayerTemplate = new TemplateRef("avatar");
        holder.SetActive(true);
        // The manager has to survive the change from Menu to Arena, since it carries the
        // connection and the lobby state across it.
        world.Scenes.DontDestroyOnLoad(holder);
        _peers.Add((world, manager));
        return (world, manager);
    }

    private bool StepUntil(Func<bool> condition, int maxFrames = 1500)
    {
        // The condition is tested before each frame, so one that already holds costs no step, and
        // once more after the last frame. The one-millisecond sleep gives the sockets real time to
        // deliver.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            foreach (var p in _peers) p.World.Step(1f / 60);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.World.Dispose();
    }

    [Fact]
    public void HostAndClients_GoFromTheLobbyToThePlayScene_OverUdp()
    {
        var host = NewPeer(port: 0);
        Assert.True(host.Manager.StartHost());
        // The real port is known only once the host has started, so the clients are created after
        // this.
        var port = ((UdpServerTransport)host.Manager.Server!.Transport!).LocalPort;
        var a = NewPeer(port);
        var b = NewPeer(port);
        Assert.True(a.Manager.StartClient());
        Assert.True(b.Manager.StartClient());

        static RoomPlayer? Mine(World w) => w.FindObjectsOfType<RoomPlayer>().FirstOrDefault(p => p.IsLocalPlayer);
        // Three peers each see three room players. Waiting for the local one too makes the
        // Mine(...)! calls below valid.
        Assert.True(StepUntil(() => _peers.All(p => p.World.FindObjectsOfType<RoomPlayer>().Count == 3 && Mine(p.World) is not null)));
        foreach (var p in _peers) Mine(p.World)!.SendReadyToBeginMessage();

        // Room players must be gone as well as avatars present, so a world holding both kinds does
        // not count as arrived.
        Assert.True(StepUntil(() => _peers.All(p => p.World.Scenes.ActiveScene.Name == "Arena"
            && p.World.FindObjectsOfType<Avatar>().Count == 3
            && p.World.FindObjectsOfType<RoomPlayer>().Count == 0)));
        Assert.All(_peers, p => Assert.Single(p.World.FindObjectsOfType<Avatar>(), x => x.IsLocalPlayer));

        b.Manager.StopClient();
        // One of three avatars leaves with its player, so the host and the remaining client must
        // each drop to two.
        Assert.True(StepUntil(() => host.World.FindObjectsOfType<Avatar>().Count == 2 && a.World.FindObjectsOfType<Avatar>().Count == 2));
        Assert.Empty(b.World.FindObjectsOfType<Avatar>());
    }
}

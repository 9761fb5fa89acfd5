/*
 * Builds the small game that lobby tests run: a peer owns a complete world with its own log,
 * network component, object templates and two scenes made in code. The constructor registers
 * templates and scenes, sets up the persistent manager object and then loads the main menu, so a
 * peer is ready to host or join when it returns. Since several worlds live in one process, game
 * code must run inside Do or Get, which select the peer's world for the length of the call. The
 * peer set gives its members one UDP port, so that clients reach the host among them.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Integration.Tests.Lobby;

using Korrin.Game.Core;

/// <summary>
/// One peer of a lobby test in its own world: the persistent "GameManager" object (profile and
/// lobby manager), a lobby scene "mainmenu" with the lobby panel and the password prompt, and a
/// play scene "arena" with character presets, a player manager, four spawn points and a round
/// manager template carrying the player table. Sockets are UDP on 127.0.0.1.
/// </summary>
internal sealed class LobbyPeer : ISteppedPeer
{
    /// <summary>
    /// Used both to place the spawners in the arena and to check where characters stand, so the two
    /// cannot drift apart.
    /// </summary>
    public static readonly Vector3[] SpawnPositions = [new(10, 0, 0), new(0, 0, 10), new(-10, 0, 0), new(0, 0, -10)];

    /// <summary>
    /// The order matters: the transport, templates and scenes must be in the world before the first
    /// scene is loaded and the network component is used.
    /// </summary>
    public LobbyPeer(string name, int port, string userName)
    {
        Name = name;
        var log = new Log { MinimumLevel = LogLevel.Debug };
        // Capture starts before the world exists, so lines from its set-up are kept too. Debug
        // level is set because tests count and search these lines.
        Lines = log.Capture();
        World = new World(log);
        World.SetService<ITransportFactory>(new UdpTransportFactory("korrin-tests", log, IPAddress.Loopback));
        RegisterTemplates(World);
        RegisterScenes(World);

        var holder = World.CreateObject("GameManager");
        // Kept inactive while its components are added and configured, so they are switched on
        // with port, limits and round template already in place.
        holder.SetActive(false);
        GameManager = holder.AddComponent<GameManager>();
        Network = holder.AddComponent<GameNetwork>();
        Network.NetworkAddress = "127.0.0.1";
        Network.NetworkPort = port;
        // Leaves room for the late-join test, where a fifth peer connects after four have started.
        Network.MaxConnections = 6;
        Network.MaxPlayers = 4;
        Network.NetworkGamePlay = new TemplateRef("Round");
        holder.SetActive(true);
        // Must come before the load below, so that the profile and the network component survive
        // it and the later change to the arena.
        World.Scenes.DontDestroyOnLoad(holder);
        using (Korrin.Use(World)) World.Scenes.LoadSceneNow("mainmenu");
        GameManager.UserName = userName;
        Step(); // GameManager.Start reads the stored name; set it again after.
        GameManager.UserName = userName;
    }

    public string Name { get; }
    public World World { get; }
    public GameManager GameManager { get; }
    public GameNetwork Network { get; }
    public List<LogLine> Lines { get; }

    /// <summary>
    /// Counts lines equal to the whole text, so a line with anything added is not counted; Logged,
    /// in contrast, accepts any line that starts with its text. Both hold the list's lock while
    /// scanning.
    /// </summary>
    public int Count(string line) { lock (Lines) return Lines.Count(l => l.Text == line); }

    public bool Logged(string start) { lock (Lines) return Lines.Any(l => l.Text.StartsWith(start, StringComparison.Ordinal)); }

    public string Scene => World.Scenes.ActiveScene.Name;

    /// <summary>
    /// Searches the world on each read, so the result is a picture of that moment and must be read
    /// again after stepping.
    /// </summary>
    public List<PlayerLobby> LobbyPlayers => World.FindObjectsOfType<PlayerLobby>();

    /// <summary>
    /// Null until this peer's own row has arrived, and again once the rows are gone in the play
    /// scene.
    /// </summary>
    public PlayerLobby? LocalLobbyPlayer => LobbyPlayers.FirstOrDefault(p => p.IsLocalPlayer);

    public List<CharacterSystem> Characters => World.FindObjectsOfType<CharacterSystem>();

    /// <summary>
    /// Ownership is judged on this peer's copy of the object: the same character is owned on one
    /// peer and foreign on the others.
    /// </summary>
    public CharacterSystem? OwnCharacter => Characters.FirstOrDefault(c => c.GetComponent<NetworkIdentity>() is { IsOwned: true });

    /// <summary>
    /// The table is a component of the "Round" template, so it is null until that object exists in
    /// this world.
    /// </summary>
    public PlayersManager? Table => World.FindObjectOfType<PlayersManager>();

    /// <summary>Runs <paramref name="action"/> with this peer's world as the hub's world.</summary>
    public void Do(Action action)
    {
        using (Korrin.Use(World)) action();
    }

    /// <summary>
    /// The world is selected only while read runs. A lazy query returned from it would be evaluated
    /// after the scope has ended, so return finished values.
    /// </summary>
    public T Get<T>(Func<T> read)
    {
        using (Korrin.Use(World)) return read();
    }

    /// <summary>
    /// Fixed steps make step counts into time: 30 steps are half a second of world time, however
    /// long they really take.
    /// </summary>
    public void Step() => World.Step(1f / 60f);

    public void Dispose() => World.Dispose();

    /// <summary>
    /// The names are keys and must match their users: "Round" is the template set on the network
    /// component, "Hero" is named by the character presets, and "PlayerConnector" is spawned by
    /// name in a test.
    /// </summary>
    private static void RegisterTemplates(World world)
    {
        world.Templates.Register("PlayerLobby", w =>
        {
            var o = w.CreateObject("PlayerLobby");
            // The row is switched on only after its labels and button are assigned, so it does not
            // become active with these fields unset.
            o.SetActive(false);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<RectLayout>().Size = new Vector2(400, 40);
            var row = o.AddComponent<PlayerLobby>();
            row.Name = Child(o, "Name").AddComponent<Label>();
            row.Status = Child(o, "Status").AddComponent<Label>();
            row.RemoveButton = Child(o, "Remove").AddComponent<Button>();
            o.SetActive(true);
            return o;
        });
        world.Templates.Register("PlayerConnector", w =>
        {
            var o = w.CreateObject("PlayerConnector");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<PlayerConnector>();
            return o;
        });
        world.Templates.Register("Hero", w =>
        {
            var o = w.CreateObject("Hero");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<CharacterSystem>();
            return o;
        });
        world.Templates.Register("Round", w =>
        {
            var o = w.CreateObject("Round");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<NetworkGameplayManager>();
            o.AddComponent<PlayersManager>();
            return o;
        });
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = parent.World.CreateObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// The callbacks run when a scene is loaded, not here, and build its objects anew. Both create
    /// the hub first and switch it on last.
    /// </summary>
    private static void RegisterScenes(World world)
    {
        world.Scenes.Register("mainmenu", _ =>
        {
            var hub = StartUp(world);
            var panel = world.CreateObject("Lobby");
            panel.SetActive(false);
            var lobby = panel.AddComponent<GameLobby>();
            var content = world.CreateObject("Content");
            content.SetParent(panel, worldPositionStays: false);
            lobby.playerListContentTransform = content.AddComponent<RectLayout>();
            lobby.playerListContentTransform.Size = new Vector2(400, 0);
            lobby.addButtonRow = world.CreateObject("AddRow");
            lobby.addButtonRow.SetParent(content, worldPositionStays: false);
            panel.SetActive(true);

            // The password prompt and the question panel are left inactive; only the Popup that
            // refers to them starts active.
            var prompt = world.CreateObject("Password");
            prompt.SetActive(false);
            var password = prompt.AddComponent<PopUpPassword>();
            password.ServerNameText = world.CreateObject("PasswordField").AddComponent<InputField>();
            var question = world.CreateObject("Question");
            question.SetActive(false);
            var popup = world.CreateObject("Popup").AddComponent<Popup>();
            popup.PasswordPanel = password;
            popup.QuestionPanel = question;
            popup.QuestionText = question.AddComponent<Label>();
            hub.SetActive(true);
        });
        world.Scenes.Register("arena", _ =>
        {
            var hub = StartUp(world);
            var managers = world.CreateObject("Managers");
            managers.SetActive(false);
            // Both presets use the same template and differ only in name, so whichever is chosen
            // yields a "Hero" object.
            managers.AddComponent<CharacterManager>().CharacterPresets =
                [new CharacterPreset { Character = "Hero", Name = "Hero" }, new CharacterPreset { Character = "Hero", Name = "Other" }];
            managers.AddComponent<PlayerManager>();
            managers.SetActive(true);
            for (var i = 0; i < SpawnPositions.Length; i++)
            {
                var point = world.CreateObject("Spawn" + i);
                point.Transform.Position = SpawnPositions[i];
                point.AddComponent<PlayerSpawner>();
            }
            hub.SetActive(true);
        });
    }

    /// <summary>The scene's start-up object, first in the scene; switched on last, when the managers exist.</summary>
    private static GameObject StartUp(World world)
    {
        var hub = world.CreateObject("Korrin");
        hub.SetActive(false);
        hub.AddComponent<KorrinManager>();
        return hub;
    }
}

/// <summary>Several peers stepped together; real time passes between rounds so UDP packets move.</summary>
internal sealed class LobbyPeers : SteppedPeers<LobbyPeer>
{
    /// <summary>
    /// The port is chosen once per set, before any peer is added, so host and clients agree on it
    /// unless Add is given another.
    /// </summary>
    public LobbyPeers() => Port = FreeUdpPort();

    public int Port { get; }

    /// <summary>
    /// Returns the set's own collection, not a snapshot of it.
    /// </summary>
    public IReadOnlyList<LobbyPeer> All => _peers;

    public LobbyPeer Add(string name, string? userName = null, int? port = null)
    {
        return Track(new LobbyPeer(name, port ?? Port, userName ?? name));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The socket is closed on return, which
    /// frees the port for the host to bind.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}

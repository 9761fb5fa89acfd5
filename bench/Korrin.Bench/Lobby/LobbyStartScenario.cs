/*
 * Plays complete game starts in one process, with four peers that talk over loopback UDP, and
 * reports medians over the rounds. Each round builds new peers on a free port, then waits in order
 * for every peer to see all lobby rows, for the host to see everyone ready, and for every peer to
 * see all characters. StepUntil drives every wait by stepping the peers' worlds in turn on the
 * calling thread. A wait that runs out of frames makes the round null, which ends the run with
 * exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Bench.Lobby;

using Korrin.Game.Core;

/// <summary>
/// A whole game start over UDP on 127.0.0.1, repeated: a host and three clients join the lobby,
/// get ready, count down, switch to the play scene and each get a character. Prints frames and
/// wall time for joining and for starting, and the bytes the host sent to each client.
///   dotnet run -c Release --project bench/Korrin.Bench -- scenario LobbyStart [rounds]
/// </summary>
public sealed class LobbyStartScenario : IScenario
{
    private const int Clients = 3;
    private const float Frame = 1f / 60f;

    public string Name => "LobbyStart";
    public string Description => "host and three clients over UDP: lobby join, ready, countdown, play scene, characters";

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
        var joins = new List<(int Frames, double Ms)>();
        var starts = new List<(int Frames, double Ms)>();
        var bytes = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            var result = OneRound();
            if (result is null)
            {
                Console.Error.WriteLine($"round {i + 1}: the game did not start within the frame limit");
                return 1;
            }
            joins.Add(result.Value.Join);
            starts.Add(result.Value.Start);
            bytes.Add(result.Value.BytesPerClient);
        }
        Console.WriteLine($"rounds: {rounds}");
        Console.WriteLine($"join to four lobby rows:  median {Median(joins.Select(j => (double)j.Frames)):0} frames, {Median(joins.Select(j => j.Ms)):0.0} ms wall");
        Console.WriteLine($"start to four characters: median {Median(starts.Select(s => (double)s.Frames)):0} frames, {Median(starts.Select(s => s.Ms)):0.0} ms wall (1 s of it is the countdown, in game time)");
        Console.WriteLine($"host to each client, whole round: median {Median(bytes.Select(b => (double)b)):0} bytes");
        return 0;
    }

    private static ((int Frames, double Ms) Join, (int Frames, double Ms) Start, long BytesPerClient)? OneRound()
    {
        // Every round takes its own port and new peers, so the byte counters read at the end cover
        // this round only.
        var port = FreePort();
        var peers = new List<Peer>();
        try
        {
            var host = new Peer(port, "host");
            peers.Add(host);
            // The host starts before any client is created, so a client has a server to join from
            // its first step.
            host.Do(() => host.Network.HostGame("arena", online: false));
            for (var i = 0; i < Clients; i++)
            {
                var c = new Peer(port, "c" + i);
                peers.Add(c);
                c.Do(() => c.Network.JoinGame());
            }
            // Each peer counts the lobby players in its own world, so the wait ends only when all
            // four rows have been replicated to all four peers.
            var join = StepUntil(peers, () => peers.All(p => p.World.FindObjectsOfType<PlayerLobby>().Count == Clients + 1));
            if (join is null) return null;
            // The host is at index 0 and is skipped. Each client must pick the row that is its own
            // local player, because its world holds the rows of the others too.
            foreach (var c in peers.Skip(1)) c.Do(() => c.World.FindObjectsOfType<PlayerLobby>().First(l => l.IsLocalPlayer).OnReadyClicked());
            // The clicks happen in the clients' worlds and reach the host over UDP, so the start
            // has to wait until the host's slots show them. Empty slots are null and count as
            // ready; otherwise a lobby with spare slots could never pass.
            if (StepUntil(peers, () => host.Network.LobbySlots.All(s => s is null || s.ReadyToBegin)) is null) return null;
            host.Do(() => host.Network.StartServerGame());
            var start = StepUntil(peers, () => peers.All(p => p.World.FindObjectsOfType<CharacterSystem>().Count == Clients + 1));
            if (start is null) return null;
            var server = host.Network.Server!;
            // Connection id 0 is left out so that it doesn't pull down the average over the
            // clients. A connection without counters counts as 0 bytes.
            var sent = server.Connections.Keys.Where(id => id != 0).Select(id => server.CountersFor(id)?.BytesSent ?? 0).ToList();
            return (join.Value, start.Value, sent.Count == 0 ? 0 : (long)sent.Average());
        }
        finally
        {
            // Runs on the early null returns as well, so a failed round also disposes its worlds.
            foreach (var p in peers) p.World.Dispose();
        }
    }

    /// <summary>
    /// Returns the number of frames stepped and the wall time once the condition holds, or null
    /// after 3000 frames, which is 50 s of game time at 1/60 s each. The condition is tested before
    /// stepping, so one that already holds gives 0 frames.
    /// </summary>
    private static (int Frames, double Ms)? StepUntil(List<Peer> peers, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 3000; frame++)
        {
            if (done()) return (frame, clock.Elapsed.TotalMilliseconds);
            foreach (var p in peers) p.World.Step(Frame);
            // Gives the loopback packets real time to arrive between frames. The pause is part of
            // the reported wall time, so the milliseconds are not pure stepping cost.
            Thread.Sleep(1);
        }
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // With an even count this takes the upper of the two middle values: for 1, 2, 3, 4 it is
        // index 2, which is 3. An empty sequence gives 0.
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused port. The socket is closed on return,
        // which leaves the port for the host to bind.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>One peer: its world with a lobby scene, a play scene with four spawn points, and the templates.</summary>
    private sealed class Peer
    {
        public Peer(int port, string name)
        {
            World = new World(new Log { MinimumLevel = LogLevel.Warning });
            World.SetService<ITransportFactory>(new UdpTransportFactory("korrin-bench", World.Log, IPAddress.Loopback));
            World.Templates.Register("PlayerLobby", w =>
            {
                var o = w.CreateObject("PlayerLobby");
                o.AddComponent<NetworkIdentity>();
                o.AddComponent<RectLayout>();
                o.AddComponent<PlayerLobby>();
                return o;
            });
            World.Templates.Register("PlayerConnector", w =>
            {
                var o = w.CreateObject("PlayerConnector");
                o.AddComponent<NetworkIdentity>();
                o.AddComponent<PlayerConnector>();
                return o;
            });
            World.Templates.Register("Hero", w =>
            {
                var o = w.CreateObject("Hero");
                o.AddComponent<NetworkIdentity>();
                o.AddComponent<CharacterSystem>();
                return o;
            });
            // StartUp returns its object inactive, and the scene decides when to activate it. The
            // menu has nothing else to prepare, so it does so at once.
            World.Scenes.Register("mainmenu", _ => StartUp(World).SetActive(true));
            World.Scenes.Register("arena", _ =>
            {
                var hub = StartUp(World);
                var managers = World.CreateObject("Managers");
                // Kept inactive while it is put together, so the character presets are set before
                // the managers become active.
                managers.SetActive(false);
                managers.AddComponent<CharacterManager>().CharacterPresets = [new CharacterPreset { Character = "Hero" }];
                managers.AddComponent<PlayerManager>();
                managers.SetActive(true);
                for (var i = 0; i < 4; i++)
                {
                    var point = World.CreateObject("Spawn" + i);
                    point.Transform.Position = new Vector3(i * 5, 0, 0);
                    point.AddComponent<PlayerSpawner>();
                }
                // Activated last, when the managers and all four spawn points already exist in the
                // scene.
                hub.SetActive(true);
            });
            var holder = World.CreateObject("GameManager");
            // The user name, address and port are assigned while the object is inactive, so they
            // are in place when the components become active.
            holder.SetActive(false);
            holder.AddComponent<GameManager>().UserName = name;
            Network = holder.AddComponent<GameNetwork>();
            Network.NetworkAddress = "127.0.0.1";
            Network.NetworkPort = port;
            holder.SetActive(true);
            // Goes through Do because the scene load builds game objects that belong to this
            // peer's world. World and Network must be set by now.
            Do(() => World.Scenes.LoadSceneNow("mainmenu"));
        }

        public World World { get; }
        public GameNetwork Network { get; }

        /// <summary>
        /// Runs the action with this peer's world selected, and ends the selection afterwards even
        /// if the action throws. With four worlds in one process, game calls made from outside a
        /// world's step go through here.
        /// </summary>
        public void Do(Action action)
        {
            using (global::Korrin.Game.Core.Korrin.Use(World)) action();
        }

        private static GameObject StartUp(World world)
        {
            var hub = world.CreateObject("Korrin");
            hub.SetActive(false);
            hub.AddComponent<KorrinManager>();
            return hub;
        }
    }
}

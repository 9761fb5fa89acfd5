using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Persistence;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Scale;

/// <summary>
/// A big battle: a dedicated server of battleground in this process, its thread held to one core,
/// with N bot clients (the game's own <c>--bots</c> run, on the other cores) over UDP on
/// 127.0.0.1 and M AI characters; run twice, with interest management on and off. Once the
/// bots are in the level and the AI spawned it measures, at 50 Hz: server ms per tick (mean,
/// p99, worst) split into receive, physics, game logic and send, bytes allocated per tick on the
/// server thread, and bytes per client per second sent by the server (mean and worst client).
/// Hits take no hit points while measuring, so nobody dies out of the figures.
/// Args: [players=200] [ai=200] [seconds=20] [bot cores=1-14].
/// </summary>
public sealed class BigBattleScenario : IScenario
{
    private const float Tick = 1f / 50;

    public string Name => "BigBattle";
    public string Description => "N bot clients + M AI on a battleground server held to one core: ms per tick by system, allocations, bytes per client per second; interest on vs off";

    private sealed record Result(bool Interest, int Players, int Ai, int Ticks, double Mean, double P99, double Worst,
        double Receive, double Physics, double Logic, double Send, double Allocated, double BytesMean, double BytesWorst, long BotsMb);

    public int Run(string[] args)
    {
        var players = Arg(args, 0, 200);
        var ai = Arg(args, 1, 200);
        var seconds = Arg(args, 2, 20);
        var cores = args.Length > 3 ? args[3] : $"1-{Math.Max(1, Environment.ProcessorCount - 1)}";
        var program = GameProcess.ProgramPath();
        if (program is null)
        {
            Console.Error.WriteLine("build the game first: dotnet build -c Release src/Korrin.Desktop");
            return 2;
        }
        var content = ContentLibrary.Load(ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), Korrin.Game.GameAssembly.Assembly);
        var results = new List<Result>();
        foreach (var interest in new[] { true, false })
        {
            Result? r = null;
            var thread = new Thread(() => r = Battle(content, program, players, ai, seconds, cores, interest), 64 * 1024 * 1024) { Name = "server" };
            thread.Start();
            thread.Join();
            if (r is null) return 1;
            results.Add(r);
        }
        Console.WriteLine($"{players} bot players and {ai} AI in battleground, server thread on one core, {seconds} s measured at 50 Hz:");
        Console.WriteLine($"{"",-34}{"interest on",14}{"interest off",14}");
        void Row(string label, Func<Result, double> value, string format) =>
            Console.WriteLine($"{label,-34}{value(results[0]).ToString(format, System.Globalization.CultureInfo.InvariantCulture),14}{value(results[1]).ToString(format, System.Globalization.CultureInfo.InvariantCulture),14}");
        Row("players in the level", r => r.Players, "F0");
        Row("AI characters", r => r.Ai, "F0");
        Row("server ms per tick, mean", r => r.Mean, "F3");
        Row("  receive (commands in)", r => r.Receive, "F3");
        Row("  physics", r => r.Physics, "F3");
        Row("  game logic (AI, characters)", r => r.Logic, "F3");
        Row("  send (replication)", r => r.Send, "F3");
        Row("server ms per tick, p99", r => r.P99, "F3");
        Row("server ms per tick, worst", r => r.Worst, "F3");
        Row("bytes allocated per tick", r => r.Allocated, "F0");
        Row("bytes per client per s, mean", r => r.BytesMean, "F0");
        Row("bytes per client per s, worst", r => r.BytesWorst, "F0");
        Row("bot process memory, MB", r => r.BotsMb, "F0");
        return 0;
    }

    private static int Arg(string[] args, int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;

    private static Result? Battle(ContentLibrary content, string program, int players, int aiCount, int seconds, string cores, bool interest)
    {
        var pinned = PinToCore(0);
        var log = new Log { MinimumLevel = LogLevel.Error };
        log.AddSink(l => Console.Error.WriteLine("server: " + l.Text));
        using var world = new World(log, new MemoryKeyValueStore(), content);
        world.SetService<ITransportFactory>(new UdpTransportFactory("korrin", log, IPAddress.Loopback));
        var phases = new PhaseClock(world);
        var port = GameProcess.FreeUdpPort();
        NetServer? server = null;
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (server is not null || world.FindObjectOfType<GameNetwork>() is not { } network || !network.IsOnLobbyScene(scene.Name)) return;
            network.NetworkPort = port;
            network.PlayScene = "battleground";
            network.AutoStart = true;
            network.MaxConnections = network.MaxPlayers = players;
            network.MinPlayers = players;
            network.InterestManagement = interest;
            if (network.StartServer()) server = network.Server;
            phases.AfterServerStart();
        };
        world.Scenes.LoadSceneNow("splash");
        for (var i = 0; i < 500 && server is null; i++) world.Step(Tick);
        if (server is null)
        {
            Console.Error.WriteLine("the server did not start");
            return null;
        }
        Console.Error.WriteLine($"interest {(interest ? "on" : "off")}: server on port {port}{(pinned ? " held to core 0" : "")}; starting {players} bots on cores {cores}");
        using var bots = GameProcess.Start(program, ["--bots", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{port}", "--seconds", "600"], cores);

        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        // Keeps 50 frames a second of real time; a late frame does not make the next ones hurry.
        void Pace()
        {
            next += TimeSpan.FromSeconds(Tick);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
        void RealTimeStep()
        {
            world.Step(Tick);
            Pace();
        }

        // Into the level, then the AI, then until the bots are on the ground (or two minutes).
        while (clock.Elapsed < TimeSpan.FromMinutes(4) && world.Scenes.ActiveScene.Name != "battleground") RealTimeStep();
        if (world.Scenes.ActiveScene.Name != "battleground")
        {
            Console.Error.WriteLine("the battle never started: " + string.Join(" | ", bots.Lines.TakeLast(3)));
            return null;
        }
        phases.AfterLevelLoad();
        for (var i = 0; i < 50; i++) RealTimeStep();
        var spawnedAi = SpawnAi(world, server, aiCount);
        var landing = clock.Elapsed;
        while (clock.Elapsed - landing < TimeSpan.FromMinutes(3) && (PlayersIn(world) < players * 19 / 20 || Seated(world) > players / 20)) RealTimeStep();
        for (var i = 0; i < 250; i++) { NoHits(world); RealTimeStep(); }

        var ticks = seconds * 50;
        var ms = new List<double>(ticks);
        phases.Reset();
        var sentBefore = Sent(server);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var measured = Stopwatch.StartNew();
        for (var i = 0; i < ticks; i++)
        {
            NoHits(world);
            var started = Stopwatch.GetTimestamp();
            phases.BeginFrame();
            world.Step(Tick);
            ms.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Pace();
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)ticks;
        var elapsed = measured.Elapsed.TotalSeconds;
        var sentAfter = Sent(server);
        var rates = sentAfter.Where(kv => sentBefore.ContainsKey(kv.Key)).Select(kv => (kv.Value - sentBefore[kv.Key]) / elapsed).ToList();
        ms.Sort();
        var inLevel = PlayersIn(world);
        var botsMb = bots.WorkingSetMb();
        var mean = ms.Average();
        return new Result(interest, inLevel, spawnedAi, ticks, mean, ms[(int)(ms.Count * 0.99)], ms[^1],
            phases.Receive / ticks, phases.Physics / ticks, mean - (phases.Receive + phases.Physics + phases.Send) / ticks, phases.Send / ticks,
            allocated, rates.Count > 0 ? rates.Average() : 0, rates.Count > 0 ? rates.Max() : 0, botsMb);
    }

    /// <summary>Hits are cast and shown but take no hit points, so the crowd stays the same size while measured.</summary>
    private static void NoHits(World world)
    {
        if (KorrinHub.Of(world).GameManager is { IsBattleStart: true } game) game.IsBattleStart = false;
    }

    private static int PlayersIn(World world) =>
        world.FindObjectsOfType<CharacterSystem>().Count(c => c.GetComponent<AICharacterShooterNav>() is null && !c.isServerControl);

    private static int Seated(World world) =>
        world.FindObjectsOfType<FPSController>().Count(c => c.IsSeated);

    private static Dictionary<int, long> Sent(NetServer server)
    {
        var sent = new Dictionary<int, long>();
        foreach (var id in server.Connections.Keys)
            if (server.CountersFor(id) is { } counters) sent[id] = counters.WireBytesSent;
        return sent;
    }

    private static int SpawnAi(World world, NetServer server, int count)
    {
        if (count == 0) return 0;
        foreach (var spawner in world.FindObjectsOfType<EnemySpawner>()) spawner.Enabled = false;
        server.Spawnables.Add("AISoldier");
        server.Spawnables.Add("AIZombie");
        if (world.GetService<NavGrid>() is not { } grid)
        {
            Console.Error.WriteLine("battleground built no navigation grid; no AI");
            return 0;
        }
        var rng = new SeededRandom(11);
        var spawned = 0;
        for (var tries = 0; spawned < count && tries < count * 100; tries++)
        {
            var x = rng.Range(0, grid.Width);
            var z = rng.Range(0, grid.Depth);
            if (!grid.IsWalkable(x, z)) continue;
            if (server.Spawn(spawned % 2 == 0 ? "AISoldier" : "AIZombie", grid.CenterOf(x, z) + new Vector3(0, 0.1f, 0), Quaternion.Identity) is not null) spawned++;
        }
        return spawned;
    }


    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, IntPtr size, ref ulong mask);

    /// <summary>Holds the calling thread to one core (Linux); false where that is not possible.</summary>
    private static bool PinToCore(int core)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var mask = 1UL << core;
        try { return sched_setaffinity(0, 8, ref mask) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Times the parts of a server frame from hooks placed around the server's own: receive (the
    /// network poll in BeforeFrame), physics (each PhysicsStep), send (AfterLateUpdate); the rest
    /// of the frame is game logic.
    /// </summary>
    private sealed class PhaseClock
    {
        private readonly World _world;
        private long _frameStart, _physicsStart, _sendStart;

        public double Receive, Physics, Send;

        public PhaseClock(World world)
        {
            _world = world;
            // Subscribed before the server and the level subscribe theirs.
            world.PhysicsStep += () => _physicsStart = Stopwatch.GetTimestamp();
            world.AfterLateUpdate += () => _sendStart = Stopwatch.GetTimestamp();
        }

        public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

        public void AfterServerStart()
        {
            _world.BeforeFrame += () => { if (_frameStart != 0) Receive += Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds; };
            _world.AfterLateUpdate += () => { if (_frameStart != 0) Send += Stopwatch.GetElapsedTime(_sendStart).TotalMilliseconds; };
        }

        public void AfterLevelLoad() =>
            _world.PhysicsStep += () => { if (_frameStart != 0) Physics += Stopwatch.GetElapsedTime(_physicsStart).TotalMilliseconds; };

        public void Reset()
        {
            Receive = Physics = Send = 0;
            _frameStart = 0;
        }
    }
}

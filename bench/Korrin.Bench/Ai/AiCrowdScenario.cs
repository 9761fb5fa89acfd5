using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;
using Korrin.Game.Ai;

namespace Korrin.Bench.Ai;

/// <summary>
/// 100 shipped AI soldiers and 100 shipped zombies chasing 200 standing player characters in
/// zombieland, on a server with one remote client, at 50 Hz. Prints the server's milliseconds per
/// tick and its split (AI thinking, navigation with the capsule moves, the rest: characters,
/// sync and physics), found by switching the AI controllers and then the navigation agents off
/// for a while; the bytes allocated per tick; and path queries per second on zombieland's grid
/// with the worst single query.
/// </summary>
public sealed class AiCrowdScenario : IScenario
{
    private const float Tick = 1f / 50;
    private const string Standing = "BenchStandingPlayer";

    public string Name => "AiCrowd";
    public string Description => "100 soldiers and 100 zombies chasing 200 players in zombieland at 50 Hz: ms per tick split, bytes allocated per tick, path queries per second";

    public int Run(string[] args)
    {
        // Arguments: the ticks to measure (250), and --alloc-types to list the types allocated most while measuring.
        var ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 250;
        var content = Korrin.Engine.Content.ContentLibrary.Load(
            Korrin.Engine.Content.ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), Korrin.Game.GameAssembly.Assembly);
        using var net = new NetHarness(1, content: content);
        net.Server.Spawnables.Add("AISoldier");
        net.Server.Spawnables.Add("AIZombie");
        net.RegisterTemplate(Standing, BuildPlayer);
        foreach (var peer in net.AllPeers)
        {
            KorrinHub.Of(peer.World);
            peer.World.Scenes.LoadSceneNow("zombieland");
        }
        net.Frames(30, Tick);
        var host = net.Host.World;
        // Only the crowd below: the level's own spawners stay quiet.
        foreach (var spawner in host.FindObjectsOfType<EnemySpawner>()) spawner.Enabled = false;
        // The chase goes on: hits are cast and shown but take no hit points.
        if (KorrinHub.Of(host).GameManager is { } game) game.IsBattleStart = false;
        var grid = host.GetService<NavGrid>() ?? throw new InvalidOperationException("zombieland built no navigation grid");

        var rng = new SeededRandom(5);
        var spots = WalkableSpots(grid, rng, 400);
        for (var i = 0; i < 200; i++) net.Server.Spawn(Standing, spots[i], Quaternion.Identity);
        var ai = new List<AICharacterShooterNav>();
        for (var i = 0; i < 200; i++)
        {
            var bot = net.Server.Spawn(i % 2 == 0 ? "AISoldier" : "AIZombie", spots[200 + i], Quaternion.Identity)!;
            var controller = bot.GetComponent<AICharacterShooterNav>()!;
            controller.RushMode = true;
            ai.Add(controller);
        }
        var agents = ai.Select(a => a.GetComponent<NavigationAgent>()!).ToList();
        // Warm: the soldiers are armed after their first wave (at most 4 s) and everyone has a target.
        net.Frames(300, Tick);
        Measure(net, ticks, "warm-up", out _, out _);

        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        sampler?.Start();
        var full = Measure(net, ticks, "all", out var fullWorst, out var bytes, out var fullWall);
        sampler?.Stop();
        foreach (var a in ai) a.Enabled = false;
        var noAi = Measure(net, ticks, "no AI", out _, out _);
        foreach (var a in agents) a.Enabled = false;
        var noNav = Measure(net, ticks, "no AI, no navigation", out _, out _);
        foreach (var a in agents) a.Enabled = true;
        foreach (var a in ai) a.Enabled = true;

        var chasing = ai.Count(a => a.ObjectTarget != null);
        Console.WriteLine($"200 AI (100 soldiers, 100 zombies; {chasing} with a target) and 200 players in zombieland, {ticks} ticks at 50 Hz:");
        var clock = double.IsNaN(ThreadCpuClock.NowMs()) ? "wall-clock" : $"thread processor time; wall-clock mean {fullWall:F3} ms";
        Console.WriteLine($"  server tick: mean {full:F3} ms, worst {fullWorst:F3} ms (goal < 4 ms; {clock})");
        Console.WriteLine($"    AI thinking     {full - noAi:F3} ms");
        Console.WriteLine($"    navigation+move {noAi - noNav:F3} ms (paths, avoidance, capsule moves)");
        Console.WriteLine($"    rest            {noNav:F3} ms (characters, sync to one client, physics)");
        Console.WriteLine($"  allocated: {bytes:F0} B per tick (goal 0 in steady state)");
        sampler?.Print(15);

        PathQueries(grid, rng);
        return 0;
    }

    /// <summary>
    /// Mean server milliseconds per tick over <paramref name="ticks"/> ticks (the client steps untimed):
    /// processor time of the thread where the platform tells it, else wall-clock time.
    /// </summary>
    private static double Measure(NetHarness net, int ticks, string label, out double worst, out double bytesPerTick) =>
        Measure(net, ticks, label, out worst, out bytesPerTick, out _);

    private static double Measure(NetHarness net, int ticks, string label, out double worst, out double bytesPerTick, out double wallMean)
    {
        var total = 0.0;
        var cpuTotal = 0.0;
        worst = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clientBytes = 0L;
        for (var i = 0; i < ticks; i++)
        {
            var cpuStarted = ThreadCpuClock.NowMs();
            var started = Stopwatch.GetTimestamp();
            net.Host.World.Step(Tick);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var cpu = ThreadCpuClock.NowMs() - cpuStarted;
            total += ms;
            cpuTotal += cpu;
            worst = Math.Max(worst, double.IsNaN(cpu) ? ms : cpu);
            var c0 = GC.GetAllocatedBytesForCurrentThread();
            net.Clients[0].World.Step(Tick);
            clientBytes += GC.GetAllocatedBytesForCurrentThread() - c0;
        }
        bytesPerTick = (GC.GetAllocatedBytesForCurrentThread() - before - clientBytes) / (double)ticks;
        wallMean = total / ticks;
        return double.IsNaN(cpuTotal) ? wallMean : cpuTotal / ticks;
    }

    private static void PathQueries(NavGrid grid, SeededRandom rng)
    {
        var spots = WalkableSpots(grid, rng, 2000);
        var path = new List<Vector3>();
        for (var i = 0; i < 50; i++) grid.FindPath(spots[i], spots[^(i + 1)], path);
        var worst = 0.0;
        var found = 0;
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i + 1 < spots.Count; i += 2)
        {
            var one = Stopwatch.GetTimestamp();
            if (grid.FindPath(spots[i], spots[i + 1], path)) found++;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(one).TotalMilliseconds);
        }
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var queries = spots.Count / 2;
        Console.WriteLine($"  path queries on zombieland's {grid.Width}x{grid.Depth} grid: {queries / seconds:F0} per second ({found} of {queries} found), worst single {worst:F3} ms");
    }

    private static List<Vector3> WalkableSpots(NavGrid grid, SeededRandom rng, int count)
    {
        var spots = new List<Vector3>(count);
        for (var tries = 0; spots.Count < count && tries < count * 100; tries++)
        {
            var x = rng.Range(0, grid.Width);
            var z = rng.Range(0, grid.Depth);
            if (grid.IsWalkable(x, z)) spots.Add(grid.CenterOf(x, z) + new Vector3(0, 0.1f, 0));
        }
        return spots;
    }

    private static GameObject BuildPlayer(World w)
    {
        var root = w.CreateObject(Standing);
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        var cc = root.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 0.9f, 0);
        root.AddComponent<CharacterMotor>();
        root.AddComponent<PlayerCharacter>().MovementPreset = [new BodyStatePreset()];
        var body = w.CreateObject("HitBody");
        body.SetParent(root, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.2f, 0.35f);
        body.AddComponent<HitMark>();
        root.SetActive(true);
        return root;
    }
}

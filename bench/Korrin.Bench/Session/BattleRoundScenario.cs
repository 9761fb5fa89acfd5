/*
 * Plays the same battle twice through Battle, once with the round manager spawned and once
 * without, so that subtracting the two byte rates leaves the round's share. Each run builds its
 * own harness, registers the templates, prepares every peer, spawns the fighters and then steps
 * fixed frames: a settling part, a warmup and the measured part. TimedRound passes its timings out
 * through static fields, which Battle resets before measuring, so the two runs must not overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Session;

/// <summary>
/// A battle of 64 players (standing characters spread over the level, some outside the circle)
/// with the area shrinking all the time, on a host with 8 clients over the in-memory transport:
/// the round manager's own server cost per 60 Hz frame (its update, timed alone), and the bytes
/// per client per second the round adds (the same run without the round manager gives the rest).
/// </summary>
public sealed class BattleRoundScenario : IScenario
{
    private const string Fighter = "BenchFighter", Round = "BenchRound";
    private const float Frame = 1f / 60;
    private const int Clients = 8;

    public string Name => "BattleRound";
    public string Description => "64 players, area shrinking: round manager ms per server frame; bytes per client per second it adds";

    /// <summary>The round manager with its update timed.</summary>
    private sealed class TimedRound : NetworkGameplayManager
    {
        /// <summary>
        /// Static because Battle never holds the component that the template creates; every
        /// instance in the process adds to this one clock.
        /// </summary>
        public static readonly Stopwatch Clock = new();
        public static double Worst;

        protected override void Update()
        {
            // The clock keeps running totals for the mean, so the cost of this single update is
            // the total after it less the total before it.
            var before = Clock.Elapsed;
            Clock.Start();
            base.Update();
            Clock.Stop();
            Worst = Math.Max(Worst, (Clock.Elapsed - before).TotalMilliseconds);
        }
    }

    public int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 64;
        var with = Battle(count, withRound: true);
        var without = Battle(count, withRound: false);
        Console.WriteLine($"{count} players, {Clients} clients, area shrinking for {Measured * Frame:F0} s:");
        Console.WriteLine($"  round manager on the server: mean {with.Mean:F4} ms per frame, worst {with.Worst:F4} ms (goal under 0.05 ms mean)");
        Console.WriteLine($"  areas started: {with.Areas}; hit points lost to the area: {with.Damage}");
        Console.WriteLine($"  bytes per client per second: {with.Down:F0} with the round, {without.Down:F0} without; the round adds {with.Down - without.Down:F0} B/s");
        return 0;
    }

    /// <summary>
    /// In frames: at 60 Hz, 1 s of warmup and 30 s measured.
    /// </summary>
    private const int Warmup = 60, Measured = 1800;

    private readonly record struct Result(double Mean, double Worst, double Down, int Areas, int Damage);

    private static Result Battle(int count, bool withRound)
    {
        // A new harness for each run, so no objects or byte counters carry over from the run
        // before.
        using var net = new NetHarness(Clients);
        net.RegisterTemplate(Fighter, BuildFighter);
        net.RegisterTemplate(Round, w =>
        {
            var o = w.CreateObject(Round);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<TimedRound>();
            o.AddComponent<PlayersManager>();
            o.AddComponent<ScoreManager>();
            o.AddComponent<ChatLog>();
            return o;
        });
        // An empty object is enough here; Prepare names it as the marker for both the safe and the
        // dead area.
        net.RegisterTemplate("BenchMarker", w => w.CreateObject("BenchMarker"));
        foreach (var peer in net.AllPeers) Prepare(peer);
        // The fixed seed puts the fighters at the same places in both runs, which keeps their byte
        // counts comparable.
        var random = new Random(7);
        var fighters = new List<CharacterSystem>();
        for (var i = 0; i < count; i++)
        {
            // Each axis runs from -110 to 110, so a corner lies about 155 from the origin, beyond
            // the radius of 115 set in Prepare, while most of the square lies within it.
            var at = new Vector3(random.NextSingle() * 220 - 110, 0, random.NextSingle() * 220 - 110);
            var obj = net.Host.World.Instantiate(Fighter, at, Quaternion.Identity)!;
            var ch = obj.GetComponent<CharacterSystem>()!;
            // The ids start at 1000 and are distinct; they are set before Spawn, so the object
            // goes onto the network with its id in place.
            ch.NetID = 1000 + i;
            ch.isServerControl = true;
            net.Server.Spawn(obj);
            fighters.Add(ch);
        }
        if (withRound) net.Server.Spawn(net.Host.World.Instantiate(Round)!);
        net.Frames(30, Frame);
        TimedRound.Clock.Reset();
        TimedRound.Worst = 0;
        long down0 = 0;
        var hp0 = 0;
        for (var f = 0; f < Warmup + Measured; f++)
        {
            // The baselines are taken before the step of frame 60, so exactly the 1800 frames from
            // here on count. Byte counters and hit points are running values, hence the start
            // values subtracted at the end.
            if (f == Warmup)
            {
                down0 = net.Clients.Sum(p => p.Client.Transport!.Counters.WireBytesReceived);
                TimedRound.Clock.Reset();
                TimedRound.Worst = 0;
                hp0 = fighters.Sum(x => x.HP);
            }
            net.Step(Frame);
        }
        // Divides by client-seconds: 8 clients times 30 s is 240, so 240,000 bytes received in
        // total would give 1,000 B/s per client.
        var down = (net.Clients.Sum(p => p.Client.Transport!.Counters.WireBytesReceived) - down0) / (Clients * Measured * Frame);
        var round = withRound ? KorrinHub.Of(net.Host.World).NetworkGameplay : null;
        return new Result(TimedRound.Clock.Elapsed.TotalMilliseconds / Measured, TimedRound.Worst, down,
            round?.currentArea ?? 0, hp0 - fighters.Sum(x => x.HP));
    }

    private static void Prepare(NetHarness.Peer peer)
    {
        var hub = KorrinHub.Of(peer.World);
        hub.GameManager = peer.World.CreateObject("GameManager").AddComponent<GameManager>();
        var settings = peer.World.CreateObject("Battle");
        // Kept inactive until all the fields are filled, so the settings become active only when
        // complete.
        settings.SetActive(false);
        var s = settings.AddComponent<BattleRoundSettings>();
        s.CountdownToPlane = 0.5f;
        s.Radius = 115;
        s.SafeArea = new TemplateRef("BenchMarker");
        s.DeadArea = new TemplateRef("BenchMarker");
        // The times and escape times add up to 36 s, more than the 31.5 s (30 + 60 + 1800 frames)
        // that a run steps through, so the list covers the whole measurement. The radii only go
        // down.
        s.DeadAreas = [Area(0, 0, 115), Area(1, 8, 80), Area(1, 8, 50), Area(1, 8, 25), Area(1, 8, 10)];
        settings.SetActive(true);
    }

    private static DeadArea Area(float time, float escape, float radius) =>
        new() { Time = time, EscapeTime = escape, Radius = radius, Damage = 1 };

    private static GameObject BuildFighter(World w)
    {
        var root = w.CreateObject(Fighter);
        // Inactive while it is put together, so the identity and the character become active at
        // the same time, with the tag already set.
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayerCharacter>();
        root.SetActive(true);
        return root;
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Desktop.Bots;

using Korrin.Game.Core;

/// <summary>
/// <c>--bots N --connect HOST:PORT</c>: N headless copies of the game in one process, each with
/// its own world, save store and UDP connection, played by a <see cref="BotBrain"/> through its
/// keys and mouse. The worlds are shared out over worker threads (a world stays on its thread).
/// A line a few seconds apart says how far the bots are; the run ends after --seconds (or Ctrl+C).
/// Exit 0 when every bot got into the game; 1 when no server answered or some bot never joined;
/// 2 for an address that does not resolve.
/// </summary>
internal static class BotRun
{
    /// <summary>No bot welcomed by then: nobody is listening at the address.</summary>
    public static readonly TimeSpan ConnectDeadline = TimeSpan.FromSeconds(15);

    private const float Tick = 1f / 50;

    private sealed class Bot(int index, World world, BotBrain brain, BotInput input)
    {
        public int Index { get; } = index;
        public World World { get; } = world;
        public BotBrain Brain { get; } = brain;
        public BotInput Input { get; } = input;
        public volatile bool Welcomed;
        public volatile bool InGame;
        public volatile bool Lost;
    }

    public static int Run(Options options, Log log, ContentLibrary content)
    {
        var host = options.ConnectHost!;
        if (!IPAddress.TryParse(host, out _))
        {
            try { host = Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork).ToString(); }
            catch (Exception ex) when (ex is SocketException or InvalidOperationException or ArgumentException)
            {
                log.Error($"bots: cannot resolve '{options.ConnectHost}'");
                return 2;
            }
        }
        var errors = 0;
        var bots = new List<Bot>();
        for (var i = 0; i < options.Bots; i++) bots.Add(Create(i, host, options.ConnectPort, content, log, () => Interlocked.Increment(ref errors)));
        log.Info($"bots: {bots.Count} bots joining {options.ConnectHost}:{options.ConnectPort}");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var workers = Math.Clamp(Environment.ProcessorCount, 1, bots.Count);
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            var mine = bots.Where(b => b.Index % workers == w).ToList();
            var thread = new Thread(() => Drive(mine, stop.Token)) { IsBackground = true, Name = $"bots {w}" };
            threads.Add(thread);
            thread.Start();
        }

        var clock = Stopwatch.StartNew();
        var limit = options.Seconds > 0 ? TimeSpan.FromSeconds(options.Seconds) : TimeSpan.MaxValue;
        var nextReport = TimeSpan.FromSeconds(5);
        var exit = 0;
        while (!stop.IsCancellationRequested && clock.Elapsed < limit)
        {
            Thread.Sleep(100);
            if (clock.Elapsed > ConnectDeadline && !bots.Any(b => b.Welcomed))
            {
                log.Error($"bots: no server answered at {options.ConnectHost}:{options.ConnectPort} within {ConnectDeadline.TotalSeconds:0} s");
                exit = 1;
                break;
            }
            if (clock.Elapsed >= nextReport)
            {
                log.Info(Summary(bots, errors));
                nextReport += TimeSpan.FromSeconds(5);
            }
        }
        stop.Cancel();
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(10));
        log.Info(Summary(bots, errors));
        foreach (var b in bots) b.World.Dispose();
        if (exit != 0) return exit;
        var missing = bots.Count(b => !b.InGame);
        if (missing == 0) return 0;
        log.Error($"bots: {missing} of {bots.Count} bots never got into the game");
        return 1;
    }

    private static Bot Create(int index, string host, int port, ContentLibrary content, Log log, Action onError)
    {
        // Each bot logs on its own; errors reach the console with the bot's number, the rest stays quiet.
        var own = new Log { MinimumLevel = LogLevel.Error };
        own.AddSink(line =>
        {
            onError();
            log.Error($"bot {index}: {line.Text}");
        });
        var world = new World(own, new MemoryKeyValueStore(), content);
        world.SetService<ITransportFactory>(new UdpTransportFactory("korrin", own));
        var input = new BotInput();
        InputState.Install(world, input);
        var brain = new BotBrain(world, input, host, port, seed: 1000 + index);
        world.Scenes.LoadSceneNow(Options.StartScene);
        return new Bot(index, world, brain, input);
    }

    /// <summary>Steps a share of the bots at 50 frames a second until stopped.</summary>
    private static void Drive(List<Bot> bots, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = clock.Elapsed;
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            var dt = (float)Math.Min(0.1, (now - last).TotalSeconds);
            last = now;
            foreach (var bot in bots)
            {
                using (Korrin.Use(bot.World))
                {
                    bot.Brain.Think(dt);
                    bot.World.Step(dt);
                }
                var client = bot.World.GetService<NetClient>();
                if (client is { IsActive: true }) bot.Welcomed = true;
                else if (bot.Welcomed) bot.Lost = true;
                if (bot.Brain.Phase is BotPhase.Seated or BotPhase.OnFoot or BotPhase.Dead) bot.InGame = true;
            }
            next += TimeSpan.FromSeconds(Tick);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
    }

    private static string Summary(List<Bot> bots, int errors) =>
        $"bots: {bots.Count(b => b.Welcomed)}/{bots.Count} connected, {bots.Count(b => b.Brain.Phase == BotPhase.Lobby)} in the lobby, " +
        $"{bots.Count(b => b.InGame)} got into the game ({bots.Count(b => b.Brain.Jumped)} jumped, {bots.Count(b => b.Brain.Phase == BotPhase.OnFoot)} on foot, " +
        $"{bots.Count(b => b.Brain.Phase == BotPhase.Dead)} dead), {bots.Sum(b => b.Brain.Shots)} shots, {bots.Sum(b => b.Brain.Pickups)} pickups, " +
        $"{bots.Count(b => b.Lost)} lost, {errors} errors";
}

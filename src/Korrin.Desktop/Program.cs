/*
 * Starts the program: parses the command line, opens what the chosen mode needs and hands over to
 * the bench, the bots, the dedicated server or the desktop app. RunServer builds a headless world,
 * optionally reports to the orchestrator's SDK, then runs the frame loop until it is stopped or
 * the time limit ends. Exit code 2 marks a failed setup and 1 a server that could not become
 * Ready.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;
using Korrin.Engine.Timing;

namespace Korrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = Log.Shared;
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            log.Error(error ?? "bad command line");
            return 2;
        }
        if (options.Mode == RunMode.Help)
        {
            Console.WriteLine(Options.Help);
            return 0;
        }
        // Passed on through the process environment, so it must be set before content and store
        // are opened. The full path fixes a relative folder against the directory the program
        // started in.
        if (options.DataDir is not null) Environment.SetEnvironmentVariable("KORRIN_DATA_DIR", Path.GetFullPath(options.DataDir));

        if (options.Mode == RunMode.Bench) return FrameBench.Run(options, log);
        if (options.Mode == RunMode.Bots) return GameSetup.LoadContent(log) is { } botContent ? Bots.BotRun.Run(options, log, botContent) : 2;

        var opened = GameSetup.Open(log);
        if (opened is null) return 2;
        var (content, store) = opened.Value;
        try
        {
            return options.Mode == RunMode.Server ? RunServer(options, log, content, store) : DesktopApp.Run(options, log, content, store);
        }
        finally
        {
            // Runs after RunServer has returned, so its world, which uses the store, is disposed
            // first.
            store.Dispose();
        }
    }

    private static int RunServer(Options options, Log log, Korrin.Engine.Content.ContentLibrary content, Korrin.Engine.Persistence.IKeyValueStore store)
    {
        // Declared before the world, so it is disposed after it: Shutdown is sent once the world
        // is gone. Null without an error means no orchestrator, and the server runs without one.
        using var sdk = Orchestration.GameServerSdk.FromEnvironment(log, out var sdkError);
        if (sdkError is not null)
        {
            log.Error(sdkError);
            return 2;
        }
        using var world = new World(log, store, content);
        NetworkStart.Attach(world, options, log);
        if (!GameSetup.LoadFirstScene(world, options.Scene)) return 2;
        log.Info("server mode: headless, no window or GPU. Ctrl+C stops.");
        var loop = new FrameLoop(world);
        // Steps the world by hand, at most 500 × 0.02 = 10 seconds of game time, because the frame
        // loop is not running yet.
        if (sdk is not null)
        {
            // The lobby opens while the first scenes load; the orchestrator may send players once it is Ready.
            for (var i = 0; i < 500 && world.GetService<Korrin.Engine.Networking.Replication.NetServer>() is not { IsActive: true }; i++) world.Step(0.02f);
            if (world.GetService<Korrin.Engine.Networking.Replication.NetServer>() is not { IsActive: true })
            {
                log.Error("orchestration: the server's lobby did not open, so it does not say Ready");
                return 1;
            }
            if (!sdk.SayReady())
            {
                log.Error($"orchestration: the SDK at 127.0.0.1:{sdk.Port} did not answer within {sdk.Wait.TotalSeconds:0.#} s ({Orchestration.GameServerSdk.PortVariable} is set)");
                return 1;
            }
            // Shared with the handler below so that the first non-local connection reports the
            // allocation once; later frames return at the flag.
            var allocated = false;
            world.BeforeFrame += () =>
            {
                if (allocated || world.GetService<Korrin.Engine.Networking.Replication.NetServer>() is not { } server) return;
                foreach (var c in server.Connections.Values)
                {
                    if (c.IsLocal) continue;
                    allocated = true;
                    sdk.SayAllocated();
                    return;
                }
            };
        }
        if (options.TickStatsSeconds > 0) TickStats.Attach(loop, TimeSpan.FromSeconds(options.TickStatsSeconds), log);
        // Cancelling the key press keeps the process alive, so Run can return and the disposals,
        // including the SDK's Shutdown, still happen.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; loop.Stop(); };
        loop.Run(limit: options.Seconds > 0 ? TimeSpan.FromSeconds(options.Seconds) : null);
        log.Info("server stopped.");
        return 0;
    }
}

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
        if (options.DataDir is not null) Environment.SetEnvironmentVariable("KORRIN_DATA_DIR", Path.GetFullPath(options.DataDir));

        if (options.Mode == RunMode.Bench && options.Scene == Options.StartScene) return FrameBench.Run(options, log);

        var opened = GameSetup.Open(log);
        if (opened is null) return 2;
        var (content, store) = opened.Value;
        try
        {
            return options.Mode == RunMode.Server ? RunServer(options, log, content, store) : DesktopApp.Run(options, log, content, store);
        }
        finally
        {
            store.Dispose();
        }
    }

    private static int RunServer(Options options, Log log, Korrin.Engine.Content.ContentLibrary content, Korrin.Engine.Persistence.IKeyValueStore store)
    {
        using var world = new World(log, store, content);
        NetworkStart.Attach(world, options, log);
        if (!GameSetup.LoadFirstScene(world, options.Scene)) return 2;
        log.Info("server mode: headless, no window or GPU. Ctrl+C stops.");
        var loop = new FrameLoop(world);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; loop.Stop(); };
        loop.Run(limit: options.Seconds > 0 ? TimeSpan.FromSeconds(options.Seconds) : null);
        log.Info("server stopped.");
        return 0;
    }
}

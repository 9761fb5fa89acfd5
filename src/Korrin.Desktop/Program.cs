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

        if (options.Mode == RunMode.Server)
        {
            var opened = GameSetup.Open(log);
            if (opened is null) return 2;
            using var serverStore = opened.Value.Store;
            return RunServer(options, log, opened.Value.Content, serverStore);
        }
        using var store = GameSetup.OpenStore(log);
        if (store is null) return 2;
        // The content is read while the window opens.
        var loading = Task.Run(() => GameSetup.LoadContent(log));
        return DesktopApp.Run(options, log, loading, store);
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

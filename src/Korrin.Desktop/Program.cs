using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Engine.Timing;

namespace Korrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = Log.Shared;
        var seconds = 0.0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds = s;
            else if (args[i] == "--data" && i + 1 < args.Length) Environment.SetEnvironmentVariable("KORRIN_DATA_DIR", args[++i]);
            else if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("korrin [--data DIR] [--seconds N]");
                return 0;
            }
        }

        var contentRoot = ContentLibrary.FindDefaultRoot();
        if (contentRoot is null)
        {
            log.Error("no content folder found beside the program");
            return 2;
        }
        ContentLibrary content;
        IKeyValueStore store;
        try
        {
            content = ContentLibrary.Load(contentRoot, typeof(Korrin.Game.GameAssembly).Assembly);
            store = SqliteKeyValueStore.OpenDefault();
        }
        catch (Exception ex) when (ex is ContentException or StoreException)
        {
            log.Error(ex.Message);
            return 2;
        }

        using var world = new World(log, store, content);
        if (!world.Scenes.LoadSceneNow("splash")) return 2;
        log.Info($"Korrin is running headless on scene '{world.Scenes.ActiveScene.Name}' (no window yet); press Ctrl+C to stop.");
        var loop = new FrameLoop(world);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; loop.Stop(); };
        loop.Run(limit: seconds > 0 ? TimeSpan.FromSeconds(seconds) : null);
        store.Dispose();
        log.Info("Korrin stopped.");
        return 0;
    }
}

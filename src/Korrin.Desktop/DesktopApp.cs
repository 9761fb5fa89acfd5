/*
 * Opens the window, builds the world with its services, then steps and draws it once per screen
 * frame until something ends the loop. DesktopApp.Run owns everything it creates and tears it down
 * in its finally block, while Loop only borrows the world and the renderers. Window must be opened
 * before the renderers exist, and its static record of the stored settings links Open to Close.
 * The exit code tells how the run ended: 3 without a window, 2 without a first scene, 1 for an
 * unfinished smoke run, otherwise 0 or the smoke run's own code.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Desktop.AudioBackend;
using Korrin.Desktop.InputBackend;
using Korrin.Desktop.Rendering;
using Korrin.Engine.Audio;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Raylib_cs;
using Key = Korrin.Engine.Input.Key;

namespace Korrin.Desktop;

/// <summary>The window: opens it, runs the world one frame per screen frame, draws the scene and the interface.</summary>
internal static class DesktopApp
{
    public static int Run(Options options, Log log, ContentLibrary content, IKeyValueStore store)
    {
        if (!Window.Open(options, store, log, out var settings)) return 3;
        var audio = RaylibAudioBackend.Open(log);
        var world = new World(log, store, content);
        var host = Korrin.Game.Host.HostBridge.Of(world);
        host.Activity = new Korrin.Game.Host.LocalHostActivity(world, new SystemBrowser());
        var online = OnlineService.Attach(world, log);
        var scene = new SceneRenderer();
        var ui = new UiRenderer(scene, log, content.Root);
        try
        {
            SmokeRun? smoke = null;
            IInputBackend backend = new RaylibInputBackend();
            if (options.Mode == RunMode.Smoke)
            {
                smoke = new SmokeRun(world, options.SmokeDir!, log);
                backend = new WindowSizedBackend(smoke.Input);
            }
            InputState.Install(world, backend);
            AudioSystem.Install(world, audio);
            UiSystem.Install(world).TextMeasure = ui;
            // Has to come before LoadFirstScene: it subscribes to SceneLoaded, and the lobby
            // scene's event would pass unheard if the scene were loaded first.
            NetworkStart.Attach(world, options, log);
            if (!GameSetup.LoadFirstScene(world, options.Scene)) return 2;

            var exit = Loop(world, scene, ui, smoke, options, log);
            // This only saves the size and mode, so it must run while the window is still open;
            // the finally block closes it. A smoke run skips it to keep its forced size out of the
            // player's settings.
            if (smoke is null) Window.Close(store, settings);
            return exit;
        }
        finally
        {
            // Online play stops first because it unsubscribes from the world's frame event and may
            // still be starting; blocking here lets that finish. The window goes last, since GPU
            // resources can only be released while its OpenGL context exists.
            online.DisposeAsync().AsTask().GetAwaiter().GetResult();
            world.Dispose();
            ui.Dispose();
            scene.Dispose();
            if (audio is IDisposable d) d.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    private static int Loop(World world, SceneRenderer scene, UiRenderer ui, SmokeRun? smoke, Options options, Log log)
    {
        var stats = new PerformanceStats();
        var overlay = false;
        var clock = Stopwatch.StartNew();
        var input = InputState.Of(world);
        var uiSystem = UiSystem.Of(world);
        var last = clock.Elapsed;
        var overlayText = "";
        var overlayFrame = 0L;
        var timeOfDay = options.TimeOfDay is { } t ? new TimeOfDayHold(t) : null;
        while (!Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed;
            var dt = (float)(now - last).TotalSeconds;
            last = now;
            // A smoke run advances at most 0.05 s per frame, so a 0.2 s hitch while loading moves
            // the world by only 0.05 s. The statistics below still get the full frame time.
            world.Step(smoke is not null ? MathF.Min(dt, 1f / 20f) : dt);
            timeOfDay?.Apply(world);
            stats.AddFrame(dt, world.GetService<INetworkCounters>());

            if (input.GetKeyDown(Key.F3)) overlay = !overlay;
            if (input.GetKeyDown(Key.F11)) Window.ToggleFullscreen();
            if (input.GetKeyDown(Key.Escape) && input.PointerLocked) input.PointerLocked = false;

            Raylib.BeginDrawing();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var drawn = scene.DrawWorld(world, screen);
            ui.Draw(uiSystem.DrawList);
            if (overlay || smoke is not null)
            {
                // The text is rebuilt once 15 frames have passed, so text made at frame 100 stays
                // until frame 115 and remains readable.
                if (world.Time.FrameCount - overlayFrame >= 15 || overlayText.Length == 0)
                {
                    overlayText = stats.Describe() + $"\n{drawn} objects drawn";
                    overlayFrame = world.Time.FrameCount;
                }
                DrawOverlay(overlayText, screen);
            }
            // Called before EndDrawing swaps the buffers, with the scene, interface and overlay
            // already drawn.
            smoke?.AfterDraw(drawn);
            Raylib.EndDrawing();

            if (smoke is { Finished: true }) return smoke.ExitCode;
            if (options.Seconds > 0 && clock.Elapsed.TotalSeconds >= options.Seconds) break;
            if (QuitRequest.IsAsked(world)) break;
        }
        // A finished smoke run has returned inside the loop, so getting here with one means it was
        // cut short, which counts as a failure.
        if (smoke is not null)
        {
            log.Error("smoke run: the window was closed before the run finished");
            return 1;
        }
        return 0;
    }

    private static void DrawOverlay(string text, Vector2 screen)
    {
        var size = Math.Clamp((int)(screen.Y / 45), 10, 16); // small windows keep most of their picture
        var width = 0;
        // Starting at 1 leaves a spare line of padding: two lines of text count as 3, which at
        // size 16 gives a box 60 pixels high.
        var lines = 1;
        foreach (var line in text.Split('\n'))
        {
            width = Math.Max(width, Raylib.MeasureText(line, size));
            lines++;
        }
        // Right side, below the minimap and above the ammunition counter in the bottom-right corner.
        var x = (int)screen.X - width - 16;
        var height = lines * (size + 4);
        var y = Math.Min(260, (int)screen.Y - height - 80);
        Raylib.DrawRectangle(x - 8, y, width + 16, height, new Color(0, 0, 0, 170));
        Raylib.DrawText(text, x, y + 6, size, new Color(140, 255, 140, 255));
    }
}

/// <summary>Opening, resizing and closing the window, with its size and mode remembered.</summary>
internal static class Window
{
    // The stored size and mode when the window opened: when the settings screen changed them
    // during the run, the window keeps the player's choice instead of its own size at closing.
    private static WindowSettings? s_storedAtOpen;

    /// <summary>
    /// Later sources win: stored settings, then the smoke run's fixed size, then the command line.
    /// The out value holds the merged result, while s_storedAtOpen keeps what the store held, for
    /// Close to compare with.
    /// </summary>
    public static bool Open(Options options, IKeyValueStore store, Log log, out WindowSettings settings)
    {
        settings = WindowSettings.Load(store);
        s_storedAtOpen = settings;
        if (options.Mode == RunMode.Smoke) settings = settings with { Width = 1280, Height = 720, Fullscreen = false };
        settings = settings with
        {
            Width = options.Width ?? settings.Width,
            Height = options.Height ?? settings.Height,
            Fullscreen = options.Fullscreen ?? settings.Fullscreen,
            VSync = options.VSync ?? settings.VSync,
        };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.Error("no display to open a window on (DISPLAY is not set); use --server to run headless, or run under xvfb-run");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "Korrin");
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (no display or no OpenGL 3.3); use --server to run headless");
            return false;
        }
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (!settings.VSync) Raylib.SetTargetFPS(0);
        // Switching after creation gives the window a normal size to return to when fullscreen is
        // turned off.
        if (settings.Fullscreen) ToggleFullscreen();
        return true;
    }

    /// <summary>
    /// Close recognises fullscreen by the borderless flag this call sets, so the two must change
    /// together.
    /// </summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public static void Close(IKeyValueStore store, WindowSettings started)
    {
        if (!Raylib.IsWindowReady()) return;
        // If the store held 1600x900 at opening and the settings screen has since saved 1920x1080,
        // the values differ and the newer choice is left alone.
        if (s_storedAtOpen is { } atOpen && WindowSettings.Load(store) != atOpen) return;
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // In fullscreen the current size is the screen's, so the size the window started with is
        // saved instead.
        var size = fullscreen ? (started.Width, started.Height) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            new WindowSettings(Math.Max(WindowSettings.MinWidth, size.Item1), Math.Max(WindowSettings.MinHeight, size.Item2), fullscreen, started.VSync).Save(store);
        }
        catch (StoreException ex)
        {
            // A failed save costs only the remembered size; the run keeps its exit code.
            Log.Shared.Warning($"window size not saved: {ex.Message}");
        }
    }
}

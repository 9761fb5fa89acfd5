/*
 * Draws a world without a frame cap and prints what each frame costs in time, draw calls and
 * allocated bytes. Run opens a window and fills a new world through Build, while RunScene uses the
 * world and renderers its caller hands over. Both end in MeasureAll, which sets the renderer's
 * switches for each setting and lets Measure draw the frames and write the report. The renderer is
 * shared by all settings, so a switch left changed carries over to the next one.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Desktop.Rendering;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Raylib_cs;

namespace Korrin.Desktop;

/// <summary>
/// <c>--bench N</c>: a 1280×720 window showing N objects, all in view, drawn for a fixed
/// number of frames without vsync at each picture quality. Prints the frame time (world step
/// plus drawing), the draw calls and triangles, and the bytes allocated per frame. With
/// KORRIN_BENCH_SHOTS set to a folder, the last warm-up frame of each setting is saved there.
/// </summary>
internal static class FrameBench
{
    /// <summary>
    /// Returns 0 after measuring and 3 when there is no display or the window does not open.
    /// </summary>
    public static int Run(Options options, Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Error("--bench needs a display (run it under xvfb-run)");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Korrin bench");
        if (!Raylib.IsWindowReady()) { log.Error("the window could not be opened"); return 3; }
        // Zero removes raylib's frame cap; with one, the times would include waiting.
        Raylib.SetTargetFPS(0);
        var scene = new SceneRenderer();
        using var ui = new UiRenderer(scene, log, contentRoot: null);
        using var world = new World(log, new MemoryKeyValueStore());
        // Text is measured by the same renderer that draws it, so layout and picture agree.
        UiSystem.Install(world).TextMeasure = ui;
        Build(world, options.BenchObjects);

        MeasureAll(world, scene, ui, options);
        scene.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// <c>--bench N --scene NAME</c>: the game's own window on that scene (its player spawned,
    /// its AI roaming), measured the same way after a few seconds to load and settle.
    /// </summary>
    public static int RunScene(World world, SceneRenderer scene, UiRenderer ui, Options options)
    {
        // 240 steps of 1/60 s are four seconds of play. Frames are drawn as well as stepped, so
        // first-use drawing work also happens before measuring.
        for (var frame = 0; frame < 240 && !Raylib.WindowShouldClose(); frame++)
        {
            world.Step(1f / 60f);
            Raylib.BeginDrawing();
            scene.DrawWorld(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            ui.Draw(UiSystem.Of(world).DrawList);
            Raylib.EndDrawing();
        }
        MeasureAll(world, scene, ui, options);
        return 0;
    }

    /// <summary>
    /// Each setting in turn, in one run, so their figures compare under the same machine load:
    /// first without view culling and merging (the renderer as it was), then each quality.
    /// </summary>
    private static void MeasureAll(World world, SceneRenderer scene, UiRenderer ui, Options options)
    {
        // The first two entries share the same quality, so the gap between their figures is what
        // culling and merging save. The first word of each name also goes into the screenshot's
        // file name.
        var settings = new (string Name, QualityLevel Quality, bool Cull)[]
        {
            ("plain (no culling, no merging, no shadows)", QualityLevel.Low, false),
            ("low", QualityLevel.Low, true),
            ("medium", QualityLevel.Medium, true),
            ("high", QualityLevel.High, true),
        };
        foreach (var (name, quality, cull) in settings)
        {
            scene.Quality = quality;
            scene.CullByView = scene.MergeStill = cull;
            // False means that no frame was counted, as when the window is being closed, so the
            // remaining settings are skipped.
            if (!Measure(world, scene, ui, options, name, out var line)) break;
            Console.WriteLine(line);
        }
        // Reached after an early break too, so culling and merging end switched on; the quality
        // stays at the last setting tried.
        scene.CullByView = scene.MergeStill = true;
    }

    /// <summary>
    /// Draws 30 warm-up frames and then the counted ones. With no counted frame it returns false
    /// and an empty report.
    /// </summary>
    private static bool Measure(World world, SceneRenderer scene, UiRenderer ui, Options options, string name, out string report)
    {
        // Sized in advance so that adding a time never grows the list, which would show up in the
        // allocation figures.
        var times = new List<double>(options.BenchFrames);
        long allocated = 0, stepAllocated = 0, drawAllocated = 0;
        // Overwritten every frame, so the reported objects, draw calls and triangles are those of
        // the final frame and not averages.
        var last = default(RenderStats);
        var clock = Stopwatch.StartNew();
        // With 300 bench frames the loop runs 330 times and counts frames 30 to 329; closing the
        // window cuts it short.
        for (var frame = 0; frame < options.BenchFrames + 30 && !Raylib.WindowShouldClose(); frame++)
        {
            // Counts this thread's allocations only; what worker threads allocate does not appear
            // in the report.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = clock.Elapsed;
            world.Step(1f / 60f);
            var afterStep = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            // Read again after BeginDrawing, so the drawing figure covers DrawWorld alone. UI
            // drawing and EndDrawing count only in the total, which can therefore exceed the two
            // parts together.
            var drawStart = GC.GetAllocatedBytesForCurrentThread();
            last = scene.DrawWorld(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            var drawEnd = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(UiSystem.Of(world).DrawList);
            // Frame 29 is the last warm-up frame, so reading back and saving the picture stays out
            // of the figures.
            if (frame == 29 && Environment.GetEnvironmentVariable("KORRIN_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                // Raylib queues draws in a batch; without this flush the latest ones could be
                // missing from the image.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.Combine(shots, $"bench-{world.Scenes.ActiveScene?.Name ?? "grid"}-{name.Split(' ')[0]}.png"));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // Taken after EndDrawing, so presenting the frame is included. This is real time,
            // while the world advances a fixed 1/60 s.
            var ms = (clock.Elapsed - start).TotalMilliseconds;
            if (frame < 30) continue; // warm-up: meshes, textures, JIT
            times.Add(ms);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            stepAllocated += afterStep - before;
            drawAllocated += drawEnd - drawStart;
        }
        report = "";
        if (times.Count == 0) return false;
        // Sorting lets both figures be read by position: of 300 times, the median is index 150 and
        // p95 is index 285.
        times.Sort();
        var median = times[times.Count / 2];
        var p95 = times[(int)(times.Count * 0.95)];
        var what = options.Scene == Options.StartScene ? $"{options.BenchObjects} objects" : $"scene {options.Scene}";
        // The frame rate is derived from the median, so a median of 4 ms prints as 250 fps and a
        // few slow frames hardly move it.
        report = $"bench: {name}, {what}, {last.Objects} drawn, {last.DrawCalls} draw calls, {last.Triangles / 1000.0:0.0} k triangles, 1280x720, {times.Count} frames\n"
            + $"bench: frame median {median:0.00} ms, mean {times.Average():0.00} ms, p95 {p95:0.00} ms ({1000 / median:0} fps)\n"
            + $"bench: allocated {allocated / (double)times.Count:0} bytes per frame ({stepAllocated / (double)times.Count:0} of them in the world step, {drawAllocated / (double)times.Count:0} in drawing the world)";
        return true;
    }

    private static void Build(World world, int count)
    {
        var settings = world.CreateObject("Settings").AddComponent<RenderSettings>();
        settings.FogEnabled = false;
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
        // The smallest square that holds all objects: 10 of them give a side of 4, leaving 6
        // places empty.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Shape = MeshShape.Plane;
        // Objects stand 2 units apart, so 2.5 per place leaves a margin of ground around the grid.
        ground.Size = new Vector3(side * 2.5f, 1, side * 2.5f);
        ground.Color = new Vector4(0.4f, 0.55f, 0.35f, 1);
        ground.Pattern = SurfacePattern.Checker;
        ground.PatternScale = side / 2f;
        var shapes = new[] { MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Capsule };
        for (var i = 0; i < count; i++)
        {
            var o = world.CreateObject("Thing");
            // The remainder gives the column and the whole-number quotient the row: with a side of
            // 4, object 5 lands at x = -2, z = -2.
            o.Transform.Position = new Vector3((i % side - side / 2f) * 2f, 0.5f, (i / side - side / 2f) * 2f);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shapes[i % shapes.Length];
            // Red cycles through 7 steps and blue through 5, so neighbours differ and every run
            // builds the same picture.
            r.Color = new Vector4(0.3f + (i % 7) / 10f, 0.4f, 0.9f - (i % 5) / 10f, 1);
            // Runs in step with the four shapes, so a given shape always carries the same pattern.
            r.Pattern = (SurfacePattern)(i % 4);
            if (r.Shape == MeshShape.Capsule) r.Size = new Vector3(0.6f, 1.6f, 0.6f);
        }
        // A few fires with smoke, so effects are part of the cost measured.
        for (var i = 0; i < 8; i++)
        {
            var fire = world.CreateObject("Fire");
            // Spreads the eight fires evenly along the middle of the grid: with a side of 20 they
            // stand 5 apart, from -17.5 to 17.5.
            fire.Transform.Position = new Vector3((i - 3.5f) * side / 4f, 0.5f, 0);
            fire.Transform.EulerAngles = new Vector3(-90, 0, 0); // throwing upwards
            var flames = fire.AddComponent<ParticleBurst>();
            (flames.Count, flames.Rate, flames.Spread, flames.Speed, flames.LifeTime, flames.StartSize, flames.EndSize, flames.Gravity) = (0, 60, 25, 3, 0.6f, 0.5f, 0.1f, 2);
            var smoke = fire.AddComponent<ParticleBurst>();
            (smoke.Count, smoke.Rate, smoke.Spread, smoke.Speed, smoke.LifeTime, smoke.StartSize, smoke.EndSize, smoke.Gravity, smoke.Drag) = (0, 15, 20, 1.5f, 2.5f, 0.4f, 1.2f, 0.8f, 0.5f);
            smoke.StartColor = new Vector4(0.3f, 0.3f, 0.3f, 1);
            smoke.EndColor = new Vector4(0.65f, 0.65f, 0.65f, 1);
        }
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        // Camera height, distance and far clip all scale with the grid, so a larger count still
        // fits the view. A side of 20 gives an extent of 40, a camera at (0, 30, -34) and a far
        // clip of 160.
        var extent = side * 2f;
        cam.Transform.Position = new Vector3(0, extent * 0.75f, -extent * 0.85f);
        // Needs the position set first, since the direction is worked out from it.
        cam.Transform.LookAt(Vector3.Zero);
        var c = cam.AddComponent<Camera>();
        c.FarClip = extent * 4;
        c.FieldOfView = 60;
    }
}

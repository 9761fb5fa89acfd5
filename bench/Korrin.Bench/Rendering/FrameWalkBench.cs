using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Bench.Rendering;

/// <summary>
/// The engine-side cost of a drawn frame with 2,000 visible objects and a HUD: one world
/// step (interface layout and draw list included) and the walk over the renderers that the
/// desktop does before each draw call. The GPU part is measured by the desktop's --bench.
/// </summary>
[MemoryDiagnoser]
public class FrameWalkBench
{
    private TestWorld _test = null!;
    private Camera _camera = null!;

    [Params(2000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestWorld();
        var world = _test.World;
        var side = (int)MathF.Ceiling(MathF.Sqrt(Objects));
        for (var i = 0; i < Objects; i++)
        {
            var o = world.CreateObject("Thing");
            o.Transform.Position = new Vector3((i % side - side / 2f) * 2f, 0.5f, (i / side - side / 2f) * 2f);
            o.AddComponent<MeshRenderer>().Shape = (MeshShape)(i % 4);
        }
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, side * 1.5f, -side * 1.7f);
        cam.Transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();

        var canvas = world.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 30; i++)
        {
            var w = world.CreateObject("Widget");
            w.SetParent(canvas);
            w.AddComponent<RectLayout>().Pin(new Vector2(i % 6 / 6f, i / 6 / 5f), Vector2.Zero, new Vector2(120, 30));
            if (i % 3 == 0) w.AddComponent<Button>().Text = "Button";
            else if (i % 3 == 1) w.AddComponent<Label>().Text = "<color=#ffcc00>Label</color> text";
            else w.AddComponent<FillBar>().Value = 0.5f;
        }
        _test.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void WorldStep() => _test.World.Step(1f / 60f);

    /// <summary>What the desktop computes per object before drawing it: the matrix and a depth-range test.</summary>
    [Benchmark]
    public int RendererWalk()
    {
        var position = _camera.Transform.Position;
        var forward = _camera.Transform.Forward;
        var visible = 0;
        foreach (var r in RenderRegistry.Of(_test.World).Renderers)
        {
            var m = r.WorldMatrix;
            var depth = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - position, forward);
            if (depth > -1 && depth < _camera.FarClip) visible++;
        }
        return visible;
    }
}

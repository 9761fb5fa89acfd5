/*
 * Measures what it costs to build an object tree from a content template and tear it down again.
 * Setup writes a generated JSON template to a fresh temporary folder, loads that folder as a
 * content library and gives it to the one world that both benchmarks share. Each benchmark
 * instantiates the tree and destroys it within the same call, either at once or through a frame
 * step. The two components at the end are the types the template names.
 */
using BenchmarkDotNet.Attributes;
using Korrin.Engine.Components;
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Core;

/// <summary>Instantiating a 20-object content template (a root, 4 limbs of 4 parts and 3 loose parts) and destroying it.</summary>
[MemoryDiagnoser]
public class TemplateBench
{
    private string _folder = "";
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "korrin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "content", "templates"));
        File.WriteAllText(Path.Combine(_folder, "content", "templates", "Rig.json"), RigJson());
        // The template refers to RigPart and RigBrain by name, and this assembly is the one that
        // declares them.
        var content = ContentLibrary.Load(Path.Combine(_folder, "content"), typeof(TemplateBench).Assembly);
        _world = new World(new Log { MinimumLevel = LogLevel.Warning }, content: content);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void InstantiateAndDestroyNow()
    {
        var rig = _world.Instantiate("Rig")!;
        GameObject.DestroyImmediate(rig);
    }

    [Benchmark]
    public void InstantiateAndDestroyAtFrameEnd()
    {
        var rig = _world.Instantiate("Rig")!;
        GameObject.Destroy(rig);
        _world.Step(1f / 60f);
    }

    private static string RigJson()
    {
        static string Part(string name, string children = "") =>
            $$"""{ "name": "{{name}}", "position": [0, 1, 0], "components": [ { "type": "RigPart", "Mass": 2.5, "Label": "{{name}}" } ]{{children}} }""";
        var limbs = Enumerable.Range(0, 4).Select(l =>
        {
            var chain = Part($"L{l}P3");
            // Wraps from the inside out: P3 is built first, then becomes the child of P2, that of
            // P1, and that of P0. The finished chain for limb 0 is L0P0 > L0P1 > L0P2 > L0P3, so
            // the root's Head reference to L0P3 points at the deepest object of the first limb.
            for (var p = 2; p >= 0; p--) chain = Part($"L{l}P{p}", $", \"children\": [ {chain} ]");
            return chain;
        });
        var loose = Enumerable.Range(0, 3).Select(i => Part($"Loose{i}"));
        return $$"""
            { "name": "Rig",
              "components": [ { "type": "RigPart", "Mass": 50 }, { "type": "RigBrain", "Head": "L0P3", "Speed": 4 } ],
              "children": [ {{string.Join(", ", limbs.Concat(loose))}} ] }
            """;
    }
}

public sealed class RigPart : Component
{
    public float Mass;
    public string Label = "";

    protected internal override void Update() => Mass += 0;
}

public sealed class RigBrain : Component
{
    public GameObject? Head;
    public float Speed;
    private RigPart? _body;

    protected internal override void Awake() => _body = GetComponent<RigPart>();
    protected internal override void Update() => Speed += _body is null ? 0 : 0;
}

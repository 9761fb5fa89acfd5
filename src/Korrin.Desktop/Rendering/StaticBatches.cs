using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Rendering;
using Raylib_cs;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// The still level geometry baked into a few large meshes, one per cell of the ground and
/// surface pattern (see <see cref="StaticBatchPlan"/>), each colour carried per vertex. A
/// batch has a fine and a coarse mesh (round shapes with fewer sides) for far away. The
/// batches are rebuilt once the set of static renderers has stayed the same for a few
/// frames (a level finishes loading and settling on the ground); until then, and whenever
/// the set changes, those renderers are drawn one by one as before.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Frames the static set must stay unchanged before it is baked.</summary>
    private const int SettleFrames = 10;

    /// <summary>A mesh may hold at most this many vertices (16-bit indices).</summary>
    private const int MaxVertices = 65000;

    public sealed class Batch
    {
        public Mesh Fine, Coarse;
        public SurfacePattern Pattern;
        public Vector3 Centre; // engine space
        public float Radius;
        public int Objects;
    }

    private readonly List<Batch> _batches = [];
    private readonly Dictionary<(int X, int Z, SurfacePattern Pattern), List<MeshRenderer>> _plan = [];
    private int _builtVersion = -1, _seenVersion = -1, _stillFrames;

    public List<Batch> All => _batches;

    /// <summary>True while the batches match the static renderers: those are then drawn only through the batches.</summary>
    public bool Valid { get; private set; }

    /// <summary>Whether a renderer is drawn by a batch this frame.</summary>
    public bool Covers(MeshRenderer r) => Valid && StaticBatchPlan.Batchable(r);

    /// <summary>Stops drawing through the batches until they are rebuilt.</summary>
    public void Invalidate()
    {
        Valid = false;
        _builtVersion = _seenVersion = -1;
    }

    /// <summary>Call once a frame before drawing: notices changes and rebuilds when the level is still.</summary>
    public void Update(RenderRegistry registry, Func<MeshRenderer, bool, Mesh> meshOf)
    {
        var version = registry.StaticVersion;
        Valid = version == _builtVersion;
        if (Valid) return;
        if (version != _seenVersion)
        {
            _seenVersion = version;
            _stillFrames = 0;
            return;
        }
        if (++_stillFrames < SettleFrames) return;
        Build(registry, meshOf);
        _builtVersion = version;
        Valid = true;
    }

    private void Build(RenderRegistry registry, Func<MeshRenderer, bool, Mesh> meshOf)
    {
        Release();
        var objects = StaticBatchPlan.Group(registry.Renderers, _plan);
        foreach (var ((_, _, pattern), renderers) in _plan)
        {
            var start = 0;
            while (start < renderers.Count)
            {
                // As many renderers as fit in one mesh, by the fine meshes' vertex counts.
                var end = start;
                var vertices = 0;
                while (end < renderers.Count)
                {
                    var n = meshOf(renderers[end], false).VertexCount;
                    if (vertices + n > MaxVertices && end > start) break;
                    vertices += n;
                    end++;
                }
                _batches.Add(Bake(renderers, start, end, pattern, meshOf));
                start = end;
            }
        }
        foreach (var list in _plan.Values) list.Clear(); // hold no renderers between builds
        if (objects > 0) Log.Shared.Info($"still level: {objects} shapes merged into {_batches.Count} meshes");
    }

    private static Batch Bake(List<MeshRenderer> renderers, int start, int end, SurfacePattern pattern, Func<MeshRenderer, bool, Mesh> meshOf)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var round = false;
        for (var i = start; i < end; i++)
        {
            var world = renderers[i].WorldMatrix;
            var radius = ViewFrustum.BoundingRadius(world);
            var centre = new Vector3(world.M41, world.M42, world.M43);
            min = Vector3.Min(min, centre - new Vector3(radius));
            max = Vector3.Max(max, centre + new Vector3(radius));
            round |= renderers[i].Shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Capsule;
        }
        var fine = Merge(renderers, start, end, coarse: false, meshOf);
        return new Batch
        {
            Fine = fine,
            Coarse = round ? Merge(renderers, start, end, coarse: true, meshOf) : fine,
            Pattern = pattern,
            Centre = (min + max) / 2,
            Radius = (max - min).Length() / 2,
            Objects = end - start,
        };
    }

    /// <summary>One mesh in the drawing library's space holding every renderer's shape placed, coloured and pattern-scaled.</summary>
    private static Mesh Merge(List<MeshRenderer> renderers, int start, int end, bool coarse, Func<MeshRenderer, bool, Mesh> meshOf)
    {
        int vertexCount = 0, indexCount = 0;
        for (var i = start; i < end; i++)
        {
            var unit = meshOf(renderers[i], coarse);
            vertexCount += unit.VertexCount;
            indexCount += unit.TriangleCount * 3;
        }
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<Color>();
        var ix = mesh.IndicesAs<ushort>();
        int at = 0, atIndex = 0;
        for (var i = start; i < end; i++)
        {
            var r = renderers[i];
            var unit = meshOf(r, coarse);
            var world = r.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var color = SceneRenderer.ToColor(r.Color);
            var uvScale = MathF.Max(0.01f, r.PatternScale);
            var uv = unit.TexCoordsAs<Vector2>();
            var uvs = unit.TexCoords != null;
            var uv0 = uvs ? uv : default;
            var pos = unit.VerticesAs<Vector3>();
            var nrm = unit.NormalsAs<Vector3>();
            for (var k = 0; k < unit.VertexCount; k++)
            {
                v[at + k] = Mirror.Point(Vector3.Transform(Mirror.Point(pos[k]), world));
                n[at + k] = Mirror.Point(Vector3.Normalize(Vector3.TransformNormal(Mirror.Point(nrm[k]), normalMatrix)));
                t[at + k] = uvs ? uv0[k] * uvScale : Vector2.Zero;
                c[at + k] = color;
            }
            if (unit.Indices != null)
            {
                var src = unit.IndicesAs<ushort>();
                for (var k = 0; k < unit.TriangleCount * 3; k++) ix[atIndex + k] = (ushort)(src[k] + at);
            }
            else
                for (var k = 0; k < unit.TriangleCount * 3; k++) ix[atIndex + k] = (ushort)(k + at);
            at += unit.VertexCount;
            atIndex += unit.TriangleCount * 3;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Release()
    {
        foreach (var b in _batches)
        {
            if (b.Coarse.VaoId != b.Fine.VaoId) Raylib.UnloadMesh(b.Coarse);
            Raylib.UnloadMesh(b.Fine);
        }
        _batches.Clear();
    }

    public void Dispose() => Release();
}

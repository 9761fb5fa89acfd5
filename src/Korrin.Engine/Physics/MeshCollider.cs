using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korrin.Engine.Physics;

/// <summary>
/// A static triangle mesh in the object's local space (for level geometry). It never becomes
/// part of a rigid body; it follows its object's transform like any static collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles (three indices each). A bad index list is refused with a log line.</summary>
    public bool SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) { Reject("index count", indices.Count); return false; }
        foreach (var v in vertices)
            if (!PhysicsMath.IsFinite(v)) { Reject("vertex", v); return false; }
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Count) { Reject("index", i); return false; }
        _vertices = [.. vertices];
        _indices = [.. indices];
        Changed();
        return true;
    }

    internal override bool NeedsOwnBody => true;
    internal override Vector3 ShapeOffset => Vector3.Zero;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var scaled = new JVector[_vertices.Length];
        for (var i = 0; i < scaled.Length; i++) scaled[i] = PhysicsMath.ToJitter(_vertices[i] * scale);
        AddTriangles(scaled, _indices, into);
    }

    internal static void AddTriangles(JVector[] vertices, int[] indices, List<RigidBodyShape> into)
    {
        var mesh = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}

/// <summary>
/// A height field: <see cref="Heights"/>[z, x] samples spread evenly over <see cref="Size"/>.X by
/// <see cref="Size"/>.Z metres from the object's origin, each sample times <see cref="Size"/>.Y.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[2, 2];
    private Vector3 _size = new(100, 1, 100);

    public float[,] Heights => _heights;

    /// <summary>Width (x), height scale (y) and length (z) in metres.</summary>
    public Vector3 Size => _size;

    /// <summary>Sets the samples (at least 2 by 2, all finite) and the size; bad input is refused with a log line.</summary>
    public bool SetHeights(float[,] heights, Vector3 size)
    {
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2) { Reject("height samples", $"{heights.GetLength(0)}x{heights.GetLength(1)}"); return false; }
        foreach (var h in heights)
            if (!float.IsFinite(h)) { Reject("height", h); return false; }
        if (!PhysicsMath.IsFinite(size) || size.X < PhysicsMath.MinSize || size.Z < PhysicsMath.MinSize || size.Y <= 0) { Reject("size", size); return false; }
        _heights = (float[,])heights.Clone();
        _size = size;
        Changed();
        return true;
    }

    /// <summary>Interpolated ground height in the object's local frame at local (x, z), or NaN outside.</summary>
    public float SampleLocalHeight(float x, float z)
    {
        int rows = _heights.GetLength(0), cols = _heights.GetLength(1);
        var fx = x / _size.X * (cols - 1);
        var fz = z / _size.Z * (rows - 1);
        if (fx < 0 || fz < 0 || fx > cols - 1 || fz > rows - 1) return float.NaN;
        int ix = Math.Min((int)fx, cols - 2), iz = Math.Min((int)fz, rows - 2);
        float tx = fx - ix, tz = fz - iz;
        // Same split as the triangles: the diagonal runs from (ix, iz) to (ix+1, iz+1).
        float h00 = _heights[iz, ix], h10 = _heights[iz, ix + 1], h01 = _heights[iz + 1, ix], h11 = _heights[iz + 1, ix + 1];
        var h = tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return h * _size.Y;
    }

    internal override bool NeedsOwnBody => true;
    internal override Vector3 ShapeOffset => Vector3.Zero;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        int rows = _heights.GetLength(0), cols = _heights.GetLength(1);
        var vertices = new JVector[rows * cols];
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < cols; x++)
                vertices[z * cols + x] = PhysicsMath.ToJitter(new Vector3(
                    x * _size.X / (cols - 1), _heights[z, x] * _size.Y, z * _size.Z / (rows - 1)) * scale);
        var indices = new int[(rows - 1) * (cols - 1) * 6];
        var k = 0;
        for (var z = 0; z < rows - 1; z++)
            for (var x = 0; x < cols - 1; x++)
            {
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                // Wound so that the normals point up (+Y).
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
            }
        MeshCollider.AddTriangles(vertices, indices, into);
    }
}

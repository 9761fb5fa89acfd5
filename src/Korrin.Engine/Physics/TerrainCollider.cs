using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korrin.Engine.Physics;

/// <summary>
/// A height field: <see cref="Heights"/>[z, x] samples spread evenly over <see cref="Size"/>.X by
/// <see cref="Size"/>.Z metres from the object's origin, each sample times <see cref="Size"/>.Y.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[2, 2];
    private Vector3 _size = new(100, 1, 100);
    private float _minHeight;
    private float _maxHeight;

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
        _minHeight = float.MaxValue;
        _maxHeight = float.MinValue;
        foreach (var h in _heights) { _minHeight = MathF.Min(_minHeight, h); _maxHeight = MathF.Max(_maxHeight, h); }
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

    /// <summary>
    /// Ray against the height field by walking the cells under the ray (much cheaper than
    /// testing the triangles one by one through the shape tree). Both sides of the surface hit.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 unit, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        var t = Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) return false;
        // Into the unscaled local frame: vertices are at (x * cellX, h * Size.Y, z * cellZ) times scale.
        var lo = t.InverseTransformPoint(origin) * scale;
        var ld = t.InverseTransformDirection(unit);
        int rows = _heights.GetLength(0), cols = _heights.GetLength(1);
        var cw = _size.X / (cols - 1) * scale.X;
        var cd = _size.Z / (rows - 1) * scale.Z;
        var hy = _size.Y * scale.Y;
        // Clip the ray to the grid's box.
        float t0 = 0, t1 = maxDistance;
        float minY = MathF.Min(_minHeight * hy, _maxHeight * hy), maxY = MathF.Max(_minHeight * hy, _maxHeight * hy);
        if (!Clip(lo.X, ld.X, 0, cw * (cols - 1), ref t0, ref t1) || !Clip(lo.Y, ld.Y, minY - 1e-3f, maxY + 1e-3f, ref t0, ref t1) ||
            !Clip(lo.Z, ld.Z, 0, cd * (rows - 1), ref t0, ref t1)) return false;

        // Walk the cells the ray crosses in x and z, nearest first.
        var start = lo + ld * t0;
        var ix = Math.Clamp((int)(start.X / cw), 0, cols - 2);
        var iz = Math.Clamp((int)(start.Z / cd), 0, rows - 2);
        var stepX = ld.X > 0 ? 1 : -1;
        var stepZ = ld.Z > 0 ? 1 : -1;
        var tDeltaX = ld.X != 0 ? MathF.Abs(cw / ld.X) : float.MaxValue;
        var tDeltaZ = ld.Z != 0 ? MathF.Abs(cd / ld.Z) : float.MaxValue;
        var tMaxX = ld.X != 0 ? t0 + (((ix + (stepX > 0 ? 1 : 0)) * cw) - start.X) / ld.X : float.MaxValue;
        var tMaxZ = ld.Z != 0 ? t0 + (((iz + (stepZ > 0 ? 1 : 0)) * cd) - start.Z) / ld.Z : float.MaxValue;
        for (var guard = 0; guard < rows + cols + 2; guard++)
        {
            var a = new Vector3(ix * cw, _heights[iz, ix] * hy, iz * cd);
            var b = new Vector3((ix + 1) * cw, _heights[iz, ix + 1] * hy, iz * cd);
            var c = new Vector3(ix * cw, _heights[iz + 1, ix] * hy, (iz + 1) * cd);
            var d = new Vector3((ix + 1) * cw, _heights[iz + 1, ix + 1] * hy, (iz + 1) * cd);
            var best = float.MaxValue;
            var n = Vector3.UnitY;
            if (RayTriangle(lo, ld, a, c, d, out var ta, out var na) && ta < best) { best = ta; n = na; }
            if (RayTriangle(lo, ld, a, d, b, out var tb, out var nb) && tb < best) { best = tb; n = nb; }
            if (best <= t1 && best >= 0)
            {
                distance = best;
                normal = Vector3.Normalize(t.TransformDirection(n / scale));
                return true;
            }
            var next = MathF.Min(tMaxX, tMaxZ);
            if (next > t1) return false;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < 0 || iz < 0 || ix > cols - 2 || iz > rows - 2) return false;
        }
        return false;
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Two-sided ray/triangle test; the normal faces up (the way the terrain faces).</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        if (normal.Y < 0) normal = -normal;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1 / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -1e-5f || u > 1 + 1e-5f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -1e-5f || u + v > 1 + 1e-5f) return false;
        t = Vector3.Dot(e2, q) * inv;
        normal = Vector3.Normalize(normal);
        return t >= 0;
    }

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

using System.Numerics;
using Raylib_cs;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// Unit-sized meshes centred on the origin, in the drawing library's right-handed space
/// (an engine point (x, y, z) is (x, y, −z) here). Faces wind counter-clockwise seen from
/// outside, so back-face culling works once the engine's mirror is applied on both sides.
/// </summary>
internal static unsafe class MeshFactory
{
    /// <summary>Builds and uploads a mesh from triangle lists.</summary>
    public static Mesh Build(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices)
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (var i = 0; i < positions.Count; i++)
        {
            v[i] = positions[i];
            n[i] = normals[i];
            t[i] = uvs[i];
        }
        for (var i = 0; i < indices.Count; i++) ix[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A capsule 1 wide and 1 tall whose ends are half-ellipsoids, so that when scaled to a
    /// height of <paramref name="aspect"/> widths the ends come out round.
    /// </summary>
    public static Mesh Capsule(float aspect, int slices = 16, int rings = 6)
    {
        aspect = MathF.Max(1f, aspect);
        var capHeight = 0.5f / aspect; // a round cap of radius 0.5 once scaled
        var half = 0.5f - capHeight;
        var p = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        // Rings from the top pole to the bottom pole: top cap, then bottom cap.
        var ringCount = rings * 2 + 2;
        for (var r = 0; r < ringCount; r++)
        {
            var top = r <= rings;
            var k = top ? r : r - 1;
            var phi = MathF.PI / 2 * (top ? 1 - k / (float)rings : -(k - rings) / (float)rings);
            var y = MathF.Sin(phi) * capHeight + (top ? half : -half);
            var radius = MathF.Cos(phi) * 0.5f;
            for (var s = 0; s <= slices; s++)
            {
                var theta = s / (float)slices * MathF.Tau;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                p.Add(dir * radius + new Vector3(0, y, 0));
                nrm.Add(Vector3.Normalize(dir * MathF.Cos(phi) + new Vector3(0, MathF.Sin(phi), 0)));
                uv.Add(new Vector2(s / (float)slices, 0.5f - y));
            }
        }
        AddGridFaces(idx, ringCount, slices);
        return Build(p, nrm, uv, idx);
    }

    /// <summary>A closed cylinder 1 wide and 1 tall around the Y axis.</summary>
    public static Mesh Cylinder(int slices = 20)
    {
        var p = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (var r = 0; r < 2; r++)
            for (var s = 0; s <= slices; s++)
            {
                var theta = s / (float)slices * MathF.Tau;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                p.Add(dir * 0.5f + new Vector3(0, r == 0 ? 0.5f : -0.5f, 0));
                nrm.Add(dir);
                uv.Add(new Vector2(s / (float)slices, r));
            }
        AddGridFaces(idx, 2, slices);
        foreach (var sign in new[] { 1f, -1f })
        {
            var centre = (ushort)p.Count;
            p.Add(new Vector3(0, 0.5f * sign, 0));
            nrm.Add(new Vector3(0, sign, 0));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= slices; s++)
            {
                var theta = s / (float)slices * MathF.Tau;
                p.Add(new Vector3(MathF.Cos(theta) * 0.5f, 0.5f * sign, MathF.Sin(theta) * 0.5f));
                nrm.Add(new Vector3(0, sign, 0));
                uv.Add(new Vector2(0.5f + MathF.Cos(theta) / 2, 0.5f + MathF.Sin(theta) / 2));
            }
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(centre + 1 + s);
                var b = (ushort)(centre + 2 + s);
                AddOutward(idx, p, centre, a, b, new Vector3(0, sign, 0));
            }
        }
        return Build(p, nrm, uv, idx);
    }

    /// <summary>A height grid with positions given in engine space (converted here).</summary>
    public static Mesh Terrain(int samplesPerSide, Func<int, int, Vector3> enginePosition, float uvTiles)
    {
        var n = samplesPerSide;
        var p = new List<Vector3>(n * n);
        var uv = new List<Vector2>(n * n);
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var e = enginePosition(x, z);
                p.Add(new Vector3(e.X, e.Y, -e.Z));
                uv.Add(new Vector2(x / (float)(n - 1), z / (float)(n - 1)) * uvTiles);
            }
        var nrm = new List<Vector3>(new Vector3[n * n]);
        var idx = new List<ushort>((n - 1) * (n - 1) * 6);
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                var a = (ushort)(z * n + x);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + n);
                var d = (ushort)(c + 1);
                AddOutward(idx, p, a, b, c, Vector3.UnitY);
                AddOutward(idx, p, b, d, c, Vector3.UnitY);
            }
        for (var i = 0; i < idx.Count; i += 3)
        {
            var f = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            for (var k = 0; k < 3; k++) nrm[idx[i + k]] += f;
        }
        for (var i = 0; i < nrm.Count; i++) nrm[i] = nrm[i].LengthSquared() > 0 ? Vector3.Normalize(nrm[i]) : Vector3.UnitY;
        return Build(p, nrm, uv, idx);
    }

    /// <summary>Quads between successive rings, wound to face away from the axis.</summary>
    private static void AddGridFaces(List<ushort> idx, int ringCount, int slices)
    {
        var stride = slices + 1;
        for (var r = 0; r < ringCount - 1; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(r * stride + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + stride);
                var d = (ushort)(c + 1);
                // Ring r is above ring r + 1; theta grows from +X towards +Z.
                idx.Add(a); idx.Add(b); idx.Add(c);
                idx.Add(b); idx.Add(d); idx.Add(c);
            }
    }

    /// <summary>Adds a triangle wound counter-clockwise as seen from the <paramref name="outward"/> side.</summary>
    private static void AddOutward(List<ushort> idx, List<Vector3> p, ushort a, ushort b, ushort c, Vector3 outward)
    {
        var normal = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        idx.Add(a);
        if (Vector3.Dot(normal, outward) >= 0) { idx.Add(b); idx.Add(c); }
        else { idx.Add(c); idx.Add(b); }
    }
}

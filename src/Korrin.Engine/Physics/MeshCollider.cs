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

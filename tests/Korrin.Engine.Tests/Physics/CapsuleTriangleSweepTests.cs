/*
 * Compares CapsuleTriangleSweep.Sweep with the physics world's own CapsuleCast on random triangles
 * and capsules. Each trial puts one triangle into a fresh world, runs both sweeps and compares
 * hit, distance, normal and contact point. The seed is constant, so a failing trial number can be
 * reproduced.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;

namespace Korrin.Engine.Tests.Physics;

public class CapsuleTriangleSweepTests
{
    [Fact]
    public void ClosedFormSweep_AgreesWithTheLibrarySweep()
    {
        var rng = new SeededRandom(42);
        Vector3 R(float s) => new(rng.Range(-s, s), rng.Range(-s, s), rng.Range(-s, s));
        int compared = 0, hits = 0;
        for (var trial = 0; trial < 300; trial++)
        {
            using var s = new PhysicsScene();
            var a = R(2);
            var b = R(2);
            var c = R(2);
            // The cross product's length is twice the area, so triangles under 0.25 m² are skipped
            // as too thin.
            if (Vector3.Cross(b - a, c - a).Length() < 0.5f) continue;
            var mesh = s.Test.Create("tri").AddComponent<MeshCollider>();
            mesh.SetMesh([a, b, c], [0, 1, 2]);
            var center = R(4);
            // The small offset keeps a zero draw from normalising to NaN. This is half the
            // segment, and may be nearly zero.
            var axis = Vector3.Normalize(R(1) + new Vector3(0, 0.01f, 0)) * rng.Range(0f, 0.8f);
            var radius = rng.Range(0.1f, 0.6f);
            // Aims roughly at the origin, around which the triangles lie, so enough casts hit.
            var dir = Vector3.Normalize(-center + R(1.5f));
            var p0 = center - axis;
            var p1 = center + axis;
            var library = s.Physics.CapsuleCast(p0, p1, radius, dir, out var lh, 10);
            var ours = CapsuleTriangleSweep.Sweep(p0, p1, radius, dir, 10, a, b, c, out var d, out var n, out var p);
            if (library && lh.Distance == 0) continue; // starts overlapping: both ignore it (ours says no hit)
            compared++;
            Assert.True(library == ours, $"trial {trial}: library {library} {(library ? lh.Distance : 0)} ours {ours} {d}");
            if (!ours) continue;
            hits++;
            Assert.True(MathF.Abs(lh.Distance - d) < 0.01f, $"trial {trial}: library {lh.Distance}, ours {d}");
            Assert.True(Vector3.Dot(n, dir) <= 1e-3f, $"normal {n} faces the motion {dir}");
            Assert.True(MathF.Abs(Vector3.Distance(p, ClosestOnSegment(p, p0 + dir * d, p1 + dir * d)) - radius) < 1e-2f, "contact point on the moved capsule");
        }
        // Guards against passing emptily when most trials are skipped or miss.
        Assert.True(compared > 150 && hits > 30, $"compared {compared}, hits {hits}");
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The floor turns a zero-length segment into t = 0, which returns a.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(Vector3.Dot(ab, ab), 1e-12f), 0, 1);
        return a + ab * t;
    }
}

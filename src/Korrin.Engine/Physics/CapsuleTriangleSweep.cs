using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>
/// Time of impact of a capsule (segment plus radius) moving in a straight line against a
/// triangle, in closed form. The library's general sweep is slow against flat triangles, and
/// walking characters sweep against terrain triangles every step. A capsule first touches
/// the triangle with one of its end spheres (against the face, an edge or a corner) or with
/// its side against an edge or a corner; each case is solved and the earliest taken.
/// </summary>
internal static class CapsuleTriangleSweep
{
    /// <summary>
    /// The distance along <paramref name="dir"/> (unit) at which the capsule first touches the
    /// triangle, within <paramref name="maxDistance"/>. False when it misses, or when it
    /// already overlaps the triangle at the start (such shapes are ignored by sweeps).
    /// </summary>
    public static bool Sweep(Vector3 s0, Vector3 s1, float r, Vector3 dir, float maxDistance, Vector3 a, Vector3 b, Vector3 c,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        distance = maxDistance;
        normal = default;
        point = default;
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        var found = false;

        // Nothing can touch before the capsule's nearest point reaches the triangle's plane;
        // when an end sphere meets the face at that moment, no other case can be earlier.
        var offset = Vector3.Dot((s0 + s1) * 0.5f - a, n);
        var towardPlane = offset < 0 ? n : -n;
        var gap = MathF.Abs(offset) - r - MathF.Abs(Vector3.Dot(s1 - s0, n)) * 0.5f;
        var approach = Vector3.Dot(dir, towardPlane);
        if (gap > 0 && (approach <= 1e-9f || gap / approach >= maxDistance)) return false;
        var earliest = gap > 0 ? gap / approach : 0;

        // End spheres against the face, the edges and the corners.
        for (var i = 0; i < 2; i++)
        {
            var e = i == 0 ? s0 : s1;
            if (FaceFirst(e, r, dir, distance, a, b, c, n, out var tf, out var qf) && tf <= earliest + 1e-5f)
            {
                distance = tf;
                point = qf;
                normal = offset < 0 ? -n : n;
                return true;
            }
            if (!SphereTriangle(e, r, dir, distance, a, b, c, n, out var t, out var q, out var overlap))
            {
                if (overlap) return false;
                continue;
            }
            distance = t;
            point = q;
            normal = MathUtil.SafeNormalize(e + dir * t - q);
            if (normal == Vector3.Zero) normal = n;
            found = true;
        }

        // Each corner against the capsule's side: the corner moving the other way meets the capsule.
        for (var i = 0; i < 3; i++)
        {
            var v = i == 0 ? a : i == 1 ? b : c;
            var hit = RayCapsule(v, -dir, s0, s1, r, out var t, out var inside);
            if (inside) return false;
            if (!hit || t > distance) continue;
            distance = t;
            point = v;
            normal = MathUtil.SafeNormalize(ClosestOnSegment(v, s0 + dir * t, s1 + dir * t) - v);
            if (normal == Vector3.Zero) normal = -dir;
            found = true;
        }

        // The capsule's side against each edge.
        var s = s1 - s0;
        if (s.LengthSquared() > 1e-12f)
        {
            Span<(Vector3, Vector3)> edges = [(a, b), (b, c), (c, a)];
            foreach (var (e0, e1) in edges)
            {
                var side = SideEdge(s0, s, dir, distance, e0, e1 - e0, r, out var t, out var m, out var q, out var overlap);
                if (overlap) return false;
                if (!side) continue;
                distance = t;
                normal = m;
                point = q;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A sphere meeting the inside of the triangle's face (not its edges).</summary>
    private static bool FaceFirst(Vector3 o, float r, Vector3 d, float maxT, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out float t, out Vector3 point)
    {
        t = 0;
        point = default;
        var dist0 = Vector3.Dot(o - a, n);
        if (dist0 < 0) { n = -n; dist0 = -dist0; }
        var approach = -Vector3.Dot(d, n);
        if (dist0 < r || approach <= 1e-9f) return false;
        t = (dist0 - r) / approach;
        if (t > maxT) return false;
        point = o + d * t - n * r;
        return Inside(point, a, b, c, n);
    }

    /// <summary>A sphere moving along <paramref name="d"/> against a triangle with unit normal <paramref name="n"/>.</summary>
    private static bool SphereTriangle(Vector3 o, float r, Vector3 d, float maxT, Vector3 a, Vector3 b, Vector3 c, Vector3 n,
        out float t, out Vector3 point, out bool overlap)
    {
        t = maxT;
        point = default;
        overlap = false;
        var found = false;
        var dist0 = Vector3.Dot(o - a, n);
        if (dist0 < 0) { n = -n; dist0 = -dist0; }
        var projected = o - n * dist0;
        if (dist0 < r && Inside(projected, a, b, c, n)) { overlap = true; return false; }

        var approach = -Vector3.Dot(d, n);
        if (dist0 >= r && approach > 1e-9f)
        {
            var tf = (dist0 - r) / approach;
            if (tf <= t)
            {
                var q = o + d * tf - n * r;
                if (Inside(q, a, b, c, n)) { t = tf; point = q; return true; }
            }
        }

        Span<(Vector3, Vector3)> edges = [(a, b), (b, c), (c, a)];
        foreach (var (p0, p1) in edges)
        {
            var hit = RayCapsule(o, d, p0, p1, r, out var te, out var inside);
            if (inside) { overlap = true; return false; }
            if (!hit || te > t) continue;
            t = te;
            point = ClosestOnSegment(o + d * te, p0, p1);
            found = true;
        }
        return found;
    }

    /// <summary>The capsule's core segment (s0 + u s) moving along d meets edge (e0 + v e) at distance r, both closest points inside.</summary>
    private static bool SideEdge(Vector3 s0, Vector3 s, Vector3 d, float maxT, Vector3 e0, Vector3 e, float r,
        out float t, out Vector3 normal, out Vector3 point, out bool overlap)
    {
        t = 0;
        normal = default;
        point = default;
        overlap = false;
        var m = Vector3.Cross(s, e);
        var ml = m.Length();
        if (ml < 1e-9f) return false; // parallel: the end spheres decide
        m /= ml;
        var dist0 = Vector3.Dot(s0 - e0, m);
        if (dist0 < 0) { m = -m; dist0 = -dist0; }
        if (dist0 < r)
        {
            if (ClosestInside(s0 - e0, s, e, out _, out _)) overlap = true;
            return false;
        }
        var approach = -Vector3.Dot(d, m);
        if (approach <= 1e-9f) return false;
        t = (dist0 - r) / approach;
        if (t > maxT) return false;
        var p = s0 + d * t - e0;
        if (!ClosestInside(p, s, e, out _, out var v)) return false;
        normal = m;
        point = e0 + e * v;
        return true;
    }

    /// <summary>Whether the closest points of lines p + u s and v e fall inside both segments.</summary>
    private static bool ClosestInside(Vector3 p, Vector3 s, Vector3 e, out float u, out float v)
    {
        var ss = Vector3.Dot(s, s);
        var ee = Vector3.Dot(e, e);
        var se = Vector3.Dot(s, e);
        var sp = Vector3.Dot(s, p);
        var ep = Vector3.Dot(e, p);
        var det = ss * ee - se * se;
        u = v = 0;
        if (MathF.Abs(det) < 1e-12f) return false;
        // Minimise |p + u s - v e|: ss u - se v = -sp, se u - ee v = -ep.
        u = (-sp * ee + se * ep) / det;
        v = (ss * ep - se * sp) / det;
        return u >= 0 && u <= 1 && v >= 0 && v <= 1;
    }

    /// <summary>First hit of a ray with a capsule; <paramref name="inside"/> when the ray starts within it.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out bool inside)
    {
        t = 0;
        inside = DistanceSquaredToSegment(o, p0, p1) < r * r;
        if (inside) return false;
        var ba = p1 - p0;
        var oa = o - p0;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var qa = baba - bard * bard;
        if (qa > 1e-12f)
        {
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - r * r * baba;
            var h = qb * qb - qa * qc;
            if (h < 0) return false;
            t = (-qb - MathF.Sqrt(h)) / qa;
            var y = baoa + t * bard;
            if (y > 0 && y < baba) return t >= 0;
            // Past an end: the sphere there.
            var oc = y <= 0 ? oa : o - p1;
            return RaySphere(oc, d, r, out t);
        }
        // Moving along the axis: only the end spheres can be met.
        var hit0 = RaySphere(oa, d, r, out var t0);
        var hit1 = RaySphere(o - p1, d, r, out var t1);
        if (!hit0 && !hit1) return false;
        t = hit0 && hit1 ? MathF.Min(t0, t1) : hit0 ? t0 : t1;
        return true;
    }

    /// <summary>Ray from <paramref name="oc"/> (relative to the sphere centre) against a sphere of radius r.</summary>
    private static bool RaySphere(Vector3 oc, Vector3 d, float r, out float t)
    {
        var b = Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - r * r;
        var h = b * b - c;
        t = 0;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float Eps = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= Eps * (b - a).Length()
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= Eps * (c - b).Length()
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= Eps * (a - c).Length()
            || (Vector3.Dot(Vector3.Cross(b - a, p - a), n) <= -Eps * (b - a).Length()
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) <= -Eps * (c - b).Length()
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) <= -Eps * (a - c).Length());
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(Vector3.Dot(ab, ab), 1e-12f), 0, 1);
        return a + ab * t;
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));
}

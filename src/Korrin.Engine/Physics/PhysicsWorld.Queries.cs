/*
 * Answers spatial questions about the physics world: rays, sphere and capsule sweeps, overlap
 * tests, and the tests a character controller makes while it moves. A query puts its mask, trigger
 * rule and ignore settings in fields, casts through the native shape tree with filters that read
 * those fields, then calls EndQuery, so one query must not start inside another. Rays meet terrain
 * through the terrain collider's own Raycast, apart from the tree. Controller moves have a fixed
 * order: BeginControllerMove gathers candidate shapes, then SweepController and
 * ControllerPenetrations test just those.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korrin.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this are cut to it (an unbounded ray still needs an end for the tree).</summary>
    public const float MaxQueryDistance = 100_000f;

    // The filters read these fields; queries run on the main thread only, one at a time.
    private int _queryMask;
    /// <summary>
    /// Makes Accepts drop terrain shapes while a ray runs. Left on, it would hide terrain from
    /// sweeps and overlaps too, so EndQuery clears it.
    /// </summary>
    private bool _rayMode;
    private bool _queryTriggers;
    private Collider? _queryIgnore;
    /// <summary>
    /// Compared with a collider's Link, so one value leaves out a whole body with all its
    /// colliders.
    /// </summary>
    private BodyLink? _queryIgnoreLink;
    /// <summary>
    /// Points at the caller's list only while RaycastAll runs; _rayPostAll writes to it and needs
    /// it to be set.
    /// </summary>
    private List<RaycastHit>? _queryAll;
    /// <summary>
    /// Kept so that _rayPostAll can turn a distance into a point: origin plus unit direction times
    /// lambda.
    /// </summary>
    private Vector3 _queryOrigin;
    private Vector3 _queryDir;
    /// <summary>
    /// The filter delegates are built once by InitQueries and reused, so a query does not allocate
    /// new ones.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostFirst = null!;
    private DynamicTree.RayCastFilterPost _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _queryProxies = [];

    /// <summary>
    /// Creates the filters the tree calls back during a cast. They read the query fields when
    /// called, not when created, so one set serves different masks and ignore settings.
    /// </summary>
    private void InitQueries()
    {
        _rayPre = proxy => Accepts(proxy);
        _rayPostFirst = r => r.Normal.LengthSquared() > 0; // a ray that starts inside a shape does not hit it
        // Collects hits as a side effect. Returning false refuses the hit as a final answer, so
        // the cast goes on to the shapes behind it. Hits arrive in tree order, which is why
        // RaycastAll sorts afterwards.
        _rayPostAll = r =>
        {
            if (r.Normal.LengthSquared() > 0 && r.Entity is RigidBodyShape s && ColliderOf(s) is { } c)
                _queryAll!.Add(new RaycastHit(_queryOrigin + _queryDir * r.Lambda, PhysicsMath.ToNumerics(r.Normal), r.Lambda, c));
            return false; // keep looking
        };
        _sweepPre = proxy => Accepts(proxy);
        // A zero normal together with a zero lambda means the shapes overlapped at the start; such
        // a contact is dropped.
        _sweepPost = r => r.Normal.LengthSquared() > 0 || r.Lambda > 0;
    }

    /// <summary>
    /// Decides from the query fields whether the current query may see a proxy. The tree filters,
    /// Overlap and BeginControllerMove share it, so a rule added here reaches them all.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c is null || !c.IsActiveAndEnabled) return false;
        if (_rayMode && c is TerrainCollider) return false; // rays meet terrain through its height field
        if (ReferenceEquals(c, _queryIgnore) || (_queryIgnoreLink is not null && ReferenceEquals(c.Link, _queryIgnoreLink))) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        // A collider on layer 3 tests bit 1 << 3 = 8, so mask 8 accepts layer 3 alone. The test is
        // != 0 and not > 0 because layer 31 uses the sign bit.
        return (_queryMask & (1 << LayerOf(c))) != 0;
    }

    /// <summary>
    /// Checks the input and loads the query fields for rays and sweeps. When it returns false no
    /// field has changed and callers just return; after true they must call EndQuery, which they do
    /// in a finally block. It cuts maxDistance to the limit and gives unit a length of 1, so lambda
    /// in the results is a distance in world units.
    /// </summary>
    private bool BeginQuery(string what, Vector3 origin, Vector3 direction, ref float maxDistance, int layerMask, QueryTriggers triggers, out Vector3 unit)
    {
        unit = Vector3.Zero;
        // Infinity is the default distance and is cut further down, but NaN has to stop here: it
        // would pass both comparisons that follow.
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warning($"physics: {what} from {origin} along {direction} refused (not finite)");
            return false;
        }
        var len = direction.Length();
        if (len < 1e-9f)
        {
            Log.Warning($"physics: {what} from {origin} with a zero-length direction refused");
            return false;
        }
        if (maxDistance <= 0) return false;
        if (maxDistance > MaxQueryDistance) maxDistance = MaxQueryDistance;
        unit = direction / len;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => TriggersInQueries };
        _queryOrigin = origin;
        _queryDir = unit;
        return true;
    }

    /// <summary>
    /// Resets what only some queries set, so an ignore rule or ray mode cannot leak into the next
    /// one. Mask and trigger flag may stay, since each query sets them again before it reads them.
    /// </summary>
    private void EndQuery()
    {
        _rayMode = false;
        _queryIgnore = null;
        _queryIgnoreLink = null;
        _queryAll = null;
    }

    /// <summary>The nearest hit along a ray, within <paramref name="maxDistance"/>, on the layers in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!BeginQuery("ray", origin, direction, ref maxDistance, layerMask, triggers, out var unit)) return false;
        try
        {
            return FirstHit(origin, unit, maxDistance, out hit);
        }
        finally { EndQuery(); }
    }

    /// <summary>
    /// Terrain first, through its height field (cheap), then the shape tree only up to the
    /// terrain hit, so the tree walk stops early for rays that meet the ground.
    /// </summary>
    private bool FirstHit(Vector3 origin, Vector3 unit, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        _rayMode = true;
        var found = false;
        foreach (var terrain in _terrains)
        {
            if (!TerrainAccepted(terrain) || !terrain.Raycast(origin, unit, maxDistance, out var d, out var n)) continue;
            hit = new RaycastHit(origin + unit * d, n, d, terrain);
            // Each terrain hit shortens the ray for the next terrain and for the tree. On a ray of
            // 100 with terrain at 40 and a crate at 25, the tree is asked up to 40 and the crate
            // replaces the ground.
            maxDistance = d;
            found = true;
        }
        // A tree hit replaces a terrain hit without comparing distances, because the cast already
        // ends at the terrain hit.
        if (Native.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(unit), maxDistance, _rayPre, _rayPostFirst,
                out var proxy, out var normal, out var lambda) && proxy is RigidBodyShape s && ColliderOf(s) is { } c)
        {
            hit = new RaycastHit(origin + unit * lambda, PhysicsMath.ToNumerics(normal), lambda, c);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Repeats the active, trigger and layer rules of Accepts for terrain, which rays test outside
    /// the tree. Terrain with a null Link is attached to no body and is not hit.
    /// </summary>
    private bool TerrainAccepted(TerrainCollider t) =>
        t.IsActiveAndEnabled && t.Link is not null && (!t.IsTrigger || _queryTriggers) && (_queryMask & (1 << LayerOf(t))) != 0;

    /// <summary>The first collider hit by a ray, or null.</summary>
    public Collider? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out var hit, maxDistance, layerMask) ? hit.Collider : null;

    /// <summary>Every hit along a ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list;
    }

    /// <summary>Every hit along a ray into <paramref name="results"/> (cleared first), nearest first; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // Cleared before the checks, so a refused ray leaves an empty list and not the hits of an
        // earlier query.
        results.Clear();
        if (!BeginQuery("ray", origin, direction, ref maxDistance, layerMask, triggers, out var unit)) return 0;
        try
        {
            _queryAll = results;
            _rayMode = true;
            Native.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(unit), maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
            foreach (var terrain in _terrains)
                if (TerrainAccepted(terrain) && terrain.Raycast(origin, unit, maxDistance, out var d, out var n))
                    results.Add(new RaycastHit(origin + unit * d, n, d, terrain));
            // Terrain hits were appended after the tree's unordered ones. The sort is not stable,
            // so hits at equal distance may come in either order, and a collider with several
            // shapes can be listed more than once.
            results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            return results.Count;
        }
        finally { EndQuery(); }
    }

    /// <summary>Every collider that overlaps a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list;
    }

    /// <summary>Every collider that overlaps a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (!PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0)
        {
            Log.Warning($"physics: sphere overlap at {center} radius {radius} refused");
            return 0;
        }
        // Radius 0 is accepted as a point test and raised to 1e-4, so the sphere still has some
        // size.
        var r = MathF.Max(radius, 1e-4f);
        var sphere = SupportPrimitives.CreateSphere(r);
        var jc = PhysicsMath.ToJitter(center);
        return Overlap(ref sphere, JQuaternion.Identity, jc, new JVector(r), results, layerMask, triggers);
    }

    /// <summary>Whether anything overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        OverlapSphere(center, radius, _overlapList, layerMask, triggers) > 0;

    private readonly List<Collider> _overlapList = [];

    /// <summary>Every collider that overlaps a capsule between two sphere centres.</summary>
    public List<Collider> OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        if (!PhysicsMath.IsFinite(point0) || !PhysicsMath.IsFinite(point1) || !float.IsFinite(radius) || radius <= 0)
        {
            Log.Warning($"physics: capsule overlap {point0}..{point1} radius {radius} refused");
            return list;
        }
        var (center, orientation, half) = CapsulePose(point0, point1);
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        // A cube of this half size holds the capsule in any orientation: radius 0.5 and half 1
        // reach 1.5 each way. It is loose across the axis, which costs extra candidates but misses
        // nothing.
        var extent = new JVector(radius + half);
        Overlap(ref capsule, orientation, PhysicsMath.ToJitter(center), extent, list, layerMask, triggers);
        return list;
    }

    /// <summary>
    /// Asks the tree for a box, then runs the exact test on what Accepts lets through. Callers
    /// check their own input. The extent must enclose the support as it is turned, or overlaps are
    /// missed, and results must come in empty for the returned count to be right.
    /// </summary>
    private int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JVector extent, List<Collider> results,
        int layerMask, QueryTriggers triggers) where T : struct, ISupportMappable
    {
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => TriggersInQueries };
        var box = new JBoundingBox(position - extent, position + extent);
        _queryProxies.Clear();
        Native.DynamicTree.Query(_queryProxies, in box);
        foreach (var proxy in _queryProxies)
        {
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var c = ColliderOf(shape)!;
            // A collider can own many shapes; one overlapping shape is enough, and the exact test
            // is saved for the rest.
            if (results.Contains(c)) continue;
            var body = shape.RigidBody!;
            var ob = body.Orientation;
            var pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in orientation, in ob, in position, in pb)) results.Add(c);
        }
        EndQuery();
        return results.Count;
    }

    /// <summary>Sweeps a sphere along a direction; the first thing it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0) { Log.Warning($"physics: sphere cast radius {radius} refused"); return false; }
        if (!BeginQuery("sphere cast", origin, direction, ref maxDistance, layerMask, triggers, out var unit)) return false;
        try
        {
            var pos = PhysicsMath.ToJitter(origin);
            var dir = PhysicsMath.ToJitter(unit);
            if (!Native.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance, _sweepPre, _sweepPost,
                    out var proxy, out _, out var pointB, out var normal, out var lambda) || proxy is null) return false;
            return MakeSweepHit(proxy, pointB, normal, lambda, unit, out hit);
        }
        finally { EndQuery(); }
    }

    /// <summary>Sweeps a capsule (two sphere centres and a radius) along a direction.</summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // point0 is checked by BeginQuery as the origin, so point1 needs its own check here.
        if (!float.IsFinite(radius) || radius <= 0 || !PhysicsMath.IsFinite(point1)) { Log.Warning($"physics: capsule cast radius {radius} refused"); return false; }
        if (!BeginQuery("capsule cast", point0, direction, ref maxDistance, layerMask, triggers, out var unit)) return false;
        try
        {
            return SweepCapsuleCore(point0, point1, radius, unit, maxDistance, out hit);
        }
        finally { EndQuery(); }
    }

    /// <summary>A ray that skips one body's colliders (a wheel looking for the ground under its own car).</summary>
    internal bool RaycastIgnoring(BodyLink? ignore, Vector3 origin, Vector3 unit, float distance, int layerMask, out RaycastHit hit)
    {
        // Fills the query fields without BeginQuery, so nothing here checks or normalises the
        // arguments: unit must have length 1. Triggers are left out whatever TriggersInQueries
        // says.
        hit = default;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = false;
        _queryIgnoreLink = ignore;
        try
        {
            return FirstHit(origin, unit, distance, out hit);
        }
        finally { EndQuery(); }
    }

    // ---- character controller: one broad-phase query per move, then exact tests on its candidates ----

    private readonly List<RigidBodyShape> _moveCandidates = [];

    /// <summary>
    /// Collects what a controller could touch while moving within <paramref name="reach"/> of
    /// its capsule. Later sweeps and overlap tests of the same move use only these.
    /// </summary>
    internal void BeginControllerMove(CharacterController cc, Vector3 point0, Vector3 point1, float radius, float reach)
    {
        EnsureBuilt();
        _moveCandidates.Clear();
        _queryMask = CollisionMaskOf(LayerOf(cc));
        _queryTriggers = false;
        _queryIgnore = cc;
        _queryIgnoreLink = cc.Link;
        // The box reaches radius + reach beyond both sphere centres. A move that goes farther than
        // reach could meet shapes that were not gathered.
        var min = Vector3.Min(point0, point1) - new Vector3(radius + reach);
        var max = Vector3.Max(point0, point1) + new Vector3(radius + reach);

        // Still shapes come from the tree, asked for a wider box that later moves can reuse
        // while they stay inside it and nothing still has moved; moving bodies are few and
        // are checked one by one every time.
        var cache = cc.MoveCache;
        // The cached box has a margin of 1 unit. Steps of 0.3 along one axis stay inside it at
        // 0.3, 0.6 and 0.9, and the list is filled again at 1.2. A new StaticVersion or mask
        // refills it at once.
        if (cache.Version != StaticVersion || cache.Mask != _queryMask || !Inside(min, max, cache.Min, cache.Max))
        {
            cache.Version = StaticVersion;
            cache.Mask = _queryMask;
            cache.Min = min - new Vector3(1);
            cache.Max = max + new Vector3(1);
            cache.Statics.Clear();
            var box = new JBoundingBox(PhysicsMath.ToJitter(cache.Min), PhysicsMath.ToJitter(cache.Max));
            _queryProxies.Clear();
            Native.DynamicTree.Query(_queryProxies, in box);
            // Shapes of movers are left out, as they come from _movers below. Accepts runs only
            // when the list is filled, so the later tests check again that a collider is still
            // active.
            foreach (var proxy in _queryProxies)
                if (proxy is RigidBodyShape { RigidBody.Tag: BodyLink { IsMover: false } } && Accepts(proxy)) cache.Statics.Add((RigidBodyShape)proxy);
        }
        var tight = new JBoundingBox(PhysicsMath.ToJitter(min), PhysicsMath.ToJitter(max));
        foreach (var shape in cache.Statics)
        {
            var b = shape.WorldBoundingBox;
            if (!JBoundingBox.Disjoint(in b, in tight)) _moveCandidates.Add(shape);
        }
        var mid = (min + max) * 0.5f;
        // Compares bounding spheres before any shape boxes. With a half diagonal of 2 and a
        // BoundRadius of 1.5, a body 4 away is skipped, since 16 is more than 3.5 squared, 12.25.
        var halfDiagonal = (max - min).Length() * 0.5f;
        foreach (var link in _movers)
        {
            if (ReferenceEquals(link, cc.Link)) continue;
            var reachOf = halfDiagonal + link.BoundRadius;
            if (Vector3.DistanceSquared(PhysicsMath.ToNumerics(link.Body.Position), mid) > reachOf * reachOf) continue;
            foreach (var c in link.Colliders)
                foreach (var shape in c.Shapes)
                {
                    var b = shape.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in b, in tight) && Accepts(shape)) _moveCandidates.Add(shape);
                }
        }
        EndQuery();
    }

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    /// <summary>Still shapes near a character, kept between its moves.</summary>
    internal sealed class ControllerMoveCache
    {
        /// <summary>
        /// StaticVersion starts at 0 and counts up, so -1 cannot match and the first move fills the
        /// list.
        /// </summary>
        public long Version = -1;
        public int Mask;
        public Vector3 Min, Max;
        public readonly List<RigidBodyShape> Statics = [];
    }

    /// <summary>First contact of the controller's capsule moving <paramref name="distance"/> along <paramref name="unit"/>, among the move's candidates.</summary>
    internal bool SweepController(Vector3 point0, Vector3 point1, float radius, Vector3 unit, float distance, out RaycastHit hit)
    {
        // Needs BeginControllerMove to have run for this move. Each hit shortens distance, so
        // later shapes must be nearer to replace it and the loop ends with the first contact,
        // without a sort.
        hit = default;
        var found = false;
        var center = (point0 + point1) * 0.5f;
        var halfAxis = (point1 - point0) * 0.5f;
        var (_, orientation, half) = CapsulePose(point0, point1);
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var pos = PhysicsMath.ToJitter(center);
        var dir = PhysicsMath.ToJitter(unit);
        var end = unit * distance;
        // Encloses the capsule at both ends of the sweep. With both centres at x = 0, radius 0.5
        // and a sweep of 2 along +X, it spans x from -0.5 to 2.5. It is not shrunk as hits come
        // in.
        var sweepBox = new JBoundingBox(
            PhysicsMath.ToJitter(Vector3.Min(Vector3.Min(point0, point1), Vector3.Min(point0, point1) + end) - new Vector3(radius)),
            PhysicsMath.ToJitter(Vector3.Max(Vector3.Max(point0, point1), Vector3.Max(point0, point1) + end) + new Vector3(radius)));
        foreach (var shape in _moveCandidates)
        {
            var bounds = shape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in bounds, in sweepBox)) continue;
            // Tested again because a collider may have been disabled or detached since the
            // candidates were gathered.
            if (ColliderOf(shape) is not { } c || !c.IsActiveAndEnabled) continue;
            if (shape is TriangleShape tri)
            {
                if (!MayReachTriangle(tri, center, halfAxis, radius, unit, distance)) continue;
                tri.GetWorldVertices(out var ja, out var jb, out var jc);
                if (!CapsuleTriangleSweep.Sweep(point0, point1, radius, unit, distance, PhysicsMath.ToNumerics(ja), PhysicsMath.ToNumerics(jb),
                        PhysicsMath.ToNumerics(jc), out var d, out var n, out var p)) continue;
                hit = new RaycastHit(p, n, d, c);
                distance = d;
                found = true;
                continue;
            }
            if (!shape.Sweep(in capsule, in orientation, in pos, in dir, out _, out var pointB, out var normal, out var lambda)) continue;
            if (lambda > distance || (lambda <= 0 && normal.LengthSquared() == 0)) continue; // beyond reach, or overlapping from the start
            if (!MakeSweepHit(shape, pointB, normal, lambda, unit, out var h)) continue;
            hit = h;
            distance = lambda;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// A cheap exact reject for triangles: a capsule that cannot reach the triangle's plane
    /// during the sweep cannot touch the triangle. Walking over terrain this skips the ground
    /// triangles on every sideways sweep.
    /// </summary>
    private static bool MayReachTriangle(TriangleShape tri, Vector3 center, Vector3 halfAxis, float radius, Vector3 dir, float distance)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = PhysicsMath.ToNumerics(ja);
        var n = Vector3.Cross(PhysicsMath.ToNumerics(jb) - a, PhysicsMath.ToNumerics(jc) - a);
        var len = n.Length();
        // A triangle with almost no area has no usable normal. True passes it on to the full
        // sweep, because this test may reject only when it is sure.
        if (len < 1e-12f) return true;
        n /= len;
        var side = Vector3.Dot(n, center - a);
        // Turns the normal toward the capsule, so the sums below hold whichever way the triangle
        // winds.
        if (side < 0) { n = -n; side = -side; }
        // Free space between capsule and plane. A standing capsule with its centre 1 above flat
        // ground, radius 0.4 and half axis 0.5 has a gap of 0.1. A sideways sweep closes 0 and is
        // rejected; a downward sweep of 0.2 closes 0.2 and is kept.
        var gap = side - radius - MathF.Abs(Vector3.Dot(n, halfAxis));
        var closing = -Vector3.Dot(n, dir) * distance;
        return gap <= closing + 1e-4f;
    }

    /// <summary>
    /// Sweeps through the whole tree, unlike SweepController. The default filter reads the query
    /// fields, so the caller must have run BeginQuery; a filter given as pre takes its place.
    /// </summary>
    private bool SweepCapsuleCore(Vector3 point0, Vector3 point1, float radius, Vector3 unit, float maxDistance, out RaycastHit hit,
        DynamicTree.SweepCastFilterPre? pre = null)
    {
        hit = default;
        var (center, orientation, half) = CapsulePose(point0, point1);
        var pos = PhysicsMath.ToJitter(center);
        var dir = PhysicsMath.ToJitter(unit);
        if (!Native.DynamicTree.SweepCastCapsule(radius, half, in orientation, in pos, in dir, maxDistance, pre ?? _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda) || proxy is null) return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, unit, out hit);
    }

    /// <summary>
    /// Turns a raw sweep result into a RaycastHit, for tree sweeps and for SweepController. pointB,
    /// the contact on the hit shape, becomes the hit point, and lambda is the distance because unit
    /// has length 1. Returns false when the shape has no collider.
    /// </summary>
    private bool MakeSweepHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda, Vector3 unit, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } c) return false;
        var n = PhysicsMath.ToNumerics(normal);
        // The library's sweep normal points from the query shape toward the hit; report the surface normal.
        if (Vector3.Dot(n, unit) > 0) n = -n;
        // Normalising a zero vector gives NaN, so the reversed sweep direction is reported when
        // there is no usable normal.
        if (n.LengthSquared() < 1e-12f) n = -unit;
        hit = new RaycastHit(PhysicsMath.ToNumerics(pointB), Vector3.Normalize(n), lambda, c);
        return true;
    }

    /// <summary>Centre, orientation (local Y along the axis) and half the straight part of a capsule.</summary>
    internal static (Vector3 Center, JQuaternion Orientation, float Half) CapsulePose(Vector3 point0, Vector3 point1)
    {
        var axis = point1 - point0;
        var len = axis.Length();
        var center = (point0 + point1) * 0.5f;
        // With both centres in one place the capsule is a sphere: there is no axis to divide by
        // len, and any orientation will do.
        if (len < 1e-6f) return (center, JQuaternion.Identity, 0);
        var q = JQuaternion.CreateFromToRotation(JVector.UnitY, PhysicsMath.ToJitter(axis / len));
        // Centres (0,0,0) and (0,2,0) give centre (0,1,0), no rotation and half 1. The radius is
        // not part of half.
        return (center, q, len * 0.5f);
    }

    /// <summary>Shapes of the move's candidates that overlap a capsule: (collider, push-out normal, depth).</summary>
    internal void ControllerPenetrations(Vector3 point0, Vector3 point1, float radius,
        List<(Collider Collider, Vector3 Normal, float Depth)> into, bool moversOnly)
    {
        // Tests the shapes gathered by the last BeginControllerMove. The list gets one entry per
        // overlapping shape, so a collider with several shapes can appear more than once.
        into.Clear();
        var (center, orientation, half) = CapsulePose(point0, point1);
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var position = PhysicsMath.ToJitter(center);
        var extent = new JVector(radius + half);
        var box = new JBoundingBox(position - extent, position + extent);
        foreach (var shape in _moveCandidates)
        {
            var body = shape.RigidBody;
            if (body is null || (moversOnly && body.Tag is BodyLink { IsMover: false })) continue;
            var bounds = shape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in bounds, in box)) continue;
            if (ColliderOf(shape) is not { } c || !c.IsActiveAndEnabled) continue;
            var ob = body.Orientation;
            var pb = body.Position;
            var s = shape;
            if (!NarrowPhase.Collision(in capsule, in s, in orientation, in ob, in position, in pb,
                    out _, out _, out var normal, out var penetration)) continue;
            if (penetration <= 0) continue;
            // The normal points from the capsule toward the other shape; push the capsule the other way.
            into.Add((c, -PhysicsMath.ToNumerics(normal), penetration));
        }
    }
}

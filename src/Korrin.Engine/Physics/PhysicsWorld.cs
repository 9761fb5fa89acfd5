/*
 * Runs the simulation of one world by turning colliders and rigid bodies into Jitter2 bodies and
 * shapes, stepping them, and writing the poses back to transforms. Added or changed components
 * wait in the dirty sets until Rebuild makes their shapes, before the next query or step. A
 * collider joins the nearest active Rigidbody at or above its object, or else gets a body of its
 * own; a BodyLink ties each native body to its components. Step keeps a strict order: rebuild,
 * sync transforms, push game changes in, run wheels and solver, copy poses out, then gather and
 * deliver contacts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korrin.Engine.Scenes;
using JWorld = Jitter2.World;

namespace Korrin.Engine.Physics;

/// <summary>
/// The physics of one engine world: colliders, rigid bodies, character capsules and wheels,
/// stepped once per fixed step after FixedUpdate (hooked to <see cref="World.PhysicsStep"/>),
/// single-threaded so peers with the same input agree. Contacts and triggers are delivered
/// after the step as named messages ("OnCollisionEnter" / "OnCollisionStay" /
/// "OnCollisionExit" with a <see cref="Collision"/>, "OnTriggerEnter" / "OnTriggerStay" /
/// "OnTriggerExit" with the other <see cref="Collider"/>), once per collider pair per step, to
/// the collider's object and, when different, to its rigid body's object.
/// Queries see the state after the last step plus colliders added or changed since.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int AllLayers = ~0;

    private readonly World _world;
    /// <summary>
    /// Holds the link of each native body, while _movers repeats those whose IsMover was true when
    /// they were added, so that controller moves need not walk the static level.
    /// </summary>
    private readonly List<BodyLink> _links = [];
    private readonly List<BodyLink> _movers = [];
    /// <summary>
    /// A body in this list has a non-null Link; AddRigidbody and RemoveRigidbody see to that, and
    /// the step loops rely on it.
    /// </summary>
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<CharacterController> _controllers = [];
    private readonly List<WheelCollider> _wheels = [];
    /// <summary>
    /// Colliders whose shapes are out of date. As a set, it rebuilds a collider once however often
    /// it was marked.
    /// </summary>
    private readonly HashSet<Collider> _dirtyColliders = [];
    private readonly List<TerrainCollider> _terrains = [];
    private readonly HashSet<Rigidbody> _dirtyBodies = [];
    /// <summary>
    /// Finds the collider behind a shape on a body that several colliders share; ColliderOf asks it
    /// only when the link has no Single.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide. SetLayerCollision writes both
    /// directions, so the table stays symmetric.
    /// </summary>
    private readonly uint[] _layerCollides = new uint[32];
    /// <summary>
    /// Shared scratch for CreateShapes. It must be cleared before each collider and emptied into a
    /// body or list before the next one is built.
    /// </summary>
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private int _triggerCount;
    private (long Frame, float FixedTime) _syncedAt = (-1, -1);
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        _world = world;
        Native = new JWorld
        {
            SolveMode = Jitter2.SolveMode.Regular,
            SubstepCount = 2,
        };
        Native.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_layerCollides, uint.MaxValue);
        world.PhysicsStep += OnPhysicsStep;
        InitQueries();
    }

    /// <summary>The physics of this world, created on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        // Kept as a service of the world, so later calls get the same instance and PhysicsStep is
        // hooked only once.
        var p = world.GetService<PhysicsWorld>();
        if (p is null)
        {
            p = new PhysicsWorld(world);
            world.SetService(p);
        }
        return p;
    }

    internal JWorld Native { get; }

    internal Diagnostics.Log Log => _world.Log;

    internal World World => _world;

    /// <summary>
    /// A NaN or infinite value is refused and the old one stays, since it would spread into the
    /// velocity of each falling body.
    /// </summary>
    public Vector3 Gravity
    {
        get => PhysicsMath.ToNumerics(Native.Gravity);
        set
        {
            if (PhysicsMath.IsFinite(value)) Native.Gravity = PhysicsMath.ToJitter(value);
            else Log.Warning($"physics: gravity {value} refused");
        }
    }

    /// <summary>Solver sub-steps per fixed step (the library wants steps of at most 1/60 s).</summary>
    public int Substeps
    {
        get => Native.SubstepCount;
        // Out-of-range values are pulled in, not refused: 0 becomes 1 and 50 becomes 16.
        set => Native.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Steps on worker threads: faster with many bodies, but not repeatable run to run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bit-exact results across runs at some cost in speed.</summary>
    public bool Deterministic
    {
        get => Native.SolveMode == Jitter2.SolveMode.Deterministic;
        set => Native.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggers.UseGlobal"/> report trigger volumes.</summary>
    public bool TriggersInQueries { get; set; } = true;

    /// <summary>Stopwatch ticks spent inside the library's step, for the benchmarks.</summary>
    internal long SolverTicks { get; private set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---- layers ----

    /// <summary>Says whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (default: all do).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        // As uint a negative number becomes huge, so one comparison covers both ends: -1 turns
        // into 4294967295 and is refused.
        if ((uint)a > 31 || (uint)b > 31) { Log.Warning($"physics: layer pair {a},{b} out of range 0..31"); return; }
        if (collide)
        {
            // For layers 2 and 5 this sets bit 5 of entry 2 and bit 2 of entry 5, so the order of
            // the arguments does not matter.
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        else
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask for queries.</summary>
    public int CollisionMaskOf(int layer) => (uint)layer <= 31 ? (int)_layerCollides[layer] : 0;

    /// <summary>
    /// Keeps the result within 0 to 31, so it can index _layerCollides and serve as a shift count;
    /// layer 33 counts as 1.
    /// </summary>
    internal static int LayerOf(Collider c) => c.GameObject.Layer & 31;

    /// <summary>
    /// Called by the library for pairs of proxies that may touch; false keeps the pair from getting
    /// contacts. Pairs it cannot trace back to two colliders are let through.
    /// </summary>
    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            // Two bodies that are not pushed (static, kinematic, character capsules) need no contact.
            if (a.RigidBody?.MotionType != MotionType.Dynamic && b.RigidBody?.MotionType != MotionType.Dynamic) return false;
            var ca = physics.ColliderOf(a);
            var cb = physics.ColliderOf(b);
            if (ca is null || cb is null) return true;
            // Triggers get no contacts from the solver, so they push nothing.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return physics.GetLayerCollision(LayerOf(ca), LayerOf(cb));
        }
    }

    /// <summary>
    /// Goes from the shape to its body's tag and on to the link. A body with a single collider
    /// answers at once; otherwise the shape id decides, and AddShape records the id of the very
    /// shape it attaches, wrapped or not. Null when the shape has no body or the tag is no link.
    /// </summary>
    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        if (shape.RigidBody?.Tag is not BodyLink link) return null;
        if (link.Single is not null) return link.Single;
        return _shapeOwners.GetValueOrDefault(shape.ShapeId);
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        // Only registers and marks the collider; its shapes are made by the next Rebuild.
        if (c is CharacterController cc && !_controllers.Contains(cc)) _controllers.Add(cc);
        if (c is TerrainCollider t && !_terrains.Contains(t)) _terrains.Add(t);
        _dirtyColliders.Add(c);
        StaticVersion++;
    }

    /// <summary>
    /// Takes effect at once, unlike adding: the shapes leave their body here. If that is a rigid
    /// body, Detach marks it, so its mass is worked out again.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c is CharacterController cc) _controllers.Remove(cc);
        if (c is TerrainCollider t) _terrains.Remove(t);
        Detach(c);
        _dirtyColliders.Remove(c);
        RemovePairsOf(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.IsActiveAndEnabled) return;
        if (c.Link?.Rigidbody is { } rb && !c.NeedsOwnBody) _dirtyBodies.Add(rb);
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Link is not null) _dirtyBodies.Add(rb);
    }

    /// <summary>
    /// Creates the native body without shapes; those, the mass and the pose follow when Rebuild
    /// reaches _dirtyBodies. A second call does nothing, because Link is already set.
    /// </summary>
    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Link is not null) return;
        var body = Native.CreateRigidBody();
        body.Damping = (0, 0);
        var link = new BodyLink(body, rb, null);
        rb.Link = link;
        AddLink(link);
        _rigidbodies.Add(rb);
        rb.ApplySettings(_world.Time.FixedDeltaTime);
        var (v, w) = rb.InitialVelocities;
        body.Velocity = PhysicsMath.ToJitter(v);
        body.AngularVelocity = PhysicsMath.ToJitter(w);
        // Colliders below this body that were static (or in another body) join it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>()) MarkDirty(c);
        // Marked even when no collider was found, so a body without shapes still gets its mass and
        // pose.
        _dirtyBodies.Add(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Link is not { } link) return;
        // Copied because Detach removes each collider from link.Colliders.
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        RemoveLink(link);
        rb.Link = null;
        _rigidbodies.Remove(rb);
        // Must come after the Detach calls, which have just put this body back into the set.
        _dirtyBodies.Remove(rb);
        // Active colliders need a new home: the next Rebuild joins them to a Rigidbody higher up
        // or gives them their own body.
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) _dirtyColliders.Add(c);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    private void AddLink(BodyLink link)
    {
        _links.Add(link);
        if (link.IsMover) _movers.Add(link);
    }

    private void RemoveLink(BodyLink link)
    {
        _links.Remove(link);
        _movers.Remove(link);
        // After Dispose the native world must not be called, but the lists are still kept in
        // order.
        if (!_disposed) Native.Remove(link.Body);
    }

    /// <summary>
    /// Undoes AddShape for one collider, and does nothing when it is not attached, so it can be
    /// called before any rebuild. A collider with its own body takes that body away with it; one in
    /// a rigid body marks that body, whose mass and centre have changed.
    /// </summary>
    private void Detach(Collider c)
    {
        var link = c.Link;
        if (link is null) return;
        // Goes by the state noted when the collider was attached, since IsTrigger may have changed
        // in between and the count would drift.
        if (c.CountedAsTrigger) _triggerCount--;
        c.CountedAsTrigger = false;
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (!_disposed && s.RigidBody is not null) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        link.Colliders.Remove(c);
        c.Link = null;
        if (link.Single is not null) RemoveLink(link);
        else if (link.Rigidbody is { } rb && !_disposed) _dirtyBodies.Add(rb);
    }

    // ---- building shapes ----

    /// <summary>Builds changed colliders and, once per frame or step, moves static colliders to their transforms.</summary>
    internal void EnsureSynced()
    {
        if (_dirtyColliders.Count > 0 || _dirtyBodies.Count > 0) Rebuild();
        var stamp = (_world.Time.FrameCount, _world.Time.FixedTime);
        // Further queries in the same frame and fixed step cost one comparison. A static object
        // moved between two of them is found at its old place until the stamp changes or
        // SyncTransforms is called.
        if (stamp != _syncedAt) SyncTransforms();
    }

    /// <summary>Builds colliders that were added or changed.</summary>
    internal void EnsureBuilt()
    {
        if (_dirtyColliders.Count > 0 || _dirtyBodies.Count > 0) Rebuild();
    }

    /// <summary>Moves every static collider to its object's transform now.</summary>
    public void SyncTransforms()
    {
        if (_dirtyColliders.Count > 0 || _dirtyBodies.Count > 0) Rebuild();
        _syncedAt = (_world.Time.FrameCount, _world.Time.FixedTime);
        foreach (var link in _movers)
        {
            if (link.Rigidbody is { } rb && rb.MassChanged) _dirtyBodies.Add(rb);
            foreach (var mc in link.Colliders)
                if (mc.SettingsChanged()) MarkDirty(mc);
        }
        foreach (var link in _links)
        {
            // Follows only bodies made for one collider. Rigid bodies exchange their poses in
            // PreStepBodies and PostStepBodies.
            if (link.Single is not { } c || c is CharacterController) continue;
            // Marked and not rebuilt on the spot, because a rebuild changes _links while this loop
            // walks it. The Rebuild after the loop does the work.
            if (c.SettingsChanged()) { _dirtyColliders.Add(c); continue; }
            var t = c.Transform;
            // Most level geometry sits at the root and never moves: its local pose says so cheaply.
            var local = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            if (t.Parent is null && local == link.SyncedLocal) continue;
            // A child can move through its parent while its local pose stays the same, so it gets
            // NaN here. NaN equals nothing, so the shortcut above cannot match by chance if the
            // object later moves to the root.
            link.SyncedLocal = t.Parent is null ? local : (new Vector3(float.NaN), Quaternion.Identity, Vector3.One);
            var scale = t.LossyScale;
            // Scale goes into the shapes when they are created, so a new scale needs new shapes,
            // while a new position or rotation just moves the body.
            if (scale != link.SyncedScale) { _dirtyColliders.Add(c); continue; }
            var pos = t.TransformPoint(c.ShapeOffset);
            var rot = t.Rotation;
            // SetPose raises StaticVersion and so makes character caches refill; an unmoved
            // collider must not reach it.
            if (pos == link.SyncedPosition && rot == link.SyncedRotation) continue;
            SetPose(link, pos, rot);
        }
        if (_dirtyColliders.Count > 0 || _dirtyBodies.Count > 0) Rebuild();
    }

    /// <summary>Counts moves of static colliders, so character capsules know when the world moved around them.</summary>
    internal long StaticVersion { get; private set; }

    /// <summary>
    /// Writes the pose to the body and to the synced copy together. If the copy lagged behind, the
    /// next sync would see a move that never happened.
    /// </summary>
    private void SetPose(BodyLink link, Vector3 pos, Quaternion rot)
    {
        StaticVersion++;
        link.SyncedPosition = pos;
        link.SyncedRotation = rot;
        link.Body.Position = PhysicsMath.ToJitter(pos);
        link.Body.Orientation = PhysicsMath.ToJitter(rot);
    }

    /// <summary>
    /// Regroups the shape tree after many shapes were added at once (a level load): shapes
    /// added one by one leave a tree that is slow to query. The shuffle is seeded, so every
    /// peer builds the same tree.
    /// </summary>
    public void OptimizeTree()
    {
        _shapesAddedSinceOptimize = 0;
        // Created anew on each call, so the sequence does not depend on how often the tree was
        // regrouped before.
        var rng = new Randomness.SeededRandom(0x5eed);
        Native.DynamicTree.Optimize(() => rng.NextFloat(), 1, 1, false);
    }

    /// <summary>
    /// Counts shapes attached since the last regrouping, including those a rebuild put back, so it
    /// measures change and not the size of the tree.
    /// </summary>
    private int _shapesAddedSinceOptimize;

    private void Rebuild()
    {
        RebuildCore();
        if (_shapesAddedSinceOptimize > 512) OptimizeTree();
    }

    private void RebuildCore()
    {
        // Colliders first (they may move into rigid bodies), then the bodies.
        foreach (var c in _dirtyColliders.ToArray())
        {
            _dirtyColliders.Remove(c);
            // Old shapes go first in each case, also when the collider is now inactive or belongs
            // to another physics world, so none stay behind in the tree.
            Detach(c);
            if (!c.IsActiveAndEnabled || c.Physics != this) continue;
            var rb = c.NeedsOwnBody ? null : FindRigidbody(c);
            // Just marks the body: the second loop then builds it once, however many of its
            // colliders changed. If the Rigidbody found has no link yet, the collider gets its own
            // body and moves over after AddRigidbody marks it.
            if (rb?.Link is not null) _dirtyBodies.Add(rb);
            else BuildOwnBody(c);
        }
        foreach (var rb in _dirtyBodies.ToArray())
        {
            _dirtyBodies.Remove(rb);
            if (rb.Link is not null) BuildRigidbody(rb);
        }
    }

    /// <summary>
    /// Starts at the collider's own object and walks up. An inactive Rigidbody is passed over, so
    /// one higher up can take the collider.
    /// </summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var o = c.GameObject; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void BuildOwnBody(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        _shapeScratch.Clear();
        // Shapes come before the body, so a collider without a usable shape leaves no empty body
        // or link behind.
        if (!TryCreateShapes(c, scale)) return;
        var body = Native.CreateRigidBody();
        body.Damping = (0, 0);
        var link = new BodyLink(body, null, c) { SyncedScale = scale };
        var isController = c is CharacterController;
        foreach (var s in _shapeScratch) AddShape(link, c, s);
        link.UpdateBoundRadius();
        body.MotionType = isController ? MotionType.Kinematic : MotionType.Static;
        body.AffectedByGravity = false;
        body.Friction = c.ValidFriction;
        body.Restitution = c.ValidBounciness;
        AddLink(link);
        // A controller is placed without rotation, at its position plus centre, so its capsule
        // stays upright however the object is turned.
        SetPose(link, isController ? t.Position + c.ValidCenter : t.TransformPoint(c.ShapeOffset), isController ? Quaternion.Identity : t.Rotation);
    }

    private bool TryCreateShapes(Collider c, Vector3 scale)
    {
        try
        {
            c.CreateShapes(scale, _shapeScratch);
            c.MarkBuilt();
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Warning($"physics: {c.GetType().Name} on '{c.Name}' has no usable shape: {ex.Message}");
            c.MarkBuilt();
            // CreateShapes may have added some shapes before it threw; a half-built collider must
            // not be used.
            _shapeScratch.Clear();
            return false;
        }
    }

    private void AddShape(BodyLink link, Collider c, RigidBodyShape s)
    {
        _shapesAddedSinceOptimize++;
        // Preserve leaves the mass alone for each shape; BuildRigidbody sets it once, when all
        // shapes are on.
        link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(s);
        _shapeOwners[s.ShapeId] = c;
        // Runs for the first shape only, so a trigger of many shapes raises _triggerCount by one.
        if (!link.Colliders.Contains(c))
        {
            link.Colliders.Add(c);
            c.Link = link;
            c.CountedAsTrigger = c.IsTrigger;
            if (c.IsTrigger) _triggerCount++;
        }
    }

    /// <summary>
    /// Rebuilds a body from nothing in two passes over its parts. The first finds the centre of
    /// mass in the object's frame; the second attaches the shapes relative to that centre, because
    /// the library takes a body's position as its centre of mass.
    /// </summary>
    private void BuildRigidbody(Rigidbody rb)
    {
        var link = rb.Link!;
        foreach (var c in link.Colliders.ToArray()) Detach(c);
        link.Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rt = rb.Transform;
        var rbPos = rt.Position;
        var rbRot = rt.Rotation;
        var invRot = Quaternion.Inverse(rbRot);

        // Shapes of every collider that belongs to this body, in the body object's frame.
        var parts = new List<(Collider C, RigidBodyShape S, Vector3 Pos, Quaternion Rot)>();
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            // A collider below a nested active Rigidbody belongs to that one, so FindRigidbody
            // must lead back to this body.
            if (c.NeedsOwnBody || c.Physics != this || !c.IsActiveAndEnabled || FindRigidbody(c) != rb) continue;
            _dirtyColliders.Remove(c);
            _shapeScratch.Clear();
            if (!TryCreateShapes(c, c.Transform.LossyScale)) continue;
            // World point to object frame: subtract the body's position, then undo its rotation.
            // With the body at (5,0,0), unrotated, a shape at (6,0,0) lands at (1,0,0).
            var pos = Vector3.Transform(c.Transform.TransformPoint(c.ShapeOffset) - rbPos, invRot);
            var rot = invRot * c.Transform.Rotation;
            foreach (var s in _shapeScratch) parts.Add((c, s, pos, rot));
        }

        // Centre of mass: given, or the volume-weighted centre of the solid shapes.
        Vector3 com;
        if (rb.ExplicitCenterOfMass is { } given) com = given;
        else
        {
            var sum = Vector3.Zero;
            var total = 0f;
            foreach (var p in parts)
            {
                if (p.C.IsTrigger) continue;
                // m is the shape's mass at unit density and so acts as its volume. Two equal boxes
                // at x = 0 and x = 2 give a centre at x = 1.
                p.S.CalculateMassInertia(out _, out var shapeCom, out var m);
                sum += (p.Pos + Vector3.Transform(PhysicsMath.ToNumerics(shapeCom), p.Rot)) * m;
                total += m;
            }
            // Without a solid shape the centre is the object's origin, which also avoids dividing
            // by zero.
            com = total > 0 ? sum / total : Vector3.Zero;
        }
        rb.ComLocal = com;

        var inertia = new JSymmetricMatrix();
        var volume = 0f;
        foreach (var p in parts)
        {
            var offset = p.Pos - com;
            var shape = offset.LengthSquared() < 1e-12f && IsIdentity(p.Rot)
                ? p.S
                : new TransformedShape(p.S, PhysicsMath.ToJitter(offset), PhysicsMath.ToMatrix(p.Rot));
            AddShape(link, p.C, shape);
            if (p.C.IsTrigger) continue;
            // Taken from the shape with its offset, so each inertia is about the body's centre and
            // the parts can simply be added.
            shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
            inertia = Add(inertia, shapeInertia);
            volume += m;
        }
        // A body holds one friction and one bounciness, so the first part decides; without parts
        // the old values stay.
        foreach (var p in parts) { link.Body.Friction = p.C.ValidFriction; link.Body.Restitution = p.C.ValidBounciness; break; }

        if (volume > 0)
        {
            // The sum belongs to a body of mass volume, so it is scaled to the mass in use: volume
            // 4 and mass 10 give a factor of 2.5.
            var scaled = Scale(inertia, rb.MassInUse / volume);
            try { link.Body.SetMassInertia(in scaled, rb.MassInUse, false); }
            catch (ArgumentException) { link.Body.SetMassInertia(rb.MassInUse); }
        }
        else
        {
            link.Body.SetMassInertia(rb.MassInUse);
        }

        // The native body sits at the centre of mass, while SyncedPosition holds the object's
        // origin, to be compared with the transform.
        link.Body.Position = PhysicsMath.ToJitter(rbPos + Vector3.Transform(com, rbRot));
        link.Body.Orientation = PhysicsMath.ToJitter(rbRot);
        link.SyncedPosition = rbPos;
        link.SyncedRotation = rbRot;
        rb.ApplySettings(_world.Time.FixedDeltaTime);
        link.UpdateBoundRadius();
        // Detach marked this body again at the start of the build; left in the set, it would be
        // rebuilt at the next query.
        _dirtyBodies.Remove(rb);
    }

    /// <summary>
    /// q and -q are the same rotation, so a W of 1 or -1 counts. Holds for quaternions of unit
    /// length.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1) < 1e-6f;

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float f) =>
        new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

    // ---- stepping ----

    private void OnPhysicsStep() => Step(_world.Time.FixedDeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers contacts.</summary>
    public void Step(float dt)
    {
        // Written as !(dt > 0) so that NaN is turned away as well; dt <= 0 would let it through.
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        Rebuild();
        SyncTransforms();
        PreStepBodies(dt);
        foreach (var w in _wheels) w.PhysicsStep(dt);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Native.Step(dt, MultiThreaded);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        PostStepBodies();
        StepCount++;
        // Comes after PostStepBodies, when the transforms of simulated bodies show the new poses.
        foreach (var cc in _controllers) cc.RidePlatform();
        _syncedAt = (_world.Time.FrameCount, _world.Time.FixedTime);
        GatherContacts();
        GatherTriggers();
        // Last, because the messages run game code, which may move or remove objects; by now the
        // poses are written and the contacts gathered.
        DeliverEvents();
    }

    private void PreStepBodies(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            var link = rb.Link!;
            var body = link.Body;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            // The synced pose was read back from the transform, so an untouched object compares
            // exactly equal and a difference means something moved it.
            var moved = pos != link.SyncedPosition || rot != link.SyncedRotation;
            rb.ApplySettings(dt);
            rb.KinematicDriven = false;
            if (rb.IsKinematic)
            {
                if (moved)
                {
                    // Driven by its transform: reach the new pose exactly over this step.
                    rb.KinematicRestVelocity = (body.Velocity, body.AngularVelocity);
                    rb.KinematicDriven = true;
                    var target = pos + Vector3.Transform(rb.ComLocal, rot);
                    // The speed that covers the way in one step: 0.1 units with dt 0.02 gives 5
                    // units per second. The target is the centre of mass, as that is what
                    // body.Position holds.
                    body.Velocity = PhysicsMath.ToJitter((target - PhysicsMath.ToNumerics(body.Position)) / dt);
                    var dq = rot * Quaternion.Inverse(PhysicsMath.ToNumerics(body.Orientation));
                    body.AngularVelocity = PhysicsMath.ToJitter(AngularVelocityOf(dq, dt));
                    body.SetActivationState(true);
                    rb.KinematicTarget = (pos, rot);
                }
            }
            else if (moved)
            {
                // Teleported by game code.
                body.Position = PhysicsMath.ToJitter(pos + Vector3.Transform(rb.ComLocal, rot));
                body.Orientation = PhysicsMath.ToJitter(rot);
                body.SetActivationState(true);
            }

            if (!rb.IsKinematic)
            {
                // An impulse is divided by the mass, a velocity change is not: impulse 10 on mass
                // 5 adds 2.
                var dv = rb.PendingVelocityChange + rb.PendingImpulse / rb.MassInUse;
                var dw = rb.PendingAngularVelocityChange;
                if (rb.PendingAngularImpulse != Vector3.Zero)
                {
                    var l = PhysicsMath.ToJitter(rb.PendingAngularImpulse);
                    dw += PhysicsMath.ToNumerics(JVector.Transform(l, body.Data.InverseInertiaWorld));
                }
                // With no change the body is not woken, so resting bodies can stay asleep.
                if (dv != Vector3.Zero || dw != Vector3.Zero)
                {
                    body.Velocity += PhysicsMath.ToJitter(dv);
                    body.AngularVelocity += PhysicsMath.ToJitter(dw);
                    body.SetActivationState(true);
                }
            }
            // Cleared for kinematic bodies too; impulses saved up there would strike all at once
            // when the body turns dynamic.
            rb.PendingImpulse = rb.PendingVelocityChange = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vector3.Zero;

            // Where PostStepBodies puts the body back if the solver gives values that are not
            // finite.
            rb.LastGoodPose = (body.Position, body.Orientation);
            rb.PreStepVelocity = (body.Velocity, body.AngularVelocity);
        }
    }

    private static Vector3 AngularVelocityOf(Quaternion dq, float dt)
    {
        // dq and its negative are the same rotation, and W >= 0 picks the short way round: a turn
        // of 10 degrees, not 350 the other way.
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        // The vector part has length sin(angle/2) and W is cos(angle/2). A quarter turn has 0.707
        // for both, so the angle is about 1.571, and with dt 0.02 the speed is about 78.5 radians
        // per second.
        var angle = 2 * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    private void PostStepBodies()
    {
        foreach (var rb in _rigidbodies)
        {
            var link = rb.Link!;
            var body = link.Body;
            var p = PhysicsMath.ToNumerics(body.Position);
            var q = PhysicsMath.ToNumerics(body.Orientation);
            // Checked before the transform is written, so NaN reaches neither the scene nor,
            // through contacts, other bodies in the next step.
            if (!PhysicsMath.IsFinite(p) || !PhysicsMath.IsFinite(q) || !PhysicsMath.IsFinite(PhysicsMath.ToNumerics(body.Velocity)))
            {
                Log.Warning($"physics: body '{rb.Name}' left the valid range; put back and stopped");
                body.Position = rb.LastGoodPose.Position;
                body.Orientation = rb.LastGoodPose.Orientation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            if (rb.KinematicDriven)
            {
                // Keep the pose the game asked for; the body moved there during the step.
                body.Velocity = rb.KinematicRestVelocity.Linear;
                // The speed that carried the body to its target was meant for this step alone;
                // kept, it would drive the body on past the pose.
                body.AngularVelocity = rb.KinematicRestVelocity.Angular;
                link.SyncedPosition = rb.KinematicTarget.Position;
                link.SyncedRotation = rb.KinematicTarget.Rotation;
                continue;
            }
            q = Quaternion.Normalize(q);
            // From the centre of mass back to the object's origin, the reverse of how
            // PreStepBodies places the body.
            var pos = p - Vector3.Transform(rb.ComLocal, q);
            var t = rb.Transform;
            t.Rotation = q;
            t.Position = pos;
            // Read back and not copied from pos, because a world pose set under a parent can come
            // back slightly rounded, and the next step would take the difference for a teleport.
            link.SyncedPosition = t.Position;
            link.SyncedRotation = t.Rotation;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the native world goes, so components that unregister later skip their calls
        // into it and Step returns at once.
        _disposed = true;
        _world.PhysicsStep -= OnPhysicsStep;
        Native.Dispose();
    }
}

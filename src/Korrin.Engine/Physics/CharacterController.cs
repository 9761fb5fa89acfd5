using System.Numerics;
using Jitter2.Collision.Shapes;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>
/// An upright capsule moved by sweeps, not by the solver. <see cref="Move"/> slides along
/// walls, climbs ledges up to <see cref="StepOffset"/>, refuses slopes steeper than
/// <see cref="SlopeLimit"/> and keeps <see cref="SkinWidth"/> of air between itself and what
/// it touches. Every contact during a move is reported to the object as the message
/// "OnControllerContact" (and the <see cref="Touched"/> event). Standing on a moving
/// collider carries the character along, unless <see cref="RideMovingPlatforms"/> is off.
/// The capsule's size ignores the object's scale.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private readonly List<ControllerContact> _hits = [];
    private readonly List<ControllerContact> _stepHits = [];
    private readonly List<(Collider Collider, Vector3 Normal, float Depth)> _penetrations = [];
    private Collider? _platform;
    internal readonly PhysicsWorld.ControllerMoveCache MoveCache = new();
    private Vector3 _settledAt = new(float.NaN);
    private long _settledVersion = -1;
    private Vector3 _platformPosition;
    private Quaternion _platformRotation;
    private (float Height, float Radius) _builtShape;

    /// <summary>Full height of the capsule, caps included.</summary>
    public float Height = 2;

    public float Radius = 0.5f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit = 45;

    /// <summary>Highest ledge climbed while walking, in metres.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.08f;

    /// <summary>Moves shorter than this are not made.</summary>
    public float MinimumMove = 0.0001f;

    /// <summary>Standing on a moving collider carries the character along.</summary>
    public bool RideMovingPlatforms = true;

    // The settings as used, with bad values replaced by the defaults.
    private float HeightInUse => Valid(Height, 2, PhysicsMath.MinSize * 2);
    private float RadiusInUse => MathF.Min(Valid(Radius, 0.5f, PhysicsMath.MinSize), HeightInUse * 0.5f);
    private float SlopeInUse => float.IsFinite(SlopeLimit) ? Math.Clamp(SlopeLimit, 0, 90) : 45;
    private float StepInUse => Valid(StepOffset, 0.3f, 0);
    private float SkinInUse => Valid(SkinWidth, 0.08f, 0);

    private static float Valid(float value, float fallback, float min) => float.IsFinite(value) ? MathF.Max(min, value) : fallback;

    private protected override bool ShapeSettingsChanged() => !_builtShape.Height.Equals(Height) || !_builtShape.Radius.Equals(Radius);

    private protected override void RememberShapeSettings()
    {
        if (!float.IsFinite(Height) || Height <= 0) Reject("height", Height);
        if (!float.IsFinite(Radius) || Radius <= 0) Reject("radius", Radius);
        _builtShape = (Height, Radius);
    }

    public CollisionFlags CollisionFlags { get; private set; }

    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The distance actually moved by the last <see cref="Move"/> over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Surface normal of the ground under the capsule after the last move (zero in the air).</summary>
    public Vector3 GroundNormal { get; private set; }

    public Collider? Ground => _platform;

    public event Action<ControllerContact>? Touched;

    internal override bool NeedsOwnBody => true;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new CapsuleShape(RadiusInUse, MathF.Max(0, HeightInUse - 2 * RadiusInUse)));

    private Vector3 CenterOf(Vector3 objectPosition) => objectPosition + ValidCenter;

    private float Half => MathF.Max(0, HeightInUse * 0.5f - RadiusInUse);

    private float CosSlope => MathF.Cos(SlopeInUse * MathUtil.Deg2Rad);

    /// <summary>Moves the capsule by <paramref name="motion"/> (world metres) and says which sides touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || Physics is null) return CollisionFlags.None;
        if (!PhysicsMath.IsFinite(motion))
        {
            Log.Warning($"physics: CharacterController on '{Name}': move {motion} refused");
            return CollisionFlags;
        }
        // Changed colliders are built now; still colliders moved by game code are seen from the next step.
        if (SettingsChanged()) Changed();
        Physics.EnsureBuilt();
        CarryWithPlatform();

        var startObject = Transform.Position;
        BeginMove(CenterOf(startObject), motion.Length());
        var start = Depenetrate(CenterOf(startObject));
        var wasGrounded = IsGrounded;
        var horizontal = PhysicsMath.Horizontal(motion);
        var moveDir = MathUtil.SafeNormalize(motion);
        var moveLength = motion.Length();

        _hits.Clear();
        // Contacts are only recorded when someone listens for them.
        var hits = Touched is not null || Physics.WantsMessage(GameObject, "OnControllerContact") ? _hits : null;
        var flags = CollisionFlags.None;
        var p = start;
        if (motion.Y > 0) p = Vertical(p, motion.Y, ref flags, hits, moveDir, moveLength, out _);
        p = Slide(p, horizontal, ref flags, hits, moveDir, moveLength, out var blocked);
        RaycastHit ground = default;
        var landed = false;
        if (motion.Y < 0) p = Vertical(p, motion.Y, ref flags, hits, moveDir, moveLength, out landed, out ground);

        // Blocked while walking: try again lifted by the step offset, and keep that if it
        // got further and came down on walkable ground.
        if (blocked && wasGrounded && StepInUse > 0 && horizontal.LengthSquared() > MinimumMove * MinimumMove)
        {
            _stepHits.Clear();
            var stepHits = hits is null ? null : _stepHits;
            var stepFlags = CollisionFlags.None;
            var q = Vertical(start, StepInUse + MathF.Max(0, motion.Y), ref stepFlags, stepHits, moveDir, moveLength, out _);
            q = Slide(q, horizontal, ref stepFlags, stepHits, moveDir, moveLength, out _);
            q = Vertical(q, -(StepInUse + MathF.Max(0, motion.Y) + MathF.Max(0, -motion.Y)), ref stepFlags, stepHits, moveDir, moveLength,
                out var stepLanded, out var stepGround);
            var gainedStep = PhysicsMath.Horizontal(q - start).Length();
            var gainedPlain = PhysicsMath.Horizontal(p - start).Length();
            if (stepLanded && gainedStep > gainedPlain + 1e-4f && Walkable(stepGround, horizontal))
            {
                p = q;
                flags = stepFlags & ~CollisionFlags.Above;
                _hits.Clear();
                _hits.AddRange(_stepHits);
                landed = true;
                ground = stepGround;
            }
        }

        _settledAt = p;
        _settledVersion = Physics.StaticVersion;
        var newObject = p - ValidCenter;
        if ((newObject - startObject).LengthSquared() >= MinimumMove * MinimumMove || start != CenterOf(startObject))
        {
            Transform.Position = newObject;
            PlaceBody(p);
        }
        var dt = Time.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - startObject) / dt : Vector3.Zero;
        CollisionFlags = flags;
        GroundNormal = landed ? ground.Normal : Vector3.Zero;
        SetPlatform(landed ? ground.Collider : null);

        foreach (var hit in _hits)
        {
            Touched?.Invoke(hit);
            if (IsDestroyed) break;
            SendMessage("OnControllerContact", hit);
        }
        return flags;
    }

    /// <summary>Moves straight up (positive) or down (negative) until something is met.</summary>
    private Vector3 Vertical(Vector3 p, float amount, ref CollisionFlags flags, List<ControllerContact>? hits, Vector3 moveDir, float moveLength,
        out bool hitSomething) => Vertical(p, amount, ref flags, hits, moveDir, moveLength, out hitSomething, out _);

    private Vector3 Vertical(Vector3 p, float amount, ref CollisionFlags flags, List<ControllerContact>? hits, Vector3 moveDir, float moveLength,
        out bool hitSomething, out RaycastHit hit)
    {
        hitSomething = false;
        hit = default;
        if (amount == 0) return p;
        var dir = amount > 0 ? Vector3.UnitY : -Vector3.UnitY;
        var dist = MathF.Abs(amount);
        if (!Sweep(p, dir, dist + SkinInUse, out hit)) return p + dir * dist;
        hitSomething = true;
        flags |= amount > 0 ? CollisionFlags.Above : CollisionFlags.Below;
        hits?.Add(new ControllerContact(this, hit.Collider, hit.Point, hit.Normal, moveDir, moveLength));
        // Coming down, also back off to the full skin gap if something got closer than that.
        var travel = amount < 0 ? MathF.Max(-SkinInUse, hit.Distance - SkinInUse) : MathF.Max(0, hit.Distance - SkinInUse);
        return p + dir * MathF.Min(dist, travel);
    }

    /// <summary>Moves along the ground, sliding along what it meets; <paramref name="blocked"/> when a wall or too steep slope stopped it.</summary>
    private Vector3 Slide(Vector3 p, Vector3 motion, ref CollisionFlags flags, List<ControllerContact>? hits, Vector3 moveDir, float moveLength,
        out bool blocked)
    {
        blocked = false;
        var remaining = motion;
        var cosSlope = CosSlope;
        for (var i = 0; i < MaxSlides; i++)
        {
            var len = remaining.Length();
            if (len < 1e-5f) break;
            var dir = remaining / len;
            if (!Sweep(p, dir, len + SkinInUse, out var hit))
            {
                p += remaining;
                break;
            }
            var travel = MathF.Min(len, MathF.Max(0, hit.Distance - SkinInUse));
            p += dir * travel;
            flags |= CollisionFlags.Sides;
            hits?.Add(new ControllerContact(this, hit.Collider, hit.Point, hit.Normal, moveDir, moveLength));
            var n = hit.Normal;
            if (n.Y < cosSlope)
            {
                // A wall or a slope too steep to climb: slide along it horizontally only.
                var flat = MathUtil.SafeNormalize(PhysicsMath.Horizontal(n));
                if (flat != Vector3.Zero) n = flat;
                blocked = true;
            }
            var rest = dir * (len - travel);
            remaining = rest - n * Vector3.Dot(rest, n);
            if (Vector3.Dot(remaining, motion) <= 0) break;
        }
        return p;
    }

    /// <summary>
    /// Whether a landing contact is walkable ground. A capsule resting on an edge reports a
    /// tilted normal, so the surface just past the contact is probed straight down.
    /// </summary>
    private bool Walkable(RaycastHit ground, Vector3 horizontal)
    {
        var cos = CosSlope - 1e-4f;
        if (ground.Normal.Y >= cos) return true;
        var ahead = MathUtil.SafeNormalize(horizontal) * 0.02f;
        var from = ground.Point + ahead + new Vector3(0, 0.05f, 0);
        return Physics!.RaycastIgnoring(Link, from, -Vector3.UnitY, 0.1f, Physics.CollisionMaskOf(PhysicsWorld.LayerOf(this)), out var probe)
            && probe.Normal.Y >= cos;
    }

    /// <summary>Gathers what the capsule could meet within this move (one broad-phase query per move).</summary>
    private void BeginMove(Vector3 center, float motionLength)
    {
        var up = new Vector3(0, Half, 0);
        Physics!.BeginControllerMove(this, center - up, center + up, RadiusInUse, motionLength + StepInUse + SkinInUse * 2 + 0.1f);
    }

    private bool Sweep(Vector3 center, Vector3 dir, float distance, out RaycastHit hit)
    {
        var up = new Vector3(0, Half, 0);
        return Physics!.SweepController(center - up, center + up, RadiusInUse, dir, distance, out hit);
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a platform that rose into it, a body that fell on it).</summary>
    private Vector3 Depenetrate(Vector3 center)
    {
        var up = new Vector3(0, Half, 0);
        var moversOnly = _settledAt == center && _settledVersion == Physics!.StaticVersion;
        for (var i = 0; i < 3; i++)
        {
            // Half the skin counts as overlap, so sweeps never start touching a surface. The
            // sweeps keep clear of still geometry, so unless it moved (or this capsule was put
            // somewhere by hand) only moving bodies can have come too close.
            Physics!.ControllerPenetrations(center - up, center + up, RadiusInUse + SkinInUse * 0.5f, _penetrations, moversOnly);
            if (_penetrations.Count == 0) break;
            _penetrations.RemoveAll(static x => x.Depth < 1e-4f);
            if (_penetrations.Count == 0) break;
            var deepest = _penetrations[0];
            foreach (var pen in _penetrations)
                if (pen.Depth > deepest.Depth) deepest = pen;
            if (!PhysicsMath.IsFinite(deepest.Normal) || deepest.Normal.LengthSquared() < 1e-12f) break;
            center += Vector3.Normalize(deepest.Normal) * (deepest.Depth + 0.001f);
        }
        return center;
    }

    private void PlaceBody(Vector3 center)
    {
        if (Link is null) return;
        Link.Body.Position = PhysicsMath.ToJitter(center);
        Link.SyncedPosition = center;
    }

    /// <summary>Puts the capsule where its object is (after the game moved the object directly).</summary>
    internal void SyncBody()
    {
        if (Link is not null && Link.SyncedPosition != CenterOf(Transform.Position)) PlaceBody(CenterOf(Transform.Position));
    }

    private void SetPlatform(Collider? ground)
    {
        _platform = RideMovingPlatforms ? ground : null;
        if (_platform is null) return;
        _platformPosition = _platform.Transform.Position;
        _platformRotation = _platform.Transform.Rotation;
    }

    /// <summary>Called after each physics step and before each move: follows the platform's motion since last time.</summary>
    internal void RidePlatform()
    {
        SyncBody();
        CarryWithPlatform();
    }

    private void CarryWithPlatform()
    {
        if (_platform is null) return;
        if (!_platform.IsActiveAndEnabled || !RideMovingPlatforms) { _platform = null; return; }
        var t = _platform.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == _platformPosition && rot == _platformRotation) return;
        var delta = Quaternion.Inverse(_platformRotation) * rot;
        var me = Transform.Position;
        var carried = pos + Vector3.Transform(me - _platformPosition, rot * Quaternion.Inverse(_platformRotation));
        _platformPosition = pos;
        _platformRotation = rot;

        var offset = carried - me;
        var flags = CollisionFlags.None;
        var c = CenterOf(me);
        BeginMove(c, offset.Length());
        c = Vertical(c, offset.Y, ref flags, null, Vector3.Zero, 0, out _);
        c = Slide(c, PhysicsMath.Horizontal(offset), ref flags, null, Vector3.Zero, 0, out _);
        Transform.Position = c - ValidCenter;
        PlaceBody(c);
        if (_settledVersion == Physics!.StaticVersion) _settledAt = c;

        // Turn with the platform about the vertical axis.
        var yaw = MathUtil.ToEuler(delta).Y;
        if (MathF.Abs(MathUtil.DeltaAngle(0, yaw)) > 1e-4f)
            Transform.Rotation = MathUtil.Euler(0, yaw, 0) * Transform.Rotation;
    }
}

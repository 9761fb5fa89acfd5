using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Navigation;

/// <summary>
/// Walks its object along a path on the world's <see cref="NavGrid"/>: set a destination and
/// it turns and moves toward each corner at <see cref="Speed"/>, through its
/// <see cref="CharacterController"/> when the object has one, else by moving the transform.
/// Agents avoid each other: the less important of two (the higher
/// <see cref="AvoidancePriority"/> number, 0 being the most important and 99 the least) steps
/// aside and slows down; equals share the work.
/// (Content files name components by class name; this one is not called NavAgent so that the
/// game's own NavAgent component, which follows an owner, can sit beside it.)
/// </summary>
public sealed class NavigationAgent : Component
{
    private readonly List<Vector3> _corners = [];
    private int _next;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _verticalSpeed;
    private bool _hasPath;

    public float Speed = 3.5f;

    /// <summary>Degrees per second the object turns toward its direction of travel.</summary>
    public float TurnSpeed = 360;

    /// <summary>Metres per second squared of speed change.</summary>
    public float Acceleration = 8;

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Half the width of the agent, for avoiding others.</summary>
    public float Radius = 0.3f;

    /// <summary>0 (most important) to 99 (least important); other values count as the nearest end.</summary>
    public int AvoidancePriority = 50;

    private int Priority => Math.Clamp(AvoidancePriority, 0, 99);

    /// <summary>Turn the object to face where it walks.</summary>
    public bool FaceTravel = true;

    /// <summary>Paused: the path is kept but the agent does not move.</summary>
    public bool IsStopped;

    public bool HasPath => _hasPath;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Current velocity in metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The velocity the agent wants before avoidance and acceleration limits.</summary>
    public Vector3 WantedVelocity { get; private set; }

    /// <summary>Along the path, from the agent to the destination (infinity without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return float.PositiveInfinity;
            var total = 0f;
            var p = Flat(Transform.Position);
            for (var i = _next; i < _corners.Count; i++)
            {
                var c = Flat(_corners[i]);
                total += Vector3.Distance(p, c);
                p = c;
            }
            return total;
        }
    }

    /// <summary>The corners of the current path, start first.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"navigation: NavigationAgent on '{Name}': destination {target} refused");
            return false;
        }
        _destination = target;
        var grid = World.GetService<NavGrid>();
        _hasPath = grid is not null && grid.FindPath(Transform.Position, target, _corners);
        if (!_hasPath) _corners.Clear();
        _next = Math.Min(1, _corners.Count);
        return _hasPath;
    }

    public void ClearPath()
    {
        _hasPath = false;
        _corners.Clear();
        _next = 0;
    }

    /// <summary>Puts the agent somewhere else at once and drops its path.</summary>
    public void PlaceAt(Vector3 position)
    {
        Transform.Position = position;
        _velocity = Vector3.Zero;
        ClearPath();
    }

    protected internal override void OnEnable() => Registry().Add(this);

    protected internal override void OnDisable() => Registry().Remove(this);

    private AgentList Registry()
    {
        var list = World.GetService<AgentList>();
        if (list is null) World.SetService(list = new AgentList());
        return list;
    }

    /// <summary>Farthest distance at which another agent is steered around.</summary>
    private const float AvoidRange = 6;

    /// <summary>
    /// The world's enabled agents, and a grid of square buckets over them so that each agent
    /// looks only at the agents of the nine buckets around it instead of at every agent. The
    /// grid is built from the positions at an agent's first query in a frame; a bucket is wider
    /// than the avoidance range by more than an agent walks in a frame, so the nine buckets
    /// hold every agent in range even after the earlier agents of the frame have moved.
    /// Candidates are visited in registration order, as a walk over the whole list would.
    /// </summary>
    private sealed class AgentList
    {
        private const float Bucket = AvoidRange + 1;

        public readonly List<NavigationAgent> Agents = [];
        private readonly Dictionary<(int, int), List<int>> _buckets = [];
        private readonly List<List<int>> _spareBuckets = [];
        private long _builtFrame = -1;
        private bool _changed = true;

        public void Add(NavigationAgent agent)
        {
            Agents.Add(agent);
            _changed = true;
        }

        public void Remove(NavigationAgent agent)
        {
            Agents.Remove(agent);
            _changed = true;
        }

        /// <summary>Indices into <see cref="Agents"/> of the agents near <paramref name="at"/>, ascending.</summary>
        public void Near(Vector3 at, long frame, List<int> into)
        {
            if (_changed || frame != _builtFrame) Build(frame);
            into.Clear();
            var (bx, bz) = BucketOf(at);
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                    if (_buckets.TryGetValue((bx + dx, bz + dz), out var bucket)) into.AddRange(bucket);
            into.Sort();
        }

        private void Build(long frame)
        {
            foreach (var bucket in _buckets.Values)
            {
                bucket.Clear();
                _spareBuckets.Add(bucket);
            }
            _buckets.Clear();
            for (var i = 0; i < Agents.Count; i++)
            {
                var key = BucketOf(Agents[i].Transform.Position);
                if (!_buckets.TryGetValue(key, out var bucket))
                {
                    bucket = _spareBuckets.Count > 0 ? _spareBuckets[^1] : [];
                    if (_spareBuckets.Count > 0) _spareBuckets.RemoveAt(_spareBuckets.Count - 1);
                    _buckets[key] = bucket;
                }
                bucket.Add(i);
            }
            _builtFrame = frame;
            _changed = false;
        }

        private static (int, int) BucketOf(Vector3 p) =>
            float.IsFinite(p.X) && float.IsFinite(p.Z) ? ((int)MathF.Floor(p.X / Bucket), (int)MathF.Floor(p.Z / Bucket)) : (0, 0);
    }

    private readonly List<int> _nearby = [];

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || !SettingsValid()) return;
        var desired = Vector3.Zero;
        if (_hasPath && !IsStopped) desired = Steer();
        WantedVelocity = desired;
        var wanted = desired == Vector3.Zero ? Vector3.Zero : Avoid(desired);
        _velocity = MathUtil.MoveTowards(_velocity, wanted, Acceleration * dt);
        if (IsStopped && desired == Vector3.Zero) _velocity = Vector3.Zero;
        Apply(dt);
    }

    private bool _warnedSettings;

    /// <summary>Bad speeds stop the agent (with one log line) instead of spreading NaN into the scene.</summary>
    private bool SettingsValid()
    {
        var ok = float.IsFinite(Speed) && Speed >= 0 && float.IsFinite(Acceleration) && Acceleration > 0 && float.IsFinite(TurnSpeed)
            && float.IsFinite(StoppingDistance) && float.IsFinite(Radius) && Radius >= 0;
        if (!ok && !_warnedSettings) Log.Warning($"navigation: NavigationAgent on '{Name}': bad speed, acceleration or size; agent stopped");
        _warnedSettings = !ok;
        if (!ok) _velocity = Vector3.Zero;
        return ok;
    }

    /// <summary>Velocity toward the next corner, advancing corners as they are reached.</summary>
    private Vector3 Steer()
    {
        var pos = Flat(Transform.Position);
        while (_next < _corners.Count - 1 && Vector3.Distance(pos, Flat(_corners[_next])) < MathF.Max(0.1f, Speed * Time.DeltaTime))
            _next++;
        if (_next >= _corners.Count) return Vector3.Zero;
        var toStop = RemainingDistance - MathF.Max(StoppingDistance, 0);
        if (toStop <= 0.01f) return Vector3.Zero;
        var dir = MathUtil.SafeNormalize(Flat(_corners[_next]) - pos);
        // Slow down at the rate the agent can brake, so it stops where it should.
        var speed = MathF.Min(Speed, MathF.Sqrt(2 * MathF.Max(Acceleration, 0.01f) * toStop));
        return dir * MathF.Min(speed, toStop / MathF.Max(Time.DeltaTime, 1e-4f));
    }

    /// <summary>Turns the wanted velocity away from more important (or equal) agents ahead.</summary>
    private Vector3 Avoid(Vector3 wanted)
    {
        if (World.GetService<AgentList>() is not { } registry) return wanted;
        registry.Near(Transform.Position, Time.FrameCount, _nearby);
        var me = Flat(Transform.Position);
        var result = wanted;
        foreach (var index in _nearby)
        {
            var other = registry.Agents[index];
            if (ReferenceEquals(other, this) || !other.IsActiveAndEnabled) continue;
            if (other.Priority > Priority) continue; // the other gives way to me
            var share = other.Priority < Priority ? 1f : 0.5f;
            var offset = Flat(other.Transform.Position) - me;
            var dist = offset.Length();
            var minDist = Radius + other.Radius + 0.1f;
            if (dist > AvoidRange || dist < 1e-4f) continue;
            var rel = result - other._velocity;
            var relSpeed2 = rel.LengthSquared();
            if (dist < minDist)
            {
                // Already too close: move straight away.
                result -= offset / dist * Speed * share;
                continue;
            }
            if (relSpeed2 < 1e-6f) continue;
            var t = Vector3.Dot(offset, rel) / relSpeed2; // time of closest approach
            if (t < 0 || t > 2) continue;
            var closest = offset - rel * t;
            var miss = closest.Length();
            if (miss >= minDist) continue;
            // Step to the side the other will not be on, harder the sooner and closer it is.
            var side = miss > 1e-3f ? -closest / miss : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, rel));
            var urgency = (1 - miss / minDist) * (1 - t / 2);
            result += side * Speed * 1.5f * urgency * share;
            result *= 1 - 0.5f * urgency * share;
        }
        var len = result.Length();
        return len > Speed && len > 0 ? result / len * Speed : result;
    }

    /// <summary>Seconds between the ground checks of an agent that stands still.</summary>
    private const float StandingGroundCheck = 0.2f;

    private float _groundCheckedAt = float.NegativeInfinity;

    private void Apply(float dt)
    {
        var step = _velocity * dt;
        var cc = GetComponent<CharacterController>();
        if (cc is not null && cc.IsActiveAndEnabled)
        {
            // An agent standing on the ground skips its capsule move, the dearest part of its
            // frame, which would only press it onto the ground it stands on; it still moves a few
            // times a second so that it falls when that ground goes away.
            var now = Time.Time;
            if (step != Vector3.Zero || !cc.IsGrounded || now >= _groundCheckedAt + StandingGroundCheck)
            {
                _verticalSpeed = cc.IsGrounded ? new Vector3(0, -1, 0) : _verticalSpeed + new Vector3(0, -9.81f * dt, 0);
                cc.Move(step + _verticalSpeed * dt);
                _groundCheckedAt = now;
            }
        }
        else if (step != Vector3.Zero)
        {
            var p = Transform.Position + step;
            var grid = World.GetService<NavGrid>();
            if (grid is not null)
            {
                var (x, z) = grid.CellOf(p);
                if (grid.IsWalkable(x, z)) p.Y = grid.HeightAt(x, z);
            }
            Transform.Position = p;
        }
        if (FaceTravel && _velocity.LengthSquared() > 0.01f)
        {
            var target = MathUtil.LookRotation(_velocity, Vector3.UnitY);
            var angle = AngleBetween(Transform.Rotation, target);
            var maxTurn = TurnSpeed * dt;
            Transform.Rotation = angle <= maxTurn ? target : Quaternion.Slerp(Transform.Rotation, target, maxTurn / angle);
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)));
        return 2 * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

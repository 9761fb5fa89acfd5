using Korrin.Engine.Navigation;
using Korrin.Engine.Physics;

namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// Steers an AI character on the server: picks a target among the objects of its target tags,
/// tests line of sight with one ray, sends the navigation agent toward, around or away from the
/// target, and fires the character's held first-person item in bursts. Without a target it
/// patrols between random points. It thinks <see cref="AIUpdateRate"/> times per second; only
/// the burst, the turn and the agent's speed run every frame. Clients run none of it: they see
/// the character through its own replication. Idle sounds play on every peer.
/// <para>
/// States with a target (<see cref="aiState"/>): 0 hold (stand, face the target, fire), 1 strafe
/// (to the last random point, or to the target in approach range, facing it, firing when it is
/// seen), 2 reposition (to the last random point, along the path, no fire), 3 keep (no change).
/// </para>
/// </summary>
public class AICharacterShooterNav : Component
{
    /// <summary>The child whose transform is the eye or barrel tip when <see cref="Pointer"/> is not set.</summary>
    public const string PointerChildName = "Pointer";

    public string[] TargetTag = ["Player"];
    public bool LockTarget = true;
    public float AIUpdateRate = 8;
    public float SyncDistance = 10;
    public float Accuracy = 0.5f;
    public float CombatTime = 10;
    public float IdleTime = 30;
    public GameObject? ObjectTarget;
    public Vector3 PositionTarget;
    public Vector3 PositionMove;
    public CharacterSystem? character;
    public float DistanceAttack = 300;
    public float DistanceKill = 10;
    public float DistanceMoveTo = 20;
    public float TurnSpeed = 10;
    public bool Fighting = true;
    public bool RushMode;
    public float PatrolRange = 10;
    public Vector3 positionTemp;
    public float aiTime;
    public int aiState;
    public float attackTemp;
    public float AttackDelay = 0.5f;
    public float SprayTimeMax = 10;
    public float TimeLoseTarget = 10;
    public float IdleSoundDelay = 10;
    public float soundTime;
    public float soundTimeDuration;

    /// <summary>Kept for the scene data; nothing reads it (the registry is the hub's).</summary>
    public AIManager? AImange;

    public NavigationAgent? navAgent;
    public Vector3 targetDirection;
    public float timeTmp;
    public Transform? Pointer;
    public float sprayTime;
    public bool isShooting;
    public float timeSprayTmp;
    public float currentDistanceWeapon;
    public float timeTmpLoseTarget;
    public Vector3 positionMoveTmp;

    private readonly List<RaycastHit> _sightHits = [];

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        navAgent = GetComponent<NavigationAgent>();
        if (Pointer == null) Pointer = GameObject.FindDescendant(PointerChildName)?.Transform;
        if (character?.inventory is { } inventory && inventory.Pointer == null) inventory.Pointer = Pointer;
    }

    protected override void Start()
    {
        if (navAgent != null)
        {
            navAgent.AvoidancePriority = World.Random.Range(0, 100);
            // The body turns by this controller's own rule, toward its target direction.
            navAgent.FaceTravel = false;
        }
        positionTemp = Transform.Position;
        aiState = 0;
        attackTemp = soundTime = Time.Time;
        soundTimeDuration = World.Random.Range(0f, IdleSoundDelay);
        if (character == null) return;
        // Only the server runs the character: a client copy that also switched these on would
        // run the motor and fight the samples it follows.
        if (character.DecidesHere)
        {
            character.NetID = DamagePackage.NoPlayer;
            character.isServerControl = true;
        }
    }

    protected override void Update()
    {
        if (character == null) return;
        var now = Time.Time;
        if (now > soundTime + soundTimeDuration)
        {
            character.PlayIdleSound();
            soundTimeDuration = World.Random.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (!character.DecidesHere || !character.IsAlive || character.HP == 0) return;

        currentDistanceWeapon = MathF.Min(character.PrimaryWeaponDistance, DistanceAttack);
        if (now > timeTmp + 1 / AIUpdateRate && !Think(now)) return;
        attacking();
        Turn();
        if (navAgent != null) navAgent.Speed = character.GetCurrentMoveSpeed() * character.spdMovAtkMult;
    }

    /// <summary>Turns the body toward <see cref="targetDirection"/>, by heading only; a zero or broken direction gives no turn.</summary>
    private void Turn()
    {
        var flat = targetDirection with { Y = 0 };
        if (!(flat.LengthSquared() > 1e-8f) || !float.IsFinite(flat.LengthSquared())) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var t = MathUtil.Clamp01(TurnSpeed * Time.DeltaTime);
        var turned = Quaternion.Lerp(Transform.Rotation, look, t);
        if (float.IsFinite(turned.W) && turned.LengthSquared() > 1e-8f) Transform.Rotation = Quaternion.Normalize(turned);
    }

    /// <summary>One think step; false when it ends the frame (a target found or dropped).</summary>
    private bool Think(float now)
    {
        timeTmp = now;
        var registry = KorrinHub.Of(World).AiManager;
        character!.isSeeAround = registry != null && registry.IsPlayerAround(Transform.Position, SyncDistance);
        var own = Transform.Position;
        var d = Vector3.Distance(own, PositionTarget);
        var step = 1 / AIUpdateRate;

        if (ObjectTarget == null)
        {
            isShooting = false;
            if (Fighting)
            {
                ObjectTarget = findTarget();
                if (ObjectTarget != null)
                {
                    aiState = 0;
                    return false;
                }
            }
            if (aiState == 0)
            {
                aiState = 1;
                aiTime = World.Random.Range(1f, IdleTime);
                PositionTarget = PositionMove = getRandomGo();
                SetDestination(PositionMove);
            }
            if (aiTime > 0) aiTime -= step;
            else aiState = 0;
            targetDirection = DesiredDirection();
            return true;
        }

        var targetDamage = ObjectTarget.GetComponent<DamageManager>();
        PositionTarget = ObjectTarget.Transform.Position;
        Aim();

        if (aiTime <= 0)
        {
            aiState = World.Random.Range(0, 4);
            aiTime = World.Random.Range(1f, CombatTime);
            if (d < DistanceKill) aiState = World.Random.Range(0, 2);
            if (aiState == 0) PositionMove = own;
            else if (aiState is 1 or 2) PositionMove = getRandomGo();
        }
        else aiTime -= step;

        if (d <= currentDistanceWeapon)
        {
            if (Pointer != null && canSeeTarget(Pointer.Position, ObjectTarget))
            {
                switch (aiState)
                {
                    case 0: Attack(); PositionMove = own; targetDirection = PositionTarget - own; break;
                    case 1: Attack(); PositionMove = positionMoveTmp; targetDirection = PositionTarget - own; break;
                    case 2: isShooting = false; PositionMove = positionMoveTmp; targetDirection = DesiredDirection(); break;
                }
                timeTmpLoseTarget = now;
            }
            else
            {
                if (aiState != 2) PositionMove = PositionTarget;
                targetDirection = DesiredDirection();
                isShooting = false;
                if (now >= timeTmpLoseTarget + TimeLoseTarget)
                {
                    ObjectTarget = null;
                    return false;
                }
            }
        }
        else if (d <= DistanceMoveTo)
        {
            switch (aiState)
            {
                case 0: Attack(); PositionMove = own; targetDirection = PositionTarget - own; break;
                case 1: PositionMove = PositionTarget; targetDirection = PositionTarget - own; break;
                case 2: PositionMove = positionMoveTmp; targetDirection = DesiredDirection(); break;
            }
        }
        else
        {
            ObjectTarget = null;
            aiState = 0;
        }
        if (targetDamage != null && (!targetDamage.IsAlive || targetDamage.HP == 0))
        {
            ObjectTarget = null;
            aiState = 0;
        }
        SetDestination(PositionMove);
        return true;
    }

    /// <summary>Turns the pointer to the target with an aiming error that shrinks as <see cref="Accuracy"/> nears 1.</summary>
    private void Aim()
    {
        if (Pointer == null) return;
        var r = World.Random;
        var error = new Vector3(r.Range(-100, 100), r.Range(-100, 100), r.Range(-100, 100)) / 100f;
        var aim = PositionTarget + error * (Accuracy - 1) + Vector3.UnitY * (r.Range(0, 100) / 100f);
        var forward = aim - Pointer.Position;
        if (!(forward.LengthSquared() > 1e-8f)) return;
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Pointer.Rotation = MathUtil.LookRotation(forward, up);
    }

    private Vector3 DesiredDirection() => navAgent == null ? Vector3.Zero : MathUtil.SafeNormalize(navAgent.WantedVelocity);

    /// <summary>Squared distance a destination must move before the path is planned again.</summary>
    private const float ReplanDistanceSquared = 0.5f * 0.5f;

    /// <summary>Seconds before a destination that gave no path is tried again.</summary>
    private const float RetryUnreachableAfter = 1;

    private float _plannedAt = float.NegativeInfinity;

    /// <summary>
    /// Sends the agent to <paramref name="pos"/>. A destination within half a metre of the last
    /// one keeps its path, and one that gave no path is tried again only after a second: a search
    /// that finds nothing walks the whole reachable area, the costliest query there is.
    /// </summary>
    public void SetDestination(Vector3 pos)
    {
        if (navAgent == null) return;
        var now = Time.Time;
        if (Vector3.DistanceSquared(navAgent.Destination, pos) < ReplanDistanceSquared
            && (navAgent.HasPath || now < _plannedAt + RetryUnreachableAfter)) return;
        _plannedAt = now;
        navAgent.SetDestination(pos);
    }

    /// <summary>The nearest living target in reach (and in sight, unless rushing); ties go to the later candidate.</summary>
    public GameObject? findTarget()
    {
        var registry = KorrinHub.Of(World).AiManager;
        if (registry == null) return null;
        var best = float.MaxValue;
        GameObject? result = null;
        var own = Transform.Position;
        var root = GameObject.Root;
        foreach (var tag in TargetTag)
        {
            if (registry.FindTargetTag(tag) is not { } collector) continue;
            foreach (var entry in collector.Targets)
            {
                if (entry == null || entry.Root == root) continue;
                if (entry.GetComponent<DamageManager>() is not { IsAlive: true } damage || damage.HP == 0) continue;
                var d = Vector3.Distance(entry.Transform.Position, own);
                if (d > best || !(d <= DistanceMoveTo || d <= currentDistanceWeapon)) continue;
                if (!RushMode && !(Pointer != null && canSeeTarget(Pointer.Position, entry))) continue;
                best = d;
                result = entry;
            }
        }
        return result;
    }

    /// <summary>One ray from the pointer toward the target (a random height of up to a metre up): seen when the first thing hit is the target's.</summary>
    public bool canSeeTarget(Vector3 pointer, GameObject? target)
    {
        if (target == null) return false;
        var toward = target.Transform.Position + Vector3.UnitY * (World.Random.Range(0, 100) / 100f) - pointer;
        if (!(toward.LengthSquared() > 1e-8f)) return false;
        // The ray starts inside the AI's own body, so its own colliders are passed over.
        PhysicsWorld.Of(World).RaycastAll(pointer, Vector3.Normalize(toward), _sightHits);
        var own = GameObject.Root;
        var seen = false;
        foreach (var hit in _sightHits)
        {
            if (hit.Collider == null) continue;
            var hitRoot = hit.GameObject.Root;
            if (hitRoot == own) continue;
            seen = hitRoot == target.Root;
            break;
        }
        _sightHits.Clear();
        return seen;
    }

    /// <summary>
    /// A patrol point: in a battle, a random point of the current play area's disc dropped onto
    /// the ground; otherwise one in the square of side 2 x <see cref="PatrolRange"/> around home.
    /// </summary>
    public Vector3 getRandomGo()
    {
        var r = World.Random;
        if (KorrinHub.Of(World).NetworkGameplay is { } round)
        {
            var c = r.InsideUnitCircle();
            var point = round.CentreArea + new Vector3(c.X * round.Radius, 0, c.Y * round.Radius);
            positionMoveTmp = PhysicsWorld.Of(World).Raycast(point + Vector3.UnitY * 100, -Vector3.UnitY, out var hit) ? hit.Point : point;
        }
        else positionMoveTmp = positionTemp + new Vector3(r.Range(-PatrolRange, PatrolRange), 0, r.Range(-PatrolRange, PatrolRange));
        return positionMoveTmp;
    }

    /// <summary>Starts a burst unless one is running.</summary>
    public void Attack()
    {
        if (isShooting) return;
        sprayTime = World.Random.Range(1f, SprayTimeMax);
        timeSprayTmp = Time.Time;
        isShooting = true;
    }

    /// <summary>Runs a burst: one fresh press and release of the held item's trigger per frame, after the pause that follows the previous burst.</summary>
    public void attacking()
    {
        if (!isShooting) return;
        var now = Time.Time;
        var item = character?.inventory?.FPSEquipment;
        if (now > attackTemp + AttackDelay)
        {
            if (now >= timeSprayTmp + sprayTime)
            {
                attackTemp = now;
                isShooting = false;
            }
            else if (item != null) item.Trigger();
        }
        if (item != null) item.OnTriggerRelease();
    }
}

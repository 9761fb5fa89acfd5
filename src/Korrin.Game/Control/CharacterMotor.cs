using Korrin.Engine.Physics;

namespace Korrin.Game.Control;

/// <summary>
/// Turns a wanted movement into the motion of the character's capsule: acceleration limits,
/// gravity, jumping with a held-button bonus, sliding down ground too steep to stand on,
/// riding moving objects, climbing and a shape per stance.
/// <para>
/// It simulates only where <see cref="isEnabled"/> is set (the peer that owns the character's
/// movement). Elsewhere it keeps the capsule's shape and a grounded flag from a downward probe,
/// and the character is placed by the transform synchronisation.
/// </para>
/// </summary>
public class CharacterMotor : Component
{
    /// <summary>Presses older than this when the ground is reached are dropped.</summary>
    private const float JumpPressWindow = 0.2f;

    public bool canControl = true;
    public bool isEnabled = true;

    /// <summary>Speed factor; the first-person controller pulls it back toward 1.</summary>
    public float boostMults = 1;

    public float maxForwardSpeed = 5;
    public float maxSidewaysSpeed = 5;
    public float maxBackwardsSpeed = 5;

    public MotorPreset[] MotorPreset = [new()];
    public int MovementIndex;

    /// <summary>Step in each physics step; when false, in each frame.</summary>
    public bool useFixedUpdate = true;

    /// <summary>Factor on the top speed by the angle (degrees) of the velocity above the horizontal.</summary>
    public SpeedCurve slopeSpeedMultiplier = SpeedCurve.DefaultSlope();

    public float maxGroundAcceleration = 30;
    public float maxAirAcceleration = 20;

    /// <summary>Gravity in m/s², doubled in the air.</summary>
    public float gravity = 10;

    public float maxFallSpeed = 20;

    /// <summary>Wanted movement in world axes; its length scales the speed.</summary>
    public Vector3 inputMoveDirection;

    /// <summary>The jump button is held.</summary>
    public bool inputJump;

    /// <summary>Climbing in this step; set by <see cref="Climb"/>, cleared at the end of every step.</summary>
    public bool climb;

    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();

    public bool grounded = true;
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;

    public CharacterController? controller;

    /// <summary>
    /// Layers the downward probe of a copy that does not simulate tests against, as a mask;
    /// -1 means the layers the capsule itself collides with (the ground it could stand on).
    /// </summary>
    public int layerMask = -1;

    /// <summary>A ground contact was reported during the current step.</summary>
    public bool ongroundtest;

    private readonly List<RaycastHit> _probeHits = [];
    private PhysicsWorld? _physics;
    private Transform? _correctionPlatform;
    private int _correctionSteps = -1;
    private bool _correctionExtraWait;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        _physics = PhysicsWorld.Of(World);
        if (controller is not null)
        {
            // The motor carries the character on what it stands on itself.
            controller.RideMovingPlatforms = false;
            controller.Touched += OnControllerHit;
        }
    }

    protected override void OnDestroy()
    {
        if (controller is not null) controller.Touched -= OnControllerHit;
    }

    protected override void FixedUpdate()
    {
        if (movingPlatform.enabled) UpdatePlatformVelocity();
        RunPlatformCorrection();
        if (useFixedUpdate) UpdateFunction();
    }

    protected override void Update()
    {
        if (!useFixedUpdate) UpdateFunction();
    }

    /// <summary>Climbs: no gravity in this step, and the object is lifted by <paramref name="speed"/> m/s at once.</summary>
    public void Climb(float speed)
    {
        climb = true;
        if (float.IsFinite(speed)) Transform.Position += Vector3.UnitY * speed * Time.DeltaTime;
    }

    /// <summary>No wanted movement, no jump.</summary>
    public void Reset()
    {
        inputJump = false;
        inputMoveDirection = Vector3.Zero;
    }

    /// <summary>Ground steeper than the capsule's slope limit. No ground touched is not steep.</summary>
    public bool TooSteep()
    {
        if (groundNormal == Vector3.Zero) return false;
        var limit = controller?.SlopeLimit ?? 45;
        return groundNormal.Y <= MathF.Cos(limit * MathUtil.Deg2Rad);
    }

    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2 * MathF.Max(0, targetJumpHeight) * gravity);

    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? maxGroundAcceleration : maxAirAcceleration;

    /// <summary>The horizontal velocity turned into the ground plane, same length. Without a ground normal it stays as it is.</summary>
    public static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        if (normal == Vector3.Zero) return hVelocity;
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return MathUtil.SafeNormalize(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    public bool MoveWithPlatform() =>
        movingPlatform.enabled
        && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
        && movingPlatform.activePlatform is { } p && !p.GameObject.IsDestroyed;

    /// <summary>
    /// Top speed in a direction given in the character's local axes. The top speeds lie on an
    /// ellipse; <see cref="boostMults"/> stretches it (straight ahead by its cube).
    /// </summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero || maxSidewaysSpeed <= 0) return 0;
        var forward = desiredMovementDirection.Z > 0 ? maxForwardSpeed : maxBackwardsSpeed;
        var b = boostMults;
        var zAxisEllipseMultiplier = b * (forward * b / maxSidewaysSpeed);
        if (zAxisEllipseMultiplier == 0) return 0;
        var temp = MathUtil.SafeNormalize(new Vector3(desiredMovementDirection.X, 0, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0, temp.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * b;
    }

    private Vector3 Up => Vector3.UnitY;

    /// <summary>The platform's velocity at the character's foot point since the previous physics step.</summary>
    private void UpdatePlatformVelocity()
    {
        var platform = movingPlatform.activePlatform;
        if (platform is not null && !platform.GameObject.IsDestroyed)
        {
            var dt = Time.DeltaTime;
            var matrix = platform.LocalToWorldMatrix;
            if (!movingPlatform.newPlatform && dt > 0)
            {
                var now = Vector3.Transform(movingPlatform.activeLocalPoint, matrix);
                var before = Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix);
                movingPlatform.platformVelocity = (now - before) / dt;
            }
            movingPlatform.lastMatrix = matrix;
            movingPlatform.newPlatform = false;
        }
        else
        {
            movingPlatform.activePlatform = null;
            movingPlatform.platformVelocity = Vector3.Zero;
        }
    }

    /// <summary>One step of the motor: in the physics step, or in the frame when <see cref="useFixedUpdate"/> is off.</summary>
    public void UpdateFunction()
    {
        var lastPosition = Transform.Position;
        var cc = controller;
        if (cc is not null && !cc.IsDestroyed && cc.Enabled && MovementIndex >= 0 && MovementIndex < MotorPreset.Length && MotorPreset[MovementIndex] is { } stance)
        {
            cc.Height = stance.Height;
            cc.Center = stance.Center;
            cc.Radius = stance.Redius;
        }

        if (!isEnabled)
        {
            ProbeGround();
            return;
        }
        if (cc is null || cc.IsDestroyed || !cc.Enabled) return;
        var dt = Time.DeltaTime;
        if (dt <= 0) return;

        var velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity, dt);
        velocity = ApplyGravityAndJumping(velocity, dt);

        if (MoveWithPlatform()) FollowPlatform(cc);

        var currentMovementOffset = velocity * dt;
        var pushDownOffset = MathF.Max(cc.StepOffset, new Vector3(currentMovementOffset.X, 0, currentMovementOffset.Z).Length());
        if (grounded) currentMovementOffset -= pushDownOffset * Up;

        if (climb)
        {
            currentMovementOffset.Y = 0;
            // A climber in the air cannot back away from what it faces.
            if (Vector3.Dot(Transform.Forward, MathUtil.SafeNormalize(velocity)) < 0 && !ongroundtest)
                currentMovementOffset = Vector3.Zero;
        }

        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = cc.Move(currentMovementOffset);
        if (IsDestroyed) return;

        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled && movingPlatform.hitPlatform is { } hit && !ReferenceEquals(movingPlatform.activePlatform, hit))
        {
            movingPlatform.activePlatform = hit;
            movingPlatform.lastMatrix = hit.LocalToWorldMatrix;
            movingPlatform.newPlatform = true;
        }

        // Obstacles may shorten the wanted horizontal velocity, never lengthen or turn it.
        var oldHVelocity = new Vector3(velocity.X, 0, velocity.Z);
        var actual = (Transform.Position - lastPosition) / dt;
        var newHVelocity = new Vector3(actual.X, 0, actual.Z);
        if (oldHVelocity == Vector3.Zero)
        {
            actual = new Vector3(0, actual.Y, 0);
        }
        else
        {
            var projected = Vector3.Dot(newHVelocity, oldHVelocity) / oldHVelocity.LengthSquared();
            actual = oldHVelocity * MathUtil.Clamp01(projected) + actual.Y * Up;
        }
        movement.velocity = actual;

        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0) movement.velocity.Y = velocity.Y; // a stronger push down than wanted
            else jumping.holdingJumpButton = false; // a ceiling ends the jump bonus
        }

        var touchingGround = groundNormal.Y > 0.01f;
        if (grounded && !touchingGround)
        {
            grounded = false;
            if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            SendMessage("OnFall");
            if (IsDestroyed) return;
            Transform.Position += pushDownOffset * Up;
        }
        else if (!grounded && touchingGround)
        {
            grounded = true;
            jumping.jumping = false;
            StartPlatformCorrection();
            SendMessage("OnLand");
            if (IsDestroyed) return;
        }

        if (MoveWithPlatform() && movingPlatform.activePlatform is { } active)
        {
            movingPlatform.activeGlobalPoint = Transform.Position + Up * (cc.Center.Y - cc.Height * 0.5f + cc.Radius);
            movingPlatform.activeLocalPoint = active.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = Transform.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(active.Rotation) * movingPlatform.activeGlobalRotation;
        }

        ongroundtest = false;
        climb = false;
    }

    /// <summary>Moves and turns the character with the platform it stands on since the last step.</summary>
    private void FollowPlatform(CharacterController cc)
    {
        var platform = movingPlatform.activePlatform!;
        var newGlobalPoint = platform.TransformPoint(movingPlatform.activeLocalPoint);
        var moveDistance = newGlobalPoint - movingPlatform.activeGlobalPoint;
        if (moveDistance != Vector3.Zero) cc.Move(moveDistance);

        var newGlobalRotation = platform.Rotation * movingPlatform.activeLocalRotation;
        var rotationDiff = newGlobalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
        var yaw = MathUtil.DeltaAngle(0, MathUtil.ToEuler(rotationDiff).Y);
        if (MathF.Abs(yaw) > 1e-4f) Transform.Rotation = MathUtil.Euler(0, yaw, 0) * Transform.Rotation;
    }

    /// <summary>A copy that does not simulate: grounded when the probe below the capsule meets something not part of this character.</summary>
    private void ProbeGround()
    {
        grounded = false;
        var cc = controller;
        if (cc is null || cc.IsDestroyed || _physics is null) return;
        var mask = layerMask == -1 ? _physics.CollisionMaskOf(GameObject.Layer) : layerMask;
        var origin = Transform.Position + cc.Center + Up * 0.01f;
        var length = cc.Height * 0.5f + cc.StepOffset + 0.01f;
        _physics.RaycastAll(origin, -Up, _probeHits, length, mask);
        var root = GameObject.Root;
        foreach (var hit in _probeHits)
        {
            if (ReferenceEquals(hit.Collider.GameObject.Root, root)) continue;
            grounded = true;
            break;
        }
    }

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desiredVelocity;
        if (grounded && TooSteep())
        {
            // Sliding: downhill at full sliding speed, wanted movement along it counts less.
            var downhill = MathUtil.SafeNormalize(new Vector3(groundNormal.X, 0, groundNormal.Z));
            var projected = downhill * Vector3.Dot(inputMoveDirection, downhill);
            desiredVelocity = (downhill + projected * sliding.speedControl + (inputMoveDirection - projected) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else
        {
            desiredVelocity = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desiredVelocity += movement.frameVelocity * 10;
            desiredVelocity.Y = 0;
        }

        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0;

        var maxVelocityChange = GetMaxAcceleration(grounded) * dt;
        var velocityChange = desiredVelocity - velocity;
        if (velocityChange.LengthSquared() > maxVelocityChange * maxVelocityChange)
            velocityChange = MathUtil.SafeNormalize(velocityChange) * maxVelocityChange;

        // A start, a stop or a sharp turn covers half of the difference at once.
        if (Vector3.Dot(MathUtil.SafeNormalize(desiredVelocity), MathUtil.SafeNormalize(velocity)) < 0.9f)
            velocity = Vector3.Lerp(velocity, desiredVelocity, 0.5f);

        if (grounded || canControl) velocity += velocityChange;
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0);
        return velocity;
    }

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = Transform.InverseTransformDirection(inputMoveDirection);
        var maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            var up = MathUtil.SafeNormalize(movement.velocity).Y;
            var movementSlopeAngle = MathF.Asin(Math.Clamp(up, -1f, 1f)) * MathUtil.Rad2Deg;
            maxSpeed *= slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }
        return Transform.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        if (climb) return velocity;
        var now = Time.Time;

        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100;
        }
        if (inputJump && canControl && jumping.lastButtonDownTime < 0) jumping.lastButtonDownTime = now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0, velocity.Y) - gravity * dt;
        }
        else
        {
            velocity.Y = movement.velocity.Y - 2 * gravity * dt;
            var takeOffSpeed = CalculateJumpVerticalSpeed(jumping.baseHeight);
            // Early in a held jump, half the air gravity is cancelled.
            if (jumping.jumping && jumping.holdingJumpButton && takeOffSpeed > 0 && now < jumping.lastStartTime + jumping.extraHeight / takeOffSpeed)
                velocity += jumping.jumpDir * gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < JumpPressWindow)
            {
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100;
                jumping.holdingJumpButton = true;
                var lean = TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount;
                jumping.jumpDir = SlerpDirection(Up, groundNormal, MathUtil.Clamp01(lean));
                velocity.Y = 0;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else
            {
                jumping.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    /// <summary>Turns unit <paramref name="from"/> toward <paramref name="to"/> by the share <paramref name="t"/> of the angle; a zero target leaves it.</summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        var target = MathUtil.SafeNormalize(to);
        if (target == Vector3.Zero) return from;
        var dot = Math.Clamp(Vector3.Dot(from, target), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return target;
        var sin = MathF.Sin(angle);
        if (sin < 1e-5f) return from;
        return MathUtil.SafeNormalize(from * (MathF.Sin((1 - t) * angle) / sin) + target * (MathF.Sin(t * angle) / sin));
    }

    /// <summary>Ground contacts during a move: the best ground of the step, held steady while resting on the same point.</summary>
    private void OnControllerHit(ControllerContact hit)
    {
        if (!(hit.Normal.Y > 0 && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0)) return;
        groundNormal = (hit.Point - movement.lastHitPoint).LengthSquared() <= 0.001f && lastGroundNormal != Vector3.Zero
            ? lastGroundNormal
            : hit.Normal;
        movingPlatform.hitPlatform = hit.Collider.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    /// <summary>
    /// After landing, movement becomes relative to the platform: its velocity is taken off once
    /// it is known (two physics steps after entering a new platform, at once on a known one).
    /// </summary>
    private void StartPlatformCorrection()
    {
        if (!movingPlatform.enabled || movingPlatform.movementTransfer is not (MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)) return;
        if (movingPlatform.newPlatform)
        {
            _correctionPlatform = movingPlatform.activePlatform;
            _correctionSteps = 2;
            _correctionExtraWait = false;
        }
        else
        {
            movement.velocity -= movingPlatform.platformVelocity;
        }
    }

    private void RunPlatformCorrection()
    {
        if (_correctionSteps < 0 || --_correctionSteps > 0) return;
        if (!_correctionExtraWait && grounded && ReferenceEquals(_correctionPlatform, movingPlatform.activePlatform))
        {
            _correctionExtraWait = true;
            _correctionSteps = 1;
            return;
        }
        _correctionSteps = -1;
        _correctionPlatform = null;
        movement.velocity -= movingPlatform.platformVelocity;
    }
}

using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

// Keeping characters in step across peers. The peer that simulates a character (the owner's
// device for a player's character, the server for AI characters and animals) sends its position
// and turn a few times per second on the unreliable channel; every other peer plays the character
// one sample behind: its target slides from the previous sample to the newest one over the
// interval measured between their arrivals, and the visible position closes 60 % of the
// remaining distance each frame. Pitch and roll stay local.
public partial class CharacterSystem
{
    /// <summary>Fraction of the remaining distance to the target closed each frame.</summary>
    public const float FollowFactor = 0.6f;

    /// <summary>Rate of an AI character or animal with no player around it, samples per second.</summary>
    public const float IdleSendRate = 1;

    /// <summary>Samples per second of a character sent at full rate.</summary>
    public float SendRate = 5;

    /// <summary>Set by AI characters while players are around them: they are then sent at full rate.</summary>
    public bool isSeeAround;

    /// <summary>The rate in force this frame.</summary>
    public float currentSendingRate;

    /// <summary>The server simulates this character (AI characters and animals).</summary>
    public bool isServerControl;

    public Vector3 positionLastTrip;
    public Vector3 positionLate;
    public float timeTmpsending;
    public float timeLastTrip;
    public float latencyTime;
    public Vector3 positionInterpolate;
    public Quaternion rotationInterpolate = Quaternion.Identity;
    public Vector3 previousPosition;

    /// <summary>Samples that were not finite, dropped on arrival (sent by a faulty or hostile peer).</summary>
    public int DroppedSamples { get; private set; }

    /// <summary>
    /// The place the character starts from. A template built by code wakes before it is moved to
    /// its spawn point, so this runs at the first frame rather than on waking. A pure client keeps
    /// the newest sample the server's state brought.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (!IsClientOnly)
        {
            positionSync = Transform.Position;
            rotationYSync = Transform.EulerAngles.Y;
        }
        positionLate = positionLastTrip = positionInterpolate = positionSync;
        rotationInterpolate = Transform.Rotation;
        previousPosition = Transform.Position;
    }

    /// <summary>The spawn message carries the place the server spawns the character at.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        _positionSync = Transform.Position;
        _rotationYSync = Transform.EulerAngles.Y;
    }

    /// <summary>The per-frame step: rate, motor switch, sending, following the samples, and the move animation.</summary>
    private void UpdateTransformSync()
    {
        var now = Time.Time;
        currentSendingRate = SendRate;
        if (!isSeeAround && NetID == DamagePackage.NoPlayer) currentSendingRate = IdleSendRate;
        if (IsNetworked)
        {
            if (Motor != null)
            {
                Motor.MovementIndex = MovementIndex;
                Motor.isEnabled = SimulatedHere && (IsMine || isServerControl);
            }
            if (SendDue(timeTmpsending, now))
            {
                if (IsAlive) SendSample();
                timeTmpsending = now;
            }
            if (!SimulatedHere) FollowSamples(now);
        }
        UpdateMoveVelocity(Time.DeltaTime);
        MoveAnimation();
    }

    /// <summary>True once the send interval of this frame's rate has passed since <paramref name="lastSend"/>.</summary>
    internal bool SendDue(float lastSend, float now) => currentSendingRate > 0 && now > lastSend + 1 / currentSendingRate;

    private void SendSample()
    {
        var position = Transform.Position;
        var turn = Transform.EulerAngles.Y;
        if (!IsFiniteSample(position, turn)) return;
        if (!SimulatedHere) return;
        if (IsOwned) CallCmdUpdateTransform(position, turn);
        // The server's own characters: the call stores the sample here too, so a late joiner finds the newest in the state.
        else CallRpcUpdateTransform(position, turn);
    }

    private void FollowSamples(float now)
    {
        var t = InterpolationFactor(now, timeLastTrip, latencyTime);
        if (GameObject.Parent is null)
        {
            // A seated character keeps the place its seat gives it; only its turn follows.
            positionInterpolate = Vector3.Lerp(positionLate, positionSync, t);
            Transform.Position = Vector3.Lerp(Transform.Position, positionInterpolate, FollowFactor);
        }
        var euler = Transform.EulerAngles;
        var target = MathUtil.Euler(euler.X, rotationYSync, euler.Z);
        rotationInterpolate = Quaternion.Lerp(Transform.Rotation, target, t);
        Transform.Rotation = rotationInterpolate;
    }

    /// <summary>
    /// How far the target has slid from the previous sample to the newest: the time since the
    /// newest arrived over the interval between the last two arrivals, within 0..1. Two samples
    /// in one frame (no interval) or no interval yet give 1: the newest sample is the target.
    /// </summary>
    public static float InterpolationFactor(float now, float lastArrival, float interval) =>
        interval > 0 ? MathUtil.Clamp01((now - lastArrival) / interval) : 1;

    /// <summary>The smoothed horizontal velocity that drives the move animation; a frame of no time changes nothing.</summary>
    private void UpdateMoveVelocity(float dt)
    {
        if (dt <= 0) return;
        var position = Transform.Position;
        MoveVelocity = Vector3.Lerp(MoveVelocity, (position - previousPosition) / dt, MathF.Min(dt * 30, 1));
        previousPosition = position;
        MoveVelocity.Y = 0;
    }

    /// <summary>(Server) the owner's sample goes to every client unchanged; a sample that is not finite is dropped.</summary>
    [Command(Channel = 1)]
    internal void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (!IsFiniteSample(position, rotationY))
        {
            DroppedSamples++;
            Log.Warning($"{nameof(CmdUpdateTransform)} from '{Name}' dropped: the sample is not finite");
            return;
        }
        CallRpcUpdateTransform(position, rotationY);
    }

    /// <summary>Stores the newest sample. It is written without marking the replicated variables
    /// changed: the samples already travel here, and a late joiner still gets the newest in its first state.</summary>
    [ClientRpc(Channel = 1, AlsoOnServer = true)]
    internal void RpcUpdateTransform(Vector3 newposition, float rotationY)
    {
        if (!IsFiniteSample(newposition, rotationY))
        {
            DroppedSamples++;
            Log.Warning($"{nameof(RpcUpdateTransform)} for '{Name}' dropped: the sample is not finite");
            return;
        }
        var now = Time.Time;
        positionLate = positionLastTrip;
        _positionSync = newposition;
        _rotationYSync = rotationY;
        latencyTime = now - timeLastTrip;
        timeLastTrip = now;
        positionLastTrip = newposition;
        positionInterpolate = Transform.Position;
        rotationInterpolate = Transform.Rotation;
    }

    private static bool IsFiniteSample(Vector3 position, float rotationY) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) && float.IsFinite(rotationY);
}

using Korrin.Engine.Animation;
using Korrin.Engine.Audio;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Characters;

/// <summary>
/// The networked character: hit points and death (from <see cref="DamageManager"/>), a movement
/// state with its speeds, moving through the motor, animation hooks, attack and damage requests
/// that the server echoes to every peer, interaction with objects in reach, items handed over by
/// the server, spawn requests, the character's save and chat.
/// <para>
/// The owning client asks; the server decides. Every command a remote client sends is checked
/// against what the server itself knows of the sender's character: its registered identity
/// (<c>NetID</c>, <c>Team</c>, <c>UserID</c>, <c>CharacterKey</c>, <c>UserName</c>), its position,
/// the item in its hands and that item's own numbers.
/// </para>
/// <para>
/// Replicated after those of <see cref="DamageManager"/>: <c>CharacterKey</c> (bit 64),
/// <c>MovementIndex</c> (128), <c>positionSync</c> (256), <c>rotationYSync</c> (512).
/// </para>
/// </summary>
public partial class CharacterSystem : DamageManager
{
    [SyncVar] private string _CharacterKey = "";

    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public CharacterMotor? Motor;

    /// <summary>The character's sound emitter, found on the object.</summary>
    public AudioSource? audioSource;

    /// <summary>Use the running speed.</summary>
    public bool Sprint;

    /// <summary>This character belongs to the local player (recomputed each frame).</summary>
    public bool IsMine;

    /// <summary>One entry per movement state.</summary>
    public BodyStatePreset[] MovementPreset = [new()];

    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5;

    [SyncVar] private byte _MovementIndex;

    /// <summary>Smoothed horizontal velocity.</summary>
    public Vector3 MoveVelocity;

    /// <summary>Reach of the current weapon.</summary>
    public float PrimaryWeaponDistance = 1;

    public int PrimaryItemType;
    public int AttackType;

    /// <summary>Damage of the built-in attack.</summary>
    public byte Damage = 2;

    /// <summary>Reach of the built-in attack, metres.</summary>
    public float DamageLength = 1;

    /// <summary>How many objects the built-in attack may hit.</summary>
    public byte Penetrate = 1;

    /// <summary>Origin of the built-in attack relative to the character's position.</summary>
    public Vector3 DamageOffset = new(0, 1, 0);

    /// <summary>Clip names played when an attack hits.</summary>
    public string[] DamageSound = [];

    public string[] SoundIdle = [];

    /// <summary>Speed factor while attacking (set by weapons).</summary>
    public float spdMovAtkMult = 1;

    [SyncVar] private Vector3 _positionSync;
    [SyncVar] private float _rotationYSync;

    /// <summary>The clip chosen by the latest damage or idle sound.</summary>
    public string LastCharacterSound { get; private set; } = "";

    protected override void Awake()
    {
        inventory = GetComponent<CharacterInventory>();
        animator = GetComponent<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        controller = GetComponent<CharacterController>();
        Motor = GetComponent<CharacterMotor>();
        audioSource = GetComponent<AudioSource>();
        spdMovAtkMult = 1;
        _positionSync = Transform.Position;
        _rotationYSync = Transform.EulerAngles.Y;
    }

    protected override void Update()
    {
        IsMine = IsLocalPlayer;
        UpdateTransformSync();
        base.Update();
    }

    // ---- movement ----

    public float GetCurrentMoveSpeed()
    {
        if (MovementIndex >= MovementPreset.Length) MovementIndex = 0;
        float walk = CurrentMoveSpeed, run = CurrentMoveSpeedMax;
        if (MovementIndex < MovementPreset.Length && MovementPreset[MovementIndex] is { } preset)
        {
            walk = preset.MoveSpeed;
            run = preset.MoveSpeedMax;
        }
        CurrentMoveSpeed = Sprint ? run : walk;
        CurrentMoveSpeedMax = run;
        return CurrentMoveSpeed;
    }

    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    public void Move(Vector3 directionVector)
    {
        if (Motor != null && Motor.IsActiveAndEnabled) Motor.inputMoveDirection = directionVector;
    }

    /// <summary>Steers toward a point: full speed from a metre away, slowing down inside the last metre.</summary>
    public void MoveToPosition(Vector3 position)
    {
        var speed = GetCurrentMoveSpeed();
        var d = position - Transform.Position;
        if (d.Length() > 1) d = MathUtil.SafeNormalize(d);
        var flat = d with { Y = 0 };
        var length = flat.Length();
        Move(MathUtil.SafeNormalize(flat) * speed * length * spdMovAtkMult);
        if (length <= 0) return;
        var look = MathUtil.LookRotation(MathUtil.SafeNormalize(flat), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(Time.DeltaTime * length));
    }

    /// <summary>
    /// How many movement states, from the first, the crouch key steps through; the states after
    /// them (the free fall of a jump from the airplane) are entered by the game only.
    /// </summary>
    public int StanceCount = 2;

    /// <summary>Asks for the next stance (standing, crouching...), only while on ground; after the last comes the first.</summary>
    public void Sit()
    {
        if (Motor == null || !Motor.grounded) return;
        var next = MovementIndex + 1;
        CallCmdChangeState((byte)(next >= Math.Min(StanceCount, MovementPreset.Length) ? 0 : next));
    }

    public void Sit(byte state) => CallCmdChangeState(state);

    [Command]
    internal void CmdChangeState(byte state)
    {
        CallRpcChangeState(state);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcChangeState(byte state) => MovementIndex = state >= MovementPreset.Length ? (byte)0 : state;

    public void MoveAnimation()
    {
        if (GameObject.Parent is null)
        {
            if (Motor == null || Motor.grounded) PlayMoveAnimation(MoveVelocity.Length());
            return;
        }
        MoveVelocity = Vector3.Zero;
        PlayMoveAnimation(0);
    }

    public virtual void PlayAttackAnimation(bool attacking, int attacktype) { }

    public virtual void PlayMoveAnimation(float magnitude) { }

    public void PlayDamageSound() => PlayOneOf(DamageSound);

    public void PlayIdleSound() => PlayOneOf(SoundIdle);

    private void PlayOneOf(string[] clips)
    {
        if (audioSource == null || clips.Length == 0) return;
        LastCharacterSound = clips[World.Random.Range(0, clips.Length)];
        audioSource.PlayOneShot(LastCharacterSound);
    }
}

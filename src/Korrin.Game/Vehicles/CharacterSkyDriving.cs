using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Vehicles;

/// <summary>
/// A character's jump from the airplane: free fall in movement state 2 with a free camera, the
/// parachute (opened by the player's get-out action, or by the server after
/// <see cref="TimeReleaseParachute"/> seconds), and the landing. The server decides the jump,
/// the automatic opening and the landing; clients mirror them through the remote calls and the
/// replicated <c>Released</c> (bit 1).
/// </summary>
public partial class CharacterSkyDriving : NetworkBehaviour, ICharacterSkyDriving
{
    /// <summary>Movement state of a free fall.</summary>
    public const byte FallingState = 2;

    /// <summary>Seconds after the jump before a landing counts.</summary>
    public const float LandingDelay = 2;

    /// <summary>Name of the HUD's jump button.</summary>
    public const string JumpButtonName = "Pular";

    public GameObject? Parachute;
    public GameObject? Pular;
    public CharacterSystem? character;
    public PlayerView? view;

    /// <summary>Orbit camera distance while falling.</summary>
    public float ViewDistance = 10;

    /// <summary>Fastest fall under an open parachute, m/s.</summary>
    public float ParachuteFallSpeed = 6;

    public bool isJumpped;
    public bool isGrounded;
    public bool IsGrounded;

    [SyncVar] private bool _Released;

    public float timeTmp;
    public float TimeReleaseParachute = 5;
    public float timeReleaseTmp;

    private float _freeFallSpeed = -1;
    private CharacterDriver? _driver;
    private bool _buttonShown;
    private bool _buttonHidden;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        view = GetComponent<PlayerView>();
        _driver = GetComponent<CharacterDriver>();
    }

    private bool IsOwnPlayer => IsNetworked ? IsLocalPlayer : character != null && character.IsMine;

    /// <summary>The HUD's jump button, hidden or not.</summary>
    private GameObject? JumpButtonObject()
    {
        if (Pular != null) return Pular;
        Pular = KorrinHub.Of(World).Hud is { } hud && hud != null ? hud.GameObject.FindDescendant(JumpButtonName) : World.Find(JumpButtonName);
        return Pular;
    }

    /// <summary>The local player's jump button shows once it sits in an airplane, and goes when its parachute opens.</summary>
    private void UpdateJumpButton()
    {
        if (!IsOwnPlayer) return;
        if (!_buttonShown && _driver != null && _driver.CurrentVehicle is { NeedParachute: true })
        {
            _buttonShown = true;
            JumpButtonObject()?.SetActive(true);
        }
        if (Released && !_buttonHidden)
        {
            _buttonHidden = true;
            JumpButtonObject()?.SetActive(false);
        }
    }

    /// <summary>Receiver of "OnOutOfVehicle" (server): leaving a vehicle that needs a parachute starts the jump.</summary>
    public void OnOutOfVehicle(bool needparachute)
    {
        if (needparachute) CallCmdJumpOutThePlane();
    }

    /// <summary>Opens the parachute during a fall; nothing before a jump, after a landing, or when open.</summary>
    public void ReleaseParachute()
    {
        if (Released || !isJumpped || isGrounded) return;
        JumpButtonObject()?.SetActive(false);
        CallCmdReleaseParachute();
        character?.Sit(0);
        Released = true;
    }

    /// <summary>The server's jump; a client cannot ask for one.</summary>
    [Command]
    internal void CmdJumpOutThePlane()
    {
        if (SentByRemoteClient)
        {
            Log.Warning($"{nameof(CmdJumpOutThePlane)} from '{Name}' refused: the server decides jumps");
            return;
        }
        character?.Sit(FallingState);
        CallRpcJumpOutThePlane();
        var now = Time.Time;
        timeTmp = now;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = now;
    }

    [ClientRpc]
    internal void RpcJumpOutThePlane()
    {
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Time.Time;
        if (view == null) return;
        if (view.View != PlayerViewType.FreeView && view.freeCamera is { } orbit)
        {
            orbit.LookFromBehind(Transform.EulerAngles.Y, 25);
            orbit.Target = GameObject;
        }
        view.View = PlayerViewType.FreeView;
        view.OrbitDistance = ViewDistance;
    }

    [Command]
    internal void CmdReleaseParachute()
    {
        if (Released || !isJumpped || isGrounded)
        {
            Log.Warning($"{nameof(CmdReleaseParachute)} from '{Name}' refused: not falling with the parachute closed");
            return;
        }
        Released = true;
        character?.Sit(0);
    }

    /// <summary>The server's landing; a client cannot ask for one.</summary>
    [Command]
    internal void CmdLanded()
    {
        if (SentByRemoteClient)
        {
            Log.Warning($"{nameof(CmdLanded)} from '{Name}' refused: the server decides landings");
            return;
        }
        isGrounded = true;
        character?.Sit(0);
        CallRpcLanded();
    }

    [ClientRpc]
    internal void RpcLanded()
    {
        isGrounded = true;
        Released = false;
        if (view != null && view.View == PlayerViewType.FreeView) view.View = PlayerViewType.FirstVeiw;
    }

    protected override void Update()
    {
        if (character == null || character.Motor is not { } motor) return;
        IsGrounded = motor.grounded;
        if (Parachute != null && Parachute.ActiveSelf != Released) Parachute.SetActive(Released);
        SlowFallUnderParachute(motor);
        UpdateJumpButton();
        var falling = isJumpped && !isGrounded;
        if (IsClient && falling && view != null) view.OrbitDistance = ViewDistance;
        if (!DecidesHere || !falling) return;
        var now = Time.Time;
        if (now > timeTmp + LandingDelay && IsGrounded) CallCmdLanded();
        // Only the local player's own copy opens by itself: the button it hides is that player's.
        if (!Released && now >= timeReleaseTmp + TimeReleaseParachute && OpensOwnParachute()) ReleaseParachute();
        else if (!Released && now >= timeReleaseTmp + TimeReleaseParachute) OpenForRemotePlayer();
    }

    private bool OpensOwnParachute() => !IsNetworked || IsLocalPlayer;


    /// <summary>(Server) the automatic opening of a remote player's parachute: the state changes, that player's screen stays its own.</summary>
    private void OpenForRemotePlayer()
    {
        Released = true;
        character?.Sit(0);
    }

    /// <summary>An open parachute caps the fall speed; the free-fall cap comes back on landing.</summary>
    private void SlowFallUnderParachute(CharacterMotor motor)
    {
        if (_freeFallSpeed < 0) _freeFallSpeed = motor.maxFallSpeed;
        motor.maxFallSpeed = Released && isJumpped && !isGrounded ? ParachuteFallSpeed : _freeFallSpeed;
    }
}

using Korrin.Engine.Animation;
using Korrin.Engine.Audio;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Building;

/// <summary>
/// A door with an open state the server decides and every peer follows. A toggle needs the
/// door's key and at least <see cref="Cooldown"/> seconds since the last one. Every peer swings
/// its <see cref="Hinge"/> child toward the open or closed angle, sets the animator's "IsOpen"
/// and plays the door sound when the state changes.
/// </summary>
public partial class DoorFrame : NetworkBehaviour
{
    public Animator? animator;

    /// <summary>The door is open (bit 1), with the hook <see cref="OnDoorOpen"/>.</summary>
    [SyncVar(hook = nameof(OnDoorOpen))] private bool isOpen;

    /// <summary>Time of the last toggle.</summary>
    public float timeTemp;

    /// <summary>Least seconds between two toggles.</summary>
    public float Cooldown = 0.5f;

    /// <summary>The key a toggle request must present.</summary>
    public string DoorKey = "";

    public AudioSource? audioSource;

    /// <summary>Clip played when the door opens or closes.</summary>
    public string SoundDoor = "";

    /// <summary>Name of the child that swings about its up axis.</summary>
    public string Hinge = "Hinge";

    /// <summary>Angle of the open door about the hinge, degrees.</summary>
    public float OpenAngle = 100;

    /// <summary>How fast the door swings, degrees per second.</summary>
    public float SwingSpeed = 300;

    private Transform? _hinge;
    private float _angle;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        _hinge = GameObject.FindChild(Hinge)?.Transform;
    }

    /// <summary>A client that meets the door already open shows it so.</summary>
    public override void OnStartClient()
    {
        if (!IsServer) OnDoorOpen(IsOpen);
    }

    /// <summary>Toggles the door with the door's own key.</summary>
    public void Access(CharacterSystem character) => AccessDoor(DoorKey);

    /// <summary>(Server) toggles the door when <paramref name="key"/> is the door's and the cooldown has passed.</summary>
    public void AccessDoor(string? key)
    {
        if (!DecidesHere || key != DoorKey || Time.Time <= timeTemp + Cooldown) return;
        timeTemp = Time.Time;
        IsOpen = !IsOpen;
        // A peer without a client of its own runs the hook itself.
        if (!IsClient) OnDoorOpen(IsOpen);
    }

    /// <summary>The hook: the state changed (or the door arrived): the animator and the sound follow.</summary>
    public void OnDoorOpen(bool open)
    {
        isOpen = open;
        animator?.SetBool("IsOpen", open);
        if (audioSource != null && audioSource.Enabled && SoundDoor.Length > 0) audioSource.PlayOneShot(SoundDoor);
    }

    protected override void Update()
    {
        if (_hinge == null) return;
        var target = IsOpen ? OpenAngle : 0;
        if (_angle == target) return;
        _angle = MathUtil.MoveTowards(_angle, target, SwingSpeed * Time.DeltaTime);
        _hinge.LocalRotation = MathUtil.Euler(0, _angle, 0);
    }

    /// <summary>The swing angle the door shows now, degrees.</summary>
    public float ShownAngle => _angle;
}

namespace Korrin.Game.Control;

/// <summary>
/// Which camera shows a player character: the head camera in first person or over the shoulder,
/// or a free orbit camera. On the owner's device the own body is hidden in first person; on
/// every other copy the body shows and the cameras are off.
/// </summary>
public class PlayerView : Component
{
    public FPSCamera? FPSCamera;

    /// <summary>Template of the free-view camera (an object carrying an <see cref="OrbitCamera"/>).</summary>
    public TemplateRef? FreeCamera;

    /// <summary>The character's own body parts, hidden from its owner in first person.</summary>
    public GameObject?[] PlayerObjects = [];

    /// <summary>The owner's free-view camera instance.</summary>
    public OrbitCamera? freeCamera;

    /// <summary>Distance of the free-view camera; vehicles and sky-diving set it.</summary>
    public float OrbitDistance = 10;

    public PlayerViewType View = PlayerViewType.FirstVeiw;

    public CharacterSystem? character;

    private bool _initialised;
    private bool _freeCameraMade;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        FPSCamera ??= GetComponentInChildren<FPSCamera>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_initialised) return;
        _initialised = true;
        MakeFreeCamera();
        ViewUpdate();
    }

    /// <summary>
    /// The owner's free-view camera, made once. A character learns that it is the local
    /// player's only after it was switched on, so this is tried again each frame until then.
    /// </summary>
    private void MakeFreeCamera()
    {
        if (_freeCameraMade || freeCamera != null || FreeCamera is null || !IsOwner()) return;
        _freeCameraMade = true;
        var copy = World.Instantiate(FreeCamera.Name, Transform.Position, Quaternion.Identity);
        freeCamera = copy?.GetComponent<OrbitCamera>();
        if (copy is not null && freeCamera is null) Log.Warning($"free camera template '{FreeCamera.Name}' has no orbit camera");
    }

    private bool IsOwner() => character != null && (character.IsMine || character.IsLocalPlayer);

    protected override void LateUpdate()
    {
        MakeFreeCamera();
        if (freeCamera != null) freeCamera.GameObject.SetActive(View == PlayerViewType.FreeView);
        ViewUpdate();
        if (FPSCamera == null) return;
        FPSCamera.IsThirdView = View == PlayerViewType.ThirdView;
        // The eye height follows the stance.
        if (character != null && character.Motor is { } motor && character.MovementIndex < motor.MotorPreset.Length && motor.MotorPreset[character.MovementIndex] is { } stance)
            FPSCamera.Transform.LocalPosition = stance.FPSCamOffset;
    }

    /// <summary>First person and third person swap; the other views stay.</summary>
    public void SwithView()
    {
        View = View switch
        {
            PlayerViewType.FirstVeiw => PlayerViewType.ThirdView,
            PlayerViewType.ThirdView => PlayerViewType.FirstVeiw,
            _ => View,
        };
    }

    /// <summary>The over-the-shoulder camera changes shoulder.</summary>
    public void SwithViewSide()
    {
        if (FPSCamera != null) FPSCamera.ThirdViewInvert = -FPSCamera.ThirdViewInvert;
    }

    /// <summary>Shows or hides the own body and switches the cameras for the current view.</summary>
    public void ViewUpdate()
    {
        var head = FPSCamera != null ? FPSCamera.GameObject : null;
        var free = freeCamera != null ? freeCamera.GameObject : null;
        if (!IsOwner())
        {
            hidePlayerObjects(true);
            head?.SetActive(false);
            free?.SetActive(false);
            return;
        }
        switch (View)
        {
            case PlayerViewType.FirstVeiw:
                hidePlayerObjects(false);
                head?.SetActive(true);
                free?.SetActive(false);
                break;
            case PlayerViewType.FreeView:
                hidePlayerObjects(true);
                head?.SetActive(false);
                if (freeCamera != null)
                {
                    freeCamera.GameObject.SetActive(true);
                    freeCamera.distance = OrbitDistance;
                }
                break;
            case PlayerViewType.ThirdView:
                hidePlayerObjects(!(FPSCamera != null && FPSCamera.zooming && FPSCamera.hideWhenScoping));
                break;
        }
    }

    /// <summary>Makes each present body part active (true) or inactive (false).</summary>
    public void hidePlayerObjects(bool active)
    {
        foreach (var part in PlayerObjects)
            if (part != null && !part.IsDestroyed) part.SetActive(active);
    }
}

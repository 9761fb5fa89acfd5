using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Control;

/// <summary>
/// The first-person controller of a player character: the one set of commands every input
/// source calls (move, look, fire, zoom, reload, interact, change stance, switch view, drive,
/// leave a vehicle), the look rotation of body and head camera, zoom and recoil.
/// <para>
/// It sends nothing itself: its effects reach the network through the character, the held
/// item and the seat component.
/// </para>
/// </summary>
public class FPSController : Component
{
    public CharacterSystem? character;
    public CharacterMotor? motor;

    /// <summary>Last movement input as received (x sideways, z forward), before shaping.</summary>
    public Vector3 inputDirection;

    /// <summary>Last look input (x horizontal, y vertical).</summary>
    public Vector2 mouseDirection;

    public PlayerView? PlayerView;

    public float sensitivityXMult = 1;
    public float sensitivityYMult = 1;
    public float sensitivityX = 15;
    public float sensitivityY = 15;

    /// <summary>How fast the applied rotation follows the wanted rotation.</summary>
    public float DampingSpeed = 300;

    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;

    /// <summary>Applied yaw and pitch, degrees.</summary>
    public float rotationX;
    public float rotationY;

    /// <summary>Wanted yaw and pitch, degrees.</summary>
    public float rotationXtemp;
    public float rotationYtemp;

    /// <summary>The body's local rotation at start; look rotations are applied on top of it.</summary>
    public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Recoil added to yaw (x) and pitch (y), degrees; decays by a twentieth per frame.</summary>
    public Vector2 kickPower;

    /// <summary>Normal field of view.</summary>
    public float fovTemp = 40;

    /// <summary>Field of view being approached.</summary>
    public float fovTarget = 40;

    /// <summary>Aim offset of the held item's view while zooming.</summary>
    public Vector3 aimPosition;

    public bool zooming;

    public ICharacterDriver? Driver;
    public ICharacterSkyDriving? SkyDrive;

    private bool _initialised;

    /// <summary>The enabled controllers of one world, so the local player's is found without searching the scene.</summary>
    private sealed class Registry
    {
        public readonly List<FPSController> Controllers = [];
    }

    private static Registry RegistryOf(World world)
    {
        var r = world.GetService<Registry>();
        if (r is null) world.SetService(r = new Registry());
        return r;
    }

    /// <summary>The controllers enabled in <paramref name="world"/> now.</summary>
    public static IReadOnlyList<FPSController> EnabledIn(World world) => RegistryOf(world).Controllers;

    protected override void OnDisable() => RegistryOf(World).Controllers.Remove(this);

    protected override void OnEnable()
    {
        RegistryOf(World).Controllers.Add(this);
        if (_initialised) return;
        _initialised = true;
        character = GetComponent<CharacterSystem>();
        Driver = GetComponent<ICharacterDriver>();
        SkyDrive = GetComponent<ICharacterSkyDriving>();
        PlayerView = GetComponent<PlayerView>();
        motor = GetComponent<CharacterMotor>();
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
    }

    private bool _normalFovRead;

    /// <summary>
    /// Takes the head camera's own field of view as the normal one, once the camera can be found:
    /// the view component finds its head camera only after this controller is enabled.
    /// </summary>
    private void ReadNormalFov(Camera camera)
    {
        if (_normalFovRead) return;
        _normalFovRead = true;
        fovTemp = camera.FieldOfView;
        if (!zooming) fovTarget = fovTemp;
    }

    private FPSCamera? HeadCamera() => PlayerView != null ? PlayerView.FPSCamera : null;

    private Camera? MainCamera() => HeadCamera() is { } head && head.MainCamera != null ? head.MainCamera : null;

    /// <summary>Look, zoom, recoil and the speed boost's return to normal, once per frame.</summary>
    protected override void Update()
    {
        if (!MouseLock.MouseLocked && !MouseLock.IsMobileControl) return;
        if (character == null || !character.IsMine) return;
        var dt = Time.DeltaTime;
        if (MainCamera() is { } headCamera) ReadNormalFov(headCamera);

        float zoomFactor = 1;
        if (zooming) zoomFactor = fovTemp != 0 ? fovTarget / fovTemp : 1;
        else fovTarget = fovTemp;
        sensitivityXMult = sensitivityYMult = zoomFactor;

        if (MainCamera() is { } camera) camera.FieldOfView = MathUtil.Lerp(camera.FieldOfView, fovTarget, 0.5f);
        if (HeadCamera() is { } view)
        {
            view.aimOffset = aimPosition;
            view.zooming = zooming;
        }

        if (motor != null) motor.boostMults += (1 - motor.boostMults) * dt;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        kickPower -= kickPower / 20;

        rotationX = MathUtil.Lerp(rotationX, rotationXtemp, DampingSpeed * dt);
        rotationY = MathUtil.Lerp(rotationY, rotationYtemp, DampingSpeed * dt);
        if (rotationX >= 360 || rotationX <= -360)
        {
            rotationX = 0;
            rotationXtemp = 0;
        }

        var presets = character.MovementPreset;
        if (character.MovementIndex < presets.Length && presets[character.MovementIndex] is { } state)
        {
            maximumY = state.FPSCameraMaxY;
            minimumY = state.FPSCameraMinY;
        }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        // Positive yaw turns right; positive pitch looks up (a turn about the left axis).
        var yaw = MathUtil.Euler(0, rotationX + kickPower.X, 0);
        var pitch = MathUtil.Euler(-(rotationY + kickPower.Y), 0, 0);
        if (HeadCamera() is { } head)
        {
            head.Transform.LocalRotation = originalRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yaw * pitch;
        }
    }

    // ---- commands ----

    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (IsSeated)
        {
            Drive(new Vector2(direction.X, direction.Z), jump);
            return;
        }
        Move(direction);
        if (motor != null) motor.inputJump = jump;
    }

    /// <summary>Walks along the heading of the head camera: input of length L gives speed min(1, L)² of the full.</summary>
    public void Move(Vector3 directionVector)
    {
        if (character == null) return;
        inputDirection = directionVector;
        var direction = directionVector;
        // A length that rounds to zero (or is not finite) is no input: dividing by it would give NaN.
        var length = direction.Length();
        if (length > 1e-6f && float.IsFinite(length))
        {
            var scale = MathF.Min(1, length);
            direction = direction / length * (scale * scale);
            if (PlayerView != null && PlayerView.freeCamera != null && PlayerView.View == PlayerViewType.FreeView)
            {
                // Walk where the free camera looks.
                var forward = PlayerView.freeCamera.Transform.Forward;
                if (forward.X != 0 || forward.Z != 0)
                {
                    var yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
                    rotationX = rotationXtemp = yaw;
                    Transform.Rotation = MathUtil.Euler(0, yaw, 0);
                }
            }
        }
        else
        {
            direction = Vector3.Zero;
        }
        var basis = HeadCamera() is { } head ? head.Transform : Transform;
        var heading = MathUtil.Euler(0, MathUtil.ToEuler(basis.Rotation).Y, 0);
        character.MoveTo(Vector3.Transform(direction, heading));
    }

    public void Jump(bool jump)
    {
        if (motor != null) motor.inputJump = jump;
    }

    public void Sprint(bool sprint)
    {
        if (character != null) character.Sprint = sprint;
    }

    /// <summary>Look input: turns the head in first and third person, the free camera in free view.</summary>
    public void Aim(Vector2 direction)
    {
        var view = PlayerView;
        if (view == null || view.View is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
        {
            mouseDirection = direction;
            return;
        }
        if (view.freeCamera != null && view.freeCamera.IsActiveAndEnabled)
        {
            view.freeCamera.Aim(direction);
            view.freeCamera.Target = GameObject;
        }
    }

    public void Trigger1(bool fire) => FPSItem()?.SendMessage(fire ? "Trigger" : "OnTriggerRelease");

    public void Trigger2(bool fire) => FPSItem()?.SendMessage(fire ? "Trigger2" : "OnTrigger2Release");

    public void Reload()
    {
        AdvertisingSystem.ADShowCpVideoAd();
        Log.Info("Reload");
        FPSItem()?.SendMessage("Reload");
    }

    public void Interactive()
    {
        if (character == null || character.inventory == null) return;
        var (origin, direction) = RayPointer();
        character.Interactive(origin, direction);
    }

    public void Checking()
    {
        if (character == null) return;
        var (origin, direction) = RayPointer();
        character.Checking(origin, direction);
    }

    /// <summary>Origin and direction of aiming and interaction rays: the head camera's ray pointer, or the head, or the body.</summary>
    public (Vector3 Origin, Vector3 Direction) RayPointer()
    {
        var head = HeadCamera();
        var pointer = head != null && head.RayPointer is { } p ? p : head != null ? head.Transform : Transform;
        return (pointer.Position, pointer.Forward);
    }

    public void Sit() => character?.Sit();

    public void SwithView()
    {
        AdvertisingSystem.ADShowCpVideoAd();
        PlayerView?.SwithView();
    }

    public void SwithSideView() => PlayerView?.SwithViewSide();

    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    public void Zoom(float zoom, Vector3 offset)
    {
        fovTarget = zoom;
        aimPosition = offset;
        zooming = !zooming;
        if (!zooming) aimPosition = Vector3.Zero;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower.Y = val;

    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    public void Climb(float speed) => motor?.Climb(speed);

    public void HideGun(bool visible)
    {
        if (MainCamera() is { } camera) camera.Enabled = visible;
    }

    /// <summary>The character sits in a vehicle seat.</summary>
    public bool IsSeated => Driver is { IsSeated: true };

    public void Drive(Vector2 axis, bool jump) => Driver?.Drive(axis, jump);

    /// <summary>Asks to get into the nearest vehicle in reach; false when there is none (or no seat component).</summary>
    public bool GetInNearestVehicle() => Driver?.GetInNearestVehicle() ?? false;

    public void OutVehicle()
    {
        SkyDrive?.ReleaseParachute();
        Driver?.OutVehicle();
    }

    /// <summary>Called each frame by a vehicle for every seated occupant: the look stays straight ahead.</summary>
    public void FixedRotation()
    {
        mouseDirection = Vector2.Zero;
        rotationX = rotationY = rotationXtemp = rotationYtemp = 0;
    }

    /// <summary>The body turns to face world heading <paramref name="worldYaw"/> (degrees), as after leaving a seat.</summary>
    public void LookAlong(float worldYaw)
    {
        rotationX = rotationXtemp = MathUtil.DeltaAngle(MathUtil.ToEuler(originalRotation).Y, worldYaw);
        Transform.LocalRotation = originalRotation * MathUtil.Euler(0, rotationX, 0);
    }

    /// <summary>The held first-person item (the view shown under the inventory's view holder), or none.</summary>
    public FPSItemEquipment? FPSItem()
    {
        if (character == null || character.inventory == null) return null;
        var holder = character.inventory.FPSObject;
        return holder != null ? holder.GetComponentInChildren<FPSItemEquipment>() : null;
    }

    /// <summary>Adds or subtracts one turn when the angle is beyond ±360, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, MathF.Max(min, max));
    }
}

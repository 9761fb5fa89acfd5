using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Control;

/// <summary>
/// The head camera: where the rendering camera sits in first person, over the shoulder and in
/// its own free mode; the aiming ray pointer; and the sway of the held item's view.
/// </summary>
public class FPSCamera : Component
{
    /// <summary>Local position of <see cref="MainCamera"/> in third person.</summary>
    public Vector3 ThirdViewOffset = new(1, -2, -4);

    /// <summary>Local position of <see cref="MainCamera"/> in the camera's own free mode.</summary>
    public Vector3 FreeViewOffset = new(0, 0, -10);

    public float ThirdViewZoomMult = 1;

    /// <summary>Shoulder side, 1 or -1.</summary>
    public int ThirdViewInvert = 1;

    public Camera? MainCamera;

    /// <summary>Holds the first-person view of the held item.</summary>
    public ItemSticker? FPSItemView;

    /// <summary>Origin and direction of every aiming, interaction and throwing ray.</summary>
    public Transform? RayPointer;

    public float HorizonSway = 0.4f;
    public float VerticalSway = 0.4f;

    public Vector3 aimOffset;
    public bool IsThirdView;
    public bool IsFreeView;
    public bool zooming;
    public bool hideWhenScoping;
    public Vector3 swayOffset;

    /// <summary>Rest local position of the item view.</summary>
    public Vector3 positionTmpOffset;

    public Vector3 rootDirTmp;
    public Vector3 fpsDirTmp;
    public float rootDirHDot;
    public float rootDirVDot;
    public bool isThirdViewTmp;

    private readonly List<RaycastHit> _hits = [];
    private bool _initialised;

    protected override void OnEnable()
    {
        if (_initialised) return;
        _initialised = true;
        if (FPSItemView != null) positionTmpOffset = FPSItemView.Transform.LocalPosition;
    }

    public void Aim(Vector3 offset) => aimOffset = offset;

    protected override void Update()
    {
        if (FPSItemView == null) return;
        var dt = Time.DeltaTime;
        var item = FPSItemView.Transform;
        var camera = MainCamera != null ? MainCamera.Transform : null;

        if (!IsThirdView || (zooming && hideWhenScoping))
        {
            if (camera is not null) camera.LocalPosition = Vector3.Zero;
            item.LocalScale = Vector3.One;
            if (RayPointer is not null) RayPointer.Rotation = Transform.Rotation;
        }
        else
        {
            AimOverTheShoulder(camera);
            var third = new Vector3(ThirdViewOffset.X * ThirdViewInvert, ThirdViewOffset.Y, ThirdViewOffset.Z * ThirdViewZoomMult);
            var free = new Vector3(FreeViewOffset.X * ThirdViewInvert, FreeViewOffset.Y, FreeViewOffset.Z);
            if (IsThirdView)
            {
                if (camera is not null) camera.LocalPosition = KeepOutOfWalls(Vector3.Lerp(camera.LocalPosition, third, MathUtil.Clamp01(30 * dt)));
                item.LocalScale = Vector3.Zero;
            }
            if (IsFreeView)
            {
                if (camera is not null) camera.LocalPosition = Vector3.Lerp(camera.LocalPosition, free, MathUtil.Clamp01(30 * dt));
                item.LocalScale = Vector3.Zero;
            }
        }

        if (IsThirdView != isThirdViewTmp)
        {
            GameObject.Root.SendMessageUpwards("OnViewChanged");
            isThirdViewTmp = IsThirdView;
        }

        // Turning and looking shift the held item against the motion of the last frame.
        var root = GameObject.Root.Transform;
        var h = Vector3.Dot(MathUtil.SafeNormalize(root.Right), MathUtil.SafeNormalize(rootDirTmp)) * HorizonSway;
        var v = Vector3.Dot(MathUtil.SafeNormalize(Transform.Up), MathUtil.SafeNormalize(fpsDirTmp)) * VerticalSway;
        if (aimOffset != Vector3.Zero) h = v = 0;
        rootDirHDot = MathUtil.Lerp(rootDirHDot, h, 10 * dt);
        rootDirVDot = MathUtil.Lerp(rootDirVDot, v, 10 * dt);
        swayOffset = new Vector3(rootDirHDot, rootDirVDot, swayOffset.Z);
        item.LocalPosition = Vector3.Lerp(item.LocalPosition, positionTmpOffset - swayOffset + aimOffset, MathUtil.Clamp01(5 * dt));
        rootDirTmp = root.Forward;
        fpsDirTmp = Transform.Forward;
    }

    /// <summary>Distance kept between the over-the-shoulder camera and a wall behind the character, metres.</summary>
    public const float WallMargin = 0.2f;

    /// <summary>
    /// A local camera position pulled in towards the head when a wall, the ground or a roof lies
    /// between the head and that position, so the camera never looks from inside or behind them.
    /// </summary>
    public Vector3 KeepOutOfWalls(Vector3 local)
    {
        var length = local.Length();
        if (length < 1e-4f) return local;
        var direction = Vector3.Transform(local / length, Transform.Rotation);
        PhysicsWorld.Of(World).RaycastAll(Transform.Position, direction, _hits, length + WallMargin);
        var root = GameObject.Root;
        var free = length + WallMargin;
        foreach (var hit in _hits)
        {
            if (hit.Collider == null || hit.Collider.IsTrigger || ReferenceEquals(hit.Collider.GameObject.Root, root)) continue;
            free = MathF.Min(free, hit.Distance);
        }
        _hits.Clear();
        var allowed = MathF.Max(0, free - WallMargin);
        return allowed >= length ? local : local * (allowed / length);
    }

    /// <summary>Over the shoulder, rays converge on what the screen centre shows (when it is roughly ahead).</summary>
    private void AimOverTheShoulder(Transform? camera)
    {
        if (RayPointer is null || camera is null) return;
        var aim = Transform.Forward;
        var physics = PhysicsWorld.Of(World);
        physics.RaycastAll(camera.Position, camera.Forward, _hits);
        var root = GameObject.Root;
        foreach (var hit in _hits)
        {
            if (ReferenceEquals(hit.Collider.GameObject.Root, root)) continue; // the own body is not a target
            aim = MathUtil.SafeNormalize(hit.Point - RayPointer.Position);
            break;
        }
        if (Vector3.Dot(aim, Transform.Forward) > 0.7f) RayPointer.Rotation = MathUtil.LookRotation(aim, Vector3.UnitY);
    }
}

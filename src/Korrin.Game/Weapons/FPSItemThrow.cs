using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Weapons;

using Korrin.Game.Core;

/// <summary>
/// The first-person view of a throwable (grenades and the like). Fire throws hard
/// (<see cref="Force1"/>), the secondary button tosses softly (<see cref="Force2"/>), once per
/// press unless <see cref="HoldFire"/>. The unit leaves the inventory first and the throw is asked
/// for only when that succeeded; the server checks and spawns the thrown object. While held on
/// the local player's screen, a marker shows where a hard throw would land.
/// </summary>
public class FPSItemThrow : FPSItemConsumable
{
    /// <summary>Throw strength of the primary trigger.</summary>
    public float Force1 = 15;

    /// <summary>Throw strength of the secondary trigger.</summary>
    public float Force2 = 5;

    public string SoundThrow = "";

    /// <summary>0: primary (hard) throw, 1: secondary (soft) toss.</summary>
    public int throwType;

    /// <summary>Seconds of flight the landing preview follows, and its step.</summary>
    public const float PreviewSeconds = 4, PreviewStep = 0.05f;

    /// <summary>
    /// Height of the marker above the point found: painted surfaces without collision (road
    /// strips) lie a few centimetres above the ground the arc meets, and would hide it.
    /// </summary>
    private const float MarkerLift = 0.1f;

    private GameObject? _marker;
    private readonly List<RaycastHit> _hits = [];

    /// <summary>Where the preview last found a hard throw would land; null when it lands nowhere within <see cref="PreviewSeconds"/>.</summary>
    public Vector3? LandingPoint { get; private set; }

    public override void Trigger()
    {
        throwType = 0;
        Press(ref OnFire1);
    }

    public override void Trigger2()
    {
        throwType = 1;
        Press(ref OnFire2);
    }

    /// <summary>The throw: one unit out of the inventory first, then the request with the camera's ray pointer and this item's force.</summary>
    public override void OnAction()
    {
        SetUp();
        if (Item is null || character == null || fpsController == null) return;
        if (!InfinityAmmo && ItemUsed != null && Inventory != null && !TakeUnit()) return;
        var (origin, forward) = fpsController.RayPointer();
        var force = MathUtil.SafeNormalize(forward) * (throwType == 0 ? Force1 : Force2);
        var rotation = fpsController.PlayerView?.FPSCamera is { } camera && camera != null ? camera.Transform.Rotation : Transform.Rotation;
        character.CallCmdRequestThrowObject(origin, rotation, ItemID, force);
        PlayOnce(SoundThrow);
    }

    protected override void Update()
    {
        SetUp();
        if (Inventory is { } inventory && ItemUsed != null && !InfinityAmmo)
            Info = inventory.GetItemNum(ItemUsed).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowLanding(IsVisible && character != null && character.IsLocalPlayer);
    }

    protected override void OnDisable() => ShowLanding(false);

    protected override void OnDestroy()
    {
        if (_marker != null) Destroy(_marker);
    }

    // ---- landing preview ----

    private void ShowLanding(bool show)
    {
        LandingPoint = show && fpsController != null ? PredictLanding() : null;
        if (LandingPoint is not { } point)
        {
            _marker?.SetActive(false);
            return;
        }
        _marker ??= MakeMarker();
        _marker.SetActive(true);
        _marker.Transform.Position = point + new Vector3(0, MarkerLift, 0);
    }

    /// <summary>
    /// Follows the arc a hard throw would take from the camera's ray pointer: the impulse over the
    /// thrown object's mass, under the world's gravity, until it meets something that is not the thrower.
    /// </summary>
    public Vector3? PredictLanding()
    {
        if (fpsController == null || Item is null) return null;
        var (position, forward) = fpsController.RayPointer();
        var body = KorrinHub.Of(World).ItemManager?.GetPrototype<Rigidbody>(Item);
        var mass = body is { Mass: > 0 } ? body.Mass : 1;
        var velocity = MathUtil.SafeNormalize(forward) * Force1 / mass;
        var physics = PhysicsWorld.Of(World);
        var gravity = body is { UseGravity: false } ? Vector3.Zero : physics.Gravity;
        var self = GameObject.Root;
        for (var t = 0f; t < PreviewSeconds; t += PreviewStep)
        {
            var next = position + velocity * PreviewStep + gravity * (0.5f * PreviewStep * PreviewStep);
            velocity += gravity * PreviewStep;
            var step = next - position;
            var length = step.Length();
            if (length > 0 && FirstHitNotSelf(position, step / length, length, self) is { } hit) return hit;
            position = next;
        }
        return null;
    }

    private Vector3? FirstHitNotSelf(Vector3 from, Vector3 direction, float length, GameObject self)
    {
        _hits.Clear();
        PhysicsWorld.Of(World).RaycastAll(from, direction, _hits, length);
        Vector3? nearest = null;
        var best = float.MaxValue;
        foreach (var hit in _hits)
        {
            if (hit.Collider == null || hit.Collider.IsTrigger || hit.GameObject.Root == self || hit.Distance >= best) continue;
            best = hit.Distance;
            nearest = hit.Point;
        }
        return nearest;
    }

    private GameObject MakeMarker()
    {
        var marker = World.CreateObject("ThrowLanding");
        var ring = marker.AddComponent<MeshRenderer>();
        ring.Shape = MeshShape.Cylinder;
        ring.Size = new Vector3(0.6f, 0.02f, 0.6f);
        ring.Color = new Vector4(1f, 0.55f, 0.1f, 0.8f);
        return marker;
    }
}

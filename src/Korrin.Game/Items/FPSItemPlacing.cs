using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// The held building tool: a translucent preview of <see cref="FPSItemConsumable.Item"/> follows
/// the point the player looks at, on a surface whose <see cref="PlacingArea"/> keys match
/// <see cref="KeyPair"/> (snapping to the area where it snaps), green where the piece fits and red
/// where another piece stands already. Fire places it (once per press, or every
/// <see cref="FPSItemConsumable.FireRate"/> seconds with <see cref="FPSItemConsumable.HoldFire"/>):
/// one unit leaves the inventory and the server is asked to build it there. The reload key turns
/// the piece by <see cref="RotateStep"/> degrees.
/// </summary>
public class FPSItemPlacing : FPSItemConsumable
{
    /// <summary>The preview shown before placing.</summary>
    public TemplateRef? ItemIndicator;

    /// <summary>Turn the piece to face along the surface normal.</summary>
    public bool PlacingNormal = true;

    /// <summary>Clip played when a piece is placed.</summary>
    public string SoundPlaced = "";

    /// <summary>Reach of the placing ray, metres.</summary>
    public float Ranged = 4;

    /// <summary>Keys that must match a placing area's.</summary>
    public string[] KeyPair = [""];

    /// <summary>Degrees the reload key turns the piece about the vertical.</summary>
    public float RotateStep = 90;

    /// <summary>Preview colours: the piece fits, or another stands there.</summary>
    public static readonly Vector4 FitsColor = new(0.2f, 0.95f, 0.3f, 0.45f), BlockedColor = new(1f, 0.2f, 0.15f, 0.45f);

    /// <summary>The live preview.</summary>
    public GameObject? preplacingObject;

    /// <summary>The snapping area under the aim, if any.</summary>
    public GameObject? objectToSnap;

    /// <summary>Extra turn about the vertical chosen with the reload key, degrees.</summary>
    public float TurnDegrees { get; private set; }

    /// <summary>Where the aim would place the piece now and whether it fits there; null when the aim finds no surface.</summary>
    public (Vector3 Position, Quaternion Rotation, bool Fits)? Aim { get; private set; }

    private readonly List<RaycastHit> _hits = [];
    private List<MeshRenderer> _previewRenderers = [];
    private bool _previewFits = true;

    protected override void OnSetUp()
    {
        if (ItemIndicator is null || preplacingObject != null) return;
        preplacingObject = World.Instantiate(ItemIndicator.Name, Transform.Position, Quaternion.Identity);
        if (preplacingObject == null) return;
        _previewRenderers = preplacingObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Tint(FitsColor);
        preplacingObject.SetActive(false);
    }

    public override void Trigger() => Press(ref OnFire1);

    /// <summary>The reload key turns the piece.</summary>
    public override void Reload() => TurnDegrees = MathUtil.Wrap360(TurnDegrees + RotateStep);

    /// <summary>
    /// The valid placement under the aim: the first hit along the camera's ray (within
    /// <see cref="Ranged"/>) whose collider carries (itself or up its parents, as a terrain's
    /// collider child does) a placing area that takes this tool's keys.
    /// Sets <see cref="objectToSnap"/> when that area snaps. An empty hit (distance 0) when none.
    /// </summary>
    public RaycastHit GoundPlacing()
    {
        objectToSnap = null;
        if (fpsController == null) return default;
        var (origin, forward) = fpsController.RayPointer();
        _hits.Clear();
        PhysicsWorld.Of(World).RaycastAll(origin, MathUtil.SafeNormalize(forward), _hits, Ranged);
        foreach (var hit in _hits)
        {
            if (hit.Collider == null || hit.GameObject.GetComponentInParent<PlacingArea>() is not { } area || !area.KeyPairChecker(KeyPair)) continue;
            if (area.Snap) objectToSnap = area.GameObject;
            return hit;
        }
        return default;
    }

    /// <summary>Where a piece placed on <paramref name="hit"/> stands: the snap area's place, or the hit point turned as the tool says.</summary>
    public (Vector3 Position, Quaternion Rotation) PlaceFor(RaycastHit hit)
    {
        if (objectToSnap != null) return (objectToSnap.Transform.Position, objectToSnap.Transform.Rotation);
        var turn = MathUtil.Euler(0, TurnDegrees, 0);
        if (PlacingNormal && MathUtil.SafeNormalize(hit.Normal) is var normal && normal != Vector3.Zero)
        {
            var up = MathF.Abs(Vector3.Dot(normal, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            return (hit.Point, MathUtil.LookRotation(normal, up) * turn);
        }
        var own = Item is null ? Quaternion.Identity : KorrinHub.Of(World).ItemManager?.GetPrototype<ObjectPlacing>(Item)?.Transform.LocalRotation ?? Quaternion.Identity;
        return (hit.Point, turn * own);
    }

    protected override void Update()
    {
        SetUp();
        if (Inventory is { } inventory && ItemUsed != null && !InfinityAmmo)
            Info = inventory.GetItemNum(ItemUsed).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Aim = FindAim();
        if (preplacingObject == null) return;
        var show = Aim is not null && IsVisible && character != null && character.IsMine;
        preplacingObject.SetActive(show);
        if (!show) return;
        var (position, rotation, fits) = Aim!.Value;
        preplacingObject.Transform.Position = position;
        preplacingObject.Transform.Rotation = rotation;
        if (fits != _previewFits) Tint(fits ? FitsColor : BlockedColor);
        _previewFits = fits;
    }

    private (Vector3, Quaternion, bool)? FindAim()
    {
        var hit = GoundPlacing();
        if (hit.Distance == 0) return null;
        var (position, rotation) = PlaceFor(hit);
        return (position, rotation, !PlacingRules.Occupied(World, position, hit.GameObject));
    }

    /// <summary>
    /// Places the piece where the aim is: one unit leaves the inventory first, then the server is
    /// asked to build it (with empty item data). Nothing happens without a valid surface, or where
    /// another piece stands.
    /// </summary>
    public override void OnAction()
    {
        SetUp();
        if (character == null || fpsController == null) return;
        var hit = GoundPlacing();
        if (hit.Distance == 0) return;
        var (position, rotation) = PlaceFor(hit);
        if (PlacingRules.Occupied(World, position, hit.GameObject)) return;
        if (!InfinityAmmo && ItemUsed != null && Inventory != null && !TakeUnit()) return;
        if (Item is not null) character.CallCmdRequestSpawnObject(position, rotation, ItemID, "");
        PlayOnce(SoundPlaced);
    }

    private void Tint(Vector4 color)
    {
        foreach (var renderer in _previewRenderers) renderer.Color = color;
    }

    protected override void OnDisable() => preplacingObject?.SetActive(false);

    protected override void OnDestroy()
    {
        if (preplacingObject != null) Destroy(preplacingObject);
    }
}

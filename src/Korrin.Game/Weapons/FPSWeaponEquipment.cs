using System.Globalization;
using Korrin.Engine.Animation;
using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;


/// <summary>
/// The first-person view of a gun or melee weapon: ammunition, fire rate, reload, zoom and
/// recoil. A shot is decided here, on the wielder's device, and sent as the weapon's item index
/// and a random seed; every peer then casts the pellets with this weapon's numbers as its own
/// item database has them. Melee weapons are short guns with unlimited ammunition.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>The text shown instead of the rounds for unlimited ammunition.</summary>
    public const string InfinityText = "无限";

    /// <summary>Short-range weapon (melee): the aim trigger reaches 2.5 m instead of 100 m.</summary>
    public bool CurtaDistancia;

    /// <summary>The aim trigger.</summary>
    public Raycast? MiraTiro;

    /// <summary>The empty-click routine is running.</summary>
    public bool AudioBool;

    /// <summary>The wielder.</summary>
    public CharacterSystem? character;

    /// <summary>The wielder's first-person controller.</summary>
    public FPSController? fpsController;

    /// <summary>Game time of the last shot.</summary>
    public float timeTemp;

    public AudioSource? audioSource;
    public Animator? animator;

    /// <summary>The ammunition item; none means reloading is free.</summary>
    public ItemData? ItemUsed;

    /// <summary>Template name of the ammunition item; <see cref="ItemUsed"/> is looked up from it in the item database.</summary>
    public string AmmoItem = "";

    /// <summary>Shots never use ammunition.</summary>
    public bool InfinityAmmo;

    /// <summary>Rounds loaded per reload step.</summary>
    public int ClipSize = 30;

    /// <summary>Pellets per shot.</summary>
    public byte BulletNum = 1;

    /// <summary>Rounds in the weapon.</summary>
    public int Ammo = 30;

    /// <summary>Capacity of the magazine.</summary>
    public int AmmoMax = 30;

    /// <summary>Rounds of <see cref="ItemUsed"/> carried (refreshed each frame).</summary>
    public int AmmoHave;

    public float AnimationSpeed = 1;

    /// <summary>The fire animation calls <see cref="OnAction"/> itself instead of the shot coming at once.</summary>
    public bool OnAnimationEvent;

    /// <summary>Attack animation kind.</summary>
    public int UsingType;

    /// <summary>Automatic fire while the trigger is held; false needs a release between shots.</summary>
    public bool HoldFire = true;

    /// <summary>Least seconds between shots.</summary>
    public float FireRate = 0.09f;

    /// <summary>Pellet deviation, in thousandths of the aiming direction.</summary>
    public byte Spread = 20;

    /// <summary>Damage per pellet hit.</summary>
    public byte Damage = 10;

    /// <summary>Push strength; the shot itself does not use it.</summary>
    public float Force = 10;

    /// <summary>Recoil handed to the controller per shot.</summary>
    public Vector2 KickPower;

    /// <summary>View offset while zoomed.</summary>
    public Vector3 AimPosition = new(-0.082f, 0.06f, 0);

    /// <summary>Objects one pellet may hit.</summary>
    public byte MaxPenetrate = 1;

    /// <summary>Reach of a pellet, metres.</summary>
    public float Distance = 100;

    /// <summary>Seconds a reload step takes; its end loads the rounds. 0 waits for the reload animation to call <see cref="ReloadComplete"/>.</summary>
    public float ReloadTime = 2;

    public string SoundNoclip = "";
    public string SoundFire = "";
    public string SoundReload = "";
    public string SoundReloadComplete = "";

    /// <summary>Copied to the wielder, which plays one when a shot hits.</summary>
    public string[] DamageSound = [];

    public TemplateRef? MuzzleFX;

    /// <summary>Where the flash shows; the item's own transform when unset.</summary>
    public Transform? MuzzlePoint;

    /// <summary>Tracer.</summary>
    public TemplateRef? ProjectileFX;

    /// <summary>Origin and direction of shots; the wielder inventory's pointer when it has one.</summary>
    public Transform? Pointer;

    /// <summary>Field of view while zoomed, degrees.</summary>
    public float FOVZoom = 65;

    /// <summary>Spread factor while zoomed with <see cref="HideWhenZoom"/>.</summary>
    public float SpreadZoomMult = 1;

    /// <summary>Hide the view while zoomed (scopes).</summary>
    public bool HideWhenZoom;

    public float animationSpeedTemp = 1;

    /// <summary>A reload is in progress.</summary>
    public bool reloading;

    /// <summary>Current spread factor.</summary>
    public float spreadmult = 1;

    private bool _setUp;
    private bool _shown;
    private double _reloadStarted;
    private int _infoAmmo = int.MinValue, _infoHave = int.MinValue;

    private CharacterInventory? Inventory => character == null ? null : character!.inventory;

    // Set-up waits until the view sits under its wielder: a view is created first and attached
    // to the character's first-person anchor after, so it looks the wielder up on first use.
    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        var fieldOfView = World.Find("FieldOfView");
        MiraTiro = fieldOfView?.GetComponent<Raycast>();
        if (MiraTiro != null) MiraTiro.rangetiro = CurtaDistancia ? 2.5f : 100f;

        reloading = false;
        animator = GetComponentInChildren<Animator>();
        audioSource = GetComponentInChildren<AudioSource>();

        var root = GameObject.Root;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
        if (ItemUsed == null && AmmoItem.Length > 0) ItemUsed = KorrinHub.Of(World).ItemManager?.GetItemDataByTemplate(AmmoItem);

        if (character != null)
        {
            character.DamageSound = DamageSound;
            if (character.inventory != null && character.inventory.Pointer != null) Pointer = character.inventory.Pointer;
            character.PrimaryWeaponDistance = Distance;
            character.SendMessage("OnEquipChanged", UsingType);
        }
        if (fpsController != null) fpsController.zooming = false;

        Show(true);
        timeTemp = Time.Time;
        animationSpeedTemp = animator != null ? animator.Speed : 1;
    }

    // ---- triggers ----

    /// <summary>Called each frame while the fire button is held; a semi-automatic weapon fires once per press.</summary>
    public override void Trigger()
    {
        SetUp();
        if (HoldFire || !OnFire1)
        {
            if (character != null && Time.Time > timeTemp + FireRate)
            {
                Shoot();
                timeTemp = Time.Time;
            }
        }
        OnFire1 = true;
    }

    /// <summary>Zoom.</summary>
    public override void Trigger2()
    {
        SetUp();
        if (fpsController != null) fpsController.Zoom(FOVZoom, AimPosition);
    }

    public void Shoot()
    {
        SetUp();
        if (!AudioBool)
        {
            // A timestamp rather than a routine: AI bursts pull the trigger every frame.
            AudioBool = true;
            _clickAgainAt = Time.TimeAsDouble + EmptyClickInterval;
            if (Ammo == 0 && AmmoHave == 0) PlayOnce(SoundNoclip);
        }
        if (animator != null) animator.Speed = AnimationSpeed;
        if (Ammo > 0 || InfinityAmmo)
        {
            if (!OnAnimationEvent) OnAction();
            if (character != null) character.AttackAnimation(UsingType);
            if (animator != null) animator.SetTrigger("shoot");
        }
    }

    /// <summary>Seconds before the empty click can sound again.</summary>
    private const double EmptyClickInterval = 0.1;

    private double _clickAgainAt;

    /// <summary>The shot itself: uses a round, shows the effects and asks the wielder to shoot by item index and seed.</summary>
    public override void OnAction()
    {
        SetUp();
        if (animator != null) animator.Speed = animationSpeedTemp;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!InfinityAmmo)
        {
            Ammo--;
            StoreAmmo();
        }
        if (BulletNum == 0) BulletNum = 1;
        var s = (int)(spreadmult * Spread);
        var seed = (byte)(int)World.Random.Range(0f, spreadmult * 255f);
        if (MuzzlePoint == null) MuzzlePoint = Transform;
        // A pointer given to the inventory after this view was set up still aims the shots.
        if (Pointer == null && Inventory?.Pointer is { } pointer && pointer.GameObject != null) Pointer = pointer;

        if (!IsVisible)
        {
            if (Ammo == 0 && AmmoHave == 0) PlayOnce(SoundNoclip);
        }
        else
        {
            ShowMuzzleFlash();
            if (audioSource != null && audioSource.Enabled) PlayOnce(SoundFire);
            ShowTracers(s);
        }
        if (fpsController != null) fpsController.kickPower = KickPower;
        if (character != null && Pointer != null) character.DoDamageByItemIndex(Pointer.Position, Pointer.Forward, ItemIndex, seed);
    }

    private void ShowMuzzleFlash()
    {
        if (MuzzlePoint == null) return;
        // It follows the muzzle for the few frames it shows.
        WeaponEffect.Spawn(World, MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation)?.SetParent(MuzzlePoint.GameObject, worldPositionStays: true);
    }

    // Local decoration only: these do not follow the seeded pellets.
    private void ShowTracers(int s)
    {
        if (Pointer == null) return;
        for (var i = 0; i < BulletNum; i++)
        {
            var r = World.Random;
            var d = Pointer.Forward + new Vector3(r.Range(-s, s), r.Range(-s, s), r.Range(-s, s)) * 0.001f * spreadmult;
            if (ProjectileFX is null || fpsController == null) continue;
            var up = MathF.Abs(Vector3.Dot(MathUtil.SafeNormalize(d), Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            WeaponEffect.Spawn(World, ProjectileFX, Pointer.Position + d * 5, MathUtil.LookRotation(MathUtil.SafeNormalize(d), up));
        }
    }

    // ---- reloading ----

    /// <summary>Reloading costs nothing without an ammunition item (or without an inventory to take it from).</summary>
    private bool ReloadsForFree => ItemUsed == null || Inventory == null;

    public override void Reload()
    {
        SetUp();
        if (Ammo >= AmmoMax || !(Ammo > 0 || AmmoHave >= 1 || ReloadsForFree)) return;
        if (!reloading) PlayOnce(SoundReload);
        var inventory = Inventory;
        if (ItemUsed != null && !InfinityAmmo && inventory != null && !inventory.CheckItem(ItemUsed, 1)) return;
        if (animator != null) animator.SetTrigger("reloading");
        reloading = true;
        _reloadStarted = Time.TimeAsDouble;
    }

    /// <summary>
    /// The end of a reload step: loads up to <see cref="ClipSize"/> rounds, taken from the
    /// carried ammunition. The rounds loaded are those actually removed from the inventory now,
    /// not the count of the last frame.
    /// </summary>
    public override void ReloadComplete()
    {
        SetUp();
        var need = Math.Max(0, Math.Min(AmmoMax - Ammo, ClipSize));
        int take;
        var inventory = Inventory;
        if (inventory != null && ItemUsed != null)
        {
            var have = inventory.GetItemNum(ItemUsed);
            if (have < 1)
            {
                reloading = false;
                AmmoHave = 0;
                return;
            }
            take = Math.Min(need, have);
            if (take > 0 && !inventory.RemoveItem(ItemUsed, take)) take = 0;
            AmmoHave = inventory.GetItemNum(ItemUsed);
        }
        else take = need;
        Ammo += take;
        StoreAmmo();
        if (Ammo < AmmoMax) Reload();
        else reloading = false;
        PlayOnce(SoundReloadComplete);
    }

    /// <summary>Binds the view to its inventory slot; a slot that carries rounds loads them (within the magazine).</summary>
    public void SetCollectorSlot(ItemCollector? collector)
    {
        CollectorSlot = collector;
        if (collector is not null && collector.NumTag != -1) Ammo = Math.Clamp(collector.NumTag, 0, Math.Max(0, AmmoMax));
    }

    // The slot keeps the loaded rounds, so they survive unequipping, dropping and picking up.
    private void StoreAmmo()
    {
        if (CollectorSlot is not null) CollectorSlot.NumTag = Ammo;
    }

    // ---- each frame ----

    protected override void Update()
    {
        SetUp();
        if (AudioBool && Time.TimeAsDouble >= _clickAgainAt) AudioBool = false;
        if (reloading && ReloadTime > 0 && Time.TimeAsDouble >= _reloadStarted + ReloadTime) ReloadComplete();
        if (!reloading && Ammo < 1) Reload();

        spreadmult = 1;
        var zoomedOut = false;
        if (fpsController != null)
        {
            if (fpsController.PlayerView is { FPSCamera: { } camera } && camera != null) camera.hideWhenScoping = HideWhenZoom;
            if (HideWhenZoom && fpsController.zooming)
            {
                zoomedOut = true;
                spreadmult = SpreadZoomMult;
            }
        }
        if (_shown == zoomedOut) Show(!zoomedOut);

        if (!IsVisible) return;
        if (animator != null) animator.SetInteger("shoot_type", UsingType);
        var inventory = Inventory;
        AmmoHave = inventory == null ? 0 : inventory.GetItemNum(ItemUsed);
        StoreAmmo();
        UpdateInfo();
    }

    private void UpdateInfo()
    {
        if (InfinityAmmo)
        {
            Info = InfinityText;
            return;
        }
        if (_infoAmmo == Ammo && _infoHave == AmmoHave && Info.Length > 0) return;
        (_infoAmmo, _infoHave) = (Ammo, AmmoHave);
        Info = Ammo.ToString(CultureInfo.InvariantCulture) + "/" + AmmoHave.ToString(CultureInfo.InvariantCulture);
    }

    // Renderers are switched only when the state changes, not every frame.
    private void Show(bool visible)
    {
        // A view that is not drawn on this device (an AI's) keeps its renderers off.
        Hide(visible && IsVisible);
        _shown = visible;
    }

    private void PlayOnce(string clip)
    {
        if (audioSource != null && clip.Length > 0) audioSource.PlayOneShot(clip);
    }
}

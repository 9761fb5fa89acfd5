using Korrin.Engine.Audio;
using Korrin.Engine.Randomness;

namespace Korrin.Game.Weapons;

/// <summary>
/// The third-person model of a weapon: what the other players see firing. It shows the flash,
/// the sound and, for single-pellet weapons, tracers along the same seeded pellets every peer
/// casts (multi-pellet weapons show none).
/// </summary>
public class ItemWeaponEquipment : ItemEquipment
{
    /// <summary>The wielder.</summary>
    public CharacterSystem? character;

    public TemplateRef? MuzzleFX;

    /// <summary>Where the flash shows and the tracers start; the model's own transform when unset.</summary>
    public Transform? MuzzlePoint;

    public TemplateRef? ProjectileFX;

    public AudioSource? audioSource;
    public string SoundFire = "";

    /// <summary>Copied to the wielder, which plays one when a shot hits.</summary>
    public string[] DamageSound = [];

    private readonly SeededRandom _random = new(0);

    /// <summary>Tracers shown by the last <see cref="Action"/>, for checking what the other players see.</summary>
    public int TracersShown { get; private set; }

    protected override void Start()
    {
        audioSource = GetComponentInChildren<AudioSource>();
        var root = GameObject.Root;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        TracersShown = 0;
        if (audioSource != null && audioSource.Enabled && SoundFire.Length > 0) audioSource.PlayOneShot(SoundFire);
        var muzzle = MuzzlePoint != null && !MuzzlePoint.GameObject.IsDestroyed ? MuzzlePoint : Transform;
        WeaponEffect.Spawn(World, MuzzleFX, muzzle.Position, muzzle.Rotation)?.SetParent(muzzle.GameObject, worldPositionStays: true);
        if (ProjectileFX is null || num >= 2) return;
        _random.Reseed(seed);
        for (var i = 0; i < num; i++)
        {
            var d = direction + new Vector3(_random.Range(-spread, spread), _random.Range(-spread, spread), _random.Range(-spread, spread)) * 0.001f;
            var forward = MathUtil.SafeNormalize(d);
            if (forward == Vector3.Zero) continue;
            var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            WeaponEffect.Spawn(World, ProjectileFX, muzzle.Position, MathUtil.LookRotation(forward, up));
            TracersShown++;
        }
    }
}

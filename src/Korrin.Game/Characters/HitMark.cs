
namespace Korrin.Game.Characters;

using Korrin.Game.Core;

/// <summary>
/// A hit box: a collider of a character or object that turns a <see cref="DamagePackage"/>
/// into damage on the <see cref="DamageManager"/> of its root object, reduced by the armour
/// worn on <see cref="Armor"/> and scaled by <see cref="DamageMult"/> (a head counts double),
/// and shows the impact effect.
/// </summary>
public class HitMark : Component
{
    /// <summary>Seconds an impact effect lasts.</summary>
    public const float HitFXLifeTime = 3;

    /// <summary>The damage component of the root object; found when first enabled.</summary>
    public DamageManager? DamageManage;

    /// <summary>The body slot whose worn item protects this hit box.</summary>
    public ItemSticker? Armor;

    public TemplateRef? HitFX;

    public float DamageMult = 1;

    /// <summary>Physics layer given to the hit box's object when it is created.</summary>
    public int HitboxPhysicLayer = 8;

    private bool _found;

    protected override void Awake() => GameObject.Layer = HitboxPhysicLayer;

    protected override void OnEnable()
    {
        if (_found) return;
        _found = true;
        DamageManage ??= GameObject.Root.GetComponent<DamageManager>();
    }

    /// <summary>The damage this hit box takes from a base damage: armour and multiplier applied, truncated, 0..255.</summary>
    public byte DamageFor(byte baseDamage)
    {
        var factor = 1f;
        if (Armor != null && Armor.GetEquipped() is { } worn) factor = 1f - worn.Armor;
        var damage = factor * DamageMult * baseDamage;
        if (!(damage > 0)) return 0;
        return damage >= 255 ? (byte)255 : (byte)damage;
    }

    /// <summary>Receiver of "OnHit".</summary>
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage != null)
        {
            DamageManage.ApplyDamage(DamageFor(pack.Damage), pack.Direction, pack.ID, pack.Team);
            ShowHitMarker(pack.ID);
        }
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>Receiver of "OnHitTest": a hit that only shows its effect and the shooter's hit marker.</summary>
    public void OnHitTest(DamagePackage pack)
    {
        if (DamageManage != null) ShowHitMarker(pack.ID);
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>The local player fired this hit: the crosshair shows its hit marker.</summary>
    private static void ShowHitMarker(int attackerId)
    {
        if (Korrin.gameManager is { } game && game.PlayerNetID == attackerId && attackerId >= 0) Korrin.Hud?.ShowHit();
    }

    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX is null) return;
        var fx = World.Instantiate(HitFX.Name, position, Quaternion.Identity);
        if (fx is null) return;
        var forward = MathUtil.SafeNormalize(normal);
        if (forward != Vector3.Zero)
        {
            var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            fx.Transform.Rotation = MathUtil.LookRotation(forward, up);
        }
        Destroy(fx, HitFXLifeTime);
    }
}

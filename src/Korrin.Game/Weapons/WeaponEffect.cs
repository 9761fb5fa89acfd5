namespace Korrin.Game.Weapons;

/// <summary>
/// An effect object of a weapon (flash, tracer, impact mark) that removes itself after
/// <see cref="LifeTime"/> seconds; a muzzle flash lasts a few frames, a bullet mark a few seconds.
/// </summary>
public class WeaponEffect : Component
{
    /// <summary>Seconds the effect stays.</summary>
    public float LifeTime = 2;

    /// <summary>Creates the effect template at a place and schedules its removal; null when the template does not exist.</summary>
    public static GameObject? Spawn(World world, TemplateRef? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        var fx = world.Instantiate(template.Name, position, rotation);
        if (fx is null) return null;
        var effect = fx.GetComponent<WeaponEffect>();
        Destroy(fx, effect != null ? MathF.Max(0, effect.LifeTime) : 2);
        return fx;
    }
}

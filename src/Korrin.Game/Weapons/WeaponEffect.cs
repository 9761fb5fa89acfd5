namespace Korrin.Game.Weapons;

/// <summary>
/// An effect object of a weapon (flash, tracer, impact mark) that removes itself after
/// <see cref="LifeTime"/> seconds; a muzzle flash lasts a few frames, a bullet mark a few seconds.
/// It stays for at least <see cref="MinFrames"/> frames whatever the frame time: a 0.06 s flash
/// would otherwise be gone before it is ever drawn on a machine running at 15 frames a second.
/// </summary>
public class WeaponEffect : Component
{
    /// <summary>Seconds the effect stays.</summary>
    public float LifeTime = 2;

    /// <summary>Frames the effect stays at the least.</summary>
    public int MinFrames = 2;

    private float _age;
    private int _frames;

    /// <summary>Creates the effect template at a place and schedules its removal; null when the template does not exist.</summary>
    public static GameObject? Spawn(World world, TemplateRef? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        var fx = world.Instantiate(template.Name, position, rotation);
        if (fx is null) return null;
        // An effect template without this component still goes away.
        if (fx.GetComponent<WeaponEffect>() is null) Destroy(fx, 2);
        return fx;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        _frames++;
        if (_age >= LifeTime && _frames >= MinFrames) Destroy(GameObject);
    }
}

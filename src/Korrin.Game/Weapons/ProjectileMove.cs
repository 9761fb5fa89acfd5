namespace Korrin.Game.Weapons;

/// <summary>
/// A tracer that flies straight ahead and vanishes after its life time. One that is a weapon
/// effect goes back to its effect's pool instead of being destroyed, and flies again when reused.
/// </summary>
public class ProjectileMove : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 100;

    /// <summary>Seconds before it vanishes.</summary>
    public float lifeTime = 1;

    private float _age;

    protected override void OnEnable() => _age = 0;

    protected override void Update()
    {
        Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
        _age += Time.DeltaTime;
        if (_age < lifeTime) return;
        if (GetComponent<WeaponEffect>() is { } effect) effect.Release();
        else Destroy(GameObject);
    }
}

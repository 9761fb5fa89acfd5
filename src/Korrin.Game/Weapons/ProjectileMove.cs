namespace Korrin.Game.Weapons;

/// <summary>A tracer that flies straight ahead and vanishes after its life time.</summary>
public class ProjectileMove : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 100;

    /// <summary>Seconds before it is destroyed.</summary>
    public float lifeTime = 1;

    protected override void Start() => Destroy(GameObject, lifeTime);

    protected override void Update() => Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
}

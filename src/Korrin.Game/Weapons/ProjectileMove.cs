namespace Korrin.Game.Weapons;

/// <summary>A tracer that flies straight ahead and vanishes after its life time.</summary>
public class ProjectileMove : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 100;

#pragma warning disable IDE1006 // the game's own name
    /// <summary>Seconds before it is destroyed.</summary>
    public float lifeTime = 1;
#pragma warning restore IDE1006

    protected override void Start() => Destroy(GameObject, lifeTime);

    protected override void Update() => Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
}

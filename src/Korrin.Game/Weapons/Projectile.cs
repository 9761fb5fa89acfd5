namespace Korrin.Game.Weapons;

/// <summary>
/// A damaging object with a lifetime (a thrown grenade): when its time is up the server removes
/// it from every peer, and where it ends each peer creates its <see cref="Spawn"/> (typically an
/// explosion), which carries the projectile's owner.
/// </summary>
public partial class Projectile : DamageBase
{
    /// <summary>Seconds before it ends.</summary>
    public float Duration = 3;

    /// <summary>Created where the projectile ends.</summary>
    public TemplateRef? Spawn;

    public float timeTemp;
    public bool isQuitting;

    private bool _ended;

    protected override void Start() => timeTemp = Time.Time;

    protected override void Update()
    {
        if (Time.Time >= timeTemp + Duration) OnDead();
    }

    /// <summary>The server removes the projectile from every peer; a world without a network removes it itself.</summary>
    public void OnDead()
    {
        if (!IsNetworked) Destroy(GameObject);
        else if (IsServer) Server!.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_ended || isQuitting || Spawn is null) return;
        _ended = true;
        var spawned = World.Instantiate(Spawn.Name, Transform.Position, Transform.Rotation);
        if (spawned?.GetComponent<DamageBase>() is { } damage)
        {
            damage.OwnerID = OwnerID;
            damage.OwnerTeam = OwnerTeam;
        }
    }

    /// <summary>The application ends: nothing is spawned by the objects going away with it.</summary>
    public void OnApplicationQuit() => isQuitting = true;
}

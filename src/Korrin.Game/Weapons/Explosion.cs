using Korrin.Engine.Physics;

namespace Korrin.Game.Weapons;

/// <summary>
/// An explosion: every collider within <see cref="Radius"/>, and every collider on the line
/// toward each of them, takes the full <see cref="Damage"/> (nothing blocks it and it does not
/// fall off with distance); rigid bodies are pushed away. Runs on every peer; only the server's
/// hits change hit points. With <see cref="IgnoreTeam"/> the owner's team is spared, otherwise
/// the hit carries team 0 and hurts everyone, the owner included.
/// </summary>
public partial class Explosion : DamageBase
{
    public bool IgnoreTeam;

    /// <summary>Seconds before the explosion object goes.</summary>
    public float Duration = 3;

    public float Force = 100;

    /// <summary>Metres.</summary>
    public float Radius = 30;

    public byte Damage = 100;

    private bool _exploded;
    private readonly List<Collider> _inRange = [];
    private readonly List<RaycastHit> _hits = [];

    // Positions are set after an object is built, so the blast waits for the first frame of the
    // explosion rather than its creation.
    protected override void Start() => Explode();

    /// <summary>Delivers the blast once.</summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        Destroy(GameObject, Duration);
        if (!float.IsFinite(Radius) || Radius <= 0) return;
        var physics = PhysicsWorld.Of(World);
        var at = Transform.Position;
        physics.OverlapSphere(at, Radius, _inRange);
        foreach (var c in _inRange.ToArray())
        {
            if (c == null) continue;
            var toward = c.Transform.Position - at;
            var dist = toward.Length();
            var u = MathUtil.SafeNormalize(toward);
            if (u == Vector3.Zero) u = Vector3.UnitY;
            physics.RaycastAll(at, u, _hits, dist + 0.2f);
            foreach (var h in _hits)
            {
                if (h.Collider == null) continue;
                if (h.Rigidbody is { } body && body != null) body.AddExplosionForce(Force, at, Radius, 3);
                h.GameObject.SendMessage("OnHit", new DamagePackage
                {
                    Position = h.Point,
                    Direction = u * Force,
                    Normal = h.Normal,
                    Damage = Damage,
                    ID = OwnerID,
                    Team = IgnoreTeam ? OwnerTeam : (byte)0,
                });
            }
        }
        _inRange.Clear();
        _hits.Clear();
    }
}

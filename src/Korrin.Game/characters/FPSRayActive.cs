using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;

namespace Korrin.Game.Characters;

/// <summary>
/// Turns shots and melee sweeps into hits: every peer casts the same seeded pellets and sends
/// "OnHit" with a <see cref="DamagePackage"/> to each collider hit (only the server's hits change
/// hit points). A small form with the pellet and sweep rules; tag filters, tracers and the
/// local-only rays come with the weapons work.
/// </summary>
public class FPSRayActive : Component
{
    private readonly List<RaycastHit> _hits = [];
    private readonly List<Collider> _overlaps = [];

    /// <summary>
    /// Casts <paramref name="num"/> pellets from <paramref name="origin"/>; each deviates by draws
    /// of a generator seeded with <paramref name="seed"/> (seed 0 shoots straight) and hits up to
    /// <paramref name="hitmax"/> objects within <paramref name="size"/> metres. True when any pellet hit.
    /// </summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, "OnHit");

    /// <summary>As <see cref="ShootRay"/>, sending "OnHitTest" (effects only).</summary>
    public bool ShootRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, "OnHitTest");

    private bool Shoot(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team, string message)
    {
        if (!float.IsFinite(size) || size <= 0) return false;
        var random = new SeededRandom(seed);
        int e = seed != 0 ? spread : 0;
        var root = GameObject.Root;
        var any = false;
        for (var p = 0; p < num; p++)
        {
            var x = e == 0 ? 0 : random.Range(-e, e);
            var y = e == 0 ? 0 : random.Range(-e, e);
            var z = e == 0 ? 0 : random.Range(-e, e);
            var d = direction + new Vector3(x, y, z) * 0.001f;
            _hits.Clear();
            PhysicsWorld.Of(World).RaycastAll(origin, d, _hits, size);
            _hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            var count = 0;
            foreach (var hit in _hits)
            {
                if (hit.Collider == null) continue;
                var target = hit.GameObject;
                if (target == GameObject || target.Root == root) continue;
                target.SendMessage(message, new DamagePackage { Position = hit.Point, Direction = d, Normal = hit.Normal, Damage = damage, ID = id, Team = team });
                any = true;
                if (++count >= hitmax) break;
            }
        }
        return any;
    }

    /// <summary>A melee sweep: every collider within <paramref name="size"/> metres and inside the cone of <paramref name="dot"/> is hit once.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Sweep(origin, forward, damage, size, dot, id, team, send: true);

    /// <summary>The selection of <see cref="Overlap"/> without hitting anything.</summary>
    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Sweep(origin, forward, damage, size, dot, id, team, send: false);

    private bool Sweep(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool send)
    {
        if (!float.IsFinite(size) || size <= 0) return false;
        _overlaps.Clear();
        PhysicsWorld.Of(World).OverlapSphere(origin, size, _overlaps);
        var root = GameObject.Root;
        var any = false;
        foreach (var c in _overlaps)
        {
            if (c == null || c.GameObject == GameObject || c.GameObject.Root == root) continue;
            var u = MathUtil.SafeNormalize(c.Transform.Position - origin);
            if (Vector3.Dot(u, forward) < dot) continue;
            any = true;
            if (!send) continue;
            Log.Debug(c.GameObject.Root.Name);
            c.GameObject.SendMessage("OnHit", new DamagePackage { Position = c.Transform.Position, Direction = forward, Normal = u, Damage = damage, ID = id, Team = team });
        }
        return any;
    }
}

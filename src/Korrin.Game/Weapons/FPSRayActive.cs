using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;

namespace Korrin.Game.Weapons;

/// <summary>
/// Turns shots and melee sweeps into hits: every peer casts the same seeded pellets and sends
/// "OnHit" with a <see cref="DamagePackage"/> to each collider hit (only the server's hits change
/// hit points). Also the short interaction rays of the character.
/// </summary>
public class FPSRayActive : Component
{
    /// <summary>Reach of the interaction rays, metres.</summary>
    public const float InteractionReach = 3f;

    /// <summary>Objects with these tags are passed through by rays.</summary>
    public string[] IgnoreTag = ["Player"];

    /// <summary>Objects with these tags stop a pellet.</summary>
    public string[] DestroyerTag = ["scene"];

    /// <summary>Mark left where a pellet hits something that is not a hit box (walls, ground, cars); hit boxes show their own effect.</summary>
    public TemplateRef? ImpactFX;

    private readonly List<RaycastHit> _hits = [];
    private readonly List<Collider> _overlaps = [];

    // One generator per component, reseeded for every volley: the same seed draws the same
    // numbers on every peer, and a shot allocates no generator.
    private readonly SeededRandom _random = new(0);

    /// <summary>
    /// Casts <paramref name="num"/> pellets from <paramref name="origin"/>; each deviates by three
    /// draws of a generator seeded with <paramref name="seed"/> (seed 0 shoots straight) and hits
    /// up to <paramref name="hitmax"/> objects (at least one) within <paramref name="size"/> metres, stopping early
    /// at an object with a <see cref="DestroyerTag"/>. True when any pellet hit.
    /// </summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, "OnHit");

    /// <summary>As <see cref="ShootRay"/>, sending "OnHitTest" (effects only).</summary>
    public bool ShootRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, "OnHitTest");

    /// <summary>The direction of each pellet of a volley, in order: what every peer computes from the same seed.</summary>
    public static Vector3[] PelletDirections(Vector3 direction, byte num, byte spread, byte seed)
    {
        var random = new SeededRandom(seed);
        var result = new Vector3[num];
        for (var p = 0; p < num; p++) result[p] = NextPellet(random, direction, seed != 0 ? spread : 0);
        return result;
    }

    private static Vector3 NextPellet(SeededRandom random, Vector3 direction, int e)
    {
        var x = random.Range(-e, e);
        var y = random.Range(-e, e);
        var z = random.Range(-e, e);
        return direction + new Vector3(x, y, z) * 0.001f;
    }

    private bool Shoot(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team, string message)
    {
        if (!float.IsFinite(size) || size <= 0 || !IsFinite(origin) || !IsFinite(direction)) return false;
        _random.Reseed(seed);
        var e = seed != 0 ? spread : 0;
        var physics = PhysicsWorld.Of(World);
        var root = GameObject.Root;
        var any = false;
        for (var p = 0; p < num; p++)
        {
            var d = NextPellet(_random, direction, e);
            physics.RaycastAll(origin, d, _hits, size);
            var count = 0;
            // A pellet always stops after its first hit at the latest, also when the limit sent is 0:
            // counting up to 0 would otherwise never stop it and it would pass through everything.
            var limit = Math.Max((int)hitmax, 1);
            foreach (var hit in _hits)
            {
                if (count >= limit) break;
                // A character's movement capsule wraps its hit boxes: a pellet passes it to reach them,
                // as it would otherwise stop on the capsule and leave a wall mark on the character.
                if (hit.Collider == null || hit.Collider is CharacterController) continue;
                var target = hit.GameObject;
                if (!tagCheck(target) || target == GameObject || target.Root == root) continue;
                target.SendMessage(message, new DamagePackage { Position = hit.Point, Direction = d, Normal = hit.Normal, Damage = damage, ID = id, Team = team });
                if (target.GetComponent<HitMark>() is null) ShowImpact(hit.Point, hit.Normal);
                any = true;
                count++;
                if (tagDestroyerCheck(target)) break;
            }
        }
        _hits.Clear();
        return any;
    }

    private void ShowImpact(Vector3 point, Vector3 normal)
    {
        var forward = MathUtil.SafeNormalize(normal);
        if (ImpactFX is null || forward == Vector3.Zero) return;
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        WeaponEffect.Spawn(World, ImpactFX, point, MathUtil.LookRotation(forward, up));
    }

    /// <summary>A melee sweep: every collider within <paramref name="size"/> metres and inside the cone of <paramref name="dot"/> is hit once.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Sweep(origin, forward, damage, size, dot, id, team, send: true);

    /// <summary>The selection of <see cref="Overlap"/> without hitting anything.</summary>
    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Sweep(origin, forward, damage, size, dot, id, team, send: false);

    private bool Sweep(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool send)
    {
        if (!float.IsFinite(size) || size <= 0 || !IsFinite(origin) || !IsFinite(forward)) return false;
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
            c.GameObject.SendMessage("OnHit", new DamagePackage { Position = c.Transform.Position, Direction = forward, Normal = u, Damage = damage, ID = id, Team = team });
        }
        _overlaps.Clear();
        return any;
    }

    // ---- interaction ----

    /// <summary>Server: every object along a 3 m ray is asked to be picked up by <paramref name="character"/>.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction, CharacterSystem? character) => SendAlong(origin, direction, "Pickup", character);

    /// <summary>The owner's local feedback of an interaction.</summary>
    public void ActiveLocalRay(Vector3 origin, Vector3 direction, CharacterSystem? character) => SendAlong(origin, direction, "PickupLocal", character);

    /// <summary>Every object along a 3 m ray shows its hint.</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction) => SendAlong(origin, direction, "GetInfo", null);

    private void SendAlong(Vector3 origin, Vector3 direction, string message, object? argument)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || direction == Vector3.Zero) return;
        var hits = PhysicsWorld.Of(World).RaycastAll(origin, direction, InteractionReach);
        foreach (var hit in hits)
            if (hit.Collider != null) hit.GameObject.SendMessage(message, argument);
    }

    // ---- tags ----

    /// <summary>False when the object's tag is one that rays pass through.</summary>
    public bool tagCheck(GameObject? target) => target is not null && Array.IndexOf(IgnoreTag, target.Tag) < 0;

    /// <summary>True when the object's tag stops a pellet.</summary>
    public bool tagDestroyerCheck(GameObject? target) => target is not null && Array.IndexOf(DestroyerTag, target.Tag) >= 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

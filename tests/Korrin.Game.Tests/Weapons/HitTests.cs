/*
 * Fires pellets, melee sweeps, explosions and projectiles at targets that record what struck them,
 * then compares counts and hit data. The shared ray component sits on a character, so the
 * shooter's own colliders take part as well. Tests place targets, step the world once so the new
 * objects are set up, and only then attack. Targets are laid out so that one rule at a time, such
 * as range, angle, tag or hit limit, decides who is hit.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Items;

namespace Korrin.Game.Tests.Weapons;

/// <summary>Pellets, melee sweeps and explosions against recorded targets, in one world.</summary>
public sealed class HitTests : IDisposable
{
    private static readonly Vector3 Eye = new(0, 1, 0);

    private readonly EquipmentWorld _w = new();
    private readonly FPSRayActive _ray;

    public HitTests() => _ray = _w.Character().GetComponent<FPSRayActive>()!;

    public void Dispose() => _w.Dispose();

    /// <summary>Four thin walls straight ahead at 5, 6, 7 and 8 metres.</summary>
    private HitRecorder[] Walls(params (int Index, string Tag)[] tags)
    {
        var walls = new HitRecorder[4];
        for (var i = 0; i < 4; i++)
        {
            // An index that is not listed yields the default tuple, whose tag is null; passing -1
            // therefore tags no wall.
            var tag = tags.FirstOrDefault(t => t.Index == i).Tag;
            walls[i] = _w.Target("Wall" + i, Eye + new Vector3(0, 0, 5 + i), new Vector3(2, 2, 0.2f), tag).GetComponent<HitRecorder>()!;
        }
        _w.Step();
        return walls;
    }

    private static int[] HitCounts(HitRecorder[] walls) => [.. walls.Select(w => w.Hits.Count)];

    [Theory]
    [InlineData(3, -1, "scene", new[] { 1, 1, 1, 0 })]   // passes two, stops at the third
    [InlineData(3, 1, "scene", new[] { 1, 1, 0, 0 })]    // stops earlier at an object of the scene
    [InlineData(1, -1, "scene", new[] { 1, 0, 0, 0 })]
    [InlineData(0, -1, "scene", new[] { 1, 0, 0, 0 })]   // a limit of 0 still stops after the first hit
    [InlineData(2, 0, "Player", new[] { 0, 1, 1, 0 })]   // players' objects are passed through
    public void APellet_HitsUpToItsLimit_AndStopsAtTheScene(byte hitmax, int taggedWall, string tag, int[] expected)
    {
        var walls = Walls((taggedWall, tag));
        // After the direction come pellet count, spread, seed, damage, range, hit limit, owner id
        // and team.
        _ray.ShootRay(Eye, Vector3.UnitZ, 1, 0, 0, 10, 100, hitmax, 7, 2);
        Assert.Equal(expected, HitCounts(walls));
        // The first wall with a hit is not always wall 0: in the "Player" row the pellet passes
        // that one and strikes wall 1 first.
        if (walls.FirstOrDefault(w => w.Hits.Count > 0) is not { } wall) return;
        var first = wall.Hits[0];
        Assert.Equal((10, 7, 2, Vector3.UnitZ), (first.Damage, first.ID, first.Team, first.Direction));
    }

    [Fact]
    public void APellet_PassesThroughTheShootersOwnColliders_AndStopsAtItsRange()
    {
        var own = _w.World.CreateObject("OwnHitBox");
        own.SetParent(_ray.GameObject, worldPositionStays: false);
        // Directly in the line of fire, between the eye and the first wall.
        own.Transform.LocalPosition = new Vector3(0, 1, 1);
        own.AddComponent<BoxCollider>().Size = Vector3.One;
        var walls = Walls();
        // Range 6.5 takes in the faces at 4.9 and 5.9 but not the one at 6.9. The limit of 9 is
        // more than the four walls, so only range can stop the pellet.
        _ray.ShootRay(Eye, Vector3.UnitZ, 1, 0, 0, 10, 6.5f, 9, 1, 0);
        Assert.Equal([1, 1, 0, 0], HitCounts(walls));
    }

    [Fact]
    public void SeedZero_FliesStraight_WhateverTheSpread()
    {
        Assert.All(FPSRayActive.PelletDirections(Vector3.UnitZ, 8, 255, 0), d => Assert.Equal(Vector3.UnitZ, d));
        // A 5 cm target at 40 m is struck by all eight pellets only if none strays.
        var target = _w.Target("Coin", Eye + new Vector3(0, 0, 40), new Vector3(0.05f, 0.05f, 0.05f)).GetComponent<HitRecorder>()!;
        _w.Step();
        Assert.True(_ray.ShootRay(Eye, Vector3.UnitZ, 8, 255, 0, 10, 100, 1, 1, 0));
        // The hit limit of 1 counts for each pellet separately, so eight pellets still give eight
        // hits.
        Assert.Equal(8, target.Hits.Count);

        // Any other seed scatters the same volley.
        target.Hits.Clear();
        // A spread of 255 allows up to 0.255 sideways per unit forward, about 10 m at this
        // distance.
        _ray.ShootRay(Eye, Vector3.UnitZ, 8, 255, 9, 10, 100, 1, 1, 0);
        Assert.True(target.Hits.Count < 8);
    }

    [Fact]
    public void TheSameSeed_GivesTheSamePellets_FromTheEnginesSeededGenerator()
    {
        var a = FPSRayActive.PelletDirections(Vector3.UnitZ, 8, 40, 123);
        var b = FPSRayActive.PelletDirections(Vector3.UnitZ, 8, 40, 123);
        Assert.Equal(a, b);
        // Guards against a generator that repeats itself but gives each pellet the same direction.
        Assert.True(a.Distinct().Count() > 1);
        // Three draws per pellet, x then y then z, each in [-spread, spread).
        var random = new Korrin.Engine.Randomness.SeededRandom(123);
        // The order of the draws matters: swapping two axes would use up the same numbers but give
        // another direction.
        var x = random.Range(-40, 40);
        var y = random.Range(-40, 40);
        var z = random.Range(-40, 40);
        Assert.Equal(Vector3.UnitZ + new Vector3(x, y, z) * 0.001f, a[0]);
        // Each axis strays by at most 40 * 0.001 = 0.04, so the offset is at most 0.04 times the
        // root of 3, about 0.069.
        Assert.All(a, d => Assert.InRange(Vector3.Distance(d, Vector3.UnitZ), 0, 0.04f * MathF.Sqrt(3)));
    }

    [Fact]
    public void ShootRayTest_OnlyShowsHits()
    {
        var walls = Walls();
        // Reports a hit like a real shot, but the target receives it as a test hit and no damage
        // is recorded.
        Assert.True(_ray.ShootRayTest(Eye, Vector3.UnitZ, 1, 0, 0, 10, 100, 1, 1, 0));
        Assert.Empty(walls[0].Hits);
        Assert.Single(walls[0].TestHits);
    }

    [Fact]
    public void AMeleeSweep_HitsWhatIsInReachAndInFront_Only()
    {
        var origin = Eye;
        HitRecorder At(string name, Vector3 offset) => _w.Target(name, origin + offset, new Vector3(0.3f, 0.3f, 0.3f)).GetComponent<HitRecorder>()!;
        var front = At("Front", new Vector3(0, 0, 1.5f));
        var side = At("Side", new Vector3(1, 0, 1)); // 45 degrees off
        // About 1.5 m away and so within the reach of 2, but some 82 degrees off the sweep; its
        // angle alone rules it out.
        var wide = At("Wide", new Vector3(1.5f, 0, 0.2f));
        var behind = At("Behind", new Vector3(0, 0, -1.5f));
        // Straight ahead, so only the reach of 2 rules it out.
        var far = At("Far", new Vector3(0, 0, 3.5f));
        var own = _w.World.CreateObject("OwnHitBox");
        own.SetParent(_ray.GameObject, worldPositionStays: false);
        own.Transform.Position = origin + new Vector3(0, 0, 0.5f);
        own.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        _w.Step();

        // The test sweep comes first, while the hit lists are still empty; after the real sweep
        // they could not show that it leaves no hits.
        Assert.True(_ray.OverlapTest(origin, Vector3.UnitZ, 30, 2, 0.5f, 4, 1));
        Assert.All([front, side, wide, behind, far], t => Assert.Empty(t.Hits));

        Assert.True(_ray.Overlap(origin, Vector3.UnitZ, 30, 2, 0.5f, 4, 1));
        Assert.Equal([1, 1, 0, 0, 0], new[] { front, side, wide, behind, far }.Select(t => t.Hits.Count));
        var hit = front.Hits[0];
        // A sweep has no point of impact: it reports the target's own position, and as normal the
        // direction of the sweep.
        Assert.Equal((30, 4, 1, front.Transform.Position), (hit.Damage, hit.ID, hit.Team, hit.Position));
        Assert.Equal(Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// Builds an explosion that is inactive until its fields are set; the caller sets it off with
    /// Explode.
    /// </summary>
    private Explosion Blast(Vector3 at, bool ignoreTeam, int owner = 3, byte team = 2)
    {
        var o = _w.World.CreateObject("Blast");
        o.SetActive(false);
        o.Transform.Position = at;
        var e = o.AddComponent<Explosion>();
        e.IgnoreTeam = ignoreTeam;
        e.Radius = 30;
        e.Damage = 100;
        e.OwnerID = owner;
        e.OwnerTeam = team;
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void AnExplosion_HitsEverythingInItsRadius_WithFullDamageWhateverTheDistance()
    {
        // The targets lie in different directions, so none stands on the line to another and each
        // is hit just once.
        var near = _w.Target("Near", new Vector3(2, 0, 0), Vector3.One).GetComponent<HitRecorder>()!;
        var mid = _w.Target("Mid", new Vector3(0, 0, 12), Vector3.One).GetComponent<HitRecorder>()!;
        var edge = _w.Target("Edge", new Vector3(-25, 0, 0), Vector3.One).GetComponent<HitRecorder>()!;
        var outside = _w.Target("Outside", new Vector3(0, 0, -40), Vector3.One).GetComponent<HitRecorder>()!;
        _w.Step();

        Blast(Vector3.Zero, ignoreTeam: false).Explode();

        foreach (var t in new[] { near, mid, edge })
        {
            var hit = Assert.Single(t.Hits);
            // The blast's owner team is 2, yet the hits carry team 0 because IgnoreTeam is false.
            Assert.Equal((100, 3, 0), (hit.Damage, hit.ID, hit.Team));
            // The direction is not a unit vector; its length is 100 at 2, 12 and 25 metres alike.
            Assert.Equal(100f, hit.Direction.Length(), 3);
        }
        Assert.Empty(outside.Hits);
    }

    [Fact]
    public void AnExplosion_HitsEveryColliderOnTheLineTowardATarget()
    {
        var shield = _w.Target("Shield", new Vector3(0, 0, 4), new Vector3(3, 3, 0.2f)).GetComponent<HitRecorder>()!;
        var behind = _w.Target("Behind", new Vector3(0, 0, 8), new Vector3(0.5f, 0.5f, 0.5f)).GetComponent<HitRecorder>()!;
        _w.Step();
        Blast(Vector3.Zero, ignoreTeam: true).Explode();
        Assert.Single(behind.Hits);
        // Once on its own ray and once on the ray toward the target behind it.
        Assert.Equal(2, shield.Hits.Count);
        // With IgnoreTeam set, the hits keep the owner's team instead of 0.
        Assert.All(shield.Hits, h => Assert.Equal(2, h.Team));
    }

    [Theory]
    [InlineData(false, 0)]  // team 0 hurts everyone, the owner included
    [InlineData(true, 100)] // the owner's team is spared
    public void AnExplosion_HurtsItsOwner_UnlessItIgnoresTheTeam(bool ignoreTeam, byte hpLeft)
    {
        var owner = _ray.GetComponent<CharacterSystem>()!;
        // The same team as the blast's, so the two rows differ only in the team that the hits
        // carry.
        owner.Team = 2;
        var box = _w.World.CreateObject("Body");
        box.SetParent(owner.GameObject, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
        box.AddComponent<HitMark>();
        _w.Step();
        // The blast's damage of 100 equals the owner's full health, which leaves either 0 or an
        // untouched 100.
        Blast(new Vector3(0, 1, 3), ignoreTeam, owner: owner.NetID, team: 2).Explode();
        Assert.Equal(hpLeft, owner.HP);
    }

    [Fact]
    public void AProjectile_EndsAfterItsDuration_InAnExplosionThatCarriesItsOwner()
    {
        // The projectile names its explosion by template. Radius and damage come from here, while
        // the owner is filled in when the projectile ends.
        _w.World.Templates.Register("Boom", w =>
        {
            var o = w.CreateObject("Boom");
            o.SetActive(false);
            var e = o.AddComponent<Explosion>();
            (e.Radius, e.Damage) = (5, 40);
            o.SetActive(true);
            return o;
        });
        var victim = _w.Target("Victim", new Vector3(3, 0, 0), Vector3.One).GetComponent<HitRecorder>()!;
        var o = _w.World.CreateObject("Grenade");
        o.SetActive(false);
        var p = o.AddComponent<Projectile>();
        (p.Duration, p.Spawn, p.OwnerID, p.OwnerTeam) = (0.5f, new Korrin.Engine.Scenes.TemplateRef("Boom"), 12, 3);
        o.SetActive(true);

        // 20 steps are 0.33 s, before the 0.5 s are over; 40 steps are 0.67 s, after them.
        _w.Step(20);
        Assert.False(o == null);
        Assert.Empty(victim.Hits);
        _w.Step(20);
        // The variable is not reassigned, so this relies on the game object's own equality, which
        // treats a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(o == null);
        var hit = Assert.Single(victim.Hits);
        Assert.Equal((40, 12, 0), (hit.Damage, hit.ID, hit.Team));
    }

    [Fact]
    public void APelletLeavesAShortLivedMark_OnWallsButNotOnHitBoxes()
    {
        _w.World.Templates.Register("Mark", world =>
        {
            var mark = world.CreateObject("Mark");
            mark.AddComponent<WeaponEffect>().LifeTime = 0.5f;
            return mark;
        });
        _ray.ImpactFX = new TemplateRef("Mark");
        var wall = _w.Target("Wall", Eye + new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        var body = _w.World.CreateObject("Body");
        // Moved 3 m aside: the wall spans x from -1 to 1 and the body from 2 to 4, so each shot
        // meets only one of them.
        body.Transform.Position = Eye + new Vector3(3, 0, 5);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        body.AddComponent<HitMark>();
        _w.Step();

        _ray.ShootRay(Eye, Vector3.UnitZ, 1, 0, 0, 10, 100, 1, 1, 0);
        _ray.ShootRay(Eye + new Vector3(3, 0, 0), Vector3.UnitZ, 1, 0, 0, 10, 100, 1, 1, 0);
        var mark = Assert.Single(_w.World.AllObjects(), o => o.Name == "Mark");
        // On the wall's face, turned out of it, at the point the pellet struck.
        Assert.Equal(4.9f, mark.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(mark.Transform.Forward, -Vector3.UnitZ) > 0.99f);

        _w.Test.Seconds(0.6f);
        // Accepts a mark that was switched off as well as one that was destroyed.
        Assert.DoesNotContain(_w.World.AllObjects(), o => o.Name == "Mark" && o.ActiveInHierarchy);
    }

    [Fact]
    public void APellet_PassesACharactersMovementCapsule_ToTheHitBoxInside_AndLeavesNoMark()
    {
        // Unlike a mark with a lifetime, this one does not go away by itself, so a wrongly placed
        // one would still be found.
        _w.World.Templates.Register("Mark", world => world.CreateObject("Mark"));
        _ray.ImpactFX = new TemplateRef("Mark");
        // As a character template: a capsule wider than the hit box it wraps.
        var zombie = _w.World.CreateObject("Zombie");
        zombie.Transform.Position = new Vector3(0, 0, 5);
        var capsule = zombie.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        // The capsule's front is at z = 4.7 and the hit box's at 4.825, so the pellet meets the
        // capsule first.
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 0.98f, 0);
        var body = _w.World.CreateObject("HitBody");
        body.SetParent(zombie, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.2f, 0.35f);
        body.AddComponent<HitMark>();
        var recorder = body.AddComponent<HitRecorder>();
        _w.Step();

        // With a hit limit of 1, a capsule that counted as a hit would use up the pellet before it
        // reached the body.
        Assert.True(_ray.ShootRay(Eye, Vector3.UnitZ, 1, 0, 0, 10, 100, 1, 1, 0));
        Assert.Single(recorder.Hits);
        Assert.DoesNotContain(_w.World.AllObjects(), o => o.Name == "Mark" && o.ActiveInHierarchy);
    }
}

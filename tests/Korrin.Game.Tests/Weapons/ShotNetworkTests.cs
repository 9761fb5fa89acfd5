/*
 * Fires shots and changes equipment on one peer, then compares what the host and the clients each
 * make of it. Every peer casts a shot in its own world, with a shared seed giving the same
 * pellets, while hit points are decided by the server alone. HitRecorder components placed on
 * walls, bodies and decoys capture each peer's hits, so casting and damage can be checked apart.
 * Templates and item settings are held per world and must be prepared alike on the peers before
 * the action that uses them.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Characters;
using Korrin.Game.Tests.Items;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Weapons;

/// <summary>Shots and what characters wear, over a host and two clients: Alice (client 0) and Bob (client 1) five metres in front of her.</summary>
public sealed class ShotNetworkTests : IDisposable
{
    private const string Wall = "Wall";

    private readonly CharacterNet _n = new();

    public ShotNetworkTests()
    {
        // The wall is 8 m high and wide to catch spread pellets. Its NetworkIdentity lets each
        // peer's copy be found by net id, and its recorder keeps that copy's hits.
        _n.Net.RegisterTemplate(Wall, w =>
        {
            var o = w.CreateObject(Wall);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 8, 8);
            o.AddComponent<HitRecorder>();
            return o;
        });
    }

    public void Dispose() => _n.Dispose();

    /// <summary>
    /// Gives the entry in this peer's own item database, so a change made to it does not reach the
    /// other peers.
    /// </summary>
    private static FPSWeaponEquipment RifleTemplate(NetHarness.Peer peer) =>
        (FPSWeaponEquipment)KorrinHub.Of(peer.World).ItemManager!.GetFPSitem(Rifle)!;

    /// <summary>Alice's rifle view on her own client, aiming from her attack origin along <paramref name="aim"/>.</summary>
    private FPSWeaponEquipment AliceAims(Vector3 aim)
    {
        var alice = _n.Alice(_n.A);
        var pointer = _n.A.World.CreateObject("Pointer");
        pointer.SetParent(alice.GameObject, worldPositionStays: false);
        // The pointer sits at the damage offset, so the view aims from the same place as the
        // character's attack origin. It is assigned before the rifle is taken up, because the view
        // picks its pointer up from the inventory, as the Assert.Same below confirms.
        pointer.Transform.LocalPosition = alice.DamageOffset;
        pointer.Transform.Rotation = MathUtil.LookRotation(aim, Vector3.UnitY);
        alice.inventory!.Pointer = pointer.Transform;
        _n.AliceHoldsRifle();
        var gun = Assert.IsType<FPSWeaponEquipment>(alice.inventory.FPSEquipment);
        _n.Settle(30); // set up, and past the first fire-rate wait
        Assert.Same(pointer.Transform, gun.Pointer);
        return gun;
    }

    [Fact]
    public void TheSameSeed_GivesTheSamePellets_OnEveryPeer()
    {
        foreach (var peer in _n.Peers)
        {
            // Eight pellets with a wide spread, each stopping at its first hit, should leave eight
            // hits on the wall. All three databases get the same numbers; a difference would make
            // the replays diverge whatever the seed.
            var template = RifleTemplate(peer);
            (template.BulletNum, template.Spread, template.MaxPenetrate) = (8, 120, 1);
        }
        var wall = _n.Host.World.Instantiate(Wall, new Vector3(10, 1, 0), Quaternion.Identity)!;
        Assert.True(_n.Net.Server.Spawn(wall));
        var wallId = wall.GetComponent<NetworkIdentity>()!.NetId;
        _n.AliceHoldsRifle();

        var alice = _n.Alice(_n.A);
        alice.DoDamageByItemIndex(alice.AttackOrigin, Vector3.UnitX, Rifle, 77);
        _n.Settle();

        var points = _n.Peers.Select(p => p.Find(wallId)!.GetComponent<HitRecorder>()!.Hits.Select(h => h.Position).ToArray()).ToList();
        Assert.Equal(8, points[0].Length);
        Assert.True(points[0].Distinct().Count() > 4); // a real spread, not one straight line
        // Positions are compared exactly and in order with the host's, with no tolerance, so both
        // the pellet order and the arithmetic must agree.
        Assert.All(points, p => Assert.Equal(points[0], p));
    }

    [Fact]
    public void AGunShot_IsCastOnEveryPeer_ButOnlyTheServerTakesHitPoints()
    {
        var gun = AliceAims(Vector3.UnitZ);
        // Recorders go on the body object of each peer's copy of Bob, giving one separate record
        // of the shot per world.
        var recorders = _n.Peers.Select(p => _n.Bob(p).GameObject.FindChild("Body")!.AddComponent<HitRecorder>()).ToList();

        gun.Trigger();
        _n.Settle();

        Assert.Equal(29, gun.Ammo);
        Assert.Empty(_n.Host.Warnings.Concat(_n.A.Warnings));
        Assert.All(recorders, r => Assert.Single(r.Hits));
        // The rifle does 10 on the body.
        Assert.All(_n.Peers, p => Assert.Equal(90, _n.Bob(p).HP));
        Assert.Equal(_n.Alice(_n.Host).NetID, _n.Bob(_n.Host).LastHitByID);
    }

    [Fact]
    public void AHitThatOnlyAClientSees_ChangesNoHitPoints()
    {
        // A hit box beside Bob that exists on the clients only: their replay hits it, the server's misses.
        var decoys = new[] { _n.A, _n.B }.Select(p =>
        {
            var decoy = p.World.CreateObject("Decoy");
            decoy.SetParent(_n.Bob(p).GameObject, worldPositionStays: false);
            decoy.Transform.LocalPosition = new Vector3(2, 1, 0);
            decoy.AddComponent<BoxCollider>().Size = Vector3.One;
            // The multiplier would make a wrongly accepted hit plain in the hit points.
            decoy.AddComponent<HitMark>().DamageMult = 3;
            return decoy.AddComponent<HitRecorder>();
        }).ToList();
        // Bob stands 5 m ahead along Z and the decoy 2 m to his side, so this direction passes
        // through the decoy's centre across the ground and goes by Bob himself.
        var gun = AliceAims(Vector3.Normalize(new Vector3(2, 0, 5)));

        gun.Trigger();
        _n.Settle();

        Assert.All(decoys, d => Assert.Single(d.Hits));
        Assert.All(_n.Peers, p => Assert.Equal(100, _n.Bob(p).HP));
    }

    [Fact]
    public void WhatTheOwnerHolds_DressesItsCharacterOnEveryOtherPeer_WithoutAFirstPersonView()
    {
        _n.AliceHoldsRifle();
        foreach (var peer in new[] { _n.Host, _n.B })
        {
            var copy = _n.Alice(peer).inventory!;
            var hands = copy.itemStickers.First(s => s.equipType == EquipType.PrimaryUse);
            Assert.Equal(Rifle, hands.ItemIndex);
            Assert.False(hands.IsEmpty());
            Assert.NotNull(copy.TDEquipment);
            // Only the owner has a first-person view; the others see her through the sticker and
            // the third-person model.
            Assert.True(copy.FPSObject!.IsEmpty());
        }
    }

    [Fact]
    public void ALateJoiner_DressesTheCharactersItFinds()
    {
        _n.AliceHoldsRifle();
        // Connecting is held back until PreparePeer has set up the new world, since characters
        // arrive as soon as the client joins and need that content to be built.
        var late = _n.Net.AddClient(connect: false);
        CharacterNet.PreparePeer(late);
        late.Client.Connect();
        Assert.True(_n.Net.StepUntil(() => late.Client.IsReady && late.Find<CountingCharacter>(_n.AliceId) is not null));
        _n.Settle();
        var hands = _n.Alice(late).inventory!.itemStickers.First(s => s.equipType == EquipType.PrimaryUse);
        Assert.Equal(Rifle, hands.ItemIndex);
        Assert.False(hands.IsEmpty());
    }

    [Fact]
    public void AThirdPersonRifle_ShowsOneTracerAlongTheSeededPellet()
    {
        // Registered on each peer before Alice takes the rifle, because the worn model is created
        // from this template at that moment.
        foreach (var peer in _n.Peers)
            peer.World.Templates.Register("EquipRifle", w =>
            {
                var o = w.CreateObject("EquipRifle");
                var m = o.AddComponent<ItemWeaponEquipment>();
                m.itemType = EquipType.PrimaryGun;
                m.ProjectileFX = new TemplateRef("Tracer");
                return o;
            });
        foreach (var peer in _n.Peers) peer.World.Templates.Register("Tracer", w => w.CreateObject("Tracer").AddComponent<ProjectileMove>().GameObject);
        _n.AliceHoldsRifle();
        var alice = _n.Alice(_n.A);
        alice.DoDamageByItemIndex(alice.AttackOrigin, Vector3.UnitX, Rifle, 5);
        // Two steps are enough for the shot to reach Bob's client, whose model of Alice's rifle
        // then has to show its tracer.
        _n.Settle(2);
        var model = Assert.IsType<ItemWeaponEquipment>(_n.Alice(_n.B).inventory!.TDEquipment);
        Assert.Equal(1, model.TracersShown);
    }
}

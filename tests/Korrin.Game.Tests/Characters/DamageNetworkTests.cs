/*
 * Checks that the server's copy of a character decides its hit points, and that death, the dead
 * body and respawn then show on the host and both clients. Most tests hit Bob on the host through
 * HitBobOnServer, let the network settle, and compare his copy on each peer. Others start from a
 * client's copy to show which requests the server turns down. Bob starts with 100 hit points on
 * BobTeam, so the expected values are counted from there.
 */
using System.Numerics;
using static Korrin.Game.Tests.Characters.CharacterNet;

namespace Korrin.Game.Tests.Characters;

/// <summary>Hit points, death, dead bodies and respawn across a host and two clients.</summary>
public sealed class DamageNetworkTests : IDisposable
{
    private readonly CharacterNet _n = new();

    public void Dispose() => _n.Dispose();

    /// <summary>
    /// Settling is part of the helper, so callers can read the clients' copies straight after it
    /// returns.
    /// </summary>
    private void HitBobOnServer(byte damage, int attacker, byte team)
    {
        _n.Bob(_n.Host).ApplyDamage(damage, Vector3.UnitZ, attacker, team);
        _n.Settle();
    }

    /// <summary>
    /// The row with 99 stops one point short of death: one hit point left must mean alive, with no
    /// death announced.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(99, 1)]
    [InlineData(0, 100)]
    public void ServerHit_LeavesTheRemainingHitPointsOnEveryPeer(byte damage, byte left)
    {
        var alice = _n.Alice(_n.Host);
        HitBobOnServer(damage, alice.NetID, AliceTeam);

        foreach (var peer in _n.Peers)
        {
            var bob = _n.Bob(peer);
            Assert.Equal(left, bob.HP);
            Assert.Equal(alice.NetID, bob.LastHitByID);
            Assert.Equal(left == 0 ? 1 : 0, bob.Deaths.Count);
            Assert.Equal(left != 0, bob.IsAlive);
        }
    }

    [Fact]
    public void SameTeam_DoesNoDamage_ButRecordsTheAttacker_TeamZeroNeverProtects()
    {
        // The attacker's team equals Bob's, so the 30 is dropped but 77 is still recorded as the
        // last attacker.
        HitBobOnServer(30, 77, BobTeam);
        Assert.All(_n.Peers, p => Assert.Equal((100, 77), (_n.Bob(p).HP, _n.Bob(p).LastHitByID)));

        // Team 0 on both sides is not treated as the same team, so this time the 30 counts and 100
        // becomes 70.
        _n.Bob(_n.Host).Team = 0;
        HitBobOnServer(30, 78, 0);
        Assert.All(_n.Peers, p => Assert.Equal(70, _n.Bob(p).HP));
    }

    [Fact]
    public void HitAtZero_ChangesNothing_AndAnnouncesNoSecondDeath()
    {
        var killer = _n.Alice(_n.Host).NetID;
        HitBobOnServer(100, killer, AliceTeam);
        // The second hit uses another attacker and a third team, so a changed LastHitByID or a
        // second entry in Deaths would reveal that a dead character still takes hits.
        HitBobOnServer(50, 99, 3);

        foreach (var peer in _n.Peers)
        {
            var bob = _n.Bob(peer);
            Assert.Equal(0, bob.HP);
            Assert.Equal(killer, bob.LastHitByID);
            Assert.Equal((killer, bob.NetID, "Kill"), Assert.Single(bob.Deaths));
        }
    }

    [Fact]
    public void BeforeTheBattleStarts_NoHitReducesHitPoints()
    {
        // The manager is created in the host's world alone, which is enough because the hit is
        // decided there; the result is then read on client B.
        var manager = _n.Host.World.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = false;
        KorrinHub.Of(_n.Host.World).GameManager = manager;
        HitBobOnServer(50, 1, AliceTeam);
        Assert.Equal(100, _n.Bob(_n.B).HP);
    }

    [Fact]
    public void ClientHit_ChangesNothingUntilTheServerDecides()
    {
        // A hit of 100 would kill Bob if it counted. It is applied to the copy on client A, and
        // neither that copy nor any other may lose hit points.
        _n.Bob(_n.A).ApplyDamage(100, Vector3.UnitZ, 5, AliceTeam);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(100, _n.Bob(p).HP));
    }

    [Fact]
    public void OneShotKillFromFullHealth_HidesTheCharacterAndLeavesOneDeadBodyOnEveryPeer()
    {
        HitBobOnServer(255, 1, AliceTeam);

        foreach (var peer in _n.Peers)
        {
            var bob = _n.Bob(peer);
            Assert.False(bob.IsAlive);
            Assert.All(bob.GameObject.Children, c => Assert.False(c.ActiveSelf));
            Assert.NotNull(bob.DeadBody);
            // Searching the whole world also finds a duplicate body that Bob's DeadBody does not
            // refer to.
            Assert.Single(peer.World.FindObjectsOfType<RagdollReplace>());
            // Player characters stay, hidden, to respawn.
            Assert.False(bob.DestroyOnDead);
        }
    }

    [Fact]
    public void Respawn_RestoresFullHealthAndShowsAgain_AndTheNextDeathMakesANewBody()
    {
        HitBobOnServer(100, 1, AliceTeam);
        // Remembered per peer before the respawn, because the second death has to be compared with
        // the first body by reference.
        var bodies = _n.Peers.ToDictionary(p => p, p => _n.Bob(p).DeadBody);

        // The request goes out from Bob's copy on client B. Its first argument is the team he
        // returns with, which is why Team reads 4 afterwards.
        _n.Bob(_n.B).ReSpawn(4, 0);
        _n.Settle();
        foreach (var peer in _n.Peers)
        {
            var bob = _n.Bob(peer);
            Assert.Equal((100, 4), (bob.HP, bob.Team));
            Assert.True(bob.IsAlive);
            Assert.All(bob.GameObject.Children, c => Assert.True(c.ActiveSelf));
            Assert.Equal(1, bob.Respawns);
        }

        HitBobOnServer(100, 1, AliceTeam);
        foreach (var peer in _n.Peers)
        {
            Assert.NotNull(_n.Bob(peer).DeadBody);
            Assert.NotSame(bodies[peer], _n.Bob(peer).DeadBody);
        }
    }

    [Fact]
    public void LateJoiner_SeesTheDeadCharacterHidden_WithoutADeadBody()
    {
        HitBobOnServer(100, 1, AliceTeam);
        // This client joins once the death is over. It must take HP 0 from Bob's current state and
        // hide him, without replaying the death that would create a body.
        var late = _n.Net.AddClient();
        PreparePeer(late);
        Assert.True(_n.Net.StepUntil(() => late.Find<CountingCharacter>(_n.BobId) is not null));
        _n.Settle();

        var bob = On(late, _n.BobId);
        Assert.Equal(0, bob.HP);
        Assert.False(bob.IsAlive);
        Assert.All(bob.GameObject.Children, c => Assert.False(c.ActiveSelf));
        Assert.Null(bob.DeadBody);
        Assert.Empty(late.World.FindObjectsOfType<RagdollReplace>());
    }

    [Fact]
    public void CmdOnDead_FromAClient_IsRefused()
    {
        // Calls the command directly from a client, claiming a kill while Bob is at full health.
        // No peer may record it, and the host's warning has to name the command.
        _n.Bob(_n.B).CallCmdOnDead(1, _n.Bob(_n.B).NetID, "Kill");
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Empty(_n.Bob(p).Deaths));
        Assert.All(_n.Peers, p => Assert.Equal(100, _n.Bob(p).HP));
        Assert.Contains(_n.Host.Warnings, w => w.Contains("CmdOnDead", StringComparison.Ordinal));
    }

    [Fact]
    public void CmdRespawn_WhileAlive_IsRefused()
    {
        // 40 damage leaves Bob alive at 60. Had the request for team 9 been accepted, it would
        // show as full health, a new team or a counted respawn.
        HitBobOnServer(40, 1, AliceTeam);
        _n.Bob(_n.B).ReSpawn(9, 0);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal((60, BobTeam, 0), (_n.Bob(p).HP, _n.Bob(p).Team, _n.Bob(p).Respawns)));
    }

    [Fact]
    public void RifleShot_ByItemIndex_HitsTheHitBoxOnTheServer_WithTheWeaponsDamage()
    {
        _n.AliceHoldsRifle();
        var alice = _n.Alice(_n.A);
        // The client passes an origin, a direction and the item's index but no damage amount, so
        // the 10 points that Bob loses come from the weapon.
        alice.DoDamageByItemIndex(alice.AttackOrigin, Vector3.UnitZ, Items.InventoryWorld.Rifle, 0);
        _n.Settle();
        // The rifle's view does 10 per pellet; the body hit box counts once.
        Assert.All(_n.Peers, p => Assert.Equal((90, alice.NetID), (_n.Bob(p).HP, _n.Bob(p).LastHitByID)));
    }
}

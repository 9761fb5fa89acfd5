/*
 * Runs a kill with a respawn, and an item pickup with a drop, through CharacterNet built on
 * UdpHarnessTransports. Both tests act on one peer's copy, then step the network until the peers
 * that matter show the result, and assert the details after that. Arrival over sockets takes no
 * fixed number of frames, so the waits are StepUntil conditions capped at 300 frames.
 */
using System.Numerics;
using static Korrin.Game.Tests.Characters.CharacterNet;

namespace Korrin.Game.Tests.Characters;

/// <summary>The same characters over real UDP sockets on 127.0.0.1.</summary>
public sealed class CharacterUdpTests : IDisposable
{
    private readonly CharacterNet _n = new(new UdpHarnessTransports());

    public void Dispose() => _n.Dispose();

    [Fact]
    public void KillAndRespawn_ReachEveryClient()
    {
        _n.Bob(_n.Host).ApplyDamage(100, Vector3.UnitZ, _n.Alice(_n.Host).NetID, AliceTeam);
        Assert.True(_n.Net.StepUntil(() => _n.Peers.All(p => _n.Bob(p).HP == 0 && _n.Bob(p).DeadBody is not null), maxFrames: 300));
        Assert.All(_n.Peers, p => Assert.Single(_n.Bob(p).Deaths));

        _n.Bob(_n.B).ReSpawn(0);
        Assert.True(_n.Net.StepUntil(() => _n.Peers.All(p => _n.Bob(p).HP == 100 && _n.Bob(p).IsAlive), maxFrames: 300));
        Assert.All(_n.Peers, p => Assert.Equal(BobTeam, _n.Bob(p).Team));
    }

    [Fact]
    public void APickupThenADropOfTheSamePile_GoesThroughTheServersCopy()
    {
        var pile = _n.Host.World.Instantiate("ItemAmmo", AliceAt, Quaternion.Identity)!;
        pile.GetComponent<Korrin.Game.Items.ItemData>()!.SetupDrop(-1, 7);
        Assert.True(_n.Net.Server.Spawn(pile));
        Assert.True(_n.Net.StepUntil(() => _n.B.World.FindObjectsOfType<Korrin.Game.Items.ItemData>().Count == 1, maxFrames: 300));

        pile.GetComponent<Korrin.Game.Items.ItemData>()!.Pickup(_n.Alice(_n.Host));
        var owner = _n.Alice(_n.A).inventory!;
        // Waiting for the pile to vanish from B matters as much as the arrival in Alice's
        // inventory: a leftover pile would satisfy the Count == 1 wait that follows the drop.
        Assert.True(_n.Net.StepUntil(() => owner.Items.Count == 1 && _n.B.World.FindObjectsOfType<Korrin.Game.Items.ItemData>().Count == 0, maxFrames: 300));
        Assert.Equal(7, _n.Alice(_n.Host).inventory!.Items.Single().Num);

        // The drop starts from the client's inventory, yet the host's list must end empty and B's
        // new pile must carry the same 7.
        owner.DropItemByCollector(owner.Items[0], 7);
        Assert.True(_n.Net.StepUntil(() => _n.B.World.FindObjectsOfType<Korrin.Game.Items.ItemData>().Count == 1, maxFrames: 300));
        Assert.Equal(7, _n.B.World.FindObjectsOfType<Korrin.Game.Items.ItemData>()[0].Quantity);
        Assert.Empty(_n.Alice(_n.Host).inventory!.Items);
        Assert.DoesNotContain(_n.Host.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }
}

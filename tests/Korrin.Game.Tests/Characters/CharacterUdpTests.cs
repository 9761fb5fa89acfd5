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
}

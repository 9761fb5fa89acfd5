using Korrin.Game.Tests.Control;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

/// <summary>The server creating a character takes the pointer only for the host's own player.</summary>
[Collection(PointerLockCollection.Name)]
public sealed class SpawnPointerLockTests : IDisposable
{
    private readonly bool _mobile = MouseLock.IsMobileControl;

    public SpawnPointerLockTests()
    {
        MouseLock.IsMobileControl = false;
        MouseLock.MouseLocked = false;
    }

    public void Dispose()
    {
        MouseLock.MouseLocked = false;
        MouseLock.IsMobileControl = _mobile;
    }

    [Theory]
    [InlineData(4, 4, true)]   // the host's own character
    [InlineData(4, 9, false)]  // a remote player's character, created on the host
    [InlineData(-1, -1, false)] // a server without a player of its own
    public void InstantiatePlayer_LocksThePointer_OnlyForTheHostsOwnPlayer(int hostPlayer, int spawned, bool locked)
    {
        using var g = new GameWorld();
        g.World.Templates.Register("Hero", w => { var o = w.CreateObject("Hero"); o.AddComponent<CharacterSystem>(); return o; });
        Korrin.characterManager = g.Add<CharacterManager>("characters", c => c.CharacterPresets = [new CharacterPreset { Character = "Hero" }]);
        Korrin.gameManager = g.Add<GameManager>("GameManager", m => m.PlayerNetID = hostPlayer);
        var players = g.Add<PlayerManager>("players");

        Assert.NotNull(players.InstantiatePlayer(spawned, "u", "Ann", "k", 0, 0, -1));
        Assert.Equal(locked, MouseLock.MouseLocked);
    }
}

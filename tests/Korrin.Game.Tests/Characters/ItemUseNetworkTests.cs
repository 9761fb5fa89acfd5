/*
 * Tests that healing follows the server's copy of Alice's inventory. HurtAlice lowers her hit
 * points on the host, then her client's copy sends a command, and after settling the tests compare
 * hit points, inventory and the host's warnings. A request that is turned down must leave the hit
 * points as they were on the peers checked.
 */
namespace Korrin.Game.Tests.Characters;

/// <summary>
/// Healing over the network, host and two clients: the server applies the effect of an item it
/// takes from its own copy of the user's inventory, never an amount or an item the client claims.
/// </summary>
public sealed class ItemUseNetworkTests : IDisposable
{
    private readonly CharacterNet _n = new();

    public void Dispose() => _n.Dispose();

    private CountingCharacter AliceOnServer => _n.Alice(_n.Host);
    private CountingCharacter AliceOnHer => _n.Alice(_n.A);

    private void HurtAlice(byte hp)
    {
        // Written on the host and then checked on her client, so each test starts from a value
        // that is known to have arrived.
        AliceOnServer.HP = hp;
        _n.Settle();
        Assert.Equal(hp, AliceOnHer.HP);
    }

    [Theory]
    [InlineData("heal")]
    [InlineData("pill")]
    public void AnAmountNamedByTheClient_IsRefused_AndChangesNothing(string command)
    {
        HurtAlice(40);
        if (command == "heal") AliceOnHer.CallCmdUseheal(60);
        else AliceOnHer.CallCmdUsepill(60);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal((40, 0), (_n.Alice(p).HP, _n.Alice(p).Pill)));
        Assert.Single(_n.Host.Warnings, w => w.Contains("amounts come from the item used", StringComparison.Ordinal));
    }

    [Fact]
    public void AForgedUseOfAnItemNotHeld_ChangesNothingOnAnyPeer()
    {
        HurtAlice(40);
        // Alice was given nothing, so the server finds no medkit in its own copy and 40 stays 40.
        AliceOnHer.CallCmdUseItem("QX" + CharacterNet.Medkit);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(40, _n.Alice(p).HP));
        Assert.Single(_n.Host.Warnings, w => w.Contains("does not hold", StringComparison.Ordinal));
    }

    [Fact]
    public void AUseOfAnItemHeld_HealsByTheItemsOwnValue_AndTakesItFromTheServersCopy()
    {
        _n.GiveAlice(CharacterNet.Medkit, 1);
        HurtAlice(40);
        // The client's copy gives up the medkit before the request goes out, so the heal can only
        // rest on the server's copy. The medkit is worth 30 here: 40 becomes 70.
        Assert.True(AliceOnHer.inventory!.RemoveItemByIndex(CharacterNet.Medkit, 1));
        AliceOnHer.CallCmdUseItem("QX" + CharacterNet.Medkit);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(70, _n.Alice(p).HP));
        Assert.False(AliceOnServer.inventory!.CheckItemByIndex(CharacterNet.Medkit, 1));

        // The same request again: the server's copy is empty now.
        AliceOnHer.CallCmdUseItem("QX" + CharacterNet.Medkit);
        _n.Settle();
        Assert.Equal(70, AliceOnServer.HP);
    }

    [Fact]
    public void AUseWhileDead_IsRefused_AndKeepsTheItem()
    {
        _n.GiveAlice(CharacterNet.Medkit, 1);
        HurtAlice(0);
        AliceOnHer.CallCmdUseItem("QX" + CharacterNet.Medkit);
        _n.Settle();
        Assert.All(_n.Peers, p => Assert.Equal(0, _n.Alice(p).HP));
        // The item has to survive the refusal, which means the check for death comes before
        // anything is taken from the inventory.
        Assert.True(AliceOnServer.inventory!.CheckItemByIndex(CharacterNet.Medkit, 1));
        Assert.Contains(_n.Host.Warnings, w => w.Contains("the character is dead", StringComparison.Ordinal));
    }
}

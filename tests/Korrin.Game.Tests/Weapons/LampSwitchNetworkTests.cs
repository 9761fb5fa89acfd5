/*
 * Checks that a lamp switched by its owner shows the same state on the host and both clients, and
 * that the server turns down requests it cannot confirm. CharacterNet supplies the peers and
 * Alice's character on each of them; Settle must run after a request so that it reaches the server
 * and the answer reaches the clients. IsOn reads the replicated state, Beams the light objects
 * that should follow it.
 */
namespace Korrin.Game.Tests.Weapons;

using Korrin.Game.Core;
using Korrin.Game.Tests.Characters;

/// <summary>A lamp's switch over the replication layer (host and two clients): the owner asks, the server decides, every peer shows the same beam.</summary>
public sealed class LampSwitchNetworkTests : IDisposable
{
    /// <summary>
    /// Paired with the peers by position and used only in failure messages, so the order must match
    /// that of the peers.
    /// </summary>
    private static readonly string[] PeerNames = ["host", "Alice's client", "Bob's client"];
    private readonly CharacterNet _net = new();

    public void Dispose() => _net.Dispose();

    private static bool IsOn(NetHarness.Peer peer, CountingCharacter character) => character.GetComponent<ItemToggleSync>()!.IsOn;

    /// <summary>The beams shown under a character's object on a peer: the view's on her own client, the model's elsewhere.</summary>
    private static List<bool> Beams(CountingCharacter character) =>
        [.. character.GameObject.GetComponentsInChildren<FPSItemToggle>().Select(v => v.ItemToggle!.ActiveSelf)
            .Concat(character.GameObject.GetComponentsInChildren<ItemToggleEquipment>().Select(m => m.ItemToggle!.ActiveSelf))];

    /// <summary>
    /// Works the view on Alice's own client. The trigger is released as well, so the next call
    /// counts as a new press.
    /// </summary>
    private void Press()
    {
        var view = Assert.IsType<FPSItemToggle>(_net.Alice(_net.A).inventory!.FPSEquipment);
        view.Trigger();
        view.OnTriggerRelease();
        _net.Settle();
    }

    [Fact]
    public void EachPress_SwitchesTheBeam_OnEveryPeer()
    {
        _net.AliceHolds(_net.GiveAlice(CharacterNet.Lamp, 1));
        // The second client dresses her from the sticker text: the lamp's model is in her hands there.
        Assert.NotEmpty(_net.Alice(_net.B).GameObject.GetComponentsInChildren<ItemToggleEquipment>());

        foreach (var expected in new[] { true, false, true })
        {
            Press();
            foreach (var (peer, name) in _net.Peers.Zip(PeerNames))
            {
                var alice = _net.Alice(peer);
                Assert.Equal(expected, IsOn(peer, alice));
                Assert.All(Beams(alice), lit => Assert.True(expected == lit, $"a beam on {name} is {(lit ? "lit" : "dark")}"));
            }
        }
        // Assert.All passes on an empty list, so these two checks make sure there were beams to
        // compare on both clients.
        Assert.NotEmpty(Beams(_net.Alice(_net.A)));
        Assert.NotEmpty(Beams(_net.Alice(_net.B)));
    }

    public enum Forgery { NoLampInHands, LampOnlyInTheClientsCopy, Dead }

    [Theory]
    [InlineData(Forgery.NoLampInHands)]
    [InlineData(Forgery.LampOnlyInTheClientsCopy)]
    [InlineData(Forgery.Dead)]
    public void ASwitchTheServerCannotCheck_IsRefused_AndNoPeerSeesALight(Forgery forgery)
    {
        switch (forgery)
        {
            case Forgery.NoLampInHands:
                _net.AliceHoldsRifle();
                break;
            case Forgery.LampOnlyInTheClientsCopy:
                var db = KorrinHub.Of(_net.A.World).ItemManager!;
                // Adds the lamp straight to the client's inventory, bypassing GiveAlice, so the
                // server has no such item to find.
                _net.AliceHolds(_net.Alice(_net.A).inventory!.AddItemByItemData(db.GetItem(CharacterNet.Lamp), 1, -1, -1)!);
                break;
            case Forgery.Dead:
                _net.AliceHolds(_net.GiveAlice(CharacterNet.Lamp, 1));
                _net.Alice(_net.Host).ApplyDamage(255, System.Numerics.Vector3.UnitY, -1, 0);
                _net.Settle();
                // Confirms that the damage really killed her on the host; otherwise the refusal
                // would prove nothing about death.
                Assert.Equal(0, _net.Alice(_net.Host).HP);
                break;
        }
        // Drops lines logged during the setup, so the count below covers this request alone.
        _net.Host.Lines.Clear();

        _net.Alice(_net.A).GetComponent<ItemToggleSync>()!.RequestSwitch();
        _net.Settle();

        foreach (var peer in _net.Peers) Assert.False(IsOn(peer, _net.Alice(peer)));
        // One host line naming the command shows that the request arrived and was answered there;
        // a lamp that merely stayed dark could also mean nothing was sent.
        Assert.Single(_net.Host.Lines, l => l.Text.Contains(nameof(ItemToggleSync.CmdSwitchToggle)));
    }
}

/*
 * Checks how an item pile behaves: its starting values, the text it shows on the HUD, its pickup
 * by a hand probe, and the way its quantity and tag travel to clients. Local tests run in one
 * GameWorld, while the replication tests run in a NetHarness with a single client. Pickup tests
 * build a hand with Hand, send OnTriggerStay to the pile directly instead of relying on physics,
 * then advance frames, because destruction only shows after a step. The Receiver on the
 * character's body records what was handed over.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

public sealed class ItemDataTests
{
    /// <summary>Stands for the character: counts the piles handed to it.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// A list instead of a flag, so a second delivery of the same pile would show up as an
        /// extra entry.
        /// </summary>
        public List<ItemData> Received { get; } = [];

        /// <summary>
        /// Receiver is private to these tests, so game code can only reach this method by its name
        /// and argument; renaming it would leave Received empty.
        /// </summary>
        public void PickupItemCallback(ItemData item) => Received.Add(item);
    }

    /// <summary>
    /// Builds a body with the character and the receiver, plus a child object carrying the probe.
    /// The default tag is the one the pickup tests succeed with; passing another tag gives a
    /// collider that the pile ignores.
    /// </summary>
    private static (CharacterPick Probe, Receiver Character) Hand(World world, string tag = "Mao")
    {
        var body = world.CreateObject("character");
        var character = body.AddComponent<CharacterSystem>();
        var receiver = body.AddComponent<Receiver>();
        var hand = world.CreateObject("hand");
        hand.Tag = tag;
        hand.SetParent(body);
        var probe = hand.AddComponent<CharacterPick>();
        // The probe is tied to its character by hand here; the receiver sits on that same body,
        // which is where the pickup tests look for the delivered pile.
        probe.Player = character;
        return (probe, receiver);
    }

    private static ItemData Pile(World world, string name = "Canned Beans")
    {
        var o = world.CreateObject("pile");
        var item = o.AddComponent<ItemData>();
        item.ItemName = name;
        return item;
    }

    /// <summary>
    /// The arguments of SetupDrop run tag first, quantity second: SetupDrop(30, 12) leaves Quantity
    /// 12 and NumTag 30. Before that call a pile counts as one unit, with -1 as its tag.
    /// </summary>
    [Fact]
    public void FreshPile_HasOneUnitAndNoTag_UntilSetupDrop()
    {
        using var g = new GameWorld();
        var pile = Pile(g.World);
        Assert.Equal((1, -1), (pile.Quantity, pile.NumTag));

        pile.SetupDrop(30, 12);

        Assert.Equal((12, 30), (pile.Quantity, pile.NumTag));
    }

    /// <summary>
    /// The HUD has to exist before GetInfo runs, since the text and the position are read back from
    /// it.
    /// </summary>
    [Fact]
    public void GetInfo_ShowsNameTimesQuantity_AtThePile()
    {
        using var g = new GameWorld();
        var hud = g.Create("hud").AddComponent<PlayerHUDCanvas>();
        var pile = Pile(g.World, "Nails");
        pile.Transform.Position = new Vector3(1, 2, 3);
        pile.Quantity = 12;

        pile.GetInfo();

        Assert.Equal("Nails x 12", hud.InfoText);
        Assert.Equal(new Vector3(1, 2, 3), hud.InfoPosition);
    }

    [Fact]
    public void HandProbeInTheTrigger_PicksThePileUpOnce_EvenWhenSeveralStayBeforeItIsDestroyed()
    {
        using var g = new GameWorld();
        var pile = Pile(g.World);
        var first = Hand(g.World);
        var second = Hand(g.World);
        g.Step();

        // The three messages arrive within one frame, while the pile still exists. Destruction
        // alone therefore can't stop the repeats; the pile has to remember that it was already
        // taken, both for the same hand and for a second one.
        pile.SendMessage("OnTriggerStay", first.Probe);
        pile.SendMessage("OnTriggerStay", first.Probe);
        pile.SendMessage("OnTriggerStay", second.Probe);
        Assert.False(pile.IsDestroyed);
        g.Step();

        Assert.Equal([pile], first.Character.Received);
        Assert.Empty(second.Character.Received);
        Assert.True(pile.IsDestroyed);
        // The log line is written once per successful pickup, so a single match confirms that the
        // two later messages were dropped.
        Assert.Single(g.Lines, l => l.Text == "Entrou");
    }

    /// <summary>
    /// The probe is complete except for its tag, so the tag alone decides that nothing is handed
    /// over and the pile survives.
    /// </summary>
    [Fact]
    public void OtherColliders_InTheTrigger_DoNotPickUp()
    {
        using var g = new GameWorld();
        var pile = Pile(g.World);
        var (probe, character) = Hand(g.World, tag: "Untagged");

        pile.SendMessage("OnTriggerStay", probe);
        g.Step();

        Assert.Empty(character.Received);
        Assert.False(pile.IsDestroyed);
    }

    /// <summary>
    /// The template goes through the harness so that server and client can both build the pile by
    /// name. It carries a NetworkIdentity, by whose id the tests later find the client's copy.
    /// </summary>
    private static NetHarness Network()
    {
        var net = new NetHarness(clients: 1);
        net.RegisterTemplate("pile", w =>
        {
            var o = w.CreateObject("pile");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ItemData>().ItemName = "Ammo";
            return o;
        });
        foreach (var peer in net.AllPeers) KorrinHub.Of(peer.World);
        return net;
    }

    [Fact]
    public void QuantityAndNumTag_ReachClients_InTheFirstStateAndInDeltas_MinusOneIncluded()
    {
        using var net = Network();
        var pile = net.Server.Spawn("pile", Vector3.Zero, Quaternion.Identity)!.GetComponent<ItemData>()!;
        // Spawns and changes need a few frames to cross to the client; looking up the copy
        // straight after Spawn would be too early.
        net.Frames(3);
        var copy = net.Clients[0].Find<ItemData>(pile.NetId)!;
        Assert.Equal((1, -1), (copy.Quantity, copy.NumTag));

        pile.SetupDrop(25, 40);
        net.Frames(3);
        Assert.Equal((40, 25), (copy.Quantity, copy.NumTag));

        pile.NumTag = -1;
        net.Frames(3);
        Assert.Equal((40, -1), (copy.Quantity, copy.NumTag));

        // The lowest int checks that the signed value survives its trip as an unsigned number, and
        // that NumTag keeps its -1 when only the quantity changes.
        pile.Quantity = int.MinValue;
        net.Frames(3);
        Assert.Equal((int.MinValue, -1), (copy.Quantity, copy.NumTag));
        Assert.Empty(net.Clients[0].Warnings);
    }

    [Fact]
    public void WireForm_IsQuantityThenNumTag_AsPackedUnsigned_AndDeltasCarryTheMaskFirst()
    {
        using var g = new GameWorld();
        var pile = Pile(g.World);
        // Clears the changes left from building the pile, so the later delta holds NumTag alone.
        pile.ClearDirty();

        var full = new NetworkWriter();
        pile.OnSerialize(full, initialState: true);
        var expected = new NetworkWriter();
        expected.WritePackedUInt32(1);
        // NumTag is -1, which as an unsigned 32-bit number is 4294967295, hence uint.MaxValue.
        expected.WritePackedUInt32(uint.MaxValue);
        Assert.Equal(expected.Span.ToArray(), full.Span.ToArray());

        pile.NumTag = 7;
        var delta = new NetworkWriter();
        pile.OnSerialize(delta, initialState: false);
        expected.Reset();
        // The mask 2 is binary 10: only the second value, NumTag, has changed, so only 7 follows
        // it.
        expected.WritePackedUInt64(2);
        expected.WritePackedUInt32(7);
        Assert.Equal(expected.Span.ToArray(), delta.Span.ToArray());

        var copy = Pile(g.World);
        copy.OnDeserialize(new NetworkReader(full.Span), initialState: true);
        // The delta goes on top of the full state: Quantity stays 1 from the first read and NumTag
        // moves from -1 to 7.
        copy.OnDeserialize(new NetworkReader(delta.Span), initialState: false);
        Assert.Equal((1, 7), (copy.Quantity, copy.NumTag));
    }

    [Fact]
    public void Pickup_RunsOnlyOnTheServer_AndTheClientsCopyGoesAway()
    {
        using var net = Network();
        var pile = net.Server.Spawn("pile", Vector3.Zero, Quaternion.Identity)!.GetComponent<ItemData>()!;
        net.Frames(3);
        var client = net.Clients[0];
        var copy = client.Find<ItemData>(pile.NetId)!;
        var clientHand = Hand(client.World);
        var hostHand = Hand(net.Host.World);

        // The client's hand touches the client's own copy. Nothing may be received or destroyed
        // there, since a pickup is decided on the server and reaches clients as the pile's
        // removal.
        copy.SendMessage("OnTriggerStay", clientHand.Probe);
        net.Frames(2);
        Assert.Empty(clientHand.Character.Received);
        Assert.False(copy.IsDestroyed);

        pile.SendMessage("OnTriggerStay", hostHand.Probe);
        net.Frames(3);
        Assert.Equal([pile], hostHand.Character.Received);
        Assert.True(pile.IsDestroyed);
        Assert.True(copy.IsDestroyed);
    }
}

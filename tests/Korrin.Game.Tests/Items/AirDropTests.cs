/*
 * Drops a crate into an inventory world and checks when it opens and what it leaves behind.
 * Objects tagged Player trigger it by distance, and simulated seconds give it time to look for
 * them. Opening is seen through the unpackaged flag and the number of item piles.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Ai;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

public sealed class AirDropTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public AirDropTests() => KorrinHub.Of(_w.World).AiManager = _w.World.CreateObject("AI").AddComponent<AIManager>();

    public void Dispose() => _w.Dispose();

    private GameObject Player(Vector3 at)
    {
        var p = _w.World.CreateObject("Hero");
        p.Tag = "Player";
        p.Transform.Position = at;
        return p;
    }

    private AirDrop Crate(Vector3 at)
    {
        var o = _w.World.CreateObject("Crate");
        // Switched off while the parachute child and the item list are added, so both are in place
        // when the crate wakes.
        o.SetActive(false);
        o.Transform.Position = at;
        var chute = _w.World.CreateObject(AirDrop.ParachuteChild);
        chute.SetParent(o, worldPositionStays: false);
        var drop = o.AddComponent<AirDrop>();
        drop.Item = [new TemplateRef("ItemAmmo"), new TemplateRef("ItemFood")];
        o.SetActive(true);
        return drop;
    }

    [Fact]
    public void TwoPlayersArrivingInOneFrame_OpenItOnce_ItemNumPilesBesideTheCrate()
    {
        var crate = Crate(new Vector3(20, 0, 20));
        _w.Test.Seconds(0.5f);
        // The players stand 1 and about 1.41 units away, both near enough to open the crate on the
        // same check.
        Player(new Vector3(21, 0, 20));
        Player(new Vector3(19, 0, 21));
        _w.Test.Seconds(2);
        Assert.True(crate.unpackaged);
        var piles = _w.Piles();
        Assert.Equal(crate.ItemNum, piles.Count);
        // Height is flattened to zero, so only the horizontal distance from the crate counts.
        Assert.All(piles, p => Assert.InRange(Vector3.Distance(p.Transform.Position with { Y = 0 }, new Vector3(20, 0, 20)), 1, 2));
        // The players are still near, so an unchanged pile count shows that the crate does not
        // open again.
        _w.Test.Seconds(2);
        Assert.Equal(crate.ItemNum, _w.Piles().Count);
    }

    [Fact]
    public void FarFromPlayers_ItStaysShut_AndItsParachuteGoesAtTheFirstCollision()
    {
        var crate = Crate(new Vector3(20, 0, 20));
        Player(new Vector3(30, 0, 20));
        _w.Test.Seconds(2);
        Assert.False(crate.unpackaged);
        Assert.Empty(_w.Piles());
        // Called by hand with no collision data, so the handler must work without reading its
        // argument.
        crate.OnCollisionEnter(null!);
        Assert.False(crate.Parachute!.ActiveSelf);
    }
}

/*
 * Breaks treasure crates and lets a spawner replace them, inside an InventoryWorld that is new for
 * each test. The constructor registers the Crate template, which one test instantiates itself and
 * the other reaches through ObjectsSpawner. Results are read from the world, as loot piles or as
 * the number of TreasureBox objects after exact steps.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

/// <summary>Treasure crates and the spawner that keeps them, in a world without a network.</summary>
public sealed class TreasureTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public TreasureTests()
    {
        _w.World.Templates.Register("Crate", w =>
        {
            var o = w.CreateObject("Crate");
            o.SetActive(false);
            o.AddComponent<NetworkIdentity>();
            var box = o.AddComponent<TreasureBox>();
            box.Item = [new TemplateRef("ItemAmmo")];
            // Far below the 255 of the hits in the test, so a single hit breaks the crate.
            box.HPmax = 50;
            o.SetActive(true);
            return o;
        });
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Crate_BreaksOnce_AndItsLootKeepsTheTemplatesCountAndTag()
    {
        var crate = _w.World.Instantiate("Crate", new Vector3(3, 0, 3), Quaternion.Identity)!.GetComponent<TreasureBox>()!;
        _w.Test.Step();
        crate.ApplyDamage(255, Vector3.UnitZ, 1, 0);
        // A second deadly hit before the world steps must not drop a second pile.
        crate.ApplyDamage(255, Vector3.UnitZ, 1, 0);
        _w.Test.Step();
        Assert.Null(crate.Spawn());
        var pile = Assert.Single(_w.Piles());
        // A fresh instance supplies the expected count and tag. It is made after the piles were
        // counted, so it cannot be one of them.
        var template = _w.World.Instantiate("ItemAmmo")!.GetComponent<ItemData>()!;
        Assert.Equal((template.Quantity, template.NumTag), (pile.Quantity, pile.NumTag));
        Assert.Equal(new Vector3(3, 1, 3), pile.Transform.Position);
    }

    [Fact]
    public void ObjectsSpawner_KeepsItsMaximum_AndRefillsAFreedPlaceOnceTheIntervalPassed()
    {
        var o = _w.World.CreateObject("Crates");
        o.SetActive(false);
        o.Transform.LocalScale = new Vector3(4, 1, 4);
        var spawner = o.AddComponent<ObjectsSpawner>();
        spawner.Obj = [new TemplateRef("Crate")];
        spawner.ObjMax = 2;
        spawner.timeSpawn = 5;
        o.SetActive(true);
        // Four intervals of 5 seconds pass, enough for more than two spawns, so the count of 2
        // shows the limit at work.
        _w.Test.Seconds(20);
        Assert.Equal(2, _w.World.FindObjectsOfType<TreasureBox>().Count());

        GameObject.Destroy(spawner.itemList[0]);
        _w.Test.Step();
        Assert.Single(_w.World.FindObjectsOfType<TreasureBox>());
        // Full since its last spawn, the interval has long passed: the place is filled at once.
        _w.Test.Step();
        Assert.Equal(2, _w.World.FindObjectsOfType<TreasureBox>().Count());
    }
}

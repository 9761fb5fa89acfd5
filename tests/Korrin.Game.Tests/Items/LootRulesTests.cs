/*
 * Checks the loot rules and what is built on them: the drop roll, points in a footprint, the pile
 * a dead animal leaves, its look and its height above ground. The rule tests call LootRules or
 * PileLook directly. The animal tests build a wolf through Loot, call DropItem themselves and step
 * the world before they read the pile.
 */
using System.Numerics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

public sealed class LootRulesTests
{
    /// <summary>
    /// A roll drops once it reaches a threshold that falls as the rate rises: at 0.5, roll 49 fails
    /// and 50 passes. At rate 0 the threshold is 99, not 100, which is why the top roll still
    /// drops.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, true)]
    [InlineData(0.5f, 49, false)]
    [InlineData(0.5f, 50, true)]
    [InlineData(0f, 98, false)]
    [InlineData(0f, 99, true)]
    public void DropRoll_FollowsTheRate_AndRateZeroStillDropsOnTheTopRoll(float rate, int roll, bool drops) =>
        Assert.Equal(drops, LootRules.Drops(rate, roll));

    /// <summary>
    /// A size of 5 has a whole half of 2, so offsets run from -2 up to but not including 2, and the
    /// sign of the size does not matter. A size of 1.9 has a whole half of 0, which leaves only
    /// offset 0; NaN ends the same way.
    /// </summary>
    [Theory]
    [InlineData(5f, new[] { -2, -1, 0, 1 })]
    [InlineData(-5f, new[] { -2, -1, 0, 1 })]
    [InlineData(1.9f, new[] { 0 })]
    [InlineData(0f, new[] { 0 })]
    [InlineData(float.NaN, new[] { 0 })]
    public void Footprint_WholeUnitOffsetsNeverOnThePositiveEdge(float size, int[] offsets)
    {
        using var w = new InventoryWorld();
        var o = w.World.CreateObject("Area");
        o.Transform.Position = new Vector3(10, 3, -4);
        o.Transform.LocalScale = new Vector3(size, 1, size);
        // The fixed seed makes the 400 draws repeatable, and with at most four offsets per axis
        // they are plenty to reach each one.
        var random = new SeededRandom(7);
        var xs = new HashSet<int>();
        var zs = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            var p = LootRules.FootprintPoint(random, o.Transform);
            Assert.Equal(3, p.Y);
            // Taking off the object's own position, 10 in X and -4 in Z, leaves the bare offset.
            xs.Add((int)(p.X - 10));
            zs.Add((int)(p.Z + 4));
        }
        Assert.Equal(offsets, xs.Order());
        Assert.Equal(offsets, zs.Order());
    }

    private static ItemDropAfterDead Loot(InventoryWorld w, TemplateRef?[] items, int[] nums, float rate = 1)
    {
        var o = w.World.CreateObject("Wolf");
        o.SetActive(false);
        var loot = o.AddComponent<ItemDropAfterDead>();
        loot.Item = items;
        loot.DropNum = nums;
        loot.DropRate = rate;
        o.SetActive(true);
        // The step lets the component start up before a caller drops from it or reads the log.
        w.Test.Step();
        return loot;
    }

    [Fact]
    public void DeadAnimal_WithFewerCountsThanItems_DropsOneUnitOfTheDrawnEntry()
    {
        using var w = new InventoryWorld();
        // Three items but only two counts: the quantity is 1 whichever entry is drawn, even one
        // that has a count of 5 or 7.
        var loot = Loot(w, [new TemplateRef("ItemAmmo"), new TemplateRef("ItemFood"), new TemplateRef("ItemRifle")], [5, 7]);
        var pile = loot.DropItem()!.GetComponent<ItemData>()!;
        w.Test.Step();
        Assert.Equal(1, pile.Quantity);
        Assert.Contains(pile.ItemIndex, new[] { Ammo, Food, Rifle });
    }

    [Fact]
    public void DeadAnimal_DropsItsTableEntryAtItsFootprint()
    {
        using var w = new InventoryWorld();
        var loot = Loot(w, [new TemplateRef("ItemAmmo")], [6]);
        loot.Transform.Position = new Vector3(2, 0, 2);
        var pile = loot.DropItem()!.GetComponent<ItemData>()!;
        w.Test.Step();
        Assert.Equal((Ammo, 6), (pile.ItemIndex, pile.Quantity));
        // The pile lies exactly at the wolf's position because a footprint this small leaves only
        // offset 0.
        Assert.Equal(new Vector3(2, 0, 2), pile.Transform.Position);
        // Item templates bring no look of their own: the pile gets a trigger the interaction ray finds, and a model.
        Assert.True(pile.GetComponent<Korrin.Engine.Physics.BoxCollider>() is { IsTrigger: true });
        Assert.NotNull(pile.GetComponentInChildren<Korrin.Engine.Rendering.MeshRenderer>());
    }

    [Theory]
    [InlineData("ItemPistol9mm", Korrin.Engine.Rendering.ModelKind.Pistol)]
    [InlineData("ItemShotgun12", Korrin.Engine.Rendering.ModelKind.Rifle)]
    [InlineData("ItemMedKit", Korrin.Engine.Rendering.ModelKind.Medkit)]
    [InlineData("ItemWaterBottle", Korrin.Engine.Rendering.ModelKind.Bottle)]
    [InlineData("ItemCannedBeans", Korrin.Engine.Rendering.ModelKind.Crate)]
    public void PileLook_HintsAtTheItem(string template, Korrin.Engine.Rendering.ModelKind kind) =>
        Assert.Equal(kind, PileLook.KindOf(template));

    /// <summary>
    /// Each row has a single fault: the bad rates come with a known item, and the bad items with a
    /// rate of 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "ItemAmmo", "DropRate")]
    [InlineData(float.NaN, "ItemAmmo", "DropRate")]
    [InlineData(1f, "NoSuchItem", "'Item' entry 0")]
    [InlineData(1f, "", "'Item' entry 0")]
    public void BadLootSettings_OneLineNamingSceneObjectAndField_AndNothingDrops(float rate, string item, string field)
    {
        using var w = new InventoryWorld();
        var loot = Loot(w, [new TemplateRef(item)], [1], rate);
        var line = Assert.Single(w.Lines, l => l.Text.Contains(nameof(ItemDropAfterDead), StringComparison.Ordinal));
        Assert.Contains("object 'Wolf'", line.Text, StringComparison.Ordinal);
        Assert.Contains("scene '", line.Text, StringComparison.Ordinal);
        Assert.Contains(field, line.Text, StringComparison.Ordinal);
        // In the item rows a rate of 1 would drop on any roll, so null here means refusal and not
        // bad luck.
        Assert.Null(loot.DropItem());
        Assert.Empty(w.Piles());
    }

    [Fact]
    public void GroundPoint_RestsOnSolidGround_NotOnAnotherPilesTrigger()
    {
        using var w = new InventoryWorld();
        var ground = w.World.CreateObject("Ground").AddComponent<Korrin.Engine.Physics.BoxCollider>();
        ground.Size = new Vector3(20, 1, 20);
        // A height of 1 centred at -0.5 puts the top of the ground at Y 0.
        ground.Center = new Vector3(0, -0.5f, 0);
        var other = w.World.CreateObject("OtherPile").AddComponent<Korrin.Engine.Physics.BoxCollider>();
        other.Size = new Vector3(1, 0.5f, 1);
        // The trigger fills Y 0 to 0.5 right below the probed point, so a search that stopped at
        // triggers would end higher than the expected 0.1.
        other.Center = new Vector3(0, 0.25f, 0);
        other.IsTrigger = true;
        w.Test.Step();
        var point = LootRules.GroundPoint(w.World, new Vector3(0, 2, 0), LootRules.DefaultOffset);
        Assert.Equal(0.1f, point.Y, 3);
    }
}

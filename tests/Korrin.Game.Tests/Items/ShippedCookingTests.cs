/*
 * Checks that shipped campfires cook: one from the solo level is fed raw meat and given time, and
 * a placed one is inspected for its parts and recipes.
 */
namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The shipped campfires: the ones lying in zombieland and the one a player places.</summary>
public sealed class ShippedCookingTests
{
    [Fact]
    public void ZombielandsCampfires_CookRawMeatPutIntoThem()
    {
        using var g = new SoloGame();
        // This selects the world that the static Korrin members read, so it comes before
        // Korrin.itemManager is used.
        using var _ = Korrin.Use(g.World);
        var fires = g.World.FindObjectsOfType<ItemCooker>();
        Assert.True(fires.Count >= 2);
        var db = Korrin.itemManager!;
        var raw = db.GetItemDataByName("Raw Meat")!;
        var cooked = db.GetItemDataByName("Cooked Meat")!;
        var fire = fires[0].inventory!;
        var before = fire.GetItemNum(cooked);

        fire.AddItemByItemDataNoLimit(raw, 1, -1, -1);
        g.Game.Test.Seconds(10);

        Assert.Equal(0, fire.GetItemNum(raw));
        // Compared with the count before, since the fire may already hold cooked meat.
        Assert.Equal(before + 1, fire.GetItemNum(cooked));
    }

    [Fact]
    public void APlacedCampfire_IsABoxThatCooks()
    {
        using var g = new GameWorld(withContent: true);
        KorrinHub.Of(g.World).ItemManager = g.Create("items").AddComponent<ItemManager>();
        var placed = g.World.Instantiate("PlacedCampfire")!;
        g.Step();

        Assert.NotNull(placed.GetComponent<ItemStocker>());
        var cooker = placed.GetComponent<ItemCooker>()!;
        // The cooker must work on the same inventory the box opens, or food put in would never be
        // cooked.
        Assert.Same(placed.GetComponent<CharacterInventory>(), cooker.inventory);
        Assert.Contains(cooker.ItemMixes, m => m.ResultName == "Cooked Meat");
        Assert.Contains(cooker.ItemMixes, m => m.ResultName == "Cooked Fish");
    }
}

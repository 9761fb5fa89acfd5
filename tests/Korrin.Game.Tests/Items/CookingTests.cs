/*
 * Covers ItemCooker in two settings. CookingTests runs one campfire in a world without a network
 * and counts units as simulated time passes, to pin down when a mix cooks and who gets scarce
 * ingredients. CookingNetworkTests gives each peer a campfire able to cook and checks that the
 * server's single result reaches the host and the clients. In both, the cooker is built switched
 * off with an empty RecipeTable, and its recipes are set in code.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Game.Tests.Characters;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>A cooking place without a network (which decides, as a server does) with a real inventory.</summary>
public sealed class CookingTests : IDisposable
{
    private readonly InventoryWorld _w = new();
    private readonly CharacterInventory _fire;
    private readonly ItemCooker _cooker;

    public CookingTests()
    {
        var o = _w.World.CreateObject("Campfire");
        o.SetActive(false);
        _fire = o.AddComponent<CharacterInventory>();
        _cooker = o.AddComponent<ItemCooker>();
        _cooker.RecipeTable = "";
        o.SetActive(true);
    }

    public void Dispose() => _w.Dispose();

    private void Put(int item, int num) => _fire.AddItemByItemDataNoLimit(_w.Item(item), num, -1, -1);

    /// <summary>
    /// Sums over slots, since units of one item may lie in several stacks.
    /// </summary>
    private int Units(int item) => _fire.Items.Where(s => s.ItemIndex == item).Sum(s => s.Num);

    [Fact]
    public void TwoMixesSharingTheLastUnitOfAnIngredient_CookOne_AndTheOtherWaitsForMore()
    {
        // Both mixes need the only food. The vest comes first in the list and takes it, so the
        // helmet has to wait although its ammo is there.
        _cooker.ItemMixes = [_w.Recipe(Vest, 1, 5, (Food, 1)), _w.Recipe(Helmet, 1, 5, (Food, 1), (Ammo, 1))];
        Put(Food, 1);
        Put(Ammo, 1);

        _w.Test.Seconds(1.5f);
        Assert.Equal((1, 0, 0, 1), (Units(Vest), Units(Helmet), Units(Food), Units(Ammo)));

        Put(Food, 1);
        // Three seconds have passed in total, less than the vest's five, so the new food goes to
        // the helmet.
        _w.Test.Seconds(1.5f);
        // The first mix waits out its time; the second, never cooked, takes the new unit.
        Assert.Equal((1, 1, 0, 0), (Units(Vest), Units(Helmet), Units(Food), Units(Ammo)));
    }

    [Fact]
    public void AMixWhoseIngredientsLieThereFromTheStart_CooksAtTheFirstCheck_ThenOncePerItsTimeUntilTheyRunOut()
    {
        _cooker.ItemMixes = [_w.Recipe(Vest, 1, 4, (Food, 1))];
        Put(Food, 3);

        _w.Test.Seconds(1.2f);
        Assert.Equal((1, 2), (Units(Vest), Units(Food)));
        // At 4.2 seconds the four-second wait since the first vest is not over; at 6.2 it is, and
        // a second vest exists.
        _w.Test.Seconds(3f);
        Assert.Equal(1, Units(Vest));
        _w.Test.Seconds(2f);
        Assert.Equal(2, Units(Vest));
        // Enough time for more than two further rounds, yet only one food is left, so the count
        // stops at three.
        _w.Test.Seconds(10f);
        Assert.Equal((3, 0), (Units(Vest), Units(Food)));
    }

    [Fact]
    public void AMixOfTwoIngredients_IsNotCookedWhileOnlyOneIsThere()
    {
        _cooker.ItemMixes = [_w.Recipe(Vest, 1, 1, (Food, 1), (Ammo, 2))];
        Put(Food, 1);
        Put(Ammo, 1);
        // Four times the recipe's one second, so time cannot be what holds it back; the missing
        // second ammo is.
        _w.Test.Seconds(4f);

        Assert.Equal((0, 1, 1), (Units(Vest), Units(Food), Units(Ammo)));
    }
}

/// <summary>A campfire over the replication layer: only the server cooks, and every peer's copy of its contents follows.</summary>
public sealed class CookingNetworkTests : IDisposable
{
    private const string Fire = "Fire";

    private readonly CharacterNet _n = new();

    public CookingNetworkTests()
    {
        // Every peer's campfire can cook food into a vest in two seconds; only the server's may.
        _n.Net.RegisterTemplate(Fire, w =>
        {
            var o = w.CreateObject(Fire);
            o.SetActive(false);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<CharacterInventory>();
            o.AddComponent<ItemStocker>();
            var cooker = o.AddComponent<ItemCooker>();
            cooker.RecipeTable = "";
            // Items are taken from the database of the world being built, because each peer has
            // its own.
            var db = KorrinHub.Of(w).ItemManager!;
            cooker.ItemMixes = [new ItemCrafter { ItemResult = db.GetItem(Vest), CraftTime = 2, ItemNeeds = [new ItemNeeded { Item = db.GetItem(Food), Num = 1 }] }];
            o.SetActive(true);
            return o;
        });
    }

    public void Dispose() => _n.Dispose();

    private static List<(int, int)> Contents(CharacterInventory inventory) => [.. inventory.Items.Select(s => (s.ItemIndex, s.Num))];

    [Fact]
    public void FoodPutIntoAFire_IsCookedOnceByTheServer_AndEveryPeerSeesTheResult()
    {
        var fire = _n.Host.World.Instantiate(Fire, new Vector3(0, 0, 2), Quaternion.Identity)!;
        Assert.True(_n.Net.Server.Spawn(fire));
        _n.Settle();
        // Food goes into the host's fire only; the clients learn of it through replication.
        fire.GetComponent<CharacterInventory>()!.AddItemByItemDataNoLimit(KorrinHub.Of(_n.Host.World).ItemManager!.GetItem(Food), 1, -1, -1);

        // Longer than the two-second recipe. A client that also cooked would show a different
        // content from the single vest expected below.
        _n.Net.Seconds(3);

        // The network id is shared by the copies, so it finds the same fire in each peer's world.
        var id = fire.GetComponent<NetworkIdentity>()!.NetId;
        foreach (var peer in _n.Peers)
            Assert.Equal([(Vest, 1)], Contents(peer.Find<CharacterInventory>(id)!));
    }
}

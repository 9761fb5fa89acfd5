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

    private ItemCrafter Mix(int result, float time, params (int Item, int Num)[] needs) => new()
    {
        ItemResult = _w.Item(result),
        NumResult = 1,
        CraftTime = time,
        ItemNeeds = [.. needs.Select(n => new ItemNeeded { Item = _w.Item(n.Item), Num = n.Num })],
    };

    private void Put(int item, int num) => _fire.AddItemByItemDataNoLimit(_w.Item(item), num, -1, -1);

    private int Units(int item) => _fire.Items.Where(s => s.ItemIndex == item).Sum(s => s.Num);

    [Fact]
    public void TwoMixesSharingTheLastUnitOfAnIngredient_CookOne_AndTheOtherWaitsForMore()
    {
        _cooker.ItemMixes = [Mix(Vest, 5, (Food, 1)), Mix(Helmet, 5, (Food, 1), (Ammo, 1))];
        Put(Food, 1);
        Put(Ammo, 1);

        _w.Test.Seconds(1.5f);
        Assert.Equal((1, 0, 0, 1), (Units(Vest), Units(Helmet), Units(Food), Units(Ammo)));

        Put(Food, 1);
        _w.Test.Seconds(1.5f);
        // The first mix waits out its time; the second, never cooked, takes the new unit.
        Assert.Equal((1, 1, 0, 0), (Units(Vest), Units(Helmet), Units(Food), Units(Ammo)));
    }

    [Fact]
    public void AMixWhoseIngredientsLieThereFromTheStart_CooksAtTheFirstCheck_ThenOncePerItsTimeUntilTheyRunOut()
    {
        _cooker.ItemMixes = [Mix(Vest, 4, (Food, 1))];
        Put(Food, 3);

        _w.Test.Seconds(1.2f);
        Assert.Equal((1, 2), (Units(Vest), Units(Food)));
        _w.Test.Seconds(3f);
        Assert.Equal(1, Units(Vest));
        _w.Test.Seconds(2f);
        Assert.Equal(2, Units(Vest));
        _w.Test.Seconds(10f);
        Assert.Equal((3, 0), (Units(Vest), Units(Food)));
    }

    [Fact]
    public void AMixOfTwoIngredients_IsNotCookedWhileOnlyOneIsThere()
    {
        _cooker.ItemMixes = [Mix(Vest, 1, (Food, 1), (Ammo, 2))];
        Put(Food, 1);
        Put(Ammo, 1);
        _w.Test.Seconds(4f);

        Assert.Equal((0, 1, 1), (Units(Vest), Units(Food), Units(Ammo)));
    }
}

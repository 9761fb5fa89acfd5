namespace Korrin.Game.Tests.Weapons;

using Korrin.Game.Core;

/// <summary>The shipped items in a single game: food from the hand feeds, the last grenade leaves none.</summary>
public sealed class ItemUseShippedTests : IDisposable
{
    private readonly SoloGame _g = new();

    public void Dispose() => _g.Dispose();

    private ItemCollector Give(string name, int num)
    {
        var db = Korrin.itemManager!;
        var item = db.GetItem(db.GetIndexByName(name))!;
        return _g.Character.inventory!.AddItemByItemData(item, num, -1, -1)!;
    }

    private void Fire()
    {
        _g.Controller.Trigger1(true);
        _g.Game.Test.Seconds(0.1f);
        _g.Controller.Trigger1(false);
        _g.Game.Test.Seconds(0.5f);
    }

    [Theory]
    [InlineData("Raw Meat", 12)]
    [InlineData("Cooked Meat", 40)]
    public void FoodInHand_IsEatenOnFire_ByItsOwnValue_CookedBetterThanRaw(string food, int gain)
    {
        var needs = _g.Character.GetComponent<CharacterLiving>()!;
        needs.Hungry = 30;
        var slot = Give(food, 2);
        _g.Character.inventory!.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        Fire();
        Assert.Equal(30 + gain, needs.Hungry);
        Assert.Equal(1, slot.Num);
    }

    [Fact]
    public void TheLastGrenadeThrown_LeavesNone_AndTheHandEmpty()
    {
        var slot = Give("Frag Grenade", 1);
        var inventory = _g.Character.inventory!;
        inventory.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        Assert.IsType<FPSItemThrow>(inventory.FPSEquipment);
        Fire();
        Assert.False(inventory.CheckItem(slot.Item, 1));
        Assert.NotEmpty(_g.World.FindObjectsOfType<Projectile>());
        Assert.Null(inventory.FPSEquipment as FPSItemThrow);
        Fire();
        Assert.Single(_g.World.FindObjectsOfType<Projectile>());
    }
}

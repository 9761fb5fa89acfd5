/*
 * Presses the shop key in a running solo game and buys twice, checking that both the window and
 * the purchases depend on ItemShop.InThisBuild.
 */
using Korrin.Engine.Input;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The debug item shop on the HUD of a single game.</summary>
public sealed class ItemShopTests : IDisposable
{
    private readonly SoloGame _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void TheShop_OpensWithItsKey_AndEachBuyGivesOneUnit_OnlyInADebugBuild()
    {
        var shop = Assert.Single(_g.World.FindObjectsOfType<ItemShop>());
        _g.Press(Key.F7);
        Assert.Equal(ItemShop.InThisBuild, shop.Shown);

        var db = Korrin.itemManager!;
        var apple = db.GetItem(db.GetIndexByName("Apple"))!;
        var inventory = _g.Character.inventory!;
        // The count before buying is the baseline, since the character may already carry apples;
        // only the two purchases are measured.
        var before = inventory.GetItemNum(apple);
        shop.Buy(apple);
        shop.Buy(apple);
        Assert.Equal(before + (ItemShop.InThisBuild ? 2 : 0), inventory.GetItemNum(apple));
    }
}

/*
 * Enters the shipped level through the main menu, checks that its boxes are filled and saved, then
 * has the player open one and take its whole first stack.
 */
using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The storage boxes of the shipped survival level, met by the player of a single game.</summary>
public sealed class ShippedStockTests
{
    [Fact]
    public void Zombieland_HasFilledBoxes_ThePlayerOpensOneAndTakesFromIt()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => Korrin.playerManager?.PlayingCharacter is not null, maxFrames: 300));
        var player = Korrin.playerManager!.PlayingCharacter!;

        var boxes = g.World.FindObjectsOfType<ItemStocker>();
        Assert.True(boxes.Count >= 3);
        Assert.All(boxes, b => Assert.NotEmpty(b.inventory!.Items));
        // The store already holds each box's text under its StockID, so the filling was saved
        // without a trade.
        Assert.All(boxes, b => Assert.Equal(b.inventory!.GetItemDataText(), g.World.Store.GetString(b.StockID)));

        var box = boxes[0];
        player.Transform.Position = box.Transform.Position + new System.Numerics.Vector3(1, 0, 0);
        box.Pickup(player);
        g.Step();
        Assert.Same(box.inventory, player.inventory!.PeerTrade);
        var first = box.inventory!.Items[0];
        // Copied before the trade, because the slot may change once its units move.
        var (index, num) = (first.ItemIndex, first.Num);
        player.inventory.TakeFromStock(first, num);
        g.Step();
        Assert.DoesNotContain(box.inventory.Items, s => s.ItemIndex == index);
        // At least num, since the player may already have carried some of this item.
        Assert.True(player.inventory.GetItemNumByIndex(index) >= num);
    }
}

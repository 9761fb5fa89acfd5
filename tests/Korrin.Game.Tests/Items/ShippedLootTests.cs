/*
 * Plays the shipped level as a solo game, checks that its spawners hold piles without loot
 * warnings, then kills the player and compares the dropped piles with what was carried.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The shipped survival level's loot, played as a single game.</summary>
public sealed class ShippedLootTests
{
    [Fact]
    public void Zombieland_SpawnersStockTheTown_AndADeadPlayerLeavesWhatItHeld()
    {
        using var solo = new SoloGame();
        var g = solo.Game;
        Korrin.gameManager!.IsBattleStart = true;
        g.Test.Seconds(1);

        Assert.DoesNotContain(g.Lines, l => l.Level >= LogLevel.Warning && (l.Text.Contains(nameof(ItemSpawner), StringComparison.Ordinal) || l.Text.Contains(nameof(ItemDropAfterDead), StringComparison.Ordinal)));
        var spawners = g.World.FindObjectsOfType<ItemSpawner>();
        Assert.True(spawners.Count() >= 5);
        Assert.All(spawners, s => Assert.NotEmpty(s.itemList));

        var player = solo.Character;
        var db = Korrin.itemManager!;
        player.inventory!.AddItemByItemData(db.GetItemDataByTemplate("ItemPistol9mm"), 1, 12, -1);
        player.inventory.AddItemByItemData(db.GetItemDataByTemplate("ItemAmmo9mm"), 24, -1, -1);
        // Recorded before the damage, because afterwards the inventory can no longer serve as the
        // expected list; sorting makes slot order irrelevant.
        var held = player.inventory!.Items.Where(s => s.Item != null).Select(s => (s.ItemIndex, s.Num)).Order().ToList();
        Assert.NotEmpty(held);
        var at = player.Transform.Position;
        player.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        g.Test.Seconds(0.5f);
        // Pile i is expected at PileOffset(i) from the place of death, so filtering by position
        // keeps the level's own loot out of the comparison.
        var dropped = g.World.FindObjectsOfType<ItemData>()
            .Where(p => Enumerable.Range(0, held.Count).Any(i => Vector3.Distance(p.Transform.Position, at + CharacterItemDroper.PileOffset(i)) < 0.01f))
            .Select(p => (p.ItemIndex, p.Quantity)).Order().ToList();
        Assert.Equal(held, dropped);
    }
}

/*
 * Runs ItemSpawner in a small world and counts the piles it leaves over simulated time. Each test
 * builds its spawner through Spawner, advances the clock with _w.Test.Seconds and, where it needs
 * a live count, reads it through Live. The constructor puts a tagged player far away, so a test
 * that wants a player nearby has to move it onto the footprint.
 */
using System.Numerics;
using Korrin.Engine.Scenes;
using Korrin.Game.Ai;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>Item spawners in a world without a network (which decides for itself), with the target registry that finds players.</summary>
public sealed class ItemSpawnerTests : IDisposable
{
    private readonly InventoryWorld _w = new();
    private readonly GameObject _player;

    public ItemSpawnerTests()
    {
        KorrinHub.Of(_w.World).AiManager = _w.World.CreateObject("AI").AddComponent<AIManager>();
        _player = _w.World.CreateObject("Hero");
        _player.Tag = "Player";
        _player.Transform.Position = new Vector3(500, 0, 500);
    }

    public void Dispose() => _w.Dispose();

    private ItemSpawner Spawner(Vector3 scale, Action<ItemSpawner>? set = null)
    {
        var o = _w.World.CreateObject("HouseLoot");
        // The object stays inactive until Item and the caller's settings are in place, so the
        // component starts with its final values.
        o.SetActive(false);
        o.Transform.LocalScale = scale;
        var s = o.AddComponent<ItemSpawner>();
        s.Item = [new TemplateRef("ItemAmmo"), new TemplateRef("ItemFood")];
        set?.Invoke(s);
        o.SetActive(true);
        return s;
    }

    private int Live(ItemSpawner s)
    {
        // The recount comes first so that ObjectsNumber reflects piles destroyed just before the
        // call.
        s.ObjectExistCheck();
        return s.ObjectsNumber;
    }

    [Fact]
    public void Defaults_OnePileAtStart_ThenOneBatchWhenAPlayerComesNear_ThenNeverAgain()
    {
        var s = Spawner(new Vector3(6, 1, 6));
        _w.Test.Seconds(1);
        Assert.Equal(1, Live(s));

        _player.Transform.Position = new Vector3(2, 0, 2);
        _w.Test.Seconds(1);
        // The pile from the start plus a batch of one to ItemMax gives 2 to 1 + ItemMax.
        Assert.InRange(Live(s), 2, 1 + s.ItemMax);
        var afterBatch = Live(s);
        foreach (var pile in s.itemList) GameObject.Destroy(pile);
        _w.Test.Seconds(300);
        Assert.Equal(0, Live(s));
        // Destroyed piles keep their entries in itemList, so an unchanged Count shows that nothing
        // was added in the 300 seconds.
        Assert.Equal(afterBatch, s.itemList.Count);
        Assert.All(_w.Piles(), p => Assert.InRange(p.Transform.Position.X, -3, 2));
    }

    [Fact]
    public void Repeating_AFullSpawnerRefillsATakenPileTimeSpawnSecondsLater()
    {
        var s = Spawner(new Vector3(6, 1, 6), s => { s.SpawnJustOnce = false; s.SpawnByPlayerEnter = false; s.timeSpawn = 10; s.ItemMax = 2; });
        _w.Test.Seconds(25);
        Assert.Equal(2, Live(s));
        Assert.True(s.full);
        GameObject.Destroy(s.itemList[0]);
        // With timeSpawn at 10, one pile is still missing after 9 seconds and is back by 11.
        _w.Test.Seconds(9);
        Assert.Equal(1, Live(s));
        _w.Test.Seconds(2);
        Assert.Equal(2, Live(s));
    }

    // A NaN scale never reaches a spawner: the transform refuses non-finite values.
    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(6f, 0f)]
    public void BadFootprint_OneLineNamingSceneAndObject_AndNothingSpawns(float x, float z)
    {
        var s = Spawner(new Vector3(x, 1, z));
        // The player stands on the spawner, so an empty list comes from the refused footprint and
        // not from a missing visitor.
        _player.Transform.Position = Vector3.Zero;
        _w.Test.Seconds(2);
        var line = Assert.Single(_w.Lines, l => l.Text.Contains(nameof(ItemSpawner), StringComparison.Ordinal));
        Assert.Contains("object 'HouseLoot'", line.Text, StringComparison.Ordinal);
        Assert.Contains("footprint", line.Text, StringComparison.Ordinal);
        Assert.Empty(s.itemList);
    }

    [Fact]
    public void UnknownItemEntry_IsReportedAtLoad_AndNothingSpawns()
    {
        // Entry 0 is valid and entry 1 is null: one bad entry stops the whole spawner.
        var s = Spawner(new Vector3(6, 1, 6), s => s.Item = [new TemplateRef("ItemAmmo"), null]);
        _w.Test.Seconds(1);
        Assert.Single(_w.Lines, l => l.Text.Contains("'Item' entry 1", StringComparison.Ordinal));
        Assert.Empty(s.itemList);
    }
}

using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>The slot store on its own: the rules that the inventory's own tests cannot reach.</summary>
public sealed class InventorySlotsTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmptiedRecords_AreNeitherStackedOntoNorCountedForTheLimit(bool matchIndex)
    {
        // A record emptied in place keeps its item index (a new record's is 0, Ammo's index).
        var emptied = new ItemCollector { ItemIndex = Ammo, Num = 7 };
        var slots = new InventorySlots { Items = [emptied] };

        var (slot, created) = slots.Add(_w.Item(Ammo), 5, -1, -1, matchIndex, limit: 1);

        Assert.True(created);
        Assert.NotSame(emptied, slot);
        Assert.Equal((5, 7), (slot!.Num, emptied.Num));
        Assert.Equal(1, slots.OccupiedCount);
        Assert.True(slots.IsFull(1));
        Assert.Null(slots.Add(_w.Item(Food), 1, -1, -1, matchIndex, limit: 1).Slot);
    }

    [Theory]
    [InlineData(4, 10, 4, 0)]
    [InlineData(4, 3, 3, 1)]
    [InlineData(4, 0, 0, 4)]
    [InlineData(4, -3, 0, 4)]
    [InlineData(0, 2, 0, 0)]
    public void Take_GivesTheUnitsTaken_AndNeverAddsAny(int held, int asked, int taken, int left)
    {
        var slot = new ItemCollector { Item = _w.Item(Ammo), ItemIndex = Ammo, Num = held };
        Assert.Equal(taken, InventorySlots.Take(slot, asked));
        Assert.Equal(left, slot.Num);
    }

    [Theory]
    [InlineData(Rifle, new[] { 0, 1 }, 2)]
    [InlineData(Rifle, new[] { 1, 3 }, 0)]
    [InlineData(Rifle, new[] { 0, 1, 2 }, -1)]
    [InlineData(Helmet, new int[0], 0)]
    [InlineData(Ammo, new int[0], -1)]
    public void FreeShortcutFor_GivesTheFirstUnboundKey_ToItemsThatCanBeHeldOrWorn(int item, int[] bound, int expected)
    {
        var slots = new InventorySlots();
        foreach (var key in bound) slots.Items.Add(new ItemCollector { Item = _w.Item(Food), ItemIndex = Food, Num = 1, Shortcut = key });
        // A second rifle takes a slot of its own, so it gets a key like the first.
        slots.Add(_w.Item(Rifle), 1, -1, -1, matchIndex: false, limit: null);

        Assert.Equal(expected, slots.FreeShortcutFor(_w.Item(item), shortcutCount: 3));
    }
}

/*
 * Runs whole worlds against a SQLite file to check what an item box loads from it and leaves in
 * it. Level builds one run (store, world, scope, templates, item database, box, player) and its
 * Dispose takes the run down again. A restart is one Level disposed and another opened on the same
 * StorePath, so the file carries the contents across. The test of the box without a key builds its
 * world by hand, because Level assigns a key.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>
/// A level's storage box kept in a real store (SQLite in a temporary folder) under its key: its
/// starting contents on the first run, what players left in it on the next.
/// </summary>
public sealed class StockStoreTests : IDisposable
{
    private const string Key = "testlevel-house-box";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests get separate folders and
    /// never meet in one database file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korrin-stock-").FullName;

    /// <summary>
    /// The using variables of a test have ended by now, so its stores are disposed before their
    /// files are deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StorePath => Path.Combine(_folder, "store.db");

    /// <summary>One run of the level: a box with 20 ammunition to start, and a player beside it.</summary>
    private sealed class Level : IDisposable
    {
        private readonly KorrinHub.Scope _scope;

        public Level(string storePath)
        {
            Store = new SqliteKeyValueStore(storePath);
            Test = new TestWorld(store: Store);
            _scope = Korrin.Use(Test.World);
            RegisterTemplates((name, build) => Test.World.Templates.Register(name, build));
            CreateDatabase(Test.World);
            var o = Test.World.CreateObject("Box");
            // Switched off until the key, the flags and the starting items are set, so the stocker
            // starts with them in place.
            o.SetActive(false);
            o.AddComponent<CharacterInventory>();
            Box = o.AddComponent<ItemStocker>();
            Box.StockID = Key;
            Box.SaveContents = true;
            Box.AddStarterItem = true;
            Box.StartingItems = [new StockItem { Item = "ItemAmmo", Num = 20 }];
            o.SetActive(true);
            Player = BuildCharacter(Test.World, EquipType.PrimaryUse).GetComponent<CharacterInventory>()!;
            Player.Transform.Position = new Vector3(1, 0, 0);
            // Gives the box time to load or fill itself; the tests read Contents straight after
            // the constructor.
            Test.Frames(2);
        }

        public SqliteKeyValueStore Store { get; }
        public TestWorld Test { get; }
        public ItemStocker Box { get; }
        public CharacterInventory Player { get; }

        /// <summary>
        /// Pairs of item index and count for the whole inventory, so a stray extra stack fails a
        /// comparison too.
        /// </summary>
        public List<(int, int)> Contents => [.. Box.inventory!.Items.Select(s => (s.ItemIndex, s.Num))];

        public void Dispose()
        {
            // The store goes last because the world was built on it.
            _scope.Dispose();
            Test.Dispose();
            Store.Dispose();
        }
    }

    [Fact]
    public void TheContentsSurviveARestartOfTheLevel()
    {
        // A block rather than a using declaration: the first run has to be closed before the
        // second opens the same file.
        using (var first = new Level(StorePath))
        {
            Assert.Equal([(Ammo, 20)], first.Contents);
            first.Box.OpenOnServer(first.Player);
            // 5 of the 20 move to the player, which leaves 15 to be stored.
            first.Player.TakeFromStock(first.Box.inventory!.Items[0], 5);
            first.Test.Frames(2);
            Assert.Equal([(Ammo, 15)], first.Contents);
            Assert.Equal(5, first.Player.GetItemNumByIndex(Ammo));
        }
        using var second = new Level(StorePath);
        // The stored contents win over the starting items.
        Assert.Equal([(Ammo, 15)], second.Contents);
    }

    [Fact]
    public void StoredContentsThatDoNotRead_LeaveTheBoxEmpty_WithAWarning_AndStayStored()
    {
        // Plants the text through a store of its own, closed again before the level opens the
        // file.
        using (var store = new SqliteKeyValueStore(StorePath)) store.SetString(Key, "not an item text");
        using var level = new Level(StorePath);
        // Not even the 20 starting ammunition appear: text under the key counts as stored contents
        // although it cannot be read.
        Assert.Empty(level.Contents);
        Assert.Contains(level.Test.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(Key, StringComparison.Ordinal));
        Assert.Equal("not an item text", level.Store.GetString(Key));
    }

    [Fact]
    public void ABoxWithAnEmptyKey_IsNeverStored()
    {
        var path = Path.Combine(_folder, "other.db");
        using var store = new SqliteKeyValueStore(path);
        var test = new TestWorld(store: store);
        using var scope = Korrin.Use(test.World);
        RegisterTemplates((name, build) => test.World.Templates.Register(name, build));
        CreateDatabase(test.World);
        var o = test.World.CreateObject("PlacedBox");
        o.SetActive(false);
        o.AddComponent<ObjectPlacing>();
        o.AddComponent<CharacterInventory>();
        o.AddComponent<ItemStocker>();
        o.SetActive(true);
        test.Frames(2);
        // Looks at the keys of the whole store, so an entry under any name would fail the test.
        Assert.Empty(store.Keys);
        // Disposed while the scope and the store are still open; the using variables close after
        // it, the scope first.
        test.Dispose();
    }
}

/*
 * Checks the shipped item content by loading the real "zombieland" scene and inspecting the item
 * manager that the hub then holds. The tests compare the database with the items table, count the
 * kinds of item it offers, match first-person views with equipment models, and look at what the
 * network may spawn. An item's position in the table gives it its identity, so several checks
 * guard that order. The last test instead writes a small broken content folder to disk and expects
 * the whole table to be refused.
 */
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The shipped item database (content/data/items.json and the item templates).</summary>
public sealed class ItemDatabaseContentTests
{
    /// <summary>
    /// Loading the scene is what fills Korrin.itemManager, so the assertion comes first: a failed
    /// load is reported as such and not as a missing database.
    /// </summary>
    private static ItemManager LoadDatabase(GameWorld g)
    {
        Assert.True(g.LoadNow("zombieland"));
        return Korrin.itemManager!;
    }

    [Fact]
    public void Database_HoldsAtLeastFortyItems_InTableOrder_WithNamesAndDescriptions()
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var names = GameWorld.Content.LoadTable<ItemTable>("items").Items;

        Assert.True(db.ItemsList.Length >= 40);
        Assert.Equal(names.Length, db.ItemsList.Length);
        for (var i = 0; i < names.Length; i++)
        {
            // Item i must come from row i of the table and carry the ID "QX" + i. Inserting or
            // moving a row therefore changes the ID of the items after it.
            var item = db.ItemsList[i];
            Assert.Equal(names[i], item.GameObject.TemplateName);
            Assert.Equal("QX" + i, item.ItemID);
            Assert.False(string.IsNullOrWhiteSpace(item.ItemName), names[i]);
            Assert.False(string.IsNullOrWhiteSpace(item.Description), names[i]);
            Assert.True(item.Price > 0, names[i]);
            // A null result means the name check has no objection, so item names must satisfy the
            // same rule as character names.
            Assert.Null(CharacterNames.Problem(item.ItemName));
        }
        // Lookups by name return a single index, so two items sharing a name would leave one of
        // them out of reach that way.
        Assert.Equal(db.ItemsList.Length, db.ItemsList.Select(i => i.ItemName).Distinct().Count());
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void Database_CoversEveryKindOfItem()
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var items = db.ItemsList;
        // Views and models are kept in the same order as items, so one index i reads all three
        // arrays. An item without a view or model leaves null in its place.
        var views = items.Select(i => db.GetFPSitem(i.ItemIndex)).ToArray();
        var models = items.Select(i => db.GetPrototype<ItemEquipment>(i.ItemEquip)).ToArray();

        int Count(Func<int, bool> test) => Enumerable.Range(0, items.Length).Count(test);
        // With no model the left side is null, which equals no EquipType, so such an item counts
        // for no slot.
        bool Slot(int i, EquipType type) => models[i]?.itemType == type;

        Assert.True(Count(i => Slot(i, EquipType.PrimaryGun) || Slot(i, EquipType.SecondaryGun)) >= 4, "guns");
        // Ammunition is recognised by its display name alone; renaming rounds or shells to
        // something else would fail this count.
        Assert.True(Count(i => items[i].ItemName.Contains("Rounds", StringComparison.Ordinal) || items[i].ItemName.Contains("Shells", StringComparison.Ordinal)) >= 4, "ammunition");
        Assert.True(Count(i => Slot(i, EquipType.MeleeWeapon)) >= 2, "melee");
        Assert.True(Count(i => views[i] is FPSItemThrow) >= 2, "grenades");
        foreach (var slot in new[] { EquipType.Head, EquipType.Armor, EquipType.BackPack, EquipType.Foot })
            Assert.True(Count(i => Slot(i, slot)) >= 1, slot.ToString());
        Assert.True(Count(i => views[i] is FPSItemPlacing) >= 4, "building pieces");
        // GetIndexByName gives -1 for an unknown name, so zero or more means the item exists under
        // exactly this spelling.
        foreach (var name in new[] { "Wooden Door", "Storage Box", "Raw Meat", "Cooked Meat", "Bottle of Water", "First Aid Kit", "Bandage", "Wood Plank", "Nails" })
            Assert.True(db.GetIndexByName(name) >= 0, name);
    }

    [Fact]
    public void GunsAndMelee_HaveTheirViewsUsingTypeOnTheirEquipmentModel_AndUniqueWearablesDoNotStack()
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        foreach (var item in db.ItemsList)
        {
            var model = db.GetPrototype<ItemEquipment>(item.ItemEquip);
            // Only items whose view is a weapon are held to this rule. They need an equipment
            // model, and both sides must agree on UsingType, while the view must carry the item's
            // own ID.
            if (db.GetFPSitem(item.ItemIndex) is FPSWeaponEquipment gun)
            {
                Assert.NotNull(model);
                Assert.Equal(gun.UsingType, model!.UsingType);
                Assert.Equal(item.ItemID, gun.ItemID);
            }
            if (item.UniqueItem) Assert.False(item.Stack, item.ItemName);
        }
    }

    [Fact]
    public void ItemTemplates_AndTheObjectsTheirViewsPlaceOrThrow_AreSpawnableOnce()
    {
        // Goes through the scenes in playing order, splash to main menu to map, because the
        // network object is looked up only after that path. The wait for the menu is capped at ten
        // frames.
        using var g = new GameWorld(withContent: true);
        g.LoadNow("splash");
        g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10);
        g.Step();
        g.World.Scenes.LoadSceneNow("zombieland");
        g.Step();

        var spawnable = Korrin.gameNetwork!.SpawnableTemplates;
        // Equal counts before and after Distinct mean no template was registered twice, even where
        // it could be reached from more than one item.
        Assert.Equal(spawnable.Count, spawnable.Distinct().Count());
        Assert.Contains("ItemPistol9mm", spawnable);
        Assert.Contains("PlacedStorageBox", spawnable);
        Assert.Contains("PlacedWoodDoor", spawnable);
        Assert.Contains("ThrownFragGrenade", spawnable);
        Assert.Contains("CharacterAlex", spawnable);
    }

    [Fact]
    public void WorldCopy_OfAnItemTemplate_TakesItsIdentityFromTheDatabase()
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var index = db.GetIndexByName("Assault Rifle");

        var pile = g.World.Instantiate("ItemRifle556")!.GetComponent<ItemData>()!;
        // The ID must be there directly after Instantiate, before any frame has run, and must
        // still be the same after the step.
        Assert.Equal("QX" + index, pile.ItemID);
        g.Step();

        Assert.Equal("QX" + index, pile.ItemID);
        Assert.Equal(index, pile.ItemIndex);
        Assert.Equal("Pickup", pile.GameObject.Tag);
        Assert.Equal((1, -1), (pile.Quantity, pile.NumTag));
        // The world copy leads back to the very definition object in the list, not to an equal
        // one.
        Assert.Same(db.ItemsList[index], db.CloneItemData(pile));
    }
    /// <summary>
    /// The three cases are a name with no template, a template without an ItemData component, and a
    /// value that isn't a list.
    /// </summary>
    [Theory]
    [InlineData("[\"Good\", \"Missing\", \"Good2\"]")]
    [InlineData("[\"Good\", \"Plain\"]")]
    [InlineData("\"not a list\"")]
    public void BadTable_IsRefusedWhole_WithAnError_SoNoIdentityShifts(string items)
    {
        // Each case gets its own fresh directory, so runs can't see each other's files.
        var root = Directory.CreateTempSubdirectory("korrin-items-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "templates", "Good.json"), """{ "name": "Good", "components": [ { "type": "ItemData", "ItemName": "Good" } ] }""");
            File.WriteAllText(Path.Combine(root, "templates", "Good2.json"), """{ "name": "Good2", "components": [ { "type": "ItemData", "ItemName": "Good2" } ] }""");
            File.WriteAllText(Path.Combine(root, "templates", "Plain.json"), """{ "name": "Plain" }""");
            File.WriteAllText(Path.Combine(root, "data", "items.json"), "{ \"Items\": " + items + " }");
            var content = ContentLibrary.Load(root, GameAssembly.Assembly);
            using var g = new GameWorld();
            // The content must be in place before the ItemManager is added, because the list is
            // checked right after that with no frame in between.
            g.World.Content = content;

            var db = g.Create("items").AddComponent<ItemManager>();

            // Empty although "Good" is valid. Skipping just the bad row would move "Good2" from
            // index 2 to 1, and so from one ID to another.
            Assert.Empty(db.ItemsList);
            Assert.Contains(g.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("item database not built", StringComparison.Ordinal));
            Assert.NotNull(ItemManager.CheckItemTable(content)); // and the program refuses to start on it
            // The counterpart: the shipped table passes the same check, where null stands for no
            // problem.
            Assert.Null(ItemManager.CheckItemTable(GameWorld.Content));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary files stay behind.
            Directory.Delete(root, recursive: true);
        }
    }
}

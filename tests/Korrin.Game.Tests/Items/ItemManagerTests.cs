/*
 * Checks the item manager's lookups on small databases built by code: identities, searches by ID,
 * name and index, first-person views, and the placing of objects. Database creates the
 * definitions, hands them to the manager in its setup callback and adds the KorrinManager
 * afterwards; templates a test needs are registered before that. Lookups hand out the stored
 * definitions themselves, and an unknown key gives null or -1 instead of an exception. The last
 * test covers the plain slot data of ItemCollector and needs no world.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

public sealed class ItemManagerTests
{
    /// <summary>A database of <paramref name="count"/> definitions built by code, named "Item0", "Item1", ...</summary>
    private static ItemManager Database(GameWorld g, int count, string suffix = "QX", Func<int, ItemData>? make = null)
    {
        // A make function may supply its own definition for an index; without one, or where it
        // returns null, the plain "Item" + i is used.
        var items = Enumerable.Range(0, count).Select(i => make?.Invoke(i) ?? Definition(g, "Item" + i)).ToArray();
        var manager = g.Add<ItemManager>("items", m =>
        {
            // The list and the suffix are set together in the callback, because the identities are
            // built from both.
            m.ItemsList = items;
            m.Suffix = suffix;
        });
        g.Create("Korrin").AddComponent<KorrinManager>();
        return manager;
    }

    private static ItemData Definition(GameWorld g, string name)
    {
        var o = g.Create(name);
        // Switched off before ItemData is added, so the definition never becomes an active object
        // lying in the world.
        o.SetActive(false);
        var item = o.AddComponent<ItemData>();
        item.ItemName = name;
        return item;
    }

    [Fact]
    public void Identities_AreTheSuffixFollowedByTheIndex_WithoutLeadingZeros()
    {
        using var g = new GameWorld();
        // Eleven items are the fewest that reach a two-digit index, which shows that 10 follows
        // the suffix unpadded and that 0 is a valid number.
        var db = Database(g, 11);
        Assert.Equal("QX0", db.ItemsList[0].ItemID);
        Assert.Equal("QX10", db.ItemsList[10].ItemID);
        Assert.Equal(10, db.ItemsList[10].ItemIndex);

        using var g2 = new GameWorld();
        Assert.Equal("ZZ3", Database(g2, 4, "ZZ").ItemsList[3].ItemID);
    }

    /// <summary>
    /// With three items the last ID is QX2, so QX3 is one past the end. The others differ only in
    /// case or in a leading zero, which must not be parsed away.
    /// </summary>
    [Theory]
    [InlineData("QX2", 2)]
    [InlineData("QX3", -1)]
    [InlineData("qx2", -1)]
    [InlineData("QX02", -1)]
    [InlineData("", -1)]
    public void GetIndexByID_IsExactAndCaseSensitive(string id, int index)
    {
        using var g = new GameWorld();
        var db = Database(g, 3);
        Assert.Equal(index, db.GetIndexByID(id));
        Assert.Equal(index < 0 ? null : db.ItemsList[index], db.GetItemDataByID(id));
        // Despite its name, CloneItemDataByIndex takes the ID text, and it returns the stored
        // definition just as GetItemDataByID does.
        Assert.Equal(index < 0 ? null : db.ItemsList[index], db.CloneItemDataByIndex(id));
    }

    /// <summary>
    /// Three items make 0 to 2 valid; -1 and 3 are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void GetItem_OutsideTheList_GivesNone(int index, bool found)
    {
        using var g = new GameWorld();
        var db = Database(g, 3);
        Assert.Equal(found, db.GetItem(index) is not null);
    }

    [Fact]
    public void NameLookups_FindTheFirstOfTwoEqualNames()
    {
        using var g = new GameWorld();
        // Items 1 and 2 are both called "Stone", so the result 1 proves that the search runs from
        // the front.
        var db = Database(g, 3, make: i => Definition(g, i == 0 ? "Apple" : "Stone"));
        Assert.Equal(1, db.GetIndexByName("Stone"));
        Assert.Same(db.ItemsList[1], db.GetItemDataByName("Stone"));
        Assert.Equal(-1, db.GetIndexByName("stone"));
        Assert.Null(db.GetItemDataByName("Gold"));
    }

    [Fact]
    public void CloneItemData_OfAWorldCopy_IsTheDatabasesOwnDefinition()
    {
        using var g = new GameWorld();
        var db = Database(g, 3);
        var pile = g.Create("pile").AddComponent<ItemData>();
        // The ID is the only thing that ties this pile to the database; its name and other values
        // are left unset.
        pile.ItemID = "QX1";

        var definition = db.CloneItemData(pile);

        Assert.Same(db.ItemsList[1], definition);
        Assert.Equal(1, db.GetItemIndexByItemData(pile));
        // Writing to the result changes what the next lookup returns, because no copy is made.
        // Callers that alter it alter the item for everyone.
        definition!.Price = 99;
        Assert.Equal(99, db.CloneItemData(pile)!.Price);
        Assert.Null(db.CloneItemData(null));
        // A pile that was never given an ID matches no item.
        Assert.Equal(-1, db.GetItemIndexByItemData(g.Create("stray").AddComponent<ItemData>()));
    }

    [Fact]
    public void FirstPersonTable_GetsTheIdentities_AndGunViewsGiveTheirUsingTypeToTheEquipmentModel()
    {
        using var g = new GameWorld();
        // The view and the model are registered before the database is built, since the manager
        // refers to them only by template name.
        g.World.Templates.Register("ViewRifle", w => { var o = w.CreateObject("ViewRifle"); o.AddComponent<FPSWeaponEquipment>().UsingType = 4; return o; });
        g.World.Templates.Register("EquipRifle", w => { var o = w.CreateObject("EquipRifle"); o.AddComponent<ItemEquipment>().itemType = EquipType.PrimaryGun; return o; });
        var db = Database(g, 3, make: i =>
        {
            var item = Definition(g, "Item" + i);
            if (i == 1)
            {
                item.ItemFPS = new TemplateRef("ViewRifle");
                item.ItemEquip = new TemplateRef("EquipRifle");
            }
            return item;
        });

        var view = db.GetFPSitem(1);
        Assert.IsType<FPSWeaponEquipment>(view);
        Assert.Equal("QX1", view!.ItemID);
        Assert.Equal(1, view.ItemIndex);
        // Item 0 exists but names no view, while 7 is outside the list; both give null.
        Assert.Null(db.GetFPSitem(0));
        Assert.Null(db.GetFPSitem(7));
        // The model's template sets no UsingType, so the 4 can only have come from the gun view of
        // the same item.
        Assert.Equal(4, db.GetPrototype<ItemEquipment>(new TemplateRef("EquipRifle"))!.UsingType);
        // The view handed out is a prototype and must stay inactive, or it would take part in the
        // scene.
        Assert.False(view.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void PlacingObject_SpawnsWhatThePlacingViewPlaces_FacingTheNormal_WithTheItemID()
    {
        using var g = new GameWorld();
        g.Create("net").AddComponent<GameNetwork>();
        g.World.Templates.Register("Wall", w => { var o = w.CreateObject("Wall"); o.AddComponent<ObjectPlacing>(); return o; });
        // The chain has three links: the item names its view, the view names the object to place,
        // and only that last object is spawned.
        g.World.Templates.Register("ViewWall", w => { var o = w.CreateObject("ViewWall"); o.AddComponent<FPSItemPlacing>().Item = new TemplateRef("Wall"); return o; });
        var db = Database(g, 2, make: i =>
        {
            var item = Definition(g, "Item" + i);
            if (i == 1) item.ItemFPS = new TemplateRef("ViewWall");
            return item;
        });

        db.PlacingObject("QX1", new Vector3(1, 0, 2), Vector3.UnitX);
        db.DirectPlacingObject("QX1", "A-B-C", new Vector3(5, 0, 5), MathUtil.Euler(0, 90, 0));
        // QX0 has no placing view and QX9 isn't in the database. Both calls must pass quietly,
        // which leaves two placed objects from four calls.
        db.PlacingObject("QX0", Vector3.Zero, Vector3.UnitX);
        db.PlacingObject("QX9", Vector3.Zero, Vector3.UnitX);

        var placed = g.World.FindObjectsOfType<ObjectPlacing>();
        Assert.Equal(2, placed.Count);
        Assert.All(placed, p => Assert.Equal("QX1", p.ItemID));
        Assert.Equal(new Vector3(1, 0, 2), placed[0].Transform.Position);
        // The facing goes through a rotation, so it is compared with a small tolerance and not for
        // exact equality.
        Assert.True(Vector3.Distance(Vector3.UnitX, placed[0].Transform.Forward) < 1e-4f);
        Assert.Equal("A-B-C", placed[1].ItemUID);
        // PlacingObject takes no unique ID and leaves it empty, while the direct variant keeps the
        // one it was given.
        Assert.Equal("", placed[0].ItemUID);
    }

    [Fact]
    public void ItemCollector_StartsWithItsDefaults_AndClearResetsAllButNumActiveAndMode()
    {
        var slot = new ItemCollector();
        // InventoryIndex and ItemIndex start at 0 but are set to -1 by Clear, so a new slot and a
        // cleared one are not the same.
        Assert.Equal((-1, -1, -1, -1, 0, 0), (slot.NumTag, slot.Shortcut, slot.EquipIndex, slot.EquipMod, slot.InventoryIndex, slot.ItemIndex));

        slot.Num = 5;
        slot.Active = true;
        slot.InUse = true;
        slot.NumTag = 30;
        slot.Shortcut = 2;
        slot.EquipIndex = 1;
        slot.InventoryIndex = 4;
        slot.ItemIndex = 7;
        slot.Clear();

        Assert.Null(slot.Item);
        Assert.False(slot.InUse);
        Assert.Equal((-1, -1, -1, -1, -1), (slot.NumTag, slot.Shortcut, slot.EquipIndex, slot.InventoryIndex, slot.ItemIndex));
        // Num and Active keep the 5 and true set above, so code that empties a slot has to reset
        // them itself. EquipMod was not changed here and still has its starting -1.
        Assert.Equal((5, true, -1), (slot.Num, slot.Active, slot.EquipMod));
        Assert.Equal(1, new ItemDataPackage().Num);
    }
}

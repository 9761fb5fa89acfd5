using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using static Korrin.Game.Tests.Items.TestItemDatabase;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>
/// A small item database built by code, and characters with body slots, in a headless world
/// that is the hub's world for the test. Items by index: 0 Ammo (stacks), 1 Food (stacks),
/// 2 Rifle (unique gun, held), 3 Helmet (unique head wear), 4 Knife (unique melee, equips
/// itself when received), 5 Vest (armour, equips itself).
/// </summary>
internal sealed class InventoryWorld : IDisposable
{
    public const int Ammo = 0, Food = 1, Rifle = 2, Helmet = 3, Knife = 4, Vest = 5;

    public const string PlayerTemplate = "Player";

    private readonly KorrinHub.Scope _scope;

    public InventoryWorld()
    {
        Test = new TestWorld();
        _scope = Korrin.Use(World);
        RegisterTemplates((name, build) => World.Templates.Register(name, build));
        Database = CreateDatabase(World);
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public ItemManager Database { get; }
    public List<LogLine> Lines => Test.Lines;

    public ItemData Item(int index) => Database.GetItem(index)!;

    /// <summary>A recipe (or cooking mix) making <paramref name="numResult"/> of item <paramref name="result"/> from (item, units) pairs.</summary>
    public ItemCrafter Recipe(int result, int numResult, float time, params (int Item, int Num)[] needs) => new()
    {
        ItemResult = Item(result),
        NumResult = numResult,
        CraftTime = time,
        ItemNeeds = [.. needs.Select(n => new ItemNeeded { Item = Item(n.Item), Num = n.Num })],
    };

    /// <summary>Every template the tests use: item piles, their equipment models and views, and a player.</summary>
    public static void RegisterTemplates(Action<string, Func<World, GameObject>> register)
    {
        register("ItemAmmo", w => ItemTemplate(w, "ItemAmmo", "Ammo", stack: true));
        register("ItemFood", w => ItemTemplate(w, "ItemFood", "Food", stack: true));
        register("ItemRifle", w => ItemTemplate(w, "ItemRifle", "Rifle", stack: false, unique: true, equip: "EquipRifle", view: "FPSRifle"));
        register("ItemHelmet", w => ItemTemplate(w, "ItemHelmet", "Helmet", stack: false, unique: true, equip: "EquipHelmet"));
        register("ItemKnife", w => ItemTemplate(w, "ItemKnife", "Knife", stack: false, unique: true, equip: "EquipKnife", view: "FPSKnife"));
        register("ItemVest", w => ItemTemplate(w, "ItemVest", "Vest", stack: false, equip: "EquipVest"));
        register("EquipRifle", w => Model(w, EquipType.PrimaryGun));
        register("EquipHelmet", w => Model(w, EquipType.Head));
        register("EquipKnife", w => Model(w, EquipType.MeleeWeapon, autoEquip: true));
        register("EquipVest", w => Model(w, EquipType.Armor, autoEquip: true));
        register("FPSRifle", w => w.CreateObject("FPSRifle").AddComponent<FPSWeaponEquipment>().GameObject);
        register("FPSKnife", w => w.CreateObject("FPSKnife").AddComponent<FPSWeaponEquipment>().GameObject);
        register(PlayerTemplate, w => BuildCharacter(w, EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.Head, EquipType.PrimaryGun));
    }

    /// <summary>The item templates of the database, in index order.</summary>
    public static readonly string[] DatabaseTemplates = ["ItemAmmo", "ItemFood", "ItemRifle", "ItemHelmet", "ItemKnife", "ItemVest"];

    private static GameObject Model(World w, EquipType kind, bool autoEquip = false)
    {
        var m = w.CreateObject("Model").AddComponent<ItemEquipment>();
        m.itemType = kind;
        m.AutoEquip = autoEquip;
        return m.GameObject;
    }

    /// <summary>The database of a world: one switched-off definition per item template, registered in the hub.</summary>
    public static ItemManager CreateDatabase(World world) => TestItemDatabase.Build(world, DatabaseTemplates);

    /// <summary>A character whose body slots have these kinds, in this order.</summary>
    public static GameObject BuildCharacter(World world, params EquipType[] stickers)
    {
        var root = world.CreateObject(PlayerTemplate);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        foreach (var kind in stickers)
        {
            var s = world.CreateObject("Sticker" + kind);
            s.SetParent(root);
            s.AddComponent<ItemSticker>().equipType = kind;
        }
        root.AddComponent<CharacterInventory>();
        root.SetActive(true);
        return root;
    }

    public CharacterInventory Character(params EquipType[] stickers) =>
        BuildCharacter(World, stickers).GetComponent<CharacterInventory>()!;

    /// <summary>The piles lying in the world (not the database's definitions).</summary>
    public List<ItemData> Piles() => [.. World.FindObjectsOfType<ItemData>()];

    public void Dispose()
    {
        _scope.Dispose();
        Test.Dispose();
    }
}

/*
 * Provides the world, item database and characters that the equipment tests run on, without models
 * from disk. The constructor creates the world, enters its KorrinHub scope, registers the
 * templates and then builds the database from their names, so the order of those steps matters. An
 * item template made by Pile names a worn model made by Model, a first-person view made by View,
 * both or neither, and this decides whether the item can be worn or held. The static builders take
 * the world or a register callback, so they can also serve worlds created elsewhere.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>
/// A headless world with a small item database whose models and views are built from shapes,
/// and characters with body slots. Items by index: 0 Ammo (stacks), 1 Rifle (gun worn on the
/// back, 30 rounds, loads Ammo), 2 Helmet, 3 Knife (melee, no body slot of its kind on the
/// standard character, unlimited), 4 Cap (head), 5 Flare gun (no ammunition item).
/// </summary>
internal sealed class EquipmentWorld : IDisposable
{
    /// <summary>
    /// Each number is the position of the item's template in s_items, so the two lists must change
    /// together: Cap = 4 is the fifth name.
    /// </summary>
    public const int Ammo = 0, Rifle = 1, Helmet = 2, Knife = 3, Cap = 4, FlareGun = 5;
    public const string Hands = "FPSHands";

    private static readonly string[] s_items = ["ItemAmmo", "ItemRifle", "ItemHelmet", "ItemKnife", "ItemCap", "ItemFlareGun"];

    /// <summary>Body slots of the standard character, in order: hands, first-person anchor, head, back.</summary>
    public static readonly EquipType[] Standard = [EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.Head, EquipType.PrimaryGun];

    private readonly KorrinHub.Scope _scope;

    public EquipmentWorld()
    {
        Test = new TestWorld();
        _scope = Korrin.Use(World);
        // Templates come before the database, which is built from their names.
        RegisterTemplates(World.Templates.Register);
        Database = CreateDatabase(World);
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public ItemManager Database { get; }
    public List<LogLine> Lines => Test.Lines;

    public ItemData Item(int index) => Database.GetItem(index)!;

    /// <summary>
    /// Registers factories, not objects: each lambda builds its object in the world it is handed,
    /// so one set of templates can serve several worlds.
    /// </summary>
    public static void RegisterTemplates(Action<string, Func<World, GameObject>> register)
    {
        // Neither a model nor a view is named, so ammunition can be carried but not worn or held.
        register("ItemAmmo", w => Pile(w, "ItemAmmo", stack: true));
        register("ItemRifle", w => Pile(w, "ItemRifle", equip: "EquipRifle", view: "FPSRifle"));
        register("ItemHelmet", w => Pile(w, "ItemHelmet", equip: "EquipHelmet"));
        register("ItemKnife", w => Pile(w, "ItemKnife", equip: "EquipKnife", view: "FPSKnife"));
        register("ItemCap", w => Pile(w, "ItemCap", equip: "EquipCap"));
        register("ItemFlareGun", w => Pile(w, "ItemFlareGun", equip: "EquipFlareGun", view: "FPSFlareGun"));
        register("EquipRifle", w => Model<ItemWeaponEquipment>(w, EquipType.PrimaryGun));
        register("EquipHelmet", w => Model<ItemEquipment>(w, EquipType.Head));
        // The standard character has no MeleeWeapon sticker, so a knife there can be held but
        // finds no place on the body.
        register("EquipKnife", w => Model<ItemWeaponEquipment>(w, EquipType.MeleeWeapon));
        register("EquipCap", w => Model<ItemEquipment>(w, EquipType.Head));
        register("EquipFlareGun", w => Model<ItemWeaponEquipment>(w, EquipType.SecondaryGun));
        // Sets no magazine figures and so runs on the component's own defaults. Its AmmoItem has
        // to match the template name of the ammunition.
        register("FPSRifle", w => View(w, "FPSRifle", g =>
        {
            g.AmmoItem = "ItemAmmo";
            g.Damage = 25;
            g.FireRate = 0.1f;
        }));
        // The knife uses the same component as the guns, with unlimited ammunition and a distance
        // of 2.
        register("FPSKnife", w => View(w, "FPSKnife", g =>
        {
            g.InfinityAmmo = true;
            g.CurtaDistancia = true;
            g.Distance = 2;
            g.Damage = 30;
            g.HoldFire = false;
            g.FireRate = 0.5f;
        }));
        // Starts empty with room for one round and names no ammunition item, which covers the gun
        // that has nothing to load from.
        register("FPSFlareGun", w => View(w, "FPSFlareGun", g =>
        {
            g.Ammo = 0;
            g.AmmoMax = 1;
            g.ClipSize = 1;
        }));
        register(Hands, w => View(w, Hands, g => g.InfinityAmmo = true));
    }

    /// <summary>
    /// Stacking and unique are opposites here: ammunition stacks and is not unique, the other items
    /// are unique and take a slot each.
    /// </summary>
    private static GameObject Pile(World w, string name, bool stack = false, string? equip = null, string? view = null) =>
        TestItemDatabase.ItemTemplate(w, name, name, stack, unique: !stack, equip, view);

    /// <summary>
    /// The kind given here is what ties a model to a sticker of the same equipType. Shape adds a
    /// renderer, without which Drawn would report false.
    /// </summary>
    private static GameObject Model<T>(World w, EquipType kind) where T : ItemEquipment, new()
    {
        var o = w.CreateObject("Model" + kind);
        o.AddComponent<T>().itemType = kind;
        Shape(o);
        return o;
    }

    private static GameObject View(World w, string name, Action<FPSWeaponEquipment> setup)
    {
        var o = w.CreateObject(name);
        // The view is configured while inactive, so it wakes with its final values. The setup
        // callback runs after ReloadTime is set and could therefore override it.
        o.SetActive(false);
        var g = o.AddComponent<FPSWeaponEquipment>();
        g.ReloadTime = 0; // tests complete reloads themselves
        setup(g);
        Shape(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// The renderer sits on a child, placed relative to its parent, so finding it takes a search
    /// through the children.
    /// </summary>
    private static void Shape(GameObject o)
    {
        var part = o.World.CreateObject("Part");
        part.SetParent(o, worldPositionStays: false);
        part.AddComponent<MeshRenderer>().Size = new Vector3(0.1f, 0.1f, 0.6f);
    }

    public static ItemManager CreateDatabase(World world) => TestItemDatabase.Build(world, s_items);

    /// <summary>A character (with a character component, a ray component and an aiming point) whose body slots have these kinds, in this order.</summary>
    public CharacterInventory Character(params EquipType[] stickers) => BuildCharacter(World, stickers.Length == 0 ? Standard : stickers);

    /// <summary>
    /// Assembles the whole hero while it is inactive, so the components find the stickers and the
    /// pointer in place when it is activated. Without a defaultHand the hands stay empty when
    /// nothing is held.
    /// </summary>
    public static CharacterInventory BuildCharacter(World world, EquipType[] stickers, string? defaultHand = null, bool withController = false)
    {
        var root = world.CreateObject("Hero");
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        // One child per kind in array order. A kind may occur twice, which gives a character two
        // head stickers with different indices.
        foreach (var kind in stickers)
        {
            var s = world.CreateObject("Sticker" + kind);
            s.SetParent(root, worldPositionStays: false);
            s.AddComponent<ItemSticker>().equipType = kind;
        }
        var pointer = world.CreateObject("Pointer");
        pointer.SetParent(root, worldPositionStays: false);
        // The aiming point sits 1.5 units above the character's origin.
        pointer.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var inventory = root.AddComponent<CharacterInventory>();
        inventory.Pointer = pointer.Transform;
        inventory.DefaultHand = defaultHand is null ? null : new TemplateRef(defaultHand);
        root.AddComponent<FPSRayActive>();
        root.AddComponent<CharacterSystem>();
        if (withController) root.AddComponent<FPSController>();
        root.SetActive(true);
        return inventory;
    }

    /// <summary>
    /// Returns the first sticker of the kind, so a second one has to be reached by index; First
    /// throws if the character has none.
    /// </summary>
    public static ItemSticker StickerOf(CharacterInventory inventory, EquipType kind) => inventory.itemStickers.First(s => s.equipType == kind);

    /// <summary>Whether every renderer under the sticker draws.</summary>
    public static bool Drawn(ItemSticker sticker) =>
        sticker.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true) is { Count: > 0 } renderers && renderers.All(r => r.Enabled);

    /// <summary>A box collider at <paramref name="at"/>, optionally tagged, that records the hits it takes.</summary>
    public GameObject Target(string name, Vector3 at, Vector3 size, string? tag = null)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = at;
        if (tag is not null) o.Tag = tag;
        // Size and tag are the caller's choice, and the recorder on the same object lets a test
        // read what struck this collider.
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<HitRecorder>();
        return o;
    }

    public void Step(int frames = 1) => Test.Frames(frames);

    public void Dispose()
    {
        // Released in reverse order of creation: the scope refers to the world, so it ends first.
        _scope.Dispose();
        Test.Dispose();
    }
}

/// <summary>Records the damage packages its object is sent.</summary>
public class HitRecorder : Component
{
    /// <summary>
    /// Real hits and test hits are kept in separate lists, in the order they arrive, so a test can
    /// tell a probing ray from one that did damage.
    /// </summary>
    public List<DamagePackage> Hits { get; } = [];
    public List<DamagePackage> TestHits { get; } = [];

    public void OnHit(DamagePackage pack) => Hits.Add(pack);

    public void OnHitTest(DamagePackage pack) => TestHits.Add(pack);
}

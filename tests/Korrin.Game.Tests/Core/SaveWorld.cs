using Korrin.Engine.Components;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Items;

namespace Korrin.Game.Tests.Core;

using Korrin.Game.Core;

/// <summary>Food and water levels for the save store to read and restore.</summary>
public sealed class NeedsStub : Component, ICharacterNeeds
{
    public byte Hungry { get; set; } = 100;
    public byte Water { get; set; } = 100;
    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
}

/// <summary>
/// A headless world with the test item database, a profile ("Ann", player id "U1"), the save
/// store over a given key-value store, and a character with body slots and food and water, in
/// the level "LevelA". Other levels are opened beside it and made active.
/// </summary>
internal sealed class SaveWorld : IDisposable
{
    public const string Uid = "U1", UserName = "Ann", Level = "LevelA";

    private readonly KorrinHub.Scope _scope;

    public SaveWorld(IKeyValueStore? store = null, string uid = Uid)
    {
        Test = new TestWorld(store: store ?? new MemoryKeyValueStore());
        _scope = Korrin.Use(World);
        InventoryWorld.RegisterTemplates((name, build) => World.Templates.Register(name, build));
        Test.BuildScene(Level, _ => { });
        Database = InventoryWorld.CreateDatabase(World);
        var hub = KorrinHub.Of(World);
        var profile = World.CreateObject("GameManager");
        profile.SetActive(false);
        Profile = profile.AddComponent<GameManager>();
        Profile.UserID = uid;
        hub.GameManager = Profile;
        Saves = World.CreateObject("PlayerSave").AddComponent<PlayerSave>();
        hub.PlayerSave = Saves;
        Character = NewCharacter();
        // The profile reads its name from the store when it starts.
        Store.SetString(GameManager.UserNameKey, UserName);
        Profile.UserName = UserName;
        profile.SetActive(true);
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public IKeyValueStore Store => World.Store;
    public ItemManager Database { get; }
    public GameManager Profile { get; }
    public PlayerSave Saves { get; }
    public CharacterSystem Character { get; }
    public CharacterInventory Inventory => Character.inventory!;
    public NeedsStub Needs => Character.GetComponent<NeedsStub>()!;
    public IEnumerable<string> Warnings => Test.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    /// <summary>A character with hands, a first-person view, a head and a gun slot, key "KEY1".</summary>
    public CharacterSystem NewCharacter()
    {
        var root = InventoryWorld.BuildCharacter(World, EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.Head, EquipType.PrimaryGun);
        root.SetActive(false);
        root.AddComponent<NeedsStub>();
        var c = root.AddComponent<CharacterSystem>();
        c.CharacterKey = "KEY1";
        root.SetActive(true);
        return c;
    }

    /// <summary>Opens another (empty) level beside the first and makes it the active one.</summary>
    public void EnterLevel(string name)
    {
        var existing = World.Scenes.Loaded.FirstOrDefault(s => s.Name == name);
        if (existing is null)
        {
            World.Scenes.Register(name, _ => { });
            Assert.True(World.Scenes.LoadSceneNow(name, LoadSceneMode.Additive));
            existing = World.Scenes.Loaded.First(s => s.Name == name);
        }
        World.Scenes.SetActiveScene(existing);
    }

    /// <summary>The suffix of this profile's save of the character in a level.</summary>
    public string Suffix(string level = Level) => PlayerSave.SaveSuffix(Profile.UserID, level, Character.CharacterKey, Profile.UserName);

    /// <summary>Every key with its value, for comparing the store before and after.</summary>
    public Dictionary<string, string> Snapshot() =>
        Store.Keys.ToDictionary(k => k, k => Store.Has(k) ? Store.GetString(k, "\0int") + "|" + Store.GetInt(k, int.MinValue) : "");

    public void Dispose()
    {
        _scope.Dispose();
        Test.Dispose();
    }
}

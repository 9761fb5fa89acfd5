using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Items;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Characters;

/// <summary>A player character that counts the deaths it was told about.</summary>
public class CountingCharacter : PlayerCharacter
{
    public List<(int Killer, int Me, string Type)> Deaths { get; } = [];
    public int Respawns { get; private set; }

    public override void OnKilled(int killer, int me, string killtype) => Deaths.Add((killer, me, killtype));

    public override void OnRespawn()
    {
        Respawns++;
        base.OnRespawn();
    }
}

/// <summary>Records the "Pickup" and "GetInfo" messages its object receives.</summary>
public class PickupRecorder : Component
{
    public List<CharacterSystem> By { get; } = [];

    public int Looks { get; private set; }

    public void Pickup(CharacterSystem character) => By.Add(character);

    public void GetInfo() => Looks++;
}

/// <summary>A save store that keeps save texts in memory, keyed by the suffix built from the text's own fields.</summary>
public sealed class MemorySaveStore : PlayerSave, ICharacterSaveStore
{
    public Dictionary<string, string> Saves { get; } = [];
    public List<(string Text, CharacterSystem Character)> Applied { get; } = [];
    public List<string> Deleted { get; } = [];

    public static string KeyOf(string uid, string scene, string characterKey, string name) => uid + "_" + scene + "_" + characterKey + "_" + name;

    public static string Text(string uid, string name, string characterKey, byte health = 80) =>
        string.Join('^', uid, name, "", "", "0", "1,2,3", "level", "10", "20", health.ToString(System.Globalization.CultureInfo.InvariantCulture), characterKey);

    public override string GetPlayerSaveToText(CharacterSystem character) => Text(character.UserID, character.UserName, character.CharacterKey, character.HP);

    public override void SaveToServer(string dataText) => SaveToLocal(dataText);

    public override void SaveToLocal(string dataText)
    {
        var f = dataText.Split('^');
        Saves[KeyOf(f[0], World.Scenes.ActiveScene.Name, f[10], f[1])] = dataText;
    }

    public override string GetDataFromServer(string hasKey) => Saves.GetValueOrDefault(hasKey, "");

    public override string GetDataFromLocal(string hasKey) => GetDataFromServer(hasKey);

    public override void ReceiveDataAndApply(string datatext, CharacterSystem character) => Applied.Add((datatext, character));

    public override void DeleteSave(string userID, string characterKey, string userName) => Deleted.Add(userID + "/" + characterKey + "/" + userName);
}

/// <summary>
/// A host and two remote clients with an item database and a save store on every peer, and one
/// player character per remote client: Alice (client 0, team 1) at the origin facing +Z, and
/// Bob (client 1, team 2) five metres in front of her. Each has a body hit box and a head hit
/// box that counts double, a motor, the ray component and body slots (hands, view, gun).
/// </summary>
internal sealed class CharacterNet : IDisposable
{
    public const string Hero = "Hero";
    public const string HeroBody = "HeroBody";
    public const string Box = "Box", Crate = "Crate", Thrown = "Thrown", Placed = "Placed";
    public const byte AliceTeam = 1, BobTeam = 2;

    /// <summary>Items added after the shared test database: a grenade (thrown), a campfire (placed), a medkit (used, heals 30) and a lamp (switched).</summary>
    public const int Grenade = 6, Campfire = 7, Medkit = 8, Lamp = 9;

    public static readonly Vector3 AliceAt = Vector3.Zero, BobAt = new(0, 0, 5);

    public CharacterNet(INetHarnessTransports? transports = null)
    {
        Net = new NetHarness(2, transports);
        RegisterTemplates(Net.RegisterTemplate);
        Net.RegisterTemplate(Hero, BuildHero);
        Net.RegisterTemplate("ItemGrenade", w => TestItemDatabase.ItemTemplate(w, "ItemGrenade", "ItemGrenade", stack: true, view: "FPSGrenade"));
        Net.RegisterTemplate("FPSGrenade", w =>
        {
            var t = w.CreateObject("FPSGrenade").AddComponent<FPSItemThrow>();
            t.Item = new TemplateRef(Thrown);
            return t.GameObject;
        });
        Net.RegisterTemplate(Thrown, w =>
        {
            var o = w.CreateObject(Thrown);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<DamageBase>();
            o.AddComponent<SphereCollider>().Radius = 0.1f;
            o.AddComponent<Rigidbody>().UseGravity = false;
            return o;
        });
        Net.RegisterTemplate("ItemCampfire", w => TestItemDatabase.ItemTemplate(w, "ItemCampfire", "ItemCampfire", stack: true, view: "FPSCampfire"));
        Net.RegisterTemplate("FPSCampfire", w =>
        {
            var t = w.CreateObject("FPSCampfire").AddComponent<FPSItemPlacing>();
            t.Item = new TemplateRef(Placed);
            return t.GameObject;
        });
        Net.RegisterTemplate(Placed, w =>
        {
            var o = w.CreateObject(Placed);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ObjectPlacing>();
            return o;
        });
        Net.RegisterTemplate("ItemMedkit", w => TestItemDatabase.ItemTemplate(w, "ItemMedkit", "ItemMedkit", stack: true, view: "FPSMedkit"));
        Net.RegisterTemplate("FPSMedkit", w =>
        {
            var t = w.CreateObject("FPSMedkit").AddComponent<FPSItemUsing>();
            t.Item = new TemplateRef("EffectMedkit");
            t.UsedItem = "ItemMedkit";
            return t.GameObject;
        });
        Net.RegisterTemplate("EffectMedkit", w =>
        {
            var e = w.CreateObject("EffectMedkit").AddComponent<ApplyFood>();
            (e.HealthPlus, e.DrinkPlus) = (30, 0);
            return e.GameObject;
        });
        Net.RegisterTemplate("ItemLamp", w => TestItemDatabase.ItemTemplate(w, "ItemLamp", "ItemLamp", stack: false, equip: "EquipLamp", view: "FPSLamp"));
        Net.RegisterTemplate("FPSLamp", w => WithBeam(w.CreateObject("FPSLamp").AddComponent<FPSItemToggle>()));
        Net.RegisterTemplate("EquipLamp", w => WithBeam(w.CreateObject("EquipLamp").AddComponent<ItemToggleEquipment>()));
        Net.RegisterTemplate(Crate, w =>
        {
            var o = w.CreateObject(Crate);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<PickupRecorder>();
            return o;
        });
        Net.RegisterTemplate(Box, w =>
        {
            var o = w.CreateObject(Box);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<CharacterInventory>();
            o.AddComponent<ItemStocker>().DistanceLimit = 3;
            return o;
        });
        Net.RegisterTemplate(HeroBody, w =>
        {
            var o = w.CreateObject(HeroBody);
            o.AddComponent<RagdollReplace>();
            return o;
        });
        foreach (var peer in Net.AllPeers) PreparePeer(peer);
        AliceId = Spawn(Net.Clients[0], "alice-uid", "Alice", "KA", AliceTeam, AliceAt);
        BobId = Spawn(Net.Clients[1], "bob-uid", "Bob", "KB", BobTeam, BobAt);
        Settle();
    }

    public NetHarness Net { get; }
    public uint AliceId { get; }
    public uint BobId { get; }

    public NetHarness.Peer Host => Net.Host;
    public NetHarness.Peer A => Net.Clients[0];
    public NetHarness.Peer B => Net.Clients[1];

    public IEnumerable<NetHarness.Peer> Peers => Net.AllPeers;

    public static void PreparePeer(NetHarness.Peer peer)
    {
        TestItemDatabase.Build(peer.World, [.. DatabaseTemplates, "ItemGrenade", "ItemCampfire", "ItemMedkit", "ItemLamp"]);
        var chat = peer.World.CreateObject("Round");
        chat.AddComponent<Korrin.Game.Session.NetworkGameplayManager>();
        chat.AddComponent<Korrin.Game.Session.ChatLog>();
        var saves = peer.World.CreateObject("PlayerSave").AddComponent<MemorySaveStore>();
        KorrinHub.Of(peer.World).PlayerSave = saves;
    }

    /// <summary>A lamp's beam: a switched-off child named "Beam" that the view or model switches.</summary>
    private static GameObject WithBeam(Component lamp)
    {
        var beam = lamp.World.CreateObject("Beam");
        beam.SetParent(lamp.GameObject, worldPositionStays: false);
        beam.SetActive(false);
        if (lamp is FPSItemToggle view) view.ItemToggle = beam;
        else ((ItemToggleEquipment)lamp).ItemToggle = beam;
        return lamp.GameObject;
    }

    public static MemorySaveStore SavesOn(NetHarness.Peer peer) => (MemorySaveStore)KorrinHub.Of(peer.World).PlayerSave!;

    private static GameObject BuildHero(World w)
    {
        var root = w.CreateObject(Hero);
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        foreach (var kind in new[] { EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.PrimaryGun })
        {
            var s = w.CreateObject("Sticker" + kind);
            s.SetParent(root, worldPositionStays: false);
            s.AddComponent<ItemSticker>().equipType = kind;
        }
        root.AddComponent<CharacterInventory>();
        root.AddComponent<CharacterMotor>();
        root.AddComponent<FPSRayActive>();
        var c = root.AddComponent<CountingCharacter>();
        root.AddComponent<ItemToggleSync>();
        c.DeadReplacement = new TemplateRef(HeroBody);
        c.MovementPreset = [new BodyStatePreset { MoveSpeed = 3, MoveSpeedMax = 5 }, new BodyStatePreset { MoveSpeed = 1, MoveSpeedMax = 2 }];
        HitBox(root, "Body", new Vector3(0, 1, 0), new Vector3(0.6f, 1.6f, 0.6f), 1);
        HitBox(root, "Head", new Vector3(0, 1.9f, 0), new Vector3(0.3f, 0.3f, 0.3f), 2);
        root.SetActive(true);
        return root;
    }

    /// <summary>A hit box child: a box collider of <paramref name="size"/> whose damage counts <paramref name="mult"/> times.</summary>
    public static void HitBox(GameObject root, string name, Vector3 at, Vector3 size, float mult)
    {
        var o = root.World.CreateObject(name);
        o.SetParent(root, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<HitMark>().DamageMult = mult;
    }

    private uint Spawn(NetHarness.Peer owner, string uid, string name, string key, byte team, Vector3 at)
    {
        var obj = Host.World.Instantiate(Hero, at, Quaternion.Identity)!;
        var c = obj.GetComponent<CountingCharacter>()!;
        c.NetID = owner.Client.ConnectionId;
        c.UserID = uid;
        c.UserName = name;
        c.CharacterKey = key;
        c.Team = team;
        Assert.True(Net.Server.AddPlayerForConnection(owner.Client.ConnectionId, obj));
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    public void Settle(int frames = 10) => Net.Frames(frames);

    public static CountingCharacter On(NetHarness.Peer peer, uint id) => peer.Find<CountingCharacter>(id)!;

    public CountingCharacter Alice(NetHarness.Peer peer) => On(peer, AliceId);
    public CountingCharacter Bob(NetHarness.Peer peer) => On(peer, BobId);

    /// <summary>
    /// The server hands Alice units of an item, as a pickup does: its copy of her inventory takes
    /// them and so does her own. Gives her client's slot.
    /// </summary>
    public ItemCollector GiveAlice(int index, int num, int numtag = -1)
    {
        Alice(Host).inventory!.GiveOnServer(KorrinHub.Of(Host.World).ItemManager!.GetItem(index), num, numtag);
        return Alice(A).inventory!.AddItemByItemData(KorrinHub.Of(A.World).ItemManager!.GetItem(index), num, numtag, -1)!;
    }

    /// <summary>Puts a rifle into Alice's hands on her own client (with a model on the hands, as the body shows it) and lets the server learn of it.</summary>
    public void AliceHoldsRifle()
    {
        AliceHolds(GiveAlice(Rifle, 1, 30));
        Assert.Equal(Rifle, Alice(Host).HeldItemIndex());
    }

    /// <summary>Puts a slot of Alice's own client into her hands (with a model on the hands, as the body shows it) and lets the server learn of it.</summary>
    public void AliceHolds(ItemCollector slot)
    {
        var inventory = Alice(A).inventory!;
        inventory.ToggleUseEquipped(slot);
        var hands = inventory.itemStickers.First(s => s.equipType == EquipType.PrimaryUse);
        if (hands.GameObject.Children.Count == 0) A.World.CreateObject("HeldModel").SetParent(hands.GameObject, worldPositionStays: false);
        inventory.UpdateCount += 1;
        Settle();
    }

    public void Dispose() => Net.Dispose();
}

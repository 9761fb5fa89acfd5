/*
 * Follows a killed player's items from the inventory to the ground and into another player's
 * inventory. The constructor registers the templates, gives each peer an item database and then
 * spawns both heroes on the server, in that order, because spawning looks the hero up by template
 * name. The ids it keeps find the same player in every peer's world. Tests stock the victim with
 * GiveVictim, kill it on the server, step the network until the clients have caught up, and
 * compare the piles or the backpack with the inventories.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>
/// Deaths over the replication layer: a host and two remote clients, the first client's player
/// (the victim) and the second's (the killer), each a player character with an inventory and a
/// belongings dropper. The victim's inventory is filled through the server, as pickups fill it.
/// </summary>
public sealed class DeathDropNetworkTests : IDisposable
{
    private const string Hero = "DropHero", Backpack = "Backpack";
    /// <summary>
    /// The expected pile positions are computed from VictimAt, so the victim has to die where it
    /// was spawned.
    /// </summary>
    private static readonly Vector3 VictimAt = new(4, 0, 6), KillerAt = new(5, 0, 6);

    private readonly NetHarness _net;
    private readonly uint _victimId, _killerId;

    public DeathDropNetworkTests()
    {
        _net = new NetHarness(clients: 2);
        RegisterTemplates(_net.RegisterTemplate);
        _net.RegisterTemplate(Hero, BuildHero);
        _net.RegisterTemplate(Backpack, w =>
        {
            var o = w.CreateObject(Backpack);
            o.Tag = ItemData.PickupTag;
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ItemBackpack>().ItemName = "Backpack";
            return o;
        });
        foreach (var peer in _net.AllPeers) CreateDatabase(peer.World);
        _victimId = SpawnHero(Victim, VictimAt);
        _killerId = SpawnHero(Killer, KillerAt);
        // Spawned objects reach the clients only after some steps. The helpers below look players
        // up by id and assume they are found, so the tests may not begin earlier.
        Assert.True(_net.StepUntil(() => _net.AllPeers.All(p => p.Find<PlayerCharacter>(_victimId) is not null && p.Find<PlayerCharacter>(_killerId) is not null)));
    }

    private NetHarness.Peer Victim => _net.Clients[0];
    private NetHarness.Peer Killer => _net.Clients[1];

    public void Dispose() => _net.Dispose();

    private static GameObject BuildHero(World w)
    {
        // The character comes back complete with its inventory; it is switched off again so that
        // the player and dropper components are added and configured before it next becomes
        // active.
        var root = BuildCharacter(w, EquipType.PrimaryUse, EquipType.FPSItemView, EquipType.Head, EquipType.PrimaryGun);
        root.SetActive(false);
        root.Name = Hero;
        root.Tag = "Player";
        root.AddComponent<PlayerCharacter>();
        root.AddComponent<CharacterItemDroper>().Backpack = new TemplateRef(Backpack);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Two numbers identify a player here: NetID, the connection id plus 100, which damage uses to
    /// name the killer, and the returned NetId of the network object, which Find uses.
    /// </summary>
    private uint SpawnHero(NetHarness.Peer owner, Vector3 at)
    {
        var obj = _net.Host.World.Instantiate(Hero, at, Quaternion.Identity)!;
        obj.GetComponent<PlayerCharacter>()!.NetID = owner.Client.ConnectionId + 100;
        Assert.True(_net.Server.AddPlayerForConnection(owner.Client.ConnectionId, obj));
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    private CharacterInventory Inventory(NetHarness.Peer peer, uint id) => peer.Find<CharacterInventory>(id)!;

    private static ItemData ItemOn(NetHarness.Peer peer, int index) => Korrin.Game.Core.KorrinHub.Of(peer.World).ItemManager!.GetItem(index)!;

    /// <summary>The server hands the victim units: its copy and the owner's both take them.</summary>
    private void GiveVictim(int index, int num, int numtag)
    {
        Inventory(_net.Host, _victimId).GiveOnServer(ItemOn(_net.Host, index), num, numtag);
        Inventory(Victim, _victimId).AddItemByItemData(ItemOn(Victim, index), num, numtag, -1);
    }

    private void KillVictim()
    {
        // The killer is named by the same sum that SpawnHero assigned, connection id plus 100; the
        // two must change together. The frames afterwards let the death and the drop travel to the
        // clients.
        _net.Host.Find<PlayerCharacter>(_victimId)!.ApplyDamage(255, Vector3.UnitZ, Killer.Client.ConnectionId + 100, 0);
        _net.Frames(10);
    }

    /// <summary>
    /// A backpack is itself an ItemData, so it has to be filtered out for the count to cover loose
    /// piles only.
    /// </summary>
    private static List<ItemData> Piles(NetHarness.Peer peer) =>
        [.. peer.World.FindObjectsOfType<ItemData>().Where(d => d is not ItemBackpack)];

    /// <summary>
    /// Sorted, because peers may list their objects in different orders. Index, quantity and tag
    /// are compared first; a Vector3 has no ordering, so no two piles may agree in all three.
    /// </summary>
    private static List<(int, int, int, Vector3)> Seen(NetHarness.Peer peer) =>
        [.. Piles(peer).Select(p => (p.ItemIndex, p.Quantity, p.NumTag, p.Transform.Position)).Order()];

    [Fact]
    public void KilledPlayer_DropsWhatTheServersCopyHeld_EveryPeerSeesIt_AndTheKillerTakesIt()
    {
        GiveVictim(Ammo, 30, -1);
        GiveVictim(Rifle, 1, 17);
        GiveVictim(Food, 2, -1);
        // The owner's copy claims more than the server handed out: the server's copy decides.
        Inventory(Victim, _victimId).AddItemByItemData(ItemOn(Victim, Helmet), 1, -1, -1);

        KillVictim();
        // Three piles, not four: the helmet that only the owner's copy held must not appear.
        Assert.True(_net.StepUntil(() => Seen(Killer).Count == 3 && Seen(Victim).Count == 3));
        // Laid around the body in the order of the server's slots: ammunition, rifle, food.
        List<(int, int, int, Vector3)> expected =
            [(Ammo, 30, -1, VictimAt + CharacterItemDroper.PileOffset(0)), (Food, 2, -1, VictimAt + CharacterItemDroper.PileOffset(2)), (Rifle, 1, 17, VictimAt + CharacterItemDroper.PileOffset(1))];
        // Seen sorts by item index, which puts food, laid third at offset 2, ahead of the rifle at
        // offset 1.
        foreach (var peer in _net.AllPeers) Assert.Equal(expected, Seen(peer));
        Assert.Empty(Inventory(_net.Host, _victimId).Items);

        var killer = _net.Host.Find<PlayerCharacter>(_killerId)!;
        // Piles returns a finished list, so pickups may remove objects from the world while the
        // loop runs.
        foreach (var pile in Piles(_net.Host)) pile.Pickup(killer);
        // Waits for both effects, the items in the killer's own copy and the piles gone from the
        // victim's screen, since they may arrive in different steps.
        Assert.True(_net.StepUntil(() => Inventory(Killer, _killerId).Items.Count == 3 && Seen(Victim).Count == 0));
        Assert.Equal([(Ammo, 30), (Food, 2), (Rifle, 1)], Inventory(Killer, _killerId).Items.Select(s => (s.ItemIndex, s.Num)).Order());
        Assert.Equal([(Ammo, 30), (Food, 2), (Rifle, 1)], Inventory(_net.Host, _killerId).Items.Select(s => (s.ItemIndex, s.Num)).Order());
    }

    [Fact]
    public void DropRequest_WhileAliveOrASecondTime_DropsNothing()
    {
        GiveVictim(Ammo, 5, -1);
        var droper = Victim.Find<CharacterItemDroper>(_victimId)!;
        // Sent from the victim's own client while it is alive. The server must refuse it with a
        // warning and leave no pile.
        droper.CallCmdDropItem("QX0,|5,|-1,|-1,");
        _net.Frames(10);
        Assert.Empty(Piles(_net.Host));
        Assert.Contains(_net.Host.Warnings, w => w.Contains("not dead", StringComparison.Ordinal));

        KillVictim();
        Assert.True(_net.StepUntil(() => Piles(_net.Host).Count == 1));
        // Restocked after the death, so that the second request would have something to drop if it
        // were accepted; the only pile must remain the five rounds.
        GiveVictim(Food, 4, -1);
        droper.CallCmdDropItem("QX1,|4,|-1,|-1,");
        _net.Frames(10);
        Assert.Equal([(Ammo, 5)], Piles(_net.Host).Select(p => (p.ItemIndex, p.Quantity)));
        Assert.Contains(_net.Host.Warnings, w => w.Contains("dropped already", StringComparison.Ordinal));
    }

    [Fact]
    public void Backpack_CarriesEveryItem_AndTwoPlayersInOneFrameTakeItOnce()
    {
        // With DropSplit off the whole inventory goes into one backpack instead of a pile for each
        // slot. It is switched off on all peers, so the outcome does not depend on whose copy is
        // read.
        foreach (var peer in _net.AllPeers) peer.Find<CharacterItemDroper>(_victimId)!.DropSplit = false;
        GiveVictim(Ammo, 12, -1);
        GiveVictim(Rifle, 1, 9);
        KillVictim();
        Assert.True(_net.StepUntil(() => Killer.World.FindObjectsOfType<ItemBackpack>().Any()));
        var backpack = Assert.Single(_net.Host.World.FindObjectsOfType<ItemBackpack>());
        Assert.Empty(Piles(_net.Host));

        // The victim respawns and both reach for the backpack in the same frame: the first wins.
        var victim = _net.Host.Find<PlayerCharacter>(_victimId)!;
        victim.HP = victim.HPmax;
        // No network step lies between the two pickups, so the second caller reaches a backpack
        // that was taken but whose removal the clients have not yet seen.
        backpack.Pickup(_net.Host.Find<PlayerCharacter>(_killerId));
        backpack.Pickup(victim);
        Assert.True(_net.StepUntil(() => !Killer.World.FindObjectsOfType<ItemBackpack>().Any() && Inventory(Killer, _killerId).Items.Count == 2));
        // Extra frames give a second handover time to arrive before the counts are checked.
        _net.Frames(10);
        Assert.Equal([(Ammo, 12, -1), (Rifle, 1, 9)], Inventory(Killer, _killerId).Items.Select(s => (s.ItemIndex, s.Num, s.NumTag)).Order());
        Assert.Equal([(Ammo, 12), (Rifle, 1)], Inventory(_net.Host, _killerId).Items.Select(s => (s.ItemIndex, s.Num)).Order());
        // Asks only that no slot holds an item, which is weaker than requiring an empty list.
        Assert.DoesNotContain(Inventory(_net.Host, _victimId).Items, s => s.Item != null);
    }
}

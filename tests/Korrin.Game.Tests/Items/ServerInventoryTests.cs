using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Networking.Replication;
using Korrin.Game.Tests.Characters;
using static Korrin.Game.Tests.Characters.CharacterNet;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>
/// The server's copy of a player's inventory, through the replication layer with a host and two
/// clients: requests that spend an item the copy does not hold spawn nothing anywhere and the
/// sender is corrected; the same with an item it holds works and both copies agree afterwards.
/// </summary>
public sealed class ServerInventoryTests : IDisposable
{
    private readonly CharacterNet _n = new();

    public void Dispose() => _n.Dispose();

    private CharacterInventory OnServer => _n.Alice(_n.Host).inventory!;
    private CharacterInventory OnOwner => _n.Alice(_n.A).inventory!;

    private int SpawnedEverywhere<T>() where T : Component =>
        _n.Peers.Sum(p => p.World.FindObjectsOfType<T>().Count(c => c.GetComponent<NetworkIdentity>() is { IsSpawned: true }));

    /// <summary>What an inventory holds: item, units and tag of each slot (shortcuts are the owner's own business).</summary>
    private static List<(int, int, int)> Contents(CharacterInventory inventory) =>
        [.. inventory.Items.Select(s => (s.ItemIndex, s.Num, s.NumTag))];

    private static int Piles(NetHarness.Peer peer) =>
        peer.World.FindObjectsOfType<ItemData>().Count(i => i.GetComponent<NetworkIdentity>() is { IsSpawned: true });

    /// <summary>Each forged request names an item the server's copy of Alice does not hold.</summary>
    public static TheoryData<string> ForgedRequests => ["drop", "throw", "place", "box"];

    private void Send(string request, string itemid)
    {
        var alice = _n.Alice(_n.A);
        switch (request)
        {
            case "drop": OnOwner.CallCmdDropitem(itemid, -1, 1_000, AliceAt, Quaternion.Identity); break;
            case "throw": alice.CallCmdRequestThrowObject(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity, itemid, Vector3.UnitZ); break;
            case "place": alice.CallCmdRequestSpawnObject(new Vector3(0, 0, 2), Quaternion.Identity, itemid, ""); break;
            case "box": OnOwner.CallCmdAddItemSync(itemid, 1, -1, -1); break;
        }
    }

    private static int IndexOf(string request) => request switch { "throw" => Grenade, "place" => Campfire, _ => Rifle };

    private CharacterInventory OpenBoxForAlice()
    {
        var box = _n.Host.World.Instantiate(Box, new Vector3(1, 0, 0), Quaternion.Identity)!.GetComponent<CharacterInventory>()!;
        box.GetComponent<ItemStocker>()!.OpenOnServer(OnServer);
        return box;
    }

    [Theory]
    [MemberData(nameof(ForgedRequests))]
    public void ARequestForAnItemNotHeld_SpawnsNothingAnywhere_AndTheSenderIsCorrected(string request)
    {
        var box = OpenBoxForAlice();
        // The owner's screen claims the item the server never handed over.
        OnOwner.AddItemByItemData(KorrinHub.Of(_n.A.World).ItemManager!.GetItem(IndexOf(request)), 1, -1, -1);

        Send(request, "QX" + IndexOf(request));
        _n.Settle();

        Assert.Equal(0, SpawnedEverywhere<ItemData>());
        Assert.Equal(0, SpawnedEverywhere<DamageBase>());
        Assert.Equal(0, SpawnedEverywhere<ObjectPlacing>());
        Assert.Empty(box.Items);
        Assert.Contains(_n.Host.Warnings, w => w.Contains("does not hold", StringComparison.Ordinal));
        // Corrected: the owner's copy is the server's again.
        Assert.True(_n.Net.StepUntil(() => Contents(OnOwner).SequenceEqual(Contents(OnServer)), 60));
        Assert.Empty(OnOwner.Items);
    }

    [Theory]
    [MemberData(nameof(ForgedRequests))]
    public void ARequestForAnItemHeld_Works_AndBothCopiesAgreeAfterwards(string request)
    {
        var box = OpenBoxForAlice();
        var index = request switch { "throw" => Grenade, "place" => Campfire, _ => Ammo };
        _n.GiveAlice(index, 3);
        // The owner takes the unit from its own copy before it asks, as the game does.
        OnOwner.RemoveItem(KorrinHub.Of(_n.A.World).ItemManager!.GetItem(index), request == "drop" ? 3 : 1);
        var itemid = "QX" + index;
        switch (request)
        {
            case "drop": OnOwner.CallCmdDropitem(itemid, -1, 3, AliceAt, Quaternion.Identity); break;
            case "box": OnOwner.CallCmdAddItemSync(itemid, 1, -1, -1); break;
            default: Send(request, itemid); break;
        }
        _n.Settle();

        var spawned = request switch
        {
            "drop" => Piles(_n.B),
            "throw" => _n.B.World.FindObjectsOfType<DamageBase>().Count,
            "place" => _n.B.World.FindObjectsOfType<ObjectPlacing>().Count,
            _ => box.Items.Count,
        };
        Assert.Equal(1, spawned);
        Assert.Equal(Contents(OnServer), Contents(OnOwner));
        Assert.DoesNotContain(_n.Host.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AStickerTextShowingAnItemNotHeld_IsRefused_AndAHeldOneIsAccepted()
    {
        OnOwner.UpdateSticker("-1,-1," + Rifle + ",");
        _n.Settle();
        Assert.Equal(-1, _n.Alice(_n.Host).HeldItemIndex());
        Assert.NotEqual("-1,-1," + Rifle + ",", _n.Alice(_n.B).inventory!.StickerTextData);
        Assert.Contains(_n.Host.Warnings, w => w.Contains(nameof(CharacterInventory.CmdUpdateOtherInventory), StringComparison.Ordinal));

        _n.AliceHoldsRifle();
        Assert.Equal(Rifle, _n.Alice(_n.Host).HeldItemIndex());
    }

    [Fact]
    public void ABurstOf1000Drops_SpawnsAtMostTheBudget_TheRestIsRefused()
    {
        _n.GiveAlice(Ammo, 1_000);
        for (var i = 0; i < 1_000; i++) OnOwner.CallCmdDropitem("QX" + Ammo, -1, 1, AliceAt, Quaternion.Identity);
        _n.Settle(30);

        var budget = _n.Net.Options.SpawnRequestBurst;
        Assert.InRange(Piles(_n.Host), 1, budget + 1);
        Assert.InRange(Piles(_n.B), 1, budget + 1);
        // It kept going past the strikes allowed: disconnected.
        Assert.DoesNotContain(_n.A.Client.ConnectionId, _n.Net.Server.Connections.Keys);
    }

    [Fact]
    public void PilesOfOnePlayer_AreCapped_WhileTheyLieAround()
    {
        _n.GiveAlice(Ammo, CharacterInventory.MaxPilesPerPlayer + 5);
        var made = 0;
        // Within the spawn budget: one drop every 0.2 s.
        for (var i = 0; i < CharacterInventory.MaxPilesPerPlayer + 5; i++)
        {
            OnOwner.CallCmdDropitem("QX" + Ammo, -1, 1, AliceAt, Quaternion.Identity);
            _n.Net.Seconds(0.2f);
            made = Piles(_n.Host);
        }
        Assert.Equal(CharacterInventory.MaxPilesPerPlayer, made);
        Assert.Equal(5, OnServer.GetItemNum(OnServer.Items[0].Item));
    }

    [Fact]
    public void APickupFillsTheServersCopy_AndBothCopiesAgree()
    {
        var pile = _n.Host.World.Instantiate("ItemRifle", AliceAt, Quaternion.Identity)!;
        Assert.True(_n.Net.Server.Spawn(pile));
        _n.Settle();
        pile.GetComponent<ItemData>()!.Pickup(_n.Alice(_n.Host));
        _n.Settle();
        Assert.Equal([Rifle], OnServer.Items.Select(s => s.ItemIndex));
        Assert.Equal(Contents(OnServer), Contents(OnOwner));
    }
}

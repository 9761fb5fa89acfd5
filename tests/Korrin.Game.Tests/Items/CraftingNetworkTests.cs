/*
 * Runs one crafting recipe across a host and remote clients and compares the server's copy of a
 * player's inventory with the owner's. The constructor gives the world of each peer its own
 * manager with the same single recipe, so recipe index 0 means the same craft on both sides. Tests
 * stock the inventory, let the network settle, then craft through the owner's manager or send the
 * start and complete commands by hand. The outcome is read from both inventories and from the
 * host's warnings, where a refusal shows up.
 */
using Korrin.Engine.Networking.Replication;
using Korrin.Game.Tests.Characters;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Items;

/// <summary>
/// Crafting by a remote client through the replication layer: the owner crafts on its own copy,
/// the server checks its copy at the start and at the end and changes it only then. Forged
/// crafts change nothing on the server and the owner is corrected.
/// </summary>
public sealed class CraftingNetworkTests : IDisposable
{
    private const float CraftTime = 2;

    private readonly CharacterNet _n = new();

    public CraftingNetworkTests()
    {
        foreach (var peer in _n.Peers)
        {
            var db = KorrinHub.Of(peer.World).ItemManager!;
            var o = peer.World.CreateObject("Crafting");
            // The recipe list and table name are assigned while the object is inactive, so they
            // are in place by the time it is activated.
            o.SetActive(false);
            var manager = o.AddComponent<ItemCrafterManager>();
            manager.RecipeTable = "";
            // Two helmets (which do not stack) from three rounds and one food.
            manager.ItemCraftList =
            [
                new ItemCrafter
                {
                    // Items come from this peer's own database, so a recipe refers to the item
                    // objects of the world it is used in.
                    ItemResult = db.GetItem(Helmet),
                    NumResult = 2,
                    CraftTime = CraftTime,
                    ItemNeeds = [new ItemNeeded { Item = db.GetItem(Ammo), Num = 3 }, new ItemNeeded { Item = db.GetItem(Food), Num = 1 }],
                },
            ];
            o.SetActive(true);
            KorrinHub.Of(peer.World).ItemCraftManager = manager;
        }
    }

    public void Dispose() => _n.Dispose();

    private CharacterInventory OnServer => _n.Alice(_n.Host).inventory!;
    private CharacterInventory OnOwner => _n.Alice(_n.A).inventory!;
    private ItemCrafterManager OwnersCrafting => KorrinHub.Of(_n.A.World).ItemCraftManager!;

    /// <summary>
    /// Pairs of item index and count in slot order, so two equal results also mean the same slots
    /// in the same order.
    /// </summary>
    private static List<(int, int)> Contents(CharacterInventory inventory) => [.. inventory.Items.Select(s => (s.ItemIndex, s.Num))];

    [Fact]
    public void AClientsCraft_EndsWithTheSameInventoryOnOwnerAndServer_AndNothingIsTakenBeforeTheEnd()
    {
        _n.GiveAlice(Ammo, 5);
        _n.GiveAlice(Food, 1);
        _n.Settle();

        var crafting = OwnersCrafting;
        crafting.CraftSelected(crafting.ItemCraftList[0]);
        Assert.True(crafting.Craft(OnOwner));
        // One of the two seconds has passed: the craft is running, yet the server must still hold
        // all five rounds and the food.
        _n.Net.Seconds(CraftTime / 2);
        Assert.Equal([(Ammo, 5), (Food, 1)], Contents(OnServer));

        // Three seconds in total, one more than the craft needs.
        _n.Net.Seconds(CraftTime);
        _n.Settle();

        Assert.False(crafting.crafting);
        // 5 - 3 leaves 2 rounds, 1 - 1 removes the food slot, and the two helmets take a slot
        // each.
        List<(int, int)> expected = [(Ammo, 2), (Helmet, 1), (Helmet, 1)];
        Assert.Equal(expected, Contents(OnServer));
        Assert.Equal(expected, Contents(OnOwner));
        Assert.DoesNotContain(_n.Host.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>Each forged craft: what the owner's copy claims and which requests it sends.</summary>
    public static TheoryData<string> Forgeries => ["ingredients the server never gave", "an end without a start", "an end before its time"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedCraft_ChangesNothingOnTheServer_AndTheOwnerIsCorrected(string forgery)
    {
        if (forgery == "ingredients the server never gave")
        {
            // Only the owner's screen holds them.
            var db = KorrinHub.Of(_n.A.World).ItemManager!;
            OnOwner.AddItemByItemData(db.GetItem(Ammo), 3, -1, -1);
            OnOwner.AddItemByItemData(db.GetItem(Food), 1, -1, -1);
        }
        else
        {
            _n.GiveAlice(Ammo, 3);
            _n.GiveAlice(Food, 1);
        }
        _n.Settle();
        // Taken after settling, so a later difference can only come from the forged commands.
        var before = Contents(OnServer);

        switch (forgery)
        {
            case "an end without a start":
                OnOwner.CallCmdCraftComplete(0);
                break;
            case "an end before its time":
                OnOwner.CallCmdCraftStart(0);
                // The end follows after this short settle instead of the two seconds that the
                // recipe takes.
                _n.Settle(2);
                OnOwner.CallCmdCraftComplete(0);
                break;
            default:
                OnOwner.CallCmdCraftStart(0);
                // Waits 2.2 seconds, so the time is up and the missing ingredients are what
                // remains to refuse.
                _n.Net.Seconds(CraftTime + 0.2f);
                OnOwner.CallCmdCraftComplete(0);
                break;
        }
        _n.Settle();

        Assert.Equal(before, Contents(OnServer));
        Assert.DoesNotContain(OnServer.Items, s => s.ItemIndex == Helmet);
        Assert.Contains(_n.Host.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
        // The correction needs network steps to reach the owner, so the two copies are compared
        // until they agree, within a limit of 60.
        Assert.True(_n.Net.StepUntil(() => Contents(OnOwner).SequenceEqual(Contents(OnServer)), 60));
    }

    [Fact]
    public void ACraftForAnUnknownRecipe_IsRefused()
    {
        // The list holds one recipe, at index 0, so 7 lies outside it.
        OnOwner.CallCmdCraftStart(7);
        _n.Settle();
        Assert.Contains(_n.Host.Warnings, w => w.Contains("unknown recipe 7", StringComparison.Ordinal));
    }
}

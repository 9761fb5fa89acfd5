using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Game.Items;

using Korrin.Game.Core;
using Korrin.Game.Ui;

/// <summary>
/// A plain shop for trying items out: one row per entry of <see cref="Items"/> with its name and
/// a "Buy" button that puts one unit into the local player's inventory, free. It gives items
/// away, so it works only in debug builds: there <see cref="ToggleKey"/> shows and hides it; in
/// any other build it shows nothing and gives nothing. Only a peer that decides its player's
/// items (a single game or the host's own character) is served, so the server's copy of every
/// remote inventory stays the whole truth.
/// </summary>
public class ItemShop : Component, IGuiHandler
{
    /// <summary>Whether this build has the shop at all.</summary>
#if DEBUG
    public const bool InThisBuild = true;
#else
    public const bool InThisBuild = false;
#endif

    /// <summary>The goods listed, as item templates.</summary>
    public TemplateRef?[] Items = [];

    public Key ToggleKey = Key.F7;

    /// <summary>Whether the list is on screen.</summary>
    public bool Shown;

    // Switched on while the list is shown, so the pointer is free to click "Buy".
    private GameObject? _freesPointer;

    protected override void Update()
    {
        if (!InThisBuild || !InputState.Of(World).GetKeyDown(ToggleKey)) return;
        Shown = !Shown;
        if (_freesPointer == null)
        {
            _freesPointer = World.CreateObject("ItemShopPointer");
            _freesPointer.SetActive(false);
            _freesPointer.SetParent(GameObject, worldPositionStays: false);
            _freesPointer.AddComponent<FreesPointer>();
        }
        _freesPointer.SetActive(Shown);
    }

    public void OnGui(Gui gui)
    {
        if (!InThisBuild || !Shown) return;
        var goods = LootRules.Definitions(World, Items);
        gui.Box(new Rect(0, 0, 510, 80 * goods.Length - 20), "");
        for (var i = 0; i < goods.Length; i++)
        {
            if (goods[i] is not { } item) continue;
            float y = 80 * i;
            gui.Label(new Rect(80, y, 200, 50), item.ItemName);
            if (gui.Button(new Rect(400, y, 100, 50), "Buy")) Buy(item);
        }
    }

    /// <summary>One unit of <paramref name="item"/> into the local player's inventory, as any add (stacking, slot limit, automatic equip).</summary>
    public void Buy(ItemData? item)
    {
        if (!InThisBuild || item is null) return;
        if (KorrinHub.Of(World).PlayerManager?.PlayingCharacter is not { inventory: { } inventory } character || character == null) return;
        if (!character.DecidesHere)
        {
            Log.Warning($"{nameof(ItemShop)}: '{item.ItemName}' not given: the shop serves only where this peer decides its player's items");
            return;
        }
        inventory.AddItemByItemData(item, 1, -1, -1);
    }
}

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// Opens and closes the box window for interface bindings (the window's close button): the box
/// list shows a box's contents, and the HUD opens or closes the panel. Closing the panel also
/// tells the server the box is let go (the box list does that when it is switched off).
/// </summary>
public class NPCDialogManager : Component
{
    public GUIPlayerItemLoader? PlayerItemLoader;
    public GUIIStockItemLoader? SecondItemLoader;
    public PlayerHUDCanvas? HUD;

    /// <summary>The HUD panel of the box window.</summary>
    public string Panel = "InventoryTrade";

    protected override void Awake() => HUD ??= GetComponentInParent<PlayerHUDCanvas>();

    private PlayerHUDCanvas? Hud => HUD ?? Korrin.Hud;

    public void OpenStock(ItemStocker? stock)
    {
        if (stock == null) return;
        SecondItemLoader?.OpenInventory(stock.GameObject);
        Hud?.OpenPanelByName(Panel);
    }

    public void CloseStock() => Hud?.ClosePanelByName(Panel);
}

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// Put beside a button of the HUD that opens another of its pages (a tab); a page made from its
/// own template cannot name the HUD as the button's target, so the button's "OpenHudPanel"
/// message comes here and opens that page of the scene's HUD.
/// </summary>
public sealed class HudPanelLink : Component
{
    public void OpenHudPanel(string name) => Korrin.Hud?.OpenPanelByName(name);
}

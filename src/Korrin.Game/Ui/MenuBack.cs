namespace Korrin.Game.Ui;

/// <summary>Ways back out of the main menu's network panels: stop looking for matches, or cancel a connection attempt.</summary>
public class MenuBack : Component
{
    public const string HomePanel = "Home";

    /// <summary>Stops the matchmaking client and goes back to the panel before.</summary>
    public void StopAndBack()
    {
        var menu = MainMenuManager.menu;
        if (menu is null) return;
        menu.StopFindGame();
        menu.OpenPreviousPanel();
    }

    /// <summary>Gives up the connection attempt and goes home.</summary>
    public void CancelConnect()
    {
        var menu = MainMenuManager.menu;
        if (menu is null) return;
        menu.ConnectingDeny();
        menu.OpenPanelByName(HomePanel);
    }
}

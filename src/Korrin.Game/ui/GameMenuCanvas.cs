namespace Korrin.Game.Ui;
using Korrin.Game.Core;

/// <summary>The in-game menu: back to the game, leave the game, or quit the program.</summary>
public class GameMenuCanvas : Component
{
    public void Resume()
    {
        MouseLock.MouseLocked = true;
        Hide();
    }

    public void Disconnect()
    {
        var gameManager = Korrin.gameManager;
        if (gameManager is not null) gameManager.QuitGame();
        MouseLock.MouseLocked = false;
        Hide();
    }

    /// <summary>Leaves the game and closes the program.</summary>
    public void Quit()
    {
        Disconnect();
        ApplicationQuit.Of(World).Request();
    }

    /// <summary>Hides the menu through the HUD when it is one of its panels, so the HUD knows it is closed.</summary>
    private void Hide()
    {
        var hud = Korrin.Hud;
        var page = GetComponent<PanelInstance>();
        if (hud is not null && page is not null && hud.AllPages().Contains(page)) hud.ClosePanel(page);
        else GameObject.SetActive(false);
    }
}

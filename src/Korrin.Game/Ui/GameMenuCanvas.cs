namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>The in-game menu: back to the game, the settings, leave the game, or quit the program.</summary>
public class GameMenuCanvas : Component
{
    public void Resume()
    {
        MouseLock.MouseLocked = true;
        Hide();
    }

    /// <summary>Opens the HUD's settings panel, whose Back button returns to this menu.</summary>
    public void OpenSettings() => Korrin.Hud?.OpenPanelByName(SettingsPanel);

    public const string SettingsPanel = "Settings";

    /// <summary>The scene shown after leaving a game when the lobby manager names none.</summary>
    public string MenuScene = "mainmenu";

    public void Disconnect()
    {
        var gameManager = Korrin.gameManager;
        if (gameManager is not null) gameManager.QuitGame();
        MouseLock.MouseLocked = false;
        Hide();
        BackToTheMenu();
    }

    /// <summary>Leaving a game ends on the main menu, also when the host stopped without changing scene.</summary>
    private void BackToTheMenu()
    {
        var menu = Korrin.gameNetwork is { LobbyScene.Length: > 0 } network ? network.LobbyScene : MenuScene;
        if (World.Scenes.ActiveScene.Name == menu || !World.Scenes.Exists(menu)) return;
        World.Scenes.LoadScene(menu);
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

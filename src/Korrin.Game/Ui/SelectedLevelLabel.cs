using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>Shows the name of the level a hosted or single game will play (the main menu's choice).</summary>
public class SelectedLevelLabel : Component
{
    public Label? Text;
    public string Prefix = "Level: ";

    protected override void Update()
    {
        var menu = MainMenuManager.menu;
        if (Text == null || menu is null) return;
        var scene = menu.SceneStart;
        var shown = scene;
        foreach (var preset in Korrin.levelManager?.LevelPresets ?? [])
            if (preset is not null && preset.SceneName == scene) shown = preset.LevelName;
        var text = Prefix + shown;
        if (Text!.Text != text) Text.Text = text;
    }
}

using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>One entry of the level list: picking it makes its scene the one to play and goes back to the panel before.</summary>
public class GUILevelPresetSelector : Component
{
    public string SceneName = "";
    public Label? LevelName;
    public Label? Detail;
    public Image? Icon;

    /// <summary>Highlighted while its scene is the one a hosted or single game plays.</summary>
    public Vector4 SelectedColor = new(0.28f, 0.5f, 0.3f, 1f);
    public Vector4 NormalColor = new(0.16f, 0.2f, 0.28f, 0.95f);

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += Select;
    }

    public void Select()
    {
        var menu = MainMenuManager.menu;
        if (menu is null) return;
        menu.LevelSelected(SceneName);
        menu.OpenPreviousPanel();
    }

    protected override void LateUpdate()
    {
        if (_button is null) return;
        var selected = MainMenuManager.menu is { } menu && menu.SceneStart == SceneName;
        _button.NormalColor = selected ? SelectedColor : NormalColor;
    }
}

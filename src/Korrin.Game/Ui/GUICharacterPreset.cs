using Korrin.Engine.Ui;
using Korrin.Game.Host;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// One entry of the preset row: the preset's picture and name. Choosing it either starts a new
/// character of that preset or gives the loaded character that preset
/// (<see cref="changeCharacter"/>). A locked entry shows its "Ad_Text" children and opens the
/// unlock offer instead; an entry without a click does nothing.
/// </summary>
public class GUICharacterPreset : Component
{
    public const string AdTextName = "Ad_Text";

    public RawImage? GUIImage;
    /// <summary>The preset's name text (this entry's own field of that name, not the object's name).</summary>
    public new Label? Name;
    public string Description = "";
    public int Index;
    public bool changeCharacter;
    public GUICharacterPresetLoader? Loader;

    /// <summary>False for entries that have no click at all.</summary>
    public bool Clickable = true;

    public bool Locked { get; private set; }

    private Button? _button;
    private bool _hovered;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += Click;
    }

    /// <summary>What a click does: nothing, the unlock offer, or the choice.</summary>
    public void Click()
    {
        if (!Clickable) return;
        if (Locked) PopupUI.Instance?.OpenUI(Index);
        else Select();
    }

    public void Lock()
    {
        Locked = true;
        ShowAdText(true);
    }

    /// <summary>From now on a click chooses the preset at once.</summary>
    public void Unlock()
    {
        Locked = false;
        ShowAdText(false);
    }

    private void ShowAdText(bool shown)
    {
        foreach (var child in GameObject.Children)
            if (child.Name == AdTextName) child.SetActive(shown);
    }

    public void Select()
    {
        var menu = MainMenuManager.menu;
        var creator = World.FindObjectOfType<CharacterCreatorCanvas>(includeInactive: true);
        if (changeCharacter)
        {
            creator?.ChangeCharacter(Index);
            menu?.OpenPanelByName(CharacterCreatorCanvas.HomePanel);
            return;
        }
        menu?.OpenPanelByName(CharacterCreatorCanvas.NewCharacterPanel);
        creator?.SelectCreateCharacter(Index);
    }

    /// <summary>Shows this preset's description in the row's description text.</summary>
    public void Hover()
    {
        var description = Loader?.Description;
        if (description != null) description!.Text = Description;
    }

    protected override void Update()
    {
        var hovered = _button is { Hovered: true };
        if (hovered && !_hovered) Hover();
        _hovered = hovered;
    }
}

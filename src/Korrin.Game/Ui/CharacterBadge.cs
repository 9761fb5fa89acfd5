using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// One saved character in the main menu's list: its picture, name and preset. Clicking it plays
/// that character; its delete button asks first, since a deleted character cannot be brought back.
/// </summary>
public class CharacterBadge : Component
{
    public RawImage? GUIImage;
    public Label? GUIName;
    public Label? GUIType;
    public Button? PlayButton;
    public Button? DeleteButton;
    public CharacterSaveData CharacterData;
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    public Vector4 LoadedColor = new(0.22f, 0.42f, 0.28f, 0.95f);

    protected override void Awake()
    {
        if (PlayButton is not null) PlayButton.Clicked += PlayThisCharacter;
        if (DeleteButton is not null) DeleteButton.Clicked += Delete;
    }

    /// <summary>Marks the badge of the character the menu has loaded.</summary>
    public void ShowLoaded(bool loaded)
    {
        if (loaded && PlayButton is not null) PlayButton.NormalColor = LoadedColor;
    }

    public void PlayThisCharacter()
    {
        if (CharacterCreatorS == null || string.IsNullOrEmpty(CharacterData.PlayerName)) return;
        CharacterCreatorS!.SelectCharacter(CharacterData);
    }

    /// <summary>Asks whether to delete the character; only a yes deletes it.</summary>
    public void Delete()
    {
        if (CharacterCreatorS == null) return;
        ChoicePopup.Show(World, "Delete character", $"Delete {CharacterData.PlayerName} and everything it carries?\nThis cannot be undone.",
            "Delete", ConfirmDelete, "Keep");
    }

    public void ConfirmDelete()
    {
        if (CharacterCreatorS != null) CharacterCreatorS!.RemoveCharacter(Index);
    }
}

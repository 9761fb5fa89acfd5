using System.Collections;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The saved characters of the main menu, as badges: one of them is loaded (shown on the stand
/// and made the character manager's selection); the player picks one to play, deletes one,
/// creates one from a preset or gives the loaded one another preset. Which one is loaded is kept
/// under <see cref="IndexKey"/>, so the menu opens on the character last chosen.
/// </summary>
public class CharacterCreatorCanvas : Component
{
    public const string IndexKey = "INDEX_CRE_CHAR";
    public const string DefaultName = "玩家";
    public const string HomePanel = "Home", NewCharacterPanel = "NewCharacter", CreateCharacterPanel = "CreateCharacter", EnterWorldPanel = "EnterWorld";

    public TemplateRef? CharacterBadgeTemplate;
    public RectLayout? Canvas;
    public CharacterSaveData[] Characters = [];
    public Vector2 scrollPosition;
    public int indexCharacter;
    public GameObject? previewSpot;
    public GameObject? characterPreviewer;
    public CharacterSaveData characterLoaded;

    /// <summary>The name typed for a new character; the default name when it is left empty.</summary>
    public InputField? NameField;

    public List<CharacterBadge> Badges { get; } = [];

    private Routine? _loading;

    protected override void Awake() => indexCharacter = World.Store.GetInt(IndexKey);

    protected override void Start() => RestartLoad();

    /// <summary>Starts <see cref="LoadCharacters"/> afresh.</summary>
    public void RestartLoad()
    {
        StopRoutine(_loading);
        _loading = StartRoutine(LoadCharacters());
    }

    public IEnumerator LoadCharacters()
    {
        var saves = Korrin.playerSave;
        if (saves is null) yield break;
        Characters = saves.LoadAllCharacters();
        yield return Wait.EndOfFrame;
        if (Characters.Length == 0)
        {
            ClearBadges();
            MainMenuManager.menu?.OpenPanelByName(CreateCharacterPanel);
            yield break;
        }
        indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[indexCharacter];
        Korrin.characterManager?.SetupCharacter(characterLoaded);
        DrawCharactersToCanvas();
        if (characterPreviewer != null) CharacterModelView.Show(characterPreviewer!, CharacterModelView.Preset(characterLoaded.CharacterIndex));
    }

    public void DrawCharactersToCanvas()
    {
        if (Canvas == null || CharacterBadgeTemplate is null) return;
        ClearBadges();
        var portraits = CharacterPortraits.Of(World);
        float height = 0;
        for (var i = 0; i < Characters.Length; i++)
        {
            var badge = CharacterBadgeTemplate.Instantiate(World);
            if (badge is null) return;
            badge.SetParent(Canvas!.GameObject, worldPositionStays: false);
            var layout = badge.GetComponent<RectLayout>() ?? badge.AddComponent<RectLayout>();
            height = layout.Size.Y;
            layout.AnchorMin = layout.AnchorMax = layout.Pivot = Vector2.Zero;
            layout.Position = new Vector2(5, (height + 5) * i);
            var character = Characters[i];
            badge.Name = character.PlayerName;
            if (badge.GetComponent<CharacterBadge>() is not { } b) continue;
            b.Index = i;
            b.CharacterData = character;
            b.CharacterCreatorS = this;
            if (b.GUIName != null) b.GUIName!.Text = character.PlayerName;
            var preset = CharacterModelView.Preset(character.CharacterIndex);
            if (b.GUIType != null) b.GUIType!.Text = preset?.Name ?? "";
            if (preset is not null && b.GUIImage != null) b.GUIImage!.Texture = portraits?.PictureOf(character.CharacterIndex);
            b.ShowLoaded(i == indexCharacter);
            Badges.Add(b);
        }
        Canvas!.Size = new Vector2(Canvas.Size.X, (height + 5) * Characters.Length);
    }

    private void ClearBadges()
    {
        foreach (var b in Badges)
            if (b != null) GameObject.Destroy(b.GameObject);
        Badges.Clear();
    }

    /// <summary>Makes that character the one to play (and the one the menu opens on), then shows the game choices.</summary>
    public void SelectCharacter(CharacterSaveData character)
    {
        var manager = Korrin.characterManager;
        if (manager is null) return;
        var index = Array.IndexOf(Characters, character);
        if (index >= 0)
        {
            indexCharacter = index;
            characterLoaded = character;
            World.Store.SetInt(IndexKey, index);
        }
        manager.SetupCharacter(character);
        MainMenuManager.menu?.OpenPanelByName(EnterWorldPanel);
    }

    /// <summary>The name a new character gets: the one typed, else the default.</summary>
    public string NewCharacterName => NameField?.Text.Trim() is { Length: > 0 } typed ? typed : DefaultName;

    /// <summary>Creates a character of the preset chosen and loads it; nothing changes when the manager refuses.</summary>
    public void CreateCharacter()
    {
        var manager = Korrin.characterManager;
        if (manager is null || !manager.CreateCharacter(NewCharacterName)) return;
        // The new character is the last of the list: open the menu on it.
        World.Store.SetInt(IndexKey, Korrin.playerSave?.LoadAllCharacters().Length - 1 ?? 0);
        if (NameField != null) NameField!.Text = "";
        Setup();
        RestartLoad();
        MainMenuManager.menu?.OpenPanelByNameNoPreviousSave(HomePanel);
    }

    /// <summary>Gives the loaded character another preset; refused without a loaded character or for an index that is not a preset.</summary>
    /// <summary>
    /// A game entered before any character exists (joining from the command line) still needs
    /// one: the first preset under the typed or default name becomes the loaded character.
    /// </summary>
    private bool MakeFirstCharacter(CharacterManager manager)
    {
        var saves = Korrin.playerSave;
        if (saves is null || saves.LoadAllCharacters().Length > 0) return false;
        manager.SelectCreateCharacter(0);
        if (!manager.CreateCharacter(NewCharacterName)) return false;
        Characters = saves.LoadAllCharacters();
        indexCharacter = 0;
        characterLoaded = Characters[0];
        return true;
    }

    public void ChangeCharacter(int index)
    {
        var saves = Korrin.playerSave;
        if (saves is null || string.IsNullOrEmpty(characterLoaded.PlayerName) || CharacterModelView.Preset(index) is null) return;
        ClearBadges();
        characterLoaded.CharacterIndex = index;
        if (saves.UpdateCharacter(characterLoaded)) RestartLoad();
    }

    public void SelectCreateCharacter(int index) => Korrin.characterManager?.SelectCreateCharacter(index);

    /// <summary>Deletes the saved character at that index; an index outside the list does nothing. The menu stays on the character it had loaded, or the next one.</summary>
    public void RemoveCharacter(int index)
    {
        var manager = Korrin.characterManager;
        if (manager is null || index < 0 || index >= Characters.Length) return;
        manager.RemoveCharacter(Characters[index]);
        if (index < indexCharacter) indexCharacter--;
        World.Store.SetInt(IndexKey, indexCharacter);
        RestartLoad();
    }

    public void Setup()
    {
        ClearBadges();
        indexCharacter = World.Store.GetInt(IndexKey);
    }

    /// <summary>Makes the character shown the one to play; called when a game is entered.</summary>
    public virtual void SetCharacter()
    {
        var manager = Korrin.characterManager;
        if (manager is null) return;
        if (string.IsNullOrEmpty(characterLoaded.PlayerName) && !MakeFirstCharacter(manager)) return;
        manager.SetupCharacter(characterLoaded);
        Korrin.gameManager?.UpdateProfile();
    }
}

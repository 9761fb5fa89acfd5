
/*
 * Carries a character from creation to play. For a new one, SelectCreateCharacter starts a draft
 * holding a preset index; CreateCharacter then names it, hands it to the save store and puts the
 * returned key in the profile. For a saved one, SetupCharacter or SetCharacter takes the index
 * from the selection, and ApplySelection fills the profile and the template. The other managers
 * come from the static hub, and work that needs an empty slot is skipped or reported as failed.
 */
namespace Korrin.Game.Core;

/// <summary>
/// The character presets, the character being created and the character chosen to play;
/// copies the chosen character into the profile.
/// </summary>
public sealed class CharacterManager : Component
{
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = [];
    public CharacterSaveData characterCreate = new();
    public CharacterSaveData SelectedCharacter = new();

    /// <summary>The character template of the selected preset.</summary>
    public TemplateRef? CharacterSelected;

    protected override void Start()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        foreach (var preset in CharacterPresets)
            if (!string.IsNullOrEmpty(preset.Character)) network.AddSpawnableTemplate(preset.Character);
    }

    /// <summary>Creates, saves and selects a new character; false (profile untouched) when any step fails.</summary>
    public bool CreateCharacter(string characterName)
    {
        var gameManager = Korrin.gameManager;
        if (gameManager is null || string.IsNullOrEmpty(characterName)) return false;
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess) return false;
        gameManager.UserName = characterName;
        gameManager.CharacterKey = result.CharacterKey;
        return true;
    }

    public CreateResult SaveNewCharacter(string characterName)
    {
        if (string.IsNullOrEmpty(characterName)) return CreateResult.Failed;
        var problem = CharacterNames.Problem(characterName);
        if (problem is not null)
        {
            Log.Warning($"character not created: {problem}");
            return CreateResult.Failed;
        }
        var saves = Korrin.playerSave;
        if (Korrin.gameManager is null || saves is null) return CreateResult.Failed;
        // The draft keeps this name even when the store then refuses the save.
        characterCreate.PlayerName = characterName;
        return saves.CreateCharacter(characterCreate);
    }

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        CharacterIndex = character.CharacterIndex;
        ApplySelection();
    }

    /// <summary>
    /// Applies SelectedCharacter again, for use after that field was assigned directly.
    /// </summary>
    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        ApplySelection();
    }

    /// <summary>
    /// Replaces the whole draft, so a name set earlier is lost; the index is not checked here.
    /// </summary>
    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData("", "", index);

    public void RemoveCharacter(CharacterSaveData character) => Korrin.playerSave?.RemoveCharacter(character);

    /// <summary>Clamps the index into the presets and copies the selection into the profile.</summary>
    private void ApplySelection()
    {
        if (CharacterPresets.Length == 0) return;
        // With 3 presets, index 7 becomes 2 and -1 becomes 0; SelectedCharacter keeps its own
        // index.
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        var gameManager = Korrin.gameManager;
        if (gameManager is null) return;
        gameManager.UserName = SelectedCharacter.PlayerName;
        gameManager.CharacterKey = SelectedCharacter.CharacterKey;
        var presets = Korrin.characterManager?.CharacterPresets ?? CharacterPresets;
        // The clamp used this component's presets, but the hub's manager may be another instance
        // with a shorter list, so the index is tested again.
        var template = CharacterIndex < presets.Length ? presets[CharacterIndex].Character : "";
        CharacterSelected = string.IsNullOrEmpty(template) ? null : new TemplateRef(template);
    }
}

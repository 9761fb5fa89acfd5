using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The character choice of the main menu: the profile name and one of the character presets,
/// stepped through with <see cref="NextPreset"/> and <see cref="PreviousPreset"/>. Entering a
/// game calls <see cref="SetCharacter"/>, which picks the saved character of that name and
/// preset (creating it on first use) as the one to play.
/// </summary>
public class CharacterCreatorCanvas : Component
{
    /// <summary>Store key of the preset last chosen.</summary>
    public const string PresetKey = "menu_preset";

    public const string DefaultName = "Survivor";

    public InputField? NameField;
    public Label? PresetName;
    public Label? PresetDetail;
    public int PresetIndex;

    private bool _nameFilled;

    protected override void Start()
    {
        PresetIndex = World.Store.GetInt(PresetKey);
        ClampPreset();
    }

    public void NextPreset() => StepPreset(1);

    public void PreviousPreset() => StepPreset(-1);

    private void StepPreset(int by)
    {
        var count = Presets.Length;
        if (count == 0) return;
        PresetIndex = ((PresetIndex + by) % count + count) % count;
        World.Store.SetInt(PresetKey, PresetIndex);
    }

    private static CharacterPreset[] Presets => Korrin.characterManager?.CharacterPresets ?? [];

    private void ClampPreset() => PresetIndex = Presets.Length == 0 ? 0 : Math.Clamp(PresetIndex, 0, Presets.Length - 1);

    /// <summary>The name typed, else the profile's, else a default.</summary>
    public string ChosenName
    {
        get
        {
            var typed = NameField?.Text.Trim() ?? "";
            if (typed.Length > 0) return typed;
            var profile = Korrin.gameManager?.UserName ?? "";
            return profile.Length > 0 ? profile : DefaultName;
        }
    }

    protected override void Update()
    {
        // The profile name arrives from the store when the game manager starts; show it once.
        if (!_nameFilled && NameField != null && Korrin.gameManager is { } gm)
        {
            _nameFilled = true;
            if (NameField!.Text.Length == 0) NameField.Text = gm.UserName;
        }
        ClampPreset();
        var presets = Presets;
        if (presets.Length == 0) return;
        var preset = presets[PresetIndex];
        if (PresetName != null) PresetName!.Text = $"{preset.Name}   ({PresetIndex + 1}/{presets.Length})";
        if (PresetDetail != null) PresetDetail!.Text = preset.Description;
    }

    /// <summary>Makes the character shown the one to play.</summary>
    public virtual void SetCharacter()
    {
        var manager = Korrin.characterManager;
        var gameManager = Korrin.gameManager;
        if (manager is null || gameManager is null) return;
        ClampPreset();
        var name = ChosenName;
        var key = FindSavedKey(name, PresetIndex);
        if (key.Length == 0)
        {
            manager.SelectCreateCharacter(PresetIndex);
            if (manager.CreateCharacter(name)) key = gameManager.CharacterKey;
        }
        manager.SetupCharacter(new CharacterSaveData(name, key, PresetIndex));
        gameManager.UserName = name;
        gameManager.UpdateProfile();
    }

    private static string FindSavedKey(string name, int preset)
    {
        var saves = Korrin.playerSave;
        if (saves is null) return "";
        foreach (var c in saves.LoadAllCharacters())
            if (c.PlayerName == name && c.CharacterIndex == preset) return c.CharacterKey;
        return "";
    }
}

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>Puts a preset's look (<see cref="CharacterPreset.Model"/>) on a stand in the menu, in place of the one there.</summary>
public static class CharacterModelView
{
    public const string ModelName = "Model";

    /// <summary>The preset of that index, or null when the hub has no character manager or the index is not one of its presets.</summary>
    public static CharacterPreset? Preset(int index)
    {
        var presets = Korrin.characterManager?.CharacterPresets;
        return presets is not null && index >= 0 && index < presets.Length ? presets[index] : null;
    }

    /// <summary>Replaces the model under <paramref name="stand"/> with the look of <paramref name="preset"/>; null when it has none.</summary>
    public static GameObject? Show(GameObject stand, CharacterPreset? preset)
    {
        foreach (var child in stand.Children.ToArray())
            if (child.Name == ModelName) GameObject.Destroy(child);
        if (preset is null || preset.Model.Length == 0 || !stand.World.Templates.Exists(preset.Model)) return null;
        var model = stand.World.Instantiate(preset.Model);
        if (model is null) return null;
        model.Name = ModelName;
        model.SetParent(stand, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        return model;
    }
}

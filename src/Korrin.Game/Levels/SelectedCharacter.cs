namespace Korrin.Game.Levels;

using Korrin.Game.Core;

/// <summary>
/// Carries the character chosen in the main menu into the play scene: each scene has its own
/// character manager, so this one takes the preset of the profile's character (read from its
/// save) before the player asks the server for a character.
/// </summary>
public sealed class SelectedCharacter : Component
{
    protected override void Awake()
    {
        var manager = Korrin.characterManager;
        var key = Korrin.gameManager?.CharacterKey ?? "";
        var saves = Korrin.playerSave;
        if (manager is null || saves is null || key.Length == 0) return;
        var saved = saves.LoadCharacter(key);
        if (saved.CharacterKey != key) return;
        manager.SelectedCharacter = saved;
        manager.CharacterIndex = manager.CharacterPresets.Length == 0 ? 0 : Math.Clamp(saved.CharacterIndex, 0, manager.CharacterPresets.Length - 1);
    }
}

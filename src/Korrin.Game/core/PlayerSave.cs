namespace Korrin.Game.Core;

/// <summary>
/// The character save store. This small form only hands out new character keys, so the menu flow
/// can create characters; the save store work replaces it with the stored character list and saves.
/// </summary>
public class PlayerSave : Component
{
    public virtual CreateResult CreateCharacter(CharacterSaveData character) =>
        new(true, Guid.NewGuid().ToString("N")[..12].ToUpperInvariant());

    public virtual void RemoveCharacter(CharacterSaveData character) { }
}

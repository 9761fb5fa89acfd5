namespace Korrin.Game.Core;

/// <summary>One saved character as the menus and the save store pass it around; copied by value.</summary>
public record struct CharacterSaveData(string PlayerName, string CharacterKey, int CharacterIndex)
{
    public CharacterSaveData() : this("", "", 0) { }
}

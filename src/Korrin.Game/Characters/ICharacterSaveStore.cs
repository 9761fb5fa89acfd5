namespace Korrin.Game.Characters;

using Korrin.Game.Core;

/// <summary>
/// What the character needs of the character save store (<c>Korrin.playerSave</c>): building a
/// character's save text, writing it on this device, reading one back and applying it. The
/// character uses the hub's save store only when it offers these operations; the store's
/// owner implements this interface on it.
/// </summary>
public interface ICharacterSaveStore
{
    /// <summary>The save text of the character, or "" when it cannot be built.</summary>
    string GetPlayerSaveToText(CharacterSystem character);

    /// <summary>Writes a save text received from a client into this (server) device's store.</summary>
    void SaveToServer(string dataText);

    /// <summary>Writes a save text built on this device into its own store.</summary>
    void SaveToLocal(string dataText);

    /// <summary>The save text stored under the save suffix <paramref name="hasKey"/> (for a client).</summary>
    string GetDataFromServer(string hasKey);

    string GetDataFromLocal(string hasKey);

    /// <summary>Applies a save text to the character.</summary>
    void ReceiveDataAndApply(string datatext, CharacterSystem character);

    /// <summary>Overwrites the character's save of the active level with an empty one.</summary>
    void DeleteSave(string userID, string characterKey, string userName);
}

namespace Korrin.Game.Ui;

/// <summary>The list of saved characters in the main menu. Only the call the entry flow makes so far.</summary>
public class CharacterCreatorCanvas : Component
{
    /// <summary>Makes the character shown on the list the one to play.</summary>
    public virtual void SetCharacter() { }
}

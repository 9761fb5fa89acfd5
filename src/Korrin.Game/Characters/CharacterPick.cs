namespace Korrin.Game.Characters;

/// <summary>A character's hand probe (tag "Mao"): which character it belongs to.</summary>
public class CharacterPick : Component
{
    public CharacterSystem? Player;
}

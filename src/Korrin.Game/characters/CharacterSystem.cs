namespace Korrin.Game.Characters;

/// <summary>The networked character. An empty stand-in until the character work lands; items only send it named messages.</summary>
public class CharacterSystem : Component
{
}

namespace Korrin.Game.Characters;

/// <summary>
/// The food and water levels of a character, as the save store reads and restores them from
/// a component beside the character that implements it; a character without one saves 0 for
/// both and restores neither.
/// </summary>
public interface ICharacterNeeds
{
    byte Hungry { get; set; }
    byte Water { get; set; }
    byte HungryMax { get; }
    byte WaterMax { get; }
}

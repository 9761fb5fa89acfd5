namespace Korrin.Game.Ui;

using Korrin.Game.Weapons;

/// <summary>
/// Texts the game shows verbatim from its own code rather than from content, some in other
/// scripts than Latin; the desktop builds its font from these and the content's strings.
/// </summary>
public static class UiTexts
{
    /// <summary>Suffix of the number of players still alive.</summary>
    public const string Alive = " 存活";

    /// <summary>Prefix of the kill count.</summary>
    public const string Kills = "击杀数 ";

    /// <summary>The default player name.</summary>
    public const string Player = "玩家";

    public static readonly string[] All = [FPSWeaponEquipment.InfinityText, Alive, Kills, Player];
}

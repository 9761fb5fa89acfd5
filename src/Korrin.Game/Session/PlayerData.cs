namespace Korrin.Game.Session;

/// <summary>One row of the player table: connection id, score, team, deaths and name. Copied by value.</summary>
public record struct PlayerData(int ID, int Score, string Team, int Dead, string Name)
{
    /// <summary>The record for an id that is not in the table: zeros and empty texts.</summary>
    public static PlayerData Empty => new(0, 0, "", 0, "");
}

using System.Text;

namespace Korrin.Game.Session;

/// <summary>
/// Cleans player and team names that arrive from the network before the server stores them:
/// the player table keeps its lists as text with "," after each item and "|" between sections,
/// and the lobby shows names in labels that read colour tags. So control characters, "," and
/// "|" are dropped, "&lt;" and "&gt;" too (no tag can form), surrounding spaces are trimmed and
/// the length is capped.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var ch in text)
        {
            if (char.IsControl(ch) || char.IsSurrogate(ch) || ch is ',' or '|' or '<' or '>') continue;
            sb.Append(ch);
        }
        var clean = sb.ToString().Trim();
        return clean.Length <= MaxLength ? clean : clean[..MaxLength].TrimEnd();
    }
}

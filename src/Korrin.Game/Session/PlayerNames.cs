using System.Text;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Text;

namespace Korrin.Game.Session;

/// <summary>
/// Cleans player and team names that arrive from the network before the server stores them:
/// the player table keeps its lists as text with "," after each item and "|" between sections,
/// and the lobby shows names in labels that read colour tags. So control characters, "," and
/// "|" are dropped, "&lt;" and "&gt;" too (no tag can form), surrounding spaces are trimmed and
/// the length is capped. A name that would still mislead when shown (<see cref="DisplayNames"/>:
/// direction controls, nothing visible, stacked combining marks) is refused whole and reads "".
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>As <see cref="Clean(string?)"/>, with one log line naming <paramref name="who"/> when the name is refused.</summary>
    public static string Clean(string? text, Log log, string who)
    {
        var clean = Clean(text);
        if (clean.Length == 0 && !string.IsNullOrEmpty(text)) log.Warning($"{who}: name refused: {Refusal(text)}");
        return clean;
    }

    public static string Clean(string? text)
    {
        var clean = Strip(text);
        return clean.Length > 0 && DisplayNames.Problem(clean) is null ? clean : "";
    }

    private static string Refusal(string text) => Strip(text) is { Length: > 0 } stripped ? DisplayNames.Problem(stripped) ?? "" : "nothing is left once cleaned";

    private static string Strip(string? text)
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

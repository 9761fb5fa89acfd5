using Korrin.Engine.Text;

namespace Korrin.Game.Core;

/// <summary>
/// Names of players and characters travel inside list texts and save texts that use "^", ","
/// and "|" as separators without escaping, so those characters (and control characters) are refused.
/// </summary>
public static class CharacterNames
{
    /// <summary>Null when <paramref name="name"/> may be used; otherwise why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        foreach (var ch in name)
        {
            if (ch is '^' or ',' or '|') return $"the name must not contain '{ch}'";
            if (char.IsControl(ch)) return "the name must not contain control characters";
        }
        return DisplayNames.Problem(name) is { } shown ? "the name is refused: " + shown : null;
    }
}

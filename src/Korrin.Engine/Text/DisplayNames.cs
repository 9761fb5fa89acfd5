using System.Globalization;
using System.Text;

namespace Korrin.Engine.Text;

/// <summary>
/// Names one player shows to others (player, team and match names) must read as what they
/// are. Refused: direction controls, which can make a name show reversed or hide what follows
/// it; a name with nothing visible in it (only spaces, zero-width or filler characters); and
/// long stacks of combining marks, which spill over the lines around the name.
/// </summary>
/// <remarks>
/// The matchmaking service compiles this same file (it references none of our projects), with
/// the class internal there so a program that has both sees one.
/// </remarks>
#if KORRIN_MATCHMAKER
internal
#else
public
#endif
static class DisplayNames
{
    /// <summary>Combining marks allowed on one character; scripts that stack marks use two or three.</summary>
    public const int MaxCombiningRun = 4;

    /// <summary>Null when <paramref name="name"/> may be shown; otherwise why not.</summary>
    public static string? Problem(string name)
    {
        var visible = false;
        var run = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsDirectionControl(rune.Value)) return "it holds a text direction control";
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                if (++run > MaxCombiningRun) return $"it stacks more than {MaxCombiningRun} combining marks on one character";
                continue;
            }
            run = 0;
            if (!Rune.IsWhiteSpace(rune) && !IsInvisible(rune.Value, category)) visible = true;
        }
        return visible ? null : "it has no visible character";
    }

    private static bool IsDirectionControl(int c) =>
        c is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>Format characters (zero-width space, joiners, word joiner, byte order mark, ...) and the letters that draw as blanks.</summary>
    private static bool IsInvisible(int c, UnicodeCategory category) =>
        category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.SpacingCombiningMark
        || c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;
}

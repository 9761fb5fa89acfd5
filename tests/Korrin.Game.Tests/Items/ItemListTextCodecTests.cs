
/*
 * Pins down the text form of an item list: identifiers, numbers, tags and shortcuts as four comma
 * lists separated by "|", where the same position in each list belongs to one slot. Writer tests
 * compare the exact text, since a changed comma would already be another format. Reader tests go
 * through ReadAll, which opens the text, walks the positions and collects the entries.
 */
namespace Korrin.Game.Tests.Items;

public class ItemListTextCodecTests
{
    /// <summary>
    /// Collects entries until the text ends or a number list runs out. Without shortcuts only three
    /// lists are required, and Shortcut stays at -1.
    /// </summary>
    private static List<(string Id, int Num, int Tag, int Shortcut)> ReadAll(string text, bool withShortcuts = true)
    {
        var result = new List<(string, int, int, int)>();
        Assert.True(ItemListText.TryOpen(text, withShortcuts ? 4 : 3, out var reader));
        while (reader.MoveNext())
        {
            // The trailing comma leaves an empty last identifier. It is skipped, not treated as
            // the end, so that gaps in the middle don't cut off later entries.
            if (reader.Identifier.IsEmpty) continue;
            int num, tag, shortcut = -1;
            var ok = withShortcuts ? reader.TryReadValues(out num, out tag, out shortcut) : reader.TryReadValues(out num, out tag);
            // False means that a list has no entry at this position; an unreadable number gives 0
            // and still counts as read.
            if (!ok) break;
            result.Add((reader.Identifier.ToString(), num, tag, shortcut));
        }
        return result;
    }

    [Fact]
    public void Writer_TwoSlots_GivesFourListsWithTrailingCommas()
    {
        var w = new ItemListTextWriter();
        w.Add("QX3", 30, -1, 0);
        w.Add("QX10", 1, 17, -1);
        Assert.Equal("QX3,QX10,|30,1,|-1,17,|0,-1,", w.ToString());
    }

    /// <summary>
    /// Four empty lists need three separators. A cleared writer must give the same text as an
    /// unused one.
    /// </summary>
    [Fact]
    public void Writer_Nothing_GivesThreeSeparators()
    {
        var w = new ItemListTextWriter();
        Assert.Equal(ItemListText.Empty, w.ToString());
        w.Add("QX1", 2, 3, 4);
        w.Clear();
        Assert.Equal("|||", w.ToString());
    }

    [Fact]
    public void Writer_ExtremeValues_AreInvariantDecimal()
    {
        var w = new ItemListTextWriter();
        w.Add("QX0", int.MaxValue, int.MinValue, -1);
        Assert.Equal("QX0,|2147483647,|-2147483648,|-1,", w.ToString());
    }

    /// <summary>
    /// One separator makes two lists, so "||" holds three: enough when three are needed, too few
    /// for four. The empty text counts as one list.
    /// </summary>
    [Theory]
    [InlineData("|", 4, false)]
    [InlineData("||", 4, false)]
    [InlineData("||", 3, true)]
    [InlineData("|||", 4, true)]
    [InlineData("", 4, false)]
    [InlineData("QX1,5,", 3, false)]
    public void TryOpen_CountsLists(string text, int needed, bool expected)
    {
        Assert.Equal(expected, ItemListText.TryOpen(text, needed, out _));
    }

    [Fact]
    public void TryOpen_Null_IsRefused() => Assert.False(ItemListText.TryOpen(null, 3, out _));

    [Fact]
    public void Reader_WrittenText_ComesBackInOrder()
    {
        var entries = ReadAll("QX3,QX10,|30,1,|-1,17,|0,-1,");
        Assert.Equal([("QX3", 30, -1, 0), ("QX10", 1, 17, -1)], entries);
    }

    [Theory]
    [InlineData(" 7", 7)]
    [InlineData("7 ", 7)]
    [InlineData("\t-3 ", -3)]
    [InlineData("+12", 12)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("1.5", 0)]
    [InlineData("1,000", 1)] // "," ends the entry: "1" then a new entry "000"
    [InlineData("99999999999", 0)]
    [InlineData("- 4", 0)]
    [InlineData("0x10", 0)]
    public void Reader_Numbers_AcceptBlanksAndSignsElseZero(string number, int expected)
    {
        var entries = ReadAll($"QX1,|{number},|{number},|{number},");
        // Only the first entry is compared, since a number containing a comma splits into two.
        // 99999999999 doesn't fit an int and reads as 0.
        Assert.Equal(expected, entries[0].Num);
        Assert.Equal(expected, entries[0].Tag);
        Assert.Equal(expected, entries[0].Shortcut);
    }

    [Fact]
    public void Reader_ShorterNumberList_EndsAtFirstMissingEntry()
    {
        // The number list has entries "4" and "" (after its trailing comma); the third position has none.
        var entries = ReadAll("QX1,QX2,QX3,|4,|1,2,3,|0,1,2,");
        // QX2 gets 0 from the empty entry behind "4,", but keeps its own tag 2 and shortcut 1.
        Assert.Equal([("QX1", 4, 1, 0), ("QX2", 0, 2, 1)], entries);
    }

    [Fact]
    public void Reader_ShorterShortcutList_EndsOnlyWhenShortcutsAreRead()
    {
        // The shortcut list is a bare "0" with no trailing comma, so it has exactly one entry and
        // the second position is already missing.
        const string text = "QX1,QX2,QX3,|4,5,6,|1,2,3,|0";
        Assert.Single(ReadAll(text, withShortcuts: true));
        Assert.Equal(3, ReadAll(text, withShortcuts: false).Count);
    }

    [Fact]
    public void Reader_EmptyIdentifiersInTheMiddle_KeepPositionsAligned()
    {
        // The gap still uses up 2 and 20, so QX3 gets 3 and 30.
        var entries = ReadAll("QX1,,QX3,|1,2,3,|10,20,30,|-1,-1,-1,");
        Assert.Equal([("QX1", 1, 10, -1), ("QX3", 3, 30, -1)], entries);
    }

    [Fact]
    public void Reader_FifthList_IsIgnored()
    {
        var entries = ReadAll("QX1,|2,|3,|4,|junk,");
        Assert.Equal([("QX1", 2, 3, 4)], entries);
    }

    [Fact]
    public void Reader_ThreeLists_ReadWithoutShortcuts()
    {
        var entries = ReadAll("QX1,QX2,|2,5,|3,-1,", withShortcuts: false);
        Assert.Equal([("QX1", 2, 3, -1), ("QX2", 5, -1, -1)], entries);
    }
}

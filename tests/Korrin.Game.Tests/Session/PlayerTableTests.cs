
/*
 * Checks the text form in which PlayersManager keeps its player table, and that reading it gives
 * the same table back. The text has six sections split by bars: ids, teams, scores, deaths, names,
 * and the list of teams, with a comma after each item. UpdatePlayerInfo, AddScore and RemovePlayer
 * change PlayersData; Write and Read convert between rows and text, and ReadData replaces a
 * table's contents. Position alone links a player's items across sections, so a stray separator or
 * a missing item would shift or break records.
 */
namespace Korrin.Game.Tests.Session;

public sealed class PlayerTableTests
{
    private static PlayersManager Table(GameWorld g) => g.Add<PlayersManager>("round");

    [Fact]
    public void OnePlayerWithAnEmptyTeam_IsWrittenAsSixSections_EachItemFollowedByAComma()
    {
        using var g = new GameWorld();
        var table = Table(g);
        table.UpdatePlayerInfo(5, 0, 0, "Ann", "", "1.0", true);
        // The lone comma in the second section is Ann's empty team, and the one at the end is the
        // empty team in the team list. The "1.0" argument is not written.
        Assert.Equal("5,|,|0,|0,|Ann,|,", table.PlayersData);
    }

    [Fact]
    public void SeveralPlayers_KeepTheirOrder_AndReadBackToTheSameTable()
    {
        using var g = new GameWorld();
        var table = Table(g);
        table.UpdatePlayerInfo(5, 2, 1, "Ann", "", "", true);
        table.UpdatePlayerInfo(7, 0, 0, "Bob", "", "", true);
        Assert.Equal("5,7,|,,|2,0,|1,0,|Ann,Bob,|,", table.PlayersData);

        table.UpdatePlayerInfo(9, 0, 0, "Cyd", "Red", "", true);
        table.AddScore(7, 3, 1);
        var text = table.PlayersData;
        var rows = PlayersManager.Read(text, out var teams);
        Assert.Equal(table.PlayerList, rows);
        // The teams "" and "Red" are written as ",Red,", and splitting that at the commas leaves a
        // third, empty item after the last one.
        Assert.Equal(["", "Red", ""], teams);
        Assert.Equal(new PlayerData(7, 3, "", 1, "Bob"), table.GetPlayerData(7));
    }

    [Fact]
    public void RemovingTheOnlyPlayer_LeavesFiveSeparatorsAndAComma_WhichReadsAsAnEmptyTableWithTheEmptyTeam()
    {
        using var g = new GameWorld();
        var table = Table(g);
        table.UpdatePlayerInfo(5, 0, 0, "Ann", "", "", true);
        table.RemovePlayer(5);
        Assert.Equal("|||||,", table.PlayersData);

        table.ReadData(table.PlayersData);
        Assert.Empty(table.PlayerList);
        Assert.Equal([""], table.TeamsList);
    }

    [Fact]
    public void NamesAndTeamsWithSeparators_AreCleanedOnArrival_SoTheTextStillReadsBack()
    {
        using var g = new GameWorld();
        var table = Table(g);
        // This name equals the text of an empty table; left as it is, its bars would add five
        // sections.
        table.UpdatePlayerInfo(3, 1, 0, "A,n|n", "Re|d,", "", true);
        table.UpdatePlayerInfo(4, 0, 0, "|||||,", ",", "", true);

        var rows = PlayersManager.Read(table.PlayersData, out _);
        Assert.Equal([new PlayerData(3, 1, "Red", 0, "Ann"), new PlayerData(4, 0, "", 0, "")], rows);
    }

    [Theory]
    [InlineData("")]
    [InlineData("5,|,|0,|0,|Ann,")]          // five sections
    [InlineData("garbage")]
    public void ATextWithFewerThanSixSections_GivesAnEmptyTable(string text)
    {
        using var g = new GameWorld();
        var table = Table(g);
        // An existing row shows that unreadable text clears the table instead of leaving the old
        // contents. The team list ends up empty as well, unlike the six-section text of an empty
        // table, which gives one empty team.
        table.UpdatePlayerInfo(1, 0, 0, "Old", "", "", true);
        table.ReadData(text);
        Assert.Empty(table.PlayerList);
        Assert.Empty(table.TeamsList);
    }

    /// <summary>
    /// A row is built only when every player section has an item at its position. In the first case
    /// "," holds one team for two ids, so only player 5 is read. A number that does not parse keeps
    /// its row, with 0 in its place.
    /// </summary>
    [Theory]
    [InlineData("5,7,|,|2,0,|1,0,|Ann,Bob,|,", new[] { 5 })]          // the teams section is short: Bob is skipped
    [InlineData("5,7,|,,|2,|1,0,|Ann,Bob,|,", new[] { 5 })]           // scores short
    [InlineData("5,7,9,|,,|2,0,|1,0,|Ann,Bob,|,", new[] { 5, 7 })]    // a third id without the rest
    [InlineData("5,x,|,,|2,y,|1,0,|Ann,Bob,|,", new[] { 5, 0 })]      // numbers that do not parse read 0
    public void ShortOrDamagedRecords_AreSkipped_InsteadOfReadPastTheEnd(string text, int[] ids)
    {
        var rows = PlayersManager.Read(text, out var teams);
        Assert.Equal(ids, rows.Select(r => r.ID));
        Assert.Equal(["", ""], teams);
    }

    [Fact]
    public void MissingIds_ChangeNothing_AndReadAsAnEmptyRecord()
    {
        using var g = new GameWorld();
        var table = Table(g);
        table.UpdatePlayerInfo(5, 2, 1, "Ann", "", "", true);
        // The whole text is compared, so any change to another player's record by a missing id
        // would be noticed.
        var before = table.PlayersData;
        table.RemovePlayer(8);
        table.AddScore(8, 1, 1);
        Assert.Equal(before, table.PlayersData);
        Assert.Equal(PlayerData.Empty, table.GetPlayerData(8));
        Assert.Equal("", PlayerData.Empty.Name);
    }

    [Fact]
    public void RecordsWithIdMinusOne_AreLeftOutOfTheText()
    {
        var text = PlayersManager.Write([new PlayerData(-1, 1, "", 1, "Ghost"), new PlayerData(2, 0, "", 0, "Ann")], [""]);
        Assert.Equal("2,|,|0,|0,|Ann,|,", text);
    }
}

/*
 * Checks reading a comma-ended list of seat ids into an array the caller sizes, where -1 is a free
 * seat, and turning clash speed into a byte of damage.
 */
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

public class SeatsTextTests
{
    [Theory]
    [InlineData("-1,-1,-1,", new[] { -1, -1, -1 })]
    [InlineData("-1,7,-1,", new[] { -1, 7, -1 })]
    [InlineData("12,x,-1,", new[] { 12, -1, -1 })]
    [InlineData("-5,3,0,", new[] { -1, 3, 0 })]
    public void Read_GivesEachSeatItsPiece_AndWhatDoesNotParseIsFree(string text, int[] expected)
    {
        var ids = new int[expected.Length];
        Assert.True(SeatsText.TryRead(text, ids));
        Assert.Equal(expected, ids);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    [InlineData("-1,7", 3)]
    [InlineData("4", 2)]
    public void Read_TooFewPiecesOrNoText_ChangesNothing(string? text, int seats)
    {
        // None of the texts holds 42, so a seat written before the failure would show.
        var ids = Enumerable.Repeat(42, seats).ToArray();
        Assert.False(SeatsText.TryRead(text, ids));
        Assert.All(ids, id => Assert.Equal(42, id));
    }

    /// <summary>
    /// 30 * 10 is 300 and caps at 255, 2.5 * 10 gives 25, and NaN yields 0.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 255)]
    [InlineData(2.5f, 10, 25)]
    [InlineData(0, 10, 0)]
    [InlineData(float.NaN, 10, 0)]
    public void ClashDamage_IsSpeedTimesDamage_TruncatedAndCappedAt255(float speed, byte perUnit, byte expected) =>
        Assert.Equal(expected, CarDamage.ClashDamageFor(speed, perUnit));
}

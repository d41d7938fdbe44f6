/*
 * Checks that TextTable gives the right text for numbers inside and outside its range and reuses
 * the texts it keeps, and that StuntRun formats its clock correctly.
 */
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;
using Xunit;

namespace Tarmac.Game.Tests.Flow;

public class TextTableTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(50, "50")] // the last kept text
    [InlineData(51, "51")] // just past the table: made each time, still right
    [InlineData(-1, "-1")]
    public void GivesTheNumbersTextInAndOutOfItsRange(int n, string text)
    {
        var table = TextTable.Numbers(0, 50, madeUpTo: 10);
        Assert.Equal(text, table[n]);
        // The second read must agree with the first, whether the text was kept or made again.
        Assert.Equal(text, table[n]);
    }

    [Fact]
    public void KeepsEachTextSoALabelChangingEveryFrameMakesNoNewOnes()
    {
        int made = 0;
        // The counter in the maker shows when a text is really built, so reuse can be proved.
        var table = new TextTable(0, 100, n => { made++; return "SPOT " + n + " m"; }, madeUpTo: 10);
        Assert.Equal(11, made); // 0 … 10 at once
        Assert.Same(table[5], table[5]);
        Assert.Same(table[60], table[60]);
        Assert.Equal(12, made); // 60 once, on first showing
    }

    /// <summary>
    /// For 7543 tenths, 754.3 seconds are 12 minutes and 34.3 seconds. Negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(9, "0:00.9")]
    [InlineData(599, "0:59.9")]
    [InlineData(600, "1:00.0")]
    [InlineData(7543, "12:34.3")]
    [InlineData(-5, "0:00.0")]
    public void TheStuntClockReadsMinutesSecondsAndTenths(int tenths, string text) =>
        Assert.Equal(text, StuntRun.ClockOfTenths(tenths));
}

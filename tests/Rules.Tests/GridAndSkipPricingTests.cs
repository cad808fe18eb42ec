/*
 * Pins down the numbers of SkipPricing and GridLayout with tables of cases placed mostly at the
 * edges, where a changed comparison or rounding shows first. The pricing tests call pure
 * functions, while the grid tests build a layout directly, from a rules file or from a JSON
 * section. Since client and server must agree on these results, a changed expectation here means a
 * change on both sides.
 */
using System.Text.Json;

namespace Empire.Rules.Tests;

/// <summary>The grid and the skip prices, which client and server compute alike.</summary>
public sealed class GridAndSkipPricingTests
{
    /// <summary>
    /// The expected prices round up within three bands and never fall below 1. Up to an hour one
    /// gold covers 180 seconds, so 600 gives 4. Up to a day it is 20 plus one per 360 seconds
    /// beyond the hour, so 7200 gives 20 + 10. After that it is 250 plus one per 720 seconds, so
    /// 172800 gives 250 + 120.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)] [InlineData(0, 1)] [InlineData(60, 1)] [InlineData(180, 1)] [InlineData(181, 2)]
    [InlineData(600, 4)] [InlineData(1800, 10)] [InlineData(3600, 20)] [InlineData(3601, 21)] [InlineData(7200, 30)]
    [InlineData(43200, 130)] [InlineData(86400, 250)] [InlineData(86401, 251)] [InlineData(172800, 370)]
    public void SkipPriceFollowsTheBands(long seconds, int gold) => Assert.Equal(gold, SkipPricing.GoldCost(seconds));

    /// <summary>
    /// An upper edge still belongs to the lower band: 3600 has base 0, while 86401 already starts
    /// from 250.
    /// </summary>
    [Theory]
    [InlineData(7200, 20)] [InlineData(3600, 0)] [InlineData(86401, 250)]
    public void TheBandBaseIsTheFixedPartOfThePrice(long seconds, int band) => Assert.Equal(band, SkipPricing.BandBase(seconds));

    /// <summary>
    /// The sign plays no part, as -8 and -16 are blocked like 8 and 16. Row 0 is a multiple of
    /// everything and needs its own exception.
    /// </summary>
    [Theory]
    [InlineData(0, false)] [InlineData(7, true)] [InlineData(-8, true)] [InlineData(9, true)] [InlineData(14, true)]
    [InlineData(10, false)] [InlineData(-16, true)] [InlineData(15, false)] [InlineData(18, true)] [InlineData(1, false)]
    public void BlockedRowsAreTheNonZeroMultiplesOfSevenEightAndNine(int y, bool blocked) =>
        Assert.Equal(blocked, GridLayout.IsBlockedRow(y));

    [Theory]
    [InlineData(0, 0, 2, 2, true)]
    [InlineData(0, 5, 2, 2, true)]     // rows 5 and 6
    [InlineData(0, 6, 2, 2, false)]    // covers row 7
    [InlineData(0, 10, 2, 4, true)]    // rows 10..13
    [InlineData(0, 11, 2, 4, false)]   // leaves the grid at the top
    [InlineData(-12, 0, 1, 1, true)]   // first column
    [InlineData(-13, 0, 1, 1, false)]  // left of the grid
    [InlineData(11, 0, 2, 2, false)]   // right edge crossed
    [InlineData(0, -3, 1, 1, true)]    // lowest row a drag reaches
    [InlineData(0, -4, 1, 1, true)]    // below it: the free-space search may still pick it
    [InlineData(-12, -12, 2, 2, true)] // the first footprint of that search
    [InlineData(0, -8, 1, 1, false)]   // blocked row -8
    [InlineData(0, -13, 1, 1, false)]  // below the grid
    [InlineData(0, 0, 0, 1, false)]    // empty footprint
    public void FootprintsMustStayOnUsableFreeRows(int x, int y, int w, int h, bool fits)
    {
        // The upper bounds are exclusive: columns run from -12 to 11 and rows from -12 to 13. The
        // last argument is the first usable row counted from the bottom, so a drag gets down to
        // -12 + 9 = -3, yet FitsFootprint does not enforce that limit.
        var grid = new GridLayout(-12, 12, -12, 14, 9);
        Assert.Equal(fits, grid.FitsFootprint(x, y, w, h));
    }

    [Fact]
    public void TheGridReadsFromTheGridSectionOfARulesFile()
    {
        // The random part of the name keeps test runs on the same machine from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "empire-grid-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """{"grid": {"width_min": -4, "width_max": 6, "height_min": -2, "height_max": 8, "first_usable_row": 1}, "other": 1}""");
        try
        {
            var grid = GridLayout.Load(path);
            // Columns and rows are max minus min, 6 + 4 and 8 + 2. FirstUsableY is the lower bound
            // plus the usable row, -2 + 1 = -1.
            Assert.Equal((10, 10, 1, -1), (grid.Columns, grid.Rows, grid.FirstUsableRow, grid.FirstUsableY));
            // Array columns count from zero, so the leftmost grid column maps to index 0.
            Assert.Equal(0, grid.ArrayColumn(-4));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("""{"width_min": -4, "width_max": 6, "height_min": -2, "height_max": 8}""", "grid.first_usable_row")]
    [InlineData("""{"width_min": 4, "width_max": 6, "height_min": -2, "height_max": 8, "first_usable_row": 1}""", "grid:")]
    [InlineData("""{"width_min": -4, "width_max": 6, "height_min": -2, "height_max": 8, "first_usable_row": 99}""", "grid:")]
    public void ABadGridSectionIsNamed(string section, string named)
    {
        // FromJson gets the content of the section without its outer name, yet the message must
        // still begin the faulty place with "grid".
        using var doc = JsonDocument.Parse(section);
        var error = Assert.Throws<RulesException>(() => GridLayout.FromJson(doc.RootElement));
        Assert.Contains(named, error.Message);
    }
}

using Empire.Buildings;

namespace Empire.Model.Tests;

public class BuildingTimeSkipTests
{
    [Theory]
    [InlineData(int.MinValue, 1)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(60, 1)]
    [InlineData(180, 1)]
    [InlineData(181, 2)]
    [InlineData(600, 4)]
    [InlineData(1800, 10)]
    [InlineData(3600, 20)]
    [InlineData(3601, 21)]
    [InlineData(7200, 30)]
    [InlineData(43200, 130)]
    [InlineData(86400, 250)]
    [InlineData(86401, 251)]
    [InlineData(172800, 370)]
    public void GoldCost_matches_the_price_table(int seconds, int price)
    {
        Assert.Equal(price, TimeSkip.GoldCost(seconds));
    }

    [Fact]
    public void GoldCost_is_continuous_and_never_falls_as_time_grows()
    {
        var previous = TimeSkip.GoldCost(0);
        for (var t = 1; t <= 200_000; t++)
        {
            var price = TimeSkip.GoldCost(t);
            Assert.True(price == previous || price == previous + 1, $"jump at {t}: {previous} -> {price}");
            previous = price;
        }
    }

    [Fact]
    public void GoldCost_remembers_the_base_of_the_band_it_used()
    {
        TimeSkip.GoldCost(7200);
        Assert.Equal(20, TimeSkip.baseGoldCost);
        TimeSkip.GoldCost(100_000);
        Assert.Equal(250, TimeSkip.baseGoldCost);
        Assert.True(TimeSkip.GoldCost(int.MaxValue) > 250);
    }
}

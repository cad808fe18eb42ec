using System.Text.Json.Nodes;
using Empire.Server.Rules;

namespace Empire.Server.Tests;

public sealed class RulesTests
{
    private static string ShippedRules => File.ReadAllText(RulesFiles.DefaultRulesPath);

    [Theory]
    [InlineData(-5, 1)] [InlineData(0, 1)] [InlineData(60, 1)] [InlineData(180, 1)] [InlineData(181, 2)]
    [InlineData(600, 4)] [InlineData(1800, 10)] [InlineData(3600, 20)] [InlineData(3601, 21)] [InlineData(7200, 30)]
    [InlineData(43200, 130)] [InlineData(86400, 250)] [InlineData(86401, 251)] [InlineData(172800, 370)]
    public void SkipPriceFollowsTheBands(long seconds, int gold) => Assert.Equal(gold, SkipPricing.GoldCost(seconds));

    [Fact]
    public void ShippedRulesLoadAndTheirGridIsTheOneTheClientReads()
    {
        var rules = GameRules.Load(RulesFiles.DefaultRulesPath);
        var grid = GridLayout.Default;
        Assert.Equal(rules.Grid.GridWidthMin, grid.GridWidthMin);
        Assert.Equal(rules.Grid.GridHeightMax, grid.GridHeightMax);
        Assert.Equal(9, grid.FirstUsableRow);
        Assert.Equal(grid.FirstUsableRow, grid.ArrayRow(grid.FirstUsableY));
        Assert.Equal(8, rules.Buildings.Count);
        Assert.Equal(10, rules.Shop.Weapons.Count);
    }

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
        var grid = new GridLayout(-12, 12, -12, 14, 9);
        Assert.Equal(fits, grid.FitsFootprint(x, y, w, h));
    }

    [Theory]
    [InlineData("buildings.weed_farm.levels[2].cash", -5, "buildings.weed_farm.levels[2].cash")]
    [InlineData("buildings.city_block.levels[0].sell_price", "x", "buildings.city_block.levels[0].sell_price")]
    [InlineData("shop.buildings[0].building", "castle", "shop.buildings[0].building")]
    [InlineData("shop.weapons[3].name", "spoon", "shop.weapons[3].name")]
    [InlineData("start.buildings[1].x", -1, "start.buildings[1]")]
    [InlineData("grid.first_usable_row", 99, "grid.first_usable_row")]
    [InlineData("buildings.headquarter.levels[3].requirements", "{\"castle\": 2}", "buildings.headquarter.levels[3].requirements.castle")]
    [InlineData("buildings.simple_house.sell", "{\"cash\": 5000}", "buildings.simple_house.sell")]
    public void ABadEntryIsNamedInTheError(string path, object value, string named)
    {
        var root = JsonNode.Parse(ShippedRules)!;
        Set(root, path, value is string s && s.StartsWith('{') ? JsonNode.Parse(s) : JsonValue.Create(value));
        var error = Assert.Throws<RulesException>(() => RulesLoader.Parse(root.ToJsonString()));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void ExchangePriceIsRoundedUpExactly()
    {
        var rules = GameRules.Load(RulesFiles.DefaultRulesPath).Exchange;
        Assert.Equal(1, rules.GoldPrice(1, 0, 0));
        Assert.Equal(1, rules.GoldPrice(rules.CashPerGold, 0, 0));
        Assert.Equal(2, rules.GoldPrice(rules.CashPerGold + 1, 0, 0));
        Assert.Equal(3, rules.GoldPrice(rules.CashPerGold, rules.ConcretePerGold, rules.SteelPerGold));
    }

    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        var parts = path.Split('.');
        var node = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var index = -1;
            if (part.EndsWith(']'))
            {
                var open = part.IndexOf('[');
                index = int.Parse(part[(open + 1)..^1]);
                part = part[..open];
            }
            var last = i == parts.Length - 1;
            if (index < 0)
            {
                if (last) node[part] = value;
                else node = node[part]!;
            }
            else
            {
                node = node[part]![index]!;
                if (last) throw new ArgumentException("path must end in a key");
            }
        }
    }
}

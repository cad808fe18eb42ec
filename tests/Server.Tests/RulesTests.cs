/*
 * Checks the game rules as shipped and the loader that guards them. The shipped file must load and
 * agree with the grid layout the client uses, and a copy of it with one entry spoiled must be
 * refused with an error that names the place. Set makes that one change in the parsed JSON, so
 * everything else in the file stays valid. The remaining tests cover two calculations: the next
 * headquarters level that allows more copies of a building, and the gold price of missing
 * resources.
 */
using System.Text.Json.Nodes;
using Empire.Server.Rules;
using Empire.Rules;

namespace Empire.Server.Tests;

public sealed class RulesTests
{
    private static string ShippedRules => File.ReadAllText(RulesFiles.DefaultRulesPath);

    [Fact]
    public void ShippedRulesLoadAndTheirGridIsTheOneTheClientReads()
    {
        var rules = GameRules.Load(RulesFiles.DefaultRulesPath);
        var grid = GridLayout.Default;
        Assert.Equal(rules.Grid.GridWidthMin, grid.GridWidthMin);
        Assert.Equal(rules.Grid.GridHeightMax, grid.GridHeightMax);
        // These numbers are fixed on purpose: moving the first usable row or adding a building or
        // weapon to the shipped rules means updating them here.
        Assert.Equal(9, grid.FirstUsableRow);
        Assert.Equal(grid.FirstUsableRow, grid.ArrayRow(grid.FirstUsableY));
        Assert.Equal(8, rules.Buildings.Count);
        Assert.Equal(10, rules.Shop.Weapons.Count);
    }

    /// <summary>
    /// Entry 0 belongs to level 1. At level 3 the limit is 3, level 4 allows 3 as well and level 5
    /// allows 4, so the answer is 5. Zero means that no higher level allows more.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 1, 3)]
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 2, 3)]
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 3, 5)]
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 5, 0)] // the last entry holds beyond
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 9, 0)]
    [InlineData(new[] { 2, 2, 3, 3, 4 }, 0, 3)] // no headquarters counts as level 1
    [InlineData(new[] { 4, 4 }, 1, 0)]
    public void TheLevelThatRaisesTheCopyLimitIsTheFirstHigherOneAllowingMore(int[] maxCopies, int headquarterLevel, int raisedAt) =>
        Assert.Equal(raisedAt, new ShopBuildingRules { Building = "simple_house", Cash = 1, Gold = 0, MaxCopies = maxCopies }.NextMaximumLevel(headquarterLevel));

    /// <summary>
    /// The last argument is where the error must point, which may be the enclosing entry
    /// (start.buildings[1] for a bad x) or a key inside the value (requirements.castle).
    /// </summary>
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
        // Text starting with a brace is parsed into an object; any other value is stored as a
        // plain number or string.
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
        // One cash beyond a whole gold's worth costs a full second gold.
        Assert.Equal(2, rules.GoldPrice(rules.CashPerGold + 1, 0, 0));
        Assert.Equal(3, rules.GoldPrice(rules.CashPerGold, rules.ConcretePerGold, rules.SteelPerGold));
    }

    /// <summary>
    /// Walks a dotted path and writes the value under its last key. For "levels[2]" the part is
    /// split into the key "levels" and the index 2, and that element must already exist.
    /// </summary>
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

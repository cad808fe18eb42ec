/*
 * Compares the kind tables in code with the rules file and with what the painters draw, without a
 * server or an engine application. The first two tests take their expectations from the JSON, so a
 * kind or level key changed there fails here until the tables follow; the third runs each kind's
 * painter and checks the pixels.
 */
using System.Text.Json.Nodes;
using Empire.Buildings;
using Empire.City;
using Empire.City.Art;
using Empire.Foundation;
using Empire.Rules;

namespace Empire.Game.Tests;

/// <summary>The kind table against the server's rules file and the city's art: every kind once, with what the rules and the pictures need.</summary>
public sealed class CityKindsTests
{
    /// <summary>
    /// Parsed anew from disk on each access. LevelKeys builds on it and looks at the first level
    /// only, so keys that appear at later levels are not seen.
    /// </summary>
    private static JsonObject RulesBuildings => JsonNode.Parse(File.ReadAllText(RulesFiles.DefaultRulesPath))!["buildings"]!.AsObject();

    private static string[] LevelKeys(string kind) => RulesBuildings[kind]!["levels"]!.AsArray()[0]!.AsObject().Select(p => p.Key).ToArray();

    [Fact]
    public void The_table_holds_every_kind_of_the_rules_file_once_in_one_order()
    {
        var types = BuildingKinds.All.Select(k => k.Type).ToArray();
        // Both sides are sorted but keep duplicates, so a missing kind and a repeated one both
        // fail.
        Assert.Equal(Enum.GetValues<E_BuildingType>().Where(t => t != E_BuildingType.none).Order(), types.Order());
        Assert.Equal(RulesBuildings.Select(p => p.Key).Order(), types.Select(t => t.ToString()).Order());
        // Unsorted here: the city's table and the database must also keep the same order.
        Assert.Equal(types, CityKinds.All.Select(k => k.Type));
        Assert.Equal(types, BuildingsDatabase.Order);
    }

    [Fact]
    public void Each_family_reads_the_level_keys_the_rules_file_gives_its_kinds()
    {
        foreach (var kind in BuildingKinds.All)
        {
            var name = kind.Type.ToString();
            var keys = LevelKeys(name);
            var produceKeys = keys.Where(k => k.StartsWith("produce_", StringComparison.Ordinal)).ToArray();
            // Tier keys must equal the file's produce_ keys in the same order; a kind without tier
            // keys must have none in the file.
            Assert.True(kind.Producer?.TierKeys is { } tiers ? tiers.SequenceEqual(produceKeys) : produceKeys.Length == 0,
                $"{name}: the table's producer keys [{string.Join(", ", kind.Producer?.TierKeys ?? [])}] are not the rules file's [{string.Join(", ", produceKeys)}]");
            // A family outside the three named ones must have a producer, or the last arm throws.
            var ownKey = kind.Family switch
            {
                BuildingFamily.CashCollector => "cash_bonus",
                BuildingFamily.WeaponStorage => "storage_capacity",
                BuildingFamily.CityBlock => "hourly_demand",
                _ => kind.Producer!.TierKeys[0],
            };
            Assert.Contains(ownKey, keys);
            Assert.Equal(kind.Family == BuildingFamily.CashCollector, kind.CashBonusKey != null);
            if (kind.Producer != null)
                Assert.Equal(kind.Producer.SoldForCash, RulesBuildings[name]!["sell"]?["cash"] != null);
        }
    }

    [Fact]
    public void Every_kind_has_a_painter_and_heights_its_picture_holds()
    {
        foreach (var kind in CityKinds.All)
        {
            var (w, h) = CityRules.SizeOf(kind.Type);
            Assert.True(kind.ScaffoldHeight > 0 && kind.ScaffoldHeight < kind.ArtHeight, $"{kind.Type}: the scaffolding is not within the picture");
            Assert.True(kind.TapHeight > 0 && kind.TapHeight < kind.ArtHeight, $"{kind.Type}: the tap area is not within the picture");
            for (var band = 0; band < 3; band++)
            {
                // A new painter for each band, so pixels of an earlier band cannot hide an empty
                // one.
                var painter = new IsoPainter(w, h, kind.ArtHeight);
                kind.Paint(painter, band);
                // Every fourth byte, at index 3, 7, 11 and so on, is a pixel's alpha; one above
                // zero means something was drawn.
                Assert.True(painter.Img.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{kind.Type} band {band}: the painter drew nothing");
            }
            Assert.IsAssignableFrom<BaseBuildingManager>(kind.Behaviour());
        }
    }
}

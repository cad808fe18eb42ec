using System.Text.Json;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Rules;

namespace Empire.City;

/// <summary>
/// The grid and the building footprints as the server's rules file states them, so that a building
/// the server places stands where the client draws it. Read once; a missing or broken file falls
/// back to the shipped numbers with a warning.
/// </summary>
public static class CityRules
{
    private static readonly Lazy<(GridLayout grid, Dictionary<E_BuildingType, (int w, int h)> sizes)> s_rules = new(Load);

    /// <summary>The shipped footprints (width, height) in grid nodes.</summary>
    public static readonly IReadOnlyDictionary<E_BuildingType, (int w, int h)> ShippedSizes = new Dictionary<E_BuildingType, (int, int)>
    {
        [E_BuildingType.headquarter] = (3, 3),
        [E_BuildingType.weed_farm] = (2, 2),
        [E_BuildingType.concrete_factory] = (2, 2),
        [E_BuildingType.steel_factory] = (2, 2),
        [E_BuildingType.weapon_storage] = (2, 2),
        [E_BuildingType.city_block] = (3, 3),
        [E_BuildingType.simple_house] = (1, 1),
        [E_BuildingType.simple_villa] = (2, 2),
    };

    public static GridLayout Grid => s_rules.Value.grid;

    /// <summary>The footprint of a kind in grid nodes.</summary>
    public static (int width, int height) SizeOf(E_BuildingType kind) =>
        s_rules.Value.sizes.TryGetValue(kind, out var s) ? s : (1, 1);

    private static (GridLayout, Dictionary<E_BuildingType, (int, int)>) Load()
    {
        var sizes = new Dictionary<E_BuildingType, (int, int)>(ShippedSizes);
        GridLayout grid;
        try
        {
            grid = GridLayout.Default;
            using var doc = JsonDocument.Parse(File.ReadAllText(RulesFiles.DefaultRulesPath),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("buildings", out var buildings))
                foreach (var kind in ShippedSizes.Keys)
                    if (buildings.TryGetProperty(kind.ToString(), out var k)
                        && k.TryGetProperty("width", out var w) && w.TryGetInt32(out var width) && width > 0
                        && k.TryGetProperty("height", out var h) && h.TryGetInt32(out var height) && height > 0)
                        sizes[kind] = (width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or RulesException or ArgumentException)
        {
            Log.Warning($"[City] The rules file could not be read ({e.Message}); the shipped grid and footprints are used.");
            grid = new GridLayout(-12, 12, -12, 14, 9);
        }
        return (grid, sizes);
    }
}

/// <summary>A range of integers (the grid's node ranges).</summary>
public struct ClampIntValues
{
    public int minValue;
    public int maxValue;

    public ClampIntValues(int p_minValue, int p_maxValue)
    {
        minValue = p_minValue;
        maxValue = p_maxValue;
    }
}

/// <summary>A range of floats (the camera's zoom levels and bounds).</summary>
public struct ClampFloatValues
{
    public float minValue;
    public float maxValue;

    public ClampFloatValues(float p_minValue, float p_maxValue)
    {
        minValue = p_minValue;
        maxValue = p_maxValue;
    }

    public readonly float Clamp(float v) => Math.Clamp(v, minValue, Math.Max(minValue, maxValue));
}

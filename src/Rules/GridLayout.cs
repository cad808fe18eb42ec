using System.Text.Json;

namespace Empire.Rules;

/// <summary>
/// The empire grid shared by the server and the client: node ranges, the rows that stay free of
/// buildings and the lowest array row to which a building can be dragged.
/// Node x runs over [GridWidthMin, GridWidthMax), node y over [GridHeightMin, GridHeightMax).
/// Array column = x + |GridWidthMin|, array row = y + |GridHeightMin|.
/// </summary>
public sealed class GridLayout
{
    private static readonly Lazy<GridLayout> s_default = new(() => Load());

    public GridLayout(int gridWidthMin, int gridWidthMax, int gridHeightMin, int gridHeightMax, int firstUsableRow)
    {
        if (gridWidthMin > 0 || gridHeightMin > 0)
            throw new ArgumentException("grid minimums must be zero or negative");
        if (gridWidthMax <= 0 || gridHeightMax <= 0)
            throw new ArgumentException("grid maximums must be positive");
        GridWidthMin = gridWidthMin;
        GridWidthMax = gridWidthMax;
        GridHeightMin = gridHeightMin;
        GridHeightMax = gridHeightMax;
        if (firstUsableRow < 0 || firstUsableRow >= Rows)
            throw new ArgumentException("first usable row must lie inside the grid");
        FirstUsableRow = firstUsableRow;
    }

    public int GridWidthMin { get; }
    public int GridWidthMax { get; }
    public int GridHeightMin { get; }
    public int GridHeightMax { get; }

    /// <summary>
    /// Lowest array row a dragged building's anchor can reach (the client clamps its drag there). It is not a
    /// placement rule: the free-space search for a bought building may pick a lower row, and that spot is valid.
    /// </summary>
    public int FirstUsableRow { get; }

    /// <summary>Number of array columns.</summary>
    public int Columns => GridWidthMax + Math.Abs(GridWidthMin);

    /// <summary>Number of array rows.</summary>
    public int Rows => GridHeightMax + Math.Abs(GridHeightMin);

    /// <summary>Node y of <see cref="FirstUsableRow"/>.</summary>
    public int FirstUsableY => FirstUsableRow - Math.Abs(GridHeightMin);

    /// <summary>The grid of the shipped rules file.</summary>
    public static GridLayout Default => s_default.Value;

    public int ArrayColumn(int x) => x + Math.Abs(GridWidthMin);
    public int ArrayRow(int y) => y + Math.Abs(GridHeightMin);

    /// <summary>Rows whose nodes start blocked: y not 0 and a multiple of 7, 8 or 9 (negative multiples too).</summary>
    public static bool IsBlockedRow(int y) => y != 0 && (y % 7 == 0 || y % 8 == 0 || y % 9 == 0);

    public bool IsInside(int x, int y) =>
        x >= GridWidthMin && x < GridWidthMax && y >= GridHeightMin && y < GridHeightMax;

    /// <summary>
    /// True when a footprint of width × height anchored at (x, y) lies inside the grid and none of its rows is
    /// blocked. Other buildings are not considered here.
    /// </summary>
    public bool FitsFootprint(int x, int y, int width, int height)
    {
        if (width < 1 || height < 1) return false;
        if (x < GridWidthMin || (long)x + width > GridWidthMax) return false;
        if (y < GridHeightMin || (long)y + height > GridHeightMax) return false;
        for (var row = y; row < y + height; row++)
            if (IsBlockedRow(row)) return false;
        return true;
    }

    /// <summary>True when two footprints share at least one node.</summary>
    public static bool Overlaps(int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh) =>
        ax < bx + bw && bx < ax + aw && ay < by + bh && by < ay + ah;

    /// <summary>Reads the "grid" section of a rules document.</summary>
    public static GridLayout FromJson(JsonElement grid)
    {
        int Read(string key)
        {
            if (!grid.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                throw new RulesException($"grid.{key}: an integer is required");
            return i;
        }
        try
        {
            return new GridLayout(Read("width_min"), Read("width_max"), Read("height_min"), Read("height_max"), Read("first_usable_row"));
        }
        catch (ArgumentException e)
        {
            throw new RulesException($"grid: {e.Message}");
        }
    }

    /// <summary>Reads the grid of a rules file (by default the one shipped beside the server).</summary>
    public static GridLayout Load(string? rulesFile = null)
    {
        var path = rulesFile ?? RulesFiles.DefaultRulesPath;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!doc.RootElement.TryGetProperty("grid", out var grid) || grid.ValueKind != JsonValueKind.Object)
            throw new RulesException($"{path}: grid: section missing");
        return FromJson(grid);
    }
}

/// <summary>Where the shipped server files (settings, rules, language documents) live in the build output of the server and of the game that embeds it.</summary>
public static class RulesFiles
{
    /// <summary>Folder (under the application's base directory) that holds appsettings, rules and language documents.</summary>
    public const string ContentFolder = "EmpireServer";

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, ContentFolder);
    public static string DefaultRulesPath => Path.Combine(ContentRoot, "rules.json");
}

/// <summary>A rules file that cannot be used, with the path of the bad entry in its message.</summary>
public sealed class RulesException(string message) : Exception(message);

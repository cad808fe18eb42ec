using Empire.Engine.Art;
using Empire.Engine.Rendering;

namespace Empire.Engine.Benchmarks;

/// <summary>Plain pictures drawn in code for the engine's benchmarks and gallery (the engine has no art of its own).</summary>
public static class BenchPictures
{
    private static readonly Color Rim = Color.FromBytes(170, 115, 25), Face = Color.FromBytes(232, 180, 60), Shine = Color.FromBytes(255, 220, 110);

    /// <summary>A disc with a rim and a star, like a coin.</summary>
    public static RgbaImage Disc(int size)
    {
        var img = new RgbaImage(size, size);
        float s = size, c = s / 2;
        img.FillCircle(c, c, s * 0.46f, Rim);
        img.FillCircle(c, c, s * 0.4f, Paint.Vertical(0, s, Shine, Face));
        img.FillPolygon(Rim, Shapes.Star(c, c, s * 0.22f, s * 0.1f));
        return img;
    }

    /// <summary>Fifteen different square pictures (discs, rings, stars, rounded squares in several colours), by name.</summary>
    public static IEnumerable<(string name, RgbaImage picture)> Set(int size)
    {
        var colours = new[] { Color.FromBytes(70, 160, 80), Color.FromBytes(120, 140, 160), Color.FromBytes(220, 60, 60), Color.FromBytes(150, 150, 146), Face };
        float s = size, c = s / 2;
        for (var i = 0; i < colours.Length; i++)
        {
            yield return ($"disc{i}", new RgbaImage(size, size).FillCircle(c, c, s * (0.3f + i * 0.03f), colours[i]));
            yield return ($"star{i}", new RgbaImage(size, size).FillPolygon(colours[i], Shapes.Star(c, c, s * 0.45f, s * 0.2f, 5 + i)));
            yield return ($"square{i}", new RgbaImage(size, size).FillRoundedRect(s * 0.1f, s * 0.1f, s * 0.8f, s * 0.8f, s * 0.05f * (i + 1), colours[i]));
        }
    }
}

/*
 * Holds the fixed colours the city is painted with, plus a stateless hash that lets drawing code
 * vary its details repeatably. Window calls Hash twice, first to decide whether a pane is lit and
 * then, with the arguments rotated, to choose between the two lit shades. The same seed, column
 * and row therefore give the same pane at each redraw.
 */
using Empire.Engine.Rendering;

namespace Empire.City.Art;

/// <summary>The city's colours: a warm town at dusk under the interface's dark and gold.</summary>
public static class CityPalette
{
    public static readonly Color Night = Color.FromBytes(16, 18, 30);
    /// <summary>The dark fields beyond the outskirts (the camera's background).</summary>
    public static readonly Color Fields = Color.FromBytes(24, 40, 36);
    public static readonly Color Gold = Color.FromBytes(232, 186, 72);
    public static readonly Color GoldDeep = Color.FromBytes(176, 124, 40);
    public static readonly Color GoldLight = Color.FromBytes(255, 224, 130);
    /// <summary>
    /// The commoner lit shade: with the default lit of 0.7, roughly 49% of panes get it, 21% get
    /// WindowWarm (0.7 × 0.3) and 30% stay WindowOff.
    /// </summary>
    public static readonly Color WindowLit = Color.FromBytes(255, 206, 110);
    public static readonly Color WindowWarm = Color.FromBytes(255, 170, 80);
    /// <summary>
    /// Used when the first hash reaches lit, so a lit of 0 darkens all panes and a lit of 1 darkens
    /// none.
    /// </summary>
    public static readonly Color WindowOff = Color.FromBytes(44, 54, 84);
    public static readonly Color Cream = Color.FromBytes(228, 212, 182);
    public static readonly Color Stone = Color.FromBytes(196, 184, 164);
    public static readonly Color Brick = Color.FromBytes(158, 70, 56);
    public static readonly Color BrickDark = Color.FromBytes(112, 52, 46);
    public static readonly Color Slate = Color.FromBytes(62, 66, 92);
    public static readonly Color RoofRed = Color.FromBytes(176, 64, 52);
    public static readonly Color RoofTeal = Color.FromBytes(48, 120, 122);
    public static readonly Color Concrete = Color.FromBytes(160, 162, 166);
    public static readonly Color ConcreteDark = Color.FromBytes(112, 116, 124);
    public static readonly Color Steel = Color.FromBytes(110, 128, 150);
    public static readonly Color Rust = Color.FromBytes(150, 80, 44);
    public static readonly Color Olive = Color.FromBytes(98, 112, 66);
    public static readonly Color OliveDark = Color.FromBytes(70, 80, 48);
    public static readonly Color Wood = Color.FromBytes(150, 104, 62);
    public static readonly Color WoodDark = Color.FromBytes(104, 70, 44);
    public static readonly Color Leaf = Color.FromBytes(70, 150, 70);
    public static readonly Color LeafBright = Color.FromBytes(110, 200, 90);
    public static readonly Color Weed = Color.FromBytes(96, 190, 76);
    public static readonly Color Soil = Color.FromBytes(102, 74, 52);
    public static readonly Color Grass = Color.FromBytes(58, 104, 62);
    public static readonly Color GrassDark = Color.FromBytes(44, 84, 52);
    public static readonly Color Asphalt = Color.FromBytes(48, 50, 62);
    public static readonly Color Sidewalk = Color.FromBytes(128, 124, 124);
    public static readonly Color Paving = Color.FromBytes(92, 88, 96);
    public static readonly Color NeonPink = Color.FromBytes(255, 70, 170);
    public static readonly Color NeonCyan = Color.FromBytes(70, 230, 255);
    public static readonly Color Water = Color.FromBytes(70, 190, 220);
    public static readonly Color White = Color.FromBytes(236, 232, 226);
    public static readonly Color Hazard = Color.FromBytes(240, 190, 40);
    public static readonly Color Dirt = Color.FromBytes(128, 96, 64);

    /// <summary>A repeatable pseudo-random number in [0, 1) for integer coordinates.</summary>
    public static float Hash(int a, int b, int c = 0)
    {
        // The products are meant to wrap: a = 30 already exceeds int's range, and negative
        // coordinates must convert to uint without throwing, even in a build that checks
        // arithmetic.
        unchecked
        {
            // Each coordinate has its own multiplier, so swapping a and b normally changes the
            // result; c = 0 adds nothing to the XOR.
            var h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(c * 83492791);
            // The shifts fold high bits into the low ones, which matters because only the low bits
            // are returned.
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // Keeps 24 bits, which a float holds exactly, so the largest result is
            // 16777215/16777216 and never rounds up to 1. Hash(0, 0) gives exactly 0.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>A window's colour: mostly lit at dusk, some dark.</summary>
    public static Color Window(int seed, int c, int r, float lit = 0.7f) =>
        Hash(seed, c, r) < lit ? (Hash(c, r, seed) < 0.3f ? WindowWarm : WindowLit) : WindowOff;
}

/*
 * Paints the city's ground tiles, props, cars and effect particles in code, each call returning a
 * new picture. Tiles and props create an IsoPainter, lay shapes over one another in call order,
 * since a later shape covers an earlier one, and hand back the painter's image with its pivot.
 * That pivot is the footprint's centre, u = v = 0.5, so a picture has to be placed by it to sit on
 * its node. Particles are drawn straight into a square image of the requested size and have no
 * pivot. No state is kept between calls: variety comes from the arguments and from seeds given to
 * Hash.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using static Empire.City.Art.CityPalette;

namespace Empire.City.Art;

/// <summary>Ground tiles (grass, the avenues on the blocked rows, the outskirts), props and the effects' particles.</summary>
public static class GroundArt
{
    /// <summary>
    /// Back carries its sidewalk along the low-v edge (upper right on screen), Front along the
    /// high-v edge (lower left). The numeric values also seed the specks in Road, so reordering the
    /// members changes the tiles' look.
    /// </summary>
    public enum RoadPart { Back, Middle, Front }

    /// <summary>
    /// How far a tile reaches under its front neighbours (in nodes). Tiles are drawn back to front,
    /// so this is hidden where the neighbour is opaque; at the neighbour's anti-aliased edge it shows
    /// in place of the dark background. Without it every tile edge is a faint dark line, wider in
    /// texels at each mip level, so the zoomed-out city showed its grid. Its two back edges overlap
    /// by a hundredth as before, so nothing of a tile behind is covered.
    /// </summary>
    public const float FrontOverlap = 0.06f;

    private const float Front = 1f + FrontOverlap;

    /// <summary>
    /// The margins only just hold the overlap. The picture is 138 × 71 pixels, and a diamond from
    /// -0.01 to 1.06 spans x from 0.52 to 137.48 and ends at y = 69.44. A larger FrontOverlap needs
    /// a larger pad here, or the corners are cut off.
    /// </summary>
    private static IsoPainter Tile() => new(1, 1, 0.05f, 5);

    private static void Noise(IsoPainter p, Color c, int seed, int count, float size)
    {
        for (var i = 0; i < count; i++)
        {
            // The third argument separates the two coordinates; with the same arguments u would
            // equal v and the specks would line up on the tile's vertical axis.
            var u = 0.08f + 0.84f * Hash(seed, i, 1);
            var v = 0.08f + 0.84f * Hash(seed, i, 2);
            var q = p.P(u, v);
            // Wider than tall, so a speck looks flat on the foreshortened ground.
            p.Img.FillEllipse(q.X, q.Y, size * 1.8f, size, c);
        }
    }

    /// <summary>
    /// Even variants use the plain grass colour, odd ones a darker mix. Variant 3 adds five small
    /// dots and variant 4 a two-tone patch; other numbers differ only in tone and specks.
    /// </summary>
    public static RgbaImage Grass(int variant, out Vector2 pivot)
    {
        var p = Tile();
        var baseColour = variant % 2 == 0 ? CityPalette.Grass : Color.Lerp(CityPalette.Grass, GrassDark, 0.35f);
        p.Diamond(-0.01f, -0.01f, Front, Front, 0, baseColour);
        // Seeds step by 7 per variant with a different offset per layer (1 and 2 for variant 0, 8
        // and 9 for variant 1), so no two layers share a pattern.
        Noise(p, Color.Lerp(baseColour, LeafBright, 0.25f).WithAlpha(0.5f), variant * 7 + 1, 10, 2.2f);
        Noise(p, Color.Lerp(baseColour, GrassDark, 0.6f).WithAlpha(0.5f), variant * 7 + 2, 8, 2.6f);
        if (variant == 3)
            for (var i = 0; i < 5; i++)
            {
                var q = p.P(0.2f + 0.6f * Hash(i, 9), 0.2f + 0.6f * Hash(9, i));
                p.Img.FillCircle(q.X, q.Y, 2.2f, i % 2 == 0 ? Color.FromBytes(250, 220, 120) : Color.FromBytes(240, 140, 170));
            }
        if (variant == 4)
        {
            var q = p.P(0.55f, 0.5f);
            p.Img.FillEllipse(q.X, q.Y, 16, 8, Color.FromBytes(60, 120, 70));
            p.Img.FillEllipse(q.X - 3, q.Y - 3, 11, 5, Color.FromBytes(80, 150, 80));
        }
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>
    /// The tone depends only on the variant being odd or even (0.45 or 0.35 towards Night for 1 and
    /// 0), while the speck seed uses the whole number: 0 and 2 match in colour but not in pattern.
    /// </summary>
    public static RgbaImage Outskirts(int variant, out Vector2 pivot)
    {
        var p = Tile();
        var c = Color.Lerp(GrassDark, Night, 0.35f + 0.1f * (variant % 2));
        p.Diamond(-0.01f, -0.01f, Front, Front, 0, c);
        Noise(p, Color.Lerp(c, GrassDark, 0.5f).WithAlpha(0.6f), variant * 11 + 3, 8, 2.6f);
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>A tile of an avenue running along the grid's x: sidewalk on its outer edge, lane lines on the middle row.</summary>
    public static RgbaImage Road(RoadPart part, out Vector2 pivot)
    {
        var p = Tile();
        p.Diamond(-0.01f, -0.01f, Front, Front, 0, Asphalt);
        Noise(p, Color.Lerp(Asphalt, Color.White, 0.08f).WithAlpha(0.6f), (int)part + 40, 6, 1.6f);
        switch (part)
        {
            case RoadPart.Back:
                p.Diamond(-0.01f, -0.01f, Front, 0.3f, 0, Sidewalk);
                // The kerb starts at 0.28, inside the sidewalk that ends at 0.3, so no asphalt
                // shows between them. Both strips run to Front in u, to carry on under the next
                // tile of the avenue.
                p.Diamond(-0.01f, 0.28f, Front, 0.33f, 0.01f, Color.FromBytes(170, 166, 160));
                p.Line(p.P(0.5f, 0f), p.P(0.5f, 0.28f), 1f, Shade(Sidewalk, 0.8f));
                break;
            case RoadPart.Front:
                p.Diamond(-0.01f, 0.7f, Front, Front, 0, Sidewalk);
                p.Diamond(-0.01f, 0.67f, Front, 0.72f, 0.01f, Color.FromBytes(170, 166, 160));
                p.Line(p.P(0.5f, 0.72f), p.P(0.5f, 1f), 1f, Shade(Sidewalk, 0.8f));
                break;
            default:
                // Each line covers half a node, so repeated tiles give dashes with equal gaps. The
                // pair lies 0.03 either side of the middle, about 3.4 pixels apart, which leaves
                // roughly one pixel between strokes 2.4 thick.
                p.Line(p.P(0.1f, 0.47f), p.P(0.6f, 0.47f), 2.4f, Hazard);
                p.Line(p.P(0.1f, 0.53f), p.P(0.6f, 0.53f), 2.4f, Hazard);
                break;
        }
        pivot = p.Pivot;
        return p.Img;
    }

    private static Color Shade(Color c, float k) => IsoPainter.Shade(c, k);

    /// <summary>A street lamp standing on a node, with its light.</summary>
    public static RgbaImage StreetLamp(out Vector2 pivot)
    {
        // Three extra units leave headroom: the post's top is at y = 60.8 and the glow reaches up
        // to about 34.
        var p = new IsoPainter(1, 1, 3f, 4);
        var b = p.P(0.5f, 0.5f);
        var t = p.P(0.5f, 0.5f, 2.1f);
        p.Img.FillEllipse(b.X, b.Y, 8, 4, new Color(0, 0, 0, 0.35f));
        p.Line(b, t, 3f, Color.FromBytes(36, 38, 48));
        p.Line(t, t + new Vector2(14, 4), 3f, Color.FromBytes(36, 38, 48));
        // Pixel y grows downwards, so 7 against the arm's 4 hangs the bulb just under its end.
        var bulb = t + new Vector2(14, 7);
        p.Glow(bulb, 34, WindowLit.WithAlpha(0.42f));
        p.Img.FillEllipse(bulb.X, bulb.Y, 6, 3.5f, GoldLight);
        pivot = p.Pivot;
        return p.Img;
    }

    public static RgbaImage Tree(int variant, out Vector2 pivot)
    {
        var p = new IsoPainter(1, 1, 3f, 4);
        Color leaf = variant switch { 0 => CityPalette.Leaf, 1 => Color.FromBytes(50, 120, 70), 2 => Color.FromBytes(96, 150, 60), _ => Color.FromBytes(150, 110, 60) };
        if (variant == 3) p.Palm(0.5f, 0.5f, 1.0f);
        else
        {
            // Sizes are 0.95, 1.1 and 1.25 for variants 0 to 2. Palm takes no leaf colour, so the
            // one chosen above matters only to these round trees.
            p.Tree(0.5f, 0.5f, 0.95f + 0.15f * variant, leaf);
            if (variant == 1) p.Tree(0.2f, 0.75f, 0.7f, Shade(leaf, 1.1f));
        }
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>A car driving along the grid's x: towards the screen's lower right (headlights seen) or away (tail lights).</summary>
    public static RgbaImage Car(int colour, bool towards, out Vector2 pivot)
    {
        var p = new IsoPainter(1, 1, 1.2f, 4);
        var body = colour switch
        {
            0 => Color.FromBytes(28, 28, 34),
            1 => Color.FromBytes(176, 40, 44),
            2 => Color.FromBytes(236, 200, 60),
            _ => Color.FromBytes(222, 214, 196),
        };
        p.Diamond(0.12f, 0.3f, 0.9f, 0.72f, 0.01f, new Color(0, 0, 0.05f, 0.35f));
        p.Box(0.1f, 0.32f, 0.88f, 0.68f, 0.06f, 0.3f, body, 0.6f);
        p.Box(0.32f, 0.35f, 0.68f, 0.65f, 0.3f, 0.5f, IsoPainter.Shade(body, 0.95f), 0.4f);
        var glass = Color.FromBytes(90, 120, 160);
        // The glass lies 0.001 outside the cabin's faces and is inset 0.03 from its bottom and
        // top, leaving a frame of body colour. It must follow the cabin's box, which would
        // otherwise paint over it.
        p.LeftQuad(0.651f, 0.35f, 0.66f, 0.33f, 0.47f, glass);
        p.RightQuad(0.681f, 0.38f, 0.62f, 0.33f, 0.47f, glass);
        if (colour == 2) p.Box(0.47f, 0.46f, 0.55f, 0.54f, 0.5f, 0.58f, Color.FromBytes(255, 240, 160), 0);
        foreach (var v in new[] { 0.38f, 0.62f })
        {
            // Both directions use the visible u end of the body, halfway up it (0.06 to 0.3), so
            // only the lamps tell an approaching car from a departing one.
            var at = p.P(0.881f, v, 0.18f);
            if (towards)
            {
                p.Glow(at, 12, GoldLight.WithAlpha(0.7f));
                p.Img.FillCircle(at.X, at.Y, 2.6f, Color.White);
            }
            else
            {
                p.Glow(at, 8, Color.FromBytes(255, 40, 40, 200));
                p.Img.FillCircle(at.X, at.Y, 2.2f, Color.FromBytes(255, 70, 60));
            }
        }
        pivot = p.Pivot;
        return p.Img;
    }

    // ---- particles ----

    public static RgbaImage Puff(int size = 48)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        img.FillCircle(c, c, c - 1, Paint.Radial(new Vector2(c, c), c, Color.FromBytes(200, 200, 210, 120), Color.FromBytes(160, 160, 175, 0)));
        // The bright core sits up and left of the halo's centre, with its gradient shifted further
        // still, so the puff looks lit from the upper left.
        img.FillCircle(c * 0.9f, c * 0.9f, c * 0.62f, Paint.Radial(new Vector2(c * 0.75f, c * 0.75f), c * 0.7f, Color.FromBytes(250, 250, 252), Color.FromBytes(205, 205, 215)));
        return img;
    }

    public static RgbaImage Sparkle(int size = 40)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        img.FillCircle(c, c, c * 0.9f, Paint.Radial(new Vector2(c, c), c * 0.9f, GoldLight.WithAlpha(0.6f), Gold.WithAlpha(0)));
        img.FillPolygon(GoldLight, Shapes.Star(c, c, c * 0.85f, c * 0.18f, 4));
        img.FillCircle(c, c, c * 0.16f, Color.White);
        return img;
    }

    public static RgbaImage Leaf(int size = 32)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        img.FillEllipse(c, c, c * 0.45f, c * 0.85f, Paint.Linear(new Vector2(0, 0), new Vector2(size, size), LeafBright, Weed));
        // The vein stops at 0.8 of the half-size, inside the blade's 0.85, but its 1.5 pixel width
        // does not scale with the size.
        img.DrawLine(new Vector2(c, c * 0.2f), new Vector2(c, c * 1.8f), 1.5f, Shade(Weed, 0.6f));
        return img;
    }

    public static RgbaImage Zzz(int size = 40)
    {
        var img = new RgbaImage(size, size);
        float s = size;
        var c = Color.FromBytes(225, 235, 255);
        // The order of the points makes the letter: top left, top right, bottom left, bottom
        // right. The same path is stroked twice, so at size 40 the 8 pixel dark stroke leaves a
        // 1.8 pixel rim around the 4.4 pixel light one.
        var z = new[] { new Vector2(s * 0.24f, s * 0.24f), new Vector2(s * 0.76f, s * 0.24f), new Vector2(s * 0.24f, s * 0.76f), new Vector2(s * 0.76f, s * 0.76f) };
        img.DrawPolyline(Color.FromBytes(30, 36, 70, 200), s * 0.2f, z);
        img.DrawPolyline(c, s * 0.11f, z);
        return img;
    }

    public static RgbaImage Confetti(int size = 24)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        img.FillPolygon(Gold, Shapes.Star(c, c, c * 0.95f, c * 0.42f, 5));
        // One pixel higher than the star beneath, which leaves a thicker gold rim below, like a
        // raised edge.
        img.FillPolygon(GoldLight, Shapes.Star(c, c - 1, c * 0.6f, c * 0.25f, 5));
        return img;
    }
}

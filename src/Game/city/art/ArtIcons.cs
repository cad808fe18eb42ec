/*
 * Draws each icon from filled shapes into a new square picture. Coordinates are fractions of the
 * requested size, with y growing downwards, so one description serves every size. Shapes are
 * painted back to front, which makes the order of calls part of the design: dark bases and shadows
 * come first, details and joints last. The colour fields are shared between icons, and All maps
 * names to the drawing methods without drawing anything until one is called.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Rendering;

namespace Empire.City.Art;

/// <summary>
/// Text-free icons drawn in code at any size: resources (cash, gold, weed, concrete, steel),
/// mafia power, and interface symbols. Each returns a square picture with a transparent
/// background; register it with <see cref="RgbaImage.ToSprite"/> or pack several with
/// <see cref="SpriteAtlasBuilder"/>.
/// </summary>
public static class ArtIcons
{
    /// <summary>
    /// Materials come in tones: the lighter ones usually form the gradient, the dark one the rim,
    /// shadow or detail. A changed tone shows in every icon using it; Gold, for example, colours
    /// the coin, the bars, the star and the lock.
    /// </summary>
    public static readonly Color GoldLight = Color.FromBytes(255, 220, 110);
    public static readonly Color Gold = Color.FromBytes(232, 180, 60);
    public static readonly Color GoldDark = Color.FromBytes(170, 115, 25);
    public static readonly Color CashLight = Color.FromBytes(140, 215, 120);
    public static readonly Color Cash = Color.FromBytes(70, 160, 80);
    public static readonly Color CashDark = Color.FromBytes(35, 100, 50);
    public static readonly Color Leaf = Color.FromBytes(90, 180, 70);
    public static readonly Color LeafDark = Color.FromBytes(40, 110, 40);
    public static readonly Color ConcreteLight = Color.FromBytes(200, 200, 196);
    public static readonly Color Concrete = Color.FromBytes(150, 150, 146);
    public static readonly Color ConcreteDark = Color.FromBytes(100, 100, 98);
    public static readonly Color SteelLight = Color.FromBytes(190, 205, 220);
    public static readonly Color Steel = Color.FromBytes(120, 140, 160);
    public static readonly Color SteelDark = Color.FromBytes(70, 85, 105);
    public static readonly Color Power = Color.FromBytes(220, 60, 60);
    public static readonly Color PowerDark = Color.FromBytes(140, 25, 30);

    /// <summary>Every icon by name, for tools and galleries.</summary>
    public static readonly IReadOnlyDictionary<string, Func<int, RgbaImage>> All = new Dictionary<string, Func<int, RgbaImage>>
    {
        ["coin"] = Coin, ["cash"] = CashNote, ["gold"] = GoldBars, ["weed"] = Weed, ["concrete"] = ConcreteBlock,
        ["steel"] = SteelBeam, ["power"] = Fist, ["star"] = Star, ["check"] = Check, ["cross"] = Cross,
        ["plus"] = Plus, ["lock"] = Lock, ["clock"] = Clock, ["arrow-up"] = ArrowUp, ["hammer"] = Hammer,
    };

    /// <summary>
    /// Sizes below 4, zero and negatives included, still give a 4×4 picture.
    /// </summary>
    private static RgbaImage New(int size) => new(Math.Max(4, size), Math.Max(4, size));

    /// <summary>
    /// Turns fractions of the picture into pixels: at size 64, (0.5, 0.1) becomes (32, 6.4).
    /// </summary>
    private static Vector2 P(int size, float x, float y) => new(x * size, y * size);

    /// <summary>A gold coin with a rim and a star.</summary>
    public static RgbaImage Coin(int size)
    {
        var img = New(size);
        float s = size, c = s / 2;
        // The dark disc is slightly larger and lower than the gold one, so it shows as an edge at
        // the bottom only. At size 100 it spans y 6 to 98 and the gold disc 5 to 95.
        img.FillCircle(c, c + s * 0.02f, s * 0.46f, GoldDark);
        img.FillCircle(c, c, s * 0.45f, Paint.Vertical(0, s, GoldLight, Gold));
        img.FillRing(c, c, s * 0.36f, s * 0.32f, GoldDark.WithAlpha(0.55f));
        img.FillPolygon(GoldDark.WithAlpha(0.8f), Shapes.Star(c, c + s * 0.015f, s * 0.2f, s * 0.085f));
        img.FillEllipse(c - s * 0.16f, c - s * 0.2f, s * 0.1f, s * 0.05f, Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>A green bank note, slightly turned.</summary>
    public static RgbaImage CashNote(int size)
    {
        var img = New(size);
        float s = size;
        // About 10 degrees anticlockwise on screen, around the picture's centre. Every part of the
        // note goes through this same turn, so the parts keep their places relative to each other.
        var turn = Matrix3x2.CreateRotation(-0.18f, new Vector2(s / 2, s / 2));
        // The dark rectangle reaches 0.02 past the light one at the sides and 0.04 below it, which
        // leaves a shadow edge.
        img.FillPath(CashDark, Shapes.Transform(Shapes.RoundedRectangle(s * 0.08f, s * 0.27f, s * 0.84f, s * 0.5f, s * 0.05f), turn));
        img.FillPath(Paint.Vertical(s * 0.25f, s * 0.75f, CashLight, Cash), Shapes.Transform(Shapes.RoundedRectangle(s * 0.1f, s * 0.25f, s * 0.8f, s * 0.48f, s * 0.05f), turn));
        // The light disc drawn next covers the middle of this one, leaving a ring 0.04 wide. Its
        // centre, y 0.49, is the middle of the note: 0.25 plus half of 0.48.
        img.FillPath(CashDark.WithAlpha(0.7f), Shapes.Transform(Shapes.Circle(s * 0.5f, s * 0.49f, s * 0.12f), turn));
        img.FillPath(CashLight, Shapes.Transform(Shapes.Circle(s * 0.5f, s * 0.49f, s * 0.08f), turn));
        img.FillPath(CashDark.WithAlpha(0.5f), Shapes.Transform(Shapes.Circle(s * 0.22f, s * 0.49f, s * 0.04f), turn));
        img.FillPath(CashDark.WithAlpha(0.5f), Shapes.Transform(Shapes.Circle(s * 0.78f, s * 0.49f, s * 0.04f), turn));
        return img;
    }

    /// <summary>A stack of gold bars.</summary>
    public static RgbaImage GoldBars(int size)
    {
        var img = New(size);
        float s = size;
        // Draws one bar whose bounding box starts at (x, y) and measures 0.42 by 0.24. The sides
        // lean in by 0.07 towards the top, and the gradient face is inset so that the dark shape
        // remains as an outline.
        void Bar(float x, float y)
        {
            img.FillPolygon(GoldDark, new[] { P(size, x, y + 0.24f), P(size, x + 0.42f, y + 0.24f), P(size, x + 0.35f, y), P(size, x + 0.07f, y) });
            img.FillPolygon(Paint.Vertical(s * y, s * (y + 0.24f), GoldLight, Gold), new[] { P(size, x + 0.025f, y + 0.215f), P(size, x + 0.395f, y + 0.215f), P(size, x + 0.335f, y + 0.025f), P(size, x + 0.085f, y + 0.025f) });
        }
        Bar(0.08f, 0.56f);
        Bar(0.5f, 0.56f);
        // Centred over the joint at 0.5 and drawn last: its lower edge, 0.57, overlaps the bottom
        // row's top, 0.56, so no gap shows.
        Bar(0.29f, 0.33f);
        return img;
    }

    /// <summary>A seven-fingered leaf.</summary>
    public static RgbaImage Weed(int size)
    {
        var img = New(size);
        float s = size;
        var baseP = new Vector2(s * 0.5f, s * 0.74f);
        // Degrees with y pointing down, so -90 is straight up and the others form mirrored pairs
        // around it, such as -55 and -125. Entries match lengths by index, so both arrays must
        // change together.
        float[] angles = { -90, -55, -125, -25, -155, 5, -185 };
        float[] lengths = { 0.6f, 0.5f, 0.5f, 0.38f, 0.38f, 0.25f, 0.25f };
        // Runs backwards so that the longest, upright finger at index 0 is painted last, over the
        // others.
        for (var i = angles.Length - 1; i >= 0; i--)
        {
            var a = angles[i] * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var normal = new Vector2(-dir.Y, dir.X);
            var len = lengths[i] * s;
            // This is the bulge to each side, so a finger is twice as wide at its middle. At size
            // 100 the upright one is 60 long and 25.2 across.
            var width = len * 0.21f;
            var tip = baseP + dir * len;
            var pts = new List<Vector2>();
            const int n = 10;
            // Walks one edge from base to tip. The sine is 0 at both ends and 1 halfway, which
            // gives the pointed shape.
            for (var k = 0; k <= n; k++)
            {
                var t = k / (float)n;
                pts.Add(baseP + dir * (len * t) + normal * (width * MathF.Sin(MathF.PI * t)));
            }
            // Walks back along the other edge from k = 9 to 1; the two ends are already in the
            // list, so the outline has 20 points.
            for (var k = n - 1; k > 0; k--)
            {
                var t = k / (float)n;
                pts.Add(baseP + dir * (len * t) - normal * (width * MathF.Sin(MathF.PI * t)));
            }
            img.FillPolygon(Paint.Linear(baseP, tip, LeafDark, Leaf), pts.ToArray());
            // The vein stops at 85% of the length and is at least one pixel wide, so it still
            // shows on small icons.
            img.DrawLine(baseP, baseP + dir * (len * 0.85f), Math.Max(1, s * 0.015f), LeafDark.WithAlpha(0.7f));
        }
        img.DrawLine(baseP, new Vector2(s * 0.5f, s * 0.95f), Math.Max(1.5f, s * 0.04f), LeafDark);
        return img;
    }

    /// <summary>A grey block seen from above and the side.</summary>
    public static RgbaImage ConcreteBlock(int size)
    {
        var img = New(size);
        // The three faces share corners, and (0.5, 0.52) belongs to all of them; moving a corner
        // in one array only would open a gap or an overlap.
        var top = new[] { P(size, 0.5f, 0.12f), P(size, 0.9f, 0.32f), P(size, 0.5f, 0.52f), P(size, 0.1f, 0.32f) };
        var left = new[] { P(size, 0.1f, 0.32f), P(size, 0.5f, 0.52f), P(size, 0.5f, 0.9f), P(size, 0.1f, 0.7f) };
        var right = new[] { P(size, 0.5f, 0.52f), P(size, 0.9f, 0.32f), P(size, 0.9f, 0.7f), P(size, 0.5f, 0.9f) };
        img.FillPolygon(ConcreteLight, top);
        img.FillPolygon(Concrete, left);
        img.FillPolygon(ConcreteDark, right);
        float s = size;
        // Each speck takes a tone other than its face's own, otherwise it would not be seen.
        img.FillCircle(s * 0.3f, s * 0.62f, s * 0.025f, ConcreteDark);
        img.FillCircle(s * 0.7f, s * 0.68f, s * 0.025f, Concrete);
        img.FillCircle(s * 0.55f, s * 0.3f, s * 0.02f, Concrete);
        return img;
    }

    /// <summary>An I-beam.</summary>
    public static RgbaImage SteelBeam(int size)
    {
        var img = New(size);
        float s = size;
        img.FillRoundedRect(s * 0.15f, s * 0.18f, s * 0.7f, s * 0.14f, s * 0.02f, Paint.Vertical(s * 0.18f, s * 0.32f, SteelLight, Steel));
        // The web fills exactly the space between the flanges, y 0.32 to 0.68. Its gradient runs
        // sideways, since only x differs between the two points.
        img.FillRect(s * 0.42f, s * 0.32f, s * 0.16f, s * 0.36f, Paint.Linear(new Vector2(s * 0.42f, 0), new Vector2(s * 0.58f, 0), Steel, SteelDark));
        img.FillRoundedRect(s * 0.15f, s * 0.68f, s * 0.7f, s * 0.14f, s * 0.02f, Paint.Vertical(s * 0.68f, s * 0.82f, Steel, SteelDark));
        return img;
    }

    /// <summary>A raised fist: mafia power.</summary>
    public static RgbaImage Fist(int size)
    {
        var img = New(size);
        float s = size;
        // One gradient spans the whole fist and is shared by all its parts, so overlapping pieces
        // have the same colour at the same height and show no seams.
        var paint = Paint.Vertical(s * 0.1f, s * 0.9f, Power, PowerDark);
        // Fingers are 0.14 wide at steps of 0.15, so the last ends at 0.79, in line with the
        // palm's right edge.
        for (var i = 0; i < 4; i++)
            img.FillRoundedRect(s * (0.2f + i * 0.15f), s * 0.18f, s * 0.14f, s * 0.3f, s * 0.06f, paint);
        img.FillRoundedRect(s * 0.2f, s * 0.36f, s * 0.59f, s * 0.36f, s * 0.1f, paint);
        img.FillRoundedRect(s * 0.1f, s * 0.36f, s * 0.22f, s * 0.14f, s * 0.06f, paint); // thumb
        img.FillRoundedRect(s * 0.3f, s * 0.68f, s * 0.4f, s * 0.22f, s * 0.04f, paint); // wrist
        // Starts at 1 because four fingers have three divisions; each line is centred on the left
        // edge of its finger and runs slightly into the palm.
        for (var i = 1; i < 4; i++)
            img.FillRect(s * (0.2f + i * 0.15f) - s * 0.005f, s * 0.22f, s * 0.01f, s * 0.16f, PowerDark.WithAlpha(0.6f));
        return img;
    }

    public static RgbaImage Star(int size)
    {
        var img = New(size);
        float s = size, c = s / 2;
        // The dark star is a little larger and sits 0.02 lower, so it shows as a shadow under the
        // gold one.
        img.FillPolygon(GoldDark, Shapes.Star(c, c + s * 0.04f, s * 0.46f, s * 0.2f));
        img.FillPolygon(Paint.Vertical(0, s, GoldLight, Gold), Shapes.Star(c, c + s * 0.02f, s * 0.44f, s * 0.19f));
        return img;
    }

    public static RgbaImage Check(int size)
    {
        var img = New(size);
        float s = size;
        img.DrawPolyline(Cash, s * 0.14f, P(size, 0.2f, 0.52f), P(size, 0.42f, 0.74f), P(size, 0.8f, 0.28f));
        return img;
    }

    public static RgbaImage Cross(int size)
    {
        var img = New(size);
        float s = size;
        // Both strokes use the same colour, so their crossing leaves no mark.
        img.DrawLine(P(size, 0.25f, 0.25f), P(size, 0.75f, 0.75f), s * 0.14f, Power);
        img.DrawLine(P(size, 0.75f, 0.25f), P(size, 0.25f, 0.75f), s * 0.14f, Power);
        return img;
    }

    public static RgbaImage Plus(int size)
    {
        var img = New(size);
        float s = size;
        // The corner radius is half the bar's thickness, which gives round ends. Both bars run
        // from 0.15 to 0.85, so the arms are equal.
        img.FillRoundedRect(s * 0.42f, s * 0.15f, s * 0.16f, s * 0.7f, s * 0.08f, Color.White);
        img.FillRoundedRect(s * 0.15f, s * 0.42f, s * 0.7f, s * 0.16f, s * 0.08f, Color.White);
        return img;
    }

    public static RgbaImage Lock(int size)
    {
        var img = New(size);
        float s = size;
        // The inner outline runs in the opposite direction, so the fill leaves it open and a band
        // 0.09 thick remains. The closed lower end lies behind the body, which must therefore be
        // drawn afterwards.
        img.FillPath(SteelDark, Shapes.RoundedRectangle(s * 0.28f, s * 0.12f, s * 0.44f, s * 0.5f, s * 0.22f),
            Shapes.Reversed(Shapes.RoundedRectangle(s * 0.37f, s * 0.21f, s * 0.26f, s * 0.4f, s * 0.13f)));
        img.FillRoundedRect(s * 0.2f, s * 0.42f, s * 0.6f, s * 0.46f, s * 0.07f, Paint.Vertical(s * 0.42f, s * 0.88f, GoldLight, Gold));
        img.FillCircle(s * 0.5f, s * 0.6f, s * 0.06f, GoldDark);
        img.FillRect(s * 0.475f, s * 0.6f, s * 0.05f, s * 0.14f, GoldDark);
        return img;
    }

    public static RgbaImage Clock(int size)
    {
        var img = New(size);
        float s = size, c = s / 2;
        img.FillCircle(c, c, s * 0.44f, Color.White);
        // Covers all but the outer 0.07 of the white disc, which remains as the rim.
        img.FillCircle(c, c, s * 0.37f, Color.FromBytes(40, 44, 56));
        img.DrawLine(new Vector2(c, c), new Vector2(c, c - s * 0.26f), s * 0.07f, Color.White);
        // The shorter hand points right and about 24 degrees down, so the clock reads roughly
        // four.
        img.DrawLine(new Vector2(c, c), new Vector2(c + s * 0.18f, c + s * 0.08f), s * 0.07f, Color.White);
        // The hub hides the ends of the two hands where they meet.
        img.FillCircle(c, c, s * 0.05f, Color.White);
        return img;
    }

    public static RgbaImage ArrowUp(int size)
    {
        var img = New(size);
        float s = size;
        // The outline starts at the tip and goes round clockwise. Points mirror around x = 0.5,
        // such as 0.88 with 0.12, so move them in pairs.
        img.FillPolygon(Paint.Vertical(s * 0.1f, s * 0.9f, CashLight, Cash), new[]
        {
            P(size, 0.5f, 0.1f), P(size, 0.88f, 0.5f), P(size, 0.64f, 0.5f), P(size, 0.64f, 0.9f),
            P(size, 0.36f, 0.9f), P(size, 0.36f, 0.5f), P(size, 0.12f, 0.5f),
        });
        return img;
    }

    /// <summary>The guide's arrow: gold, pointing down at what to tap, its tip at the bottom edge.</summary>
    public static RgbaImage ArrowDown(int size)
    {
        var img = New(size);
        float s = size;
        // The tip sits at 0.98, almost on the bottom edge; whoever places the picture can line
        // that edge up with the target, so keep it there when reshaping.
        img.FillPolygon(Paint.Vertical(s * 0.1f, s * 0.98f, Color.FromBytes(255, 226, 120), Color.FromBytes(214, 150, 30)), new[]
        {
            P(size, 0.5f, 0.98f), P(size, 0.9f, 0.52f), P(size, 0.65f, 0.52f), P(size, 0.65f, 0.04f),
            P(size, 0.35f, 0.04f), P(size, 0.35f, 0.52f), P(size, 0.1f, 0.52f),
        });
        return img;
    }

    public static RgbaImage Hammer(int size)
    {
        var img = New(size);
        float s = size;
        // About 34 degrees clockwise, which brings the head to the upper right and the handle to
        // the lower left.
        var turn = Matrix3x2.CreateRotation(0.6f, new Vector2(s / 2, s / 2));
        img.FillPath(Color.FromBytes(150, 100, 55), Shapes.Transform(Shapes.RoundedRectangle(s * 0.45f, s * 0.3f, s * 0.1f, s * 0.62f, s * 0.04f), turn));
        // Drawn after the handle, whose top end at 0.3 lies inside the head's lower edge at 0.32,
        // so the joint is covered. Only the shape is turned; the gradient still runs straight down
        // the picture.
        img.FillPath(Paint.Vertical(s * 0.1f, s * 0.35f, SteelLight, SteelDark), Shapes.Transform(Shapes.RoundedRectangle(s * 0.24f, s * 0.1f, s * 0.52f, s * 0.22f, s * 0.03f), turn));
        return img;
    }
}

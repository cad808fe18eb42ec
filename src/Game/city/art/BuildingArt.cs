/*
 * Paints the city's building pictures and the overlays around them into images, each returned with
 * a pivot. Draw looks up a kind's footprint and art height, builds an IsoPainter from them and
 * hands it to that kind's paint routine; the other public methods build a painter of their own.
 * Coordinates are u and v along the footprint and z upward, which P turns into pixels, with larger
 * u and v nearer the viewer. Later strokes cover earlier ones, so the order of calls is part of
 * each picture. Nothing is kept between calls.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Foundation;
using static Empire.City.Art.CityPalette;

namespace Empire.City.Art;

/// <summary>
/// The pictures of the eight building kinds, one per level band (levels 1-3, 4-6, 7 and up), the
/// construction site, the upgrade scaffolding and the weed farm's growing field. All are drawn in
/// the grid's diamond geometry on the building's footprint.
/// </summary>
public static class BuildingArt
{
    /// <summary>Level band of a level: 0 for levels up to 3, 1 up to 6, 2 above.</summary>
    public static int BandOf(int level) => level <= 3 ? 0 : level <= 6 ? 1 : 2;

    /// <summary>
    /// Expects a band of 0 to 2, as BandOf gives. The size and the paint routine are both looked up
    /// by kind, so a kind's footprint in CityRules has to fit the fixed coordinates its routine
    /// paints at.
    /// </summary>
    public static RgbaImage Draw(E_BuildingType kind, int band, out Vector2 pivot)
    {
        var (w, h) = CityRules.SizeOf(kind);
        var facts = CityKinds.Of(kind);
        // The canvas is sized before anything is painted, and one ArtHeight serves all bands of a
        // kind. It has to leave room for the tallest one: the headquarters' top band reaches z 8.2
        // and then adds a mast of 50 pixels.
        var p = new IsoPainter(w, h, facts.ArtHeight);
        facts.Paint(p, band);
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>The weed farm while a crop grows: the field in full growth under lamps.</summary>
    public static RgbaImage DrawGrowingField(int band, out Vector2 pivot)
    {
        var (w, h) = CityRules.SizeOf(E_BuildingType.weed_farm);
        // Uses the same size and art height as Draw does for this kind, so the growing picture can
        // take the place of the normal one without the building moving on the map.
        var p = new IsoPainter(w, h, CityKinds.Of(E_BuildingType.weed_farm).ArtHeight);
        WeedFarm(p, band, growing: true);
        pivot = p.Pivot;
        return p.Img;
    }

    // ---- shared pieces ----

    private static void Pad(IsoPainter p, Color c, float inset = 0.04f)
    {
        // The darker diamond goes first and the lighter one, 0.06 further in, covers all but a rim
        // of it. On a 2-wide footprint the outer one spans 0.04 to 1.96 and the inner one 0.10 to
        // 1.90.
        p.Diamond(inset, inset, p.W - inset, p.H - inset, 0, Shade(c, 0.7f));
        p.Diamond(inset + 0.06f, inset + 0.06f, p.W - inset - 0.06f, p.H - inset - 0.06f, 0.02f, c);
    }

    private static Color Shade(Color c, float k) => IsoPainter.Shade(c, k);

    /// <summary>
    /// Paints a door on a wall that faces the viewer at constant v. The frame goes first and the
    /// leaf over it, 0.03 in from each side and 0.05 from the top but flush with the ground: a
    /// frame from u 0.35 to 0.55 gets a leaf from 0.38 to 0.52. Both lie slightly in front of the
    /// wall plane, so call this after the wall is painted.
    /// </summary>
    private static void Door(IsoPainter p, float v, float u0, float u1, float z1, Color c)
    {
        p.LeftQuad(v + 0.002f, u0, u1, 0, z1, Shade(c, 0.6f));
        p.LeftQuad(v + 0.004f, u0 + 0.03f, u1 - 0.03f, 0, z1 - 0.05f, c);
    }

    /// <summary>
    /// Size is in grid units and becomes pixels through Ppu; from there the plant is drawn flat on
    /// the screen, not in grid geometry. Only its foot is projected.
    /// </summary>
    private static void Plant(IsoPainter p, float u, float v, float size, Color c)
    {
        var b = p.P(u, v);
        var s = size * IsoPainter.Ppu;
        for (var i = 0; i < 7; i++)
        {
            // Spreads seven leaves from 18 to 162 degrees. The first leans left, the fourth (i =
            // 3) is at 90 degrees and stands straight up at full height, and the last leans right;
            // every second leaf is darker so that neighbours stay distinct.
            var a = MathF.PI * (0.1f + 0.8f * i / 6f);
            var tip = b + new Vector2(-MathF.Cos(a) * s * 0.55f, -MathF.Sin(a) * s);
            p.Img.DrawLine(b, tip, s * 0.16f, i % 2 == 0 ? c : Shade(c, 0.75f));
        }
        p.Img.FillCircle(b.X, b.Y - s * 0.2f, s * 0.12f, Shade(c, 1.2f));
    }

    private static void Crate(IsoPainter p, float u, float v, float s, float z = 0)
    {
        // A crate is 1.2 times as high as it is wide. The two braces join opposite corners of the
        // face at v + s, the one turned to the viewer, so they must follow the box.
        p.Box(u, v, u + s, v + s, z, z + s * 1.2f, Wood, 0);
        var a = p.P(u, v + s, z); var b = p.P(u + s, v + s, z + s * 1.2f);
        var c = p.P(u + s, v + s, z); var d = p.P(u, v + s, z + s * 1.2f);
        p.Line(a, b, 1.2f, WoodDark);
        p.Line(c, d, 1.2f, WoodDark);
    }

    private static void Lamp(IsoPainter p, float u, float v, float height)
    {
        var b = p.P(u, v);
        var t = p.P(u, v, height);
        p.Line(b, t, 2.2f, Color.FromBytes(40, 40, 50));
        // The glow goes down before the bulb so that it does not tint it. Its radius and the
        // bulb's are in pixels and do not change with the lamp's height.
        p.Glow(t, 26, WindowLit.WithAlpha(0.45f));
        p.Img.FillCircle(t.X, t.Y, 4, GoldLight);
    }

    private static void Fence(IsoPainter p, float z, Color c, bool front = true)
    {
        float w = p.W, h = p.H;
        var posts = new List<Vector2>();
        // Posts stand every 0.3 along the two front edges only. The 1e-3 allows for rounding in
        // the repeated additions: on an edge of 2 the seventh post falls exactly on the limit of
        // 1.9 and could otherwise be lost.
        for (var u = 0.1f; u <= w - 0.1f + 1e-3f; u += 0.3f) posts.Add(new Vector2(u, h - 0.08f));
        for (var v = 0.1f; v <= h - 0.1f + 1e-3f; v += 0.3f) posts.Add(new Vector2(w - 0.08f, v));
        foreach (var q in posts) p.Line(p.P(q.X, q.Y), p.P(q.X, q.Y, z), 2f, c);
        // Two rails per edge, at 0.8 and 0.4 of the post height. Both edges meet at the corner
        // nearest the viewer, so the fence belongs after whatever stands inside it.
        p.Line(p.P(0.1f, h - 0.08f, z * 0.8f), p.P(w - 0.08f, h - 0.08f, z * 0.8f), 1.6f, c);
        p.Line(p.P(w - 0.08f, 0.1f, z * 0.8f), p.P(w - 0.08f, h - 0.08f, z * 0.8f), 1.6f, c);
        p.Line(p.P(0.1f, h - 0.08f, z * 0.4f), p.P(w - 0.08f, h - 0.08f, z * 0.4f), 1.6f, c);
        p.Line(p.P(w - 0.08f, 0.1f, z * 0.4f), p.P(w - 0.08f, h - 0.08f, z * 0.4f), 1.6f, c);
    }

    private static void Sign(IsoPainter p, float v, float u0, float u1, float z0, float z1, Color neon)
    {
        p.LeftQuad(v + 0.01f, u0, u1, z0, z1, Color.FromBytes(24, 20, 34));
        p.LeftQuad(v + 0.012f, u0 + 0.05f, u1 - 0.05f, z0 + 0.06f, z1 - 0.06f, neon.WithAlpha(0.85f));
        // The mean of two opposite corners is the centre of the board, which is where the glow
        // sits. The white bar comes after the glow and so stays crisp.
        var c = (p.P(u0, v, z0) + p.P(u1, v, z1)) / 2;
        p.Glow(c, 40, neon.WithAlpha(0.28f));
        p.LeftQuad(v + 0.014f, u0 + 0.12f, u1 - 0.12f, (z0 + z1) / 2 - 0.03f, (z0 + z1) / 2 + 0.03f, Color.White.WithAlpha(0.8f));
    }

    private static void Flag(IsoPainter p, float u, float v, float z, Color c)
    {
        var b = p.P(u, v, z);
        var t = p.P(u, v, z + 1.6f);
        p.Line(b, t, 2f, Color.FromBytes(200, 200, 210));
        // The cloth is offset in pixels from the top of the pole, so it flies to the right on
        // screen at one size, whatever building carries it.
        p.Poly(c, t, t + new Vector2(26, 6), t + new Vector2(22, 16), t + new Vector2(0, 18));
    }

    // ---- the kinds ----

    internal static void Headquarter(IsoPainter p, int band)
    {
        // Laid out for a 3 by 3 footprint. Each band builds its own body first; the portico, flag
        // and lamps after it are shared and adapt to the band through a few chosen values.
        Pad(p, Paving);
        // lawns in the back corners and a red carpet to the door
        p.Diamond(0.15f, 0.15f, 0.75f, 2.85f, 0.03f, Grass);
        // Overlaps the first lawn in the back corner. Both are the same flat green, so together
        // they read as one L-shaped lawn.
        p.Diamond(0.15f, 0.15f, 2.85f, 0.7f, 0.03f, Grass);
        p.Diamond(1.25f, 2.3f, 1.75f, 2.95f, 0.035f, Color.FromBytes(170, 36, 44));
        p.Shadow(0.5f, 0.5f, 2.6f, 2.4f, 4 + band * 2);
        var wall = band == 2 ? Color.FromBytes(64, 70, 96) : Cream;
        if (band == 0)
        {
            p.Box(0.45f, 0.45f, 2.6f, 2.3f, 0, 2.3f, wall);
            // Window receives a number that differs from face to face, followed by the column and
            // row. Reusing a number would give two faces the same inputs cell by cell.
            p.WindowsLeft(2.3f, 0.5f, 2.55f, 0.15f, 2.15f, 5, 2, (c, r) => Window(11, c, r, 0.8f));
            p.WindowsRight(2.6f, 0.5f, 2.25f, 0.15f, 2.15f, 4, 2, (c, r) => Window(12, c, r, 0.7f));
            p.HipRoof(0.45f, 0.45f, 2.6f, 2.3f, 2.3f, 1.2f, Slate);
        }
        else if (band == 1)
        {
            p.Box(0.3f, 0.4f, 0.95f, 2.4f, 0, 1.8f, wall);
            p.Box(2.05f, 0.4f, 2.7f, 2.4f, 0, 1.8f, wall);
            // The centre block comes after the wings and overlaps each by 0.1 (0.85 against 0.95
            // on the left, 2.15 against 2.05 on the right), which closes the joints between them.
            p.Box(0.85f, 0.35f, 2.15f, 2.35f, 0, 3.1f, Shade(wall, 1.02f));
            p.WindowsLeft(2.4f, 0.32f, 0.93f, 0.2f, 1.6f, 2, 2, (c, r) => Window(21, c, r));
            p.WindowsLeft(2.35f, 0.9f, 2.1f, 0.2f, 2.9f, 3, 3, (c, r) => Window(22, c, r, 0.85f));
            p.WindowsRight(2.7f, 0.5f, 2.3f, 0.2f, 1.6f, 4, 2, (c, r) => Window(23, c, r));
            // Only one row, starting at z 1.95, because the right wing stands 1.8 high against
            // this face and takes up the wall below.
            p.WindowsRight(2.15f, 0.45f, 2.2f, 1.95f, 2.9f, 3, 1, (c, r) => Window(24, c, r));
            p.HipRoof(0.3f, 0.4f, 0.95f, 2.4f, 1.8f, 0.6f, Slate);
            p.HipRoof(2.05f, 0.4f, 2.7f, 2.4f, 1.8f, 0.6f, Slate);
            // The pieces stack on the centre block's top at 3.1: a base to 3.3, a drum to 3.7,
            // then the dome. Each starts where the one below ends, so a change in height has to be
            // carried upward.
            p.Box(1.1f, 0.9f, 1.9f, 1.8f, 3.1f, 3.3f, Stone);
            p.Cylinder(1.5f, 1.35f, 0.36f, 3.3f, 3.7f, Cream);
            var dome = p.P(1.5f, 1.35f, 3.7f);
            // From here on the offsets are pixels from the projected top of the drum. The
            // gradient's centre is moved up and to the left of the dome's, which puts the
            // highlight on that side.
            p.Img.FillEllipse(dome.X, dome.Y - 6, 36, 34, Paint.Radial(dome + new Vector2(-10, -20), 50, GoldLight, GoldDeep));
            p.Line(dome - new Vector2(0, 38), dome - new Vector2(0, 62), 3f, GoldLight);
        }
        else
        {
            // The tower rises in steps that share their heights: podium to 1.6, shaft to 7.2, gold
            // cornice to 7.45, penthouse to 8.2. The cornice stands out 0.05 beyond the shaft on
            // every side.
            p.Box(0.3f, 0.35f, 2.7f, 2.4f, 0, 1.6f, Stone);
            p.WindowsLeft(2.4f, 0.35f, 2.65f, 0.2f, 1.4f, 6, 2, (c, r) => Window(31, c, r, 0.9f));
            p.WindowsRight(2.7f, 0.4f, 2.35f, 0.2f, 1.4f, 5, 2, (c, r) => Window(32, c, r, 0.9f));
            p.Box(0.75f, 0.7f, 2.25f, 2.1f, 1.6f, 7.2f, wall);
            p.WindowsLeft(2.1f, 0.8f, 2.2f, 1.8f, 7.0f, 4, 8, (c, r) => Window(33, c, r, 0.75f), 0.6f);
            p.WindowsRight(2.25f, 0.75f, 2.05f, 1.8f, 7.0f, 4, 8, (c, r) => Window(34, c, r, 0.7f), 0.6f);
            p.Box(0.7f, 0.65f, 2.3f, 2.15f, 7.2f, 7.45f, Gold);
            p.Box(1.05f, 1.0f, 1.95f, 1.8f, 7.45f, 8.2f, Shade(wall, 1.2f));
            p.WindowsLeft(1.8f, 1.1f, 1.9f, 7.55f, 8.1f, 3, 1, (_, _) => WindowLit, 0.75f);
            var top = p.P(1.5f, 1.4f, 8.2f);
            p.Line(top, top - new Vector2(0, 50), 2.5f, Color.FromBytes(190, 190, 200));
            p.Glow(top - new Vector2(0, 50), 14, Color.FromBytes(255, 60, 60, 160));
            p.Img.FillCircle(top.X, top.Y - 50, 3.5f, Color.FromBytes(255, 90, 90));
        }
        // the portico: steps, gold-capped columns and a pediment over the door
        var frontV = band == 0 ? 2.3f : band == 1 ? 2.35f : 2.4f;
        // frontV repeats the v of the front wall built above for this band (2.3, 2.35 or 2.4), and
        // the whole portico is measured from it. If a body's depth changes, frontV must change too
        // or the steps and door come away from the wall.
        p.Box(1.05f, frontV, 1.95f, frontV + 0.35f, 0, 0.12f, Stone, 0);
        Door(p, frontV, 1.3f, 1.7f, 0.85f, Color.FromBytes(90, 50, 30));
        // The columns stand on the steps at z 0.12. Their caps run from 1.2 to 1.28, overlapping
        // the shafts and ending where the beam above begins.
        foreach (var u in new[] { 1.1f, 1.37f, 1.63f, 1.9f })
        {
            p.Line(p.P(u, frontV + 0.3f, 0.12f), p.P(u, frontV + 0.3f, 1.25f), 5f, Color.FromBytes(236, 228, 210));
            p.Line(p.P(u, frontV + 0.3f, 1.2f), p.P(u, frontV + 0.3f, 1.28f), 7f, Gold);
        }
        p.Box(1.0f, frontV, 2.0f, frontV + 0.38f, 1.28f, 1.42f, Gold, 0);
        p.Poly(Cream, p.P(1.0f, frontV + 0.38f, 1.42f), p.P(2.0f, frontV + 0.38f, 1.42f), p.P(1.5f, frontV + 0.38f, 1.9f));
        p.Img.FillCircle(p.P(1.5f, frontV + 0.385f, 1.62f).X, p.P(1.5f, frontV + 0.385f, 1.62f).Y, 5, Gold);
        // The foot of the pole follows the band's height: 2.3 is the wall top of the small house,
        // 1.8 that of the wings and 1.6 the top of the podium.
        Flag(p, band == 2 ? 0.85f : 0.6f, band == 2 ? 0.8f : 0.55f, band == 0 ? 2.3f : band == 1 ? 1.8f : 1.6f, Color.FromBytes(170, 30, 40));
        Lamp(p, 0.95f, 2.85f, 1.1f);
        Lamp(p, 2.05f, 2.85f, 1.1f);
        if (band >= 1)
        {
            // a black car at the door
            p.Box(2.15f, 2.55f, 2.85f, 2.9f, 0.08f, 0.3f, Color.FromBytes(24, 24, 30), 0);
            // The cabin starts at 0.3, the top of the car's body, and is narrower on every side,
            // so it has to be painted second.
            p.Box(2.3f, 2.58f, 2.7f, 2.87f, 0.3f, 0.46f, Color.FromBytes(40, 44, 60), 0);
            p.Glow(p.P(2.85f, 2.7f, 0.22f), 10, GoldLight.WithAlpha(0.8f));
        }
    }

    internal static void WeedFarm(IsoPainter p, int band, bool growing)
    {
        Pad(p, Soil);
        // furrows
        for (var v = 0.25f; v < p.H - 0.1f; v += 0.33f)
            p.Line(p.P(0.15f, v, 0.03f), p.P(p.W - 0.15f, v, 0.03f), 3f, Shade(Soil, 0.75f));
        // Growing affects the plants and the lighting, while the band decides the buildings. Grown
        // plants are about twice the size of the others, 0.75 against 0.38.
        var plantSize = growing ? 0.75f : 0.38f;
        var plantColour = growing ? LeafBright : Weed;
        if (band == 0)
        {
            // open field with a small shed
            p.Shadow(0.15f, 0.15f, 0.75f, 0.7f, 1.2f);
            p.Box(0.15f, 0.15f, 0.75f, 0.7f, 0, 0.8f, Wood);
            p.GableRoofU(0.1f, 0.1f, 0.8f, 0.75f, 0.8f, 0.35f, RoofRed, Wood);
            Door(p, 0.7f, 0.35f, 0.55f, 0.55f, WoodDark);
            // Fills the ground to the right of the shed. Hash gets the position in whole tenths,
            // so a plant at 0.95, 0.63 passes 9 and 6, and its size is tied to where it stands.
            for (var u = 0.95f; u < p.W - 0.1f; u += 0.35f)
                for (var v = 0.3f; v < p.H - 0.1f; v += 0.33f)
                    Plant(p, u, v, plantSize * (0.8f + 0.4f * Hash((int)(u * 10), (int)(v * 10))), plantColour);
            // Fills the strip in front of the shed with columns at 0.25 and 0.6, which carry on
            // the 0.35 spacing of the block beside it. The extra 3 gives Hash different inputs
            // from that block.
            for (var u = 0.25f; u < 0.9f; u += 0.35f)
                for (var v = 1.0f; v < p.H - 0.1f; v += 0.33f)
                    Plant(p, u, v, plantSize * (0.8f + 0.4f * Hash((int)(u * 10), (int)(v * 10), 3)), plantColour);
            // Comes after the plants because it runs along the front edges. Band 0 then returns,
            // so the greenhouse code below only deals with bands 1 and 2.
            Fence(p, 0.35f, WoodDark);
            if (growing) Lamp(p, 1.9f, 1.9f, 1.2f);
            return;
        }
        // greenhouses: glass walls and an arched glass roof with the crop inside
        var houses = band == 1 ? new[] { (0.2f, 0.25f, 1.8f, 1.75f) } : new[] { (0.15f, 0.15f, 1.85f, 0.9f), (0.15f, 1.1f, 1.85f, 1.85f) };
        var glow = growing || band == 2 ? Color.FromBytes(200, 110, 255) : WindowLit;
        // Houses are listed back to front so that the nearer one overlaps the other. Inside a
        // house the order is soil, plants, glass, frame: the panes are see-through (alpha 90 of
        // 255) and must lie over the crop for it to look enclosed.
        foreach (var (u0, v0, u1, v1) in houses)
        {
            p.Shadow(u0, v0, u1, v1, 2);
            p.Diamond(u0, v0, u1, v1, 0.03f, Shade(Soil, 0.9f));
            // Keeps plants 0.2 from the near ends and more than 0.05 from the far ones. A band 2
            // house from 0.15 to 1.85 by 0.15 to 0.9 gets five columns and two rows, ten plants.
            for (var u = u0 + 0.2f; u < u1 - 0.05f; u += 0.3f)
                for (var v = v0 + 0.2f; v < v1 - 0.05f; v += 0.3f)
                    Plant(p, u, v, plantSize * 0.9f, plantColour);
            var glass = Color.FromBytes(170, 230, 210, 90);
            var hgt = 0.9f;
            p.LeftQuad(v1, u0, u1, 0, hgt, glass);
            p.RightQuad(u1, v0, v1, 0, hgt, Shade(glass, 0.8f));
            var vm = (v0 + v1) / 2;
            // The ridge runs along u above the middle of the house, and its rise follows the
            // depth. A band 2 house 0.75 deep rises 0.34 above the walls; the band 1 house, 1.5
            // deep, rises 0.68.
            var rise = (v1 - v0) * 0.45f;
            p.Poly(Color.FromBytes(190, 240, 225, 110), p.P(u0, v1, hgt), p.P(u1, v1, hgt), p.P(u1, vm, hgt + rise), p.P(u0, vm, hgt + rise));
            p.Poly(Color.FromBytes(210, 250, 235, 80), p.P(u0, v0, hgt), p.P(u1, v0, hgt), p.P(u1, vm, hgt + rise), p.P(u0, vm, hgt + rise));
            p.Poly(Color.FromBytes(160, 220, 205, 120), p.P(u1, v0, hgt), p.P(u1, v1, hgt), p.P(u1, vm, hgt + rise));
            var frame = Color.FromBytes(220, 230, 230);
            // Five bars, one at each quarter of the width and both ends: 0.15, 0.575, 1.0, 1.425
            // and 1.85 for a band 2 house. The 1e-3 keeps the last one when the additions round
            // slightly past u1.
            for (var u = u0; u <= u1 + 1e-3f; u += (u1 - u0) / 4)
            {
                p.Line(p.P(u, v1, 0), p.P(u, v1, hgt), 1.5f, frame);
                p.Line(p.P(u, v1, hgt), p.P(u, vm, hgt + rise), 1.5f, frame);
            }
            p.Line(p.P(u0, vm, hgt + rise), p.P(u1, vm, hgt + rise), 2f, frame);
            p.Line(p.P(u0, v1, hgt), p.P(u1, v1, hgt), 1.5f, frame);
            p.Line(p.P(u1, v0, hgt), p.P(u1, v1, hgt), 1.5f, frame);
            p.Line(p.P(u1, v0, 0), p.P(u1, v0, hgt), 1.5f, frame);
            // A band 2 greenhouse glows even with no crop growing; in band 1 the glow shows
            // growth.
            if (growing || band == 2) p.Glow(p.P((u0 + u1) / 2, vm, hgt * 0.8f), 60, glow.WithAlpha(0.3f));
        }
        if (band == 2)
        {
            p.Cylinder(1.92f, 0.2f, 0.14f, 0, 1.1f, Color.FromBytes(90, 130, 170));
        }
    }

    internal static void ConcreteFactory(IsoPainter p, int band)
    {
        Pad(p, Concrete);
        p.Shadow(0.2f, 0.2f, 1.4f, 1.3f, 2.5f);
        var silos = band == 0 ? 1 : band == 1 ? 2 : 3;
        for (var i = 0; i < silos; i++)
        {
            var u = 1.6f - i * 0.02f;
            // Each silo stands 0.5 nearer the viewer than the one before, so the loop paints them
            // back to front. Band 2 puts its three at v 0.35, 0.85 and 1.35.
            var v = 0.35f + i * 0.5f;
            p.Cylinder(u, v, 0.2f, 0, 2.2f + band * 0.4f, Color.FromBytes(200, 200, 196), Color.FromBytes(170, 170, 168));
            var cone = p.P(u, v, 0.5f);
            p.Line(cone, cone + new Vector2(0, 14), 6f, ConcreteDark);
        }
        // The wall top is 1.3, 1.6 or 1.9 by band. The same expression returns in the windows, the
        // hazard strip, the drum and the tower, and they must all change together.
        p.Box(0.2f, 0.25f, 1.3f, 1.4f, 0, 1.3f + band * 0.3f, Color.FromBytes(176, 170, 160));
        p.WindowsLeft(1.4f, 0.25f, 1.25f, 0.4f, 1.1f + band * 0.3f, 3, 1, (c, r) => Window(41, c, r, 0.8f), 0.6f);
        p.WindowsRight(1.3f, 0.3f, 1.35f, 0.4f, 1.1f + band * 0.3f, 3, 1, (c, r) => Window(42, c, r, 0.8f), 0.6f);
        p.Box(0.15f, 0.2f, 1.35f, 1.45f, 1.3f + band * 0.3f, 1.42f + band * 0.3f, Hazard, 0);
        // the mixer drum on its frame
        var d = p.P(0.75f, 0.8f, 1.9f + band * 0.3f);
        // The drum's centre keeps 0.6 above the wall top in each band, since both rise by 0.3 per
        // band. The gradient runs from left to right over the ellipse to make it look round.
        p.Img.FillEllipse(d.X, d.Y, 30, 20, Paint.Linear(d - new Vector2(30, 0), d + new Vector2(30, 0), Color.FromBytes(236, 140, 50), Color.FromBytes(160, 80, 30)));
        p.Line(d - new Vector2(20, 10), d + new Vector2(20, 10), 3, Color.FromBytes(120, 60, 20));
        // conveyor from the hall to the first silo
        p.Line(p.P(1.3f, 0.9f, 0.9f), p.P(1.6f, 0.4f, 2.1f), 5f, ConcreteDark);
        // stacked blocks
        for (var i = 0; i < 2 + band; i++)
            p.Box(0.25f + i * 0.32f, 1.6f, 0.52f + i * 0.32f, 1.85f, 0, 0.22f, Concrete, 0.5f);
        // A second layer for the first block of the row: it starts at 0.22, the height of the
        // block below, and is shifted by 0.05 so that the stack looks uneven.
        if (band >= 1) p.Box(0.3f, 1.6f, 0.57f, 1.85f, 0.22f, 0.44f, Concrete, 0.5f);
        if (band >= 1)
        {
            // a mixer truck at the gate
            p.Box(1.45f, 1.45f, 1.95f, 1.75f, 0.08f, 0.32f, Color.FromBytes(40, 90, 160), 0);
            p.Box(1.8f, 1.47f, 1.95f, 1.73f, 0.32f, 0.55f, Color.FromBytes(50, 110, 190), 0);
            var drum = p.P(1.6f, 1.6f, 0.55f);
            p.Img.FillEllipse(drum.X, drum.Y, 20, 12, Paint.Linear(drum - new Vector2(20, 0), drum + new Vector2(20, 0), Color.FromBytes(240, 240, 236), Color.FromBytes(150, 150, 150)));
            p.Line(drum - new Vector2(14, 6), drum + new Vector2(14, 6), 2.5f, Hazard);
        }
        if (band == 2)
        {
            // the batching tower over the hall
            p.Box(0.35f, 0.35f, 0.75f, 0.75f, 1.3f + band * 0.3f, 3.6f, Color.FromBytes(150, 150, 160));
            p.WindowsLeft(0.75f, 0.4f, 0.7f, 2.0f, 3.5f, 1, 3, (_, _) => WindowLit, 0.5f);
            p.Box(0.3f, 0.3f, 0.8f, 0.8f, 3.6f, 3.75f, Hazard, 0);
        }
        Lamp(p, 1.9f, 1.9f, 1.2f);
    }

    internal static void SteelFactory(IsoPainter p, int band)
    {
        Pad(p, Paving);
        p.Shadow(0.2f, 0.2f, 1.8f, 1.5f, 3f);
        // The wall top: 1.5, 1.9 or 2.3 by band. The roof teeth and chimneys are all measured from
        // it.
        var z = 1.5f + band * 0.4f;
        p.Box(0.2f, 0.2f, 1.8f, 1.45f, 0, z, BrickDark);
        // sawtooth roof
        for (var i = 0; i < 4; i++)
        {
            // Four teeth of 0.4 cover the hall exactly, from 0.2 to 1.8. Each slopes up by 0.45
            // and ends in an upright glazed face, and the next one, nearer the viewer, starts at
            // that same u and is painted over its foot.
            var u0 = 0.2f + i * 0.4f;
            p.Poly(Shade(Slate, 1.1f), p.P(u0, 0.2f, z), p.P(u0, 1.45f, z), p.P(u0 + 0.4f, 1.45f, z + 0.45f), p.P(u0 + 0.4f, 0.2f, z + 0.45f));
            p.Poly(WindowWarm, p.P(u0 + 0.4f, 0.2f, z), p.P(u0 + 0.4f, 1.45f, z), p.P(u0 + 0.4f, 1.45f, z + 0.45f), p.P(u0 + 0.4f, 0.2f, z + 0.45f));
        }
        // the furnace door glowing orange
        p.LeftQuad(1.451f, 0.6f, 1.2f, 0, 0.95f, Color.FromBytes(40, 20, 16));
        // Paint.Vertical is given only two screen heights, so a single u is enough to find them.
        // Yellow sits at the top of the opening and turns to orange at the ground.
        p.LeftQuad(1.455f, 0.66f, 1.14f, 0, 0.85f, Paint.Vertical(p.P(0.9f, 1.45f, 0.85f).Y, p.P(0.9f, 1.45f, 0).Y, Color.FromBytes(255, 210, 90), Color.FromBytes(255, 90, 30)));
        p.Glow(p.P(0.9f, 1.6f, 0.3f), 48, Color.FromBytes(255, 120, 40, 110));
        p.WindowsRight(1.8f, 0.3f, 1.4f, 0.5f, z - 0.3f, 3, 1, (_, _) => WindowWarm, 0.55f);
        var chimneys = 1 + band;
        for (var i = 0; i < chimneys; i++)
        {
            // Each further chimney is 0.2 taller. In band 2 the third stands at u 1.35 and ends at
            // 2.3 + 2.2 + 0.4 = 4.9; the ellipse at that point is its dark mouth, so both heights
            // have to stay equal.
            var u = 0.45f + i * 0.45f;
            p.Cylinder(u, 0.35f, 0.12f, z, z + 2.2f + i * 0.2f, Brick);
            var top = p.P(u, 0.35f, z + 2.2f + i * 0.2f);
            p.Img.FillEllipse(top.X, top.Y, 14, 6, Color.FromBytes(30, 24, 24));
            p.Line(p.P(u, 0.35f, z + 1.6f), p.P(u, 0.35f, z + 1.75f), 9f, Color.FromBytes(230, 230, 230));
        }
        // steel beams stacked in front
        for (var i = 0; i < 3; i++)
            p.Box(1.95f - 0.1f * i, 0.3f + i * 0.05f, 2.0f - 0.1f * i, 1.5f, i * 0.12f, i * 0.12f + 0.1f, Steel, 0.5f);
        p.Box(0.3f, 1.65f, 1.5f, 1.75f, 0, 0.1f, Steel, 0.5f);
        p.Box(0.35f, 1.62f, 1.45f, 1.72f, 0.1f, 0.2f, Shade(Steel, 1.15f), 0.5f);
    }

    internal static void WeaponStorage(IsoPainter p, int band)
    {
        Pad(p, Shade(Olive, 0.8f));
        p.Shadow(0.25f, 0.25f, 1.75f, 1.6f, 2f);
        // a quonset hut: walls and a rounded roof drawn as stacked slopes
        float u0 = 0.25f, v0 = 0.3f, u1 = 1.75f, v1 = 1.55f, hgt = 0.55f + band * 0.15f;
        p.Box(u0, v0, u1, v1, 0, hgt, OliveDark, 0);
        var vm = (v0 + v1) / 2;
        var steps = 6;
        for (var s = 0; s < steps; s++)
        {
            var a0 = MathF.PI * s / steps;
            var a1 = MathF.PI * (s + 1) / steps;
            var r = (v1 - v0) / 2;
            // Gives a point on the arched roof: angle 0 is the front eave at v1, a right angle is
            // the ridge and pi is the back eave at v0. The factor 1.3 makes the arch higher than a
            // half circle; with r = 0.625 it rises about 0.81 above the walls.
            Vector2 Q(float u, float a) => p.P(u, vm + r * MathF.Cos(a), hgt + r * MathF.Sin(a) * 1.3f);
            // Lights each strip by its middle angle. The factor is about 1.08 at the front eave,
            // peaks near 1.19 on the second strip and falls to about 0.53 at the back.
            var shade = 0.7f + 0.5f * MathF.Sin((a0 + a1) / 2 + 0.6f);
            p.Poly(Shade(Olive, shade), Q(u0, a0), Q(u1, a0), Q(u1, a1), Q(u0, a1));
        }
        // the end wall with its big door and hazard stripes
        var r0 = (v1 - v0) / 2;
        // The outline of the end wall, using the same arch formula as Q but with twelve steps.
        // Every second point meets a corner of the roof strips; change one formula and the wall no
        // longer fits the roof.
        var endPts = new List<Vector2>();
        for (var s = 0; s <= 12; s++)
        {
            var a = MathF.PI * s / 12;
            endPts.Add(p.P(u1, vm + r0 * MathF.Cos(a), hgt + r0 * MathF.Sin(a) * 1.3f));
        }
        endPts.Add(p.P(u1, v0, 0));
        endPts.Add(p.P(u1, v1, 0));
        // Put first so that the outline runs in order: up from the ground at v1, over the arch,
        // down to the ground at v0 and back. Points out of order would make the polygon cross
        // itself.
        endPts.Insert(0, p.P(u1, v1, 0));
        p.Poly(Shade(OliveDark, 0.85f), endPts.ToArray());
        p.RightQuad(u1 + 0.002f, vm - 0.35f, vm + 0.35f, 0, hgt + 0.25f, Color.FromBytes(60, 62, 58));
        // Five stripes 0.07 wide at a spacing of 0.14 span the door's width of 0.7, on its top
        // 0.1.
        for (var i = 0; i < 5; i++)
            p.RightQuad(u1 + 0.004f, vm - 0.35f + i * 0.14f, vm - 0.28f + i * 0.14f, hgt + 0.15f, hgt + 0.25f, Hazard);
        p.Glow(p.P(u1, vm, hgt + 0.4f), 14, Color.FromBytes(255, 60, 40, 200));
        // crates and sandbags
        Crate(p, 0.25f, 1.62f, 0.28f);
        Crate(p, 0.6f, 1.62f, 0.28f);
        // Sits on the two crates below: they are 0.28 * 1.2 = 0.336 high, hence the z of 0.34. It
        // is painted after them so that it covers their tops.
        Crate(p, 0.42f, 1.64f, 0.24f, 0.34f);
        for (var i = 0; i < 4; i++)
        {
            var b = p.P(1.95f, 0.35f + i * 0.28f, 0.08f);
            p.Img.FillEllipse(b.X, b.Y, 12, 6, Color.FromBytes(170, 150, 100));
        }
        if (band >= 1)
        {
            // barbed wire on the fence line
            p.Line(p.P(0.05f, 1.95f, 0.4f), p.P(1.95f, 1.95f, 0.4f), 1.2f, Color.FromBytes(180, 180, 180));
            for (var u = 0.1f; u < 1.95f; u += 0.3f) p.Line(p.P(u, 1.95f, 0), p.P(u, 1.95f, 0.45f), 2f, Color.FromBytes(90, 90, 90));
        }
        if (band == 2)
        {
            // a watchtower with a searchlight
            p.Line(p.P(0.1f, 0.1f, 0), p.P(0.15f, 0.15f, 2.2f), 3f, WoodDark);
            p.Line(p.P(0.4f, 0.1f, 0), p.P(0.35f, 0.15f, 2.2f), 3f, WoodDark);
            p.Box(0.05f, 0.05f, 0.45f, 0.35f, 2.2f, 2.5f, Wood, 0);
            // The roof starts at 2.7 while the platform box ends at 2.5, which leaves an open gap
            // for the searchlight at 2.55.
            p.HipRoof(0.05f, 0.05f, 0.45f, 0.35f, 2.7f, 0.25f, OliveDark);
            var l = p.P(0.3f, 0.3f, 2.55f);
            // The beam fades to nothing at 190 pixels, and its two far corners lie about 202 and
            // 198 pixels from the lamp. Its outer edge is therefore already invisible and shows no
            // hard line.
            p.Poly(Paint.Radial(l, 190, Color.FromBytes(255, 246, 190, 120), Color.FromBytes(255, 246, 190, 0)), l, l + new Vector2(170, 110), l + new Vector2(110, 165));
            p.Glow(l, 12, Color.FromBytes(255, 250, 210, 230));
        }
    }

    internal static void CityBlock(IsoPainter p, int band)
    {
        Pad(p, Sidewalk);
        p.Diamond(0.2f, 0.2f, 2.8f, 2.8f, 0.03f, Paving);
        // The growth shared by the whole block: 0, 0.9 or 1.8. Each building scales it
        // differently, so the apartments go from 3.4 to 5.92, the club from 1.9 to 3.7, the bar
        // from 1.5 to 2.58 and the shop from 1.1 to 1.82.
        var k = band * 0.9f;
        // back: the tall apartment block in brick
        p.Shadow(0.2f, 0.2f, 1.6f, 1.4f, 4 + k);
        p.Box(0.2f, 0.2f, 1.5f, 1.35f, 0, 3.4f + k * 1.4f, Brick);
        p.WindowsLeft(1.35f, 0.25f, 1.45f, 0.3f, 3.2f + k * 1.4f, 4, 4 + band * 2, (c, r) => Window(61, c, r, 0.65f), 0.5f);
        p.WindowsRight(1.5f, 0.25f, 1.3f, 0.3f, 3.2f + k * 1.4f, 3, 4 + band * 2, (c, r) => Window(62, c, r, 0.6f), 0.5f);
        p.Box(0.15f, 0.15f, 1.55f, 1.4f, 3.4f + k * 1.4f, 3.55f + k * 1.4f, BrickDark, 0);
        p.Box(0.4f, 0.4f, 0.8f, 0.75f, 3.55f + k * 1.4f, 4.0f + k * 1.4f, Color.FromBytes(110, 120, 140), 0);
        // right: the club with its neon
        p.Shadow(1.7f, 0.3f, 2.8f, 1.4f, 2.2f);
        p.Box(1.7f, 0.3f, 2.75f, 1.4f, 0, 1.9f + k, Color.FromBytes(50, 44, 70));
        p.WindowsRight(2.75f, 0.35f, 1.35f, 0.9f, 1.7f + k, 3, 1 + band, (c, r) => Window(63, c, r, 0.8f), 0.5f);
        p.RightQuad(2.752f, 0.5f, 1.2f, 0, 0.65f, Color.FromBytes(30, 20, 40));
        p.RightQuad(2.754f, 0.6f, 1.1f, 0, 0.55f, Color.FromBytes(160, 40, 90));
        p.Glow(p.P(2.8f, 0.85f, 0.7f), 40, NeonPink.WithAlpha(0.35f));
        p.Box(1.65f, 0.25f, 2.8f, 1.45f, 1.9f + k, 2.0f + k, Color.FromBytes(30, 26, 40), 0);
        var ns = p.P(2.76f, 0.85f, 1.2f + k * 0.5f);
        p.Line(p.P(2.76f, 0.55f, 0.75f), p.P(2.76f, 1.15f, 0.75f), 5f, NeonPink);
        p.Glow(ns, 36, NeonPink.WithAlpha(0.25f));
        // front: the bar with a striped awning and its sign
        p.Shadow(0.3f, 1.6f, 1.6f, 2.75f, 1.8f);
        p.Box(0.3f, 1.6f, 1.55f, 2.7f, 0, 1.5f + k * 0.6f, Color.FromBytes(196, 150, 96));
        p.WindowsLeft(2.7f, 0.35f, 1.5f, 0.1f, 0.75f, 3, 1, (_, _) => WindowLit, 0.7f);
        p.WindowsLeft(2.7f, 0.35f, 1.5f, 0.95f, 1.4f + k * 0.6f, 3, 1 + band, (c, r) => Window(64, c, r), 0.55f);
        for (var i = 0; i < 6; i++)
        {
            // Six strips of 1.25 / 6, about 0.21 each, cover the bar's front from 0.3 to 1.55. If
            // the bar's width changes, the 1.25 must follow.
            var u0 = 0.3f + i * (1.25f / 6);
            var u1 = u0 + 1.25f / 6;
            p.Poly(i % 2 == 0 ? Color.FromBytes(200, 40, 50) : Color.FromBytes(240, 230, 220),
                p.P(u0, 2.7f, 0.85f), p.P(u1, 2.7f, 0.85f), p.P(u1, 2.95f, 0.7f), p.P(u0, 2.95f, 0.7f));
        }
        p.HipRoof(0.3f, 1.6f, 1.55f, 2.7f, 1.5f + k * 0.6f, 0.45f, RoofTeal);
        Sign(p, 2.7f, 1.6f, 1.62f, 0.0f, 0.1f, NeonCyan);
        var cyan = p.P(0.92f, 2.72f, 1.0f);
        p.Glow(cyan, 34, NeonCyan.WithAlpha(0.3f));
        // a small shop on the front-right corner
        p.Box(1.75f, 1.7f, 2.7f, 2.7f, 0, 1.1f + k * 0.4f, Color.FromBytes(120, 160, 150));
        p.WindowsLeft(2.7f, 1.8f, 2.65f, 0.1f, 0.7f, 2, 1, (_, _) => WindowLit, 0.7f);
        p.WindowsRight(2.7f, 1.75f, 2.65f, 0.1f, 0.7f, 2, 1, (_, _) => WindowWarm, 0.7f);
        p.Box(1.7f, 1.65f, 2.75f, 2.75f, 1.1f + k * 0.4f, 1.2f + k * 0.4f, Color.FromBytes(80, 100, 96), 0);
        Lamp(p, 1.65f, 2.9f, 1.2f);
        Lamp(p, 2.9f, 1.55f, 1.2f);
        if (band == 2)
        {
            // a rooftop billboard
            p.Box(0.3f, 0.3f, 1.4f, 0.36f, 3.55f + k * 1.4f + 0.45f, 3.55f + k * 1.4f + 1.3f, Color.FromBytes(30, 28, 40), 0);
            // Only the X of each projected point is kept, so the gradient runs straight across the
            // screen and the height of 5 has no part in it. The panel lies just in front of the
            // board, which starts 0.45 above the roof, level with the top of the rooftop box.
            p.LeftQuad(0.361f, 0.36f, 1.34f, 3.55f + k * 1.4f + 0.52f, 3.55f + k * 1.4f + 1.23f, Paint.Linear(p.P(0.36f, 0.36f, 5).X * Vector2.UnitX, p.P(1.34f, 0.36f, 5).X * Vector2.UnitX, Gold, NeonPink));
        }
    }

    internal static void House(IsoPainter p, int band)
    {
        Pad(p, Grass);
        var wall = band == 0 ? Color.FromBytes(222, 200, 160) : band == 1 ? Color.FromBytes(200, 214, 226) : Color.FromBytes(236, 226, 210);
        var roof = band == 0 ? RoofRed : band == 1 ? RoofTeal : Slate;
        // Band 2 is tall enough for a second row of windows, which reaches 1.12; the 0.8 walls of
        // the lower bands have no room for it.
        var z = band == 2 ? 1.25f : 0.8f;
        p.Shadow(0.18f, 0.15f, 0.85f, 0.8f, z + 0.5f);
        p.Box(0.18f, 0.15f, 0.85f, 0.78f, 0, z, wall);
        Door(p, 0.78f, 0.42f, 0.58f, 0.5f, WoodDark);
        p.LeftQuad(0.781f, 0.22f, 0.36f, 0.25f, 0.55f, WindowLit);
        // The band goes in where other callers pass a column, so this window's inputs differ
        // between the three houses.
        p.RightQuad(0.851f, 0.25f, 0.45f, 0.3f, 0.6f, Window(71, band, 0));
        p.RightQuad(0.851f, 0.52f, 0.7f, 0.3f, 0.6f, WindowLit);
        if (band == 2)
        {
            p.LeftQuad(0.781f, 0.25f, 0.4f, 0.85f, 1.12f, WindowLit);
            p.LeftQuad(0.781f, 0.55f, 0.72f, 0.85f, 1.12f, WindowOff);
        }
        p.GableRoofU(0.12f, 0.1f, 0.9f, 0.83f, z, 0.45f, roof, wall);
        // Painted after the roof, from inside the slope at z + 0.1 to z + 0.55, which is 0.1 above
        // the roof's rise of 0.45.
        p.Box(0.28f, 0.25f, 0.36f, 0.33f, z + 0.1f, z + 0.55f, Brick, 0);
        p.Tree(0.88f, 0.12f, 0.5f + band * 0.05f, Leaf);
        if (band >= 1) p.Box(0.05f, 0.85f, 0.4f, 0.95f, 0, 0.12f, Color.FromBytes(120, 170, 90), 0);
    }

    internal static void Villa(IsoPainter p, int band)
    {
        Pad(p, Grass);
        p.Diamond(0.1f, 0.1f, 1.25f, 1.9f, 0.03f, Color.FromBytes(200, 190, 170));
        // the pool
        p.Diamond(1.3f, 0.95f, 1.9f, 1.9f, 0.03f, Color.FromBytes(230, 230, 225));
        // The water is 0.07 smaller than the pale surround on each side, which leaves a rim. Its
        // gradient runs from the back corner to the front one, growing darker.
        p.Diamond(1.37f, 1.02f, 1.83f, 1.83f, 0.035f, Paint.Linear(p.P(1.37f, 1.02f), p.P(1.83f, 1.83f), Color.FromBytes(120, 230, 250), Color.FromBytes(40, 150, 200)));
        p.Glow(p.P(1.6f, 1.42f), 30, Color.FromBytes(120, 230, 255, 90));
        // Bands 1 and 2 have the same wall height, with room for the upper windows that end at
        // 1.45. Band 2 gains its extra height from the roof terrace instead.
        var z = band == 0 ? 0.9f : 1.7f;
        p.Shadow(0.2f, 0.2f, 1.25f, 1.5f, z + 0.4f);
        p.Box(0.2f, 0.2f, 1.2f, 1.45f, 0, z, White);
        p.Box(0.15f, 0.15f, 1.25f, 1.5f, z, z + 0.08f, Color.FromBytes(70, 70, 80), 0);
        p.LeftQuad(1.451f, 0.3f, 1.1f, 0.1f, 0.75f, Paint.Vertical(p.P(0.7f, 1.45f, 0.75f).Y, p.P(0.7f, 1.45f, 0.1f).Y, WindowLit, WindowWarm));
        p.RightQuad(1.201f, 0.3f, 0.8f, 0.2f, 0.7f, WindowLit);
        p.RightQuad(1.201f, 0.95f, 1.35f, 0.2f, 0.7f, WindowOff);
        if (band >= 1)
        {
            p.LeftQuad(1.451f, 0.3f, 0.65f, 1.0f, 1.45f, WindowLit);
            p.LeftQuad(1.451f, 0.8f, 1.1f, 1.0f, 1.45f, Window(81, band, 1));
            p.RightQuad(1.201f, 0.4f, 1.2f, 1.0f, 1.45f, WindowLit);
            // a balcony
            p.Box(0.3f, 1.45f, 1.1f, 1.65f, 0.9f, 0.96f, Color.FromBytes(220, 216, 210), 0);
            p.Line(p.P(0.3f, 1.65f, 1.12f), p.P(1.1f, 1.65f, 1.12f), 1.5f, Color.FromBytes(240, 240, 240));
        }
        if (band == 2)
        {
            // a roof terrace with a parasol
            p.Box(0.35f, 0.35f, 0.8f, 0.8f, z + 0.08f, z + 0.6f, White);
            p.LeftQuad(0.801f, 0.4f, 0.75f, z + 0.15f, z + 0.5f, WindowLit);
            // The parasol's top. The pole starts on the roof slab at z + 0.08 and the canopy is
            // painted last to hide its end.
            var par = p.P(1.0f, 1.1f, z + 0.7f);
            p.Line(p.P(1.0f, 1.1f, z + 0.08f), par, 2f, Color.FromBytes(200, 200, 200));
            p.Img.FillEllipse(par.X, par.Y, 22, 8, Color.FromBytes(220, 60, 60));
        }
        p.Palm(1.85f, 0.3f, 0.75f);
        p.Palm(0.2f, 1.85f, 0.65f);
        if (band >= 1) p.Palm(1.95f, 1.95f, 0.6f);
    }

    // ---- construction and upgrades ----

    /// <summary>A construction site on an n × n footprint: dirt, a frame going up, materials, a small crane.</summary>
    public static RgbaImage ConstructionSite(int n, out Vector2 pivot)
    {
        // Room for the crane: from n = 2 its mast is n * 2.1 high, so 4.2 fits into 4.8. A 1 by 1
        // site has no crane and gets a fixed 3.2.
        var p = new IsoPainter(n, n, n == 1 ? 3.2f : n * 2.4f);
        p.Diamond(0.04f, 0.04f, n - 0.04f, n - 0.04f, 0, Shade(Dirt, 0.8f));
        p.Diamond(0.1f, 0.1f, n - 0.1f, n - 0.1f, 0.02f, Dirt);
        // The frame stands 0.2 in from the edges, and its height grows with the site: 0.6 for n =
        // 1, 0.95 for n = 2 and 1.3 for n = 3.
        float a = 0.2f, b = n - 0.2f, zf = 0.25f + n * 0.35f;
        p.Box(a, a, b, b, 0, 0.12f, Concrete, 0.6f);
        var wood = Wood;
        foreach (var (u, v) in new[] { (a, a), (b, a), (b, b), (a, b) })
            p.Line(p.P(u, v, 0.12f), p.P(u, v, zf), 3f, wood);
        p.Line(p.P(a, b, zf), p.P(b, b, zf), 2.5f, wood);
        p.Line(p.P(b, a, zf), p.P(b, b, zf), 2.5f, wood);
        p.Line(p.P(a, a, zf), p.P(a, b, zf), 2.5f, wood);
        p.Line(p.P(a, a, zf), p.P(b, a, zf), 2.5f, wood);
        p.Line(p.P(a, b, 0.12f), p.P(b, b, zf), 2f, WoodDark);
        p.Line(p.P(b, a, 0.12f), p.P(b, b, zf), 2f, WoodDark);
        // the first courses of brick walls along the back edges
        p.Box(a, a, b, a + 0.12f, 0.12f, 0.12f + 0.25f + 0.1f * n, Brick, 0.6f);
        // Starts 0.12 further along v, where the thickness of the first wall ends, so the two meet
        // at the corner without overlapping. It is lower than the first, 0.43 against 0.57 for n =
        // 2, which makes the work look unfinished.
        p.Box(a, a + 0.12f, a + 0.12f, b, 0.12f, 0.12f + 0.15f + 0.08f * n, Brick, 0.6f);
        // a stack of planks and a cement mixer
        for (var i = 0; i < 3; i++) p.Box(a + 0.25f, a + 0.3f + i * 0.04f, a + 0.25f + 0.45f * n * 0.6f, a + 0.42f + i * 0.04f, 0.12f + i * 0.06f, 0.18f + i * 0.06f, Wood, 0);
        if (n >= 2)
        {
            var mixer = p.P(b - 0.45f, a + 0.5f, 0.4f);
            p.Img.FillEllipse(mixer.X, mixer.Y, 14, 10, Color.FromBytes(236, 120, 40));
            p.Line(mixer + new Vector2(-8, 8), mixer + new Vector2(-12, 22), 2.5f, Color.FromBytes(60, 60, 60));
            p.Line(mixer + new Vector2(8, 8), mixer + new Vector2(12, 22), 2.5f, Color.FromBytes(60, 60, 60));
        }
        // barrier tape along the front edges
        for (var k = 0; k < 8 * n; k++)
        {
            // Cuts each front edge into 8 * n pieces from 0.06 to n - 0.06. Each piece ends where
            // the next begins, so the tape has no gaps; for n = 1 a piece is 0.11 long and the
            // first runs from 0.06 to 0.17.
            var t0 = 0.06f + (n - 0.12f) * k / (8f * n);
            var t1 = 0.06f + (n - 0.12f) * (k + 1) / (8f * n);
            var c = k % 2 == 0 ? Hazard : Color.FromBytes(30, 30, 30);
            p.Line(p.P(t0, n - 0.06f, 0.3f), p.P(t1, n - 0.06f, 0.3f), 2.5f, c);
            p.Line(p.P(n - 0.06f, t0, 0.3f), p.P(n - 0.06f, t1, 0.3f), 2.5f, c);
        }
        // bricks and a cement bag
        p.Box(b - 0.35f, b + 0.02f, b - 0.05f, b + 0.15f, 0, 0.15f, Brick, 0.5f);
        p.Box(a + 0.05f, b + 0.02f, a + 0.3f, b + 0.15f, 0, 0.1f, Color.FromBytes(220, 210, 190), 0.5f);
        // traffic cones on the front corner
        var cone = p.P(n - 0.08f, n - 0.08f);
        // Only the cone's foot is projected; its shape is in pixels and stays the same size on
        // every site.
        p.Poly(Color.FromBytes(255, 120, 30), cone + new Vector2(-6, 0), cone + new Vector2(6, 0), cone + new Vector2(0, -16));
        p.Line(cone + new Vector2(-3, -7), cone + new Vector2(3, -7), 2.5f, Color.White);
        if (n >= 2)
        {
            var baseP = p.P(0.35f, 0.35f, 0);
            var top = p.P(0.35f, 0.35f, n * 2.1f);
            p.Line(baseP, top, 5f, Hazard);
            for (var z = 0.3f; z < n * 2.1f; z += 0.4f)
                p.Line(p.P(0.35f, 0.35f, z) + new Vector2(-3, 0), p.P(0.35f, 0.35f, z + 0.4f) + new Vector2(3, 0), 1.5f, Shade(Hazard, 0.7f));
            var jib = top + new Vector2(n * 48, 10);
            // Subtracting the -4 moves this end down 4 pixels, while the other end is 10 below the
            // mast top, so the boom tilts slightly. Its reach grows with the site: for n = 2 it is
            // 96 pixels to the right and 28 to the left.
            var counter = top - new Vector2(n * 14, -4);
            p.Line(counter, jib, 4f, Hazard);
            p.Img.FillRect(counter.X - 4, counter.Y - 2, 14, 10, ConcreteDark);
            var hook = jib - new Vector2(10, 0);
            p.Line(hook, hook + new Vector2(0, n * 22), 1.2f, Color.FromBytes(40, 40, 40));
            p.Img.FillRect(hook.X - 6, hook.Y + n * 22, 12, 8, Steel);
            p.Glow(top, 8, Color.FromBytes(255, 60, 60, 200));
        }
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>Scaffolding and a safety net around an n × n building of the given height (shown over it while it upgrades).</summary>
    public static RgbaImage Scaffolding(int n, float height, float extra, out Vector2 pivot)
    {
        // The canvas takes its height from extra, while height only places the poles and decks.
        // The caller has to choose the two so that the scaffold fits.
        var p = new IsoPainter(n, n, extra);
        float a = 0.08f, b = n - 0.08f;
        var pole = Color.FromBytes(200, 200, 210);
        var net = Color.FromBytes(250, 150, 40, 70);
        // Only the two faces towards the viewer are covered. The net's alpha of 70 lets the
        // building show through.
        p.LeftQuad(b, a, b, 0.1f, height, net);
        p.RightQuad(b, a, b, 0.1f, height, Shade(net, 0.8f));
        var step = n == 1 ? 0.5f : 0.7f;
        // Two bays per tile, so n = 2 gives five poles at a spacing of 0.46. The 1e-3 keeps the
        // last one, at the corner shared by both faces.
        for (var u = a; u <= b + 1e-3f; u += (b - a) / (n * 2))
            p.Line(p.P(u, b, 0), p.P(u, b, height), 2f, pole);
        // Stops short of b because the loop above has already set the corner pole.
        for (var v = a; v < b; v += (b - a) / (n * 2))
            p.Line(p.P(b, v, 0), p.P(b, v, height), 2f, pole);
        // Decks start one step above the ground and may lie level with the top. With n = 2 and a
        // height of 2 they come at 0.7 and 1.4.
        for (var z = step; z <= height + 1e-3f; z += step)
        {
            p.Line(p.P(a, b, z), p.P(b, b, z), 3f, Wood);
            p.Line(p.P(b, a, z), p.P(b, b, z), 3f, Wood);
        }
        p.Line(p.P(a, b, 0), p.P(b, b, height), 1.2f, pole.WithAlpha(0.7f));
        p.Line(p.P(b, a, 0), p.P(b, b, height), 1.2f, pole.WithAlpha(0.7f));
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>The footprint grid shown while a building is dragged or placed: white lines, tinted green or red.</summary>
    public static RgbaImage FootprintGrid(int w, int h, out Vector2 pivot)
    {
        var p = new IsoPainter(w, h, 0.2f);
        p.Diamond(0, 0, w, h, 0, Color.White.WithAlpha(0.28f));
        // Both ends are included, so a width of 2 gives lines at 0, 1 and 2, with the outer two
        // thicker. The picture holds only white; the green or red has to be applied by whoever
        // shows it.
        for (var u = 0; u <= w; u++) p.Line(p.P(u, 0), p.P(u, h), u == 0 || u == w ? 3.5f : 1.5f, Color.White);
        for (var v = 0; v <= h; v++) p.Line(p.P(0, v), p.P(w, v), v == 0 || v == h ? 3.5f : 1.5f, Color.White);
        pivot = p.Pivot;
        return p.Img;
    }

    /// <summary>Gold arrows around the footprint along the grid's two axes: "this can be moved".</summary>
    public static RgbaImage MovingArrows(int w, int h, out Vector2 pivot)
    {
        // The arrows lie outside the footprint and need the extra node on each side. A tip reaches
        // 0.15 + 0.7 = 0.85 beyond the edge, and its dark outline about 0.06 more.
        var p = new IsoPainter(w + 2, h + 2, 0.6f, 16);
        // the painter's footprint is one node larger on every side: offset by one
        void Arrow(Vector2 from, Vector2 dir)
        {
            var a = p.P(from.X + 1, from.Y + 1, 0.05f);
            var b = p.P(from.X + 1 + dir.X * 0.7f, from.Y + 1 + dir.Y * 0.7f, 0.05f);
            // Swapping X and Y of dir gives a sideways step only when dir points along one axis,
            // as in all four calls. For (0, -1) the two corners lie 0.3 to either side of the
            // shaft; a diagonal dir would flatten the head.
            var side = p.P(from.X + 1 + dir.X * 0.35f + dir.Y * 0.3f, from.Y + 1 + dir.Y * 0.35f + dir.X * 0.3f, 0.05f);
            var side2 = p.P(from.X + 1 + dir.X * 0.35f - dir.Y * 0.3f, from.Y + 1 + dir.Y * 0.35f - dir.X * 0.3f, 0.05f);
            var neck = Vector2.Lerp(a, b, 0.5f);
            // The dark shape is painted first, wider and with its corners pushed outward, and the
            // gold one over it leaves a rim of 1.5 pixels along the shaft.
            p.Line(a, neck, 7f, GoldDeep);
            p.Poly(GoldDeep, b + (b - a) * 0.08f, side + (side - neck) * 0.1f, side2 + (side2 - neck) * 0.1f);
            p.Line(a, neck, 4f, Gold);
            p.Poly(Gold, b, side, side2);
        }
        Arrow(new Vector2(w / 2f, -0.15f), new Vector2(0, -1));
        Arrow(new Vector2(w / 2f, h + 0.15f), new Vector2(0, 1));
        Arrow(new Vector2(-0.15f, h / 2f), new Vector2(-1, 0));
        Arrow(new Vector2(w + 0.15f, h / 2f), new Vector2(1, 0));
        var pv = p.Pivot;
        // the painter's anchor is its own corner node (-1, -1): shift the pivot by one node to the footprint's anchor
        var shift = p.P(1, 1) - p.P(0, 0);
        // The pivot is a fraction of the image, so the pixel shift is divided by the image size.
        // Its Y counts upward while pixels count downward, hence the minus: a shift of 32 pixels
        // down in an image 200 high lowers Y by 0.16.
        pivot = new Vector2(pv.X + shift.X / p.Img.Width, pv.Y - shift.Y / p.Img.Height);
        return p.Img;
    }
}

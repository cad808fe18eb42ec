/*
 * Draws the weapon pictures from hard-coded shapes and hands them out by weapon id. `Of` turns an
 * id into a cache key and a drawing method, and `Database` calls it for the whole id range to fill
 * a new weapon database. A drawing starts from an empty square image, layers shapes from back to
 * front, since later fills cover earlier ones, and ends in `Finish`. Coordinates are picture
 * pixels with y growing downwards; tilted weapons are written upright or level and rotated by
 * `Turn` before filling.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// The ten weapons' pictures, drawn in code once per texture store in weapon id order (hammer,
/// brass knuckles, butcher knife, bat, taser, 9 mm pistol, sawed-off shotgun, Raging Bull, micro
/// Uzi, Tommy gun), and the weapon database the shop and the weapon storage read them from.
/// </summary>
public static class WeaponArt
{
    /// <summary>
    /// `Size` is the side of the square picture and sets the pivot of `Turn`. The shape coordinates
    /// are plain numbers written for 256, so changing it does not rescale the art. `Count` must
    /// equal the length of `Drawings`, because `Of` checks ids against it before indexing.
    /// </summary>
    public const int Size = 256, Count = 10;

    /// <summary>
    /// The position is the weapon id minus one, so reordering entries gives weapons each other's
    /// pictures. These are method references; nothing is drawn when the class loads.
    /// </summary>
    private static readonly Func<RgbaImage>[] Drawings =
    {
        Hammer, BrassKnuckles, ButcherKnife, Bat, Taser, Pistol, SawedOff, RagingBull, MicroUzi, TommyGun,
    };

    /// <summary>
    /// A property rather than a stored value, so a drawing takes the gold tones of the theme that
    /// is current when it runs.
    /// </summary>
    private static ThemeColors C => Theme.Current.Colors;

    /// <summary>The picture of the 1-based <paramref name="weaponId"/> (the first weapon's for an id out of range).</summary>
    public static Sprite Of(int weaponId)
    {
        // Id 10 gives index 9; ids 0, -3 and 11 all fall back to index 0.
        var i = weaponId >= 1 && weaponId <= Count ? weaponId - 1 : 0;
        // The key is built from the corrected index, so an out-of-range id shares "weapon-1" with
        // the first weapon instead of adding another entry.
        return SpriteCache.Get("weapon-" + (i + 1), Drawings[i]);
    }

    /// <summary>A weapon database holding the ten pictures.</summary>
    public static WeaponDatabase Database()
    {
        var database = new WeaponDatabase();
        // Pictures are appended in ascending id order, so the loop must not be reordered.
        for (var id = 1; id <= Count; id++) database.weaponIconList.Add(Of(id));
        return database;
    }

    // ---- paints ----

    private static Paint Steel(float y0, float y1) => Paint.Vertical(y0, y1, Color.FromBytes(214, 222, 232), Color.FromBytes(96, 106, 124));
    private static Paint Dark(float y0, float y1) => Paint.Vertical(y0, y1, Color.FromBytes(86, 90, 104), Color.FromBytes(34, 36, 44));
    private static Paint Wood(float y0, float y1) => Paint.Vertical(y0, y1, Color.FromBytes(170, 108, 58), Color.FromBytes(96, 56, 28));
    private static Paint Brass(float y0, float y1) => Paint.Vertical(y0, y1, C.GoldLight, C.GoldDeep);

    private static Vector2[] P(params float[] xy)
    {
        // Numbers are read as x, y pairs: eight give four points. An odd last number is dropped by
        // the integer division.
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return points;
    }

    /// <summary><paramref name="points"/> turned by <paramref name="degrees"/> about the picture's centre.</summary>
    private static Vector2[] Turn(float degrees, Vector2[] points)
    {
        // With y pointing down, a negative angle turns counterclockwise: at -90 degrees the point
        // (128, 28) above the centre moves to (28, 128), left of it.
        var r = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, new Vector2(Size / 2f, Size / 2f));
        return points.Select(p => Vector2.Transform(p, r)).ToArray();
    }

    /// <summary>
    /// Comes last in each drawing so that the shadow is made from the complete silhouette,
    /// including the holes cut in the knuckles.
    /// </summary>
    private static RgbaImage Finish(RgbaImage image) => image.WithDropShadow(4, 6, 6, Color.Black.WithAlpha(0.45f));

    // ---- the weapons ----

    private static RgbaImage Hammer()
    {
        var img = new RgbaImage(Size, Size);
        img.FillPolygon(Wood(40, 230), Turn(-35, P(118, 70, 138, 70, 140, 236, 116, 236)));
        img.FillPolygon(Steel(20, 100), Turn(-35, P(70, 26, 170, 26, 186, 44, 186, 84, 70, 84, 60, 60)));
        img.FillPolygon(Steel(20, 100), Turn(-35, P(186, 40, 214, 30, 214, 92, 186, 84)));
        return Finish(img);
    }

    private static RgbaImage BrassKnuckles()
    {
        var img = new RgbaImage(Size, Size);
        var paint = Brass(60, 200);
        img.FillRoundedRect(26, 70, 204, 80, 36, paint);
        img.FillPolygon(paint, P(60, 140, 196, 140, 176, 204, 80, 204));
        // Cuts circles centred at x 56, 104, 152 and 200, and a grip slot spanning x 92 to 163 and
        // y 160 to 185. The image is changed in place, so the result is ignored.
        Hollow(img, 4, 56, 48, 110, 19, 92, 160, 72, 26);
        // The rims reuse the holes' centres and must follow the cut: they reach in to radius 17,
        // while the cut clears everything within 18.
        for (var i = 0; i < 4; i++) img.FillRing(56 + i * 48, 110, 21, 17, C.GoldDeep);
        return Finish(img);
    }

    /// <summary>Cuts the finger holes and the grip hole of the knuckles out of the picture.</summary>
    private static RgbaImage Hollow(RgbaImage img, int holes, float x0, float step, float y, float r, float gx, float gy, float gw, float gh)
    {
        for (var py = 0; py < img.Height; py++)
        for (var px = 0; px < img.Width; px++)
        {
            // The slot includes its left and top edges and excludes the right and bottom ones. A
            // pixel already in it skips the circle tests.
            var inside = px >= gx && px < gx + gw && py >= gy && py < gy + gh;
            for (var i = 0; i < holes && !inside; i++)
                inside = Vector2.Distance(new Vector2(px + 0.5f, py + 0.5f), new Vector2(x0 + i * step, y)) < r - 1;
            // Overwrites the pixel with transparency; filling with a clear colour could blend and
            // leave the metal visible.
            if (inside) img.SetPixel(px, py, Color.Clear);
        }
        return img;
    }

    private static RgbaImage ButcherKnife()
    {
        var img = new RgbaImage(Size, Size);
        img.FillPolygon(Steel(60, 160), Turn(-30, P(20, 84, 160, 84, 160, 168, 60, 168, 20, 140)));
        // A circle needs only its centre turned, so one point goes through `Turn` and is taken
        // back out: (40, 104) lands near (40, 151).
        img.FillCircle(Turn(-30, P(40, 104))[0].X, Turn(-30, P(40, 104))[0].Y, 9, Color.FromBytes(60, 66, 80));
        img.FillPolygon(Wood(90, 170), Turn(-30, P(160, 104, 240, 104, 246, 112, 246, 140, 240, 148, 160, 148)));
        foreach (var x in new[] { 182f, 214f })
        {
            var c = Turn(-30, P(x, 126))[0];
            img.FillCircle(c.X, c.Y, 6, C.GoldLight);
        }
        return Finish(img);
    }

    private static RgbaImage Bat()
    {
        var img = new RgbaImage(Size, Size);
        img.FillPolygon(Wood(40, 220), Turn(-40, P(16, 118, 120, 108, 236, 104, 246, 116, 246, 140, 236, 152, 120, 148, 16, 138)));
        img.FillPolygon(Dark(100, 160), Turn(-40, P(6, 112, 16, 112, 16, 144, 6, 144)));
        img.FillPolygon(Paint.Vertical(110, 150, Color.FromBytes(44, 44, 52), Color.FromBytes(20, 20, 26)), Turn(-40, P(16, 117, 70, 113, 70, 143, 16, 139)));
        return Finish(img);
    }

    private static RgbaImage Taser()
    {
        var img = new RgbaImage(Size, Size);
        img.FillRoundedRect(30, 80, 170, 60, 18, Paint.Vertical(80, 140, Color.FromBytes(250, 204, 60), Color.FromBytes(196, 140, 20)));
        img.FillPolygon(Dark(130, 220), P(60, 130, 110, 130, 100, 214, 54, 214));
        img.FillRect(200, 92, 26, 36, Dark(92, 128));
        // The two sparks mirror each other about y 110, the middle of the dark tip: 96 pairs with
        // 124, and 56 with 164.
        img.DrawPolyline(Color.FromBytes(150, 220, 255), 5, P(230, 96, 246, 82, 236, 70, 252, 56));
        img.DrawPolyline(Color.FromBytes(150, 220, 255), 5, P(230, 124, 246, 138, 236, 150, 252, 164));
        img.FillRect(40, 96, 110, 10, Color.Black.WithAlpha(0.35f));
        return Finish(img);
    }

    private static RgbaImage Pistol()
    {
        var img = new RgbaImage(Size, Size);
        img.FillPolygon(Dark(70, 130), P(30, 72, 226, 72, 226, 124, 30, 124));
        img.FillPolygon(Steel(70, 96), P(34, 76, 222, 76, 222, 92, 34, 92));
        img.FillPolygon(Dark(120, 226), P(40, 118, 104, 118, 92, 222, 30, 222));
        img.FillRing(124, 136, 22, 14, Dark(114, 158));
        for (var i = 0; i < 5; i++) img.FillRect(52 + i * 10, 140, 4, 70, Color.Black.WithAlpha(0.3f));
        return Finish(img);
    }

    private static RgbaImage SawedOff()
    {
        var img = new RgbaImage(Size, Size);
        // Each barrel has its own gradient range, so both run from light to dark and read as two
        // tubes.
        img.FillRoundedRect(96, 84, 150, 22, 8, Steel(84, 106));
        img.FillRoundedRect(96, 106, 150, 22, 8, Steel(106, 128));
        img.FillPolygon(Dark(80, 140), P(80, 80, 110, 80, 110, 136, 80, 136));
        img.FillPolygon(Wood(90, 230), P(10, 150, 84, 96, 110, 128, 74, 150, 40, 210, 8, 206));
        img.FillRing(104, 146, 16, 10, Dark(130, 162));
        return Finish(img);
    }

    private static RgbaImage RagingBull()
    {
        var img = new RgbaImage(Size, Size);
        img.FillRoundedRect(120, 78, 130, 30, 8, Steel(78, 108));
        img.FillRect(120, 70, 124, 10, Steel(70, 80));
        img.FillEllipse(110, 100, 40, 30, Steel(70, 130));
        for (var i = 0; i < 3; i++) img.FillRect(82 + i * 22, 92, 12, 16, Color.FromBytes(60, 66, 80));
        img.FillPolygon(Steel(70, 120), P(60, 78, 76, 78, 76, 124, 60, 124));
        img.FillPolygon(Wood(110, 230), P(54, 114, 90, 118, 76, 226, 24, 218));
        img.FillRing(104, 140, 18, 11, Steel(122, 158));
        return Finish(img);
    }

    private static RgbaImage MicroUzi()
    {
        var img = new RgbaImage(Size, Size);
        img.FillRoundedRect(40, 78, 170, 48, 10, Dark(78, 126));
        img.FillRect(210, 92, 34, 14, Steel(92, 106));
        img.FillPolygon(Dark(120, 230), P(104, 120, 134, 120, 130, 236, 100, 236));
        img.FillPolygon(Dark(120, 200), P(60, 120, 88, 120, 80, 180, 54, 180));
        img.FillRing(150, 138, 16, 10, Dark(124, 156));
        img.FillRect(48, 84, 150, 6, Color.White.WithAlpha(0.18f));
        return Finish(img);
    }

    private static RgbaImage TommyGun()
    {
        var img = new RgbaImage(Size, Size);
        img.FillRoundedRect(110, 88, 140, 18, 6, Steel(88, 106));
        for (var i = 0; i < 6; i++) img.FillRect(170 + i * 12, 84, 5, 26, Dark(84, 110));
        img.FillRoundedRect(70, 82, 70, 40, 8, Dark(82, 122));
        img.FillPolygon(Wood(80, 170), P(6, 96, 72, 86, 72, 120, 10, 146));
        img.FillPolygon(Wood(110, 200), P(84, 118, 104, 118, 98, 186, 76, 186));
        img.FillPolygon(Wood(110, 180), P(150, 104, 168, 104, 166, 162, 148, 162));
        // The drum's top, 150 - 34 = 116, overlaps the body, which ends at 122, so it is drawn
        // afterwards to sit in front.
        img.FillCircle(122, 150, 34, Dark(116, 184));
        img.FillRing(122, 150, 26, 22, Steel(124, 176));
        return Finish(img);
    }
}

using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Rendering;

namespace Empire.City.Art;

/// <summary>
/// Draws into a picture in the grid's diamond geometry. Footprint coordinates: u runs along the
/// grid's x (screen down-right), v along its y (screen down-left), both from the footprint's back
/// corner (0, 0) to (w, h); z is height in world units. One node is 2 × 1 world units on screen
/// (half-width 2, half-height 1) and the picture has <see cref="Ppu"/> pixels per world unit.
/// The anchor node's centre is the sprite's pivot, so a building sprite sits on its anchor.
/// </summary>
public sealed class IsoPainter
{
    public const float XUnit = 2f;
    public const float Ppu = 32f;

    public RgbaImage Img { get; }
    public int W { get; }
    public int H { get; }
    public float ExtraUnits { get; }
    private readonly float _pad;

    public IsoPainter(int w, int h, float extraUnits, float pad = 8)
    {
        W = w;
        H = h;
        ExtraUnits = extraUnits;
        _pad = pad;
        var width = (int)MathF.Ceiling(XUnit * (w + h) * Ppu + 2 * pad);
        var height = (int)MathF.Ceiling((w + h + extraUnits) * Ppu + pad);
        Img = new RgbaImage(width, height);
    }

    /// <summary>Pixel position of a footprint point at height z.</summary>
    public Vector2 P(float u, float v, float z = 0)
    {
        var lx = XUnit * (u - v);
        var ly = 1f - u - v + z;
        return new Vector2(_pad + (lx + XUnit * H) * Ppu, (1f + ExtraUnits - ly) * Ppu);
    }

    /// <summary>The sprite pivot (0..1, y up) at the anchor node's centre.</summary>
    public Vector2 Pivot => new((_pad + XUnit * H * Ppu) / Img.Width, 1f - (1f + ExtraUnits) * Ppu / Img.Height);

    public Sprite ToSprite(string name, Engine.Rendering.TextureStore? store = null) => Img.ToSprite(name, Ppu, Pivot, store: store);

    // ---- shapes ----

    public void Poly(Paint paint, params Vector2[] pts) => Img.FillPolygon(paint, pts);

    /// <summary>The ground diamond of [u0,u1] × [v0,v1] at height z.</summary>
    public void Diamond(float u0, float v0, float u1, float v1, float z, Paint paint) =>
        Poly(paint, P(u0, v0, z), P(u1, v0, z), P(u1, v1, z), P(u0, v1, z));

    /// <summary>A box: top, left face (v = v1) and right face (u = u1), shaded from one colour.</summary>
    public void Box(float u0, float v0, float u1, float v1, float z0, float z1, Color c, float edge = 0.9f)
    {
        Poly(Shade(c, 0.82f), P(u0, v1, z0), P(u1, v1, z0), P(u1, v1, z1), P(u0, v1, z1));
        Poly(Shade(c, 0.62f), P(u1, v0, z0), P(u1, v1, z0), P(u1, v1, z1), P(u1, v0, z1));
        Poly(c, P(u0, v0, z1), P(u1, v0, z1), P(u1, v1, z1), P(u0, v1, z1));
        if (edge > 0)
        {
            var hi = Color.Lerp(c, Color.White, 0.35f).WithAlpha(0.7f);
            Line(P(u0, v1, z1), P(u1, v1, z1), 1.2f, hi);
            Line(P(u1, v1, z1), P(u1, v0, z1), 1.2f, hi);
            Line(P(u1, v1, z0), P(u1, v1, z1), 1.0f, Shade(c, 0.5f).WithAlpha(0.6f));
        }
    }

    /// <summary>A soft shadow of the footprint [u0,u1]×[v0,v1] cast towards the lower right.</summary>
    public void Shadow(float u0, float v0, float u1, float v1, float height, float alpha = 0.22f)
    {
        var d = Math.Min(height * 0.25f, 0.9f);
        var c = new Color(0.02f, 0.03f, 0.08f, alpha);
        Poly(c, P(u0, v0), P(u1 + d, v0 - d * 0.2f), P(u1 + d, v1 + d * 0.3f), P(u1, v1 + d * 0.5f), P(u0, v1));
    }

    /// <summary>A parallelogram on the left face plane v = v: from u0 to u1, from z0 to z1.</summary>
    public void LeftQuad(float v, float u0, float u1, float z0, float z1, Paint paint) =>
        Poly(paint, P(u0, v, z0), P(u1, v, z0), P(u1, v, z1), P(u0, v, z1));

    /// <summary>A parallelogram on the right face plane u = u: from v0 to v1, from z0 to z1.</summary>
    public void RightQuad(float u, float v0, float v1, float z0, float z1, Paint paint) =>
        Poly(paint, P(u, v0, z0), P(u, v1, z0), P(u, v1, z1), P(u, v0, z1));

    /// <summary>Rows and columns of windows on the left face (v = v) of a box spanning [u0,u1] and [z0,z1].</summary>
    public void WindowsLeft(float v, float u0, float u1, float z0, float z1, int cols, int rows, Func<int, int, Color> color, float fill = 0.55f)
    {
        var cw = (u1 - u0) / cols;
        var rh = (z1 - z0) / rows;
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                var mu = cw * (1 - fill) / 2;
                var mz = rh * (1 - fill) / 2;
                LeftQuad(v + 0.001f, u0 + c * cw + mu, u0 + (c + 1) * cw - mu, z0 + r * rh + mz, z0 + (r + 1) * rh - mz, color(c, r));
            }
    }

    public void WindowsRight(float u, float v0, float v1, float z0, float z1, int cols, int rows, Func<int, int, Color> color, float fill = 0.55f)
    {
        var cw = (v1 - v0) / cols;
        var rh = (z1 - z0) / rows;
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                var mv = cw * (1 - fill) / 2;
                var mz = rh * (1 - fill) / 2;
                RightQuad(u + 0.001f, v0 + c * cw + mv, v0 + (c + 1) * cw - mv, z0 + r * rh + mz, z0 + (r + 1) * rh - mz, color(c, r));
            }
    }

    /// <summary>A hipped roof over [u0,u1]×[v0,v1] from z to z + rise, its ridge along the longer side.</summary>
    public void HipRoof(float u0, float v0, float u1, float v1, float z, float rise, Color c, float overhang = 0.08f)
    {
        u0 -= overhang; v0 -= overhang; u1 += overhang; v1 += overhang;
        var du = u1 - u0;
        var dv = v1 - v0;
        Vector2 a, b; // ridge ends
        if (du >= dv)
        {
            var inset = dv / 2;
            a = P(u0 + inset, (v0 + v1) / 2, z + rise);
            b = P(u1 - inset, (v0 + v1) / 2, z + rise);
            Poly(Shade(c, 0.85f), P(u0, v1, z), P(u1, v1, z), b, a);           // front-left slope
            Poly(Shade(c, 0.62f), P(u1, v0, z), P(u1, v1, z), b);               // right end
            Poly(Shade(c, 1.08f), P(u0, v0, z), P(u1, v0, z), b, a);            // back slope (lit)
            Poly(Shade(c, 0.95f), P(u0, v0, z), P(u0, v1, z), a);
        }
        else
        {
            var inset = du / 2;
            a = P((u0 + u1) / 2, v0 + inset, z + rise);
            b = P((u0 + u1) / 2, v1 - inset, z + rise);
            Poly(Shade(c, 1.05f), P(u0, v0, z), P(u0, v1, z), b, a);
            Poly(Shade(c, 0.62f), P(u1, v0, z), P(u1, v1, z), b, a);
            Poly(Shade(c, 0.85f), P(u0, v1, z), P(u1, v1, z), b);
        }
        Line(a, b, 1.5f, Color.Lerp(c, Color.White, 0.3f));
    }

    /// <summary>A gable roof with its ridge along u, over [u0,u1]×[v0,v1].</summary>
    public void GableRoofU(float u0, float v0, float u1, float v1, float z, float rise, Color c, Color gable)
    {
        var vm = (v0 + v1) / 2;
        Poly(Shade(c, 1.05f), P(u0, v0, z), P(u1, v0, z), P(u1, vm, z + rise), P(u0, vm, z + rise));
        Poly(Shade(c, 0.8f), P(u0, v1, z), P(u1, v1, z), P(u1, vm, z + rise), P(u0, vm, z + rise));
        Poly(Shade(gable, 0.65f), P(u1, v0, z), P(u1, v1, z), P(u1, vm, z + rise));
        Line(P(u0, vm, z + rise), P(u1, vm, z + rise), 1.5f, Color.Lerp(c, Color.White, 0.3f));
    }

    /// <summary>An upright cylinder centred at (uc, vc) with ground radius r, from z0 to z1.</summary>
    public void Cylinder(float uc, float vc, float r, float z0, float z1, Color c, Color? top = null)
    {
        var rx = XUnit * r * 1.4142f * Ppu;
        var ry = r * 1.4142f * Ppu;
        var b = P(uc, vc, z0);
        var t = P(uc, vc, z1);
        var body = Paint.Linear(new Vector2(b.X - rx, 0), new Vector2(b.X + rx, 0), Shade(c, 1.05f), Shade(c, 0.55f));
        Img.FillEllipse(b.X, b.Y, rx, ry, body);
        Img.FillRect(b.X - rx, t.Y, 2 * rx, b.Y - t.Y, body);
        Img.FillEllipse(t.X, t.Y, rx, ry, top ?? Shade(c, 1.15f));
    }

    /// <summary>A round tree: trunk and two-tone crown standing at (u, v).</summary>
    public void Tree(float u, float v, float size, Color leaf, float seed = 0)
    {
        var b = P(u, v);
        var s = size * Ppu;
        Img.FillEllipse(b.X + s * 0.25f, b.Y + s * 0.05f, s * 0.55f, s * 0.22f, new Color(0, 0, 0.05f, 0.3f));
        Img.FillRect(b.X - s * 0.07f, b.Y - s * 0.7f, s * 0.14f, s * 0.7f, Color.FromBytes(92, 60, 40));
        Img.FillCircle(b.X, b.Y - s * 1.05f, s * 0.52f, Shade(leaf, 0.7f));
        Img.FillCircle(b.X - s * 0.12f, b.Y - s * 1.15f, s * 0.42f, leaf);
        Img.FillCircle(b.X - s * 0.2f, b.Y - s * 1.3f, s * 0.18f, Shade(leaf, 1.25f));
    }

    /// <summary>A palm tree at (u, v).</summary>
    public void Palm(float u, float v, float size)
    {
        var b = P(u, v);
        var s = size * Ppu;
        var top = new Vector2(b.X + s * 0.15f, b.Y - s * 1.6f);
        Img.DrawLine(b, top, s * 0.12f, Color.FromBytes(140, 100, 60));
        var leaf = Color.FromBytes(60, 160, 80);
        for (var i = 0; i < 6; i++)
        {
            var a = i / 6f * MathF.PI * 2 + 0.3f;
            var tip = top + new Vector2(MathF.Cos(a) * s * 0.75f, MathF.Sin(a) * s * 0.3f + s * 0.25f);
            var mid = (top + tip) / 2 - new Vector2(0, s * 0.18f);
            Img.DrawPolyline(i % 2 == 0 ? leaf : Shade(leaf, 0.75f), s * 0.13f, top, mid, tip);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Paint paint) => Img.DrawLine(a, b, thickness, paint);

    /// <summary>A light's soft glow.</summary>
    public void Glow(Vector2 at, float radius, Color c) =>
        Img.FillCircle(at.X, at.Y, radius, Paint.Radial(at, radius, c, c.WithAlpha(0)));

    public static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}

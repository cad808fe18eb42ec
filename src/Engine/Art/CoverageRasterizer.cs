using System.Numerics;

namespace Empire.Engine.Art;

/// <summary>
/// Anti-aliased filling of closed polygons (non-zero winding, exact area coverage per pixel).
/// Each edge adds its signed area to an accumulation buffer; a running sum along each row
/// gives the coverage. Coordinates are pixels, origin top-left, y down; a pixel's centre is at
/// (x + 0.5, y + 0.5).
/// </summary>
public sealed class CoverageRasterizer
{
    private float[] _acc = Array.Empty<float>();
    private int _w, _h, _stride;
    private float _ox, _oy;

    /// <summary>Left and top of the mask in target pixels.</summary>
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width => _w;
    public int Height => _h;

    /// <summary>Prepares an empty mask covering the pixel rectangle (x, y, width, height).</summary>
    public void Begin(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        _w = Math.Max(0, width);
        _h = Math.Max(0, height);
        _stride = _w + 2;
        _ox = x;
        _oy = y;
        var size = _stride * _h + 2;
        if (_acc.Length < size) _acc = new float[size];
        else Array.Clear(_acc, 0, size);
    }

    /// <summary>Adds one closed contour (the last point joins the first).</summary>
    public void AddContour(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2 || _w == 0 || _h == 0) return;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            AddLine(a.X - _ox, a.Y - _oy, b.X - _ox, b.Y - _oy);
        }
    }

    private void AddLine(float x0, float y0, float x1, float y1)
    {
        if (MathF.Abs(y0 - y1) < 1e-6f) return;
        float dir = 1;
        if (y0 > y1)
        {
            dir = -1;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        if (y1 <= 0 || y0 >= _h) return;
        // Area left of x = 0 still counts for the whole row: clamp x into [0, w].
        var dxdy = (x1 - x0) / (y1 - y0);
        var x = x0;
        if (y0 < 0)
        {
            x -= y0 * dxdy;
            y0 = 0;
        }
        var yEnd = Math.Min(_h, (int)MathF.Ceiling(y1));
        for (var y = (int)y0; y < yEnd; y++)
        {
            var rowStart = y * _stride;
            var dy = Math.Min(y + 1, y1) - Math.Max(y, y0);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var xa = Math.Clamp(Math.Min(x, xNext), 0, _w);
            var xb = Math.Clamp(Math.Max(x, xNext), 0, _w);
            var xaFloor = MathF.Floor(xa);
            var xaI = (int)xaFloor;
            var xbCeil = MathF.Ceiling(xb);
            var xbI = (int)xbCeil;
            if (xbI <= xaI + 1)
            {
                var xmf = 0.5f * (xa + xb) - xaFloor;
                _acc[rowStart + xaI] += d - d * xmf;
                _acc[rowStart + xaI + 1] += d * xmf;
            }
            else
            {
                var s = 1f / (xb - xa);
                var xaF = xa - xaFloor;
                var a0 = 0.5f * s * (1 - xaF) * (1 - xaF);
                var xbF = xb - xbCeil + 1;
                var am = 0.5f * s * xbF * xbF;
                _acc[rowStart + xaI] += d * a0;
                if (xbI == xaI + 2)
                {
                    _acc[rowStart + xaI + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - xaF);
                    _acc[rowStart + xaI + 1] += d * (a1 - a0);
                    for (var xi = xaI + 2; xi < xbI - 1; xi++) _acc[rowStart + xi] += d * s;
                    var a2 = a1 + (xbI - xaI - 3) * s;
                    _acc[rowStart + xbI - 1] += d * (1 - a2 - am);
                }
                _acc[rowStart + xbI] += d * am;
            }
            x = xNext;
        }
    }

    /// <summary>Calls <paramref name="span"/> for every pixel with coverage, row by row (coverage in (0, 1]).</summary>
    public void Resolve(PixelVisitor visit)
    {
        for (var y = 0; y < _h; y++)
        {
            var rowStart = y * _stride;
            float sum = 0;
            for (var x = 0; x < _w; x++)
            {
                sum += _acc[rowStart + x];
                var c = MathF.Min(1f, MathF.Abs(sum));
                if (c > 1f / 512) visit(X + x, Y + y, c);
            }
        }
    }

    public delegate void PixelVisitor(int x, int y, float coverage);
}

/// <summary>Builds outlines of common shapes as point lists (pixels, y down).</summary>
public static class Shapes
{
    /// <summary>Segments for an arc of <paramref name="radius"/> pixels so the edge stays within a tenth of a pixel.</summary>
    public static int ArcSegments(float radius, float sweepDegrees)
    {
        if (radius <= 0.5f) return 2;
        var step = 2 * MathF.Acos(Math.Clamp(1 - 0.1f / radius, -1, 1));
        var n = (int)MathF.Ceiling(sweepDegrees * MathF.PI / 180f / Math.Max(step, 0.01f));
        return Math.Clamp(n, 2, 256);
    }

    /// <summary>
    /// The radius at which a polygon with steps of <paramref name="stepRadians"/> has the area of
    /// the true circle (the vertices sit slightly outside, the chords slightly inside).
    /// </summary>
    private static float AreaRadius(float radius, float stepRadians) =>
        stepRadians <= 1e-4f ? radius : radius * MathF.Sqrt(stepRadians / MathF.Sin(stepRadians));

    public static Vector2[] Rectangle(float x, float y, float w, float h) =>
        new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> (clamped to half the shorter side).</summary>
    public static Vector2[] RoundedRectangle(float x, float y, float w, float h, float radius)
    {
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (radius < 0.01f) return Rectangle(x, y, w, h);
        var n = ArcSegments(radius, 90);
        var pts = new List<Vector2>(4 * (n + 1));
        var r = AreaRadius(radius, MathF.PI / 2 / n);
        void Corner(float cx, float cy, float startDeg)
        {
            for (var i = 0; i <= n; i++)
            {
                var a = (startDeg + 90f * i / n) * MathF.PI / 180f;
                // the end points stay on the straight edges; the ones between bulge to keep the area
                var ri = i == 0 || i == n ? radius : r;
                pts.Add(new Vector2(cx + MathF.Cos(a) * ri, cy + MathF.Sin(a) * ri));
            }
        }
        // y down: angle 180 points left, 270 up
        Corner(x + radius, y + radius, 180);
        Corner(x + w - radius, y + radius, 270);
        Corner(x + w - radius, y + h - radius, 0);
        Corner(x + radius, y + h - radius, 90);
        return pts.ToArray();
    }

    public static Vector2[] Ellipse(float cx, float cy, float rx, float ry)
    {
        var n = Math.Max(8, ArcSegments(Math.Max(rx, ry), 360));
        var pts = new Vector2[n];
        var k = AreaRadius(1, 2 * MathF.PI / n);
        for (var i = 0; i < pts.Length; i++)
        {
            var a = 2 * MathF.PI * i / pts.Length;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx * k, cy + MathF.Sin(a) * ry * k);
        }
        return pts;
    }

    public static Vector2[] Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>
    /// A pie slice from <paramref name="startDeg"/> to <paramref name="endDeg"/>: 0° points right,
    /// angles grow clockwise on screen (y down).
    /// </summary>
    public static Vector2[] Pie(float cx, float cy, float r, float startDeg, float endDeg)
    {
        var sweep = endDeg - startDeg;
        if (MathF.Abs(sweep) >= 360) return Circle(cx, cy, r);
        var n = ArcSegments(r, MathF.Abs(sweep));
        var pts = new Vector2[n + 2];
        pts[0] = new Vector2(cx, cy);
        var rr = AreaRadius(r, MathF.Abs(sweep) * MathF.PI / 180f / n);
        for (var i = 0; i <= n; i++)
        {
            var a = (startDeg + sweep * i / n) * MathF.PI / 180f;
            var ri = i == 0 || i == n ? r : rr;
            pts[i + 1] = new Vector2(cx + MathF.Cos(a) * ri, cy + MathF.Sin(a) * ri);
        }
        return pts;
    }

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + MathF.PI * i / points;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A thick line from a to b as a quad.</summary>
    public static Vector2[] Line(Vector2 a, Vector2 b, float thickness)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-5f) return Rectangle(a.X - thickness / 2, a.Y - thickness / 2, thickness, thickness);
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        return new[] { a + n, b + n, b - n, a - n };
    }

    /// <summary>Transforms points in place.</summary>
    public static Vector2[] Transform(Vector2[] points, Matrix3x2 m)
    {
        for (var i = 0; i < points.Length; i++) points[i] = Vector2.Transform(points[i], m);
        return points;
    }

    /// <summary>Reverses the winding of a contour (to cut holes with the non-zero rule).</summary>
    public static Vector2[] Reversed(Vector2[] points)
    {
        var copy = (Vector2[])points.Clone();
        Array.Reverse(copy);
        return copy;
    }
}

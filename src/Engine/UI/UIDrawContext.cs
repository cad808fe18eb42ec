using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using DrawRect = System.Drawing.RectangleF;

namespace Empire.Engine.UI;

/// <summary>
/// Handed to <see cref="Graphic"/>s while the draw list is built: the object's local-to-screen
/// mapping, the alpha and interactability its canvas groups give it, and the clip in force.
/// Graphics give rectangles in their own local canvas units (y-up); the context converts them
/// to draw commands in window pixels (top-left origin, y down) and skips what the clip hides.
/// </summary>
public sealed class UIDrawContext
{
    private DrawList _list = null!;
    private Matrix3x2 _m;
    private bool _rotated;

    /// <summary>Local (canvas units, y-up) to screen pixels (origin bottom-left, y-up).</summary>
    public Matrix3x2 Matrix => _m;
    /// <summary>Product of the canvas groups' alphas above the object.</summary>
    public float Alpha { get; private set; } = 1f;
    /// <summary>False when a canvas group above the object is not interactable.</summary>
    public bool GroupsInteractable { get; private set; } = true;
    /// <summary>Visible screen area (pixels, y-up): the screen, narrowed by masks.</summary>
    public Rect Clip { get; private set; }
    public float ScreenHeight { get; private set; }
    /// <summary>Screen pixels per local unit along x and y.</summary>
    public float ScaleX { get; private set; } = 1f;
    public float ScaleY { get; private set; } = 1f;
    /// <summary>Counter-clockwise rotation of the object on screen, degrees.</summary>
    public float Rotation { get; private set; }

    internal void Begin(DrawList list, float screenHeight)
    {
        _list = list;
        ScreenHeight = screenHeight;
    }

    internal void Set(in Matrix3x2 m, float alpha, bool interactable, in Rect clip)
    {
        _m = m;
        Alpha = alpha;
        GroupsInteractable = interactable;
        Clip = clip;
        ScaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        ScaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        _rotated = MathF.Abs(m.M12) > 1e-5f * ScaleX || MathF.Abs(m.M21) > 1e-5f * ScaleY;
        Rotation = _rotated ? MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI : 0f;
    }

    /// <summary>Screen-space (y-up) bounds of a local rectangle.</summary>
    public Rect ToScreenBounds(in Rect local)
    {
        if (!_rotated)
        {
            var x0 = _m.M31 + local.XMin * _m.M11;
            var x1 = _m.M31 + local.XMax * _m.M11;
            var y0 = _m.M32 + local.YMin * _m.M22;
            var y1 = _m.M32 + local.YMax * _m.M22;
            return new Rect(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        }
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), _m);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), _m);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), _m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), _m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether any part of a local rectangle lies inside the clip.</summary>
    public bool IsVisible(in Rect local)
    {
        var r = ToScreenBounds(local);
        var c = Clip;
        return r.XMax > c.XMin && r.XMin < c.XMax && r.YMax > c.YMin && r.YMin < c.YMax && r.Width > 0 && r.Height > 0;
    }

    /// <summary>Screen point (y-up) of a local point.</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, _m);

    private bool Visible(ref Color color, in Rect local)
    {
        color = color with { A = color.A * Alpha };
        return color.A > 0.001f && IsVisible(local);
    }

    private void Place(ref DrawCommand cmd, in Rect local)
    {
        var ox = _m.M31;
        var oy = ScreenHeight - _m.M32;
        if (!_rotated)
        {
            var r = ToScreenBounds(local);
            cmd.Dest = new DrawRect(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
            return;
        }
        cmd.Dest = new DrawRect(ox + local.X * ScaleX, oy - local.YMax * ScaleY, local.Width * ScaleX, local.Height * ScaleY);
        cmd.Origin = new Vector2(-local.X * ScaleX, local.YMax * ScaleY);
        cmd.Rotation = -Rotation;
    }

    /// <summary>A filled rectangle; <paramref name="radius"/> rounds its corners (local units).</summary>
    public void FillRect(in Rect local, Color color, float radius = 0)
    {
        if (!Visible(ref color, local)) return;
        ref var cmd = ref _list.Add(DrawKind.Rect);
        cmd.Color = color;
        cmd.Radius = radius > 0 ? Math.Min(radius * Math.Min(ScaleX, ScaleY), Math.Min(local.Width * ScaleX, local.Height * ScaleY) / 2) : 0;
        Place(ref cmd, local);
    }

    /// <summary>A rectangle outline <paramref name="thickness"/> local units wide.</summary>
    public void StrokeRect(in Rect local, Color color, float thickness)
    {
        if (!Visible(ref color, local)) return;
        ref var cmd = ref _list.Add(DrawKind.RectOutline);
        cmd.Color = color;
        cmd.Thickness = Math.Max(1f, thickness * Math.Min(ScaleX, ScaleY));
        Place(ref cmd, local);
    }

    /// <summary>Part of a texture (source in texture pixels, top-left origin) stretched over a local rectangle.</summary>
    public void DrawTexture(in Rect local, int texture, DrawRect source, Color color)
    {
        if (!Visible(ref color, local)) return;
        ref var cmd = ref _list.Add(DrawKind.Texture);
        cmd.Color = color;
        cmd.Texture = texture;
        cmd.Source = source;
        Place(ref cmd, local);
    }

    /// <summary>One run of text whose top-left corner is at <paramref name="localTopLeft"/>.</summary>
    public void DrawText(Vector2 localTopLeft, in Rect localBounds, string text, int font, float fontSize, float spacing, Color color)
    {
        if (!Visible(ref color, localBounds)) return;
        ref var cmd = ref _list.Add(DrawKind.Text);
        var p = ToScreen(localTopLeft);
        cmd.Position = new Vector2(p.X, ScreenHeight - p.Y);
        cmd.Dest = new DrawRect(cmd.Position.X, cmd.Position.Y, localBounds.Width * ScaleX, localBounds.Height * ScaleY);
        cmd.Rotation = -Rotation;
        cmd.Color = color;
        cmd.Text = text;
        cmd.Font = font;
        cmd.FontSize = fontSize * ScaleY;
        cmd.Spacing = spacing * ScaleX;
    }

    /// <summary>
    /// A filled pie slice around a local centre, between two local angles in degrees
    /// (counter-clockwise from +x, <paramref name="fromDegrees"/> ≤ <paramref name="toDegrees"/>).
    /// The command's angles are on screen: clockwise from +x, y down.
    /// </summary>
    public void FillPie(Vector2 localCenter, float radius, float fromDegrees, float toDegrees, Color color)
    {
        var bounds = new Rect(localCenter.X - radius, localCenter.Y - radius, radius * 2, radius * 2);
        if (toDegrees - fromDegrees <= 0.01f || !Visible(ref color, bounds)) return;
        ref var cmd = ref _list.Add(DrawKind.Pie);
        var c = ToScreen(localCenter);
        cmd.Position = new Vector2(c.X, ScreenHeight - c.Y);
        cmd.Radius = radius * Math.Min(ScaleX, ScaleY);
        cmd.StartAngle = -(toDegrees + Rotation);
        cmd.EndAngle = -(fromDegrees + Rotation);
        cmd.Color = color;
        var r = ToScreenBounds(bounds);
        cmd.Dest = new DrawRect(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
    }

    /// <summary>
    /// Part of a texture over a local polygon that is star-shaped around its first point;
    /// <paramref name="uvs"/> are the texture pixels at each point.
    /// </summary>
    public void DrawTexturedPolygon(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, int texture, in Rect localBounds, Color color)
    {
        if (localPoints.Length < 3 || uvs.Length != localPoints.Length || !Visible(ref color, localBounds)) return;
        ref var cmd = ref _list.Add(DrawKind.Polygon);
        var points = new Vector2[localPoints.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = ToScreen(localPoints[i]);
            points[i] = new Vector2(p.X, ScreenHeight - p.Y);
        }
        cmd.Points = points;
        cmd.Uvs = uvs.ToArray();
        cmd.Texture = texture;
        cmd.Color = color;
        var r = ToScreenBounds(localBounds);
        cmd.Dest = new DrawRect(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
    }

    /// <summary>A filled circle.</summary>
    public void FillCircle(Vector2 localCenter, float radius, Color color)
    {
        var bounds = new Rect(localCenter.X - radius, localCenter.Y - radius, radius * 2, radius * 2);
        if (!Visible(ref color, bounds)) return;
        ref var cmd = ref _list.Add(DrawKind.Circle);
        var c = ToScreen(localCenter);
        cmd.Position = new Vector2(c.X, ScreenHeight - c.Y);
        cmd.Radius = radius * Math.Min(ScaleX, ScaleY);
        cmd.Color = color;
    }

    internal void PushClip(in Rect screen)
    {
        ref var cmd = ref _list.Add(DrawKind.PushClip);
        cmd.Dest = new DrawRect(screen.X, ScreenHeight - screen.YMax, screen.Width, screen.Height);
    }

    internal void PopClip() => _list.Add(DrawKind.PopClip);
}

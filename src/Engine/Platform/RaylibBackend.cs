using System.Numerics;
using System.Runtime.InteropServices;
using Empire.Engine.Art;
using Empire.Engine.Input;
using Empire.Engine.Logging;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Color = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Platform;

/// <summary>
/// The window: a resizable Raylib (OpenGL) window, high-DPI aware, vsync and a frame-rate cap.
/// Presents draw lists (rectangles, rounded and rotated, outlines, circles, pie slices,
/// textures, text, nested scissor clips), uploads the texture store's pictures, loads the
/// fonts' faces at a few sizes, and reads mouse, keyboard, focus and close requests.
/// Coordinates are screen (logical) pixels; on a high-DPI display the framebuffer is larger
/// by <see cref="DpiScale"/> and screenshots have the framebuffer's size.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend, IInputSource, IWindowState, IResizableWindow
{
    // Text that keeps its size is drawn from glyphs made at its exact pixel size, so they map one
    // to one onto pixels; sizes in passing (a tween) are drawn scaled from a few (GlyphSizes).
    private const int ExactFontSizeLimit = GlyphSizes.ExactLimit;
    private readonly GlyphSizes _glyphSizes = new();

    private static readonly (Key key, KeyboardKey raylib)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Tab, KeyboardKey.Tab),
        (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt), (Key.V, KeyboardKey.V), (Key.C, KeyboardKey.C), (Key.X, KeyboardKey.X),
        (Key.A, KeyboardKey.A), (Key.F12, KeyboardKey.F12),
    };

    private readonly Dictionary<int, Texture2D> _textures = new();
    private GlyphAtlas? _atlas;
    private readonly Dictionary<int, HashSet<int>> _codepoints = new();
    private readonly List<(int codepoint, float x)> _layout = new();
    private readonly Stack<System.Drawing.Rectangle> _clips = new();
    private TextureStore? _store;
    private FontLibrary? _library;
    // the last presented list, kept by reference: a screenshot redraws it while it still holds that frame
    private DrawList? _last;
    private long _lastGeneration;
    private bool _closeRequested;
    private long _framesPresented;
    private bool _disposed;

    // Batching: shapes are drawn from whichever glyph page the text around them uses (every page
    // carries white texels), so panels and their labels share one texture and one draw call.
    private Texture2D _defaultShapes;
    private Rectangle _defaultShapesRect;
    private uint _shapesTexture;
    private uint _batchTexture;
    private TextDraw[] _text = Array.Empty<TextDraw>();
    private uint[] _nextAtlas = Array.Empty<uint>();

    /// <summary>How one text command is drawn: its atlas font, glyph size and whether it snaps to pixels.</summary>
    private struct TextDraw
    {
        public Font Font;
        public float DrawSize;
        public bool Snap;
        public bool Visible;
    }

    private RaylibBackend() { }

    /// <summary>Texture changes inside the last frame's batch (each one is a separate draw call).</summary>
    public int TextureSwitchesLastFrame { get; private set; }

    /// <summary>Glyph pages made since the window opened.</summary>
    public int GlyphPageBuilds => _atlas?.PageBuilds ?? 0;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void RequestSize(Vector2 size) => Raylib.SetWindowSize((int)size.X, (int)size.Y);
    public bool CloseRequested => _closeRequested;
    public float DpiScale { get; private set; } = 1f;
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>Opens the window; null with a one-line reason when there is no usable display or GL driver.</summary>
    public static RaylibBackend? TryOpen(EngineOptions options, out string? error)
    {
        error = null;
        if (GraphicsProbe.Check() is { } missing)
        {
            error = missing.display ? DisplayCheck.Unreachable(options.Identity, missing.detail) : DisplayCheck.NoGraphics(options.Identity, missing.detail);
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("EMPIRE_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow; // no multisampling: shapes come anti-aliased from pictures
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle ?? options.Identity.Name);
            if (!Raylib.IsWindowReady())
            {
                error = DisplayCheck.NoGraphics(options.Identity, "the OpenGL context could not be created");
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = DisplayCheck.NoGraphics(options.Identity, $"the Raylib library could not be loaded: {ex.GetType().Name}");
            return null;
        }
        finally
        {
            // the window library holds its own connection now (or failed): the probe's may go
            GraphicsProbe.Release();
        }

        var backend = new RaylibBackend();
        backend._defaultShapes = Raylib.GetShapesTexture();
        backend._defaultShapesRect = Raylib.GetShapesTextureRectangle();
        backend._shapesTexture = backend._defaultShapes.Id;
        backend._atlas = new GlyphAtlas(backend.BeforeGlyphPageUnload);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetTargetFPS(options.TargetFrameRate);
        Raylib.SetWindowMinSize(240, 400);
        MouseButtonHook.TryInstall("raylib", typeof(Raylib).Assembly);
        backend.FitToMonitor(options);
        var scale = Raylib.GetWindowScaleDPI();
        backend.DpiScale = Math.Max(1f, Math.Max(scale.X, scale.Y));
        return backend;
    }

    /// <summary>Shrinks the window (keeping its shape) when the monitor is smaller than the default size.</summary>
    private void FitToMonitor(EngineOptions options)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var maxW = mw * 0.95f;
        var maxH = mh * 0.92f;
        var k = Math.Min(1f, Math.Min(maxW / options.WindowWidth, maxH / options.WindowHeight));
        if (k >= 1f) return;
        var w = (int)(options.WindowWidth * k);
        var h = (int)(options.WindowHeight * k);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Log.Info($"[Engine] The screen is {mw}×{mh}: the window opens at {w}×{h}.");
    }

    internal void Attach(TextureStore store, FontLibrary fonts)
    {
        if (_store != null) _store.Added -= OnTextureAdded;
        _store = store;
        _library = fonts;
        store.KeepPixelsAfterUpload = false; // the GPU has them; nothing in a window reads them again
        store.Added += OnTextureAdded;
        foreach (var t in store.All) Upload(t);
        if (fonts.UsesFallback) Log.Warning("[Fonts] Drawing text with Raylib's built-in font.");
    }

    private void OnTextureAdded(TextureData data) => Upload(data);

    private void Upload(TextureData data)
    {
        if (_textures.TryGetValue(data.Id, out var old)) Raylib.UnloadTexture(old);
        // straight alpha: give transparent texels their neighbours' colour so filtering leaves no
        // dark fringe (an atlas has done so for each of its pictures on its own)
        var pixels = data.Bled ? data.Pixels : AlphaBleed.Apply(data.Pixels, data.Width, data.Height);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            _textures[data.Id] = texture;
        }
        if (_store is { KeepPixelsAfterUpload: false }) data.ReleasePixels();
    }

    // ---- input -------------------------------------------------------------------------

    public void ReadInput(RawInputFrame frame)
    {
        frame.ClearPerFrame();
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        frame.MousePosition = Raylib.GetMousePosition();
        frame.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.LeftButtonChanges = MouseButtonHook.Installed ? MouseButtonHook.TakeLeftChanges() : -1;
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        frame.KeysDown.Clear();
        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyPressedRepeat(rk)) frame.KeysRepeated.Add(key);
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            frame.Characters.AddRange(char.ConvertFromUtf32(cp));
        }
    }

    public string? GetClipboardText()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    // ---- drawing -----------------------------------------------------------------------

    public void Present(DrawList list)
    {
        var commands = list.Commands;
        _last = list;
        _lastGeneration = list.Generation;
        _framesPresented++;

        Raylib.BeginDrawing();
        Draw(commands, list.Background);
        Raylib.EndDrawing();
    }

    private void Draw(ReadOnlySpan<DrawCommand> commands, Color background)
    {
        PrepareText(commands);
        _shapesTexture = Raylib.GetShapesTexture().Id; // whatever drew last may have changed it
        Raylib.ClearBackground(ToRaylib(background with { A = 1 }));
        _clips.Clear();
        _batchTexture = 0;
        TextureSwitchesLastFrame = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip: PushClip(c.Dest); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.Rect:
                    if (!TryDrawSmoothRect(c)) { UseShapesTexture(i); DrawRect(c); }
                    break;
                case DrawKind.RectOutline:
                    if (!TryDrawSmoothOutline(c)) { UseShapesTexture(i); DrawOutline(c); }
                    break;
                case DrawKind.Circle:
                    if (!TryDrawDisc(c.Position, c.Radius, ToRaylib(c.Color))) { UseShapesTexture(i); Raylib.DrawCircleV(c.Position, c.Radius, ToRaylib(c.Color)); }
                    break;
                case DrawKind.Pie:
                    if (!TryDrawSmoothPie(c)) { UseShapesTexture(i); Raylib.DrawCircleSector(c.Position, c.Radius, c.StartAngle, c.EndAngle, 0, ToRaylib(c.Color)); }
                    break;
                case DrawKind.Texture: DrawTexture(c); break;
                case DrawKind.Polygon:
                    if (c.Uvs == null) UseShapesTexture(i);
                    DrawPolygon(c);
                    break;
                case DrawKind.Text: DrawText(c, _text[i]); break;
            }
        }
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    /// <summary>
    /// Resolves the atlas font of every text command before anything is drawn, so that atlases
    /// made or rebuilt for this frame (a new size, new characters) never replace a texture that
    /// commands already drawn in this frame still refer to; then notes, for each command, the
    /// atlas of the next text, which the shapes before it can share.
    /// </summary>
    private void PrepareText(ReadOnlySpan<DrawCommand> commands)
    {
        if (_text.Length < commands.Length)
        {
            _text = new TextDraw[Math.Max(commands.Length, _text.Length * 2)];
            _nextAtlas = new uint[_text.Length];
        }
        // first note every set the frame needs and make the pages once, then resolve the fonts
        if (_atlas != null)
        {
            foreach (var (face, size) in _glyphSizes.TakeIdle(_framesPresented, Raylib.GetTime())) _atlas.Drop(face, size);
            _atlas.DeferBuilds = true;
            try
            {
                for (var i = 0; i < commands.Length; i++)
                    if (commands[i].Kind == DrawKind.Text) ResolveText(commands[i]);
            }
            finally { _atlas.DeferBuilds = false; }
            _atlas.BuildPending();
        }
        for (var pass = 0; pass < 3; pass++)
        {
            var generation = _atlas?.Generation ?? 0;
            for (var i = 0; i < commands.Length; i++)
                _text[i] = commands[i].Kind == DrawKind.Text ? ResolveText(commands[i]) : default;
            if ((_atlas?.Generation ?? 0) == generation) break;
        }
        uint next = 0;
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            if (_text[i].Visible) next = _text[i].Font.Texture.Id;
            _nextAtlas[i] = next;
        }
    }

    /// <summary>
    /// Shapes take their white from the texture the batch is on when that texture has white
    /// texels (a glyph page, the built-in font), else from the page of the next text.
    /// </summary>
    private void UseShapesTexture(int index)
    {
        var want = HasWhite(_batchTexture) ? _batchTexture : _nextAtlas[index];
        if (want != 0 && want != _shapesTexture) SetShapesTexture(want);
        Switched(_shapesTexture);
    }

    private bool HasWhite(uint textureId) =>
        textureId != 0 && (textureId == _defaultShapes.Id || (_atlas != null && _atlas.TryGetWhite(textureId, out _, out _)));

    private void SetShapesTexture(uint textureId)
    {
        if (textureId != _defaultShapes.Id && _atlas != null && _atlas.TryGetWhite(textureId, out var texture, out var white))
        {
            Raylib.SetShapesTexture(texture, white);
            _shapesTexture = textureId;
        }
        else
        {
            Raylib.SetShapesTexture(_defaultShapes, _defaultShapesRect);
            _shapesTexture = _defaultShapes.Id;
        }
    }

    private void BeforeGlyphPageUnload(uint textureId)
    {
        if (_shapesTexture == textureId) SetShapesTexture(_defaultShapes.Id);
        if (_batchTexture == textureId) _batchTexture = 0;
    }

    private void Switched(uint textureId)
    {
        if (textureId != _batchTexture) TextureSwitchesLastFrame++;
        _batchTexture = textureId;
    }

    private void PushClip(System.Drawing.RectangleF dest)
    {
        // pixels whose centres lie inside, from the edges (as the software renderer clips)
        var r = System.Drawing.Rectangle.FromLTRB((int)MathF.Round(dest.Left), (int)MathF.Round(dest.Top), (int)MathF.Round(dest.Right), (int)MathF.Round(dest.Bottom));
        if (_clips.Count > 0) r.Intersect(_clips.Peek());
        if (r.Width < 0 || r.Height < 0) r = System.Drawing.Rectangle.Empty;
        _clips.Push(r);
        Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        }
    }

    /// <summary>Draws relative to the destination's top-left, rotated about the origin, when the command is rotated.</summary>
    private static bool BeginLocal(in DrawCommand c, out Vector2 offset)
    {
        if (c.Rotation == 0)
        {
            offset = new Vector2(c.Dest.X, c.Dest.Y);
            return false;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Dest.X + c.Origin.X, c.Dest.Y + c.Origin.Y, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        offset = -c.Origin;
        return true;
    }

    // ---- smooth shapes: nine slices, discs and fans of the shape pictures on the shared glyph page

    private Texture2D _shapePage;
    private int _shapeTop;

    private bool ShapesReady() => _atlas != null && _atlas.TryGetShapes(out _shapePage, out _shapeTop);

    /// <summary>Rounded (or rotated) rectangles as nine slices of a disc; plain upright ones stay plain quads.</summary>
    private bool TryDrawSmoothRect(in DrawCommand c)
    {
        var shorter = Math.Min(c.Dest.Width, c.Dest.Height);
        if (shorter <= 0) return true;
        var radius = c.Radius > 0.25f ? Math.Min(c.Radius, shorter / 2) : c.Rotation != 0 ? Math.Min(1f, shorter / 2) : 0;
        if (radius <= 0 || !ShapesReady()) return false;
        var disc = ShapePictures.DiscFor(radius);
        var pushed = BeginLocal(c, out var o);
        NineSlice(ShapePictures.Disc(disc), ShapePictures.DiscRadii[disc], o.X, o.Y, c.Dest.Width, c.Dest.Height, radius, hollow: false, ToRaylib(c.Color));
        if (pushed) Rlgl.PopMatrix();
        return true;
    }

    /// <summary>Rounded outlines as nine slices of a ring whose band is the outline's thickness, inside the rectangle.</summary>
    private bool TryDrawSmoothOutline(in DrawCommand c)
    {
        if (c.Radius <= 0.25f && c.Rotation == 0) return false;
        var shorter = Math.Min(c.Dest.Width, c.Dest.Height);
        if (shorter <= 0) return true;
        var t = Math.Max(0.5f, c.Thickness);
        var radius = Math.Min(Math.Max(Math.Max(c.Radius, 1f), t), shorter / 2);
        if (!ShapesReady()) return false;
        var ringRadius = ShapePictures.DiscRadii[Math.Min(ShapePictures.DiscFor(radius), Array.IndexOf(ShapePictures.DiscRadii, ShapePictures.LargestRing))];
        var k = radius / ringRadius;
        if (!_atlas!.Shapes.TryGetRing(ringRadius, t / k, _atlas.UploadShape, out var ring, out _)) return false;
        var pushed = BeginLocal(c, out var o);
        NineSlice(ring, ringRadius, o.X, o.Y, c.Dest.Width, c.Dest.Height, radius, hollow: true, ToRaylib(c.Color));
        if (pushed) Rlgl.PopMatrix();
        return true;
    }

    /// <summary>A filled circle: one quad over the smallest disc picture at least as large.</summary>
    private bool TryDrawDisc(Vector2 centre, float radius, RColor colour)
    {
        if (radius <= 0) return true;
        if (!ShapesReady()) return false;
        var disc = ShapePictures.DiscFor(radius);
        var r = ShapePictures.Disc(disc);
        var k = radius / ShapePictures.DiscRadii[disc];
        var e = radius + ShapePictures.Margin * k;
        BeginShapeQuads(9 * 4, colour);
        Quad(centre.X - e, centre.Y - e, centre.X + e, centre.Y + e, r.Left, r.Top, r.Right, r.Bottom);
        EndShapeQuads();
        return true;
    }

    /// <summary>
    /// A pie slice as a fan over a disc picture: the arc's edge is the picture's (smooth), the fan's
    /// outer corners lie in its transparent margin; the two straight edges are the triangles' own.
    /// </summary>
    private bool TryDrawSmoothPie(in DrawCommand c)
    {
        var sweep = c.EndAngle - c.StartAngle;
        if (c.Radius <= 0 || sweep <= 0) return true;
        if (sweep >= 359.99f) return TryDrawDisc(c.Position, c.Radius, ToRaylib(c.Color));
        if (!ShapesReady()) return false;
        var disc = ShapePictures.DiscFor(c.Radius);
        var pic = ShapePictures.Disc(disc);
        var pictureRadius = ShapePictures.DiscRadii[disc];
        var k = c.Radius / pictureRadius;
        var outer = c.Radius + ShapePictures.Margin * k;
        var textureOuter = pictureRadius + ShapePictures.Margin;
        // chords stay inside the margin: their sagitta is at most half of it
        var step = 2 * MathF.Acos(Math.Clamp(1 - ShapePictures.Margin * k * 0.5f / outer, -1, 1));
        var n = Math.Clamp((int)MathF.Ceiling(sweep * MathF.PI / 180f / Math.Max(step, 0.01f)), 1, 360);
        var cu = pic.X + pictureRadius + ShapePictures.Margin;
        var cv = pic.Y + pictureRadius + ShapePictures.Margin;
        BeginShapeQuads(4 * n, ToRaylib(c.Color));
        var prev = c.StartAngle * MathF.PI / 180f;
        for (var i = 1; i <= n; i++)
        {
            var next = (c.StartAngle + sweep * i / n) * MathF.PI / 180f;
            var (s0, c0) = MathF.SinCos(prev);
            var (s1, c1) = MathF.SinCos(next);
            // clockwise on screen from prev to next: centre, next, prev, prev keeps the front face
            Vertex(c.Position.X, c.Position.Y, cu, cv);
            Vertex(c.Position.X + c1 * outer, c.Position.Y + s1 * outer, cu + c1 * textureOuter, cv + s1 * textureOuter);
            Vertex(c.Position.X + c0 * outer, c.Position.Y + s0 * outer, cu + c0 * textureOuter, cv + s0 * textureOuter);
            Vertex(c.Position.X + c0 * outer, c.Position.Y + s0 * outer, cu + c0 * textureOuter, cv + s0 * textureOuter);
            prev = next;
        }
        EndShapeQuads();
        return true;
    }

    /// <summary>
    /// Nine slices of a picture of a disc or ring of <paramref name="pictureRadius"/> texels: the
    /// corners are its quarters scaled to <paramref name="radius"/>, the sides stretch its middle
    /// row and column, the middle is its centre (skipped for a ring). The margin goes outside the
    /// rectangle, so the edge's anti-aliasing straddles it as coverage would.
    /// </summary>
    private void NineSlice(System.Drawing.Rectangle picture, int pictureRadius, float x, float y, float w, float h, float radius, bool hollow, RColor colour)
    {
        var k = radius / pictureRadius;
        var mk = ShapePictures.Margin * k;
        Span<float> xs = stackalloc float[] { x - mk, x + radius, x + w - radius, x + w + mk };
        Span<float> ys = stackalloc float[] { y - mk, y + radius, y + h - radius, y + h + mk };
        var mid = ShapePictures.Margin + pictureRadius;
        Span<float> us = stackalloc float[] { picture.Left, picture.Left + mid, picture.Left + mid, picture.Right };
        Span<float> vs = stackalloc float[] { picture.Top, picture.Top + mid, picture.Top + mid, picture.Bottom };
        BeginShapeQuads(9 * 4, colour);
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0.001f) continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.001f || (hollow && i == 1 && j == 1)) continue;
                Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        }
        EndShapeQuads();
    }

    private void BeginShapeQuads(int vertices, RColor colour)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(DrawMode.Quads);
        Switched(_shapePage.Id);
        Rlgl.SetTexture(_shapePage.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
    }

    private static void EndShapeQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex; texture coordinates in strip texels.</summary>
    private void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u / _shapePage.Width, (v + _shapeTop) / _shapePage.Height);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>An upright quad in the order Raylib's own textured quads use (front face on screen).</summary>
    private void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Vertex(x0, y0, u0, v0);
        Vertex(x0, y1, u0, v1);
        Vertex(x1, y1, u1, v1);
        Vertex(x1, y0, u1, v0);
    }

    private static void DrawRect(in DrawCommand c)
    {
        var pushed = BeginLocal(c, out var o);
        var rect = new Rectangle(o.X, o.Y, c.Dest.Width, c.Dest.Height);
        var colour = ToRaylib(c.Color);
        var shorter = Math.Min(c.Dest.Width, c.Dest.Height);
        if (c.Radius > 0.25f && shorter > 0) Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * c.Radius / shorter), 0, colour);
        else Raylib.DrawRectangleRec(rect, colour);
        if (pushed) Rlgl.PopMatrix();
    }

    private static void DrawOutline(in DrawCommand c)
    {
        var pushed = BeginLocal(c, out var o);
        var t = Math.Max(0.5f, c.Thickness);
        var colour = ToRaylib(c.Color);
        if (c.Radius > 0.25f)
        {
            // Raylib strokes rounded outlines outside the rectangle: inset so the stroke lies inside
            var inner = new Rectangle(o.X + t, o.Y + t, Math.Max(0, c.Dest.Width - 2 * t), Math.Max(0, c.Dest.Height - 2 * t));
            var shorter = Math.Min(inner.Width, inner.Height);
            var radius = Math.Max(0, c.Radius - t);
            Raylib.DrawRectangleRoundedLinesEx(inner, shorter > 0 ? Math.Min(1f, 2 * radius / shorter) : 0, 0, t, colour);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(o.X, o.Y, c.Dest.Width, c.Dest.Height), t, colour);
        }
        if (pushed) Rlgl.PopMatrix();
    }

    private void DrawTexture(in DrawCommand c)
    {
        if (!_textures.TryGetValue(c.Texture, out var texture))
        {
            if (_store == null || c.Texture < 0 || c.Texture >= _store.All.Count) return;
            Upload(_store.Get(c.Texture));
            texture = _textures[c.Texture];
        }
        var src = c.Source.Width == 0 && c.Source.Height == 0
            ? new Rectangle(0, 0, texture.Width, texture.Height)
            : new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
        Switched(texture.Id);
        if (c.Diamond)
        {
            DrawDiamond(c, texture, src);
            return;
        }
        var dest = new Rectangle(c.Dest.X + c.Origin.X, c.Dest.Y + c.Origin.Y, c.Dest.Width, c.Dest.Height);
        Raylib.DrawTexturePro(texture, src, dest, c.Origin, c.Rotation, ToRaylib(c.Color));
    }

    /// <summary>
    /// How far past its diamond a diamond picture is drawn, as a fraction of the half-diagonals:
    /// a few texels, so the edge's anti-aliasing and its mip levels' wider edges stay inside.
    /// </summary>
    private const float DiamondMargin = 0.12f;

    /// <summary>
    /// A diamond picture as the octagon where its rectangle and the diamond grown by
    /// <see cref="DiamondMargin"/> overlap (three quads): about 0.61 of the rectangle's fill.
    /// </summary>
    private static void DrawDiamond(in DrawCommand c, Texture2D texture, Rectangle src)
    {
        var pushed = BeginLocal(c, out var o);
        float w = c.Dest.Width, h = c.Dest.Height;
        float lo = 0.5f - DiamondMargin / 2, hi = 0.5f + DiamondMargin / 2;
        var colour = ToRaylib(c.Color);
        // a flipped source (negative size) starts at its far side, as Raylib's own quads read it
        var u0 = src.Width < 0 ? src.X - src.Width : src.X;
        var v0 = src.Height < 0 ? src.Y - src.Height : src.Y;
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        void V(float fx, float fy)
        {
            Rlgl.TexCoord2f((u0 + src.Width * fx) / texture.Width, (v0 + src.Height * fy) / texture.Height);
            Rlgl.Vertex2f(o.X + w * fx, o.Y + h * fy);
        }
        // corners in the order of Raylib's quads (top-left, bottom-left, bottom-right, top-right)
        V(lo, 0); V(0, lo); V(1, lo); V(hi, 0);   // top
        V(0, lo); V(0, hi); V(1, hi); V(1, lo);   // middle band
        V(0, hi); V(lo, 1); V(hi, 1); V(1, hi);   // bottom
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (pushed) Rlgl.PopMatrix();
    }

    /// <summary>A fan from the first point, textured when the command has texture coordinates.</summary>
    private void DrawPolygon(in DrawCommand c)
    {
        if (c.Points is not { Length: >= 3 } points) return;
        var uvs = c.Uvs is { } u && u.Length == points.Length ? u : null;
        Texture2D texture = default;
        if (uvs != null)
        {
            if (!_textures.TryGetValue(c.Texture, out texture))
            {
                if (_store == null || c.Texture < 0 || c.Texture >= _store.All.Count) return;
                Upload(_store.Get(c.Texture));
                texture = _textures[c.Texture];
            }
        }
        var colour = ToRaylib(c.Color);
        Rlgl.CheckRenderBatchLimit(4 * (points.Length - 2));
        // quads as the text and the other shapes use, so the polygon stays in their batch (each
        // triangle is a quad whose last corner repeats); the texture after Begin: starting
        // another mode resets the batch's texture
        Rlgl.Begin(DrawMode.Quads);
        var textureId = uvs != null ? texture.Id : Raylib.GetShapesTexture().Id;
        Switched(textureId);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var shapes = Raylib.GetShapesTextureRectangle();
        var shapesTexture = Raylib.GetShapesTexture();
        void Vertex(int i)
        {
            if (uvs != null) Rlgl.TexCoord2f(uvs[i].X / texture.Width, uvs[i].Y / texture.Height);
            else Rlgl.TexCoord2f((shapes.X + shapes.Width / 2) / shapesTexture.Width, (shapes.Y + shapes.Height / 2) / shapesTexture.Height);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
        for (var i = 1; i + 1 < points.Length; i++)
        {
            var d1 = points[i] - points[0];
            var d2 = points[i + 1] - points[0];
            // front faces turn this way in window pixels (y down); the others would be culled
            var (b, e) = d1.X * d2.Y - d1.Y * d2.X < 0 ? (i, i + 1) : (i + 1, i);
            Vertex(0);
            Vertex(b);
            Vertex(e);
            Vertex(e);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private TextDraw ResolveText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || _library == null) return default;
        var face = _library.Get(c.Font);
        face.Layout(c.Text, c.FontSize, c.Spacing, _layout);
        // Raylib sizes fonts by line height (ascent + descent); the engine by the em
        var raylibSize = face.IsFallback ? c.FontSize : c.FontSize * (face.AscentEm + face.DescentEm);
        NeedsMoreGlyphs(face); // a character the atlases lack makes them load again with it
        var wanted = raylibSize * DpiScale;
        var atlas = ChooseAtlasSize(face, wanted);
        var font = FontFor(face, atlas);
        // an atlas made at the text's own size is drawn unscaled, on whole pixels: sharp glyphs
        var exact = !face.IsFallback && font.BaseSize == atlas && atlas <= ExactFontSizeLimit && atlas == (int)MathF.Round(wanted);
        return new TextDraw { Font = font, DrawSize = exact ? atlas / DpiScale : raylibSize, Snap = exact, Visible = font.Texture.Id != 0 };
    }

    private void DrawText(in DrawCommand c, in TextDraw text)
    {
        if (!text.Visible || _library == null) return;
        var face = _library.Get(c.Font);
        face.Layout(c.Text!, c.FontSize, c.Spacing, _layout);
        var colour = ToRaylib(c.Color);
        var pushed = false;
        var origin = c.Position;
        var snap = text.Snap;
        if (c.Rotation != 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.Position.X + c.Origin.X, c.Position.Y + c.Origin.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            origin = -c.Origin;
            pushed = true;
            snap = false;
        }
        Switched(text.Font.Texture.Id);
        foreach (var (cp, x) in _layout)
        {
            if (cp == ' ' || cp == '\t') continue;
            var at = new Vector2(origin.X + x, origin.Y);
            if (snap) at = new Vector2(MathF.Round(at.X * DpiScale), MathF.Round(at.Y * DpiScale)) / DpiScale;
            Raylib.DrawTextCodepoint(text.Font, cp, at, text.DrawSize, colour);
        }
        if (pushed) Rlgl.PopMatrix();
    }

    /// <summary>The pixel size of the atlas that draws text of <paramref name="pixelSize"/> (line height in device pixels).</summary>
    private int ChooseAtlasSize(FontFace face, float pixelSize)
    {
        if (face.FilePath == null || _atlas == null) return Math.Max(GlyphSizes.SmallestSize, (int)MathF.Round(pixelSize));
        return _glyphSizes.Choose(face.FontId, pixelSize, _framesPresented, Raylib.GetTime(), _atlas.SizesOf(face.FontId));
    }

    /// <summary>
    /// True when the laid-out run holds a character the face has but its atlases were not made
    /// with; the character is added and the face's atlases are dropped, to be made again.
    /// </summary>
    private bool NeedsMoreGlyphs(FontFace face)
    {
        if (face.FilePath == null) return false;
        if (!_codepoints.TryGetValue(face.FontId, out var set))
            _codepoints[face.FontId] = set = new HashSet<int>(FontLibrary.FirstCodepoints);
        var added = false;
        foreach (var (cp, _) in _layout)
        {
            if (cp <= 32 || set.Contains(cp)) continue;
            if (!face.HasGlyph(cp)) { set.Add(cp); continue; } // drawn as the missing glyph, never reloaded for
            set.Add(cp);
            added = true;
        }
        if (!added) return false;
        _atlas?.DropFace(face.FontId);
        return true;
    }

    private Font FontFor(FontFace face, int size)
    {
        if (face.FilePath == null || _atlas == null) return Raylib.GetFontDefault();
        switch (_atlas.Get(face, size, _codepointsOf ??= CodepointsOf, out var font))
        {
            case GlyphAtlas.Lookup.Ready: return font;
            case GlyphAtlas.Lookup.Pending: return default; // made before the frame is drawn
            default:
                if (_fontFailures.Add(face.FontId)) Log.Warning($"[Fonts] Raylib could not load {face.FilePath}; using the built-in font.");
                return Raylib.GetFontDefault();
        }
    }

    private int[] CodepointsOf(FontFace face) =>
        _codepoints.TryGetValue(face.FontId, out var set) ? set.Where(face.HasGlyph).OrderBy(c => c).ToArray() : FontLibrary.FirstCodepoints;

    private readonly HashSet<int> _fontFailures = new();
    private Func<FontFace, int[]>? _codepointsOf;

    private static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // ---- screenshots -------------------------------------------------------------------

    /// <summary>Draws the last presented frame again and reads it back from the framebuffer.</summary>
    public bool TrySaveScreenshot(string path, out string? error)
    {
        error = null;
        if (_framesPresented == 0 || _last == null)
        {
            error = "no frame has been presented yet";
            return false;
        }
        if (_last.Generation != _lastGeneration)
        {
            // between frames the list still holds the one presented; inside a frame's drawing it does not
            error = "the last frame's draw list was cleared for the next frame; take screenshots between frames";
            return false;
        }
        try
        {
            Raylib.BeginDrawing();
            Draw(_last.Commands, _last.Background);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
                {
                    error = "the framebuffer could not be read";
                    return false;
                }
                var bytes = new byte[image.Width * image.Height * 4];
                Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
                Png.Write(path, image.Width, image.Height, bytes);
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_store != null) _store.Added -= OnTextureAdded;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.SetShapesTexture(_defaultShapes, _defaultShapesRect);
        _atlas?.Dispose();
        _atlas = null;
        Raylib.CloseWindow();
        MouseButtonHook.Forget();
    }
}

/*
 * Replays a captured list of engine draw commands straight through Raylib, to give the engine's
 * own frame a baseline. The constructor uploads the textures and loads the fonts the commands
 * need, and counts the work in one frame; DrawFrame then draws from those caches. Race times
 * engine frames and DrawFrame in alternating blocks, and Dispose frees what was loaded. Raylib's
 * window must be open from construction until after Dispose, since all of these use its graphics
 * context.
 */
using System.Diagnostics;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// A hand-written Raylib loop drawing a fixed list of commands, as a game without our engine would.
/// With <c>oneAtlas</c> every picture the frame draws is first packed into one texture (the frame's
/// textures side by side, 16 texels apart), so its quads never change texture.
/// </summary>
public sealed unsafe class RaylibBaseline : IDisposable
{
    /// <summary>
    /// Kept by reference, not copied: the caller must not change the array afterwards, or DrawFrame
    /// may meet textures that were never uploaded.
    /// </summary>
    private readonly DrawCommand[] _frame;
    private readonly RColor _background;
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Where each texture lies in the atlas, by engine texture id. It is filled only with oneAtlas,
    /// and _textures only without it; DrawFrame picks its path by looking here first.
    /// </summary>
    private readonly Dictionary<int, (int x, int y, int w, int h)> _atlasAt = new();
    private Texture2D _atlas;
    /// <summary>
    /// Keyed by the rounded pixel size, so close sizes share one loaded font.
    /// </summary>
    private readonly Dictionary<(int face, int size), Font> _fonts = new();
    private readonly FontLibrary _library;

    /// <summary>
    /// Totals for a single frame, counted once in the constructor; drawing does not change them.
    /// </summary>
    public int Quads, Shapes, TextRuns, Clips, TextureSwitches;

    public RaylibBaseline(DrawCommand[] frame, Rendering.Color background, TextureStore store, FontLibrary fonts, bool oneAtlas = false)
    {
        _frame = frame;
        _library = fonts;
        _background = ToRaylib(background with { A = 1 });
        if (oneAtlas) PackOneAtlas(store);
        // Shapes are drawn from the built-in font's texture, so a shape next to text in that font
        // costs no switch.
        var shapes = Raylib.GetFontDefault().Texture.Id;
        uint last = 0;
        void Use(uint id)
        {
            // The first texture counts too, as last starts at 0: picture A, A, a rectangle, then A
            // makes 3 switches.
            if (id != last) TextureSwitches++;
            last = id;
        }
        // Besides counting, this pass fills the texture and font caches, so no loading falls into
        // the timed frames.
        foreach (var c in frame)
        {
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    Quads++;
                    if (oneAtlas) Use(_atlas.Id);
                    else
                    {
                        if (!_textures.ContainsKey(c.Texture)) _textures[c.Texture] = Upload(store.Get(c.Texture));
                        Use(_textures[c.Texture].Id);
                    }
                    break;
                case DrawKind.Text:
                    TextRuns++;
                    Use(FontFor(c).font.Texture.Id);
                    break;
                case DrawKind.PushClip: Clips++; break;
                case DrawKind.PopClip: break;
                default:
                    Shapes++;
                    Use(shapes);
                    break;
            }
        }
    }

    /// <summary>The frame's textures in one picture, shelf by shelf (tallest first), then uploaded as the engine uploads.</summary>
    private void PackOneAtlas(TextureStore store)
    {
        // Mipmaps average neighbouring texels, so pictures packed edge to edge would run into each
        // other when drawn small. The gap shrinks to one texel at the fourth halving.
        const int gap = 16;
        var used = _frame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Texture).Distinct()
            .Select(store.Get).OrderByDescending(t => t.Height).ToList();
        if (used.Any(t => t.Pixels.Length == 0)) throw new InvalidOperationException("The store let its pixels go: set KeepPixelsAfterUpload before the game registers its pictures.");
        var width = Math.Max(2048, used.Count == 0 ? 1 : used.Max(t => t.Width));
        int x = 0, y = 0, shelf = 0;
        // With width 2048, pictures of 1500 × 800, 600 × 500 and 400 × 300 land at (0, 0), (0,
        // 816) and (616, 816): the second would end at 2116, so it opens a new shelf. The height
        // becomes 816 + 500 = 1316.
        foreach (var t in used)
        {
            if (x > 0 && x + t.Width > width) { x = 0; y += shelf + gap; shelf = 0; }
            _atlasAt[t.Id] = (x, y, t.Width, t.Height);
            x += t.Width + gap;
            shelf = Math.Max(shelf, t.Height);
        }
        // A frame without pictures still gets a valid atlas one texel high.
        var height = Math.Max(1, y + shelf);
        var pixels = new byte[width * height * 4];
        foreach (var t in used)
        {
            // Copied row by row, since a row of the atlas is longer than a row of the picture;
            // offsets are in bytes, four per pixel.
            var (ax, ay, _, _) = _atlasAt[t.Id];
            for (var row = 0; row < t.Height; row++)
                Buffer.BlockCopy(t.Pixels, row * t.Width * 4, pixels, ((ay + row) * width + ax) * 4, t.Width * 4);
        }
        _atlas = Upload(new TextureData(-1, "floor atlas", width, height, pixels, Bled: true));
    }

    private static Texture2D Upload(TextureData data)
    {
        // The pointer holds only inside this block. That is enough, as Raylib copies the pixels to
        // the graphics card, and the image is not unloaded because its memory belongs to the
        // managed array.
        fixed (byte* p = data.Pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // sampled as the engine samples its pictures (mipmaps, trilinear), so both draw the same picture
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    private (Font font, float size) FontFor(in DrawCommand c)
    {
        var face = _library.Get(c.Font);
        // Raylib's font size spans ascent plus descent, so an em size is converted: 40 with 0.95 +
        // 0.25 gives 48. The glyphs are loaded at the rounded size, at least 6, but the exact size
        // is returned, and DrawTextEx scales to it.
        var size = face.IsFallback ? c.FontSize : c.FontSize * (face.AscentEm + face.DescentEm);
        var key = (face.FontId, Math.Max(6, (int)MathF.Round(size)));
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = face.FilePath == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(face.FilePath, key.Item2, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[key] = font;
        }
        return (font, size);
    }

    /// <summary>
    /// Times <paramref name="rounds"/> rounds of <paramref name="framesPerRound"/> engine frames
    /// (<paramref name="engineFrame"/>, then <paramref name="afterEngineFrame"/> outside the timing)
    /// followed by as many frames of this loop, so a slower or faster spell of the machine falls on both; milliseconds per frame.
    /// </summary>
    public (List<double> Engine, List<double> Baseline) Race(int rounds, int framesPerRound, Action engineFrame, Action? afterEngineFrame = null)
    {
        var engineTimes = new List<double>();
        var baselineTimes = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < framesPerRound; i++)
            {
                var start = Stopwatch.GetTimestamp();
                engineFrame();
                engineTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                afterEngineFrame?.Invoke();
            }
            for (var i = 0; i < framesPerRound; i++)
            {
                var start = Stopwatch.GetTimestamp();
                // Includes EndDrawing, so any wait for the display or a target frame rate is part
                // of the baseline's time.
                DrawFrame();
                baselineTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        return (engineTimes, baselineTimes);
    }

    public void DrawFrame()
    {
        // shapes from Raylib's own white texels (the built-in font's), as a plain program has them
        var builtIn = Raylib.GetFontDefault();
        var white = builtIn.Recs[95];
        // Set on each frame because it is global Raylib state, which an engine frame drawn in
        // between may have changed. The single texel is taken 2 in from the corner, away from
        // neighbouring glyphs.
        Raylib.SetShapesTexture(builtIn.Texture, new Rectangle(white.X + 2, white.Y + 2, 1, 1));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        foreach (ref readonly var c in _frame.AsSpan())
        {
            var colour = ToRaylib(c.Color);
            switch (c.Kind)
            {
                case DrawKind.Texture:
                {
                    Texture2D texture;
                    Rectangle src;
                    if (_atlasAt.TryGetValue(c.Texture, out var at))
                    {
                        texture = _atlas;
                        // A source of zero width and height means the whole picture; in the atlas
                        // that must be the picture's own rectangle, not the full texture.
                        src = c.Source.Width == 0 && c.Source.Height == 0
                            ? new Rectangle(at.x, at.y, at.w, at.h)
                            : new Rectangle(c.Source.X + at.x, c.Source.Y + at.y, c.Source.Width, c.Source.Height);
                    }
                    else
                    {
                        texture = _textures[c.Texture];
                        src = c.Source.Width == 0 && c.Source.Height == 0
                            ? new Rectangle(0, 0, texture.Width, texture.Height)
                            : new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                    }
                    // Raylib puts the origin point at the position it is given, so adding the
                    // origin keeps the unrotated picture at Dest: (100, 50) with origin (20, 10)
                    // is passed as (120, 60). Rotation then turns about that point.
                    Raylib.DrawTexturePro(texture, src, new Rectangle(c.Dest.X + c.Origin.X, c.Dest.Y + c.Origin.Y, c.Dest.Width, c.Dest.Height), c.Origin, c.Rotation, colour);
                    break;
                }
                case DrawKind.Rect:
                {
                    var rect = new Rectangle(c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height);
                    var shorter = Math.Min(c.Dest.Width, c.Dest.Height);
                    // Raylib wants roundness as a share of half the shorter side: radius 16 on
                    // 1100 × 140 gives 32 / 140 = 0.229. The cap of 1 makes full half-circles, and
                    // 0 segments lets Raylib choose the number.
                    if (c.Radius > 0.25f && shorter > 0) Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * c.Radius / shorter), 0, colour);
                    else Raylib.DrawRectangleRec(rect, colour);
                    break;
                }
                case DrawKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height), Math.Max(0.5f, c.Thickness), colour);
                    break;
                case DrawKind.Circle: Raylib.DrawCircleV(c.Position, c.Radius, colour); break;
                case DrawKind.Pie: Raylib.DrawCircleSector(c.Position, c.Radius, c.StartAngle, c.EndAngle, 0, colour); break;
                case DrawKind.Polygon when c.Points is { Length: >= 3 } points:
                    // A fan around the first point, which suits convex outlines: four points give
                    // (0, 2, 1) and (0, 3, 2). The last two are swapped because Raylib expects
                    // counter-clockwise corners, so the points must run clockwise on screen.
                    for (var i = 1; i + 1 < points.Length; i++) Raylib.DrawTriangle(points[0], points[i + 1], points[i], colour);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                {
                    var (font, size) = FontFor(c);
                    Raylib.DrawTextEx(font, c.Text, c.Position, size, c.Spacing, colour);
                    break;
                }
                case DrawKind.PushClip:
                    Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height);
                    break;
                case DrawKind.PopClip: Raylib.EndScissorMode(); break;
            }
        }
        Raylib.EndDrawing();
    }

    private static RColor ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        // Id 0 means no atlas was packed.
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        var builtIn = Raylib.GetFontDefault().Texture.Id;

        // The built-in font belongs to Raylib, which frees it itself, and it can stand here under
        // several sizes.
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
    }
}

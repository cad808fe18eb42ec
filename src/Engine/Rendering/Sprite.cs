using System.Numerics;

namespace Empire.Engine.Rendering;

/// <summary>A region of a texture, drawn by images and sprite renderers.</summary>
public sealed class Sprite
{
    public Sprite(string name, int texture, System.Drawing.RectangleF source, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Source = source;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }
    /// <summary>Texture handle from <see cref="TextureStore"/>.</summary>
    public int Texture { get; }
    /// <summary>Pixels of the texture this sprite covers (top-left origin).</summary>
    public System.Drawing.RectangleF Source { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Normalised pivot, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public Vector4 Border { get; }
    public Vector2 Size => new(Source.Width, Source.Height);

    /// <summary>
    /// The part of <see cref="Source"/> that has any coverage (texture texels); a renderer may draw
    /// only it and draw the same picture. <see cref="Source"/> itself when not known.
    /// </summary>
    public System.Drawing.RectangleF Visible
    {
        get => _visible ?? Source;
        init => _visible = value;
    }

    /// <summary>
    /// Only the <see cref="Visible"/> part's texels are this picture's (an atlas that keeps no
    /// margins): the rest of <see cref="Source"/> holds other pictures, so every renderer draws
    /// the visible part only.
    /// </summary>
    public bool CoverageOnly { get; init; }

    private readonly System.Drawing.RectangleF? _visible;
}

/// <summary>
/// Textures by handle. Pictures are drawn procedurally into RGBA pixel buffers at start-up and
/// registered here; the window backend uploads them to the GPU, the headless one keeps the pixels.
/// </summary>
public sealed class TextureStore
{
    private readonly List<TextureData> _textures = new() { new TextureData(0, "none", 1, 1, new byte[] { 255, 255, 255, 255 }) };

    public static TextureStore Current { get; set; } = new();

    /// <summary>Raised when a texture is added, so a backend can upload it.</summary>
    public event Action<TextureData>? Added;

    public IReadOnlyList<TextureData> All => _textures;

    /// <summary>
    /// Whether pictures keep their pixels once a window has uploaded them. A window lets them go
    /// (the GPU has its copy) unless something draws them in software too (the gallery's
    /// comparison pages) and turns this on.
    /// </summary>
    public bool KeepPixelsAfterUpload { get; set; } = true;

    /// <summary>Bytes of pixels the store still holds.</summary>
    public long PixelBytes => _textures.Sum(t => (long)t.Pixels.Length);

    /// <summary>
    /// Registers an RGBA (8 bits per channel, row-major, top row first) picture; returns its handle.
    /// The store keeps <paramref name="rgba"/> as it is (it is not copied): do not change it afterwards.
    /// <paramref name="bled"/> says that its transparent texels already carry the colours they
    /// should filter with (an atlas colours each picture's cell from that picture alone), so a
    /// backend must not colour them again from the whole texture.
    /// </summary>
    public int Add(string name, int width, int height, byte[] rgba, bool bled = false)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match width × height × 4.");
        var data = new TextureData(_textures.Count, name, width, height, rgba, bled);
        _textures.Add(data);
        Added?.Invoke(data);
        return data.Id;
    }

    public TextureData Get(int id) => _textures[id];
}

/// <summary>
/// A registered texture; <see cref="Bled"/>: its transparent texels are coloured already (see
/// <see cref="TextureStore.Add"/>). <see cref="Pixels"/> is empty once a window uploaded it and
/// the store does not keep pixels (<see cref="TextureStore.KeepPixelsAfterUpload"/>).
/// </summary>
public sealed record TextureData(int Id, string Name, int Width, int Height, byte[] Pixels, bool Bled = false)
{
    public byte[] Pixels { get; private set; } = Pixels;

    /// <summary>Lets the pixels go (the GPU holds the picture).</summary>
    internal void ReleasePixels() => Pixels = Array.Empty<byte>();
}

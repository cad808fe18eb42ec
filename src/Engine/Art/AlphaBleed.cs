namespace Empire.Engine.Art;

/// <summary>
/// Gives fully transparent pixels the colour of the nearest visible pixel, leaving every alpha
/// as it is. A GPU filters straight-alpha textures by mixing neighbouring texels' colours:
/// without this, the black of transparent surroundings bleeds into the edges of a picture as a
/// dark fringe whenever it is drawn scaled or between pixels.
/// </summary>
public static class AlphaBleed
{
    /// <summary>A copy of <paramref name="rgba"/> (width × height, 8 bits per channel) with transparent pixels coloured.</summary>
    public static byte[] Apply(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match width × height × 4.", nameof(rgba));
        var result = (byte[])rgba.Clone();
        ApplyInPlace(result, width, new System.Drawing.Rectangle(0, 0, width, height));
        return result;
    }

    /// <summary>
    /// Colours, in place, the transparent pixels of one rectangle of a larger picture
    /// (<paramref name="stride"/> pixels wide) from the visible pixels of the same rectangle only,
    /// so that pictures packed side by side never take each other's colours.
    /// </summary>
    public static void ApplyInPlace(byte[] rgba, int stride, System.Drawing.Rectangle region)
    {
        if (stride <= 0 || rgba.Length % (stride * 4) != 0) throw new ArgumentException("Pixel buffer size does not match the stride.", nameof(rgba));
        var rows = rgba.Length / (stride * 4);
        if (region.Left < 0 || region.Top < 0 || region.Right > stride || region.Bottom > rows)
            throw new ArgumentOutOfRangeException(nameof(region), "The region lies outside the picture.");
        int width = region.Width, height = region.Height, count = width * height;
        if (count <= 0) return;
        int At(int i) => ((region.Y + i / width) * stride + region.X + i % width) * 4;
        var queue = new int[count];
        var done = new bool[count];
        int head = 0, tail = 0;
        for (var i = 0; i < count; i++)
        {
            if (rgba[At(i) + 3] == 0) continue;
            done[i] = true;
            queue[tail++] = i;
        }
        if (tail == 0 || tail == count) return;

        // breadth first from every visible pixel: each transparent pixel takes the colour of the
        // first visible (or already coloured) neighbour that reaches it
        while (head < tail)
        {
            var i = queue[head++];
            var x = i % width;
            var y = i / width;
            var from = At(i);
            for (var k = 0; k < 4; k++)
            {
                int nx = x, ny = y;
                switch (k)
                {
                    case 0: nx--; break;
                    case 1: nx++; break;
                    case 2: ny--; break;
                    default: ny++; break;
                }
                if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                var n = ny * width + nx;
                if (done[n]) continue;
                done[n] = true;
                var to = At(n);
                rgba[to] = rgba[from];
                rgba[to + 1] = rgba[from + 1];
                rgba[to + 2] = rgba[from + 2];
                queue[tail++] = n;
            }
        }
    }
}

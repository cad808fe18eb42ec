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
        var count = width * height;
        var queue = new int[count];
        var done = new bool[count];
        int head = 0, tail = 0;
        for (var i = 0; i < count; i++)
        {
            if (rgba[i * 4 + 3] == 0) continue;
            done[i] = true;
            queue[tail++] = i;
        }
        if (tail == 0 || tail == count) return result;

        // breadth first from every visible pixel: each transparent pixel takes the colour of the
        // first visible (or already coloured) neighbour that reaches it
        while (head < tail)
        {
            var i = queue[head++];
            var x = i % width;
            var y = i / width;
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
                result[n * 4] = result[i * 4];
                result[n * 4 + 1] = result[i * 4 + 1];
                result[n * 4 + 2] = result[i * 4 + 2];
                queue[tail++] = n;
            }
        }
        return result;
    }
}

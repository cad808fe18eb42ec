/*
 * Encodes RGBA pixel buffers as PNG data and decodes PNG data back to RGBA. Writing emits the
 * signature, then IHDR, one IDAT and IEND, each framed and checksummed by WriteChunk with a CRC
 * table built once. Reading walks the chunks, joins the IDAT bodies, inflates them and undoes the
 * row filters from top to bottom. The writer uses only the Sub filter, while the reader handles
 * filter types 0 to 4.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Empire.Engine.Art;

/// <summary>Writes and reads 8-bit RGBA PNG files (no external library).</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(file, width, height, rgba);
    }

    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match width × height × 4.");
        output.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", ihdr);

        using var compressed = new MemoryStream();
        // Disposing this stream before ToArray writes out the last compressed block and the zlib
        // checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                // filter "Sub": each byte minus the byte of the pixel to its left
                line[0] = 1;
                var row = y * stride;
                for (var i = 0; i < stride; i++)
                {
                    var left = i >= 4 ? rgba[row + i - 4] : 0;
                    // The cast wraps modulo 256 and the reader's addition wraps back: 10 after 250
                    // is stored as 16, and 16 + 250 = 266 becomes 10 again.
                    line[i + 1] = (byte)(rgba[row + i] - left);
                }
                z.Write(line);
            }
        }
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    /// <summary>Reads an 8-bit RGB or RGBA, non-interlaced PNG into RGBA pixels.</summary>
    public static (int width, int height, byte[] rgba) Read(string path) => Read(File.ReadAllBytes(path));

    public static (int width, int height, byte[] rgba) Read(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        var pos = 8;
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit non-interlaced PNG files are read.");
                    colourType = body[9];
                    if (colourType != 2 && colourType != 6) throw new InvalidDataException("Only RGB and RGBA PNG files are read.");
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // The 12 bytes are the length, type and CRC fields around the body: an IHDR at 8 with
            // a 13-byte body puts the next chunk at 33.
            pos += 12 + length;
            if (type == "IEND") break;
        }
        var bpp = colourType == 6 ? 4 : 3;
        var stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        // A single Read may return fewer bytes than asked for, so the loop runs until the buffer
        // is full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG image data is truncated.");
            read += n;
        }
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var i = 0; i < stride; i++)
            {
                // a, b and c are the bytes to the left, above and above left, taken from pixels
                // already restored, which is why rows and bytes must go in ascending order.
                // Neighbours outside the image count as 0.
                int a = i >= bpp ? pixels[dst + i - bpp] : 0;
                int b = y > 0 ? pixels[dst - stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[dst - stride + i - bpp] : 0;
                int x = raw[src + i];
                // The sums are made as int and cut to a byte last, so the average loses no carry:
                // x = 200, a = 200, b = 101 gives 200 + 150 = 350, stored as 94.
                pixels[dst + i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("Unknown PNG filter."),
                };
            }
        }
        if (bpp == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18 and
    /// the distances are 8, 2 and 6, so b wins. Ties go to a, then b, an order the PNG standard
    /// fixes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Frames a body as length, type, body and CRC. The type must be four ASCII characters, as it
    /// fills the second half of the 8-byte header.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, header[4..]);
        output.Write(header);
        output.Write(body);
        // The CRC covers type and body but not the length. The register runs on from one span to
        // the next, so it is inverted once before and once after both.
        var crc = Crc(header[4..], 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the CRC register after the byte n has gone through eight shift steps. For n =
    /// 128, seven plain shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

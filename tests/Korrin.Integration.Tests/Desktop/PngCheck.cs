/*
 * Decodes a PNG into raw pixel bytes and measures how much their brightness differs, so a blank
 * screenshot can be told from a drawn one. Varied calls Decode, which undoes the row filters with
 * the help of Paeth.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Korrin.Integration.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG on its own (not trusting the program) and tells whether its pixels vary.</summary>
internal static class PngCheck
{
    /// <summary>
    /// Compares the standard deviation of brightness, on a scale of 0 to 255, over every third
    /// pixel of every third row. One flat colour gives 0; half black and half white gives 127.5.
    /// </summary>
    public static bool Varied(string file, double minDeviation = 6)
    {
        var (w, h, channels, pixels) = Decode(File.ReadAllBytes(file));
        double sum = 0, squares = 0;
        var n = 0;
        for (var y = 0; y < h; y += 3)
            for (var x = 0; x < w; x += 3)
            {
                var i = (y * w + x) * channels;
                var v = 0.299 * pixels[i] + 0.587 * pixels[i + 1] + 0.114 * pixels[i + 2];
                sum += v;
                squares += v * v;
                n++;
            }
        var mean = sum / n;
        // Rounding can push a flat picture's variance just below zero, and Max keeps Sqrt from
        // returning NaN.
        return Math.Sqrt(Math.Max(0, squares / n - mean * mean)) >= minDeviation;
    }

    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(byte[] png)
    {
        if (png.Length < 8 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G') throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} not read here") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data: a 13-byte IHDR at 8
            // puts the next chunk at 33. The checksum is not verified.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = w * channels;
        var pixels = new byte[h * stride];
        for (var y = 0; y < h; y++)
        {
            // Each row is preceded by its filter byte, hence stride + 1.
            var filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left, taken from bytes already decoded, so rows and bytes
                // must go in order; outside the picture they count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                // The cast wraps modulo 256: 250 + 10 becomes 4.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                });
            }
        }
        return (w, h, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 10 the
    /// estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/*
 * Decodes a PNG file into rows of RGB bytes that tests read by pixel. Read walks the chunks, joins
 * and inflates the image data, undoes each row's filter and drops alpha; the indexer then serves
 * the result. Bit depths other than 8 and colour types other than RGB and RGBA throw
 * NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA screenshots.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgb;   // 3 bytes a pixel

    Png(int w, int h, byte[] rgb) { Width = w; Height = h; this.rgb = rgb; }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // Coordinates outside the image read the nearest edge pixel, so rounded layout
            // positions cannot run off the array.
            x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
            int i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var d = File.ReadAllBytes(path);
        // Starts past the 8-byte PNG signature.
        int pos = 8, w = 0, h = 0, type = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            var tag = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            if (tag == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 8));
                h = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 12));
                if (d[pos + 16] != 8) throw new NotSupportedException("only 8-bit PNGs");
                type = d[pos + 17];
            }
            else if (tag == "IDAT") idat.Write(d, pos + 8, len);
            else if (tag == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte tag, the data and a 4-byte checksum, hence 12 +
            // len. The checksum is skipped, not verified.
            pos += 12 + len;
        }
        int bpp = type switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {type}") };
        // The IDAT pieces form one zlib stream, so they are inflated together, from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * bpp;
        var cur = new byte[stride];
        // The row above, unfiltered. It begins as zeros, which is what the filters expect above
        // the first row.
        var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            // Each row is stored with one filter byte in front, so rows lie stride + 1 apart.
            int rowAt = y * (stride + 1);
            int filter = data[rowAt];
            for (int i = 0; i < stride; i++)
            {
                int x = data[rowAt + 1 + i];
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left; those outside the image count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // Filter sums wrap at 256: 200 + 100 is stored as 44.
                cur[i] = (byte)(filter switch
                {
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => x,
                });
            }
            for (int px = 0; px < w; px++)
            {
                rgb[(y * w + px) * 3] = cur[px * bpp];
                rgb[(y * w + px) * 3 + 1] = cur[px * bpp + 1];
                rgb[(y * w + px) * 3 + 2] = cur[px * bpp + 2];
            }
            (cur, prev) = (prev, cur);
        }
        return new Png(w, h, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

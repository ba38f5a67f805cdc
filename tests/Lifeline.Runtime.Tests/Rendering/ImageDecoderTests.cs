/*
 * Checks that PNG and JPEG bytes become textures of the right size and colours, and that bad input
 * is refused with an error a player or developer can read. Pixels paints a known picture and
 * Encode turns it into an image file in memory. The tests then hand those bytes, whole or damaged,
 * to TryFromBytes, TryFromFile or TryLoadImage. Pixels also supplies the expected result, so its
 * RGBA byte order has to match both the encoder's and the texture's.
 */
using StbImageWriteSharp;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class ImageDecoderTests
{
    /// <summary>A 16 × 8 picture: left half red, right half half-transparent blue.</summary>
    static byte[] Pixels(int w = 16, int h = 8)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows lie one after another, four bytes to a pixel. At width 16, pixel (9, 2)
                // starts at (2 * 16 + 9) * 4 = 164, so its blue is byte 166 and its alpha byte
                // 167. Channels not set here stay zero from the allocation.
                int i = (y * w + x) * 4;
                if (x < w / 2) { px[i] = 255; px[i + 3] = 255; }
                else { px[i + 2] = 255; px[i + 3] = 128; }
            }
        return px;
    }

    static byte[] Encode(string format, int w = 16, int h = 8)
    {
        var ms = new MemoryStream();
        var writer = new ImageWriter();
        // Only "png" selects the lossless writer; any other string gives a JPEG of quality 90.
        if (format == "png") writer.WritePng(Pixels(w, h), w, h, ColorComponents.RedGreenBlueAlpha, ms);
        else writer.WriteJpg(Pixels(w, h), w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    [Fact]
    public void A_png_decodes_to_its_exact_pixels()
    {
        Assert.True(Texture.TryFromBytes(Encode("png"), "icon.png", out var t, out var error), error);
        Assert.Equal((16, 8), (t!.Width, t.Height));
        // PNG is lossless, so the bytes must match exactly. Blue has to stay 255 beside an alpha
        // of 128, which rules out a decoder that multiplies colour by alpha.
        Assert.Equal(Pixels(), t.Pixels);
        Assert.Equal("icon.png", t.Name);
    }

    [Fact]
    public void A_jpeg_decodes_to_nearly_its_colours()
    {
        Assert.True(Texture.TryFromBytes(Encode("jpg", 32, 16), "shot.jpg", out var t, out var error), error);
        Assert.Equal((32, 16), (t!.Width, t.Height));
        // The colours meet at x = 16, where JPEG smears them, so both samples are taken well away
        // from that edge and compared with loose bounds.
        var left = t.GetPixel(3, 8);
        var right = t.GetPixel(28, 8);
        Assert.True(left.R8 > 200 && left.B8 < 60, $"left {left}");
        Assert.True(right.B8 > 100 && right.R8 < 60, $"right {right}");
        Assert.Equal(255, right.A8);   // JPEG has no alpha: opaque
    }

    /// <summary>
    /// Attribute arguments must be constants, so each case is named here and its bytes are built
    /// inside the test.
    /// </summary>
    public enum Damage { Empty, NotAnImage, Gif, CutPng, CutPngHeader, CutJpeg, CutJpegHeader, PngWithoutEnd, FlippedPngData }

    [Theory]
    [InlineData(Damage.Empty, "is empty")]
    [InlineData(Damage.NotAnImage, "not a PNG or JPEG")]
    [InlineData(Damage.Gif, "not a PNG or JPEG")]
    [InlineData(Damage.CutPng, "truncated PNG")]
    [InlineData(Damage.CutPngHeader, "truncated PNG")]
    [InlineData(Damage.CutJpeg, "truncated JPEG")]
    [InlineData(Damage.CutJpegHeader, "truncated JPEG")]
    [InlineData(Damage.PngWithoutEnd, "truncated PNG")]
    [InlineData(Damage.FlippedPngData, "could not be decoded")]
    public void Bad_bytes_give_one_readable_line_naming_the_image(Damage damage, string expected)
    {
        var png = Encode("png", 64, 64);
        var jpg = Encode("jpg", 64, 64);
        // The cuts follow the PNG layout. Twenty bytes hold the signature (8), the first chunk's
        // length and type (8) and the width (4), but no height. Dropping the last 12 removes just
        // the empty end chunk, so the pixel data is whole and the file must still count as
        // truncated.
        byte[] data = damage switch
        {
            Damage.Empty => Array.Empty<byte>(),
            Damage.NotAnImage => "<html>Not found</html>"u8.ToArray(),
            Damage.Gif => "GIF89a\x01\0\x01\0"u8.ToArray(),
            Damage.CutPng => png[..(png.Length * 2 / 3)],
            Damage.CutPngHeader => png[..20],
            Damage.CutJpeg => jpg[..(jpg.Length * 2 / 3)],
            Damage.CutJpegHeader => jpg[..40],
            Damage.PngWithoutEnd => png[..^12],
            Damage.FlippedPngData => FlipInsideIdat(png),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        Assert.False(Texture.TryFromBytes(data, "promo.png", out var t, out var error));
        Assert.Null(t);
        Assert.Contains(expected, error);
        Assert.Contains("'promo.png'", error);
        // The GIF sample contains zero bytes, so a message that echoed the raw input would be
        // caught here.
        Assert.DoesNotContain("\0", error);
        Assert.DoesNotContain("\n", error);
        Assert.DoesNotContain(" at ", error);   // no stack trace
    }

    static byte[] FlipInsideIdat(byte[] png)
    {
        var d = (byte[])png.Clone();
        int idat = IndexOf(d, "IDAT"u8);
        // The four type bytes and the two-byte zlib header are skipped, so the damage falls in the
        // compressed stream. XOR with a non-zero value changes each of the 14 bytes while the
        // length stays right, which is why the expected error is not "truncated".
        for (int i = idat + 6; i < idat + 20; i++) d[i] ^= 0x5A;
        return d;
    }

    static int IndexOf(byte[] d, ReadOnlySpan<byte> what) => d.AsSpan().IndexOf(what);

    [Theory]
    [InlineData(9000, 10)]       // too wide
    [InlineData(10, 9000)]       // too tall
    [InlineData(5000, 5000)]     // each side fits, the total does not
    public void An_oversized_image_is_refused_from_its_header_before_decoding(int w, int h)
    {
        // A header that claims the size, followed by a token of data: decoding would need gigabytes.
        var png = Encode("png", 4, 4);
        // Width sits at byte 16, after the signature (8), chunk length (4) and type (4), and
        // height follows at 20, both big-endian. The header's checksum is left as it was, so the
        // size has to be judged before a stale checksum can cause another error.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        Assert.False(Texture.TryFromBytes(png, "huge.png", out _, out var error));
        Assert.Contains($"{w} x {h} pixels", error);
        Assert.Contains("limit", error);
    }

    [Fact]
    public void Files_decode_and_missing_files_say_so()
    {
        var dir = TestFolders.NewDir("images");
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "car.png");
            File.WriteAllBytes(path, Encode("png"));
            Assert.True(Texture.TryFromFile(path, out var t, out var error), error);
            Assert.Equal("car.png", t!.Name);
            Assert.Equal(Pixels(), t.Pixels);

            Assert.False(Texture.TryFromFile(Path.Combine(dir, "gone.png"), out _, out error));
            Assert.Contains("does not exist", error);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Loading_bad_bytes_into_a_shown_texture_keeps_its_old_pixels()
    {
        var t = new Texture(2, 2, "icon");
        t.Fill(Color.White);
        int version = t.Version;
        // Fifty bytes reach past the 33 that hold the signature and header, so the new size is
        // already readable. A loader that resized the texture before decoding would fail the next
        // checks.
        Assert.False(t.TryLoadImage(Encode("png")[..50], out var error));
        Assert.NotEmpty(error);
        // The version was read after Fill, so equality here means the refused load did not
        // announce any change.
        Assert.Equal((2, 2, version), (t.Width, t.Height, t.Version));

        Assert.True(t.TryLoadImage(Encode("png"), out error), error);
        Assert.Equal((16, 8), (t.Width, t.Height));
        Assert.True(t.Version > version);   // hosts upload it again
    }
}

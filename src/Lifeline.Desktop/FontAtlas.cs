using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// Loads a TrueType font for drawing with its atlas mipmapped on the CPU. Under a software GL the driver's
/// own mipmap pass costs some 60 ms of the window's start; scaling the image here costs about 3.
/// </summary>
internal static unsafe class FontAtlas
{
    const int Padding = 4;   // what the library leaves round each glyph, so filtering never bleeds

    /// <summary>The font, or one with no texture (id 0) when the file cannot be read or rasterised.</summary>
    public static Font Load(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        if (data.Length == 0 || codepoints.Length == 0) return default;

        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        Raylib.ImageMipmaps(&atlas);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }
}

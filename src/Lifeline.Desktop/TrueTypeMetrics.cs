using System.Buffers.Binary;
using Lifeline.Runtime;

namespace Lifeline.Desktop;

/// <summary>
/// Advance widths and line height read straight from a TrueType file (cmap, hmtx, hhea, head), with no
/// window or native library, so the headless and window hosts lay text out identically.
/// </summary>
public sealed class TrueTypeMetrics : ITextMeasurer
{
    /// <summary>
    /// Glyph 0, the missing-glyph slot, and indices past the glyph count are not stored, so a key
    /// here means the font can really show that code point.
    /// </summary>
    readonly Dictionary<int, int> glyphOf = new();   // code point → glyph index
    readonly ushort[] advances;                      // per glyph, font units
    /// <summary>
    /// Zero doubles as "not filled yet", which lets the constructor fill this array through Advance
    /// itself.
    /// </summary>
    readonly float[] asciiWidth = new float[128];    // em fractions, for the common case
    readonly float fallbackWidth;

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>Line height as a fraction of the font size.</summary>
    public float LineFactor { get; }
    /// <summary>Ascender as a fraction of the font size: where the baseline sits below a line's top.</summary>
    public float AscentFactor => Ascender / (float)UnitsPerEm;

    TrueTypeMetrics(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTables(data);
        var head = Table(tables, "head");
        var hhea = Table(tables, "hhea");
        var hmtx = Table(tables, "hmtx");
        var maxp = Table(tables, "maxp");
        var cmap = Table(tables, "cmap");

        // The range check also keeps zero out of the later divisions by this value.
        UnitsPerEm = U16(data, head.Offset + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new InvalidDataException("implausible units per em");
        Ascender = S16(data, hhea.Offset + 4);
        // Signed, and normally negative because it lies below the baseline, which is why the line
        // height subtracts it.
        Descender = S16(data, hhea.Offset + 6);
        LineGap = S16(data, hhea.Offset + 8);
        int hMetrics = U16(data, hhea.Offset + 34);
        int glyphs = U16(data, maxp.Offset + 4);
        if (hMetrics == 0 || hMetrics > glyphs) throw new InvalidDataException("bad metric count");
        // One check covers the four-byte records (advance, then side bearing) that the loop below
        // reads.
        Need(data, hmtx.Offset, hMetrics * 4);
        advances = new ushort[glyphs];
        // Glyphs beyond the last full record share its advance: with 3 records and 5 glyphs,
        // glyphs 3 and 4 both use record 2.
        for (int g = 0; g < glyphs; g++)
            advances[g] = (ushort)U16(data, hmtx.Offset + Math.Min(g, hMetrics - 1) * 4);

        ReadCmap(data, cmap.Offset, glyphs);
        // With 2048 units per em, ascender 1900, descender -500 and gap 0, this gives 2400 / 2048,
        // about 1.17 font sizes.
        LineFactor = (Ascender - Descender + LineGap) / (float)UnitsPerEm;
        // Needs the character map and advances already read, and must precede the ASCII loop so
        // that characters the font lacks are cached with this width.
        fallbackWidth = Advance('?');
        for (int c = 0; c < 128; c++) asciiWidth[c] = Advance(c);
    }

    /// <summary>Reads a font file; null (never an exception) when it is missing or damaged.</summary>
    public static TrueTypeMetrics? TryLoad(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return new TrueTypeMetrics(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning($"Font '{path}' could not be read ({e.Message}); using fixed-width text metrics.");
            return null;
        }
    }

    /// <summary>
    /// Parses bytes already in memory; unlike the path overload it logs nothing on failure.
    /// </summary>
    public static TrueTypeMetrics? TryLoad(byte[] data, string name = "memory")
    {
        try { return new TrueTypeMetrics(name, data); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a code point as a fraction of the font size (that of '?' when the font lacks it, as it is drawn then).</summary>
    public float Advance(int codepoint)
    {
        // The unsigned cast turns a negative code point into a huge one, so one comparison checks
        // both ends of the range.
        if ((uint)codepoint < 128 && asciiWidth[codepoint] > 0) return asciiWidth[codepoint];
        return glyphOf.TryGetValue(codepoint, out var g) && g < advances.Length ? advances[g] / (float)UnitsPerEm : fallbackWidth;
    }

    /// <summary>
    /// Sums advances with no kerning. Line breaks add no width and do not restart the sum, so
    /// callers wanting a line's width pass one line at a time.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair counts as one code point, and the increment skips its second half;
            // a lone surrogate is looked up as it stands.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r') continue;
            w += Advance(cp);
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => LineFactor * fontSize;

    // ---------------------------------------------------------------- parsing

    readonly record struct TableRef(int Offset, int Length);

    static Dictionary<string, TableRef> ReadTables(byte[] d)
    {
        Need(d, 0, 12);
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(0));
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) throw new InvalidDataException("not a TrueType font");
        int n = U16(d, 4);
        Need(d, 12, n * 16);
        var t = new Dictionary<string, TableRef>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            // An offset or length of 2^31 or more turns negative in the cast and is rejected just
            // below.
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            // Adding as long keeps two large values from wrapping past the check. A repeated tag
            // replaces the earlier entry.
            if (off < 0 || len < 0 || (long)off + len > d.Length) throw new InvalidDataException($"table {tag} runs past the file");
            t[tag] = new TableRef(off, len);
        }
        return t;
    }

    static TableRef Table(Dictionary<string, TableRef> t, string tag) =>
        t.TryGetValue(tag, out var r) ? r : throw new InvalidDataException($"no '{tag}' table");

    void ReadCmap(byte[] d, int cmap, int glyphs)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, off);
            // Prefer the full-range Unicode table, then the basic one.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            // Strictly greater, so the first of equally ranked tables wins and rank 0 is never
            // picked.
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(d, best) == 12) ReadFormat12(d, best, glyphs); else ReadFormat4(d, best, glyphs);
    }

    void ReadFormat4(byte[] d, int o, int glyphs)
    {
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays.
        int segX2 = U16(d, o + 6);
        // The extra 2 skips padding after the end codes. For o = 100 and segX2 = 8, the arrays
        // start at 114, 124, 132 and 140.
        int ends = o + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        Need(d, ends, segX2 * 4 + 2);
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), rangeAt = ranges + s * 2, range = U16(d, rangeAt);
            // A start of 0xFFFF marks the closing segment, which maps no character.
            if (start > end || start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // The sum wraps at 65536: code 65 with delta -29 gives glyph 36.
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte distance from its own position: rangeAt 140, range
                    // 8 and the third character of the segment read at 152.
                    int at = rangeAt + range + (c - start) * 2;
                    if (at + 1 >= d.Length) break;
                    g = U16(d, at);
                    // Zero means no glyph and must stay zero; adding delta would turn it into a
                    // real index.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < glyphs) glyphOf[c] = g;
            }
        }
    }

    void ReadFormat12(byte[] d, int o, int glyphs)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o + 12));
        Need(d, o + 16, groups * 12);
        for (int i = 0; i < groups; i++)
        {
            int g0 = o + 16 + i * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0 + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0 + 8));
            // Skips reversed groups, those beyond Unicode, and overlong ones, which bounds the
            // loop however damaged the group is.
            if (end < start || end > 0x10FFFF || end - start > 0x10000) continue;
            for (uint c = start; c <= end; c++)
            {
                // Glyphs run in step with the code points: a group starting at 0x1F600 with glyph
                // 500 maps 0x1F603 to 503.
                uint g = glyph + (c - start);
                if (g != 0 && g < glyphs) glyphOf[(int)c] = (int)g;
            }
        }
    }

    static void Need(byte[] d, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > d.Length) throw new InvalidDataException("the font file is cut short");
    }

    static int U16(byte[] d, int at) { Need(d, at, 2); return (d[at] << 8) | d[at + 1]; }
    /// <summary>
    /// The cast reads the top bit as a sign, so 0xFF38 becomes -200.
    /// </summary>
    static int S16(byte[] d, int at) => (short)U16(d, at);
}

/// <summary>The fonts the interface is drawn with, and the text measurer both hosts install.</summary>
public static class DesktopText
{
    static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    // Loaded once for the process: tests measure with it from many threads at once.
    static readonly Lazy<TrueTypeMetrics?> metrics = new(LoadMetrics);

    /// <summary>DejaVu Sans metrics when the font is present; null means fixed widths.</summary>
    public static TrueTypeMetrics? Metrics => metrics.Value;

    static TrueTypeMetrics? LoadMetrics()
    {
        var env = Environment.GetEnvironmentVariable("LIFELINE_FONT");
        foreach (var p in string.IsNullOrEmpty(env) ? RegularPaths : new[] { env }.Concat(RegularPaths))
            if (TrueTypeMetrics.TryLoad(p) is { } found) return found;
        return null;
    }

    /// <summary>The measurer in use: font metrics, else the fixed widths.</summary>
    public static ITextMeasurer Measurer => (ITextMeasurer?)Metrics ?? FixedWidthMeasurer.Instance;

    /// <summary>Makes every label of the running engine measure text with the interface font (called by both hosts at start-up).</summary>
    public static void InstallMeasurer() => UiText.Measurer = Measurer;
}

using StbImageSharp;

namespace Lifeline.Runtime;

/// <summary>
/// Turns PNG and JPEG bytes into RGBA pixels. Bad input never throws: the caller gets one line that
/// says what is wrong with which image. Sizes are checked from the header before any pixel memory is
/// taken, and the file structure is checked for a cut-off end, since the decoder itself may return a
/// half-grey picture for a truncated JPEG.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Widest or tallest image accepted, in pixels.</summary>
    public const int MaxSide = 8192;
    /// <summary>Most pixels accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;
    /// <summary>Largest file read from disk.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public enum Format { Unknown, Png, Jpeg }

    public static Format Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A) return Format.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return Format.Jpeg;
        return Format.Unknown;
    }

    /// <summary>Decodes <paramref name="data"/> into RGBA pixels, or says in <paramref name="error"/> why not.</summary>
    public static bool TryDecode(byte[]? data, string name, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        string label = string.IsNullOrEmpty(name) ? "image" : $"image '{name}'";
        if (data == null || data.Length == 0) { error = $"The {label} is empty."; return false; }
        var format = Sniff(data);
        if (format == Format.Unknown) { error = $"The {label} is not a PNG or JPEG file."; return false; }

        string? structure = format == Format.Png ? CheckPng(data) : CheckJpeg(data);
        if (structure != null) { error = $"The {label} {structure}."; return false; }

        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception) { info = null; }
        if (info is not { } head || head.Width <= 0 || head.Height <= 0)
        {
            error = $"The {label} has a damaged header.";
            return false;
        }
        if (head.Width > MaxSide || head.Height > MaxSide || (long)head.Width * head.Height > MaxPixels)
        {
            error = $"The {label} is {head.Width} x {head.Height} pixels, larger than the {MaxSide} x {MaxSide} limit.";
            return false;
        }

        ImageResult result;
        try { result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            error = $"The {label} could not be decoded: {Readable(e.Message)}.";
            return false;
        }
        if (result?.Data == null || result.Width != head.Width || result.Height != head.Height
            || result.Data.Length != (long)result.Width * result.Height * 4)
        {
            error = $"The {label} could not be decoded: damaged data.";
            return false;
        }
        width = result.Width; height = result.Height; rgba = result.Data;
        error = "";
        return true;
    }

    /// <summary>Reads and decodes a file; a missing, unreadable or huge file is an error line too.</summary>
    public static bool TryDecodeFile(string path, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        var name = Path.GetFileName(path);
        byte[] data;
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) { error = $"The image file '{path}' does not exist."; return false; }
            if (fi.Length > MaxFileBytes) { error = $"The image file '{path}' is {fi.Length} bytes, larger than the {MaxFileBytes} byte limit."; return false; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The image file '{path}' could not be read: {e.Message}";
            return false;
        }
        return TryDecode(data, name, out width, out height, out rgba, out error);
    }

    /// <summary>Null when the chunks run, with intact lengths, up to the closing IEND chunk.</summary>
    static string? CheckPng(byte[] d)
    {
        long pos = 8;
        bool sawHeader = false, sawData = false;
        while (true)
        {
            if (pos + 8 > d.Length) return "is cut off before its end (truncated PNG)";
            uint len = (uint)(d[pos] << 24 | d[pos + 1] << 16 | d[pos + 2] << 8 | d[pos + 3]);
            if (len > int.MaxValue) return "has a damaged chunk length";
            var type = d.AsSpan((int)pos + 4, 4);
            long next = pos + 12 + len;
            if (next > d.Length) return "is cut off before its end (truncated PNG)";
            if (!sawHeader && !type.SequenceEqual("IHDR"u8)) return "has a damaged header";
            sawHeader = true;
            if (type.SequenceEqual("IDAT"u8)) sawData = true;
            if (type.SequenceEqual("IEND"u8)) return sawData ? null : "holds no pixel data";
            pos = next;
        }
    }

    /// <summary>
    /// Null when the marker segments lead, with intact lengths, to the scan data and an end-of-image
    /// marker follows it. Walking the segments skips a thumbnail inside the metadata, whose own end
    /// marker would otherwise hide a cut-off main picture.
    /// </summary>
    static string? CheckJpeg(byte[] d)
    {
        const string cut = "is cut off before its end (truncated JPEG)";
        int pos = 2;
        while (true)
        {
            if (pos + 4 > d.Length) return cut;
            if (d[pos] != 0xFF) return "has a damaged segment";
            byte marker = d[pos + 1];
            if (marker == 0xFF) { pos++; continue; }   // fill byte
            if (marker == 0xD9) return "holds no pixel data";
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { pos += 2; continue; }
            int len = d[pos + 2] << 8 | d[pos + 3];
            if (len < 2) return "has a damaged segment";
            if (pos + 2 + len > d.Length) return cut;
            if (marker == 0xDA) { pos += 2 + len; break; }
            pos += 2 + len;
        }
        for (int i = d.Length - 2; i >= pos; i--)
            if (d[i] == 0xFF && d[i + 1] == 0xD9) return null;
        return cut;
    }

    /// <summary>The decoder's messages can be empty or a row of NUL characters.</summary>
    static string Readable(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return "damaged data";
        var s = message.Trim('\0', ' ', '.');
        foreach (var c in s) if (char.IsControl(c)) return "damaged data";
        return s.Length == 0 ? "damaged data" : s;
    }
}

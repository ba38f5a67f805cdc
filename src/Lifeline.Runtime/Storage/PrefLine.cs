using System.Globalization;
using System.Text;

namespace Lifeline.Runtime;

/// <summary>One stored value: an integer, a float (kept as its bits) or a text.</summary>
internal readonly struct PrefValue
{
    public const byte Int = 1, Float = 2, Text = 3;

    public readonly byte Kind;
    public readonly int Bits;
    public readonly string? Str;

    PrefValue(byte kind, int bits, string? str) { Kind = kind; Bits = bits; Str = str; }

    public static PrefValue OfInt(int v) => new(Int, v, null);
    public static PrefValue OfFloat(float v) => new(Float, BitConverter.SingleToInt32Bits(v), null);
    public static PrefValue OfText(string v) => new(Text, 0, v);

    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    // Floats compare by bits, so NaN rewritten is unchanged and -0 replacing 0 is a change.
    public bool Same(in PrefValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Str, other.Str, StringComparison.Ordinal);

    public string KindName => Kind switch { Int => "int", Float => "float", _ => "string" };

    public object Boxed => Kind switch { Int => Bits, Float => AsFloat, _ => Str ?? "" };
}

/// <summary>
/// The stored line form, shared by the snapshot and the journal:
/// <c>int|float|string TAB key TAB value</c>, and <c>wipe</c> in the journal for a delete-all.
/// Keys and texts escape backslash, tab, line feed and carriage return; numbers use the invariant culture.
/// </summary>
internal static class PrefLine
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public const string WipeWord = "wipe";
    public const string WipeLine = WipeWord + "\n";

    /// <summary>Largest number of chars that <see cref="Format"/> can produce for this entry.</summary>
    public static int MaxChars(string key, in PrefValue v) =>
        8 + 2 * key.Length + (v.Kind == PrefValue.Text ? 2 * v.Str!.Length : 24);

    /// <summary>Writes the entry with its line feed into <paramref name="dest"/> (sized by <see cref="MaxChars"/>).</summary>
    public static int Format(Span<char> dest, string key, in PrefValue v)
    {
        int n = 0;
        var word = v.KindName;
        word.AsSpan().CopyTo(dest);
        n += word.Length;
        dest[n++] = '\t';
        n += Escape(key, dest[n..]);
        dest[n++] = '\t';
        int w;
        switch (v.Kind)
        {
            case PrefValue.Int: v.Bits.TryFormat(dest[n..], out w, default, Inv); break;
            case PrefValue.Float: v.AsFloat.TryFormat(dest[n..], out w, "R", Inv); break;
            default: w = Escape(v.Str!, dest[n..]); break;
        }
        n += w;
        dest[n++] = '\n';
        return n;
    }

    public static string Format(string key, in PrefValue v)
    {
        var buf = new char[MaxChars(key, v)];
        return new string(buf, 0, Format(buf, key, v));
    }

    static int Escape(string s, Span<char> dest)
    {
        int n = 0;
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': dest[n++] = '\\'; dest[n++] = '\\'; break;
                case '\t': dest[n++] = '\\'; dest[n++] = 't'; break;
                case '\n': dest[n++] = '\\'; dest[n++] = 'n'; break;
                case '\r': dest[n++] = '\\'; dest[n++] = 'r'; break;
                default: dest[n++] = c; break;
            }
        }
        return n;
    }

    // Hand-edited files may hold a lone backslash (a Windows path, say): keep it as it stands.
    static string Unescape(ReadOnlySpan<char> s)
    {
        if (s.IndexOf('\\') < 0) return s.ToString();
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\' || i + 1 == s.Length) { sb.Append(c); continue; }
            switch (s[i + 1])
            {
                case '\\': sb.Append('\\'); i++; break;
                case 't': sb.Append('\t'); i++; break;
                case 'n': sb.Append('\n'); i++; break;
                case 'r': sb.Append('\r'); i++; break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    public enum Kind { Blank, Entry, Wipe, Bad }

    /// <summary>Reads one line (without its line feed). For <see cref="Kind.Bad"/>, <paramref name="why"/> says what is wrong.</summary>
    public static Kind Parse(string line, out string key, out PrefValue value, out string why)
    {
        key = ""; value = default; why = "";
        var s = line.AsSpan();
        if (s.Length > 0 && s[^1] == '\r') s = s[..^1];
        if (s.IsWhiteSpace() || s[0] == '#') return Kind.Blank;
        if (s.SequenceEqual(WipeWord)) return Kind.Wipe;

        int t1 = s.IndexOf('\t');
        int t2 = t1 < 0 ? -1 : s[(t1 + 1)..].IndexOf('\t');
        if (t2 >= 0) t2 += t1 + 1;
        if (t1 < 0 || t2 < 0 || s[(t2 + 1)..].IndexOf('\t') >= 0)
        {
            why = "not a line of type, key and value separated by tabs";
            return Kind.Bad;
        }
        var type = s[..t1];
        var raw = s[(t2 + 1)..];
        if (type.SequenceEqual("int"))
        {
            if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, Inv, out var i)) { why = $"'{Shorten(raw)}' is not a 32-bit whole number"; return Kind.Bad; }
            value = PrefValue.OfInt(i);
        }
        else if (type.SequenceEqual("float"))
        {
            if (!float.TryParse(raw, NumberStyles.Float, Inv, out var f)) { why = $"'{Shorten(raw)}' is not a number"; return Kind.Bad; }
            value = PrefValue.OfFloat(f);
        }
        else if (type.SequenceEqual("string"))
        {
            value = PrefValue.OfText(Unescape(raw));
        }
        else
        {
            why = $"unknown type '{Shorten(type)}'";
            return Kind.Bad;
        }
        key = Unescape(s[(t1 + 1)..t2]);
        return Kind.Entry;
    }

    // ---------------------------------------------------------------- snapshot checks

    /// <summary>Length of a line's check: a tab and the CRC-32 of the line before it in 8 lower-case hex digits.</summary>
    public const int CheckLength = 9;

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 of zlib and PNG: catches every error burst of up to 32 bits.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Writes the check of <c>dest[..length]</c> after it; returns the new length.</summary>
    public static int AppendCheck(Span<byte> dest, int length)
    {
        uint crc = Crc32(dest[..length]);
        dest[length] = (byte)'\t';
        crc.TryFormat(dest.Slice(length + 1, 8), out _, "x8", Inv);
        return length + CheckLength;
    }

    /// <summary>
    /// Splits a check off <paramref name="line"/> (without its line feed): true with the checked part in
    /// <paramref name="body"/> when the line ends in a check; <paramref name="sound"/> says whether it matches.
    /// </summary>
    public static bool SplitCheck(ReadOnlySpan<byte> line, out ReadOnlySpan<byte> body, out bool sound)
    {
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        body = line;
        sound = false;
        if (line.Length < CheckLength + 1 || line[^CheckLength] != (byte)'\t') return false;
        var hex = line[^(CheckLength - 1)..];
        foreach (var h in hex) if (!char.IsAsciiHexDigitLower((char)h)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, Inv, out var stored)) return false;
        body = line[..^CheckLength];
        sound = Crc32(body) == stored;
        return true;
    }

    /// <summary>A damaged line can be long or hold control bytes: log a short, printable excerpt.</summary>
    public static string Shorten(ReadOnlySpan<char> s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 40) + 3);
        for (int i = 0; i < s.Length && i < 40; i++) sb.Append(char.IsControl(s[i]) ? '?' : s[i]);
        if (s.Length > 40) sb.Append("...");
        return sb.ToString();
    }
}

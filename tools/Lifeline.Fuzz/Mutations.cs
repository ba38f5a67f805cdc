/*
 * Builds FsCheck generators that turn sound samples into damaged ones. Of picks a seed and some
 * steps from One, and Apply runs them in order, each on the result of the one before. Positions
 * are drawn from the whole non-negative int range before the length is known, and the helpers
 * reduce them modulo the current length, so a step fits whatever the earlier ones left, even
 * nothing. Helpers must not write into their argument, because the seed arrays are shared between
 * cases.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace Lifeline.Fuzz;

/// <summary>
/// Generators that damage a sound sample the way files get damaged or hand-edited: flipped bytes, a cut-off
/// end, lines lost, doubled or swapped, numbers too large or not numbers, odd characters, mixed line ends,
/// very long lines. Several mutations may stack on one case.
/// </summary>
public static class Mutations
{
    /// <summary>
    /// The first two lie one beyond the int range, and 1e309 exceeds the largest double. Entries
    /// with a doubled backslash are the escape's text, not the character it names.
    /// </summary>
    static readonly string[] Odd =
    {
        "2147483648", "-2147483649", "99999999999999999999999", "1e309", "-1e309", "NaN", "Infinity", "-0", "0x1F",
        "1,5", "١٢٣", "\0", "\uFEFF", "\u202E", "é", "\uD83D\uDE91", "\t", "\\", "\"", "{", "}", "[", "]", ":", "=",
        "#", "# end 3", "# checked", "wipe", "\\uD800", "\\uDE91x", "\\u0000", "\r", "\r\n", "\n", "", " ", "null", "true", "-", "..", "../../etc/passwd",
    };

    /// <summary>One damaged input made from one of <paramref name="seeds"/>.</summary>
    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds) =>
        from seed in Gen.Elements(seeds.ToArray())
        from count in Gen.Frequency((6, Gen.Constant(1)), (3, Gen.Constant(2)), (1, Gen.Choose(3, 8)))
        from steps in Gen.ArrayOf(One, count)
        select Apply(seed, steps);

    /// <summary>
    /// Of weights the number of steps 6 to 3 to 1 for one, two, or three to eight, so most cases
    /// carry a single fault.
    /// </summary>
    static byte[] Apply(byte[] seed, Func<byte[], byte[]>[] steps)
    {
        var b = seed;
        foreach (var s in steps) b = s(b);
        return b;
    }

    /// <summary>
    /// Each alternative is equally likely. Random values are drawn outside the lambda, so a
    /// finished step does the same thing whenever it is applied.
    /// </summary>
    static Gen<Func<byte[], byte[]>> One => Gen.OneOf(
        from at in Gen.Choose(0, int.MaxValue) from bit in Gen.Choose(0, 7) select (Func<byte[], byte[]>)(b => FlipBit(b, at, bit)),
        from at in Gen.Choose(0, int.MaxValue) from v in Gen.Choose(0, 255) select (Func<byte[], byte[]>)(b => SetByte(b, at, (byte)v)),
        from at in Gen.Choose(0, int.MaxValue) select (Func<byte[], byte[]>)(b => Truncate(b, at)),
        from at in Gen.Choose(0, int.MaxValue) from n in Gen.Choose(1, 4) select (Func<byte[], byte[]>)(b => Lines(b, l => Duplicate(l, at, n))),
        from at in Gen.Choose(0, int.MaxValue) select (Func<byte[], byte[]>)(b => Lines(b, l => Remove(l, at))),
        from at in Gen.Choose(0, int.MaxValue) from to in Gen.Choose(0, int.MaxValue) select (Func<byte[], byte[]>)(b => Lines(b, l => Swap(l, at, to))),
        from at in Gen.Choose(0, int.MaxValue) from word in Gen.Elements(Odd) select (Func<byte[], byte[]>)(b => Insert(b, at, word)),
        from at in Gen.Choose(0, int.MaxValue) from word in Gen.Elements(Odd) select (Func<byte[], byte[]>)(b => ReplaceNumber(b, at, word)),
        from at in Gen.Choose(0, int.MaxValue) from n in Gen.Elements(300, 5000, 100_000) from c in Gen.Elements('x', '9', ' ', '\t', 'é')
            select (Func<byte[], byte[]>)(b => Insert(b, at, new string(c, n))),
        from crlf in Gen.Choose(0, 2) select (Func<byte[], byte[]>)(b => LineEnds(b, crlf)),
        Gen.Constant((Func<byte[], byte[]>)(b => [])));

    static byte[] FlipBit(byte[] b, int at, int bit)
    {
        if (b.Length == 0) return b;
        var c = (byte[])b.Clone();
        // With 4 bytes, at 10 and bit 3, byte 2 is XORed with 8.
        c[at % c.Length] ^= (byte)(1 << bit);
        return c;
    }

    static byte[] SetByte(byte[] b, int at, byte v)
    {
        if (b.Length == 0) return [v];
        var c = (byte[])b.Clone();
        c[at % c.Length] = v;
        return c;
    }

    /// <summary>
    /// Keeps 0 to Length - 1 bytes, so at least one is lost: 5 bytes with at 7 leave 2.
    /// </summary>
    static byte[] Truncate(byte[] b, int at) => b.Length == 0 ? b : b[..(at % b.Length)];

    static byte[] Insert(byte[] b, int at, string s)
    {
        var w = Encoding.UTF8.GetBytes(s);
        // The extra 1 lets the text land after the last byte: 3 bytes give positions 0 to 3.
        int p = b.Length == 0 ? 0 : at % (b.Length + 1);
        return [.. b.AsSpan(0, p), .. w, .. b.AsSpan(p)];
    }

    /// <summary>Puts <paramref name="word"/> in place of a run of digits, where a number was.</summary>
    static byte[] ReplaceNumber(byte[] b, int at, string word)
    {
        // End is exclusive: "a12b345" gives (1, 3) and (4, 7). Signs and decimal points are not
        // part of a run, so "-1.5" holds two.
        var runs = new List<(int Start, int End)>();
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i] < '0' || b[i] > '9') continue;
            int j = i;
            while (j < b.Length && b[j] >= '0' && b[j] <= '9') j++;
            runs.Add((i, j));
            i = j;
        }
        if (runs.Count == 0) return Insert(b, at, word);
        var (s, e) = runs[at % runs.Count];
        return [.. b.AsSpan(0, s), .. Encoding.UTF8.GetBytes(word), .. b.AsSpan(e)];
    }

    static byte[] Lines(byte[] b, Action<List<byte[]>> change)
    {
        var lines = new List<byte[]>();
        int start = 0;
        // Each line keeps its line feed and the last may have none, so joining unchanged lines
        // restores the input exactly.
        for (int i = 0; i < b.Length; i++)
            if (b[i] == '\n') { lines.Add(b[start..(i + 1)]); start = i + 1; }
        if (start < b.Length) lines.Add(b[start..]);
        // The list helpers take a position modulo the count, which must not be zero.
        if (lines.Count == 0) return b;
        change(lines);
        return lines.SelectMany(l => l).ToArray();
    }

    static void Duplicate(List<byte[]> l, int at, int n) { var line = l[at % l.Count]; for (int i = 0; i < n; i++) l.Insert(at % l.Count, line); }
    static void Remove(List<byte[]> l, int at) => l.RemoveAt(at % l.Count);
    static void Swap(List<byte[]> l, int a, int b) { a %= l.Count; b %= l.Count; (l[a], l[b]) = (l[b], l[a]); }

    /// <summary>0: every line feed a CR LF; 1: every other one; 2: bare CRs.</summary>
    static byte[] LineEnds(byte[] b, int mode)
    {
        var o = new List<byte>(b.Length + b.Length / 8);
        int n = 0;
        foreach (var x in b)
        {
            if (x != '\n') { o.Add(x); continue; }
            // Counts line feeds, so mode 1 changes the second, fourth and so on. A CR already
            // present is copied, and mode 0 turns CR LF into CR CR LF.
            n++;
            if (mode == 2) o.Add((byte)'\r');
            else { if (mode == 0 || n % 2 == 0) o.Add((byte)'\r'); o.Add(x); }
        }
        return o.ToArray();
    }
}

namespace Lifeline.Runtime;

/// <summary>
/// A file's lines one at a time through one bounded buffer, so a file of any size (a planted 4 GB one) costs the
/// memory of its longest allowed line and no more. A line longer than <see cref="MaxLine"/> comes back as its first
/// bytes with <c>tooLong</c> set; the rest of it is skipped.
/// </summary>
internal sealed class LineReader
{
    public const int MaxLine = 64 * 1024;
    const int Preview = 256;

    readonly Stream stream;
    readonly byte[] buf = new byte[MaxLine + 1];
    readonly byte[] preview = new byte[Preview];
    int start, end;
    bool eof;

    public LineReader(Stream stream) => this.stream = stream;

    /// <summary>Bytes of the file taken by the lines returned so far, their line feeds included.</summary>
    public long Position { get; private set; }
    /// <summary>Lines returned so far.</summary>
    public long Lines { get; private set; }

    /// <summary>The next line without its line feed; <paramref name="ended"/> is false for a last line that has none.</summary>
    public bool Next(out ReadOnlySpan<byte> line, out bool ended, out bool tooLong)
    {
        tooLong = false;
        while (true)
        {
            int nl = Array.IndexOf(buf, (byte)'\n', start, end - start);
            if (nl >= 0)
            {
                line = buf.AsSpan(start, nl - start);
                Position += nl + 1 - start;
                start = nl + 1;
                ended = true;
                Lines++;
                return true;
            }
            if (end - start == buf.Length) return SkipLong(out line, out ended, out tooLong);
            if (eof)
            {
                ended = false;
                line = buf.AsSpan(start, end - start);
                if (line.IsEmpty) return false;
                Position += end - start;
                start = end;
                Lines++;
                return true;
            }
            Fill();
        }
    }

    void Fill()
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buf, start, buf, 0, end - start);
            end -= start;
            start = 0;
        }
        int n = stream.Read(buf, end, buf.Length - end);
        if (n == 0) eof = true;
        else end += n;
    }

    bool SkipLong(out ReadOnlySpan<byte> line, out bool ended, out bool tooLong)
    {
        tooLong = true;
        Buffer.BlockCopy(buf, start, preview, 0, Preview);
        Position += end - start;
        start = end = 0;
        ended = false;
        while (!eof)
        {
            Fill();
            int nl = Array.IndexOf(buf, (byte)'\n', 0, end);
            if (nl >= 0)
            {
                Position += nl + 1;
                start = nl + 1;
                ended = true;
                break;
            }
            Position += end;
            start = end = 0;
        }
        Lines++;
        line = preview;
        return true;
    }
}

using System.Text;

namespace Lifeline.Runtime;

/// <summary>
/// One HTTP GET as a routine sees it: yield it to wait for its end. The body is fetched on the thread pool and
/// the result lands on the main thread at the start of a frame, so <see cref="IsDone"/> only ever flips at a
/// frame boundary. A failure of any kind is an error text here, never an exception.
/// </summary>
public sealed class WebDownload : IWaitCondition
{
    string? text;
    internal readonly CancellationTokenSource Cancellation = new();

    internal WebDownload(string url) { Url = url; }

    public string Url { get; }
    /// <summary>True once the download has ended, whether it worked or not.</summary>
    public bool IsDone { get; private set; }
    /// <summary>The error text, or null when the body arrived whole.</summary>
    public string? Error { get; private set; }
    /// <summary>The last HTTP status seen (0 when no answer came).</summary>
    public int StatusCode { get; private set; }
    /// <summary>The whole body; empty on an error.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The body read as UTF-8 (a byte order mark is dropped).</summary>
    public string Text => text ??= Decode(Bytes);
    public bool Succeeded => IsDone && Error == null;

    /// <summary>Stops the download; it ends with an error text at the next frame.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        try { Cancellation.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Finish(in DownloadResult r)
    {
        if (IsDone) return;
        StatusCode = r.Status;
        Error = r.Error;
        Bytes = r.Error == null ? r.Bytes ?? Array.Empty<byte>() : Array.Empty<byte>();
        IsDone = true;
        Cancellation.Dispose();
    }

    static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => IsDone ? (Error == null ? $"{Url}: {Bytes.Length} bytes" : $"{Url}: {Error}") : $"{Url}: running";
}

/// <summary>How a download ended, as the worker hands it to the main thread.</summary>
internal readonly record struct DownloadResult(int Status, byte[]? Bytes, string? Error)
{
    public static DownloadResult Fail(int status, string error) => new(status, null, error);
}

/// <summary>The static face of the running engine's downloads.</summary>
public static class Web
{
    /// <summary>Starts a GET of <paramref name="url"/>; yield the result from a routine to wait for it.</summary>
    public static WebDownload Get(string url) => Engine.Current.Downloads.Get(url);
    /// <summary>Starts a POST of <paramref name="body"/>; the answer's body is read under the same cap.</summary>
    public static WebDownload Post(string url, byte[] body, string contentType) => Engine.Current.Downloads.Post(url, body, contentType);
}

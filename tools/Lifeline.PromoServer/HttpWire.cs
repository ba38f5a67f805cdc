using System.Net.Sockets;
using System.Text;

namespace Lifeline.PromoServer;

/// <summary>One parsed request line and its query; of the headers only Content-Length is kept, for a POST body.</summary>
sealed record HttpRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyList<KeyValuePair<string, string>> QueryInOrder)
{
    /// <summary>The declared body length; null when absent, -1 when it is not a number.</summary>
    public long? ContentLength { get; init; }

    const int MaxHeaderBytes = 16 * 1024;

    public string? Get(string key) => Query.TryGetValue(key, out string? v) ? v : null;

    /// <summary>
    /// Reads a request head. Returns null for a request that is not HTTP/1.x as we read it; throws
    /// <see cref="EndOfStreamException"/> when the client goes before a whole head arrived.
    /// </summary>
    public static async Task<HttpRequest?> ReadAsync(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>(512);
        var one = new byte[1];
        // Byte by byte so nothing after the head is consumed; heads are small.
        while (true)
        {
            int n = await stream.ReadAsync(one, ct);
            if (n == 0) throw new EndOfStreamException();
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n') break;
            if (c >= 2 && head[c - 2] == '\n' && head[c - 1] == '\n') break;
            if (c > MaxHeaderBytes) return null;
        }
        string text = Encoding.Latin1.GetString(head.ToArray());
        string line = text[..text.IndexOf('\n')].TrimEnd('\r');
        string[] parts = line.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || parts[0].Length == 0) return null;
        string target = parts[1];
        if (!target.StartsWith('/')) return null;

        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        var ordered = new List<KeyValuePair<string, string>>();
        if (q >= 0)
        {
            foreach (string pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string k = Unescape(eq < 0 ? pair : pair[..eq]);
                string v = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
                ordered.Add(new(k, v));
            }
        }
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in ordered) query[k] = v;
        long? length = null;
        foreach (string header in text.Split('\n'))
        {
            int colon = header.IndexOf(':');
            if (colon <= 0 || !header[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            length = long.TryParse(header[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) ? n : -1;
        }
        return new HttpRequest(parts[0], path, query, ordered) { ContentLength = length };
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>Writes answers on one connection. Every answer closes the connection, which keeps the fault modes exact.</summary>
sealed class HttpResponder(Stream stream, bool headOnly)
{
    public Stream Stream => stream;

    public bool HeadOnly => headOnly;

    public int Status { get; private set; }

    public Task SendTextAsync(int status, string text, CancellationToken ct, string contentType = "text/plain; charset=utf-8") =>
        SendAsync(status, contentType, Encoding.UTF8.GetBytes(text), ct);

    public async Task SendAsync(int status, string contentType, byte[] body, CancellationToken ct, params (string, string)[] extra)
    {
        await SendHeadAsync(status, contentType, body.Length, ct, extra);
        if (!headOnly) await stream.WriteAsync(body, ct);
        await stream.FlushAsync(ct);
    }

    /// <summary>Status line and headers; a null length leaves Content-Length out (the body then ends with the connection).</summary>
    public async Task SendHeadAsync(int status, string contentType, long? length, CancellationToken ct, params (string Name, string Value)[] extra)
    {
        Status = status;
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (length is long n) sb.Append("Content-Length: ").Append(n).Append("\r\n");
        sb.Append("Cache-Control: no-store\r\nConnection: close\r\n");
        foreach (var (name, value) in extra) sb.Append(name).Append(": ").Append(value).Append("\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), ct);
        await stream.FlushAsync(ct);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}

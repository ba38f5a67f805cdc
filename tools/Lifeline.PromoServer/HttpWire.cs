using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lifeline.PromoServer;

/// <summary>
/// One request as the routes read it: method, the path exactly as sent (no dot segments taken out, nothing
/// unescaped, so no name can be made to reach a file), the query in order, and the declared body length.
/// </summary>
sealed record HttpRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyList<KeyValuePair<string, string>> QueryInOrder)
{
    /// <summary>The declared body length; null when absent.</summary>
    public long? ContentLength { get; init; }

    public Stream Body { get; init; } = Stream.Null;

    public string? Get(string key) => Query.TryGetValue(key, out string? v) ? v : null;

    /// <summary>Null for a request target that is not a path on this server (an absolute address, say).</summary>
    public static HttpRequest? From(HttpContext context)
    {
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        if (!target.StartsWith('/')) return null;
        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        var ordered = new List<KeyValuePair<string, string>>();
        if (q >= 0)
        {
            foreach (string pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                ordered.Add(new(Unescape(eq < 0 ? pair : pair[..eq]), eq < 0 ? "" : Unescape(pair[(eq + 1)..])));
            }
        }
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in ordered) query[k] = v;
        return new HttpRequest(context.Request.Method, path, query, ordered) { ContentLength = context.Request.ContentLength, Body = context.Request.Body };
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>Writes the answer. Every answer closes its connection, which keeps the fault modes exact.</summary>
sealed class HttpResponder(HttpContext context)
{
    public Stream Stream => context.Response.Body;

    public bool HeadOnly => HttpMethods.IsHead(context.Request.Method);

    public int Status { get; private set; }

    public Task SendTextAsync(int status, string text, CancellationToken ct, string contentType = "text/plain; charset=utf-8") =>
        SendAsync(status, contentType, Encoding.UTF8.GetBytes(text), ct);

    public async Task SendAsync(int status, string contentType, byte[] body, CancellationToken ct, params (string, string)[] extra)
    {
        // 204 and 304 carry no body, so no length either.
        await SendHeadAsync(status, contentType, status is 204 or 304 ? null : body.Length, ct, extra);
        if (!HeadOnly && body.Length > 0 && status is not (204 or 304)) await Stream.WriteAsync(body, ct);
        await Stream.FlushAsync(ct);
    }

    /// <summary>Status line and headers, sent now; a null length leaves Content-Length out (the body is then chunked).</summary>
    public async Task SendHeadAsync(int status, string contentType, long? length, CancellationToken ct, params (string Name, string Value)[] extra)
    {
        Status = status;
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = length;
        response.Headers.CacheControl = "no-store";
        response.Headers.Connection = "close";
        foreach (var (name, value) in extra) response.Headers[name] = value;
        await response.StartAsync(ct);
        await Stream.FlushAsync(ct);
    }

    /// <summary>Drops the connection at once, whatever was or was not sent.</summary>
    public void HangUp() => context.Abort();
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lifeline.Runtime;

/// <summary>The limits of web downloads ("web" in settings.json).</summary>
public sealed record WebLimits
{
    public const long DefaultMaxBytes = 64L * 1024 * 1024;
    /// <summary>Time to open the connection.</summary>
    public double ConnectTimeoutSeconds { get; init; } = 10;
    /// <summary>Time for the whole download once its turn comes: redirects, headers and the last byte of the body.</summary>
    public double TimeoutSeconds { get; init; } = 30;
    /// <summary>A larger body fails and is dropped.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;
    /// <summary>Downloads beyond this many wait for a free slot.</summary>
    public int MaxInFlight { get; init; } = 4;
}

/// <summary>
/// The web downloads of one run: the limits, the cap on downloads in flight (the rest queue in order) and
/// the one HTTP client the whole process shares. Redirects are followed here, not by the client, so the
/// count and the scheme rule are ours.
/// </summary>
public sealed class Downloader : IDisposable
{
    public const int MaxRedirects = 5;
    const int ReadChunk = 64 * 1024;
    // A body of known length up to this size is read straight into its final array.
    const int UpFront = 4 * 1024 * 1024;

    static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("lifeline.connectTimeout");
    static readonly HttpClient Http = CreateClient();

    readonly Engine? engine;
    readonly Lock gate = new();
    readonly Queue<TaskCompletionSource> waiting = new();
    readonly HashSet<WebDownload> live = new();
    int inFlight;
    bool closed;

    /// <summary>Limits for downloads started from now on.</summary>
    public WebLimits Limits { get; set; }

    internal Downloader(Engine? engine, WebLimits limits)
    {
        this.engine = engine;
        Limits = limits;
    }

    /// <summary>Downloads holding a slot now.</summary>
    public int InFlight { get { lock (gate) return inFlight; } }
    /// <summary>Downloads started and not yet ended (in flight, queued or awaiting their frame).</summary>
    public int Running { get { lock (gate) return live.Count; } }

    /// <summary>Starts a GET; a bad address, no internet or a stopped engine end it at once with an error text.</summary>
    public WebDownload Get(string url) => Start(url, null, null);

    /// <summary>
    /// Starts a POST of <paramref name="body"/> under the same rules as a GET. A redirect is not followed
    /// (resending a body elsewhere is not ours to decide): it ends the request with an error text.
    /// </summary>
    public WebDownload Post(string url, byte[] body, string contentType) => Start(url, body, contentType);

    WebDownload Start(string url, byte[]? body, string? contentType)
    {
        var d = new WebDownload(url ?? "");
        var problem = AddressProblem(url, out var uri);
        if (problem == null && engine != null && !engine.Device.Settings.InternetReachable) problem = "no internet connection";
        lock (gate)
        {
            if (problem == null && closed) problem = "the download was cancelled: the app is closing";
            if (problem == null) live.Add(d);
        }
        if (problem != null)
        {
            d.Finish(DownloadResult.Fail(0, problem));
            return d;
        }
        var limits = Limits;
        _ = Task.Run(async () =>
        {
            var r = await RunAsync(uri!, limits, d.Cancellation.Token, body, contentType).ConfigureAwait(false);
            if (engine != null) engine.MainThread.Post(() => Publish(d, r));
            else Publish(d, r);
        });
        return d;
    }

    void Publish(WebDownload d, DownloadResult r)
    {
        lock (gate) live.Remove(d);
        d.Finish(r);
    }

    /// <summary>Why <paramref name="url"/> is not an address we fetch, or null.</summary>
    public static string? AddressProblem(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return "the address is empty";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || string.IsNullOrEmpty(u.Host))
            return $"'{Shorten(url)}' is not an http or https address";
        uri = u;
        return null;
    }

    /// <summary>Why a redirect from <paramref name="from"/> to <paramref name="to"/> is refused, or null.</summary>
    public static string? RedirectProblem(Uri from, Uri to)
    {
        if (to.Scheme is not ("http" or "https")) return $"a redirect to '{Shorten(to.OriginalString)}', which is not an http or https address";
        if (from.Scheme == "https" && to.Scheme == "http") return $"a redirect from https to http ({Shorten(to.OriginalString)})";
        return null;
    }

    /// <summary>Runs one download to its end off the main thread; every failure comes back as an error text.</summary>
    internal async Task<DownloadResult> RunAsync(Uri start, WebLimits limits, CancellationToken cancel, byte[]? body = null, string? contentType = null)
    {
        if (body != null && body.LongLength > limits.MaxBytes) return DownloadResult.Fail(0, TooLarge(limits.MaxBytes, body.LongLength));
        try { await AcquireSlot(cancel).ConfigureAwait(false); }
        catch (OperationCanceledException) { return DownloadResult.Fail(0, "the download was cancelled"); }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(limits.TimeoutSeconds));
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        int status = 0;
        try
        {
            var uri = start;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(body == null ? HttpMethod.Get : HttpMethod.Post, uri);
                request.Options.Set(ConnectTimeoutKey, TimeSpan.FromSeconds(limits.ConnectTimeoutSeconds));
                if (body != null)
                {
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType ?? "application/octet-stream");
                }
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (body != null && status is 301 or 302 or 303 or 307 or 308)
                    return DownloadResult.Fail(status, $"HTTP {status}: a redirect of a POST is not followed");
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    if (hop >= MaxRedirects) return DownloadResult.Fail(status, $"more than {MaxRedirects} redirects");
                    var location = response.Headers.Location;
                    if (location == null) return DownloadResult.Fail(status, $"HTTP {status}: a redirect without a Location");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    var refused = RedirectProblem(uri, next);
                    if (refused != null) return DownloadResult.Fail(status, refused);
                    uri = next;
                    continue;
                }
                if (status < 200 || status > 299)
                    return DownloadResult.Fail(status, string.IsNullOrEmpty(response.ReasonPhrase) ? $"HTTP {status}" : $"HTTP {status} {response.ReasonPhrase}");
                var (bytes, error) = await ReadBody(response, limits.MaxBytes, both.Token).ConfigureAwait(false);
                return error != null ? DownloadResult.Fail(status, error) : new DownloadResult(status, bytes, null);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return DownloadResult.Fail(status, "the download was cancelled");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Fail(status, string.Create(CultureInfo.InvariantCulture, $"timed out after {limits.TimeoutSeconds} s"));
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return DownloadResult.Fail(status, "the connection closed before the body was complete");
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Fail(status, e.InnerException is TimeoutException t ? t.Message : e.Message);
        }
        catch (Exception e)
        {
            // Whatever else the network stack throws ends this download only.
            return DownloadResult.Fail(status, e.Message);
        }
        finally
        {
            ReleaseSlot();
        }
    }

    static async Task<(byte[]?, string?)> ReadBody(HttpResponseMessage response, long max, CancellationToken token)
    {
        long? declared = response.Content.Headers.ContentLength;
        if (declared > max) return (null, TooLarge(max, declared));
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (declared is long small && small <= UpFront)
        {
            var body = new byte[small];
            int got = 0;
            while (got < body.Length)
            {
                int n = await stream.ReadAsync(body.AsMemory(got), token).ConfigureAwait(false);
                if (n == 0) return (null, string.Create(CultureInfo.InvariantCulture, $"the connection closed after {got} of {small} bytes"));
                got += n;
            }
            return (body, null);
        }
        // Beyond that, memory grows with what arrives, not with what the header promises; the count stops an endless body at the cap.
        using var ms = new MemoryStream((int)Math.Min(declared ?? ReadChunk, UpFront));
        var chunk = new byte[ReadChunk];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > max) return (null, TooLarge(max, null));
            ms.Write(chunk, 0, n);
        }
        if (declared is long exact && ms.Length != exact)
            return (null, string.Create(CultureInfo.InvariantCulture, $"the connection closed after {ms.Length} of {exact} bytes"));
        return (ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray(), null);
    }

    static string TooLarge(long max, long? declared) => declared is long d
        ? string.Create(CultureInfo.InvariantCulture, $"the body of {d} bytes is over the limit of {max} bytes")
        : string.Create(CultureInfo.InvariantCulture, $"the body is over the limit of {max} bytes");

    async Task AcquireSlot(CancellationToken cancel)
    {
        TaskCompletionSource turn;
        lock (gate)
        {
            if (inFlight < Math.Max(1, Limits.MaxInFlight)) { inFlight++; return; }
            turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting.Enqueue(turn);
        }
        using (cancel.Register(static t => ((TaskCompletionSource)t!).TrySetCanceled(), turn))
            await turn.Task.ConfigureAwait(false);
    }

    void ReleaseSlot()
    {
        lock (gate)
        {
            // The slot passes straight to the next one waiting that has not given up.
            while (waiting.TryDequeue(out var next))
                if (next.TrySetResult()) return;
            inFlight--;
        }
    }

    /// <summary>Cancels every download of the run; nothing of theirs is published or written afterwards.</summary>
    public void Dispose()
    {
        WebDownload[] all;
        lock (gate)
        {
            closed = true;
            all = live.ToArray();
            live.Clear();
        }
        foreach (var d in all) d.Cancel();
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    // The client is shared by every run, so each request carries its own connect time-out.
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : TimeSpan.FromSeconds(10);
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        connect.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connect.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"could not connect to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {limit.TotalSeconds} s"));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    static string Shorten(string s)
    {
        var chars = new char[Math.Min(s.Length, 120)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        return new string(chars);
    }
}

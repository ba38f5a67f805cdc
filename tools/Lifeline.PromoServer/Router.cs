/*
 * Picks the answer to a request by a fixed order of tests: the collector's paths with any method,
 * then POSTs to /fault/, then a 405 for whatever is not GET or HEAD, then the fixed documents, the
 * media and at last a 404. An earlier test hides the later ones, so a route for another method has
 * to stand before the 405. Requests can run at the same time and share one collector, one set of
 * faults and one set of counters.
 */
using System.Globalization;

namespace Lifeline.PromoServer;

/// <summary>Maps a request path to its answer. Media are looked up by exact name, so no path reaches the file system.</summary>
sealed class Router(MediaStore media, Func<string> baseUrl)
{
    public const string Hello = "Hello from the Lifeline promotion server.\n";

    readonly Collector collector = new();

    /// <summary>
    /// The address is passed as a function because the port is known only once the server listens,
    /// which is after this object is built.
    /// </summary>
    public Faults Faults { get; } = new(media, baseUrl);

    public ServerCounters Counters { get; } = new();

    /// <param name="clientGone">Cancelled when the client hangs up (<paramref name="ct"/> also when a limit runs out).</param>
    public async Task HandleAsync(HttpRequest request, HttpResponder response, CancellationToken ct, CancellationToken clientGone = default)
    {
        var faults = Faults;
        // Exact names and slash prefixes are tested apart, so a path such as /collector is not
        // taken here and goes on to the later tests.
        if (request.Path is "/collect" or "/collected" || request.Path.StartsWith("/collect/", StringComparison.Ordinal) || request.Path.StartsWith("/collected/", StringComparison.Ordinal))
        {
            await collector.HandleAsync(request, response, ct);
            return;
        }
        // A POST whose ContentLength is null or above MaxBodyBytes fails this test and ends at the
        // 405 below.
        if (request.Method == "POST" && request.Path.StartsWith("/fault/", StringComparison.Ordinal) && request.ContentLength is long n && n is >= 0 and <= Collector.MaxBodyBytes)
        {
            // A sender's faults too (an uploader meets redirects and errors); the body is read so the answer is not lost to a reset.
            await Drain(request.Body, n, ct);
            // The prefix is cut off, so /fault/status/503 arrives as "status/503".
            await faults.HandleAsync(request.Path["/fault/".Length..], request, response, ct, clientGone);
            return;
        }
        if (request.Method is not ("GET" or "HEAD"))
        {
            await response.SendAsync(405, "text/plain; charset=utf-8", "only GET and HEAD\n"u8.ToArray(), ct, ("Allow", "GET, HEAD"));
            return;
        }
        string path = request.Path;
        if (path.StartsWith("/fault/", StringComparison.Ordinal))
        {
            await faults.HandleAsync(path["/fault/".Length..], request, response, ct, clientGone);
            return;
        }
        switch (path)
        {
            case "/":
                // The page is cut from the usage text, so a route described there shows up here
                // too. The text must keep the word "Content:", or IndexOf gives -1 and the slice
                // throws.
                await response.SendTextAsync(200, ServerOptions.Usage[ServerOptions.Usage.IndexOf("Content:", StringComparison.Ordinal)..], ct);
                return;
            case "/hello.txt":
                await response.SendTextAsync(200, Hello, ct);
                return;
            case "/promo/video.json" or "/promo/moreapps.json":
                if (!TryDescriptorArgs(request, out int version, out int count, out string? error))
                {
                    await response.SendTextAsync(400, error + "\n", ct);
                    return;
                }
                string? self = request.Get("self") switch { null => null, "1" => Catalog.GamePackageId, string id => id };
                string json = path == "/promo/video.json"
                    ? Catalog.VideoDescriptor(baseUrl(), version, count, self)
                    : Catalog.MoreAppsDescriptor(baseUrl(), version, count, self);
                await response.SendTextAsync(200, json, ct, "application/json; charset=utf-8");
                return;
            case "/echo":
                // Any exact document a test needs, e.g. a descriptor with an odd item.
                string type = request.Get("type") ?? "application/json; charset=utf-8";
                // The type becomes a header value, so a line break or a non-ASCII character is
                // refused before the answer starts.
                if (type.Any(c => c is < ' ' or > '~'))
                {
                    await response.SendTextAsync(400, "type must be printable ASCII\n", ct);
                    return;
                }
                // NumberStyles.None takes digits only: "-5" and "+5" get the 400 just as "10001"
                // does, while "10000" still passes.
                if (request.Get("ms") is string ms)
                {
                    // A slow answer, for a caller's wait that gives up before it.
                    if (!int.TryParse(ms, NumberStyles.None, CultureInfo.InvariantCulture, out int delay) || delay > 10_000)
                    {
                        await response.SendTextAsync(400, "ms must be a number from 0 to 10000\n", ct);
                        return;
                    }
                    // Waiting on ct ends the delay early when the client leaves or the server
                    // stops.
                    await Task.Delay(delay, ct);
                }
                await response.SendTextAsync(200, request.Get("body") ?? "", ct, type);
                return;
            case "/remote/settings.json":
                await response.SendTextAsync(200, Catalog.RemoteSettings(request.QueryInOrder), ct, "application/json; charset=utf-8");
                return;
        }
        if (path.StartsWith("/media/", StringComparison.Ordinal) && media.TryGet(path["/media/".Length..], out MediaFile file))
        {
            await response.SendAsync(200, file.ContentType, file.Bytes, ct);
            return;
        }
        string why = path.StartsWith("/media/video-", StringComparison.Ordinal) && !media.HasVideos
            ? "no videos: ffmpeg was not available when the server started\n"
            : "not found\n";
        await response.SendTextAsync(404, why, ct);
    }

    /// <summary>
    /// Reads up to length bytes and drops them. A length of 0 skips the loop, and a body that ends
    /// early simply returns.
    /// </summary>
    static async Task Drain(Stream stream, long length, CancellationToken ct)
    {
        var buffer = new byte[Math.Min(length, 64 * 1024)];
        for (long left = length; left > 0;)
        {
            // Never asks for more than is left: for 100000 bytes the first read asks for 65536
            // and, if that was filled, the second for 34464.
            int got = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(left, buffer.Length)), ct);
            if (got == 0) return;
            left -= got;
        }
    }

    /// <summary>
    /// The defaults are set first, so an absent parameter leaves version 1 and the whole catalog. A
    /// failed TryParse overwrites its out value with 0, but then the result is false and the caller
    /// sends only the error.
    /// </summary>
    static bool TryDescriptorArgs(HttpRequest request, out int version, out int count, out string? error)
    {
        version = 1;
        count = Catalog.Apps.Count;
        error = null;
        // A leading sign is allowed, so "-1" is a valid version here, while "1.5" is not.
        if (request.Get("version") is string v && !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version))
        {
            error = "version must be a whole number";
            return false;
        }
        // Digits only, so no test for negatives is needed; 0 and the catalog's full count both
        // pass.
        if (request.Get("apps") is string a && (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count > Catalog.Apps.Count))
        {
            error = $"apps must be a number from 0 to {Catalog.Apps.Count}";
            return false;
        }
        return true;
    }
}

/*
 * Serves HTTP answers that are broken, slow or cut short on purpose, so that a client's error
 * handling can be tried. HandleAsync takes the path text after /fault/, picks the fault by its
 * first segment and the number of segments, and hands longer work to one method per fault. Those
 * methods read their settings from the query through Int and Long, which throw BadFault on bad
 * input, and HandleAsync turns that into a 400. Settings must therefore be checked before the
 * first byte is sent, or the 400 would land inside an answer already begun.
 */
using System.Globalization;

namespace Lifeline.PromoServer;

/// <summary>
/// Answers that go wrong on purpose, each in one way. Every one ends by itself: a stall waits at most
/// <see cref="MaxStallSeconds"/>, and the server's per-connection limit cuts off anything longer.
/// </summary>
sealed class Faults(MediaStore media, Func<string> baseUrl)
{
    /// <summary>
    /// PromoHttpServer builds its connection limit from this plus 10 seconds, so the longest stall
    /// ends by itself before the connection is cut.
    /// </summary>
    public const int MaxStallSeconds = 120;
    /// <summary>
    /// 104,857,600 bytes, quoted by hand as 100 MB in the usage text.
    /// </summary>
    public const long DefaultOversize = 100L * 1024 * 1024;
    public const int MaxRedirects = 50;

    public async Task HandleAsync(string fault, HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        // The segment count is part of each match: "status/404" gives two parts and fits, while
        // "status" or "stall/" (whose second part is empty) falls through to the 404 at the end.
        string[] parts = fault.Split('/');
        try
        {
            switch (parts[0])
            {
                case "status" when parts.Length == 2:
                    // Starts at 200 because 1xx answers are interim and a client would go on
                    // waiting for the final one.
                    int code = Int(parts[1], "status code", 200, 599);
                    // These two may not carry a body.
                    await response.SendTextAsync(code, code is 204 or 304 ? "" : $"fault: status {code}\n", ct);
                    return;
                case "stall" when parts.Length == 1:
                    await StallAsync(request, response, ct);
                    return;
                case "cut" when parts.Length == 1:
                    await CutAsync(request, response, ct);
                    return;
                case "drip" when parts.Length == 1:
                    await DripAsync(request, response, ct);
                    return;
                case "oversize" when parts.Length == 1:
                    await OversizeAsync(request, response, ct);
                    return;
                case "badjson" when parts.Length == 1:
                    string kind = request.Get("kind") ?? "truncated";
                    // A null from BadJson means the kind is unknown and becomes a 400.
                    string body = Catalog.BadJson(kind, baseUrl()) ?? throw new BadFault("kind must be truncated, listobject, rootarray or notjson");
                    await response.SendTextAsync(200, body, ct, "application/json; charset=utf-8");
                    return;
                case "redirect" when parts.Length == 2:
                    await RedirectAsync(Int(parts[1], "redirect count", 0, MaxRedirects), request, response, ct);
                    return;
                case "hangup" when parts.Length == 1:
                    return; // the server closes the connection without a byte
            }
        }
        catch (BadFault e)
        {
            await response.SendTextAsync(400, e.Message + "\n", ct);
            return;
        }
        await response.SendTextAsync(404, "no such fault (see /)\n", ct);
    }

    static async Task StallAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        int seconds = request.Get("seconds") is string s ? Int(s, "seconds", 0, MaxStallSeconds) : 30;
        // Only announced in Content-Length, as no body byte follows. With size=0 the answer is
        // already complete after the head.
        long size = request.Get("size") is string n ? Long(n, "size", 0, long.MaxValue) : 1000;
        bool headers = request.Get("headers") switch
        {
            null or "yes" => true,
            "no" => false,
            _ => throw new BadFault("headers must be yes or no"),
        };
        if (headers) await response.SendHeadAsync(200, "application/octet-stream", size, ct);
        await WaitForClientToGoAsync(response.Stream, TimeSpan.FromSeconds(seconds), ct);
    }

    async Task CutAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        byte[] body;
        string type = "application/octet-stream";
        if (request.Get("media") is string name)
        {
            if (!media.TryGet(name, out MediaFile file)) throw new BadFault($"no media named \"{name}\"");
            body = file.Bytes;
            type = file.ContentType;
        }
        else
        {
            body = Pattern((int)Long(request.Get("size") ?? "100000", "size", 1, 256 * 1024 * 1024));
        }
        // Stays below the body length, so the body falls short of what the head declares: 100000
        // bytes send 50000 by default and 99999 at most. A 1-byte body gives 1 / 2 = 0, the head
        // alone.
        int sent = request.Get("sent") is string m ? (int)Long(m, "sent", 0, body.Length - 1) : body.Length / 2;
        await response.SendHeadAsync(200, type, body.Length, ct);
        if (!response.HeadOnly) await response.Stream.WriteAsync(body.AsMemory(0, sent), ct);
        await response.Stream.FlushAsync(ct);
    }

    static async Task DripAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        // The two settings multiply: 100 bytes at 200 ms take about 20 s, while 1000 bytes would
        // need 200 s and are cut off by the connection limit.
        int size = (int)Long(request.Get("size") ?? "100", "size", 1, 1_000_000);
        int ms = Int(request.Get("ms") ?? "200", "ms", 1, 10_000);
        byte[] body = Pattern(size);
        await response.SendHeadAsync(200, "application/octet-stream", size, ct);
        if (response.HeadOnly) return;
        for (int i = 0; i < size; i++)
        {
            await Task.Delay(ms, ct);
            await response.Stream.WriteAsync(body.AsMemory(i, 1), ct);
            // Flushed byte by byte so that the client sees a trickle and not one late block.
            await response.Stream.FlushAsync(ct);
        }
    }

    static async Task OversizeAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        long size = request.Get("size") is string s ? Long(s, "size", 1, 1L << 40) : DefaultOversize;
        bool declared = request.Get("length") != "none";
        await response.SendHeadAsync(200, "application/octet-stream", declared ? size : null, ct);
        if (response.HeadOnly) return;
        byte[] chunk = Pattern(64 * 1024);
        // One chunk is sent over and over, so memory use does not grow with the size. For 100000
        // bytes the writes are 65536 and 34464, after which left is negative and the loop ends.
        for (long left = size; left > 0; left -= chunk.Length)
            await response.Stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), ct);
    }

    static async Task RedirectAsync(int count, HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        string? to = request.Get("to");
        // Only a path on this server: an address elsewhere (or "//host") would lead a test off loopback.
        // Printable ASCII only, so nothing can be slipped into the headers.
        if (to != null && (!to.StartsWith('/') || to.StartsWith("//", StringComparison.Ordinal) || to.Contains('\\') || to.Any(c => c is < '!' or > '~')))
            throw new BadFault("to must be a path on this server, starting with one /");
        if (count == 0)
        {
            await response.SendTextAsync(200, "redirects done\n", ct);
            return;
        }
        // Each hop lowers the count and carries the target along; the last one goes to the target
        // itself. With 3 and to=/hello.txt the hops are /fault/redirect/2, /fault/redirect/1 and
        // /hello.txt. Escaping keeps a "?" or "&" in the target from being read as part of the
        // outer query.
        string next = count == 1 && to != null
            ? to
            : $"/fault/redirect/{count - 1}" + (to != null ? "?to=" + Uri.EscapeDataString(to) : "");
        await response.SendAsync(302, "text/plain; charset=utf-8", "redirect\n"u8.ToArray(), ct, ("Location", next));
    }

    /// <summary>Returns when the client closes its side, sends anything more, or the time is up.</summary>
    static async Task WaitForClientToGoAsync(Stream stream, TimeSpan limit, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(limit);
        try
        {
            var buffer = new byte[256];
            // Bytes that arrive are dropped and the wait goes on; a read of 0 means the client
            // closed its side. Time running out is swallowed below, but a cancelled ct still
            // reaches the caller.
            while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { }
    }

    // Printable bytes, so a cut body shown in a log reads as text.
    static byte[] Pattern(int size)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = (byte)('a' + i % 26);
        return bytes;
    }

    /// <summary>
    /// The cast loses nothing, since Long has already held the value between two int bounds.
    /// </summary>
    static int Int(string text, string what, int min, int max) => (int)Long(text, what, min, max);

    static long Long(string text, string what, long min, long max)
    {
        // NumberStyles.None takes digits only, so a sign, a space or a separator is refused, as is
        // a number too large for a long.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new BadFault($"{what} must be a number from {min} to {max}, not \"{text}\"");
        return v;
    }

    /// <summary>
    /// A type of its own lets HandleAsync answer bad input with a 400 while other exceptions pass
    /// on to the server.
    /// </summary>
    sealed class BadFault(string message) : Exception(message);
}

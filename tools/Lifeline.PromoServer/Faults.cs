using System.Globalization;

namespace Lifeline.PromoServer;

/// <summary>
/// Answers that go wrong on purpose, each in one way. Every one ends by itself: a stall waits at most
/// <see cref="MaxStallSeconds"/>, and the server's per-connection limit cuts off anything longer.
/// </summary>
sealed class Faults(MediaStore media, Func<string> baseUrl)
{
    public const int MaxStallSeconds = 120;
    public const long DefaultOversize = 100L * 1024 * 1024;
    public const int MaxRedirects = 50;

    readonly Gate gate = new();

    /// <summary>Answers held at /fault/gate now, and the most held at once.</summary>
    public int HeldAtGate => gate.Held;

    public int MostHeldAtGate => gate.MostHeld;

    /// <summary>Lets <paramref name="count"/> held (or later) /fault/gate answers through.</summary>
    public void OpenGate(int count) => gate.Open(count);

    /// <summary>Counted when a stalled answer ends because its client hung up.</summary>
    public Action? StallClosedByClient { get; set; }

    public async Task HandleAsync(string fault, HttpRequest request, HttpResponder response, CancellationToken ct, CancellationToken clientGone = default)
    {
        string[] parts = fault.Split('/');
        try
        {
            switch (parts[0])
            {
                case "status" when parts.Length == 2:
                    int code = Int(parts[1], "status code", 200, 599);
                    // These two may not carry a body.
                    await response.SendTextAsync(code, code is 204 or 304 ? "" : $"fault: status {code}\n", ct);
                    return;
                case "stall" when parts.Length == 1:
                    await StallAsync(request, response, ct, clientGone);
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
                    string body = Catalog.BadJson(kind, baseUrl()) ?? throw new BadFault("kind must be truncated, listobject, rootarray or notjson");
                    await response.SendTextAsync(200, body, ct, "application/json; charset=utf-8");
                    return;
                case "redirect" when parts.Length == 2:
                    await RedirectAsync(Int(parts[1], "redirect count", 0, MaxRedirects), request, response, ct);
                    return;
                case "hangup" when parts.Length == 1:
                    response.HangUp(); // the connection closes without a byte
                    return;
                case "ftp" when parts.Length == 1:
                    // A fixed address on loopback in a scheme a downloader must refuse.
                    await response.SendAsync(302, "text/plain; charset=utf-8", "redirect\n"u8.ToArray(), ct, ("Location", "ftp://127.0.0.1/x"));
                    return;
                case "gate" when parts.Length == 1:
                    await gate.PassAsync(ct);
                    await response.SendTextAsync(200, "through\n", ct);
                    return;
                case "gate" when parts.Length == 2 && parts[1] == "open":
                    int count = Int(request.Get("count") ?? "1", "count", 1, 1000);
                    gate.Open(count);
                    await response.SendTextAsync(200, $"gate opened for {count}\n", ct);
                    return;
            }
        }
        catch (BadFault e)
        {
            await response.SendTextAsync(400, e.Message + "\n", ct);
            return;
        }
        await response.SendTextAsync(404, "no such fault (see /)\n", ct);
    }

    async Task StallAsync(HttpRequest request, HttpResponder response, CancellationToken ct, CancellationToken clientGone)
    {
        int seconds = request.Get("seconds") is string s ? Int(s, "seconds", 0, MaxStallSeconds) : 30;
        long size = request.Get("size") is string n ? Long(n, "size", 0, long.MaxValue) : 1000;
        bool headers = request.Get("headers") switch
        {
            null or "yes" => true,
            "no" => false,
            _ => throw new BadFault("headers must be yes or no"),
        };
        if (headers) await response.SendHeadAsync(200, "application/octet-stream", size, ct);
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds), ct);
        }
        catch (OperationCanceledException) when (clientGone.IsCancellationRequested)
        {
            StallClosedByClient?.Invoke();
        }
        // The body never comes: the connection closes short of it (or, without headers, with no answer at all).
        response.HangUp();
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
        int sent = request.Get("sent") is string m ? (int)Long(m, "sent", 0, body.Length - 1) : body.Length / 2;
        await response.SendHeadAsync(200, type, body.Length, ct);
        if (response.HeadOnly) return;
        await response.Stream.WriteAsync(body.AsMemory(0, sent), ct);
        await response.Stream.FlushAsync(ct);
        // Returning short of the declared length makes the server close the connection once what was sent is out.
    }

    static async Task DripAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        int size = (int)Long(request.Get("size") ?? "100", "size", 1, 1_000_000);
        int ms = Int(request.Get("ms") ?? "200", "ms", 1, 10_000);
        byte[] body = Pattern(size);
        await response.SendHeadAsync(200, "application/octet-stream", size, ct);
        if (response.HeadOnly) return;
        // Byte i is due at (i + 1) × ms from the start. A busy machine wakes the timer late, so each wake sends
        // whatever has fallen due: the body takes size × ms in all, not size late wakes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent < size;)
        {
            long wait = (long)(sent + 1) * ms - clock.ElapsedMilliseconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
            int due = (int)Math.Min(size, clock.ElapsedMilliseconds / ms);
            if (due <= sent) continue;
            await response.Stream.WriteAsync(body.AsMemory(sent, due - sent), ct);
            await response.Stream.FlushAsync(ct);
            sent = due;
        }
    }

    static async Task OversizeAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        long size = request.Get("size") is string s ? Long(s, "size", 1, 1L << 40) : DefaultOversize;
        bool declared = request.Get("length") != "none";
        await response.SendHeadAsync(200, "application/octet-stream", declared ? size : null, ct);
        if (response.HeadOnly) return;
        var chunk = new byte[64 * 1024];
        for (long sent = 0; sent < size;)
        {
            int n = (int)Math.Min(size - sent, chunk.Length);
            Fill(chunk.AsSpan(0, n), sent);
            await response.Stream.WriteAsync(chunk.AsMemory(0, n), ct);
            sent += n;
        }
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
        string next = count == 1 && to != null
            ? to
            : $"/fault/redirect/{count - 1}" + (to != null ? "?to=" + Uri.EscapeDataString(to) : "");
        await response.SendAsync(302, "text/plain; charset=utf-8", "redirect\n"u8.ToArray(), ct, ("Location", next));
    }

    /// <summary>
    /// The bodies of the faults: printable, so a cut body in a log reads as text, and shifted by one letter every
    /// 2 KiB, so a block of a download that lands at the wrong place does not match by chance.
    /// </summary>
    public static byte[] Pattern(int size)
    {
        var bytes = new byte[size];
        Fill(bytes, 0);
        return bytes;
    }

    /// <summary>Bytes <paramref name="start"/> onwards of the endless pattern.</summary>
    static void Fill(Span<byte> into, long start)
    {
        // Block by block (one shift each), the alphabet copied in doubling runs: a 2 MB body takes well under a millisecond.
        for (int i = 0; i < into.Length;)
        {
            long at = start + i;
            int run = (int)Math.Min(into.Length - i, (((at >> 11) + 1) << 11) - at);
            Span<byte> block = into.Slice(i, run);
            int first = Math.Min(26, run);
            Alphabets.AsSpan((int)((at + (at >> 11)) % 26), first).CopyTo(block);
            for (int done = first; done < run; done *= 2)
                block[..Math.Min(done, run - done)].CopyTo(block[done..]);
            i += run;
        }
    }

    static readonly byte[] Alphabets = "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz"u8.ToArray();

    static int Int(string text, string what, int min, int max) => (int)Long(text, what, min, max);

    static long Long(string text, string what, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new BadFault($"{what} must be a number from {min} to {max}, not \"{text}\"");
        return v;
    }

    sealed class BadFault(string message) : Exception(message);
}

/// <summary>Holds answers until let through, counting how many wait at once.</summary>
sealed class Gate
{
    readonly SemaphoreSlim passes = new(0);
    int held, mostHeld;

    public int Held => Volatile.Read(ref held);

    public int MostHeld => Volatile.Read(ref mostHeld);

    public void Open(int count) => passes.Release(count);

    public async Task PassAsync(CancellationToken ct)
    {
        int now = Interlocked.Increment(ref held);
        int seen;
        while ((seen = Volatile.Read(ref mostHeld)) < now && Interlocked.CompareExchange(ref mostHeld, now, seen) != seen) { }
        try { await passes.WaitAsync(ct); }
        finally { Interlocked.Decrement(ref held); }
    }
}

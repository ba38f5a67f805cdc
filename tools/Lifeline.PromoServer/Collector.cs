/*
 * Routes each request by path and method, and keeps its state in memory behind one lock that all
 * handlers share. A batch moves through CollectAsync in a fixed order: length checks, reading the
 * whole body, the down check, parsing, then storing. Parsing finishes before anything is stored,
 * so one bad line rejects its whole batch and leaves the kept lines untouched. Results are copied
 * to locals inside the lock and sent after it, because C# allows no await within a lock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.PromoServer;

/// <summary>
/// A loopback analytics collector for demos and tests. POST /collect takes JSON lines and keeps each event
/// once by its session and sequence number (a batch sent again after a lost answer adds nothing); GET
/// /collected gives the kept lines in arrival order. /collect/down?seconds=S refuses every batch with 503
/// for S seconds, as a collector that is down.
/// </summary>
sealed class Collector
{
    public const long MaxBodyBytes = 4 * 1024 * 1024;
    public const int MaxKeptLines = 200_000;
    public const int MaxDownSeconds = 600;

    readonly Lock gate = new();
    readonly List<string> lines = new();
    /// <summary>
    /// Pairs compare by value, so the same seq under two sessions makes two distinct events.
    /// </summary>
    readonly HashSet<(string, long)> seen = new();
    /// <summary>
    /// Only batches that reach storage count in batches; refused counts the 503 answers, not those
    /// turned away with 400, 411 or 413.
    /// </summary>
    int batches, repeats, refused;
    DateTime downUntil = DateTime.MinValue;

    public async Task HandleAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        switch (request.Path)
        {
            case "/collect" when request.Method == "POST":
                await CollectAsync(request, response, ct);
                return;
            case "/collect/down" when request.Method is "POST" or "GET":
                int seconds;
                // NumberStyles.None admits digits alone, so "-5" or " 5" fails to parse and no
                // lower bound check is needed. A missing value means 30, and 0 ends a down period
                // at once, since each call replaces downUntil.
                if (!int.TryParse(request.Get("seconds") ?? "30", NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || seconds > MaxDownSeconds)
                {
                    await response.SendTextAsync(400, $"seconds must be a number from 0 to {MaxDownSeconds}\n", ct);
                    return;
                }
                lock (gate) downUntil = DateTime.UtcNow.AddSeconds(seconds);
                await response.SendTextAsync(200, $"collector down for {seconds} s\n", ct);
                return;
            case "/collected" when request.Method is "GET" or "HEAD":
                string text;
                lock (gate) text = lines.Count == 0 ? "" : string.Join("\n", lines) + "\n";
                await response.SendTextAsync(200, text, ct, "application/x-ndjson");
                return;
            case "/collected/stats" when request.Method is "GET" or "HEAD":
                string stats;
                lock (gate) stats = $"events {lines.Count}\nbatches {batches}\nrepeats {repeats}\nrefused {refused}\n";
                await response.SendTextAsync(200, stats, ct);
                return;
        }
        await response.SendAsync(405, "text/plain; charset=utf-8", "POST /collect, GET /collected\n"u8.ToArray(), ct, ("Allow", "GET, HEAD, POST"));
    }

    async Task CollectAsync(HttpRequest request, HttpResponder response, CancellationToken ct)
    {
        // The pattern also fails on null, so a chunked body, which declares no length, gets 411.
        if (request.ContentLength is not long length || length < 0)
        {
            await response.SendTextAsync(411, "a batch needs a Content-Length\n", ct);
            return;
        }
        if (length > MaxBodyBytes)
        {
            await response.SendTextAsync(413, $"a batch is at most {MaxBodyBytes} bytes\n", ct);
            return;
        }
        // The size check above must come first, as it bounds this allocation.
        var body = new byte[length];
        int got = 0;
        while (got < body.Length)
        {
            // One read may return only part of the body, so the loop continues from got until the
            // declared length is filled.
            int n = await request.Body.ReadAsync(body.AsMemory(got), ct);
            if (n == 0) return;   // the client went
            got += n;
        }
        bool down;
        lock (gate)
        {
            down = DateTime.UtcNow < downUntil;
            if (down) refused++;
        }
        if (down)
        {
            await response.SendTextAsync(503, "collector down\n", ct);
            return;
        }
        int added = 0, bad = 0;
        var parsed = new List<(string Line, string Session, long Seq)>();
        // "a\r\nb\n" splits into "a\r", "b" and "", which leaves two lines after trimming and
        // skipping the empty one.
        foreach (string raw in Encoding.UTF8.GetString(body).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (TryKey(line, out string session, out long seq)) parsed.Add((line, session, seq));
            else bad++;
        }
        if (bad > 0)
        {
            await response.SendTextAsync(400, $"{bad} line(s) are not events with a session and a seq\n", ct);
            return;
        }
        lock (gate)
        {
            batches++;
            foreach (var (line, session, seq) in parsed)
            {
                // A first batch with seq 1, 2, 2 in one session answers "accepted 3, new 2" and
                // adds 1 to repeats; sent again, it answers "accepted 3, new 0" and adds 3.
                if (!seen.Add((session, seq))) { repeats++; continue; }
                if (lines.Count < MaxKeptLines) { lines.Add(line); added++; }
            }
        }
        await response.SendTextAsync(200, $"accepted {parsed.Count}, new {added}\n", ct);
    }

    /// <summary>
    /// The seq must be a JSON number that fits a long, so "7" in quotes and 1.5 both fail;
    /// malformed JSON returns false rather than throwing.
    /// </summary>
    static bool TryKey(string line, out string session, out long seq)
    {
        session = "";
        seq = 0;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("session", out var s) || s.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("seq", out var q) || q.ValueKind != JsonValueKind.Number || !q.TryGetInt64(out seq)) return false;
            session = s.GetString()!;
            return true;
        }
        catch (JsonException) { return false; }
    }
}

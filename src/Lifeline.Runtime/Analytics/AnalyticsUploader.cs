using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>How analytics batches go to the collector ("analytics" in settings.json).</summary>
public sealed record AnalyticsUploadTuning
{
    /// <summary>Host seconds between batches while events trickle in; a full batch goes at once.</summary>
    public double IntervalSeconds { get; init; } = 5;
    /// <summary>Host seconds before the first retry after a failed batch; each further failure doubles it.</summary>
    public double RetrySeconds { get; init; } = 2;
    /// <summary>The longest wait between two tries.</summary>
    public double MaxRetrySeconds { get; init; } = 60;
    /// <summary>Lines in one batch at most.</summary>
    public int BatchLines { get; init; } = 200;
}

/// <summary>
/// Sends the lines of analytics.jsonl to the collector in batches (a POST of JSON lines). The event file is
/// the queue: "analytics-sent.txt" keeps how far into it the collector has accepted, written atomically after
/// each 2xx answer and never before, so a collector that is down or a run killed mid-send loses nothing.
/// Such a batch is sent again; its lines keep their session and sequence number, by which a collector drops
/// repeats. Runs at the end of each frame: it reads at most one batch from the file and never waits on the
/// network.
/// </summary>
public sealed class AnalyticsUploader
{
    public const string PositionFileName = "analytics-sent.txt";
    public const string ContentType = "application/x-ndjson";
    const int MaxBatchBytes = 256 * 1024;

    readonly string dataDir;
    readonly string eventsPath;
    readonly string url;
    readonly Downloader downloads;
    readonly Func<double> hostTime;
    readonly AnalyticsUploadTuning tuning;

    long sent;
    WebDownload? inFlight;
    long inFlightEnd;
    int inFlightLines;
    double nextTry;
    double backoff;
    bool failing;
    int refusals;

    /// <summary>Refusals of one batch (a 4xx answer) after which it is set aside, so one bad batch never stalls the queue.</summary>
    public const int RefusalsBeforeSetAside = 3;

    AnalyticsUploader(string dataDir, string eventsPath, string url, Downloader downloads, Func<double> hostTime, AnalyticsUploadTuning tuning)
    {
        this.dataDir = dataDir;
        this.eventsPath = eventsPath;
        this.url = url;
        this.downloads = downloads;
        this.hostTime = hostTime;
        this.tuning = tuning;
        backoff = tuning.RetrySeconds;
        sent = ReadPosition();
    }

    /// <summary>An uploader for <paramref name="url"/>, or null (one log line) when the address is not one we post to.</summary>
    public static AnalyticsUploader? Create(string dataDir, string eventsPath, string? url, Downloader downloads, Func<double> hostTime, AnalyticsUploadTuning tuning)
    {
        if (url == null) return null;
        var problem = Downloader.AddressProblem(url, out _);
        if (problem != null)
        {
            EngineLog.Error($"Analytics: the collector address in settings.json is refused ({problem}); events stay in {AnalyticsService.FileName} only.");
            return null;
        }
        return new AnalyticsUploader(dataDir, eventsPath, url, downloads, hostTime, tuning);
    }

    /// <summary>Bytes of analytics.jsonl that the collector has accepted.</summary>
    public long SentBytes => sent;
    /// <summary>Batches the collector accepted this run.</summary>
    public int BatchesAccepted { get; private set; }
    /// <summary>Lines the collector accepted this run.</summary>
    public int LinesAccepted { get; private set; }
    public bool Sending => inFlight != null;

    /// <summary>Once a frame: takes the answer of the batch in flight, or starts the next batch when one is due.</summary>
    public void Step()
    {
        double now = hostTime();
        if (inFlight != null)
        {
            if (!inFlight.IsDone) return;
            var done = inFlight;
            inFlight = null;
            if (done.Succeeded) Accepted(now);
            else Refused(done, now);
            return;
        }
        if (now < nextTry) return;
        StartBatch(now);
    }

    void Accepted(double now)
    {
        refusals = 0;
        Record(inFlightEnd);
        BatchesAccepted++;
        LinesAccepted += inFlightLines;
        if (failing) EngineLog.Event("Analytics: the collector accepts batches again.");
        failing = false;
        backoff = tuning.RetrySeconds;
        nextTry = now;   // what is left goes on the next frame; an empty queue then waits the interval
    }

    void Refused(WebDownload d, double now)
    {
        // The collector read the batch and will never take it: after a few tries, step over it. Its lines stay in
        // analytics.jsonl; only the queue moves on. Time-outs and rate limits are no verdict on the batch.
        if (d.StatusCode is >= 400 and < 500 and not 408 and not 429 && ++refusals >= RefusalsBeforeSetAside)
        {
            EngineLog.Warning($"Analytics: the collector refused a batch of {inFlightLines} line(s) {refusals} times ({d.Error}); it is set aside (kept in {AnalyticsService.FileName}) and the queue goes on.");
            refusals = 0;
            Record(inFlightEnd);
            nextTry = now;
            return;
        }
        // One line per outage, not one per try.
        if (!failing) EngineLog.Warning($"Analytics: the collector did not take a batch ({d.Error}); retrying with back-off, the events are kept.");
        failing = true;
        nextTry = now + backoff;
        backoff = Math.Min(backoff * 2, tuning.MaxRetrySeconds);
    }

    void StartBatch(double now)
    {
        var batch = ReadBatch(out long end, out int lines);
        if (end == sent)
        {
            nextTry = now + tuning.IntervalSeconds;
            return;
        }
        if (lines == 0)
        {
            // Only damaged lines: step over them without a request.
            Record(end);
            return;
        }
        inFlightEnd = end;
        inFlightLines = lines;
        inFlight = downloads.Post(url, batch, ContentType);
    }

    /// <summary>Moves the accepted position; one that cannot be written sends the batch again next run: a repeat, never a loss.</summary>
    void Record(long end)
    {
        var error = DataFiles.WriteAtomic(dataDir, PositionFileName, Encoding.ASCII.GetBytes(end.ToString(CultureInfo.InvariantCulture) + "\n"));
        if (error != null) EngineLog.Warning($"Analytics: {error}");
        sent = end;
    }

    /// <summary>
    /// Whole lines after the accepted position, up to a batch. A line that is not a JSON object (cut short by a
    /// killed run) is stepped over with one log line; it was never a whole event.
    /// </summary>
    byte[] ReadBatch(out long end, out int lines)
    {
        end = sent;
        lines = 0;
        byte[] chunk;
        try
        {
            if (!DataFileGuard.AdmitLogged(eventsPath)) return Array.Empty<byte>();
            using var f = DataFileGuard.OpenRead(eventsPath);
            if (f == null) return Array.Empty<byte>();
            if (f.Length < sent)
            {
                EngineLog.Warning($"Analytics: {AnalyticsService.FileName} is shorter than the part already sent; sending it from its start.");
                Record(0);
                end = 0;
                return Array.Empty<byte>();
            }
            f.Seek(sent, SeekOrigin.Begin);
            chunk = new byte[(int)Math.Min(MaxBatchBytes, f.Length - sent)];
            int got = 0;
            while (got < chunk.Length)
            {
                int n = f.Read(chunk, got, chunk.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < chunk.Length) Array.Resize(ref chunk, got);
        }
        catch (FileNotFoundException) { return Array.Empty<byte>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Analytics: {AnalyticsService.FileName} could not be read ({e.Message}).");
            return Array.Empty<byte>();
        }

        using var body = new MemoryStream();
        int at = 0, skipped = 0;
        while (lines < tuning.BatchLines)
        {
            int nl = Array.IndexOf(chunk, (byte)'\n', at);
            if (nl < 0)
            {
                // A line longer than a whole batch is no event of ours.
                if (at == 0 && chunk.Length == MaxBatchBytes) { skipped++; at = chunk.Length; }
                break;
            }
            var line = chunk.AsSpan(at, nl - at);
            if (IsEvent(line)) { body.Write(line); body.WriteByte((byte)'\n'); lines++; }
            else if (!line.IsEmpty) skipped++;
            at = nl + 1;
        }
        if (skipped > 0) EngineLog.Warning($"Analytics: {skipped} damaged line(s) of {AnalyticsService.FileName} skipped; the events around them are kept.");
        end = sent + at;
        return body.ToArray();
    }

    static bool IsEvent(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty || line[0] != (byte)'{') return false;
        try
        {
            var r = new Utf8JsonReader(line);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            r.Skip();
            return !r.Read();   // nothing after the object
        }
        catch (JsonException) { return false; }
    }

    long ReadPosition()
    {
        var bytes = DataFileGuard.ReadSmall(Path.Combine(dataDir, PositionFileName), DataFileGuard.MaxSmallFile, out var error);
        if (error != null)
        {
            EngineLog.Warning($"Analytics: {PositionFileName} could not be read ({error}); sending {AnalyticsService.FileName} from its start.");
            return 0;
        }
        if (bytes == null) return 0;
        var text = Encoding.ASCII.GetString(bytes).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        EngineLog.Warning($"Analytics: {PositionFileName} is damaged; sending {AnalyticsService.FileName} from its start (the collector drops repeats).");
        return 0;
    }
}

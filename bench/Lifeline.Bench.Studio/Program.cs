// A bounded loopback load test of the studio's collector: the store filled in bulk to each size, then 60 s of
// batches from many devices at once; events a second and CPU cost per event at each size.
//   Lifeline.Bench.Studio [SECONDS] [SIZE,SIZE,...]      (default 60 and 10000,1000000,10000000)
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Lifeline.Studio;

// A malformed number throws here, before any store is created. The run must be long enough for at
// least one batch to finish, because the median below is read from the list of answers.
int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
long[] sizes = args.Length > 1 ? args[1].Split(',').Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [10_000, 1_000_000, 10_000_000];
// Many devices in flight: each waits for its group's store write (about a second), so fewer would measure only that wait.
const int Devices = 256, BatchLines = 200;

// Each size gets its own folder and store, so no size starts with rows left by another.
foreach (var size in sizes)
{
    var dir = Path.Combine(Path.GetTempPath(), "lifeline-bench-studio-" + Guid.NewGuid().ToString("N")[..8]);
    try
    {
        var fill = Stopwatch.StartNew();
        using (var store = DuckDbStore.Open(dir))
        {
            for (long done = 0; done < size;)
            {
                // Rows are built at most 200,000 at a time to bound memory: 1,000,000 events take
                // five inserts, 10,000 take one.
                int n = (int)Math.Min(200_000, size - done);
                var rows = new List<EventRow>(n);
                // The sequence number runs on across the chunks, so it stays unique although the
                // 5,000 device names repeat: fill0 gets 1, then 5001.
                for (int i = 0; i < n; i++) rows.Add(Row("fill" + ((done + i) % 5000).ToString(CultureInfo.InvariantCulture), "f", done + i + 1));
                store.Insert([rows]);
                done += n;
            }
        }
        Console.WriteLine($"store filled to {size} events in {fill.Elapsed.TotalSeconds:F1} s");

        using var loaded = DuckDbStore.Open(dir);
        // Port 0 lets the system pick a free port, and StartAsync returns the address to post to.
        // The client, collector and store are disposed in that order on leaving the try block,
        // before the folder is deleted.
        await using var collector = new Collector(loaded, IPAddress.Loopback, 0, TextWriter.Null);
        var url = new Uri(await collector.StartAsync(), "collect");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Devices });
        long events = 0;
        var me = Process.GetCurrentProcess();
        var cpu0 = me.TotalProcessorTime;
        var t0 = Stopwatch.StartNew();
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var latencies = new List<double>();
        await Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
        {
            // Continues over a device's batches, 1 to 200 and then 201 to 400, so no event is sent
            // twice.
            long seq = 0;
            var session = "load" + d.ToString(CultureInfo.InvariantCulture);
            // Checked only between batches: one sent just before the deadline still finishes and
            // counts, so the rate uses measured wall time.
            while (DateTime.UtcNow < until)
            {
                var sb = new StringBuilder();
                for (int i = 0; i < BatchLines; i++) sb.Append(Line("dev" + d.ToString(CultureInfo.InvariantCulture), session, ++seq)).Append('\n');
                var sent = Stopwatch.StartNew();
                using var r = await http.PostAsync(url, new StringContent(sb.ToString(), Encoding.UTF8, "application/x-ndjson"));
                if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"collector answered {(int)r.StatusCode}");
                // The devices' continuations can run on several threads at once, hence the lock
                // here and the interlocked add below.
                lock (latencies) latencies.Add(sent.Elapsed.TotalMilliseconds);
                Interlocked.Add(ref events, BatchLines);
            }
        }));
        double wall = t0.Elapsed.TotalSeconds;
        me.Refresh();
        double cpuUs = (me.TotalProcessorTime - cpu0).TotalMicroseconds;
        latencies.Sort();
        // Whole-number division: 10,000 becomes 10k and 10,000,000 becomes 10M.
        string label = size >= 1_000_000 ? $"{size / 1_000_000}M" : $"{size / 1000}k";
        Console.WriteLine($"{label}: {events} events in {wall:F1} s from {Devices} devices, {events / wall:F0} events/s, {cpuUs / events:F2} µs CPU an event (client included), median answer {latencies[latencies.Count / 2]:F0} ms");
        BenchSummary.Line($"collector at {label} events, throughput", events / wall, "events/s");
        BenchSummary.Line($"collector at {label} events, CPU an event", cpuUs / events, "µs");
        BenchSummary.Line($"collector at {label} events, median answer", latencies[latencies.Count / 2], "ms");
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

static EventRow Row(string device, string session, long seq) =>
    new(device, session, seq, "2027-01-04T10:00:00.000", "studio", "LevelEnd", null, "{\"level\":3,\"outcome\":\"TimeUp\",\"secondsLeft\":0,\"pay\":0}");

// The same event as Row, in the form sent over HTTP; keep the two alike so that filled and posted
// events match. Doubled braces print as one.
static string Line(string device, string session, long seq) =>
    $"{{\"seq\":{seq},\"device\":\"{device}\",\"session\":\"{session}\",\"time\":\"2027-01-04T10:00:00.000\",\"source\":\"studio\",\"name\":\"LevelEnd\",\"value\":null,\"params\":{{\"level\":3,\"outcome\":\"TimeUp\",\"secondsLeft\":0,\"pay\":0}}}}";

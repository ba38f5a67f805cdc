/*
 * Runs the engine's analytics uploader against a collector started by ServerProcess and compares
 * what was sent with what the collector reports. Boot writes the settings into the test's folder
 * and starts an engine on it; calling it again after TestEngine.End plays a restart, as the event
 * and position files stay in the folder. Events queues numbered events, WebPump.Until drives the
 * host until a condition holds, and Collected and Stats ask the server what it took. The last test
 * posts directly through the web layer.
 */
using System.Globalization;
using System.Text.Json;

namespace Lifeline.Runtime.Tests.Analytics;

/// <summary>Batches to the loopback collector: kept until accepted, sent again after a lost answer, never lost.</summary>
public sealed class AnalyticsUploadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the server, client and folder are not
    /// shared between cases.
    /// </summary>
    readonly ServerProcess server = ServerProcess.StartPromoServer();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };
    readonly string dir = TestFolders.NewDir("upload");

    public AnalyticsUploadTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The engine ends first, because while it runs it may still send to the server and use
        // files in the folder removed below.
        TestEngine.End();
        http.Dispose();
        server.Dispose();
        TestFolders.Remove(dir);
    }

    HeadlessHost Boot(string? collector = null)
    {
        var url = collector ?? server.Url("/collect").ToString();
        // The file must exist before the engine boots on this folder. The short waits let retries
        // happen within a test, and four lines a batch split even six events in two. In this raw
        // string single braces are JSON and doubled ones insert the url.
        File.WriteAllText(Path.Combine(dir, DeviceSettings.FileName), $$"""
            { "analytics": { "collectorUrl": "{{url}}", "intervalSeconds": 0, "retrySeconds": 0.05, "maxRetrySeconds": 0.3, "batchLines": 4 } }
            """);
        return TestEngine.Boot(configure: o => o.DataDir = dir);
    }

    /// <summary>
    /// Blocks on Result so that it can be used inside a WebPump condition, which is a plain
    /// function. The server's order is kept, and tests compare it with the order of sending.
    /// </summary>
    List<(string Session, long Seq, string Name)> Collected() =>
        http.GetStringAsync(server.Url("/collected")).Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("session").GetString()!, e.GetProperty("seq").GetInt64(), e.GetProperty("name").GetString()!)).ToList();

    /// <summary>
    /// A line holds a counter's name, a space and its number. Looking up a name the server did not
    /// report throws.
    /// </summary>
    Dictionary<string, int> Stats() => http.GetStringAsync(server.Url("/collected/stats")).Result
        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
        .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));

    /// <summary>
    /// Events(11, 5) sends event11 to event15. These numbers are the test's own; seq comes from the
    /// service and restarts with a session.
    /// </summary>
    static void Events(int from, int count)
    {
        for (int i = from; i < from + count; i++) Engine.Current.Analytics.CustomEvent("event" + i);
    }

    [Fact]
    public async Task Events_sent_while_the_collector_is_down_all_arrive_once_it_is_back()
    {
        await http.GetStringAsync(server.Url("/collect/down?seconds=2"));
        using var log = EngineLog.StartCapture();
        var host = Boot();
        Events(1, 10);
        // Pumps until the collector has refused twice, so that a retry and not just the first try
        // lies behind the checks below.
        WebPump.Until(host, () => Stats()["refused"] >= 2, 5);
        Assert.Empty(Collected());
        Assert.Equal(0, Engine.Current.AnalyticsUpload!.SentBytes);   // nothing dropped from the queue
        Events(11, 5);
        Assert.True(WebPump.Until(host, () => Collected().Count == 15, 15), string.Join("\n", log.Lines));
        var got = Collected();
        // Fifteen events need at least four batches. Equal lists show that they arrived in the
        // order of sending, with no gap where the outage ended.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => "event" + i), got.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (long)i), got.Select(e => e.Seq));
        // One line for the outage and one for its end, however many tries.
        Assert.Single(log.Lines, l => l.Contains("did not take a batch"));
        Assert.Single(log.Lines, l => l.Contains("accepts batches again"));
        // The queue empties once the last answer has been taken.
        Assert.True(WebPump.Until(host, () => Engine.Current.AnalyticsUpload.SentBytes == new FileInfo(Path.Combine(dir, AnalyticsService.FileName)).Length));
    }

    [Fact]
    public void A_batch_whose_answer_was_lost_is_sent_again_with_the_same_sequence_numbers_and_the_queue_survives_a_restart()
    {
        var host = Boot();
        string session = Engine.Current.Analytics.SessionId;
        Events(1, 6);
        Assert.True(WebPump.Until(host, () => Collected().Count == 6));
        // The run "dies" after the collector took the batches but before their position was written.
        TestEngine.End();
        // Without this file the next run starts at the beginning of the event file and sends the
        // six old events again.
        File.Delete(Path.Combine(dir, AnalyticsUploader.PositionFileName));

        host = Boot();
        Events(7, 2);
        Assert.True(WebPump.Until(host, () => Engine.Current.AnalyticsUpload!.SentBytes == new FileInfo(Path.Combine(dir, AnalyticsService.FileName)).Length));
        var got = Collected();
        Assert.Equal(8, got.Count);
        // The resent lines carry their old session and seq, so the collector can count six repeats
        // and still hold eight events. The new session also starts at 1, so seq alone would
        // confuse event7 with event1.
        Assert.Equal(6, Stats()["repeats"]);
        Assert.All(got.Take(6), e => Assert.Equal(session, e.Session));
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 1, 2 }, got.Select(e => e.Seq));

        // A clean restart resends nothing.
        TestEngine.End();
        host = Boot();
        // The condition is never true, so this just pumps until the time is up and gives an
        // unwanted resend the chance to show in the count.
        WebPump.Until(host, () => false, 0.5);
        Assert.Equal(6, Stats()["repeats"]);
    }

    /// <summary>
    /// In HTTP, 400 and 413 reject the request itself, so repeating it does not help, while 429 and
    /// 503 ask for another try later.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(413, true)]
    [InlineData(429, false)]
    [InlineData(503, false)]
    public void A_batch_the_collector_refuses_three_times_is_set_aside_but_an_outage_never_drops_one(int status, bool setAside)
    {
        using var log = EngineLog.StartCapture();
        var host = Boot(collector: server.Url($"/fault/status/{status}").ToString());
        Events(1, 6);   // two batches of four lines at most
        long size = new FileInfo(Path.Combine(dir, AnalyticsService.FileName)).Length;
        // Setting a batch aside moves SentBytes past it, so the end is reached for 400 and 413.
        // For 429 and 503 the wait is expected to run out, hence the shorter limit.
        bool drained = WebPump.Until(host, () => Engine.Current.AnalyticsUpload!.SentBytes == size, setAside ? 10 : 2);
        Assert.Equal(setAside, drained);
        Assert.Equal(setAside ? 2 : 0, log.Lines.Count(l => l.Contains("set aside")));
        // Set aside from the queue only: every line is still in the file.
        Assert.Equal(6, File.ReadAllLines(Path.Combine(dir, AnalyticsService.FileName)).Length);
    }

    /// <summary>
    /// The cases are text that is no number, a position far past the end of the file, and an empty
    /// file. The first five events were not accepted yet, so the uploader has to start from the
    /// beginning.
    /// </summary>
    [Theory]
    [InlineData("garbage\n")]
    [InlineData("99999999\n")]
    [InlineData("")]
    public void A_damaged_position_file_is_one_line_and_loses_nothing(string position)
    {
        Boot(collector: "http://127.0.0.1:1/collect");   // nothing listens: the events stay queued
        Events(1, 5);
        TestEngine.End();
        File.WriteAllText(Path.Combine(dir, AnalyticsUploader.PositionFileName), position);
        // A line cut short by a killed run sits in the queue too.
        File.AppendAllText(Path.Combine(dir, AnalyticsService.FileName), "{\"seq\":6,\"sess");

        using var log = EngineLog.StartCapture();
        var host = Boot();
        Events(7, 1);
        Assert.True(WebPump.Until(host, () => Collected().Count == 6));
        // The stub is passed over, and event7 arrives because the new run ended the stub's line
        // before appending.
        Assert.Equal(new[] { "event1", "event2", "event3", "event4", "event5", "event7" }, Collected().Select(e => e.Name));
        Assert.True(log.Lines.Count(l => l.Contains("Analytics:")) <= 3, string.Join("\n", log.Lines));
        Assert.Contains(log.Lines, l => l.Contains("damaged line"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/collect")]
    [InlineData("not an address")]
    public void A_collector_address_that_is_not_http_is_one_line_and_events_stay_local(string url)
    {
        using var log = EngineLog.StartCapture();
        var host = Boot(collector: url);
        // No uploader exists for such an address, so code using AnalyticsUpload must expect null.
        // Recording events and stepping frames do not depend on it.
        Assert.Null(Engine.Current.AnalyticsUpload);
        Assert.Single(log.Lines, l => l.Contains("collector address"));
        Assert.True(Engine.Current.Analytics.CustomEvent("kept"));
        host.StepFrames(5);
    }

    /// <summary>
    /// Size 0 stands for a valid one-event body, not an empty one; other sizes are that many zero
    /// bytes. A path starting with a slash is put on the test server, and anything else is used as
    /// the address itself.
    /// </summary>
    public static TheoryData<string, int, string> Posts => new()
    {
        // path, body bytes, what the request ends with (empty: it worked)
        { "/collect", 0, "" },
        { "/fault/redirect/1", 10, "a redirect of a POST is not followed" },
        { "/fault/status/503", 10, "HTTP 503" },
        { "file:///etc/passwd", 10, "is not an http or https address" },
        { "/collect", 2048, "over the limit of 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_post_keeps_the_rules_of_the_web_layer(string path, int size, string error)
    {
        var host = Boot();
        // Lowered so that 2048 bytes go over the limit, while the 10-byte bodies stay under it and
        // meet their own errors.
        Engine.Current.Downloads.Limits = Engine.Current.Downloads.Limits with { MaxBytes = 1024 };
        var body = size == 0 ? System.Text.Encoding.UTF8.GetBytes(Event("p", 1) + "\n") : new byte[size];
        var d = Runtime.Web.Post(path.StartsWith('/') ? server.Url(path).ToString() : path, body, AnalyticsUploader.ContentType);
        Assert.True(WebPump.Until(host, () => d.IsDone));
        if (error.Length == 0)
        {
            Assert.Null(d.Error);
            Assert.Equal("accepted 1, new 1\n", d.Text);
        }
        else Assert.Contains(error, d.Error);
    }

    static string Event(string session, int seq) => $$"""{"seq":{{seq}},"session":"{{session}}","name":"e"}""";
}

/*
 * Tests the collector over HTTP and then looks into its DuckDB store to see what was really kept.
 * Line and Lines build event rows, Post sends them and returns status and answer, and StoredRows
 * counts what is in the store. A row is identified by device, session and sequence number
 * together, which is what lets a resend be accepted without adding anything. The store is opened
 * by one process at a time, so the collector has to be stopped or killed before StoredRows is
 * called.
 */
using System.Net;
using System.Text;
using Lifeline.Studio;

namespace Lifeline.Tools.Tests;

/// <summary>The studio's collector: answers once stored, counts a resent row once, refuses bad input in one line.</summary>
public sealed class StudioCollectorTests : IDisposable
{
    readonly string store = TestFolders.NewDir("studio-store");
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        http.Dispose();
        TestFolders.Remove(store);
    }

    /// <summary>
    /// Builds one row without a line end; callers add it. The texts go into the JSON unescaped, so
    /// a device name containing a double quote would break the row.
    /// </summary>
    static string Line(string device, string session, long seq, string name = "GarageOpened0:0:1", string source = "custom") =>
        $$$"""{"seq":{{{seq}}},"device":"{{{device}}}","session":"{{{session}}}","time":"2027-01-04T10:00:00.000","source":"{{{source}}}","name":"{{{name}}}","value":null,"params":{"level":3}}""";

    static string Lines(string device, string session, int from, int count) =>
        string.Concat(Enumerable.Range(from, count).Select(i => Line(device, session, i) + "\n"));

    /// <summary>
    /// Takes raw bytes so that a test can send a body that is not valid UTF-8; the string overload
    /// encodes and comes here.
    /// </summary>
    async Task<(HttpStatusCode Status, string Body)> Post(ServerProcess c, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-ndjson");
        using var r = await http.PostAsync(c.Url("/collect"), content);
        return (r.StatusCode, (await r.Content.ReadAsStringAsync()).Trim());
    }

    Task<(HttpStatusCode Status, string Body)> Post(ServerProcess c, string body) => Post(c, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The condition is placed in the SQL as written, so pass only literals from the tests.
    /// </summary>
    long StoredRows(string where = "true")
    {
        using var s = DuckDbStore.Open(store);
        return (long)s.Select($"SELECT count(*) FROM events WHERE {where}")[0][0]!;
    }

    [Fact]
    public async Task A_batch_with_bad_lines_is_taken_in_part_and_a_resend_counts_once()
    {
        using (var c = StudioProcess.Collector(store))
        {
            Assert.Single((await http.GetStringAsync(c.BaseAddress)).Trim().Split('\n'));
            // Five lines, of which two are good. Refused are the one that is not JSON, the one
            // without a device and the one whose device name carries SQL.
            var body = Line("devA", "s1", 1) + "\nnot json\n" + Line("devA", "s1", 2) + "\n"
                + """{"seq":3,"session":"s1","time":"t","source":"custom","name":"no device"}""" + "\n"
                + Line("dev'); DROP TABLE events; --", "s1", 4) + "\n";
            Assert.Equal((HttpStatusCode.OK, "accepted 2, new 2, refused 3"), await Post(c, body));
            Assert.Equal((HttpStatusCode.OK, "accepted 2, new 0, refused 3"), await Post(c, body));
            // The same numbers from another device or another session are other events.
            Assert.Equal((HttpStatusCode.OK, "accepted 2, new 2, refused 0"), await Post(c, Line("devB", "s1", 1) + "\n" + Line("devA", "s2", 1) + "\n"));
            Assert.True(c.Stop(TimeSpan.FromSeconds(20)));
            var refusals = c.StandardError.Split('\n').Where(l => l.StartsWith("refused")).ToList();
            // Three refused lines in each of the first two posts give six log lines; the third
            // post has none.
            Assert.Equal(6, refusals.Count);
            Assert.DoesNotContain("   at ", c.StandardError);
        }
        // Two rows from devA in s1, one from devB and one from devA in s2.
        Assert.Equal(4, StoredRows());
        Assert.Equal(4, StoredRows("params = '{\"level\":3}'"));   // params kept as JSON text
    }

    /// <summary>
    /// Bytes that are not UTF-8, an empty body, and 8000 rows of roughly 155 bytes, about 1.2
    /// million bytes in total.
    /// </summary>
    public static TheoryData<byte[], HttpStatusCode> BadBodies => new()
    {
        { new byte[] { 0xff, 0xfe, 0x7b, 0x0a }, HttpStatusCode.BadRequest },
        { Array.Empty<byte>(), HttpStatusCode.BadRequest },
        { Encoding.UTF8.GetBytes(Lines("devA", "s1", 1, 8000)), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task An_unreadable_or_oversized_body_is_a_4xx_and_one_log_line(byte[] body, HttpStatusCode status)
    {
        using var c = StudioProcess.Collector(store);
        Assert.Equal(status, (await Post(c, body)).Status);
        // A good row afterwards shows that the refused body neither stopped the collector nor left
        // anything in the store.
        Assert.Equal((HttpStatusCode.OK, "accepted 1, new 1, refused 0"), await Post(c, Line("devA", "s1", 1) + "\n"));
        Assert.True(c.Stop(TimeSpan.FromSeconds(20)));
        Assert.Single(c.StandardError.Split('\n'), l => l.StartsWith("refused"));
    }

    [Fact]
    public async Task Every_acknowledged_batch_survives_a_kill_of_the_collector()
    {
        var acked = new List<(string Device, int From)>();
        using (var c = StudioProcess.Collector(store, groupMs: 200))
        {
            // Many devices at once: batches grouped into few store writes, each answered only after its write.
            var posts = Enumerable.Range(0, 40).Select(async i =>
            {
                // Spreads 40 posts over 8 devices and 5 sessions, so no two share a pair: i = 13
                // gives dev5 and s1. ToList starts them all at once.
                var r = await Post(c, Lines($"dev{i % 8}", $"s{i / 8}", 1, 25));
                return (i, r);
            }).ToList();
            foreach (var (i, r) in await Task.WhenAll(posts))
                if (r.Body == "accepted 25, new 25, refused 0") acked.Add(($"dev{i % 8}", i));
            // The kill leaves no time for a last write, so rows found afterwards must have been
            // stored before their answers went out.
            StudioProcess.Kill(c);
        }
        Assert.Equal(40, acked.Count);
        Assert.Equal(40 * 25, StoredRows());

        // Started again on the same store: the game's resend of a batch whose answer it lost counts nothing twice.
        using (var c = StudioProcess.Collector(store))
        {
            Assert.Equal((HttpStatusCode.OK, "accepted 25, new 0, refused 0"), await Post(c, Lines("dev0", "s0", 1, 25)));
            // Rows 1 to 25 are known and 26 to 30 are not, so a partly repeated batch adds just 5,
            // making 1005 in total.
            Assert.Equal((HttpStatusCode.OK, "accepted 30, new 5, refused 0"), await Post(c, Lines("dev0", "s0", 1, 30)));
        }
        Assert.Equal(40 * 25 + 5, StoredRows());
    }

    [Fact]
    public async Task The_report_on_a_store_its_collector_still_holds_says_so_in_one_line_and_exits_2()
    {
        // The collector stays alive until the method ends, so the report runs while the store is
        // held.
        using var c = StudioProcess.Collector(store);
        await Post(c, Line("devA", "s1", 1) + "\n");
        var (code, _, err) = StudioProcess.Run("report", "--store", store, "--out", Path.Combine(store, "report"));
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("collector", err);
    }

    [Theory]
    [InlineData("collect", "--port", "x")]
    [InlineData("collect", "--listen", "somewhere", "--port", "0")]
    [InlineData("collect")]
    [InlineData("launch")]
    [InlineData("report", "--store", "/nonexistent/lifeline-store", "--out", "/tmp/x")]
    [InlineData("report", "--store", "a", "--clickhouse", "http://127.0.0.1:1/", "--out", "/tmp/x")]
    public void A_bad_option_is_one_line_and_no_stack_trace(params string[] args)
    {
        // Run waits without a time limit, so a collect case that was accepted by mistake would
        // keep serving and hang the test.
        var (code, _, err) = StudioProcess.Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("studio: ", err);
        Assert.DoesNotContain("   at ", err);
    }
}

/*
 * Drives the promotion server's event collector over HTTP: newline-delimited JSON batches are
 * posted to /collect, then the kept events and the counters are read back from /collected and
 * /collected/stats. xUnit builds a new instance for each test case, so each case starts its own
 * server with an empty store and can assert exact totals. The lines built for a batch are also the
 * lines expected back, so the collector has to return them unchanged and in order of arrival.
 */
using System.Net;
using System.Text;

namespace Lifeline.Tools.Tests;

/// <summary>The promotion server's analytics collector: events kept once by session and seq, a down mode, bad batches refused.</summary>
public sealed class CollectorTests : IDisposable
{
    // A server of its own: the collector's store is per server.
    readonly ServerProcess server = ServerProcess.StartPromoServer();
    readonly HttpClient client = PromoServerFixture.Client();

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    static StringContent Batch(params string[] lines) => new(string.Join("\n", lines) + "\n", Encoding.UTF8, "application/x-ndjson");
    /// <summary>
    /// With $$ a hole takes double braces and a single brace is literal, so Event("a", 1) gives
    /// {"seq":1,"session":"a","name":"e1"}.
    /// </summary>
    static string Event(string session, int seq) => $$"""{"seq":{{seq}},"session":"{{session}}","name":"e{{seq}}"}""";

    [Fact]
    public async Task A_batch_sent_twice_is_kept_once_and_the_stats_count_the_repeats()
    {
        var first = await client.PostAsync(server.Url("/collect"), Batch(Event("a", 1), Event("a", 2)));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Only a/2 repeats the first batch; b/2 shares its seq but not its session, so it is new.
        // Four events sent thus leave three kept and one repeat.
        var again = await client.PostAsync(server.Url("/collect"), Batch(Event("a", 2), Event("b", 2)));
        Assert.Equal("accepted 2, new 1\n", await again.Content.ReadAsStringAsync());
        var kept = (await client.GetStringAsync(server.Url("/collected"))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { Event("a", 1), Event("a", 2), Event("b", 2) }, kept);
        Assert.Equal("events 3\nbatches 2\nrepeats 1\nrefused 0\n", await client.GetStringAsync(server.Url("/collected/stats")));
    }

    [Fact]
    public async Task While_down_every_batch_is_refused_and_nothing_is_kept()
    {
        Assert.Equal("collector down for 1 s\n", await client.GetStringAsync(server.Url("/collect/down?seconds=1")));
        var refused = await client.PostAsync(server.Url("/collect"), Batch(Event("a", 1)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal("", await client.GetStringAsync(server.Url("/collected")));
        // Waits 100 ms past the one-second down time, so the same event must now be accepted.
        await Task.Delay(1100);
        var taken = await client.PostAsync(server.Url("/collect"), Batch(Event("a", 1)));
        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"seq":1}""")]
    [InlineData("""{"session":"a","seq":"one"}""")]
    [InlineData("[1,2]")]
    public async Task A_batch_with_a_line_that_is_no_event_is_refused_whole(string bad)
    {
        // The sound event comes first, so the empty store below shows that it was not kept before
        // the bad line was reached.
        var r = await client.PostAsync(server.Url("/collect"), Batch(Event("a", 1), bad));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("", await client.GetStringAsync(server.Url("/collected")));
    }

    [Theory]
    [InlineData("/collect/down?seconds=601")]
    [InlineData("/collect/down?seconds=-1")]
    [InlineData("/collect/down?seconds=x")]
    public async Task Bad_down_arguments_answer_400(string path) =>
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync(server.Url(path))).StatusCode);

    [Fact]
    public async Task Only_post_collects()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.GetAsync(server.Url("/collect"))).StatusCode);
        // /hello.txt is a path that answers GET, so a POST to it is a wrong method (405), not an
        // unknown path (404).
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.PostAsync(server.Url("/hello.txt"), Batch(Event("a", 1)))).StatusCode);
    }
}

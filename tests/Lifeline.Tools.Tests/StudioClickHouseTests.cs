/*
 * Feeds identical event batches through a collector into a DuckDB store and into a ClickHouse
 * server, then compares the reports made from the two. Batches produces the input, Post sends one
 * batch, and Fill sends the whole set plus one repeat and stops the collector. Reports are made
 * only after Fill has returned, when the events are stored and the DuckDB store is free to be
 * opened. A further test covers a ClickHouse address where nothing answers.
 */
using System.Net;
using System.Text;
using Xunit.Abstractions;

namespace Lifeline.Tools.Tests;

/// <summary>The same batches into DuckDB and into ClickHouse: resends count once in both, and the reports are the same bytes.</summary>
public sealed class StudioClickHouseTests(ITestOutputHelper output) : IDisposable
{
    readonly string work = TestFolders.NewDir("studio-ch");
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        http.Dispose();
        TestFolders.Remove(work);
    }

    /// <summary>Three devices' sessions of level, ad, notification and purchase events, as the game writes them.</summary>
    static List<string> Batches()
    {
        // The fixed seed makes repeated calls return the same text. Fill depends on this, both for
        // giving the two stores equal input and for resending a batch. An added or removed draw
        // shifts the values that follow it.
        var rng = new Random(3);
        var batches = new List<string>();
        string[] outcomes = ["LevelComplete", "TimeUp", "Crash"];
        for (int d = 0; d < 3; d++)
            for (int day = 0; day < 3; day++)
            {
                var sb = new StringBuilder();
                // Numbering restarts at 1 in every batch; the device and session names keep equal
                // numbers apart.
                long seq = 0;
                // The third device starts five days after the others: for d = 2 and day = 1 the
                // date is 4 + 1 + 5, so 2027-01-10. All rows of a batch share this one time.
                string time = $"2027-01-{4 + day + (d == 2 ? 5 : 0):00}T10:00:00.000";
                void Add(string name, string p, string source = "studio") =>
                    sb.Append($$$"""{"seq":{{{++seq}}},"device":"dev{{{d}}}","session":"d{{{d}}}s{{{day}}}","time":"{{{time}}}","source":"{{{source}}}","name":"{{{name}}}","value":null,"params":{{{p}}}}""").Append('\n');
                Add("GarageOpened0:0:3", "{}", "custom");
                Add("Notification", """{"channel":"channel_0","state":"shown"}""");
                // Four rounds of three events, plus the garage, notification and purchase events,
                // make 15 rows a batch.
                for (int m = 0; m < 4; m++)
                {
                    int level = 1 + rng.Next(20);
                    Add("LevelStart", $$"""{"level":{{level}},"vehicle":0}""");
                    var o = outcomes[rng.Next(3)];
                    Add("LevelEnd", $$"""{"level":{{level}},"outcome":"{{o}}","secondsLeft":{{(o == "LevelComplete" ? rng.Next(100) : 0)}},"pay":{{(o == "LevelComplete" ? 200 : 0)}}}""");
                    Add("Ad", $$"""{"placement":"GameOver_NextAds","network":"AdMob","kind":"rewarded","result":"{{(rng.Next(2) == 0 ? "watched" : "skipped")}}"}""");
                }
                Add("Purchase", """{"product":"Vehicle2","price":5000}""");
                batches.Add(sb.ToString());
            }
        return batches;
    }

    async Task<string> Post(ServerProcess c, string body)
    {
        using var r = await http.PostAsync(c.Url("/collect"), new StringContent(body, Encoding.UTF8, "application/x-ndjson"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadAsStringAsync()).Trim();
    }

    /// <summary>
    /// Sends the nine batches, then the one at index 4 (second device, second day) again. Its 15
    /// rows are accepted but none is new. Stopping the collector comes last because a report cannot
    /// open a DuckDB store that a collector still holds.
    /// </summary>
    async Task Fill(ServerProcess c)
    {
        foreach (var b in Batches()) Assert.EndsWith("refused 0", await Post(c, b));
        // A batch sent again, as after a lost answer: nothing new.
        Assert.Equal("accepted 15, new 0, refused 0", await Post(c, Batches()[4]));
        Assert.True(c.Stop(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task Both_stores_count_a_resend_once_and_give_byte_identical_tables()
    {
        using var server = ClickHouseServer.TryStart(output.WriteLine);
        // Without a ClickHouse server to start, the test ends here and counts as passed.
        if (server == null) return;

        var duck = Path.Combine(work, "duck");
        using (var c = StudioProcess.Collector(duck)) await Fill(c);
        using (var c = StudioProcess.ClickHouseCollector(server.Url)) await Fill(c);

        var a = StudioProcess.Run("report", "--store", duck, "--out", Path.Combine(work, "a"));
        var b = StudioProcess.Run("report", "--clickhouse", server.Url.ToString(), "--out", Path.Combine(work, "b"));
        Assert.True(a.Code == 0, a.Err);
        Assert.True(b.Code == 0, b.Err);
        var csv = Directory.GetFiles(Path.Combine(work, "a"), "*.csv").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(10, csv.Count);
        foreach (var f in csv)
            Assert.Equal(File.ReadAllText(Path.Combine(work, "a", f!)), File.ReadAllText(Path.Combine(work, "b", f!)));
        var funnel = File.ReadAllLines(Path.Combine(work, "a", "level_funnel.csv")).Skip(1).Select(l => l.Split(','));
        // Column 1 holds the level starts: 9 batches with 4 each give 36. The repeated batch would
        // make it 40 if it were counted twice.
        Assert.Equal(36, funnel.Sum(r => int.Parse(r[1])));
    }

    [Fact]
    public void An_unreachable_clickhouse_is_one_line_and_status_2()
    {
        // Needs no ClickHouse server, so it checks something on machines without one too. Port 1
        // on loopback is expected to have no listener.
        var (code, _, err) = StudioProcess.Run("report", "--clickhouse", "http://127.0.0.1:1/", "--out", Path.Combine(work, "x"));
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("ClickHouse", err);
    }
}

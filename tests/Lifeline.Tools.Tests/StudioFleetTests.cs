/*
 * Plays a short launch with real game processes and checks that no event is lost or doubled
 * between the devices' own files, the store and the report. The fleet command writes a folder per
 * run under Devices and sends the events to a collector, which fills Store; the report command
 * then reads Store and writes to Out. FromFiles recounts the device files independently, and those
 * counts are what the report's tables and the store must match. The collector has to be stopped
 * before the report runs.
 */
using System.Text.Json;

namespace Lifeline.Tools.Tests;

/// <summary>A small soft launch end to end: a fleet into the collector, then the report on what it stored.</summary>
public sealed class StudioFleetTests : IDisposable
{
    readonly string work = TestFolders.NewDir("studio-fleet");
    string Store => Path.Combine(work, "store");
    string Devices => Path.Combine(work, "devices");
    string Out => Path.Combine(work, "report");

    public void Dispose() => TestFolders.Remove(work);

    /// <summary>Level lines of every device's own file, once each (a file may hold a line the collector refused).</summary>
    (int Starts, int Ends, HashSet<(string, string, long)> Keys) FromFiles()
    {
        int starts = 0, ends = 0;
        var keys = new HashSet<(string, string, long)>();
        foreach (var f in Directory.GetFiles(Devices, "analytics.jsonl", SearchOption.AllDirectories))
            foreach (var l in File.ReadAllLines(f))
            {
                JsonElement e;
                // A line that is not valid JSON is passed over, as it cannot have been stored as
                // an event.
                try { e = JsonDocument.Parse(l).RootElement; } catch (JsonException) { continue; }
                // The key is taken before the source check below, so it covers events from other
                // sources too. The set folds repeated lines into one, whereas starts and ends
                // count line by line.
                keys.Add((e.GetProperty("device").GetString()!, e.GetProperty("session").GetString()!, e.GetProperty("seq").GetInt64()));
                if (e.GetProperty("source").GetString() != "studio") continue;
                if (e.GetProperty("name").GetString() == "LevelStart") starts++;
                if (e.GetProperty("name").GetString() == "LevelEnd") ends++;
            }
        return (starts, ends, keys);
    }

    [Fact]
    public void Three_devices_for_two_days_land_every_event_once_and_the_funnel_adds_up_to_their_files()
    {
        using (var c = StudioProcess.Collector(Store))
        {
            var (code, output, err) = StudioProcess.Run("fleet", "--devices", "3", "--days", "2", "--parallel", "3", "--seed", "5",
                "--collector", c.BaseAddress.ToString(), "--out", Devices, "--lifeline", StudioProcess.Game);
            Assert.True(code == 0, output + err);
            Assert.Contains("every device's queue is taken", output);
            Assert.True(c.Stop(TimeSpan.FromSeconds(20)));
        }
        var files = FromFiles();
        // Guards against an empty run, in which the sums below would agree at zero.
        Assert.True(files.Starts > 0);

        var report = StudioProcess.Run("report", "--store", Store, "--out", Out);
        Assert.True(report.Code == 0, report.Err);
        foreach (var f in new[] { "index.html", "level_funnel.csv", "time_left.csv", "ads.csv", "retention.csv" })
            Assert.True(File.Exists(Path.Combine(Out, f)), f);
        Assert.True(Directory.GetFiles(Out, "*.png").Length >= 4);

        var funnel = File.ReadAllLines(Path.Combine(Out, "level_funnel.csv")).Skip(1).Select(l => l.Split(',')).ToList();
        // The funnel must list levels 1 to 20 in order.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), funnel.Select(r => r[0]));
        Assert.Equal(files.Starts, funnel.Sum(r => int.Parse(r[1])));
        // Columns 2 to 4 split the ended levels by outcome, so their sum has to equal the LevelEnd
        // lines.
        Assert.Equal(files.Ends, funnel.Sum(r => int.Parse(r[2]) + int.Parse(r[3]) + int.Parse(r[4])));

        var totals = File.ReadAllLines(Path.Combine(Out, "events.csv")).Skip(1).Select(l => l.Split(','));
        Assert.Equal(files.Keys.Count, totals.Sum(r => int.Parse(r[1])));

        // Every event of every file is stored, once.
        using var store = Lifeline.Studio.DuckDbStore.Open(Store);
        // Together with the sum from events.csv this tells a storage error from a report error: a
        // wrong count here means the store itself differs from the files.
        Assert.Equal((long)files.Keys.Count, (long)store.Select("SELECT count(*) FROM events")[0][0]!);
        Assert.Equal(3L, (long)store.Select("SELECT count(DISTINCT device) FROM events")[0][0]!);
    }
}

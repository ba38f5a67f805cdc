/*
 * Runs the built game as a separate process, kills it while it uploads its event backlog, then
 * starts the game again in process on the same data folder and checks that the collector ends up
 * with each readable event of the file. The events file and the data folder are what link the two
 * runs, so the folder must outlive the kill. The promo server plays the collector: it can be told
 * to be down for a while and lists what it has received. Events are matched by session and
 * sequence number, so a batch delivered twice is accepted.
 */
using System.Diagnostics;
using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Analytics;

/// <summary>The built <c>lifeline</c> killed while analytics batches go out to the loopback collector: no event is lost.</summary>
public sealed class AnalyticsKillTests : IDisposable
{
    readonly string dir = GameHost.NewDataDir();
    readonly ServerProcess server = ServerProcess.StartPromoServer();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    public AnalyticsKillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The engine is ended first, as it works in the folder removed below.
        TestEngine.End();
        http.Dispose();
        server.Dispose();
        TestFolders.Remove(dir);
    }

    static string Exe => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");
    string Events => Path.Combine(dir, AnalyticsService.FileName);
    /// <summary>
    /// The server answers with one event per line, so the number of non-empty lines is the number
    /// received, repeats included.
    /// </summary>
    int CollectedCount() => http.GetStringAsync(server.Url("/collected")).Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    [Fact]
    public async Task Events_queued_while_the_collector_was_down_survive_a_kill_mid_send()
    {
        // Two seconds of refusal let events pile up, so there is a backlog to interrupt.
        await http.GetStringAsync(server.Url("/collect/down?seconds=2"));
        // Batches of one line without a pause between them spread the backlog over many requests,
        // which gives the kill a chance to land between them. The short retry times make sending
        // resume soon after the collector returns.
        File.WriteAllText(Path.Combine(dir, DeviceSettings.FileName), $$"""
            { "analytics": { "collectorUrl": "{{server.Url("/collect")}}", "intervalSeconds": 0, "retrySeconds": 0.05, "maxRetrySeconds": 0.2, "batchLines": 1 } }
            """);
        var script = Path.Combine(dir, "events.txt");
        // The first line waits for analytics to be ready. The long wait at the end keeps the
        // process alive until it is killed.
        File.WriteAllText(script, "expect log \"OnInitialized: PASS\"\n" + string.Concat(Enumerable.Repeat("call AdsLoader.PauseEventLog\nframes 2\n", 40)) + "wait 600\n");

        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--start-scene", "Ambulance Selection", "--script", script }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            int calls = 0;
            // Counts the script's echoed calls on another thread, hence the Interlocked and
            // Volatile access. Reading also keeps the output pipe from filling up and blocking the
            // game.
            var reader = Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line)
                    if (line == "> call AdsLoader.PauseEventLog") Interlocked.Increment(ref calls);
            });
            // Drained for the same reason; the text itself is not used.
            _ = p.StandardError.ReadToEndAsync();
            var sw = Stopwatch.StartNew();
            try
            {
                while (Volatile.Read(ref calls) < 40 && sw.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(5);
                Assert.Equal(40, Volatile.Read(ref calls));
                // The backlog starts to arrive once the collector is back: kill the game in the middle of it.
                while (CollectedCount() == 0 && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(10);
            }
            finally
            {
                // In the finally block so that a failed check does not leave the process running.
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            await Task.WhenAny(reader, Task.Delay(5_000));
        }
        int before = CollectedCount();
        // At least one event has arrived, and no more than the file holds, since an event is in
        // the file before it is sent.
        Assert.InRange(before, 1, File.ReadAllLines(Events).Length);

        // The next start sends what is left, the batch in flight at the kill perhaps again.
        var host = GameHost.Start("Ambulance Selection", dataDir: dir);
        // Sending is complete when the uploader's byte position has reached the file's length.
        Assert.True(WebPump.Until(host, () => Engine.Current.AnalyticsUpload!.SentBytes == new FileInfo(Events).Length, 30));
        var collected = (await http.GetStringAsync(server.Url("/collected"))).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(Key).ToHashSet();
        // A kill can cut a line short in mid-write; such a line does not parse and is dropped.
        var lines = File.ReadAllLines(Events).Select(l => { try { return Key(l); } catch (JsonException) { return null; } }).OfType<string>().ToList();
        // 1 + 2 x (1 + 40) = 83; the second start adds more, so this is a lower bound.
        Assert.True(lines.Count >= 83, $"{lines.Count} events in the file");   // start, garage and 40 pauses, each twice but the start
        Assert.DoesNotContain(lines, k => !collected.Contains(k));
    }

    /// <summary>
    /// The sequence number is paired with the session because the file holds events of two runs.
    /// </summary>
    static string Key(string line)
    {
        var e = JsonDocument.Parse(line).RootElement;
        return e.GetProperty("session").GetString() + "#" + e.GetProperty("seq").GetInt64();
    }
}

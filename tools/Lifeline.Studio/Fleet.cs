using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Lifeline.Studio;

/// <summary>
/// A simulated soft launch: headless games, each with its own data folder, seed and device, playing day after
/// day on the device clock into one collector. Players differ: careful ones let the autopilot drive, reckless
/// ones run into people, slow ones run out of time, some give up after a day or two, some just tap around.
/// After the last day the rest of each device's queue is sent as the game sends it, and the fleet ends only
/// when the collector has taken every device's queue.
/// </summary>
public static class Fleet
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    public static readonly DateTime FirstDay = new(2027, 1, 4);
    const int RunSeconds = 600;

    enum Skill { Careful, Reckless, Slow, Quitter, Tapper }

    public static int Run(string[] args)
    {
        var o = new Options(args, new HashSet<string> { "--devices", "--days", "--parallel", "--seed", "--collector", "--out", "--lifeline" }, new HashSet<string>());
        int devices = o.Int("--devices", 0, 1, 100_000);
        if (devices == 0) throw new UsageException("--devices is required");
        int days = o.Int("--days", 0, 1, 365);
        if (days == 0) throw new UsageException("--days is required");
        int parallel = o.Int("--parallel", Environment.ProcessorCount, 1, 256);
        int seed = o.Int("--seed", 1, int.MinValue, int.MaxValue);
        var collectorText = o.Required("--collector");
        if (!Uri.TryCreate(collectorText.EndsWith('/') ? collectorText : collectorText + "/", UriKind.Absolute, out var collector) || collector.Scheme is not ("http" or "https"))
            throw new UsageException($"--collector needs an http address, not '{collectorText}'");
        var lifeline = o.Text("--lifeline") ?? BuildGame();
        if (!File.Exists(lifeline)) throw new UsageException($"--lifeline {lifeline} is not a file");
        var outDir = o.Text("--out");
        var root = outDir ?? Path.Combine(Path.GetTempPath(), "lifeline-fleet-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);

        var collect = new Uri(collector, "collect");
        var watch = Stopwatch.StartNew();
        int failedRuns = 0;
        // Day after day for every device; devices in parallel, each device's days in order.
        // One device at a time to each worker, so no worker holds a chunk of devices while the others idle.
        var order = Partitioner.Create(Enumerable.Range(0, devices), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var dir = DeviceDir(root, i);
            Prepare(dir, DeviceId(seed, i), collect);
            var rng = new Random(Mix(seed, i, -1));
            var skill = PickSkill(rng);
            int lastDay = skill == Skill.Quitter ? Math.Min(days, 1 + rng.Next(2)) : days;
            int reached = 1;
            for (int d = 0; d < lastDay; d++)
            {
                var dayRng = new Random(Mix(seed, i, d));
                if (d > 0 && skill != Skill.Careful && dayRng.NextDouble() < 0.15) continue;   // a day off; never the install day
                var now = FirstDay.AddDays(d).AddHours(8 + dayRng.Next(12)).AddMinutes(dayRng.Next(60));
                bool tapping = skill == Skill.Tapper || dayRng.NextDouble() < 0.1;
                var script = tapping ? null : DayScript(skill, dayRng, ref reached);
                if (!PlayDay(lifeline, dir, Mix(seed, i, d + 1000), now, script, dayRng)) Interlocked.Increment(ref failedRuns);
            }
        });
        Console.Out.WriteLine($"fleet: {devices} devices played {days} days in {watch.Elapsed.TotalSeconds:F0} s ({failedRuns} runs ended early); sending what is left");

        long sent = 0;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        bool allTaken = true;
        Parallel.For(0, devices, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(parallel, 16) }, i =>
        {
            var (lines, ok) = Drain(http, collect, DeviceDir(root, i));
            Interlocked.Add(ref sent, lines);
            if (!ok) allTaken = false;
        });
        Console.Out.WriteLine($"fleet: {sent} queued lines sent at the end; {(allTaken ? "every device's queue is taken" : "some queues were NOT taken")}");
        if (outDir == null) try { Directory.Delete(root, true); } catch (IOException) { }
        return allTaken ? 0 : 1;
    }

    public static string DeviceDir(string root, int i) => Path.Combine(root, "device-" + i.ToString("D4", Inv));
    public static string DeviceId(int seed, int i) => string.Create(Inv, $"fleet{(uint)seed:x8}d{i:D5}");

    /// <summary>A stable mix of the fleet's seed, a device and a day (HashCode is salted per process).</summary>
    static int Mix(int seed, int device, int day) =>
        unchecked((int)((seed * 0x9E3779B1L) ^ (device * 0x85EBCA77L) ^ (day * 0xC2B2AE3DL) ^ ((long)day << 20)));

    static Skill PickSkill(Random rng)
    {
        double p = rng.NextDouble();
        return p < 0.4 ? Skill.Careful : p < 0.6 ? Skill.Reckless : p < 0.75 ? Skill.Slow : p < 0.9 ? Skill.Quitter : Skill.Tapper;
    }

    static void Prepare(string dir, string device, Uri collect)
    {
        Directory.CreateDirectory(dir);
        var idFile = Path.Combine(dir, "device-id.txt");
        if (!File.Exists(idFile)) File.WriteAllText(idFile, device + "\n");
        File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""
            { "analytics": { "collectorUrl": "{{collect}}", "intervalSeconds": 1 } }
            """);
    }

    /// <summary>One day's play as an automation script: a few missions, each ending as this player's missions do.</summary>
    static string DayScript(Skill skill, Random rng, ref int reached)
    {
        var sb = new StringBuilder();
        sb.Append("waitfor scene \"Ambulance Selection\" 30\n");
        int missions = 2 + rng.Next(4);
        for (int m = 0; m < missions; m++)
        {
            // Mostly the newest level, now and then an older one again.
            int level = rng.NextDouble() < 0.8 ? reached : 1 + rng.Next(reached);
            sb.Append(Inv, $"pref set Level int {level}\npref set UnlockedLevel int {Math.Max(reached, level)}\n");
            sb.Append("call SceneLoader.Load Level1\nwaitfor scene Level1 20\n");
            double p = rng.NextDouble();
            var (complete, crash) = skill switch
            {
                Skill.Careful => (0.85, 0.08),
                Skill.Reckless => (0.45, 0.45),
                Skill.Slow => (0.45, 0.05),
                _ => (0.6, 0.2),
            };
            if (p < complete)
            {
                sb.Append("autopilot on\nwaitfor scene \"Game Over\" 900\nautopilot off\n");
                reached = Math.Min(Report.Levels, reached + 1);
            }
            else if (p < complete + crash)
                // Where the level has people on its streets; else the clock runs out.
                sb.Append("wait 12\ncall MissionShortcuts.PlaceBeforePedestrian 7\nhold W 1.2\nwait 4\ncall MissionShortcuts.SetClock 1\nwaitfor scene \"Game Over\" 30\n");
            else
                sb.Append(Inv, $"wait {10 + rng.Next(30)}\ncall MissionShortcuts.SetClock 1\nwaitfor scene \"Game Over\" 30\n");
            sb.Append("wait 3\n");
        }
        sb.Append("quit\n");
        return sb.ToString();
    }

    static bool PlayDay(string lifeline, string dir, int seed, DateTime now, string? script, Random rng)
    {
        var psi = new ProcessStartInfo(lifeline) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--seed", seed.ToString(Inv), "--now", now.ToString("yyyy-MM-dd'T'HH:mm", Inv) })
            psi.ArgumentList.Add(a);
        if (script != null)
        {
            var file = Path.Combine(dir, "fleet-day.txt");
            File.WriteAllText(file, script);
            psi.ArgumentList.Add("--script");
            psi.ArgumentList.Add(file);
        }
        else
        {
            psi.ArgumentList.Add("--random-player");
            psi.ArgumentList.Add((300 + rng.Next(900)).ToString(Inv));
            psi.ArgumentList.Add("--autopilot");
        }
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        if (!p.WaitForExit(TimeSpan.FromSeconds(RunSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return false;
        }
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Sends the device's queue from the offset in analytics-sent.txt, the lines unchanged, as the game would,
    /// moving the offset after each accepted batch. False when the collector never took it.
    /// </summary>
    static (long Lines, bool Ok) Drain(HttpClient http, Uri collect, string dir)
    {
        var events = Path.Combine(dir, "analytics.jsonl");
        var sentFile = Path.Combine(dir, "analytics-sent.txt");
        if (!File.Exists(events)) return (0, true);
        var bytes = File.ReadAllBytes(events);
        long offset = File.Exists(sentFile) && long.TryParse(File.ReadAllText(sentFile).Trim(), NumberStyles.None, Inv, out var n) && n <= bytes.Length ? n : 0;
        long lines = 0;
        int refusals = 0, failures = 0;
        var delay = TimeSpan.FromMilliseconds(200);
        while (offset < bytes.Length)
        {
            int end = (int)offset, count = 0;
            while (count < 200 && end < bytes.Length)
            {
                int nl = Array.IndexOf(bytes, (byte)'\n', end);
                if (nl < 0) { end = bytes.Length; break; }   // a last line cut short is no event
                end = nl + 1;
                count++;
            }
            if (count == 0) break;
            int status;
            try
            {
                using var content = new ByteArrayContent(bytes, (int)offset, end - (int)offset);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
                using var r = http.PostAsync(collect, content).GetAwaiter().GetResult();
                status = (int)r.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { status = 0; }
            if (status is >= 200 and < 300 || (status is >= 400 and < 500 and not 408 and not 429 && ++refusals >= 3))
            {
                if (status >= 400) Console.Error.WriteLine($"fleet: {dir}: a batch refused three times ({status}) is set aside");
                offset = end;
                lines += count;
                refusals = 0;
                failures = 0;
                File.WriteAllText(sentFile, offset.ToString(Inv) + "\n");
                continue;
            }
            // The collector may be restarting: wait and try again, for a minute and a half at most.
            if (++failures > 12) { Console.Error.WriteLine($"fleet: {dir}: the collector did not take the queue (last answer {status})"); return (lines, false); }
            Thread.Sleep(delay);
            delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 10_000));
        }
        return (lines, true);
    }

    /// <summary>The Release game, built once, as the kill suite builds it.</summary>
    static string BuildGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx"))) dir = dir.Parent;
        if (dir == null) throw new UsageException("no Lifeline.slnx above the tool; name the game with --lifeline PATH");
        var desktop = Path.Combine(dir.FullName, "src", "Lifeline.Desktop");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", "-c", "Release", desktop, "-nologo", "-v", "quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new UsageException("the Release game did not build:\n" + output);
        return Path.Combine(desktop, "bin", "Release", "net10.0", "lifeline");
    }
}

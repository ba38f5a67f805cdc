/*
 * Kills the game partway through random plays and checks that what it acknowledged is still in its
 * data folder. Run plays folders in parallel, but the runs within a folder follow one another on
 * the same data and share a ledger, a set of losses already seen and a random generator. OneRun
 * starts the game through Start, waits or kills, feeds the output to the ledger and checks a copy
 * of the folder. After a folder's runs one last start must exit cleanly, and Report sums up.
 * RunUntil uses Start for a single kill triggered by a printed line.
 */
using System.Diagnostics;
using System.Text;

namespace Lifeline.KillSuite;

/// <summary>
/// These are fields, not properties, because Program.cs passes them to TryParse as out arguments.
/// </summary>
public sealed class SuiteOptions
{
    public string Lifeline = "";
    public int Runs = 100;
    /// <summary>
    /// Counts folders played at once; a folder has one game running at a time, so this bounds the
    /// games as well.
    /// </summary>
    public int Parallel = Math.Max(1, Environment.ProcessorCount);
    public int Seed = 1;
    /// <summary>Runs one after another on the same data folder, each killed; then one last start that must succeed.</summary>
    public int KillsPerFolder = 5;
    public int JournalLimit = 1024;
    /// <summary>
    /// Each run's kill time is drawn evenly between these two, in seconds.
    /// </summary>
    public double MinSeconds = 0.3, MaxSeconds = 6;
    public bool Keep;
    public TextWriter Out = Console.Out;
}

/// <summary>What one run did: its play, when it died, what it acknowledged and what of that its folder lost.</summary>
public sealed record RunResult(int Index, int Folder, string Scenario, double KillAfter, string Outcome,
    Dictionary<string, int> Acks, int Compactions, List<Ledger.Loss> Losses, string? Detail);

public sealed record SuiteResult(List<RunResult> Runs, List<string> Refusals)
{
    /// <summary>
    /// A loss counts once per folder, in the run that first found it, because OneRun drops those
    /// seen before.
    /// </summary>
    public int Lost => Runs.Sum(r => r.Losses.Count);
    /// <summary>Nothing lost, every start opened its store, no crash; a play whose script stopped early is reported, not a fault.</summary>
    public bool Sound => Lost == 0 && Refusals.Count == 0 && Runs.All(r => r.Outcome is not (Suite.Refused or Suite.Crashed));
}

public static class Suite
{
    /// <summary>
    /// They must stay constants: Sound and Report use them in patterns, which need compile-time
    /// values.
    /// </summary>
    public const string Killed = "killed", Ended = "ended", ScriptFailed = "script failed", Refused = "refused to start", Crashed = "crashed";

    public static SuiteResult Run(SuiteOptions o)
    {
        var root = Directory.CreateTempSubdirectory("lifeline-kill-");
        var results = new List<RunResult>();
        var refusals = new List<string>();
        // Rounds up so that a part-filled folder counts: 12 runs at 5 per folder give (12 + 4) / 5
        // = 3 folders, the last with 2 runs.
        int folders = (o.Runs + o.KillsPerFolder - 1) / o.KillsPerFolder;
        try
        {
            Parallel.For(0, folders, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, f =>
            {
                var dir = Path.Combine(root.FullName, $"folder-{f:000}");
                Directory.CreateDirectory(dir);
                // The ledger and the seen set live as long as the folder, because its data carries
                // over from run to run.
                var ledger = new Ledger();
                var seen = new HashSet<(string, string)>();
                // Each folder has its own generator, as a Random must not be shared between
                // threads; the mask clears the sign bit, so the seed is not negative.
                var random = new Random(HashCode.Combine(o.Seed, f) & int.MaxValue);
                for (int k = 0; k < o.KillsPerFolder; k++)
                {
                    int index = f * o.KillsPerFolder + k;
                    // Ends a part-filled last folder: with 12 runs at 5 per folder, folder 2 stops
                    // at k = 2, where the index is 2 * 5 + 2 = 12.
                    if (index >= o.Runs) break;
                    var r = OneRun(o, dir, root.FullName, index, f, random, ledger, seen);
                    lock (results) results.Add(r);
                    // Above 10 runs every run gets a line; a shorter suite prints just those that
                    // lost something or did not end by the kill.
                    if (o.Runs > 10 || r.Losses.Count > 0 || r.Outcome != Killed)
                        lock (o.Out) o.Out.WriteLine($"run {r.Index,3} {r.Scenario,-9} {r.Outcome} after {r.KillAfter:0.00} s: {Summary(r.Acks)}, {r.Compactions} compactions, {r.Losses.Count} lost{(r.Detail != null ? " — " + r.Detail : "")}");
                }
                // The last kill must leave a folder the game starts on.
                var last = Start(o, dir, root.FullName, "frames 30\nquit\n", "Ambulance Selection", autopilot: false, seed: f);
                // This start uses the folder itself, not a copy. A hang and a non-zero exit code
                // both become refusals, and a single refusal makes the result unsound.
                last.Process.WaitForExit(30_000);
                if (!last.Process.HasExited) { last.Process.Kill(); lock (refusals) refusals.Add($"folder {f}: the last start did not end in 30 s"); }
                else if (last.Process.ExitCode != 0) lock (refusals) refusals.Add($"folder {f}: the last start exited {last.Process.ExitCode}: {last.Tail()}");
            });
        }
        finally
        {
            // A folder that can't be deleted, say because a file is still open, must not cost the
            // results already gathered.
            if (!o.Keep) try { root.Delete(recursive: true); } catch (IOException) { }
            else o.Out.WriteLine($"data folders kept in {root.FullName}");
        }
        // Folders finish in any order, so the runs are put back in theirs. No lock is needed here,
        // since Parallel.For has returned.
        results.Sort((a, b) => a.Index.CompareTo(b.Index));
        var result = new SuiteResult(results, refusals);
        Report(o.Out, result);
        return result;
    }

    static string Summary(Dictionary<string, int> acks) => string.Join(" ", Ledger.Kinds.Select(k => $"{k} {acks[k]}"));

    static RunResult OneRun(SuiteOptions o, string dir, string root, int index, int folder, Random random, Ledger ledger, HashSet<(string, string)> seen)
    {
        // The play and then the kill time come from the folder's one generator, so an added or
        // moved draw changes all that follow it.
        var scenario = Scenarios.Make(Scenarios.Names[random.Next(Scenarios.Names.Length)], random);
        // With the default limits a draw of 0.5 gives 0.3 + 0.5 * 5.7 = 3.15 s.
        double killAfter = o.MinSeconds + random.NextDouble() * (o.MaxSeconds - o.MinSeconds);
        // The ledger's counts run on through the folder's runs, so the totals are noted here and
        // subtracted at the end to get this run's share.
        var before = Ledger.Kinds.ToDictionary(k => k, ledger.Acks);
        int compactionsBefore = ledger.Compactions;
        var child = Start(o, dir, root, scenario.Script, scenario.StartScene, scenario.Autopilot, seed: index);
        string outcome;
        string? detail = null;
        // True means the game ended by itself before its kill time; the exit code then decides the
        // outcome, and any code but 0, 1 or 2 counts as a crash.
        if (child.Process.WaitForExit(TimeSpan.FromSeconds(killAfter)))
        {
            child.Drain();
            outcome = child.Process.ExitCode switch { 0 => Ended, 1 => ScriptFailed, 2 => Refused, _ => Crashed };
            if (outcome != Ended) detail = child.Tail();
        }
        else
        {
            child.Process.Kill();
            // Lines printed before the kill may still sit in the pipe. They must reach the ledger
            // before the check, or acknowledged writes would go unchecked.
            child.Process.WaitForExit();
            child.Drain();
            outcome = Killed;
        }
        foreach (var line in child.Lines) ledger.Read(line);
        // Check a copy, as the next start finds the folder; the next run then starts on the folder itself.
        var copy = Path.Combine(root, $"check-{index:000}");
        CopyFolder(dir, copy);
        // ToList makes the filter run once. Since seen.Add changes the set, a second pass over a
        // lazy query would find each key already there and report no losses.
        var losses = ledger.Check(copy).Where(l => seen.Add((l.Kind, l.Key))).ToList();
        Directory.Delete(copy, recursive: true);
        var acks = Ledger.Kinds.ToDictionary(k => k, k => ledger.Acks(k) - before[k]);
        // Losses replace the output tail as the detail; the first five are spelled out, while the
        // count covers them all.
        if (losses.Count > 0) detail = string.Join("; ", losses.Take(5).Select(l => $"{l.Kind} {l.Key}: acknowledged '{l.Acked}', found '{l.Found}'"));
        return new RunResult(index, folder, scenario.Name, killAfter, outcome, acks, ledger.Compactions - compactionsBefore, losses, detail);
    }

    /// <summary>
    /// Plays <paramref name="script"/> on <paramref name="dir"/> and kills the game as soon as it prints a line that
    /// <paramref name="killAt"/> accepts; returns the lines it printed, and whether the kill came (else it ended first).
    /// </summary>
    public static (List<string> Lines, bool Killed) RunUntil(string lifeline, string dir, string script, string startScene, Func<string, bool> killAt, TimeSpan limit)
    {
        var o = new SuiteOptions { Lifeline = lifeline };
        var root = Directory.CreateTempSubdirectory("lifeline-kill-at-");
        try
        {
            var child = Start(o, dir, root.FullName, script, startScene, autopilot: false, seed: 1, killAt);
            // Killed or not, the process ends; one that outlives the limit is killed as well.
            if (!child.Process.WaitForExit(limit)) child.Process.Kill();
            child.Process.WaitForExit();
            // The reader has to finish first, because it sets KilledAt. It may also add lines
            // printed after the one that matched, so that line need not be the last returned.
            child.Drain();
            lock (child.Lines) return (child.Lines.ToList(), child.KilledAt.IsSet);
        }
        finally { try { root.Delete(recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Takes the files directly in the folder, not subfolders, and leaves the lock file out. The
    /// target must not hold the same files yet, as File.Copy does not overwrite.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            if (Path.GetFileName(file) != "lifeline.lock") File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>A running game whose standard output is kept whole-line by whole-line.</summary>
    sealed class Child
    {
        public required Process Process;
        public readonly List<string> Lines = new();
        public Task? Reader;
        /// <summary>
        /// Set by the reader when killAt accepts a line and not by a kill on a time limit, which
        /// lets RunUntil tell the two apart.
        /// </summary>
        public readonly ManualResetEventSlim KilledAt = new();
        /// <summary>
        /// Waits for the reader to reach the end of the output, but goes on after 10 s even if it
        /// has not.
        /// </summary>
        public void Drain() => Reader?.Wait(10_000);
        /// <summary>
        /// The last three lines that are not witness records, with standard error among them,
        /// explain a failed start or run.
        /// </summary>
        public string Tail() { lock (Lines) return string.Join(" / ", Lines.Where(l => !l.StartsWith("witness\t", StringComparison.Ordinal)).TakeLast(3)); }
    }

    static Child Start(SuiteOptions o, string dir, string root, string script, string startScene, bool autopilot, int seed, Func<string, bool>? killAt = null)
    {
        // Folders played in parallel share this root, so the random name keeps their scripts
        // apart.
        var scriptPath = Path.Combine(root, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo(o.Lifeline) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a scene name with a space needs no
        // quoting.
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--start-scene", startScene, "--script", scriptPath })
            psi.ArgumentList.Add(a);
        if (autopilot) psi.ArgumentList.Add("--autopilot");
        psi.Environment["LIFELINE_WITNESS"] = "1";
        psi.Environment["LIFELINE_PREFS_JOURNAL_LIMIT"] = o.JournalLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var p = Process.Start(psi)!;
        var child = new Child { Process = p };
        // This handler and the reader below add to Lines from different threads, hence the lock;
        // null data marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child.Lines) child.Lines.Add("stderr: " + e.Data); };
        p.BeginErrorReadLine();
        child.Reader = Task.Run(() =>
        {
            // Only lines ended by a line feed were written whole before the process died.
            var stream = p.StandardOutput.BaseStream;
            var buffer = new byte[1 << 16];
            // Holds the bytes of a line whose line feed has not come yet. Decoding waits for the
            // whole line, so a UTF-8 character split between two reads stays intact, and what is
            // left at the end of the stream is dropped.
            var pending = new List<byte>();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != '\n') continue;
                    // For a read of "ab\ncd" this completes the line "ab" and start moves to 3;
                    // "cd" then goes to pending after the loop.
                    pending.AddRange(new ArraySegment<byte>(buffer, start, i - start));
                    var line = Encoding.UTF8.GetString(pending.ToArray());
                    pending.Clear();
                    lock (child.Lines) child.Lines.Add(line);
                    // Runs on the reader's thread, outside the lock; once a line has matched,
                    // killAt is not asked again.
                    if (killAt != null && !child.KilledAt.IsSet && killAt(line)) { p.Kill(); child.KilledAt.Set(); }
                    start = i + 1;
                }
                pending.AddRange(new ArraySegment<byte>(buffer, start, n - start));
            }
            File.Delete(scriptPath);
        });
        return child;
    }

    /// <summary>
    /// Gives the order of the report's rows. Each Kind must be a key of RunResult.Acks, or the
    /// lookup in Report throws.
    /// </summary>
    static readonly (string Kind, string Label)[] Labels =
    {
        ("pref", "preferences"), ("receipt", "receipts"), ("notification", "notification schedule"), ("analytics", "analytics events"),
    };

    public static void Report(TextWriter w, SuiteResult r)
    {
        var runs = r.Runs;
        w.WriteLine();
        w.WriteLine($"runs: {runs.Count} — {string.Join(", ", runs.GroupBy(x => x.Outcome).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"))}; " +
                    $"plays: {string.Join(", ", runs.GroupBy(x => x.Scenario).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"))}");
        w.WriteLine($"journal compactions crossed: {runs.Sum(x => x.Compactions)}");
        w.WriteLine();
        w.WriteLine($"{"kind",-24}{"acknowledged",14}{"lost",8}{"runs with a loss",18}");
        foreach (var (kind, label) in Labels)
            w.WriteLine($"{label,-24}{runs.Sum(x => x.Acks[kind]),14}{runs.Sum(x => x.Losses.Count(l => l.Kind == kind)),8}{runs.Count(x => x.Losses.Any(l => l.Kind == kind)),18}");
        w.WriteLine();
        // The most losses come first, and among equals the run with the most acknowledged writes;
        // null when there were no runs.
        var worst = runs.OrderByDescending(x => x.Losses.Count).ThenByDescending(x => x.Acks.Values.Sum()).FirstOrDefault();
        if (worst != null)
            w.WriteLine(worst.Losses.Count > 0
                ? $"worst case: run {worst.Index} ({worst.Scenario}, killed after {worst.KillAfter:0.00} s) lost {worst.Losses.Count}: {worst.Detail}"
                : $"worst case: nothing lost; the busiest run, {worst.Index} ({worst.Scenario}, killed after {worst.KillAfter:0.00} s), acknowledged {Summary(worst.Acks)} across {worst.Compactions} compactions");
        // A play that stopped early (a tap that found nothing) was still checked at its end like a killed one.
        foreach (var bad in runs.Where(x => x.Outcome is not (Killed or Ended)))
            w.WriteLine($"run {bad.Index} {bad.Scenario}: {bad.Outcome}: {bad.Detail}");
        foreach (var refusal in r.Refusals) w.WriteLine($"refused to start: {refusal}");
        w.WriteLine(r.Sound ? "result: every acknowledged write survived, and every start opened its store" : "result: FAULTS FOUND");
    }
}

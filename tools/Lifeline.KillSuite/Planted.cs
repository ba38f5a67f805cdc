using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lifeline.KillSuite;

/// <summary>
/// The game started as a process on a data folder with a link (to an outside file, to /dev/zero), a FIFO or a folder
/// in place of each of its files, killed part way or let end; and a run whose lock file is deleted while it plays.
/// Each case must end in a clean exit or the kill, never a crash or a hang, leave the outside file as it was, set
/// the planted entry aside, and leave a folder the next start opens.
/// </summary>
public static class Planted
{
    static readonly string[] Files =
    {
        "lifeline.lock", "prefs.txt", "prefs.journal", "engine.log", "settings.json", "remote-settings.json", "remote-cache.json",
        "store-receipts.txt", "notifications.json", "analytics.jsonl", "analytics-sent.txt", "VideoCrossPromotion.json",
    };
    static readonly string[] Kinds = { "link", "zero", "fifo", "folder" };
    const string Precious = "outside the data folder\n";
    // A few seconds of the garage, the store and the reminders' first steps: every file has its reader.
    const string Play = "wait 4\npref set KillTick0 int 1\ncall PurchasingScript.BuyProductID cash10000\nwaitfor visible StoreBuy 3\ntap StoreBuy\nwait 1\nquit\n";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public static bool Run(SuiteOptions o)
    {
        var root = Directory.CreateTempSubdirectory("lifeline-planted-");
        var faults = new List<string>();
        int cases = 0;
        try
        {
            var all = Files.SelectMany(f => Kinds.Select(k => (f, k))).ToList();
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, c =>
            {
                var fault = OneCase(o, root.FullName, c.f, c.k, kill: (c.f.Length + c.k.Length) % 3 == 0);
                lock (faults) { cases++; if (fault != null) faults.Add($"{c.f} as {c.k}: {fault}"); }
            });
            var lockFault = LockDeleted(o, root.FullName);
            cases++;
            if (lockFault != null) faults.Add("lock deleted in a run: " + lockFault);
        }
        finally { if (!o.Keep) try { root.Delete(recursive: true); } catch (IOException) { } }
        o.Out.WriteLine($"planted files: {cases} cases, {faults.Count} faults");
        foreach (var f in faults) o.Out.WriteLine("  " + f);
        o.Out.WriteLine(faults.Count == 0 ? "result: every planted entry was set aside and nothing outside the folder changed" : "result: FAULTS FOUND");
        return faults.Count == 0;
    }

    static string? OneCase(SuiteOptions o, string root, string file, string kind, bool kill)
    {
        var dir = Path.Combine(root, $"{file}-{kind}");
        Directory.CreateDirectory(dir);
        // With a collector to send to, the send position is read too.
        if (file != "settings.json") File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"analytics\": {\"collectorUrl\": \"http://127.0.0.1:9/\"}}");
        var outside = Path.Combine(root, $"outside-{file}-{kind}");
        File.WriteAllText(outside, Precious);
        var path = Path.Combine(dir, file);
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": if (MkFifo(path, 0b110_110_110) != 0) return "mkfifo failed"; break;
            default: Directory.CreateDirectory(path); break;
        }
        var (code, tail) = Game(o, dir, root, Play, kill ? TimeSpan.FromSeconds(2.5) : (TimeSpan?)null);
        if (code == -1) return "the run hangs: " + tail;
        if (code is not (0 or -9)) return $"exited {code}: {tail}";
        if (File.ReadAllText(outside) != Precious) return "the file outside the folder was written";
        if (!Directory.EnumerateFileSystemEntries(dir, file + ".refused-*").Any()) return "not set aside";
        var (again, againTail) = Game(o, dir, root, "frames 30\nquit\n", null);
        return again == 0 ? null : $"the next start exited {again}: {againTail}";
    }

    /// <summary>A run whose lock file is deleted mid-play: a second start on the folder is refused while the first still plays.</summary>
    static string? LockDeleted(SuiteOptions o, string root)
    {
        var dir = Path.Combine(root, "lock-deleted");
        Directory.CreateDirectory(dir);
        // Headless frames run as fast as they can: a long wait keeps the first run playing while the second tries.
        var first = StartGame(o, dir, root, "wait 100000\nquit\n");
        var lockFile = Path.Combine(dir, "lifeline.lock");
        for (int i = 0; i < 100 && !File.Exists(lockFile); i++) Thread.Sleep(50);
        Thread.Sleep(1000);
        File.Delete(lockFile);
        var (second, tail) = Game(o, dir, root, "frames 10\nquit\n", null);
        bool alive = !first.HasExited;
        try { first.Kill(); } catch (InvalidOperationException) { }
        first.WaitForExit();
        if (!alive) return $"the first run ended early (exit {first.ExitCode})";
        return second == 2 && tail.Contains("in use by another lifeline process") ? null : $"a second start was not refused (exit {second}: {tail})";
    }

    /// <summary>Exit code, -9 when killed at <paramref name="killAfter"/>, -1 when it outlived 60 s; and the last lines it wrote.</summary>
    static (int Code, string Tail) Game(SuiteOptions o, string dir, string root, string script, TimeSpan? killAfter)
    {
        var p = StartGame(o, dir, root, script);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        int code;
        if (killAfter is { } k && !p.WaitForExit(k)) { p.Kill(); p.WaitForExit(); code = -9; }
        else if (!p.WaitForExit(60_000)) { p.Kill(); p.WaitForExit(); code = -1; }
        else code = p.ExitCode;
        var lines = (output.Result + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (code, string.Join(" / ", lines.TakeLast(2)));
    }

    static Process StartGame(SuiteOptions o, string dir, string root, string script)
    {
        var scriptPath = Path.Combine(root, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo(o.Lifeline) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--start-scene", "Ambulance Selection", "--script", scriptPath }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}

using System.Diagnostics;
using System.Globalization;

// Start to first frame of the built executable: each run plays a script of only "quit" (its first command
// runs after the start scene's first frame) and is timed from process start to exit.
// Build the game first: dotnet build -c Release src/Lifeline.Desktop
// The window runs need a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Lifeline.Bench.Startup
const int Runs = 10;
const double HeadlessTarget = 0.2, WindowTarget = 0.7;
var inv = CultureInfo.InvariantCulture;

var exe = args.Length > 0 ? Path.GetFullPath(args[0]) : FindExecutable();
if (exe == null || !File.Exists(exe))
{
    Console.Error.WriteLine($"startup bench: no built game at {exe ?? "src/Lifeline.Desktop/bin/Release/net10.0/lifeline"}; build it with: dotnet build -c Release src/Lifeline.Desktop");
    return 2;
}

var work = Path.Combine(Path.GetTempPath(), "lifeline-bench-startup-" + Environment.ProcessId);
Directory.CreateDirectory(work);
var script = Path.Combine(work, "quit.txt");
File.WriteAllText(script, "quit\n");
Console.WriteLine($"executable: {exe}");
Console.WriteLine($"runs: {Runs} after one warm-up run; seconds from process start to exit");

int status = 0;
try
{
    status |= Measure("headless", HeadlessTarget, "--headless");
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        Console.WriteLine("window: skipped (DISPLAY is not set; run the bench under xvfb-run)");
    else
        status |= Measure("window", WindowTarget);
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return status;

int Measure(string label, double target, params string[] extra)
{
    var dataDir = Path.Combine(work, label);
    // The first start writes the data folder's defaults; later starts are the ones a player waits through.
    var warm = Run(dataDir, extra);
    if (warm.error != null) { Console.WriteLine($"{label}: {warm.error}"); return 1; }
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        var r = Run(dataDir, extra);
        if (r.error != null) { Console.WriteLine($"{label}: run {i + 1}: {r.error}"); return 1; }
        times[i] = r.seconds;
    }
    Array.Sort(times);
    double median = (times[Runs / 2 - 1] + times[Runs / 2]) / 2;
    bool ok = median < target;
    Console.WriteLine(string.Format(inv, "{0}: median {1:0.000} s, min {2:0.000} s, max {3:0.000} s, first start {4:0.000} s (target under {5} s: {6})",
        label, median, times[0], times[^1], warm.seconds, target, ok ? "met" : "MISSED"));
    BenchSummary.Line($"start to exit, {label}", median, "s", $"<{target.ToString(inv)}");
    return ok ? 0 : 1;
}

(double seconds, string? error) Run(string dataDir, string[] extra)
{
    var psi = new ProcessStartInfo(exe)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in extra) psi.ArgumentList.Add(a);
    psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
    psi.ArgumentList.Add("--script"); psi.ArgumentList.Add(script);
    long t0 = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(30_000))
    {
        p.Kill(entireProcessTree: true);
        return (0, "did not exit within 30 s");
    }
    double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    p.WaitForExit();
    // A start that failed must not pass for a fast one.
    if (p.ExitCode != 0 || !stdout.Result.Contains("> quit"))
    {
        var why = stderr.Result.Trim().Split('\n').LastOrDefault() ?? "";
        return (seconds, $"exit status {p.ExitCode}, no \"> quit\" echo{(why.Length > 0 ? ": " + why : "")}");
    }
    return (seconds, null);
}

static string? FindExecutable()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Lifeline.slnx")))
            return Path.Combine(dir.FullName, "src", "Lifeline.Desktop", "bin", "Release", "net10.0", "lifeline");
    return null;
}

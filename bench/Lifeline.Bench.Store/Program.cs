using System.Diagnostics;
using System.Text;
using Lifeline.Runtime;

// The preference store's costs: a changed write, an atomic add, an unchanged write and a frame end with
// nothing to do (time and bytes allocated per call), and loading a 2,000-key snapshot with its line checks
// against the same keys in the older unchecked form. Compare the figures as ratios of one run.

const int Keys = 2000, Writes = 200_000, Loads = 41;
var dir = Path.Combine(Path.GetTempPath(), "lifeline-bench-store-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
EngineLog.ToConsole = false;
var path = Path.Combine(dir, "prefs");

using (var s = PreferenceStore.Open(path))
{
    for (int i = 0; i < Keys; i++) s.SetInt("key" + i, i);
    s.SetString("GameOver", "LevelComplete");
    var key = "TotalEarning";
    Measure("changed SetInt (one journal line)", i => s.SetInt(key, i));
    Measure("AddInt", _ => s.AddInt(key, 1));
    Measure("unchanged SetInt", _ => s.SetInt(key, 5));
    Measure("EndOfFrame, nothing written", _ => s.EndOfFrame());

    void Measure(string what, Action<int> write)
    {
        for (int i = 0; i < 20_000; i++) write(i);   // warm up, and let compactions settle
        s.EndOfFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Writes; i++) { write(i); if (i % 100 == 99) s.EndOfFrame(); }
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Writes;
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Writes;
        Console.WriteLine($"{what,-36} {us,8:0.000} µs a call (frame ends every 100 included), {bytes:0.###} bytes a call");
        BenchSummary.Line("prefs " + what, us, "µs");
    }
}
using (PreferenceStore.Open(path)) { }   // folded: the snapshot holds every key, the journal is empty

var checkedText = File.ReadAllText(Path.Combine(dir, "prefs.txt"));
var plain = new StringBuilder();
foreach (var line in checkedText.Split('\n'))
    if (line.Length > 0 && line[0] != '#') plain.Append(line[..^9]).Append('\n');   // the older form: no checks, no end line
var plainText = plain.ToString();

double checkedMs = Load(checkedText), plainMs = Load(plainText);
Console.WriteLine($"load {Keys + 2} keys, checked snapshot    {checkedMs,8:0.000} ms ({checkedText.Length} bytes)");
Console.WriteLine($"load {Keys + 2} keys, unchecked snapshot  {plainMs,8:0.000} ms ({plainText.Length} bytes); checked / unchecked = {checkedMs / plainMs:0.00}");
BenchSummary.Line($"prefs load {Keys + 2} keys, checked", checkedMs, "ms");
BenchSummary.Line("prefs load checked / unchecked", checkedMs / plainMs, "x");
try { Directory.Delete(dir, true); } catch (IOException) { }

double Load(string text)
{
    var samples = new double[Loads];
    for (int r = 0; r < Loads + 5; r++)
    {
        File.WriteAllText(Path.Combine(dir, "prefs.txt"), text);
        File.Delete(Path.Combine(dir, "prefs.journal"));
        long t0 = Stopwatch.GetTimestamp();
        using (var s = PreferenceStore.Open(path)) { if (s.GetInt("key7") != 7) throw new InvalidOperationException("bad load"); }
        if (r >= 5) samples[r - 5] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(samples);
    return samples[Loads / 2];
}

using System.Diagnostics;
using Lifeline.PromoServer;
using Lifeline.Runtime;

// Web downloads over loopback: a 2 MB body end to end (request to the frame that publishes it), 40 small
// downloads through the in-flight cap, what a frame allocates while downloads run, and a remote-settings read
// (the ad code reads "AdsAmount" at every call), against the promotion server in this process. Compare the figures
// as ratios of one run.

var dir = Path.Combine(Path.GetTempPath(), "lifeline-bench-web-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
File.WriteAllText(Path.Combine(dir, "remote-settings.json"), """{ "AdsAmount": 1, "AdsSequence": "0,1,2,3" }""");
var engine = Engine.Boot(new EngineOptions { DataDir = dir, PersistentPrefs = false, LogToFile = false });
EngineLog.ToConsole = false;
var server = PromoHttpServer.Start(0, MediaStore.None);

const int Big = 2 * 1024 * 1024;
Fetch("/fault/oversize?size=16");   // warm up the client and the server
var times = new double[15];
for (int i = 0; i < times.Length; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    var d = Fetch("/fault/oversize?size=" + Big);
    if (d.Bytes.Length != Big) throw new InvalidOperationException(d.Error);
    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
Array.Sort(times);
Console.WriteLine($"2 MB download, request to published     {times[times.Length / 2],8:0.00} ms median ({Big / 1048576.0 / (times[times.Length / 2] / 1000):0} MB/s)");
BenchSummary.Line("2 MB loopback download", times[times.Length / 2], "ms");

foreach (var cap in new[] { 1, 4 })
{
    engine.Downloads.Limits = new WebLimits { MaxInFlight = cap };
    long t0 = Stopwatch.GetTimestamp();
    var all = Enumerable.Range(0, 40).Select(_ => Web.Get(server.Url("/echo?ms=5&body=x"))).ToArray();
    while (!all.All(d => d.IsDone)) { engine.Frame(1 / 60.0); Thread.Sleep(1); }
    if (all.Any(d => d.Error != null)) throw new InvalidOperationException(all.First(d => d.Error != null).Error);
    Console.WriteLine($"40 downloads of 5 ms each, {cap} in flight      {Stopwatch.GetElapsedTime(t0).TotalMilliseconds,8:0.0} ms");
    BenchSummary.Line($"40 downloads, {cap} in flight", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");
}

// Frames while 8 downloads are held open by the server: what the frame itself allocates.
engine.Downloads.Limits = new WebLimits { MaxInFlight = 8 };
var held = Enumerable.Range(0, 8).Select(_ => Web.Get(server.Url("/fault/stall?seconds=120"))).ToArray();
Thread.Sleep(200);
for (int i = 0; i < 60; i++) engine.Frame(1 / 60.0);
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 600; i++) engine.Frame(1 / 60.0);
var frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
Console.WriteLine($"frame with 8 downloads in flight         {frameBytes,8:0.0} bytes a frame (main thread)");
BenchSummary.Line("frame with 8 downloads in flight, allocation", frameBytes, "B/frame", "0");
foreach (var d in held) d.Cancel();

const int Reads = 2_000_000;
int sum = 0;
// Warm-up reads, so the timed loop meets compiled code. Printing sum % 2 later keeps the results
// in use.
for (int i = 0; i < 100_000; i++) sum += Remote.GetInt("AdsAmount", 0);
before = GC.GetAllocatedBytesForCurrentThread();
long r0 = Stopwatch.GetTimestamp();
for (int i = 0; i < Reads; i++) sum += Remote.GetInt("AdsAmount", 0);
var ns = Stopwatch.GetElapsedTime(r0).TotalNanoseconds / Reads;
var readBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Reads;
Console.WriteLine($"Remote.GetInt(\"AdsAmount\")               {ns,8:0.0} ns a read, {readBytes:0.###} bytes a read ({sum % 2})");
BenchSummary.Line("remote setting read", ns, "ns");
BenchSummary.Line("remote setting read allocation", readBytes, "B/read", "0");

engine.Shutdown();
server.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }

WebDownload Fetch(string path)
{
    var d = Web.Get(server.Url(path));
    while (!d.IsDone) { engine.Frame(1 / 60.0); Thread.Yield(); }
    return d;
}

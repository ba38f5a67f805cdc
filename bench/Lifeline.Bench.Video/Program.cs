/*
 * Times looped video playback on the main thread: ffmpeg writes a short test clip, the engine
 * plays it in a real window, and each frame's engine step and texture upload are timed apart.
 * MakeVideo must finish before the player is given the clip's path, and the window must be open
 * before the renderer loads. The frame loop gathers timings and allocations once the first
 * playthrough is over, plus a memory reading whenever the loop count changes, with DecoderRss
 * supplying the decoder's share. The figures are printed after teardown, and the finally block
 * deletes the temporary folder even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Runtime;
using Raylib_cs;

// A 640 × 360, 30 fps MP4 playing looped on a raw image over a 960 × 640 window at 60 frames a second:
// what it costs the main thread (engine frame with the frame copy, plus the texture upload), bytes allocated
// on the main thread, and memory after each of 10 loops. Run under:
// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Lifeline.Bench.Video
const int Width = 960, Height = 640;
// Argument: [loops], 10 by default.
int Loops = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
const double VideoSeconds = 2;
var inv = CultureInfo.InvariantCulture;

var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-video-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);
try
{
    var file = Path.Combine(dataDir, "bench.mp4");
    MakeVideo(file);
    var engine = Engine.Boot(new EngineOptions { DataDir = dataDir, PersistentPrefs = false, LogToFile = false, ScreenWidth = Width, ScreenHeight = Height });
    EngineLog.ToConsole = false;

    var canvas = new SceneObject("Canvas") { Layer = Layers.UI };
    canvas.AddComponent<UiCanvas>();
    var picture = new SceneObject("Picture", canvas) { Layer = Layers.UI };
    picture.AddComponent<UiRect>(r => r.Stretch());
    var raw = picture.AddComponent<UiRawImage>(r => r.TakesPointer = false);
    var player = picture.AddComponent<VideoPlayer>(p => { p.Url = file; p.IsLooping = true; p.PlayWhenPrepared = true; });
    raw.Texture = player.TargetTexture;
    player.Prepare();

    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(Width, Height, "Lifeline video bench");
    var ui = new UiRenderer();
    ui.Load();

    const double dt = 1.0 / 60;
    var frameMs = new List<double>();
    var uploadMs = new List<double>();
    long allocated = 0, measuredFrames = 0;
    var memory = new List<(long managed, long workingSet, long decoder)>();
    int seenLoops = 0;
    var clock = Stopwatch.StartNew();
    double next = 0;
    while (player.LoopCount < Loops && !Raylib.WindowShouldClose())
    {
        var sw = Stopwatch.StartNew();
        // Counts this thread alone, so allocations on other threads stay out. The stopwatch is
        // created before this reading and the lists grow after the second one, so neither adds to
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(dt);
        double engineMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        if (raw.Texture != null) Gpu.Texture(raw.Texture);   // the upload, so the draw below finds it done
        double upMs = sw.Elapsed.TotalMilliseconds;
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (player.LoopCount >= 1)   // steady state: past the first loop's start-up
        {
            frameMs.Add(engineMs);
            uploadMs.Add(upMs);
            allocated += after - before;
            measuredFrames++;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ui.Draw(engine);
        Raylib.EndDrawing();
        // The collection and memory readings fall outside both timed spans, so they cost pacing
        // time but do not distort the frame figures.
        if (player.LoopCount != seenLoops)
        {
            seenLoops = player.LoopCount;
            GC.Collect();
            memory.Add((GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64, DecoderRss(player)));
        }
        // Real time: the player runs on it, so frames are paced at 60 a second.
        next += dt;
        // The deadline is counted from the clock's start, so lateness is caught up: if frame one
        // ends at 20 ms (due 16.7) it does not sleep, and frame two still aims for 33.3 ms.
        var wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    long updates = Gpu.TextureUpdates, loads = Gpu.TextureLoads;
    int stalls = player.StallFrames;
    player.Stop();
    // GPU resources are released while the window, and with it the graphics context, still exists.
    ui.Dispose();
    Gpu.UnloadAll();
    Raylib.CloseWindow();
    engine.Shutdown();

    // Sorts a copy and takes the entry at p times the count, capped at the last: 1,000 samples at
    // 0.99 give index 990. An empty list gives 0.
    static double Pct(List<double> v, double p) { var s = v.OrderBy(x => x).ToArray(); return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(p * s.Length))]; }
    // Summed frame by frame, because the two separate p99 values may come from different frames
    // and cannot simply be added.
    var total = frameMs.Zip(uploadMs, (a, b) => a + b).ToList();
    Console.WriteLine($"video 640x360 at 30 fps, {Loops} loops of {VideoSeconds} s, window {Width}x{Height} at 60 frames/s, {measuredFrames} frames measured");
    Console.WriteLine(string.Create(inv, $"main thread a frame: engine frame {frameMs.Average():0.000} ms (p99 {Pct(frameMs, 0.99):0.000}), upload {uploadMs.Average():0.000} ms (p99 {Pct(uploadMs, 0.99):0.000}), together {total.Average():0.000} ms (p99 {Pct(total, 0.99):0.000})"));
    Console.WriteLine(string.Create(inv, $"allocated on the main thread: {(double)allocated / Math.Max(1, measuredFrames):0.0} bytes a frame"));
    Console.WriteLine($"texture uploads: {updates} updated in place, {loads} made; {stalls} frames waited for the decoder");
    BenchSummary.Line("video main thread a frame", total.Average(), "ms");
    BenchSummary.Line("video main thread p99", Pct(total, 0.99), "ms");
    BenchSummary.Line("video main thread allocation", (double)allocated / Math.Max(1, measuredFrames), "B/frame");
    // Growth needs two readings; the first is taken after one full loop, so start-up memory is not
    // counted as growth.
    if (memory.Count > 1) BenchSummary.Line("video working set, last loop - first", (memory[^1].workingSet - memory[0].workingSet) / 1048576.0, "MB");
    for (int i = 0; i < memory.Count; i++)
        Console.WriteLine(string.Create(inv, $"after loop {i + 1,2}: managed {memory[i].managed / 1048576.0:0.0} MB, working set {memory[i].workingSet / 1048576.0:0.0} MB, decoder {memory[i].decoder / 1048576.0:0.0} MB"));
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

static void MakeVideo(string path)
{
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=640x360:rate=30", "-t", VideoSeconds.ToString(CultureInfo.InvariantCulture),
                 "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "veryfast", path })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Drained before waiting, since ffmpeg would block on a full error pipe and never exit.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
}

// The decoder's resident memory, from /proc (0 where there is none).
static long DecoderRss(VideoPlayer player)
{
    if (player.Feed is not FfmpegFeed f || f.ProcessId == 0) return 0;
    try
    {
        // The line gives kilobytes, so "VmRSS: 50000 kB" becomes 51,200,000 bytes. A missing file
        // raises an IOException and ends in 0.
        foreach (var line in File.ReadLines($"/proc/{f.ProcessId}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException) { }
    return 0;
}

using System.Diagnostics;
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Garage;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.OlderRoute;
using Lifeline.Samples;
using Lifeline.Runtime;
using StbImageWriteSharp;

// Headless interface costs: the widget screen (a masked grid of twenty level buttons in a scroll view,
// toggles, a slider, a carousel) idle against the same screen while a finger drags the grid and it then
// glides, per frame with its draw list collected; the game's menu screens (garage, level selection, main
// menu, truck selection) standing idle with their pulses and labels running, as a returning player finds them; and PNG / JPEG decoding of a 512 x 512 picture,
// whole against cut off (refused by the structure check before decoding).
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Ui
const int Samples = 21, FramesPerSample = 600;
// Warm up by the clock: frames of tens of microseconds finish before the JIT's second tier arrives.
var warmup = TimeSpan.FromSeconds(1.5);

var dir = Path.Combine(Path.GetTempPath(), "lifeline-bench-ui-" + Environment.ProcessId);
var engine = Engine.Boot(new EngineOptions { DataDir = dir, PersistentPrefs = false, LogToFile = false, ScreenWidth = 960, ScreenHeight = 640 });
EngineLog.ToConsole = false;
SceneLoader.Register(WidgetCheckScene.Name, WidgetCheckScene.Build);
engine.LoadSceneNow(WidgetCheckScene.Name);
var items = new List<UiDrawItem>();
var view = engine.Ui.FindVisibleElement("LevelView")!.ScreenRect;

void Idle(int frames)
{
    for (int f = 0; f < frames; f++) { engine.Frame(1 / 60.0); engine.Ui.CollectDrawList(items); }
}

// One 1.5 s cycle: a 0.5 s drag up and down the grid, then a second of gliding and springing back.
int cycle = 0;
void Scrolling(int frames)
{
    for (int f = 0; f < frames; f++, cycle = (cycle + 1) % 90)
    {
        var x = view.Center.X;
        if (cycle < 30)
        {
            float t = cycle / 29f;
            float y = (cycle / 30) % 2 == 0 ? view.Bottom - 20 - t * (view.Height - 40) : view.Y + 20 + t * (view.Height - 40);
            engine.Input.SetPointer(new Vector2(x, y), true);
        }
        else engine.Input.SetPointer(new Vector2(x, view.Y + 20), false);
        engine.Frame(1 / 60.0);
        engine.Ui.CollectDrawList(items);
    }
}

(double median, double bytes) Measure(Action<int> run)
{
    var w0 = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(w0) < warmup) run(100);
    var per = new double[Samples];
    long allocated = 0;
    for (int s = 0; s < Samples; s++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        run(FramesPerSample);
        per[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / FramesPerSample;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    Array.Sort(per);
    return (per[Samples / 2], (double)allocated / (Samples * FramesPerSample));
}

var idle = Measure(Idle);
var scrolling = Measure(Scrolling);
Console.WriteLine($"widget screen, {items.Count} draw items");
Console.WriteLine($"  idle frame:      {idle.median:0.0} µs, {idle.bytes:0.###} bytes allocated a frame");
Console.WriteLine($"  scrolling frame: {scrolling.median:0.0} µs, {scrolling.bytes:0.###} bytes allocated a frame ({scrolling.median / idle.median:0.00} x idle)");
BenchSummary.Line("widget screen idle frame", idle.median, "µs");
BenchSummary.Line("widget screen idle allocation", idle.bytes, "B/frame", "0");
BenchSummary.Line("widget screen scrolling frame", scrolling.median, "µs");
BenchSummary.Line("widget screen scrolling allocation", scrolling.bytes, "B/frame", "0");
BenchSummary.Line("widget screen scrolling / idle", scrolling.median / idle.median, "x");
engine.Shutdown();
try { Directory.Delete(dir, true); } catch (IOException) { }

// The menu screens: no ad network fills, so no test ad covers the screen being measured.
foreach (var (label, scene) in new[] { ("garage", GarageScene.Name), ("level selection", LevelSelectionScene.Name), ("main menu", MainMenuScene.Name), ("truck selection", TruckSelectionScene.Name) })
{
    var gameDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-ui-game-" + Environment.ProcessId);
    engine = Engine.Boot(GameLaunch.Configure(new EngineOptions { DataDir = gameDir, PersistentPrefs = false, LogToFile = false, ScreenWidth = 960, ScreenHeight = 640 }));
    EngineLog.ToConsole = false;
    AdSettings.Of(engine).Fill = new float[4];
    // A returning player: the privacy panel accepted and the reminders scheduled at an earlier start.
    Prefs.SetInt("isfirst", 1);
    Prefs.SetInt("NotificationsSent", 1);
    GameLaunch.Start(engine, new LaunchOptions { Headless = true }, scene);
    Idle(120);
    var screen = Measure(Idle);
    Console.WriteLine($"{label}, {items.Count} draw items: {screen.median:0.0} µs, {screen.bytes:0.###} bytes allocated a frame");
    BenchSummary.Line(label + " idle frame", screen.median, "µs");
    BenchSummary.Line(label + " idle allocation", screen.bytes, "B/frame", "0");
    engine.Shutdown();
    try { Directory.Delete(gameDir, true); } catch (IOException) { }
}

// Decoding: a 512 x 512 picture with gradients and noise, so it compresses like a photo-ish icon.
const int Side = 512;
var px = new byte[Side * Side * 4];
var rng = new Random(3);
for (int y = 0; y < Side; y++)
    for (int x = 0; x < Side; x++)
    {
        int i = (y * Side + x) * 4;
        px[i] = (byte)(x / 2); px[i + 1] = (byte)(y / 2); px[i + 2] = (byte)((x ^ y) + rng.Next(24)); px[i + 3] = 255;
    }
byte[] Encode(bool png)
{
    var ms = new MemoryStream();
    var w = new ImageWriter();
    if (png) w.WritePng(px, Side, Side, ColorComponents.RedGreenBlueAlpha, ms);
    else w.WriteJpg(px, Side, Side, ColorComponents.RedGreenBlueAlpha, ms, 85);
    return ms.ToArray();
}
foreach (var (name, data) in new[] { ("PNG", Encode(true)), ("JPEG", Encode(false)) })
{
    var cut = data[..(data.Length / 2)];
    double Time(byte[] d, int n)
    {
        ImageDecoder.TryDecode(d, name, out _, out _, out _, out _);
        var t = new double[n];
        for (int k = 0; k < n; k++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ImageDecoder.TryDecode(d, name, out _, out _, out _, out _);
            t[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(t);
        return t[n / 2];
    }
    double whole = Time(data, 31), refused = Time(cut, 31);
    Console.WriteLine($"{name} {Side} x {Side} ({data.Length / 1024} KB): decode {whole:0.00} ms; cut-off copy refused in {refused:0.000} ms ({whole / Math.Max(refused, 1e-6):0} x faster)");
    BenchSummary.Line($"decode {name} {Side} x {Side}", whole, "ms");
}

using System.Diagnostics;
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

// The driving HUD's own cost, headless: the minimap's disc drawn out of its town painting at the size it has
// on a 960 x 640 and a 1280 x 720 screen, the speed gauge's arc repainted, and level 1's whole frame while the
// ambulance drives round in circles with the gauges up against the same frames with them hidden.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Hud
const int Samples = 21;
EngineLog.ToConsole = false;
var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-hud-" + Environment.ProcessId);

double Median(double[] v) { Array.Sort(v); return v[v.Length / 2]; }

// The first pass only warms the code up: a cold engine's frames would count the compiler's work.
foreach (var (w, h, warm) in new[] { (960, 640, true), (960, 640, false), (1280, 720, false) })
{
    var say = warm ? TextWriter.Null : Console.Out;
    var engine = Engine.Boot(GameLaunch.Configure(new EngineOptions
    {
        PersistentPrefs = false, LogToFile = false, DataDir = dataDir, ScreenWidth = w, ScreenHeight = h,
    }));
    GameLaunch.RegisterScenes(engine.Scenes);
    Prefs.SetInt("NotificationsSent", 1);
    Prefs.SetInt("Level", 1);
    Prefs.SetInt("Vehicle", 1);
    engine.LoadSceneNow(MissionScene.Name);
    var host = new HeadlessHost(engine);
    host.StepFrame();
    host.RunUntil(() => HudCameraScript.instance?.GameStart == true, 20);
    var map = SceneObject.FindComponent<Minimap>()!;
    var gauge = SceneObject.FindComponent<Speedometer>()!;
    engine.Input.SetKey(Key.W, true);
    engine.Input.SetKey(Key.D, true);
    host.StepFrames(240);

    // Painting the town for the disc, as the scene's build does once.
    var paint = new double[5];
    for (int s = 0; s < paint.Length; s++)
    {
        long t0 = Stopwatch.GetTimestamp();
        _ = new MinimapPainter(map.map, map.Painter!.PixelsPerMetre, map.Picture!.Width / 2 + 2);
        paint[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    double paintMs = Median(paint);
    say.WriteLine($"{w}x{h}: the town painted for the minimap in {paintMs:0.0} ms");
    if (!warm) BenchSummary.Line($"minimap town painting, {w}x{h}", paintMs, "ms");

    // The disc alone, turning a little each time as it does while the ambulance turns.
    var painter = map.Painter!;
    var picture = map.Picture!;
    var centre = painter.ToPixels(SceneObject.FindWithTag("Player")!.Transform.Position);
    var disc = new double[Samples];
    float heading = 0;
    for (int s = -3; s < Samples; s++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int k = 0; k < 200; k++) painter.SampleDisc(picture, centre, heading += 0.7f);
        if (s >= 0) disc[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 200;
    }
    double discUs = Median(disc);
    // A like-for-like floor in the same run: one plain store a pixel over the same square.
    var plain = new double[Samples];
    var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(picture.Pixels.AsSpan()).ToArray();
    for (int s = -3; s < Samples; s++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int k = 0; k < 200; k++) { var span = pixels.AsSpan(); for (int i = 0; i < span.Length; i++) span[i] = (uint)(i + k) | 0xFF000000u; }
        if (s >= 0) plain[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 200;
    }
    double plainUs = Median(plain);
    say.WriteLine($"{w}x{h}: minimap disc {picture.Width} px across drawn in {discUs:0.0} µs ({discUs / plainUs:0.0} x a plain fill of its square, {plainUs:0.0} µs)");
    if (!warm) BenchSummary.Line($"minimap disc / plain fill, {w}x{h}", discUs / plainUs, "x");
    if (!warm) BenchSummary.Line($"minimap disc draw, {w}x{h}", discUs, "µs", "<400");

    // Whole frames driving, with the gauges up and with them hidden.
    double Frames(bool shown, out double bytes)
    {
        map.Owner.SetActive(shown);
        gauge.Owner.SetActive(shown);
        host.StepFrames(120);
        var per = new double[Samples];
        long allocated = 0;
        for (int s = 0; s < Samples; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrames(60);
            per[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 60;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bytes = (double)allocated / (Samples * 60);
        return Median(per);
    }
    double with = Frames(true, out var bytesWith), without = Frames(false, out _);
    say.WriteLine($"{w}x{h}: level 1 driving frame {with:0.0} µs with the gauges, {without:0.0} µs without ({with - without:0.0} µs for them), {bytesWith:0.##} bytes a frame");
    if (!warm) BenchSummary.Line($"Level1 driving frame with the gauges, {w}x{h}", with, "µs");
    if (!warm) BenchSummary.Line($"Level1 gauges' share of the frame, {w}x{h}", with - without, "µs", "<500");
    if (!warm) BenchSummary.Line($"Level1 driving allocation with the gauges, {w}x{h}", bytesWith, "B/frame", "0");
    engine.Input.SetKey(Key.W, false);
    engine.Input.SetKey(Key.D, false);
    engine.Shutdown();
}
try { Directory.Delete(dataDir, true); } catch (IOException) { }

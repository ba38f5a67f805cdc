using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Game.Navigation;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;
using Raylib_cs;

// The gameplay scene with the first ambulance, past its opening view and objective, the ambulance driving by its
// controller's external input: headless frames of level 10 (µs and bytes), then a whole mission headless from just
// after the scene is built (the opening view's end, the pickup, the doors, the drop-off bar and the result, every
// frame's bytes counted; --trace names the step and component behind any frame that allocates).
// Then the drawn game as a player meets it, each in a window of its own process (the window's sample count is fixed
// when it opens): levels 1 and 19 at High, 960x640 and 1280x720, uncapped, every frame timed (median and p99); and
// level 1's 3D at a fixed moment against a bare raylib loop drawing the same meshes with raylib's default shader.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Mission [frames] [--no-window] [--trace] [--mission-frames N]
//        ... --drawn LEVEL WxH [frames] [--msaa on|off] [--shadow-map N]   one drawn figure (a child of the run above)
//        ... --reference WxH                                          the like-for-like figure against bare raylib
// The window part needs a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release ...
const int Width = 960, Height = 640;
var inv = CultureInfo.InvariantCulture;
string? childMode = args.Length > 0 && args[0] is "--drawn" or "--reference" ? args[0] : null;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
int level = 10;
bool window = !args.Contains("--no-window");
bool trace = args.Contains("--trace");
int missionFrames = 6000;
int mfAt = Array.IndexOf(args, "--mission-frames");
if (mfAt >= 0 && mfAt + 1 < args.Length && int.TryParse(args[mfAt + 1], out var mf)) missionFrames = mf;

EngineLog.ToConsole = false;
var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-mission");
var engine = Engine.Boot(GameLaunch.Configure(new EngineOptions
{
    PersistentPrefs = false, LogToFile = false, DataDir = dataDir, ScreenWidth = Width, ScreenHeight = Height,
}));
GameLaunch.RegisterScenes(engine.Scenes);
DesktopText.InstallMeasurer();
var host = new HeadlessHost(engine);

// The driver: heads for the arrow's current waypoint (the route the player is shown); when it has stood against
// something for half a second it backs off for a second, steering the other way.
int stuck = 0, reversing = 0;
ArrowScript? arrow = null;
SceneObject? dropOffBar = null;
bool holding = false;
var probe = new FrameAllocations();
if (trace) engine.Probe = probe;
void Steer(VehicleController car, int frame)
{
    var next = arrow?.waypoint;
    float want = (frame / 30 % 8) switch { 2 => -1, 6 => 1, _ => 0 };
    if (next != null)
    {
        var local = car.Transform.InverseTransformPoint(next.Position);
        want = Math.Clamp(MathF.Atan2(local.X, local.Z) / 0.5f, -1, 1);
    }
    if (holding || dropOffBar is { ActiveSelf: true })
    {
        // Hold in the zone while the bar fills.
        car.ExternalThrottle = car.SpeedKmh > 1 ? -1 : 0;
        car.ExternalSteer = 0;
        return;
    }
    if (reversing > 0) { reversing--; car.ExternalThrottle = -1; car.ExternalSteer = -want; return; }
    stuck = MathF.Abs(car.SpeedKmh) < 3 ? stuck + 1 : 0;
    if (stuck > 30) { stuck = 0; reversing = 60; }
    car.ExternalThrottle = 1;
    car.ExternalSteer = want;
}

VehicleController Load()
{
    Prefs.SetInt("Level", level);
    Prefs.SetInt("Vehicle", 1);
    Prefs.SetInt("Graphics", 2);
    Prefs.SetInt("Take 001", 0);
    engine.LoadSceneNow(MissionScene.Name);
    host.StepFrame();
    var car = SceneObject.FindWithTag("Player")!.GetComponent<VehicleController>()!;
    car.ExternalInput = true;
    car.ExternalThrottle = 1;
    arrow = car.GetComponentInChildren<ArrowScript>();
    dropOffBar = car.GetComponentInChildren<RayCastController>()?.LoadingBar
        ?? SceneObject.FindComponent<RayCastController>()?.LoadingBar;
    stuck = reversing = 0;
    holding = false;
    return car;
}

// Puts the ambulance on a point of the mission, at rest, so that every state of the mission comes within the run.
bool Hop(VehicleController car, string tag)
{
    var to = SceneObject.FindWithTag(tag);
    if (to == null) return false;
    car.Transform.Position = to.Transform.Position + new Vector3(0, 0.3f, 0);
    car.Transform.Rotation = to.Transform.Rotation;
    var body = car.GetComponent<RigidBody>();
    if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
    return true;
}

VehicleController Start(int at)
{
    level = at;
    var car = Load();
    if (!host.RunUntil(() => HudCameraScript.instance is { GameStart: true }, 20))
        throw new InvalidOperationException("the mission clock never started");
    return car;
}

// One frame, its bytes counted; with --trace the steps that allocated are printed under it.
long TimedFrame(VehicleController car, int i, string run)
{
    Steer(car, i);
    probe.Clear();
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    host.StepFrame();
    long took = GC.GetAllocatedBytesForCurrentThread() - b0;
    if (trace && took > 0) probe.Print(run, i, took, Stage());
    return took;
}

string Stage()
{
    var hud = HudCameraScript.instance;
    if (engine.ActiveScene?.Name != MissionScene.Name) return "scene '" + engine.ActiveScene?.Name + "'";
    if (hud == null) return "no HUD";
    if (hud.MissionEnded) return "mission ended";
    if (!hud.GameStart) return "opening view";
    if (dropOffBar is { ActiveSelf: true }) return "drop-off bar";
    if (Prefs.GetInt("Take 001") == 1) return SceneObject.FindWithTag("Player")?.GetComponent<RigidBody>() is { IsKinematic: true } ? "doors" : "to the drop-off";
    return "to the pickup";
}


if (childMode == "--drawn") return DrawnChild.Run(args, Start, Steer, engine);
if (childMode == "--reference") return ReferenceChild.Run(args, Start, Steer, host, engine);

// ---------------------------------------------------------------- headless
var car = Start(10);
for (int i = 0; i < 600; i++) { Steer(car, i); host.StepFrame(); }
var ticks = new long[frames];
long allBytes = 0;
int gcs = GC.CollectionCount(0);
double speedSum = 0; int moving = 0, allocating = 0; long largest = 0;
for (int i = 0; i < frames; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    long took = TimedFrame(car, i, "steady");
    ticks[i] = Stopwatch.GetTimestamp() - t0;
    allBytes += took;
    if (took > 0) { allocating++; largest = Math.Max(largest, took); }
    speedSum += MathF.Abs(car.SpeedKmh);
    if (MathF.Abs(car.SpeedKmh) > 10) moving++;
}
gcs = GC.CollectionCount(0) - gcs;
Array.Sort(ticks);
double Us(long t) => t * 1e6 / Stopwatch.Frequency;
double median = Us(ticks[frames / 2]), p99 = Us(ticks[Math.Min(frames - 1, (int)(frames * 0.99))]);
var life = SceneObject.Find("StreetLife")?.GetComponent<StreetLifeRegistry>();
Console.WriteLine(string.Format(inv, "Level1 (level 10, ambulance 1) headless, driving by external input, {0} cars and {1} pedestrians, scene '{2}' at the end; {3:0} km/h on average, above 10 km/h {4:0}% of the frames:",
    life?.Cars.Count ?? 0, life?.People.Count ?? 0, engine.ActiveScene?.Name, speedSum / frames, 100.0 * moving / frames));
Console.WriteLine(string.Format(inv, "  median {0:0} µs, p99 {1:0} µs a frame; {2:0.0} bytes a frame ({3} in all), {4} gen-0 collections, over {5} frames (target under 500 µs, 0 bytes)",
    median, p99, (double)allBytes / frames, allBytes, gcs, frames));
Console.WriteLine(string.Format(inv, "  frames that allocated: {0}, the largest {1} bytes", allocating, largest));

// ---------------------------------------------------------------- a whole mission, headless
// From the second frame after the build (the first starts every component) to the result or the frame budget.
level = 10;
car = Load();
host.StepFrame();
var stages = new List<string>();
string stage = "";
long missionBytes = 0, endBytes = 0; int missionAllocating = 0, missionRun = 0, played = 0; long missionLargest = 0;
int driven = 0, ended = 0;
var rayCast = car.GetComponent<RayCastController>();
for (; missionRun < missionFrames && ended < 600 && engine.ActiveScene?.Name == MissionScene.Name; missionRun++)
{
    // Ten seconds of driving after each state, then a hop to the next point: the accident, then the drop-off.
    var hud = HudCameraScript.instance;
    if (hud is { GameStart: true } && !hud.MissionEnded && rayCast is { isParked: false } && car.GetComponent<RigidBody>() is { IsKinematic: false } && ++driven == 600)
    {
        if (Prefs.GetInt("Take 001") != 1) Hop(car, RayCastController.AccidentPointTag);
        else holding = Hop(car, RayCastController.DropOffTag);
        driven = 0;
    }
    bool over = hud is { MissionEnded: true };
    if (over) ended++;
    long took = TimedFrame(car, missionRun, "mission");
    // The frame that records the outcome asks for the result's scene: it belongs to the result.
    if (over || HudCameraScript.instance is not { MissionEnded: false }) { endBytes += took; continue; }
    played++;
    missionBytes += took;
    if (took > 0) { missionAllocating++; missionLargest = Math.Max(missionLargest, took); }
    var now = Stage();
    if (now != stage) { stage = now; stages.Add(string.Format(inv, "{0} at {1}", now, missionRun)); }
}
stages.Add(string.Format(inv, "{0} at {1}", Stage(), missionRun));
Console.WriteLine(string.Format(inv, "Level1 whole mission headless, from the build to the result: {0} frames, {1:0.000} bytes a frame ({2} in all), {3} frames allocated, the largest {4} bytes (target 0)",
    played, (double)missionBytes / Math.Max(1, played), missionBytes, missionAllocating, missionLargest));
Console.WriteLine(string.Format(inv, "  then {0} frames of the result: asking for its scene and building it, {1} bytes", missionRun - played, endBytes));
Console.WriteLine("  stages: " + string.Join(", ", stages));

if (!window) { engine.Shutdown(); return 0; }
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("window part skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x800x24\")");
    engine.Shutdown();
    return 0;
}

// ---------------------------------------------------------------- drawn, each in a process of its own
engine.Shutdown();
if (!window) return 0;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("window part skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x800x24\")");
    return 0;
}
int drawnFrames = Math.Max(200, frames * 3 / 4);
int failed = 0;
foreach (var (lv, size) in new[] { (1, "960x640"), (1, "1280x720"), (19, "960x640"), (19, "1280x720") })
    failed += Child("--drawn", lv.ToString(inv), size, drawnFrames.ToString(inv));
failed += Child("--reference", "1280x720");
return failed == 0 ? 0 : 1;

static int Child(params string[] childArgs)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in childArgs) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    while (p.StandardOutput.ReadLine() is { } line) Console.WriteLine(line);
    p.WaitForExit();
    if (p.ExitCode != 0) Console.WriteLine($"drawn part {string.Join(' ', childArgs)} failed with status {p.ExitCode}");
    return p.ExitCode == 0 ? 0 : 1;
}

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

// The gameplay scene, level 10 with the first ambulance, past its opening view and objective, the ambulance
// driving by its controller's external input: headless frames (µs and bytes), then drawn frames in a window
// against a bare Raylib loop of one merged mesh, alternating rounds in the same window.
// Then a whole mission headless from just after the scene is built: the opening view's end, the pickup, the doors,
// the drop-off bar and the result, every frame's bytes counted; --trace names the step and component behind any
// frame that allocates.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Mission [frames] [--no-window] [--trace] [--mission-frames N]
// The window part needs a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release ...
const int Width = 960, Height = 640, Boxes = 2000, Warmup = 60, FramesPerRound = 300, Rounds = 6;
var inv = CultureInfo.InvariantCulture;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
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
    Prefs.SetInt("Level", 10);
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

VehicleController Start()
{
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


// ---------------------------------------------------------------- headless
var car = Start();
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

// ---------------------------------------------------------------- drawn
// The bare loop: the render bench's 2,000 boxes as one merged mesh, Raylib's default material and camera.
var rng = new Random(5);
var palette = new[] { "#F2D5A0", "#E8A87C", "#C9D6DF", "#A8D8B9", "#F6C1C7" }.Select(Lifeline.Runtime.Color.Hex).ToArray();
var merged = new Lifeline.Runtime.Mesh.Builder(Boxes * 24, Boxes * 36);
var box = Lifeline.Runtime.Mesh.Primitive(PrimitiveShape.Box);
for (int i = 0; i < Boxes; i++)
{
    int gx = i % 50, gz = i / 50;
    float h = 1 + (float)rng.NextDouble() * 6;
    var pos = new Vector3((gx - 25) * 3f, h / 2, (gz - 20) * 3f);
    merged.Append(box, Matrix4x4.CreateScale(new Vector3(2, h, 2)) * Matrix4x4.CreateTranslation(pos), palette[rng.Next(palette.Length)]);
}
var bareMesh = merged.Build("Bare");
var rlCamera = new Camera3D
{
    Position = new Vector3(0, 70, 110), Target = new Vector3(0, 0, -5), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective,
};
Raylib_cs.Mesh rlMesh = default;
Raylib_cs.Material rlMaterial = default;

double Bare(int count)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < count; f++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 199, 235, 255));
        Raylib.BeginMode3D(rlCamera);
        Raylib.DrawMesh(rlMesh, rlMaterial, Matrix4x4.CreateScale(1, 1, -1));
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds / count;
}

// A fresh start of the scene, brought past the opening headless so the window times only live play.
car = Start();
var windowHost = new WindowHost(new WindowOptions { Width = Width, Height = Height, VSync = false, MaxFps = 0, Title = "Lifeline mission bench" });
var bare = new List<double>(); var ours = new List<double>();
int frame = 0, round = 0, inRound = -1;
var roundClock = new Stopwatch();
int? AfterFrame()
{
    Steer(car, frame);
    if (frame++ == 0)
    {
        rlMesh = BareMesh.Upload(bareMesh);
        rlMaterial = Raylib.LoadMaterialDefault();
    }
    if (frame < Warmup) return null;
    if (inRound < 0)
    {
        if (frame == Warmup) Bare(Warmup);
        bare.Add(Bare(FramesPerRound));
        inRound = 0;
        roundClock.Restart();
        return null;
    }
    if (++inRound < FramesPerRound) return null;
    ours.Add(roundClock.Elapsed.TotalMilliseconds / FramesPerRound);
    inRound = -1;
    return ++round < Rounds ? null : 0;
}
int drawCalls = 0;
windowHost.Run(engine, null, () => { drawCalls = windowHost.LastDrawCalls; var code = AfterFrame(); if (code != null) Raylib.UnloadMesh(rlMesh); return code; });

double mb = Median(bare), mo = Median(ours);
Console.WriteLine(string.Format(inv, "Level1 drawn, window {0}x{1}, Graphics 2, quality {2}, uncapped, {3} rounds of {4} frames, scene '{5}' at the end:",
    Width, Height, QualityLevels.NameOf(engine.Device.QualityLevel), Rounds, FramesPerRound, engine.ActiveScene?.Name));
Console.WriteLine(string.Format(inv, "  bare raylib, {0} boxes as one merged mesh: {1:0.00} ms a frame, {2:0} frames a second", Boxes, mb, 1000 / mb));
Console.WriteLine(string.Format(inv, "  Level1 (engine frame, 3D views and interface straight into the window; {0} draw calls): {1:0.00} ms a frame, {2:0} frames a second (target 90 or more)", drawCalls, mo, 1000 / mo));
Console.WriteLine("  rounds, ms: bare " + string.Join(" ", bare.Select(x => x.ToString("0.00", inv))) + "; Level1 " + string.Join(" ", ours.Select(x => x.ToString("0.00", inv))));
Console.WriteLine(string.Format(inv, "  ratio Level1 / bare in time: {0:0.00}; in frames a second: {1:0.00}", mo / mb, mb / mo));
engine.Shutdown();
return 0;

static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }

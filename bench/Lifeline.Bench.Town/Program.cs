using System.Diagnostics;
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

// The town: reading its files, building it with the twenty mission sets, and headless frames of free mode
// while the ambulance drives; then a long drive round the whole town (cars leaving and coming in again at its
// edges, people crossing, lights changing, the ambulance knocking into things), every frame's bytes counted;
// --trace names the step and component behind any frame that allocates.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Town [frames] [--trace] [--drive-frames N]
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
bool trace = args.Contains("--trace");
int driveFrames = 6000;
int dfAt = Array.IndexOf(args, "--drive-frames");
if (dfAt >= 0 && dfAt + 1 < args.Length && int.TryParse(args[dfAt + 1], out var df)) driveFrames = df;
EngineLog.ToConsole = false;
var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-town");
var engine = Engine.Boot(GameLaunch.Configure(new EngineOptions { PersistentPrefs = false, LogToFile = false, DataDir = dataDir }));
GameLaunch.RegisterScenes(engine.Scenes);

var sw = Stopwatch.StartNew();
TownData data = TownData.Load(TownData.DataFolder, log: false);
for (int i = 0; i < 9; i++) data = TownData.Load(TownData.DataFolder, log: false);
double readMs = sw.Elapsed.TotalMilliseconds / 10;
Console.WriteLine($"read town.txt and levels.txt: {readMs:0.00} ms ({data.Levels.Count} levels, {data.Errors.Count} faults)");
BenchSummary.Line("read town.txt and levels.txt", readMs, "ms");

sw.Restart();
var town = TownBuilder.Build(data.Map!);
double townMs = sw.Elapsed.TotalMilliseconds;
sw.Restart();
var (spawns, sets) = MissionSetBuilder.BuildAll(data);
double setsMs = sw.Elapsed.TotalMilliseconds;
int Count(SceneObject o) { int n = 1; foreach (var c in o.Transform.Children) n += Count(c.Owner); return n; }
Console.WriteLine($"build town: {townMs:0.0} ms, {Count(town)} objects; twenty mission sets: {setsMs:0.0} ms, {Count(sets)} objects");
BenchSummary.Line("build the town", townMs, "ms");

var probe = new FrameAllocations();
// A device that scheduled its reminders long ago: the one-off scheduling of a first start is not a driving frame.
Prefs.SetInt("NotificationsSent", 1);
engine.LoadSceneNow("Level0");
var host = new HeadlessHost(engine);
if (trace) engine.Probe = probe;
// One frame, its bytes counted; with --trace the steps that allocated are printed under it.
long Frame(string run, int i, Func<string> stage)
{
    probe.Clear();
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    host.StepFrame();
    long took = GC.GetAllocatedBytesForCurrentThread() - b0;
    if (trace && took > 0) probe.Print(run, i, took, stage());
    return took;
}

host.StepSeconds(1);
engine.Input.SetKey(Key.W, true);
host.StepFrames(120);
long bytes = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++)
{
    // Weave: a second of steering each way, so the ambulance meets kerbs, buildings and junctions.
    engine.Input.SetKey(Key.A, i / 60 % 4 == 1);
    engine.Input.SetKey(Key.D, i / 60 % 4 == 3);
    Frame("weave", i, () => "");
}
double perFrame = sw.Elapsed.TotalMilliseconds / frames;
long perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
Console.WriteLine($"Level0 headless, driving: {perFrame * 1000:0} µs a frame, {perFrameBytes} bytes a frame over {frames} frames");
BenchSummary.Line("Level0 driving frame", perFrame * 1000, "µs");
BenchSummary.Line("Level0 driving frame allocation", perFrameBytes, "B/frame", "0");

// The same scene with the ambulance standing still: the cost of the street life and the rest of the scene alone.
engine.Input.SetKey(Key.A, false);
engine.Input.SetKey(Key.D, false);
engine.Input.SetKey(Key.W, false);
host.StepFrames(120);
var life = SceneObject.Find("StreetLife")!.GetComponent<StreetLifeRegistry>()!;
bytes = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++) Frame("standing", i, () => "");
perFrame = sw.Elapsed.TotalMilliseconds / frames;
perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
Console.WriteLine($"Level0 headless, standing, {life.Cars.Count} cars and {life.People.Count} pedestrians: {perFrame * 1000:0} µs a frame, {perFrameBytes} bytes a frame over {frames} frames");
BenchSummary.Line("Level0 standing frame", perFrame * 1000, "µs");
BenchSummary.Line("Level0 standing frame allocation", perFrameBytes, "B/frame", "0");

// ---------------------------------------------------------------- a long drive
// The driver weaves; when it has stood against something for half a second it backs off for a second, steering
// the other way. Each frame's bytes are counted; with --trace the steps that allocated are printed under it.
var player = SceneObject.FindWithTag("Player")!;
var vehicle = player.GetComponent<VehicleController>()!;
var knocks = player.GetComponent<ImpactFeel>();
var zones = new List<SignalZoneState>();
SceneObject.Find("Town")?.GetComponentsInChildren(zones);
var lights = new SignalLight[zones.Count];
var onRoad = new bool[life.People.Count];
for (int i = 0; i < zones.Count; i++) lights[i] = zones[i].Light;
int knocksBefore = knocks?.Knocks ?? 0, entries = 0, crossings = 0, changes = 0, stuck = 0, reversing = 0, waiting = life.Waiting;
int allocating = 0; long driveBytes = 0, largest = 0;
var body = player.GetComponent<RigidBody>()!;
// Every fifteen seconds the ambulance is put on a course, on the road, into a pedestrian on a crossing (along the
// road) or a traffic car (head on, in its lane), so that meeting them comes within the drive.
Transform? aimedAt = null;
int aims = 0, met = 0, aimedFor = 0, aimWanted = -1;
float reach = 0;
var map = data.Map!;
bool Aim(int n)
{
    Transform? target = null;
    Vector3 dir = default, at = default;
    for (int k = 0; k < life.People.Count && target == null && n % 2 == 0; k++)
    {
        var w = life.People[(n / 2 + k) % life.People.Count];
        var p = w.Transform.Position;
        if (w.CrossingHalf <= 0 || Vector3.Distance(p, w.CrossingMiddle) > w.CrossingHalf) continue;
        dir = new Vector3(w.Heading.Z, 0, -w.Heading.X) * (n % 4 == 0 ? 1 : -1);
        at = p - dir * 12;
        if (map.IsRoad(map.TileAt(at))) target = w.Transform;
    }
    for (int k = 0; k < life.Cars.Count && target == null && n % 2 == 1; k++)
    {
        var car = life.Cars[(n + k) % life.Cars.Count];
        if (!car.InTown) continue;
        var fwd = car.Transform.Forward with { Y = 0 };
        dir = -Vector3.Normalize(fwd);
        at = car.Transform.Position - dir * 14;
        if (map.IsRoad(map.TileAt(at))) target = car.Transform;
    }
    if (target == null) return false;
    aimedAt = target;
    // Centre to centre at the touch: the ambulance's half length and the other's.
    reach = n % 2 == 0 ? StreetLifeRegistry.PlayerHalfLength + PedestrianWalker.Radius + 0.3f : StreetLifeRegistry.PlayerHalfLength + LaneFollower.HalfLength + 0.6f;
    player.Transform.Position = new Vector3(at.X, player.Transform.Position.Y + 0.2f, at.Z);
    player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    body.Velocity = dir * 10;
    body.AngularVelocity = Vector3.Zero;
    aims++;
    aimedFor = 0;
    return true;
}
for (int i = 0; i < driveFrames; i++)
{
    if (i % 900 == 450) aimWanted = i / 900;
    if (aimWanted >= 0 && Aim(aimWanted)) aimWanted = -1;
    if (aimedAt != null)
    {
        var rel = aimedAt.Position - player.Transform.Position;
        if (rel.X * rel.X + rel.Z * rel.Z < reach * reach) { met++; aimedAt = null; }
        else if (++aimedFor > 180) aimedAt = null;
    }
    bool back = reversing > 0;
    int turn = i / 45 % 6;
    bool left = back ? turn >= 3 : turn is 1 or 2, right = back ? turn < 3 : turn is 4;
    if (back) reversing--;
    else
    {
        stuck = MathF.Abs(vehicle.SpeedKmh) < 3 ? stuck + 1 : 0;
        if (stuck > 30) { stuck = 0; reversing = 60; }
    }
    engine.Input.SetKey(Key.W, !back);
    engine.Input.SetKey(Key.S, back);
    engine.Input.SetKey(Key.A, left);
    engine.Input.SetKey(Key.D, right);
    long took = Frame("drive", i, () => $"{life.Waiting} cars waiting, {(knocks?.Knocks ?? 0) - knocksBefore} knocks");
    driveBytes += took;
    if (took > 0) { allocating++; largest = Math.Max(largest, took); }
    // What happened in the town this frame, for the summary.
    if (life.Waiting < waiting) entries += waiting - life.Waiting;
    waiting = life.Waiting;
    for (int k = 0; k < zones.Count; k++) if (zones[k].Light != lights[k]) { lights[k] = zones[k].Light; changes++; }
    for (int k = 0; k < onRoad.Length; k++)
    {
        var w = life.People[k];
        bool now = w.CrossingHalf > 0 && Vector3.Distance(w.Transform.Position, w.CrossingMiddle) < w.CrossingHalf;
        if (now && !onRoad[k]) crossings++;
        onRoad[k] = now;
    }
}
Console.WriteLine($"Level0 long drive, headless: {driveFrames} frames, {(double)driveBytes / driveFrames:0.000} bytes a frame ({driveBytes} in all), {allocating} frames allocated, the largest {largest} bytes (target 0)");
Console.WriteLine($"  in it: {entries} cars came in again at an edge, {crossings} crossings begun, {changes} light changes, {(knocks?.Knocks ?? 0) - knocksBefore} knocks, {met} of {aims} courses into a pedestrian or a car met it");
BenchSummary.Line("Level0 long drive allocation", (double)driveBytes / driveFrames, "B/frame", "0");

// ---------------------------------------------------------------- the busiest level
// Level 20 (the most cars and people), past its opening view with the clock running, the ambulance driving after
// the arrow at a town speed: the frame the street life costs most in. Then the same drive with the cars taken off
// the streets, so the difference is what the cars cost, a car at a time.
double LevelFrame(int level, bool carsOff, out long perFrameAlloc, out int carCount)
{
    Prefs.SetInt("Level", level);
    Prefs.SetInt("Vehicle", 1);
    Prefs.SetInt("Graphics", 2);
    engine.LoadSceneNow(MissionScene.Name);
    host.StepFrame();
    host.RunUntil(() => HudCameraScript.instance is { GameStart: true }, 20);
    var reg = SceneObject.Find("StreetLife")!.GetComponent<StreetLifeRegistry>()!;
    carCount = reg.Cars.Count;
    if (carsOff) foreach (var c in reg.Cars) c.Owner.SetActive(false);
    var van = SceneObject.FindWithTag("Player")!.GetComponent<VehicleController>()!;
    var arrow = van.GetComponentInChildren<Lifeline.Game.Navigation.ArrowScript>();
    van.ExternalInput = true;
    void Drive()
    {
        var next = arrow?.waypoint;
        var local = next != null ? van.Transform.InverseTransformPoint(next.Position) : Vector3.UnitZ;
        van.ExternalSteer = Math.Clamp(MathF.Atan2(local.X, local.Z) / 0.5f, -1, 1);
        van.ExternalThrottle = van.SpeedKmh < 35 ? 1 : 0;
    }
    for (int i = 0; i < 240; i++) { Drive(); host.StepFrame(); }
    var ticks = new long[frames];
    long b = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        Drive();
        long t0 = Stopwatch.GetTimestamp();
        Frame(carsOff ? "level 20, no cars" : "level 20", i, () => "");
        ticks[i] = Stopwatch.GetTimestamp() - t0;
    }
    perFrameAlloc = (GC.GetAllocatedBytesForCurrentThread() - b) / frames;
    Array.Sort(ticks);
    return ticks[frames / 2] * 1e6 / Stopwatch.Frequency;
}
// Rounds in turn, so a busy machine weighs on both alike.
var withCars = new List<double>(); var without = new List<double>();
long level20Bytes = 0; int level20Cars = 0;
for (int round = 0; round < 3; round++)
{
    withCars.Add(LevelFrame(20, false, out var b20, out level20Cars));
    level20Bytes = Math.Max(level20Bytes, b20);
    without.Add(LevelFrame(20, true, out _, out _));
}
withCars.Sort(); without.Sort();
double l20 = withCars[1], l20Bare = without[1];
double perCar = level20Cars > 0 ? (l20 - l20Bare) / level20Cars : 0;
Console.WriteLine($"Level1 (level 20, {level20Cars} cars) headless, driving after the arrow: median {l20:0} µs a frame, {level20Bytes} bytes a frame; without its cars {l20Bare:0} µs, so {perCar:0.00} µs a car");
BenchSummary.Line("Level 20 headless frame", l20, "µs", "<=200");
BenchSummary.Line("Level 20 headless frame allocation", level20Bytes, "B/frame", "0");
BenchSummary.Line("Level 20 cost of one traffic car", perCar, "µs");
engine.Probe = null;
engine.Shutdown();


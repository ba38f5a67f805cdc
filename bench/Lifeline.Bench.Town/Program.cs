using System.Diagnostics;
using Lifeline.Game;
using Lifeline.Runtime;

// The town: reading its files, building it with the twenty mission sets, and headless frames of free mode
// while the ambulance drives.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Town [frames]
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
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

engine.LoadSceneNow("Level0");
var host = new HeadlessHost(engine);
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
    host.StepFrame();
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
for (int i = 0; i < frames; i++) host.StepFrame();
perFrame = sw.Elapsed.TotalMilliseconds / frames;
perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
Console.WriteLine($"Level0 headless, standing, {life.Cars.Count} cars and {life.People.Count} pedestrians: {perFrame * 1000:0} µs a frame, {perFrameBytes} bytes a frame over {frames} frames");
BenchSummary.Line("Level0 standing frame", perFrame * 1000, "µs");
BenchSummary.Line("Level0 standing frame allocation", perFrameBytes, "B/frame", "0");

using System.Diagnostics;
using Lifeline.Runtime;

// The headless frame loop with 1,000 components that each have a frame step and a physics step,
// then the same with every tenth component running a repeating delayed call and re-arming a single one.
// Prints the median cost per frame and the bytes allocated per steady frame of each run.
// Last, the cost of making a five-object car mid-game from a prefab against building the same tree by hand.

const int Components = 1000;
const int Warmup = 20000;
const int Samples = 31;
const int FramesPerSample = 500;

var dir = Path.Combine(Path.GetTempPath(), "lifeline-bench-" + Environment.ProcessId);
var engine = Engine.Boot(new EngineOptions { DataDir = dir, PersistentPrefs = false, LogToFile = false });
EngineLog.ToConsole = false;
SceneLoader.Register("Bench", _ =>
{
    for (int i = 0; i < Components; i++)
        new SceneObject("worker" + i).AddComponent<Worker>();
});
engine.LoadSceneNow("Bench");

Measure($"components: {Components} (each with a frame step and a physics step)", "frame");

// Delayed calls by name: a repeating call, and a single call that schedules itself again.
for (int i = 0; i < Components; i += 10)
{
    var w = SceneObject.Find("worker" + i)!.GetComponent<Worker>()!;
    w.CallRepeating("Pulse", 0, 0.02);
    w.CallLater("Again", 0);
}
Measure($"components: {Components}, {Components / 10} of them with a repeating delayed call and a re-armed single call", "frame with delayed calls");

void Measure(string title, string figure)
{
    for (int i = 0; i < Warmup; i++) engine.Frame(1 / 60.0);
    var perFrame = new double[Samples];
    long allocated = 0;
    for (int s = 0; s < Samples; s++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < FramesPerSample; f++) engine.Frame(1 / 60.0);
        long t1 = Stopwatch.GetTimestamp();
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        perFrame[s] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds / FramesPerSample;
    }
    Array.Sort(perFrame);
    Console.WriteLine(title);
    Console.WriteLine($"  median per frame: {perFrame[Samples / 2]:0.00} µs (min {perFrame[0]:0.00}, max {perFrame[^1]:0.00})");
    Console.WriteLine($"  bytes allocated per frame: {(double)allocated / (Samples * FramesPerSample):0.###}");
    BenchSummary.Line(figure, perFrame[Samples / 2], "µs");
    BenchSummary.Line(figure + " allocation", (double)allocated / (Samples * FramesPerSample), "B/frame", "0");
}

// Mid-game instantiation: a car body with a collider and a component, and four wheels.
var car = new Prefab("Car", BuildCar);
const int Cars = 500, CarRounds = 21;
var root = new SceneObject("Traffic");
var byPrefab = new double[CarRounds];
var byHand = new double[CarRounds];
long prefabBytes = 0, handBytes = 0;
for (int round = 0; round < CarRounds; round++)
{
    byPrefab[round] = Spawn(() => car.Instantiate(new System.Numerics.Vector3(0, 0, 5), System.Numerics.Quaternion.Identity, root), out var pb);
    byHand[round] = Spawn(() =>
    {
        var o = new SceneObject("Car", root);
        o.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 5);
        BuildCar(o);
        return o;
    }, out var hb);
    if (round > 0) { prefabBytes += pb; handBytes += hb; }
}
Array.Sort(byPrefab); Array.Sort(byHand);
Console.WriteLine("cars of five objects made mid-game (then destroyed)");
Console.WriteLine($"  prefab: {byPrefab[CarRounds / 2]:0.00} µs a car, {(double)prefabBytes / ((CarRounds - 1) * Cars):0} bytes a car");
Console.WriteLine($"  by hand: {byHand[CarRounds / 2]:0.00} µs a car, {(double)handBytes / ((CarRounds - 1) * Cars):0} bytes a car");
Console.WriteLine($"  prefab / by hand: {byPrefab[CarRounds / 2] / byHand[CarRounds / 2]:0.00}");
BenchSummary.Line("car from a prefab", byPrefab[CarRounds / 2], "µs");
BenchSummary.Line("car prefab / by hand", byPrefab[CarRounds / 2] / byHand[CarRounds / 2], "x");

double Spawn(Func<SceneObject> make, out long bytes)
{
    var made = new SceneObject[Cars];
    long before = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < Cars; i++) made[i] = make();
    double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Cars;
    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    foreach (var m in made) SceneObject.Destroy(m);
    engine.Frame(1 / 60.0);
    return us;
}

static void BuildCar(SceneObject o)
{
    o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2, 1.5f, 4);
    o.AddComponent<Worker>();
    for (int w = 0; w < 4; w++)
    {
        var wheel = new SceneObject("Wheel" + w, o);
        wheel.Transform.LocalPosition = new System.Numerics.Vector3(w % 2 == 0 ? -1 : 1, -0.5f, w < 2 ? 1.5f : -1.5f);
    }
}

// The look-up by tag that the chase rig makes every frame, in a scene of over 1,000 objects where the tagged one
// comes last, against a walk of every object to it (what the look-up did before it read the tag index).
var player = new SceneObject("Ambulance", root) { Tag = "Player" };
const int Lookups = 20000;
SceneObject.FindWithTag("Player");
long tagBytes = GC.GetAllocatedBytesForCurrentThread();
long lt0 = Stopwatch.GetTimestamp();
for (int i = 0; i < Lookups; i++) SceneObject.FindWithTag("Player");
double byIndex = Stopwatch.GetElapsedTime(lt0).TotalMicroseconds / Lookups;
tagBytes = GC.GetAllocatedBytesForCurrentThread() - tagBytes;
SceneObject? walked = null;
long wt0 = Stopwatch.GetTimestamp();
for (int i = 0; i < Lookups / 20; i++) walked = WalkForTag("Player");
double byWalk = Stopwatch.GetElapsedTime(wt0).TotalMicroseconds / (Lookups / 20);
if (walked != player) throw new InvalidOperationException("the walk found another object");
Console.WriteLine($"tag look-up in a scene of {Components + 2} objects, the tagged one last");
Console.WriteLine($"  by the index: {byIndex:0.000} µs, {(double)tagBytes / Lookups:0.###} bytes a look-up; by a walk: {byWalk:0.00} µs; walk / index: {byWalk / byIndex:0}");
BenchSummary.Line("tag look-up", byIndex, "µs");
BenchSummary.Line("tag look-up allocation", (double)tagBytes / Lookups, "B", "0");
BenchSummary.Line("tag look-up walk / index", byWalk / byIndex, "x");

static SceneObject? WalkForTag(string tag)
{
    SceneObject? found = null;
    Engine.Current.VisitObjects(o => { if (o.Tag != tag) return true; found = o; return false; });
    return found;
}

engine.Shutdown();
try { Directory.Delete(dir, true); } catch (IOException) { }

sealed class Worker : Component
{
    public float Value, Velocity = 1;
    protected internal override void FrameStep() => Value += Velocity * GameClock.DeltaTime;
    protected internal override void PhysicsStep() => Velocity = -Velocity * 0.999f;
    public int Pulses;
    void Pulse() => Pulses++;
    void Again() { Pulses++; CallLater("Again", 0.05); }
}

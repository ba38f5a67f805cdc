using System.Diagnostics;
using System.Numerics;
using Lifeline.Runtime;

// Ray casts and physics steps in a town of 3,000 static boxes.
// Usage: dotnet run -c Release --project bench/Lifeline.Bench.Physics [rounds]
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 41;
var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-physics");
EngineLog.ToConsole = false;
var engine = Engine.Boot(new EngineOptions { PersistentPrefs = false, LogToFile = false, DataDir = dataDir });
var rnd = new Random(7);

// The town: a 55 x 55 grid of lots, 12 units apart, each with a building of random size and turn.
var ground = new SceneObject("Ground");
ground.Transform.Position = new Vector3(0, -0.5f, 0);
ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(800, 1, 800));
int boxes = 0;
for (int i = 0; i < 55 && boxes < 3000; i++)
    for (int j = 0; j < 55 && boxes < 3000; j++, boxes++)
    {
        var b = new SceneObject("Building");
        float h = 4 + (float)rnd.NextDouble() * 20;
        b.Transform.Position = new Vector3(i * 12 - 330, h / 2, j * 12 - 330);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * 0.2f);
        b.AddComponent<BoxCollider>(c => c.Size = new Vector3(3 + (float)rnd.NextDouble() * 3, h, 3 + (float)rnd.NextDouble() * 3));
    }

// 50 cars, one to a street, driving along x at 5 to 25 units per second, resting on the ground.
var cars = new List<RigidBody>();
var carStart = new List<(Vector3 pos, Vector3 vel)>();
for (int k = 0; k < 50; k++)
{
    var car = new SceneObject("Car");
    car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1.5f, 4.5f));
    cars.Add(car.AddComponent<RigidBody>(b => b.Mass = 1200));
    float lane = k * 12 - 330 + 6;
    carStart.Add((new Vector3((float)rnd.NextDouble() * 400 - 200, 0.749f, lane), new Vector3((k % 2 == 0 ? 1 : -1) * (5 + (float)rnd.NextDouble() * 20), 0, 0)));
}
void PlaceCars()
{
    for (int k = 0; k < cars.Count; k++)
    {
        cars[k].Transform.Position = carStart[k].pos;
        cars[k].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        cars[k].Velocity = carStart[k].vel;
        cars[k].AngularVelocity = Vector3.Zero;
    }
}
PlaceCars();

// 1,000 rays: half straight down from car height (the ground probe of a vehicle), half level in any direction.
var origins = new Vector3[1000];
var dirs = new Vector3[1000];
for (int k = 0; k < 1000; k++)
{
    origins[k] = new Vector3((float)rnd.NextDouble() * 660 - 330, 1 + (float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * 660 - 330);
    if (k % 2 == 0) dirs[k] = -Vector3.UnitY;
    else
    {
        float a = (float)(rnd.NextDouble() * Math.PI * 2);
        dirs[k] = Vector3.Normalize(new Vector3(MathF.Cos(a), ((float)rnd.NextDouble() - 0.5f) * 0.1f, MathF.Sin(a)));
    }
}

var world = engine.Physics;
int hits = 0;
void CastAll()
{
    for (int k = 0; k < origins.Length; k++)
        if (world.Raycast(origins[k], dirs[k], out var hit)) hits++;
}

// Warm up for two seconds, so the runtime has compiled the optimised code before anything is timed.
var warm = Stopwatch.StartNew();
int warmRounds = 0;
while (warm.Elapsed.TotalSeconds < 2) { engine.Frame(Clock.FixedStep); CastAll(); warmRounds++; }

var rayTimes = new double[rounds];
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < rounds; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    CastAll();
    rayTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / origins.Length;
}
long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;

// Steps: from the start placement, a few steps to settle the cars on the ground, then about four seconds of driving.
PlaceCars();
for (int i = 0; i < 10; i++) engine.Frame(Clock.FixedStep);
var stepTimes = new double[200];
before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < stepTimes.Length; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    engine.Frame(Clock.FixedStep);   // one frame of exactly one physics step
    stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

// The two kinds of ray apart.
double downUs = 0, levelUs = 0;
for (int pass = 0; pass < 2; pass++)
{
    var times = new double[rounds];
    for (int i = 0; i < rounds; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int k = pass; k < origins.Length; k += 2) world.Raycast(origins[k], dirs[k], out _);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (origins.Length / 2);
    }
    if (pass == 0) downUs = Median(times); else levelUs = Median(times);
}

static double Median(double[] v) { var c = (double[])v.Clone(); Array.Sort(c); return c[c.Length / 2]; }

Console.WriteLine($"town: {boxes} boxes + ground, {cars.Count} moving bodies, grid cell {PhysicsWorld.CellSize}");
Console.WriteLine($"ray cast: median {Median(rayTimes):F3} us per ray ({rounds} rounds of {origins.Length}; {hits / (warmRounds + rounds)} hits a round), {rayBytes} bytes allocated");
Console.WriteLine($"  straight down {downUs:F3} us, level {levelUs:F3} us");
Console.WriteLine($"physics step: median {Median(stepTimes):F4} ms per step ({stepTimes.Length} steps), {stepBytes} bytes allocated, {world.ActivePairCount} contacts at the end");
Console.WriteLine($"targets: < 2 us per ray, < 0.3 ms per step, 0 bytes");
BenchSummary.Line("ray cast", Median(rayTimes), "µs", "<2");
BenchSummary.Line("ray cast allocation", rayBytes, "B", "0");
BenchSummary.Line("physics step", Median(stepTimes), "ms", "<0.3");
BenchSummary.Line("physics step allocation", stepBytes, "B", "0");
engine.Shutdown();

using System.Diagnostics;
using Lifeline.Runtime;

// The headless frame loop with 1,000 components that each have a frame step and a physics step.
// Prints the median cost per frame and the bytes allocated per steady frame.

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
Console.WriteLine($"components: {Components} (each with a frame step and a physics step)");
Console.WriteLine($"median per frame: {perFrame[Samples / 2]:0.00} µs (min {perFrame[0]:0.00}, max {perFrame[^1]:0.00})");
Console.WriteLine($"bytes allocated per frame: {(double)allocated / (Samples * FramesPerSample):0.###}");
engine.Shutdown();
try { Directory.Delete(dir, true); } catch (IOException) { }

sealed class Worker : Component
{
    public float Value, Velocity = 1;
    protected internal override void FrameStep() => Value += Velocity * GameClock.DeltaTime;
    protected internal override void PhysicsStep() => Velocity = -Velocity * 0.999f;
}

using System.Reflection;
using Lifeline.Runtime;
using Xunit.Sdk;

namespace Lifeline.Testing;

/// <summary>
/// The one way a test boots an engine: in memory, quiet, with a headless host to step it and a data folder
/// of its own that is removed when the engine ends (at the next boot, or when the test is over, at the latest).
/// Each test's engines are its own: tests run side by side, each on the engines it booted.
/// </summary>
public static class TestEngine
{
    // The engines a test booted, ended when it is over (see EndsTestEnginesAttribute).
    internal sealed class Booted
    {
        readonly List<(Engine Engine, string? Dir)> engines = new();
        public void Add(Engine engine, string? dir) { lock (engines) engines.Add((engine, dir)); }

        /// <summary>Ends the last engine booted and removes its folder; the test holds on to it no longer.</summary>
        public void EndLast()
        {
            (Engine Engine, string? Dir) last;
            lock (engines)
            {
                if (engines.Count == 0) return;
                last = engines[^1];
                engines.RemoveAt(engines.Count - 1);
            }
            last.Engine.Shutdown();
            if (last.Dir != null) TestFolders.Remove(last.Dir);
        }

        public void EndAll()
        {
            (Engine Engine, string? Dir)[] all;
            lock (engines) { all = engines.ToArray(); engines.Clear(); }
            foreach (var (engine, dir) in all)
            {
                try { engine.Shutdown(); } catch (Exception) { }   // the test's own outcome is what counts
                if (dir != null) TestFolders.Remove(dir);
            }
        }
    }

    static readonly AsyncLocal<Booted?> test = new();
    // Outside a test's scope (a tool, a fixture), this thread's last engine.
    static readonly AsyncLocal<Booted?> loose = new();

    static Booted Here => test.Value ?? (loose.Value ??= new Booted());

    /// <summary>Starts the scope of one test: what it boots from here on is ended by <see cref="EndTest"/>.</summary>
    public static void BeginTest() => test.Value = new Booted();

    /// <summary>Ends every engine the test booted and removes their folders.</summary>
    public static void EndTest()
    {
        test.Value?.EndAll();
        test.Value = null;
    }

    /// <summary>Boots a fresh engine; <paramref name="configure"/> may change any option (a data folder it sets is the caller's).</summary>
    public static HeadlessHost Boot(int width = 960, int height = 640, Action<EngineOptions>? configure = null)
    {
        End();
        var dir = TestFolders.NewDir("engine");
        var options = new EngineOptions
        {
            DataDir = dir, PersistentPrefs = false, LogToFile = false, ScreenWidth = width, ScreenHeight = height,
        };
        configure?.Invoke(options);
        var engine = Engine.Boot(options);
        Here.Add(engine, options.DataDir == dir ? dir : null);
        EngineLog.ToConsole = false;
        return new HeadlessHost(engine);
    }

    /// <summary>Ends the engine and removes its data folder.</summary>
    public static void Shutdown(Engine engine)
    {
        engine.Shutdown();
        if (!Engine.IsRunning) End();
    }

    /// <summary>Ends the engine running here, whoever booted it, and removes the folder made for the last test engine.</summary>
    public static void End()
    {
        Engine.Running?.Shutdown();
        Here.EndLast();
    }

    /// <summary>Registers a scene built by <paramref name="build"/> under a unique name and loads it now.</summary>
    public static Scene LoadScene(Action<Scene> build, string? name = null)
    {
        name ??= "Test-" + Guid.NewGuid().ToString("N")[..8];
        SceneLoader.Register(name, build);
        Engine.Current.LoadSceneNow(name);
        return Engine.Current.ActiveScene!;
    }
}

/// <summary>
/// Put on a test assembly: each test's engines end when it is over, so tests run in parallel without one
/// test's engine (its threads, decoders, open files) living on into the next.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class EndsTestEnginesAttribute : BeforeAfterTestAttribute
{
    // Tests side by side hold pool threads while they wait (servers, child processes, downloads); a pool that
    // starts with room for them answers a loopback request at once instead of after it has grown.
    static EndsTestEnginesAttribute()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }

    public override void Before(MethodInfo methodUnderTest) => TestEngine.BeginTest();
    public override void After(MethodInfo methodUnderTest) => TestEngine.EndTest();
}

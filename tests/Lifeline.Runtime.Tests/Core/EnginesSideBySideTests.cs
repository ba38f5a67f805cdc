/*
 * Proves that engines in one process do not leak into each other, by keeping two runs alive at
 * once or by driving one engine from a foreign thread. OnBareThread supplies threads that inherit
 * nothing from the test, and BootQuiet starts an engine on them without a log file or stored
 * preferences. Barriers and events fix the order of the runs, so that both are up when the checks
 * are made. Results come back as return values and are asserted on the test's own thread.
 */
namespace Lifeline.Runtime.Tests.Core;

/// <summary>
/// Engines run side by side in one process, each on its own thread: each thread's facades reach its own
/// engine, and a run's log, disk faults, write watcher, text measurer and session are its own.
/// </summary>
public sealed class EnginesSideBySideTests
{
    sealed class Counter { public int Value; }

    /// <summary>
    /// The width per character tells the runs apart: "ab" measures 6 with a width of 3 and 10 with
    /// a width of 5.
    /// </summary>
    sealed class Measurer(float width) : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float size) => text.Length * width;
        public float LineHeight(float size) => size;
    }

    sealed class Stepper : Component
    {
        public Engine? SeenInFrame;
        protected internal override void FrameStep() => SeenInFrame = Engine.Current;
    }

    /// <summary>Runs <paramref name="work"/> on a thread that starts with no engine and no log of the test's.</summary>
    static T OnBareThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        Thread thread;
        // A new thread takes over the execution context, with its async-local values, when it is
        // started, so Start has to happen while the flow is suppressed. Leaving the block restores
        // the flow for the calling thread, before it goes on to wait.
        using (ExecutionContext.SuppressFlow())
        {
            // An exception that escaped a raw thread would end the whole process, so it is kept
            // and rethrown to the caller after the join.
            thread = new Thread(() => { try { result = work(); } catch (Exception e) { failed = e; } });
            thread.Start();
        }
        thread.Join();
        if (failed != null) throw new InvalidOperationException("the thread failed", failed);
        return result;
    }

    static Engine BootQuiet(string dir) => Engine.Boot(new EngineOptions { DataDir = dir, PersistentPrefs = false, LogToFile = false });

    [Fact]
    public void Two_runs_on_two_threads_each_see_their_own_engine_log_faults_measurer_and_session()
    {
        // Neither run goes on to its checks until both engines are up with their measurers set;
        // otherwise one could finish before the other began and shared state would go unnoticed.
        using var bothBooted = new Barrier(2);
        using var bothChecked = new Barrier(2);
        string dirA = TestFolders.NewDir("side-a"), dirB = TestFolders.NewDir("side-b");

        (bool, bool, bool, bool, bool, bool) Run(string dir, string other, float width)
        {
            var engine = BootQuiet(dir);
            try
            {
                EngineLog.ToConsole = false;
                engine.Session<Counter>().Value = (int)width;
                UiText.Measurer = new Measurer(width);
                bothBooted.SignalAndWait();
                EngineLog.Write("line of " + dir);
                using var fault = DiskFaults.Inject(DiskFaults.Fault.Full, dir);
                bool ownFault = Throws(Path.Combine(dir, "x"));
                bool otherFree = !Throws(Path.Combine(other, "x"));
                // Holds each injected fault until both runs have probed the disk. Both have also
                // written their log lines by now, so not finding the other's line below means
                // something.
                bothChecked.SignalAndWait();
                return (Engine.Current == engine, EngineLog.Contains("line of " + dir) && !EngineLog.Contains("line of " + other),
                    ownFault, otherFree, UiText.Measurer.Measure("ab", 10) == 2 * width, engine.Session<Counter>().Value == (int)width);
            }
            finally { engine.Shutdown(); }
        }

        // LongRunning asks for a dedicated thread instead of a pool thread, since each task does
        // nothing but block until its bare thread ends.
        var a = Task.Factory.StartNew(() => OnBareThread(() => Run(dirA, dirB, 3)), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => OnBareThread(() => Run(dirB, dirA, 5)), TaskCreationOptions.LongRunning);
        // If one run failed before a barrier the other would wait there without end; the time
        // limit turns that into a failed assertion.
        Assert.True(Task.WaitAll([a, b], TimeSpan.FromSeconds(30)));
        Assert.Equal((true, true, true, true, true, true), a.Result);
        Assert.Equal((true, true, true, true, true, true), b.Result);
        TestFolders.Remove(dirA);
        TestFolders.Remove(dirB);
    }

    /// <summary>
    /// Asks the fault hook about a path without writing anything. Only an IOException counts as a
    /// fault; another exception passes through and fails the run.
    /// </summary>
    static bool Throws(string path)
    {
        try { DiskFaults.BeforeWrite(path); return false; }
        catch (IOException) { return true; }
    }

    [Fact]
    public void A_frame_stepped_from_another_thread_runs_with_its_own_engine_current_and_leaves_that_thread_bare()
    {
        var host = TestEngine.Boot();
        var stepper = new SceneObject("stepper").AddComponent<Stepper>();
        var (seen, after) = OnBareThread(() =>
        {
            // The test's thread is blocked in the join meanwhile, so these frames never overlap
            // with work of its own.
            host.StepFrame();
            host.StepFrame();
            return (stepper.SeenInFrame, Engine.Running);
        });
        Assert.Same(host.Engine, seen);
        Assert.Null(after);
        Assert.Same(host.Engine, Engine.Current);
    }

    [Fact]
    public void A_capture_started_before_the_boot_hears_that_run_and_nothing_of_a_run_beside_it()
    {
        using var log = EngineLog.StartCapture();
        TestEngine.Boot();
        EngineLog.Write("mine");
        OnBareThread(() =>
        {
            var other = BootQuiet(TestFolders.NewDir("beside"));
            EngineLog.ToConsole = false;
            EngineLog.Write("theirs");
            other.Shutdown();
            return 0;
        });
        Assert.Contains("mine", log.Lines);
        Assert.DoesNotContain("theirs", log.Lines);
    }

    [Fact]
    public void Of_two_runs_booted_after_a_capture_on_threads_it_started_the_first_takes_its_log_and_the_second_gets_its_own()
    {
        using var log = EngineLog.StartCapture();
        using var firstUp = new ManualResetEventSlim();
        using var secondDone = new ManualResetEventSlim();
        Engine Boot(string line, ManualResetEventSlim? waitFor, ManualResetEventSlim signal)
        {
            waitFor?.Wait();
            var e = BootQuiet(TestFolders.NewDir("started"));
            EngineLog.ToConsole = false;
            EngineLog.Write(line);
            signal.Set();
            if (waitFor == null) secondDone.Wait();   // the first stays up while the second boots
            return e;
        }
        // Unlike OnBareThread, these tasks inherit the test's context, so both runs start out with
        // the capture in reach and only the order of booting decides which one gets it.
        var first = Task.Factory.StartNew(() => Boot("first run", null, firstUp), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Boot("second run", firstUp, secondDone), TaskCreationOptions.LongRunning);
        var (a, b) = (first.Result, second.Result);
        try
        {
            Assert.Contains("first run", log.Lines);
            Assert.DoesNotContain("second run", log.Lines);
            Assert.Contains("second run", b.Log.Lines);
            Assert.NotSame(a.Log, b.Log);
        }
        finally { a.Shutdown(); b.Shutdown(); }
    }

    [Fact]
    public void A_session_is_one_per_engine_even_when_many_threads_ask_first()
    {
        var engine = TestEngine.Boot().Engine;
        var seen = new Counter[16];
        // Each iteration writes only its own slot, so the array needs no lock. The engine is
        // passed by reference because pool threads need not have it as their current one.
        Parallel.For(0, seen.Length, i => seen[i] = engine.Session<Counter>());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], engine.Session<Counter>());
        var next = TestEngine.Boot().Engine;
        Assert.NotSame(seen[0], next.Session<Counter>());
    }

    [Fact]
    public void An_engine_ended_from_another_thread_ends_once_and_its_own_thread_no_longer_runs_it()
    {
        var engine = TestEngine.Boot().Engine;
        OnBareThread(() => { engine.Shutdown(); return 0; });
        Assert.True(engine.HasEnded);
        engine.Shutdown();   // a second end changes nothing
        Assert.False(Engine.IsRunning);   // ended elsewhere, it runs here no more
        var next = TestEngine.Boot().Engine;
        Assert.NotSame(engine, next);
        Assert.Same(next, Engine.Current);
    }
}

/*
 * Checks calls that a component schedules by method name, and the clock that decides when they
 * run. Each test boots an engine, builds its component inside a loaded scene or drives the clock
 * directly, then steps frames or seconds. Calls come due on game time as those steps advance it,
 * and the components write what ran into their own lists or counters, which the asserts read
 * afterwards. The clock tests compare capped, scaled and fixed time, and random numbers drawn from
 * a seed.
 */
using System.Collections;

namespace Lifeline.Runtime.Tests.Core;

public class DelayedCallTests
{
    sealed class Caller : Component
    {
        public readonly List<(string what, double at)> Calls = new();
        void Ping() => Calls.Add(("ping", GameClock.Time));
        public void Tick() => Calls.Add(("tick", GameClock.Time));
    }

    /// <summary>
    /// Needs a booted engine. LoadScene runs the builder before it returns, so the null placeholder
    /// is filled by the time the component is handed back.
    /// </summary>
    static Caller Make()
    {
        Caller c = null!;
        TestEngine.LoadScene(_ => c = new SceneObject("caller").AddComponent<Caller>());
        return c;
    }

    [Fact]
    public void A_delayed_call_cancelled_by_name_never_runs_and_others_do()
    {
        var host = TestEngine.Boot();
        var c = Make();
        c.CallLater("Ping", 0.5);
        c.CallLater("Tick", 0.5);
        Assert.True(c.IsCallPending("Ping"));
        c.CancelCall("Ping");
        Assert.False(c.IsCallPending("Ping"));
        host.StepSeconds(1);
        Assert.Equal(new[] { "tick" }, c.Calls.Select(x => x.what));
        // The call runs in the first frame whose clock has reached 0.5, so it may be up to one
        // frame of 1/60 second late; the 1e-9 absorbs rounding.
        Assert.InRange(c.Calls[0].at, 0.5 - 1e-9, 0.5 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void Repeating_calls_keep_their_rhythm_and_survive_a_disabled_component()
    {
        var host = TestEngine.Boot();
        var c = Make();
        c.CallRepeating("Tick", 0.1, 0.25);
        c.Enabled = false;
        host.StepSeconds(1.0);
        // at 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, c.Calls.Count);
        // Without the cancel, the next second would add calls at 1.1, 1.35, 1.6 and 1.85 and bring
        // the count to eight.
        c.CancelCall("Tick");
        host.StepSeconds(1.0);
        Assert.Equal(4, c.Calls.Count);
    }

    [Fact]
    public void Destroying_the_component_ends_its_calls()
    {
        var host = TestEngine.Boot();
        var c = Make();
        c.CallLater("Tick", 0.5);
        SceneObject.Destroy(c.Owner);
        host.StepSeconds(1);
        Assert.Empty(c.Calls);
    }

    [Fact]
    public void An_unknown_method_name_is_logged()
    {
        TestEngine.Boot();
        var c = Make();
        // No frame is stepped here, so the log line has to come from CallLater itself and the
        // capture must already be open.
        using var log = EngineLog.StartCapture();
        c.CallLater("NoSuchMethod", 0);
        Assert.True(log.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Clock_scale_stretches_a_delay_a_thousandfold()
    {
        var host = TestEngine.Boot();
        var c = Make();
        GameClock.Scale = 0.001;
        c.CallLater("Tick", 5);
        // At this scale 4990 real seconds make 4.99 game seconds, just short of the delay of 5;
        // the next 20 bring it to 5.01.
        host.StepSeconds(4990);
        Assert.Empty(c.Calls);
        host.StepSeconds(20);
        Assert.Single(c.Calls);
        Assert.InRange(GameClock.UnscaledTime, 5000, 5011);
    }
}

public class DelayedCallBindingTests
{
    class Base : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Reflection on Derived does not return a private method of its base class, so finding
        /// this one by name takes a look at Base itself.
        /// </summary>
        void Hidden() => Calls.Add("base private");
        public virtual void Turn() => Calls.Add("base turn");
        public int Count() { Calls.Add("count"); return Calls.Count; }
        public double Measure() { Calls.Add("measure"); return 1.5; }
    }

    sealed class Derived : Base
    {
        public override void Turn() => Calls.Add("derived turn");
        public void Boom() { Calls.Add("boom"); throw new InvalidOperationException("bad call"); }
    }

    sealed class Rearming : Component
    {
        public int Ticks, Laters;
        void Tick() => Ticks++;
        void Again() { Laters++; CallLater("Again", 0.05); }
    }

    [Theory]
    [InlineData("Hidden", "base private")]    // private, on a base class
    [InlineData("Turn", "derived turn")]      // virtual: the override runs
    [InlineData("Count", "count")]            // results are dropped
    [InlineData("Measure", "measure")]
    public void A_call_by_name_reaches_the_method_whatever_its_shape(string method, string expected)
    {
        var host = TestEngine.Boot();
        Derived d = null!;
        TestEngine.LoadScene(_ => d = new SceneObject("d").AddComponent<Derived>());
        d.CallLater(method, 0);
        d.CallLater(method, 0.1);
        host.StepSeconds(0.5);
        Assert.Equal(new[] { expected, expected }, d.Calls.Take(2));
    }

    [Fact]
    public void Two_components_of_one_type_each_get_their_own_call()
    {
        var host = TestEngine.Boot();
        Derived a = null!, b = null!;
        TestEngine.LoadScene(_ => { a = new SceneObject("a").AddComponent<Derived>(); b = new SceneObject("b").AddComponent<Derived>(); });
        a.CallLater("Turn", 0);
        b.CallRepeating("Count", 0, 0.1);
        host.StepSeconds(0.35);
        Assert.Equal(new[] { "derived turn" }, a.Calls);
        Assert.Equal(4, b.Calls.Count);
        Assert.All(b.Calls, x => Assert.Equal("count", x));
    }

    [Fact]
    public void A_repeating_call_that_throws_is_logged_each_time_and_keeps_its_rhythm()
    {
        var host = TestEngine.Boot();
        Derived d = null!;
        TestEngine.LoadScene(_ => d = new SceneObject("d").AddComponent<Derived>());
        using var log = EngineLog.StartCapture();
        d.CallRepeating("Boom", 0, 0.25);
        host.StepSeconds(0.6);
        // Runs at 0, 0.25 and 0.5 fit into 0.6 seconds; a throw that ended the repeat would leave
        // only one.
        Assert.Equal(3, d.Calls.Count);
        Assert.Equal(3, log.Lines.Count(l => l.Contains("Derived.Boom") && l.Contains("bad call")));
    }

    [Fact]
    public void Steady_frames_with_repeating_and_re_arming_calls_allocate_nothing()
    {
        var host = TestEngine.Boot();
        Rearming r = null!;
        TestEngine.LoadScene(_ => r = new SceneObject("r").AddComponent<Rearming>());
        r.CallRepeating("Tick", 0, 0.02);
        r.CallLater("Again", 0);
        // The warm-up keeps one-time costs, such as JIT compilation and growing lists, out of the
        // measured frames.
        host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the calls really ran: 720 frames are 12 seconds, which gives about 601 ticks
        // at 0.02 and, at three or four frames a round, 180 to 240 re-armed calls.
        Assert.True(r.Ticks > 600 && r.Laters > 150, $"{r.Ticks} ticks, {r.Laters} re-armed calls");
        Assert.True(bytes < 600, $"{bytes} bytes over 600 frames");
    }
}

public class ClockTests
{
    /// <summary>
    /// A real time of 0.1 at scale 0.5 gives a 0.05 frame and two physics steps. A frame too short
    /// for a whole step runs none, as with 1/60.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1.0, 1.0 / 60, 0)]
    [InlineData(0.05, 1.0, 0.05, 2)]
    [InlineData(1.0, 1.0, 1.0 / 3, 16)]      // a long stall counts as a third of a second
    [InlineData(0.1, 0.5, 0.05, 2)]
    [InlineData(0.1, 0.001, 0.0001, 0)]
    public void Frame_time_is_capped_then_scaled_and_physics_steps_follow_game_time(double real, double scale, double expectedFrame, int steps)
    {
        var host = TestEngine.Boot();
        GameClock.Scale = scale;
        host.Engine.Frame(real);
        Assert.Equal(expectedFrame, host.Engine.Clock.FrameTime, 9);
        Assert.Equal(Math.Min(real, 1.0 / 3), host.Engine.Clock.UnscaledFrameTime, 9);
        Assert.Equal(steps * Clock.FixedStep, host.Engine.Clock.FixedTime, 9);
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_sequence()
    {
        // Each draw boots a fresh engine, because the generator belongs to the engine and would
        // otherwise carry on where the last draw stopped.
        int[] Draw(int seed)
        {
            var engine = TestEngine.Boot(configure: o => o.Seed = seed).Engine;
            return Enumerable.Range(0, 5).Select(_ => engine.Random.Next(1000)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }
}

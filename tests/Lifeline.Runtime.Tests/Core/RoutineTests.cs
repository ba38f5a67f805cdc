/*
 * Tests routines, which are iterators that a component runs step by step over several frames.
 * Runner's iterators write a line for each step they reach, and the tests start them, step the
 * host and count or compare those lines. Together they pin down when a step resumes, what ends a
 * routine, and how waits on game time and on other routines behave.
 */
using System.Collections;

namespace Lifeline.Runtime.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Yields(object? value)
        {
            Steps.Add($"a@{GameClock.FrameCount}");
            yield return value;
            Steps.Add($"b@{GameClock.FrameCount}");
        }

        /// <summary>
        /// Records before it yields, so starting it already counts as one tick and each later frame
        /// adds another.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) { Steps.Add("tick"); yield return null; }
        }

        public IEnumerator Waits(double s)
        {
            yield return new WaitSeconds(s);
            Steps.Add($"waited@{GameClock.Time:0.00}");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer-start");
            // Starts the inner routine, which runs to its wait at once, and then yields its
            // handle, so the outer one resumes only after the inner one has ended.
            yield return StartRoutine(Waits(0.5));
            Steps.Add("outer-end");
        }
    }

    static Runner Make()
    {
        Runner r = null!;
        TestEngine.LoadScene(_ => r = new SceneObject("runner").AddComponent<Runner>());
        return r;
    }

    /// <summary>
    /// Values that are neither a wait nor a routine handle; each of them means the same as null,
    /// which is to go on in the next frame.
    /// </summary>
    public static IEnumerable<object?[]> PlainValues => new[] { new object?[] { null }, new object?[] { true }, new object?[] { 42 }, new object?[] { "x" } };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void First_step_runs_at_once_and_a_plain_yield_resumes_next_frame(object? value)
    {
        var host = TestEngine.Boot();
        var r = Make();
        host.StepFrame();
        var frame = GameClock.FrameCount;
        r.StartRoutine(r.Yields(value));
        Assert.Equal(new[] { $"a@{frame}" }, r.Steps);
        host.StepFrame();
        Assert.Equal(new[] { $"a@{frame}", $"b@{frame + 1}" }, r.Steps);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_hidden_and_does_not_come_back()
    {
        var host = TestEngine.Boot();
        var r = Make();
        r.StartRoutine(r.Forever());
        host.StepFrames(2);
        // One tick at the start and one for each of the two frames.
        Assert.Equal(3, r.Steps.Count);
        // Hidden and shown again with no frame between, so hiding itself must end the routine at
        // once.
        r.Owner.SetActive(false);
        r.Owner.SetActive(true);
        host.StepFrames(3);
        Assert.Equal(3, r.Steps.Count);
    }

    [Fact]
    public void Routines_stop_by_name_and_by_handle()
    {
        var host = TestEngine.Boot();
        var r = Make();
        var handle = r.StartRoutine(r.Forever());
        r.StartRoutine("Forever");
        host.StepFrame();
        // Two routines with one tick each at their start and one each in the frame. After the stop
        // by name only the one started from an iterator goes on, which makes five.
        Assert.Equal(4, r.Steps.Count);
        r.StopRoutine("Forever");
        host.StepFrame();
        Assert.Equal(5, r.Steps.Count);
        r.StopRoutine(handle);
        host.StepFrame();
        Assert.Equal(5, r.Steps.Count);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Waiting_for_game_seconds_and_for_another_routine()
    {
        var host = TestEngine.Boot();
        var r = Make();
        r.StartRoutine(r.Outer());
        host.StepSeconds(0.4);
        Assert.Equal(new[] { "outer-start" }, r.Steps);
        host.StepSeconds(0.2);
        Assert.Equal(3, r.Steps.Count);
        Assert.StartsWith("waited@0.5", r.Steps[1]);
        Assert.Equal("outer-end", r.Steps[2]);
    }

    /// <summary>
    /// At 60 frames a second, 0.2 seconds are 12 frames: nothing after 11, done after the 12th.
    /// Rounding in the summed clock must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.2, 12)]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(2.0, 120)]
    public void A_game_time_wait_takes_its_whole_frames_and_no_more(double seconds, int frames)
    {
        var host = TestEngine.Boot();
        var r = Make();
        host.StepFrame();
        r.StartRoutine(r.Waits(seconds));
        host.StepFrames(frames - 1);
        Assert.Empty(r.Steps);
        host.StepFrame();
        Assert.Single(r.Steps);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var host = TestEngine.Boot();
        var r = Make();
        // Yields once before it throws, so the failure happens inside a frame and not within
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        using var log = EngineLog.StartCapture();
        var h = r.StartRoutine(Bad());
        host.StepFrames(2);
        Assert.False(h.IsRunning);
        Assert.True(log.Contains("bad step"));
    }
}

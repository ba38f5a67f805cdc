/*
 * Steps a headless engine at a fixed 60 frames a second and checks where tweens stand after a
 * given time. Run turns seconds into whole frames, so results depend on the frame count and not on
 * real time. Most tests start a tween on a fresh object, run part of its length, then read the
 * transform, the completion callback and the Tweens registry. The last few call Easing.Apply
 * directly and need no frames.
 */
using System.Numerics;
using Lifeline.Runtime.Tests.Rendering;

namespace Lifeline.Runtime.Tests.Tweening;

public sealed class TweenTests : RenderTestBase
{
    const double Frame = 1.0 / 60;

    /// <summary>
    /// Rounding matters because the division can land just under a whole number: 0.5 s must give 30
    /// frames, and a plain cast could give 29.
    /// </summary>
    void Run(double seconds) { for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) engine.Frame(Frame); }

    /// <summary>
    /// The scale goes from 1 to 2, so the expected value is the progress itself. With the clock at
    /// 0.001, half a second of frames is 0.0005 s of game time, and the scale has barely left 1.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, 0.5, 0.5)]       // half way at normal speed
    [InlineData(0.001, false, 0.5, 0.0005)]  // the pause crawl holds a game-time tween
    [InlineData(0.001, true, 0.5, 0.5)]      // unless it ignores the clock scale
    [InlineData(0.0, true, 1.2, 1.0)]        // a stopped clock does not stop it; it ends on its target
    public void Linear_scale_tween_timing_follows_the_clock_unless_told_not_to(double clockScale, bool ignore, double after, double expected)
    {
        var obj = new SceneObject("Button");
        engine.Clock.Scale = clockScale;
        Tweens.Scale(obj.Transform, new Vector3(2), 1f).SetEase(Ease.Linear).IgnoreClockScale(ignore);
        Run(after);
        Assert.Equal(1 + expected, obj.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Shrink and Grow start each other from their completion callbacks, so the chain runs without
    /// end and the test stops it only by running no more frames. The factors 0.98 and 1.0204082
    /// multiply to 1, which keeps the scale from drifting over many rounds.
    /// </summary>
    [Fact]
    public void Completion_runs_once_at_the_end_and_can_chain_the_next_step()
    {
        var obj = new SceneObject("Pulse");
        int shrinks = 0, grows = 0;
        void Shrink() => Tweens.Scale(obj.Transform, obj.Transform.LocalScale * 0.98f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale().OnComplete(() => { shrinks++; Grow(); });
        void Grow() => Tweens.Scale(obj.Transform, obj.Transform.LocalScale * 1.0204082f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale().OnComplete(() => { grows++; Shrink(); });
        engine.Clock.Scale = 0.001;
        Shrink();
        // A step takes 12 frames plus one for the hand-over, so 60 frames finish four steps, two
        // of each kind. The ranges leave room for one more.
        Run(1.0);
        // 0.2 s a step, one frame lost to each hand-over.
        Assert.InRange(shrinks, 2, 3);
        Assert.InRange(grows, 2, 3);
        // A finished step must leave the registry as the next one enters, or the count would grow
        // with each hand-over.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.InRange(obj.Transform.LocalScale.X, 0.979f, 1.0001f);
    }

    // Linear scale 1 -> 2 in 1 s; where it stands at each time, and whether it is still running.
    [Theory]
    [InlineData(LoopKind.Restart, 3, 1.5, 1.5, true)]     // second round, half way
    [InlineData(LoopKind.Restart, 3, 3.5, 2.0, false)]    // three rounds, then done on its target
    [InlineData(LoopKind.Yoyo, 2, 1.25, 1.75, true)]      // on its way back
    [InlineData(LoopKind.Yoyo, 2, 2.5, 1.0, false)]       // out and back, ends where it began
    [InlineData(LoopKind.Yoyo, -1, 10.25, 1.25, true)]    // endless: still going, on beat after ten rounds
    [InlineData(LoopKind.Restart, 1, 1.5, 2.0, false)]    // one round is no loop
    public void Loops_run_their_rounds_on_the_same_tween(LoopKind kind, int rounds, double after, float scale, bool running)
    {
        var obj = new SceneObject("Pulse");
        int completions = 0;
        var t = Tweens.Scale(obj.Transform, 2f, 1f).SetEase(Ease.Linear).SetLoops(rounds, kind).OnComplete(() => completions++);
        int id = t.Id;
        Run(after);
        Assert.Equal(scale, obj.Transform.LocalScale.X, 2);
        Assert.Equal(running, Tweens.IsRunning(id));
        Assert.Equal(running ? 0 : 1, completions);
        // Looking the tween up by its id must give the same object after several rounds: a loop
        // restarts the tween and does not create a new one. For finished rows this compares t with
        // itself.
        Assert.Same(t, running ? Tweens.Find(id) : t);
    }

    [Fact]
    public void An_endless_yoyo_allocates_nothing_and_stops_on_cancel()
    {
        var obj = new SceneObject("Pulse");
        var t = Tweens.Scale(obj.Transform, 0.98f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale().SetLoops(-1, LoopKind.Yoyo);
        engine.Clock.Scale = 0.001;   // the pause crawl does not hold it
        // Warm-up: work done once in the first frames must not count in the measurement below.
        Run(1.0);
        // This counter covers the calling thread only, which is enough because Run steps the
        // engine from this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(2.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(obj.Transform.LocalScale.X, 0.979f, 1.0001f);
        Assert.True(Tweens.Cancel(t.Id));
        var stood = obj.Transform.LocalScale;
        Run(0.5);
        Assert.Equal(stood, obj.Transform.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Cancel_by_id_stops_a_tween_where_it_stands_without_its_completion()
    {
        var rect = new SceneObject("Car").AddComponent<UiRect>();
        bool done = false;
        var t = Tweens.MoveAnchored(rect, new Vector3(200, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        // A second tween runs alongside to show that cancelling by id leaves others alone. It
        // lasts 1 s and the test runs 1.5 s, so it must be complete at the end.
        var other = Tweens.Value(0, 1, 1f, _ => { });
        Run(0.5);
        Assert.True(Tweens.Cancel(t.Id));
        // The id is no longer live after the first cancel, so a repeated call reports false and
        // does not throw.
        Assert.False(Tweens.Cancel(t.Id));
        var x = rect.AnchoredPosition.X;
        Run(1.0);
        Assert.Equal(x, rect.AnchoredPosition.X);
        // Half of 200 is 100; the margin allows for a few frames either way.
        Assert.InRange(x, 90, 110);
        Assert.False(done);
        Assert.True(other.IsComplete);
        Assert.False(Tweens.IsRunning(t.Id));
    }

    [Fact]
    public void A_tween_whose_object_was_destroyed_ends_quietly()
    {
        var obj = new SceneObject("Gone");
        var t = Tweens.Scale(obj.Transform, 3f, 1f);
        Run(0.1);
        SceneObject.Destroy(obj);
        // The tween is not cancelled by hand; it has to notice the missing object during these
        // frames.
        Run(0.2);
        Assert.True(t.IsCancelled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Punch_scale_swings_out_and_lands_back_on_the_start()
    {
        var obj = new SceneObject("Notice");
        obj.Transform.LocalScale = new Vector3(1, 1, 1);
        var t = Tweens.PunchScale(obj.Transform, new Vector3(1, 1, 0));
        float max = 0;
        // Samples the peak after each frame, since the swing is over by the end. Forty frames are
        // about 0.67 s, so the default duration has to fit within that.
        for (int i = 0; i < 40; i++) { engine.Frame(Frame); max = MathF.Max(max, obj.Transform.LocalScale.X); }
        Assert.True(t.IsComplete);
        Assert.InRange(max, 1.4f, 2f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_is_over()
    {
        var obj = new SceneObject("Late");
        Tweens.Scale(obj.Transform, 2f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Run(0.4);
        Assert.Equal(1, obj.Transform.LocalScale.X);
        obj.Transform.LocalScale = new Vector3(1.5f);   // the start is taken when the delay ends
        Run(0.35);
        // The delay ends at 0.5 s and the clock stands at 0.75 s, half way through the 0.5 s
        // tween. From 1.5 to 2 that is 1.75; a start value taken at creation would give 1.5.
        Assert.Equal(1.75f, obj.Transform.LocalScale.X, 1);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 4);
        Assert.Equal(1, Easing.Apply(ease, 1), 4);
        // Values just inside both ends must be close to the ends too, so an ease that is exact
        // only at 0 and 1 but jumps beside them fails.
        Assert.Equal(1, Easing.Apply(ease, 0.99999f), 2);
        Assert.Equal(0, Easing.Apply(ease, 0.00001f), 2);
    }

    /// <summary>
    /// At 0.5, InQuad is 0.5 squared, 0.25, and OutQuad is its mirror, 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void Ease_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Theory]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Springy_eases_overshoot(Ease ease)
    {
        float max = 0;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Apply(ease, i / 100f));
        // The margin of 0.02 keeps rounding near the end value from passing as an overshoot.
        Assert.True(max > 1.02f);
    }
}

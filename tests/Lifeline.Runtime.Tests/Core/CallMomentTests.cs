/*
 * Pins down when the engine calls each moment of a component's life, and in what order. A Recorder
 * writes every call into a journal list, and the tests compare that list after loading, stepping,
 * hiding, showing and destroying. Physics runs in fixed steps of 0.02 s fed by frame time, so the
 * number of "physics" entries in a frame depends on the time left over from the frames before it.
 * Two further components show that an exception in one does not stop another.
 */
namespace Lifeline.Runtime.Tests.Core;

public class CallMomentTests
{
    /// <summary>Writes each moment it receives into a shared journal.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the AddComponent callback, which runs before OnCreated; set any later,
        /// the first Note would meet a null list.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        void Note(string m) => Journal.Add($"{Id}:{m}");
        protected internal override void OnCreated() => Note("created");
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void FrameStep() => Note("frame");
        protected internal override void AfterFrame() => Note("after");
        protected internal override void PhysicsStep() => Note("physics");
        protected internal override void OnDestroyed() => Note("destroyed");
        protected internal override void OnAppQuit() => Note("quit");
    }

    [Fact]
    public void Moments_come_in_the_frame_order()
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        TestEngine.LoadScene(_ => new SceneObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; }));
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);

        // Cleared between stages so that each comparison covers only the calls made since the last
        // one.
        journal.Clear();
        host.Engine.Frame(0.05); // 0.05 s holds two physics steps of 0.02 s
        Assert.Equal(new[] { "a:first", "a:physics", "a:physics", "a:frame", "a:after" }, journal);

        journal.Clear();
        var obj = SceneObject.Find("a")!;
        obj.SetActive(false);
        obj.SetActive(true);
        // Destroying is put off: the journal does not change here, and the object still goes
        // through the whole next frame before it is disabled and destroyed. That frame has one
        // physics step, since the 0.01 s left over plus 1/60 s is about 0.027 s.
        SceneObject.Destroy(obj);
        Assert.Equal(new[] { "a:disabled", "a:enabled" }, journal);
        host.StepFrame();
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:physics", "a:frame", "a:after", "a:disabled", "a:destroyed" }, journal);
    }

    /// <summary>
    /// Under a hidden parent even OnCreated is held back. Showing the parent calls created and
    /// enabled at once, and the first frame follows with the next step, hence index 2 in the
    /// journal.
    /// </summary>
    [Fact]
    public void Hidden_objects_do_not_start_until_shown()
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        TestEngine.LoadScene(_ =>
        {
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            new SceneObject("child", parent).AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "c"; });
        });
        host.StepFrames(3);
        Assert.Empty(journal);

        SceneObject.FindIncludingHidden("parent")!.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, journal);
        host.StepFrame();
        Assert.Equal("c:first", journal[2]);
        Assert.Contains("c:frame", journal);
    }

    /// <summary>
    /// Differs from a hidden object: here the object is active, so the component is created at
    /// load, but enabled and first wait until it is switched on.
    /// </summary>
    [Fact]
    public void A_disabled_component_keeps_its_first_frame_until_enabled()
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        Recorder rec = null!;
        TestEngine.LoadScene(_ => rec = new SceneObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; r.Enabled = false; }));
        host.StepFrames(2);
        Assert.Equal(new[] { "a:created" }, journal);
        rec.Enabled = true;
        host.StepFrame();
        // Two earlier frames left 0.013 s in the physics accumulator, so this frame holds one physics step.
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:physics", "a:frame", "a:after" }, journal);
    }

    sealed class Thrower : Component
    {
        protected internal override void FrameStep() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : Component
    {
        public int Frames;
        protected internal override void FrameStep() => Frames++;
    }

    /// <summary>
    /// The thrower fails in each of the three frames and is logged each time, so a fault does not
    /// switch a component off. The counter, added after it, still gets all three of its steps.
    /// </summary>
    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        var host = TestEngine.Boot();
        Counter counter = null!;
        TestEngine.LoadScene(_ =>
        {
            new SceneObject("bad").AddComponent<Thrower>();
            counter = new SceneObject("good").AddComponent<Counter>();
        });
        // Disposed at the end of the test, so the capture covers these frames only.
        using var log = EngineLog.StartCapture();
        host.StepFrames(3);
        Assert.Equal(3, counter.Frames);
        Assert.Equal(3, log.Lines.Count(l => l.Contains("Thrower.FrameStep") && l.Contains("boom")));
    }

    /// <summary>
    /// Shutdown itself delivers the moment; no further frame is stepped for it.
    /// </summary>
    [Fact]
    public void App_quit_reaches_every_live_component()
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        TestEngine.LoadScene(_ => new SceneObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; }));
        host.StepFrame();
        host.Engine.Shutdown();
        Assert.Contains("a:quit", journal);
    }
}

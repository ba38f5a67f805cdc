/*
 * Checks how scenes replace, join and leave one another as the test engine steps frames. Each test
 * boots an engine, registers scenes as callbacks that build their objects when the scene loads,
 * makes one current with LoadSceneNow, then asks for a change and steps the host to see it take
 * effect. The second class covers a component whose first copy is kept across loads while later
 * copies destroy themselves. The counters are static and outlive an engine, so a test that reads
 * one sets it to zero first.
 */
namespace Lifeline.Runtime.Tests.Core;

public class SceneLoaderTests
{
    sealed class Marker : Component
    {
        public static int Destroyed;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    static void Register(string name) =>
        SceneLoader.Register(name, _ => new SceneObject(name + "-root").AddComponent<Marker>());

    [Fact]
    public void A_held_back_load_stops_at_point_nine_until_allowed()
    {
        var host = TestEngine.Boot();
        Register("A"); Register("B");
        host.Engine.LoadSceneNow("A");
        var op = SceneLoader.LoadInBackground("B");
        op.AllowActivation = false;
        // Three times the frames a background load takes, so the 0.9 below comes from the hold and
        // not from a load still under way.
        host.StepFrames(SceneLoader.BackgroundLoadFrames * 3);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneLoader.ActiveSceneName);

        op.AllowActivation = true;
        host.StepFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", SceneLoader.ActiveSceneName);
        Assert.Null(SceneObject.Find("A-root"));
        Assert.NotNull(SceneObject.Find("B-root"));
    }

    [Fact]
    public void A_synchronous_load_replaces_the_scene_before_another_frame_step()
    {
        var host = TestEngine.Boot();
        Register("A"); Register("B");
        host.Engine.LoadSceneNow("A");
        // Reset after A has loaded, so the count of 1 below is the teardown of A's single Marker.
        Marker.Destroyed = 0;
        SceneLoader.Load("B");
        // Load only requests the change: A stays active until the frame step carries it out.
        Assert.Equal("A", SceneLoader.ActiveSceneName);
        host.StepFrame();
        Assert.Equal("B", SceneLoader.ActiveSceneName);
        Assert.Equal(1, Marker.Destroyed);
    }

    [Fact]
    public void Additive_load_and_unload_keep_the_other_scene()
    {
        var host = TestEngine.Boot();
        Register("A"); Register("B");
        host.Engine.LoadSceneNow("A");
        var add = SceneLoader.LoadInBackground("B", LoadMode.Additive);
        // The wait is bounded, so a load that never completes fails here instead of hanging the
        // run.
        Assert.True(host.RunUntil(() => add.IsDone, 5));
        Assert.Equal(new[] { "A", "B" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        var un = SceneLoader.UnloadInBackground("A");
        Assert.True(host.RunUntil(() => un.IsDone, 5));
        Assert.Equal(new[] { "B" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Null(SceneObject.Find("A-root"));
    }

    [Fact]
    public void Kept_objects_survive_a_replacing_load()
    {
        var host = TestEngine.Boot();
        SceneLoader.Register("WithKeeper", _ =>
        {
            var keeper = new SceneObject("keeper");
            keeper.AddComponent<Marker>();
            SceneObject.KeepAcrossLoads(keeper);
        });
        Register("B");
        host.Engine.LoadSceneNow("WithKeeper");
        SceneLoader.Load("B");
        host.StepFrames(2);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("B-root"));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_nothing_changes()
    {
        var host = TestEngine.Boot();
        Register("A");
        host.Engine.LoadSceneNow("A");
        // Capturing starts before the request, so the message is caught whether it is logged by
        // the call or by the frame step.
        using var log = EngineLog.StartCapture();
        SceneLoader.Load("Nowhere");
        host.StepFrame();
        Assert.Equal("A", SceneLoader.ActiveSceneName);
        Assert.True(log.Contains("Nowhere"));
    }
}

public class KeptDuplicateTests
{
    /// <summary>Keeps the first copy for the run; later copies remove themselves, as the ad manager does.</summary>
    sealed class Single : Component
    {
        public static Single? instance;
        public static int Starts;
        protected internal override void OnCreated()
        {
            // The IsAlive test lets a new copy take over when the static still points at a
            // destroyed one. The early return keeps a duplicate from replacing the instance or
            // being kept across loads.
            if (instance != null && instance.IsAlive) { SceneObject.Destroy(Owner); return; }
            instance = this;
            SceneObject.KeepAcrossLoads(Owner);
        }
        /// <summary>
        /// Counts the copies that live to their first frame; one destroyed in OnCreated does not
        /// get here.
        /// </summary>
        protected internal override void OnFirstFrame() => Starts++;
    }

    [Fact]
    public void A_later_copy_never_starts_and_the_first_one_stays()
    {
        var host = TestEngine.Boot();
        Single.instance = null; Single.Starts = 0;
        SceneLoader.Register("One", _ => new SceneObject("single").AddComponent<Single>());
        SceneLoader.Register("Two", _ => new SceneObject("single").AddComponent<Single>());
        host.Engine.LoadSceneNow("One");
        var first = Single.instance;
        host.StepFrame();
        SceneLoader.Load("Two");
        host.StepFrames(3);
        Assert.Same(first, Single.instance);
        Assert.Equal(1, Single.Starts);
        // Hidden objects are included, so a duplicate that was only deactivated would fail this
        // too.
        Assert.Single(SceneObject.FindComponents<Single>(includeHidden: true));
    }
}

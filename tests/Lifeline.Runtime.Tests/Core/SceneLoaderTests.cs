namespace Lifeline.Runtime.Tests.Core;

[Collection("Engine")]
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
        Marker.Destroyed = 0;
        SceneLoader.Load("B");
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
        using var log = EngineLog.StartCapture();
        SceneLoader.Load("Nowhere");
        host.StepFrame();
        Assert.Equal("A", SceneLoader.ActiveSceneName);
        Assert.True(log.Contains("Nowhere"));
    }
}

/*
 * Checks that state belongs to the engine that made it. The main test boots a run, changes one
 * system through Dirty, confirms the change with IsFresh, then boots again and expects the
 * defaults back. The remaining tests compare the static facades with the engine's own systems, and
 * cover scene registrations, the searchable log and the listeners told of a boot.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Core;

/// <summary>A run leaves nothing behind in the next: every system of a run hangs off its engine.</summary>
[Collection("Process")]
public class RunStateTests
{
    /// <summary>What one run changes in a system, and how a fresh system of the next run looks.</summary>
    public static TheoryData<string> Systems => new() { "tweens", "animation", "audio", "render", "touch", "scenes", "load pace" };

    /// <summary>
    /// Each case has to change something that IsFresh looks at under the same name. An unknown name
    /// matches no case here, but IsFresh, which the test calls first, throws for it.
    /// </summary>
    static void Dirty(string system, Engine e)
    {
        var obj = new SceneObject("thing");
        switch (system)
        {
            // The tween lasts 10 seconds so that it is still active after the single frame stepped
            // below; the animation and the sound are long for the same reason.
            case "tweens": Tweens.Scale(obj.Transform, 2, 10); break;
            case "animation":
                var clip = new AnimationClip("spin", loop: true).Scale("", 0, Vector3.One).Scale("", 10, new Vector3(2));
                obj.AddComponent<Runtime.Animation>(a => a.AddClip(clip)).Play("spin");
                break;
            case "audio":
                AudioListener.Volume = 0.25f;
                // 80000 samples at 8000 a second play for 10 seconds.
                obj.AddComponent<AudioSource>().PlayOneShot(new AudioClip("beep", 8000, new short[80000]));
                break;
            case "render": obj.AddComponent<Camera>(); e.Render.AmbientColor = Color.Red; break;
            case "touch": TouchControls.GasHeld = true; TouchControls.Steer = 0.25f; break;
            case "scenes": SceneLoader.Register("Leftover", _ => { }); break;
            case "load pace": SceneLoader.BackgroundLoadFrames = 3; break;
        }
        e.Frame(1 / 60.0);
    }

    /// <summary>
    /// Holds the default values of a new run, such as a volume of 1 and a load pace of 40, so a
    /// changed default has to be changed here as well.
    /// </summary>
    static bool IsFresh(string system, Engine e) => system switch
    {
        "tweens" => Tweens.ActiveCount == 0,
        "animation" => e.Animation.PlayingCount == 0,
        "audio" => e.Audio.Voices.Count == 0 && AudioListener.Volume == 1f,
        "render" => e.Render.AllCameras.Count == 0 && e.Render.AmbientColor != Color.Red,
        "touch" => !TouchControls.GasHeld && TouchControls.Steer == 0f,
        "scenes" => !SceneLoader.IsRegistered("Leftover"),
        "load pace" => SceneLoader.BackgroundLoadFrames == 40,
        _ => throw new ArgumentException(system),
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void A_new_run_starts_each_system_fresh(string system)
    {
        var first = TestEngine.Boot().Engine;
        Assert.True(IsFresh(system, first));
        Dirty(system, first);
        // Guards against an empty pass: if Dirty had no visible effect, the check on the second
        // run would prove nothing.
        Assert.False(IsFresh(system, first));
        var second = TestEngine.Boot().Engine;
        Assert.True(IsFresh(system, second));
    }

    [Fact]
    public void The_systems_of_a_run_are_its_engines_own()
    {
        var e = TestEngine.Boot().Engine;
        Assert.Same(e.Audio, AudioSystem.Current);
        Assert.Same(e.Render, RenderWorld.Current);
        Assert.Same(e.Render, RenderWorld.For(e));
        var t = Tweens.Scale(new SceneObject("s").Transform, 2, 1);
        Assert.Same(t, e.Tweens.Find(t.Id));
        // Set through the engine and read through the static facade, which shows that both reach
        // the same object.
        e.Touch.Steer = 1;
        Assert.Equal(1f, TouchControls.Steer);
    }

    [Fact]
    public void An_engine_copies_the_scenes_it_is_booted_with_and_keeps_its_own_registrations()
    {
        // The pace of 5 differs from the default of 40, so finding 5 after the boot shows that the
        // catalogue was taken over.
        var catalogue = new SceneRegistry { BackgroundLoadFrames = 5 };
        catalogue.Register("Given", _ => new SceneObject("given"));
        var e = TestEngine.Boot(configure: o => o.Scenes = catalogue).Engine;
        Assert.True(SceneLoader.IsRegistered("Given"));
        Assert.Equal(5, SceneLoader.BackgroundLoadFrames);
        SceneLoader.Register("Added", _ => { });
        Assert.False(catalogue.IsRegistered("Added"));
        e.LoadSceneNow("Given");
        Assert.Equal("Given", SceneLoader.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("given"));

        // The same catalogue is used again, so a scene the first engine had written back into it
        // would turn up here.
        TestEngine.Boot(configure: o => o.Scenes = catalogue);
        Assert.True(SceneLoader.IsRegistered("Given"));
        Assert.False(SceneLoader.IsRegistered("Added"));
    }

    [Fact]
    public void The_log_a_run_can_search_holds_only_its_own_lines()
    {
        TestEngine.Boot();
        EngineLog.Write("from the first run");
        Assert.True(EngineLog.Contains("from the first run"));
        TestEngine.Boot();
        Assert.False(EngineLog.Contains("from the first run"));
    }

    [Fact]
    public void Booting_tells_its_listeners_once_the_new_engine_is_current()
    {
        var seen = new List<(Engine booted, Engine current)>();
        // Notes the current engine at the moment of the event; reading it after the boot would not
        // show whether it was set in time.
        void Listen(Engine e) => seen.Add((e, Engine.Current));
        // Booted is a static event, so a listener left on it would also hear the boots of later
        // tests; the finally block takes it off even when an assert fails.
        Engine.Booted += Listen;
        try
        {
            var e = TestEngine.Boot().Engine;
            var (booted, current) = Assert.Single(seen);
            Assert.Same(e, booted);
            Assert.Same(e, current);
        }
        finally { Engine.Booted -= Listen; }
    }

    [Fact]
    public void A_failing_boot_listener_is_logged_and_the_engine_still_starts()
    {
        static void Throw(Engine _) => throw new InvalidOperationException("listener broke");
        // Opened before the boot, because the listener fails while the engine is still booting.
        using var log = EngineLog.StartCapture();
        Engine.Booted += Throw;
        try
        {
            var host = TestEngine.Boot();
            Assert.True(Engine.IsRunning);
            host.StepFrame();
            Assert.True(log.Contains("listener broke"));
        }
        finally { Engine.Booted -= Throw; }
    }
}

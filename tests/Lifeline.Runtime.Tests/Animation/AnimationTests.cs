/*
 * Checks clips played by the Animation component on small scene trees. Rig builds a tree whose
 * child names match the paths in DoorClip, and Run advances the engine in steps of a sixtieth of a
 * second, so a test plays a clip, runs for a while and compares transforms or recorded calls.
 * ProgressEvents receives the calls that clip events make by name. The last test changes scenes
 * and follows a door through a weak reference to see that nothing holds on to it.
 */
using System.Numerics;
using Lifeline.Runtime.Tests.Rendering;

namespace Lifeline.Runtime.Tests.Animation;

/// <summary>
/// Clip events find these methods by the text given to Event, so a method renamed here must be
/// renamed in the clips too. Calls keeps the order in which they came.
/// </summary>
public sealed class ProgressEvents : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The invariant culture writes a decimal point whatever the machine's settings, which the
    /// double.Parse in the event test relies on.
    /// </summary>
    public void showProgressBar() => Calls.Add("show@" + GameClock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void hideProgressBar() => Calls.Add("hide");
    public void Said(string word) => Calls.Add("said " + word);
}

public sealed class AnimationTests : RenderTestBase
{
    const double Frame = 1.0 / 60;
    /// <summary>
    /// Works in whole frames: 0.25 s is 15 and 0.4 s is 24. Rounding keeps a quotient just under a
    /// whole number from losing a frame.
    /// </summary>
    void Run(double seconds) { for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) engine.Frame(Frame); }

    /// <summary>
    /// The last keys lie at 1, which makes the clip one second long unless Length is set. Paths
    /// start below the object that has the Animation. Active has no in-between values and switches
    /// at its key.
    /// </summary>
    static AnimationClip DoorClip() => new AnimationClip("Open")
        .Position("Door", 0, Vector3.Zero).Position("Door", 1, new Vector3(0, 0, 2))
        .Rotation("Door", 0, Vector3.Zero).Rotation("Door", 1, new Vector3(0, 90, 0))
        .Scale("Door/Handle", 0, Vector3.One).Scale("Door/Handle", 1, new Vector3(2))
        .Active("Light", 0, false).Active("Light", 0.5f, true);

    (SceneObject root, SceneObject door, SceneObject handle, SceneObject light) Rig()
    {
        var root = new SceneObject("Ambulance");
        var door = new SceneObject("Door", root);
        var handle = new SceneObject("Handle", door);
        var light = new SceneObject("Light", root);
        return (root, door, handle, light);
    }

    [Fact]
    public void A_clip_moves_turns_scales_and_shows_children_by_path()
    {
        var (root, door, handle, light) = Rig();
        // The callback turns PlayOnEnable off before the component can start by itself. The
        // Runtime prefix is needed because Animation alone would mean this namespace.
        var anim = root.AddComponent<Runtime.Animation>(a => { a.PlayOnEnable = false; a.AddClip(DoorClip()); });
        Assert.True(anim.Play("Open"));
        Assert.False(light.ActiveSelf);
        Run(0.25);
        // A quarter of the way between the keys: 2 x 0.25 = 0.5, and 90 x 0.25 = 22.5 degrees.
        Assert.Equal(0.5f, door.Transform.LocalPosition.Z, 2);
        Assert.Equal(22.5f, door.Transform.LocalEulerAngles.Y, 2);
        Assert.False(light.ActiveSelf);
        Run(0.5);
        Assert.True(light.ActiveSelf);
        Assert.True(anim.IsPlaying);
        // Brings the time to 1.25 s, past the end. The clip has stopped, and the objects keep the
        // pose of the last keys instead of going back.
        Run(0.5);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, door.Transform.LocalPosition.Z, 3);
        Assert.Equal(2f, handle.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_default_clip_plays_when_enabled_and_unknown_names_are_logged()
    {
        var (root, door, _, _) = Rig();
        using var log = EngineLog.StartCapture();
        // PlayOnEnable keeps its default here, so the clip starts without a call to Play. The
        // failed Play below leaves it running.
        var anim = root.AddComponent<Runtime.Animation>(a => a.AddClip(DoorClip()));
        Assert.True(anim.IsPlayingClip("Open"));
        Assert.False(anim.Play("Close"));
        Assert.True(log.Contains("'Close'"));
        Assert.True(anim.IsPlayingClip("Open"));
    }

    [Theory]
    [InlineData(1f, 0.5, 0.5f)]
    [InlineData(2f, 0.5, 1.0f)]
    [InlineData(0.5f, 0.5, 0.25f)]
    public void Normalised_speed_is_clip_lengths_per_second(float normalisedSpeed, double run, float expectedTime)
    {
        var (root, _, _, _) = Rig();
        var clip = DoorClip();
        // With a length of 2, a normalised speed of 1 covers two clip seconds in one second, so
        // 0.5 s takes it to 0.5 of the clip; at half that speed it reaches 0.25.
        clip.Length = 2;
        var anim = root.AddComponent<Runtime.Animation>(a => { a.PlayOnEnable = false; a.AddClip(clip); });
        anim.Play("Open");
        anim.NormalizedSpeed = normalisedSpeed;
        Run(run);
        Assert.Equal(expectedTime, anim.NormalizedTime, 1);
    }

    [Fact]
    public void Clip_events_call_the_named_operation_once_at_their_time_on_game_time()
    {
        var root = new SceneObject("Panel");
        var events = root.AddComponent<ProgressEvents>();
        var clip = new AnimationClip("Fill").Event(0.5f, "showProgressBar").Event(1f, "hideProgressBar").Event(1f, "Said", "done");
        var anim = root.AddComponent<Runtime.Animation>(a => { a.PlayOnEnable = false; a.AddClip(clip); });
        anim.Play("Fill");
        Run(0.4);
        Assert.Empty(events.Calls);
        Run(0.2);
        // The recorded time depends on the frame that reached the event, so it is replaced by
        // fixed text here and checked as a range below. Frames are about 0.017 s apart, so the
        // call comes slightly after 0.5 at most.
        Assert.Equal(new[] { "show@0.50" }, events.Calls.Select(c => c.StartsWith("show") ? "show@0.50" : c).ToArray());
        Assert.InRange(double.Parse(events.Calls[0][5..], System.Globalization.CultureInfo.InvariantCulture), 0.5, 0.54);
        Run(1.0);
        // Both events lie at the very end of the clip; they must still fire, in the order they
        // were added.
        Assert.Equal(new[] { "hide", "said done" }, events.Calls.Skip(1).ToArray());
        Run(1.0);
        Assert.Equal(3, events.Calls.Count);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_lap_and_keeps_playing()
    {
        var root = new SceneObject("Blinker");
        var events = root.AddComponent<ProgressEvents>();
        // Laps of 0.5 s put the event at 0.25, 0.75, 1.25 and 1.75 s. The next would come at 2.25,
        // after the run of 2.1 s, hence four calls.
        var clip = new AnimationClip("Blink", loop: true) { Length = 0.5f }.Event(0.25f, "hideProgressBar");
        var anim = root.AddComponent<Runtime.Animation>(a => a.AddClip(clip));
        Run(2.1);
        Assert.Equal(4, events.Calls.Count);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged_and_the_clip_goes_on()
    {
        var root = new SceneObject("Mute");
        using var log = EngineLog.StartCapture();
        // An empty path means the object that has the Animation.
        var clip = new AnimationClip("X").Event(0.1f, "NoSuchThing").Position("", 0, Vector3.Zero).Position("", 1, Vector3.One);
        root.AddComponent<Runtime.Animation>(a => a.AddClip(clip));
        Run(1.1);
        Assert.True(log.Contains("'NoSuchThing'"));
        Assert.Equal(Vector3.One, root.Transform.LocalPosition);
    }

    [Fact]
    public void A_slowed_clock_slows_the_clip()
    {
        var (root, door, _, _) = Rig();
        root.AddComponent<Runtime.Animation>(a => a.AddClip(DoorClip()));
        // One second of frames is now 0.001 s of game time, which moves the door by 0.002.
        engine.Clock.Scale = 0.001;
        Run(1.0);
        Assert.True(door.Transform.LocalPosition.Z < 0.01f);
    }

    [Fact]
    public void A_left_scene_whose_doors_were_moving_is_not_kept_alive_once_nothing_plays()
    {
        SceneLoader.Register("AnimPlainScene", _ => { });
        var left = PlayInALeftScene();
        // These frames give the animation system the chance to let go of the old scene's objects
        // before the check.
        Run(0.5);
        Assert.True(Collected.Gone(left));
    }

    // Out of line, so no local of the test keeps the scene alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference PlayInALeftScene()
    {
        SceneLoader.Register("AnimDoorScene", _ =>
        {
            var (root, _, _, _) = Rig();
            root.AddComponent<Runtime.Animation>(a => a.AddClip(DoorClip()));
        });
        engine.LoadSceneNow("AnimDoorScene");
        // Stops 0.2 s into a one-second clip, so the door is still moving when the scene is left.
        // The asserts below confirm that, as the test would otherwise prove nothing.
        Run(0.2);
        var door = new WeakReference(SceneObject.Find("Door"));
        Assert.True(door.IsAlive);
        Assert.True(engine.Animation.PlayingCount > 0);
        engine.LoadSceneNow("AnimPlainScene");
        return door;
    }
}

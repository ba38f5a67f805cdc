/*
 * Checks the script language from its parser up to whole runs in a headless engine. Parser tests
 * look at line numbers, quotes and comments; the others use a Run helper that loads a scene with a
 * probe, plays the script and hands back output, exit code and probe. Wait lengths and scene
 * changes are tested with a host set up by hand, because they depend on the exact frame at which
 * counting starts or a scene is loaded. Where a command should touch the game, the result is read
 * from a component, a counter or a pref as well as from the printed lines.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Automation;

public class ScriptTests
{
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "usage: wait SECONDS")]
    [InlineData("wait soon", "'soon' is not a valid number of seconds")]
    [InlineData("frames -2", "'-2' is not a frame count")]
    [InlineData("key Esc", "unknown key 'Esc'")]
    [InlineData("waitfor level X 3", "waitfor expects 'scene' or 'visible'")]
    [InlineData("pref set Level int 1.5", "'1.5' is not a 32-bit integer")]
    [InlineData("pref set Level bool 1", "unknown value type 'bool'")]
    [InlineData("expect pref \"Take 001\" int", "usage: expect pref KEY TYPE VALUE")]
    [InlineData("expect text \"unclosed", "unclosed double quote")]
    [InlineData("call NoDot", "'NoDot' is not TYPE.METHOD")]
    [InlineData("dump everything", "usage: dump prefs | dump clock | dump object NAME")]
    public void Bad_lines_name_their_fault(string line, string why)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("# a comment\n\nwait 1\n" + line));
        Assert.Equal(4, e.Line);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Quotes_hold_blanks_and_comments_are_skipped()
    {
        var cmds = ScriptParser.Parse("expect pref \"Take 001\" int 1   # trailing note\n  # whole-line note\nkey F12");
        Assert.Equal(2, cmds.Count);
        // The command word is not part of Args, and "Take 001" stays whole because of its quotes.
        Assert.Equal(new[] { "pref", "Take 001", "int", "1" }, cmds[0].Args);
        Assert.Equal(3, cmds[1].Line);
    }

    sealed class Probe : Component
    {
        public int Presses, Backs;
        public string Said = "";
        protected internal override void FrameStep()
        {
            // Counts the frames in which the key goes down, not those in which it is held, so two
            // "key Space" commands give 2 only if the key is released between them.
            if (Input.GetKeyDown(Key.Space)) Presses++;
            // The script's Escape key arrives here as the back key.
            if (Input.BackKeyDown) Backs++;
        }
        /// <summary>
        /// Takes a string and a number, so a call from a script shows that each word is converted
        /// to its parameter's type: "ab 2" gives "abab".
        /// </summary>
        public void Say(string what, int times) => Said = string.Concat(Enumerable.Repeat(what, times));
        public int Twice(int x) => 2 * x;
    }

    /// <summary>
    /// Works like a small play session: one frame runs first so the scene has started, then the
    /// runner acts, and host.Run steps on only if AfterFrame gave null. The probe is returned so
    /// that a test can read what the components received.
    /// </summary>
    static (string output, int code, Probe probe) Run(string script, Action<Scene>? extra = null)
    {
        var host = TestEngine.Boot();
        Probe probe = null!;
        TestEngine.LoadScene(s =>
        {
            var o = new SceneObject("player") { Tag = "Player" };
            // This position and the turn of 90 degrees are what the dump test expects to read back
            // as "1.5 0 -2" and "90".
            o.Transform.Position = new Vector3(1.5f, 0, -2);
            o.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
            probe = o.AddComponent<Probe>();
            var hidden = new SceneObject("ghost");
            hidden.SetActive(false);
            extra?.Invoke(s);
        }, "ScriptScene");
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(script), output, HeadlessHost.FrameTime);
        host.StepFrame();
        int code = runner.AfterFrame() ?? host.Run(runner);
        return (output.ToString(), code, probe);
    }

    /// <summary>
    /// The value that Twice returns is printed as a "result" line, 2 * 21 = 42, ahead of the echo
    /// of its call, so the echo is still the last line.
    /// </summary>
    [Fact]
    public void Commands_echo_as_they_complete_and_the_end_exits_zero()
    {
        var (output, code, probe) = Run("key Space\nkey Space\nkey Escape\nexpect scene ScriptScene\nexpect visible player\nexpect hidden ghost\ncall Probe.Say ab 2\ncall Probe.Twice 21");
        Assert.Equal(0, code);
        Assert.Equal(2, probe.Presses);
        Assert.Equal(1, probe.Backs);
        Assert.Equal("abab", probe.Said);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("> key Space", lines[0]);
        Assert.Contains("result\t42", lines);
        Assert.Equal("> call Probe.Twice 21", lines[^1]);
    }

    /// <summary>
    /// With the clock slowed a thousandfold, a wait measured in game time would take far longer.
    /// Counted in frames it is 2.5 * 60 = 150.
    /// </summary>
    [Fact]
    public void Wait_runs_sixty_frames_a_second_whatever_the_clock_scale()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => { }, "Empty");
        GameClock.Scale = 0.001;
        var runner = new ScriptRunner(ScriptParser.Parse("wait 2.5"), new StringWriter(), HeadlessHost.FrameTime);
        host.StepFrame();
        // Read after the first step, so the frame that starts the scene is not counted as part of
        // the wait.
        var start = GameClock.FrameCount;
        Assert.Equal(0, runner.AfterFrame() ?? host.Run(runner));
        Assert.Equal(150, GameClock.FrameCount - start);
    }

    [Fact]
    public void Dump_object_and_prefs_print_their_lines()
    {
        var (output, code, _) = Run("pref set \"Take 001\" int 1\npref set Name string \"Ann Lee\"\npref set Speed float 2.5\ndump prefs\ndump object player\ndump object tag:Player");
        Assert.Equal(0, code);
        Assert.Contains("pref\tName\tstring\tAnn Lee\n", output);
        Assert.Contains("pref\tSpeed\tfloat\t2.5\n", output);
        Assert.Contains("pref\tTake 001\tint\t1\n", output);
        Assert.True(output.IndexOf("pref\tName", StringComparison.Ordinal) < output.IndexOf("pref\tSpeed", StringComparison.Ordinal));
        Assert.Contains("object\tplayer\ttrue\t1.5 0 -2\t90\t0\n", output);
        // Splitting on the row's start gives one piece more than there are rows, so this counts
        // two: one found by name and one by tag.
        Assert.Equal(2, output.Split("object\tplayer\ttrue").Length - 1);
    }

    /// <summary>
    /// Each script stops at its first failed command with exit code 1. The case that waits first
    /// shows that the number is the line of the failing command and not a fixed 1.
    /// </summary>
    [Theory]
    [InlineData("expect scene Garage", "FAIL line 1: expected scene 'Garage', active scene is 'ScriptScene'")]
    [InlineData("expect pref Level int 3", "FAIL line 1: expected pref 'Level' int 3, key is absent")]
    [InlineData("expect visible ghost", "FAIL line 1: 'ghost' is not visible")]
    [InlineData("wait 0.1\nwaitfor visible ghost 0.5", "FAIL line 2: 'ghost' not visible after 0.5 s")]
    [InlineData("tap Nothing", "FAIL line 1: no visible interface element or object with a collider named 'Nothing'")]
    [InlineData("expect log \"never written\"", "FAIL line 1: no log line contains \"never written\"")]
    [InlineData("call NoSuchThing.Do", "FAIL line 1: no live component of type 'NoSuchThing'")]
    public void A_failed_expectation_names_its_line_and_exits_one(string script, string failure)
    {
        var (output, code, _) = Run(script);
        Assert.Equal(1, code);
        Assert.Contains(failure, output);
    }

    /// <summary>
    /// The button sits in the middle of the canvas, and the point 480 320 lies on it, so the tap by
    /// name and the tap by coordinates give one click each.
    /// </summary>
    [Fact]
    public void Tap_reaches_the_button_through_the_pointer()
    {
        int clicks = 0;
        var (output, code, _) = Run("tap Press\ntapat 480 320", s =>
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var b = new SceneObject("Press", canvas);
            b.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        });
        Assert.Equal(0, code);
        Assert.Equal(2, clicks);
    }
}

public class ScriptSceneTimingTests
{
    sealed class Greeter : Component
    {
        /// <summary>
        /// Leaves a mark that exists only once this scene has had its first frame, and holds the
        /// name of the scene it ran in.
        /// </summary>
        protected internal override void OnFirstFrame() => Prefs.SetString("greeted", Owner.Scene!.Name);
    }

    /// <summary>
    /// If "waitfor scene Next" were satisfied as soon as the scene became active, the pref would
    /// still be absent on the next line and the script would fail. The second load allows a single
    /// frame, after which the new scene must be the active one.
    /// </summary>
    [Fact]
    public void A_scene_that_the_script_sees_has_run_its_first_frame()
    {
        var host = TestEngine.Boot();
        SceneLoader.Register("Start", _ => new SceneObject("starter"));
        SceneLoader.Register("Next", _ => new SceneObject("greeter").AddComponent<Greeter>());
        host.Engine.LoadSceneNow("Start");
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(
            "call SceneLoaderProbe.Go Next\nwaitfor scene Next 1\nexpect pref greeted string Next\ncall SceneLoaderProbe.Go Start\nframes 1\nexpect scene Start"),
            output, HeadlessHost.FrameTime);
        host.StepFrame();
        // The output is passed as the message, so a failure here shows which script line went
        // wrong.
        Assert.True(0 == (runner.AfterFrame() ?? host.Run(runner)), output.ToString());
    }
}

/// <summary>Lets a script start a synchronous load.</summary>
[ScriptCallable]
public static class SceneLoaderProbe
{
    /// <summary>
    /// Called while the runner handles a script line, so the load begins between two frames rather
    /// than inside a component's step.
    /// </summary>
    public static void Go(string scene) => SceneLoader.Load(scene);
}

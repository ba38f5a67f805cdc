/*
 * Plays small text scripts against a headless engine and checks their exit code, their output and
 * what the scene felt of them. Most tests go through Run, which boots a host, loads a scene with a
 * recorder, a button and a label, parses the script and steps frames until the runner gives a
 * code. Components in the scene count input frame by frame, so held keys, presses and drags are
 * judged by what a game would see. Parser tests call ScriptParser.Parse alone, since a bad line
 * must fail before anything runs. Verbs and dump subjects added through HostExtensions outlive a
 * run, so the tests that add them also remove them.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Automation;

/// <summary>The commands for held keys, pointer gestures, world taps, the phone's clock and reachability, and the game's own verbs.</summary>
public class ScriptCommandTests
{
    /// <summary>
    /// Each line must be refused while the script is read, with no engine booted. The cases show
    /// the rules: key names are matched by case, so 'w' is unknown; "W+" leaves an empty second
    /// name; 30 February is no date; spans take no sign and no 'w' unit; and 1e40 and -1e39 lie
    /// beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("hold W+Jump 1", "unknown key 'Jump'")]
    [InlineData("hold W+ 1", "unknown key ''")]
    [InlineData("hold w+A 1", "unknown key 'w'")]
    [InlineData("press Button", "usage: press NAME SECONDS")]
    [InlineData("press Button -1", "'-1' is not a valid number of seconds")]
    [InlineData("drag 1 2 3 1", "usage: drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 x 4 1", "'x' is not a coordinate")]
    [InlineData("tapat NaN 3", "'NaN' is not a coordinate")]
    [InlineData("clock set tomorrow", "'tomorrow' is not a local time yyyy-MM-ddTHH:mm[:ss]")]
    [InlineData("clock set 2027-02-30T09:00", "'2027-02-30T09:00' is not a local time")]
    [InlineData("clock advance 3w", "'3w' is not a span such as 90s, 15m, 36h or 2d")]
    [InlineData("clock advance -3h", "'-3h' is not a span")]
    [InlineData("clock stop", "usage: clock set yyyy-MM-ddTHH:mm[:ss] | clock advance SPAN")]
    [InlineData("device internet maybe", "usage: device internet on|off")]
    [InlineData("dump clocks", "usage: dump prefs | dump clock | dump object NAME")]
    [InlineData("pref set Cash float 1e40", "'1e40' is out of range for a float")]
    [InlineData("pref set Cash float NaN", "'NaN' is not a finite float")]
    [InlineData("expect pref Cash float -1e39", "'-1e39' is out of range for a float")]
    [InlineData("expect textcontains Label", "usage: expect textcontains NAME TEXT")]
    // A script saved with bare carriage returns is one line: its fault is shown on one line.
    [InlineData("\"a b\rc\"\rquit", "unknown command 'a b\\rc'")]
    public void Bad_lines_of_the_new_commands_name_their_fault(string line, string why)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("wait 1\n" + line));
        Assert.Equal(2, e.Line);
        Assert.Contains(why, e.Message);
        // Matters for the bare carriage return case: the message must show the character as a
        // backslash and an r, because a raw one would break the report line on a terminal.
        Assert.DoesNotContain('\r', e.Message);
    }

    /// <summary>
    /// Passes when parsing does not throw. An expectation may name NaN or Infinity, although "pref
    /// set" refuses NaN, and 3.4e38 is a finite value just under the float limit, so it is accepted
    /// by both commands.
    /// </summary>
    [Theory]
    [InlineData("expect pref Ratio float NaN")]
    [InlineData("expect pref Big float Infinity")]
    [InlineData("pref set Cash float 3.4e38\nexpect pref Cash float 3.4e38")]
    public void Named_non_finite_floats_may_be_expected(string script) => ScriptParser.Parse(script);

    // ---------------------------------------------------------------- a small scene to play scripts in

    sealed class Recorder : Component
    {
        /// <summary>
        /// Counts of frames, not of presses: a key held for 2 s at 60 frames a second adds 120.
        /// </summary>
        public int BothHeld, WHeld, AHeld, PressedFrames;
        /// <summary>
        /// One entry is added per frame, so the order is frame order and the last entry is the
        /// pointer's state in the last frame run. Positions are in window pixels, not design
        /// points.
        /// </summary>
        public readonly List<(bool held, Vector2 at)> Pointer = new();
        protected internal override void FrameStep()
        {
            if (Input.GetKey(Key.W) && Input.GetKey(Key.A)) BothHeld++;
            if (Input.GetKey(Key.W)) WHeld++;
            if (Input.GetKey(Key.A)) AHeld++;
            if (Engine.Current.Ui.PressedButton != null) PressedFrames++;
            Pointer.Add((Input.PointerHeld, Input.PointerPosition));
        }
    }

    /// <summary>
    /// Counts the taps that reach its owner through WorldPointer, the way a game object would
    /// notice them, so a test need not rely on the script's own report of success.
    /// </summary>
    sealed class WorldButton : Component
    {
        public int Taps;
        protected internal override void FrameStep() { if (WorldPointer.TappedThisFrame(Owner)) Taps++; }
    }

    /// <summary>
    /// Carries no ScriptCallable mark on purpose of the test that calls it: an instance method is
    /// reached through the live component instead.
    /// </summary>
    sealed class Greeter : Component
    {
        public string Said = "";
        public void Say(string what) => Said = what;
    }

    /// <summary>
    /// Set anew by each Run, together with clicks, so a test reads them only after its own Run.
    /// Sharing them works because xUnit runs the tests of one class one after another.
    /// </summary>
    static Recorder recorder = null!;
    static int clicks;

    /// <summary>
    /// Plays a script from start to end and returns all it printed with its exit code: 0 when every
    /// command held, 1 when one failed. The extra callback adds to the scene or stores prefs before
    /// the first command; the size is that of the window, 960 by 640 being the design size.
    /// </summary>
    static (string output, int code) Run(string script, Action<Scene>? extra = null, int width = 960, int height = 640)
    {
        var host = TestEngine.Boot(width, height);
        clicks = 0;
        TestEngine.LoadScene(s =>
        {
            recorder = new SceneObject("recorder").AddComponent<Recorder>();
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var b = new SceneObject("Press", canvas);
            // The button covers 200 by 80 design points, 20 in from the left and top edges. World
            // places the "Covered" crate under this spot, so moving the button breaks that case.
            b.AddComponent<UiRect>(r => r.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 80)));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
            var label = new SceneObject("CashLabel", canvas);
            label.AddComponent<UiRect>(r => r.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 40)));
            label.AddComponent<UiText>(t => t.Text = "Cash: 500");
            // Runs last but still inside the loader, so its objects belong to this scene and its
            // prefs are in place before the script starts.
            extra?.Invoke(s);
        }, "CommandScene");
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(script), output, HeadlessHost.FrameTime);
        // One frame runs before the script is first asked to act, so the scene has started by
        // then. AfterFrame gives null while the script is unfinished, and only then does host.Run
        // go on stepping; a script that ends at once already has its code.
        host.StepFrame();
        int code = runner.AfterFrame() ?? host.Run(runner);
        return (output.ToString(), code);
    }

    /// <summary>
    /// The first hold lasts 2 s, or 120 frames, with both keys down; the second adds 30 frames of W
    /// alone, giving 150 for W and 120 for A. If A were not released, the second hold would raise
    /// BothHeld and AHeld. The three frames at the end would show a W that stayed down.
    /// </summary>
    [Fact]
    public void Hold_with_a_plus_holds_every_key_for_the_whole_time_then_releases_them()
    {
        var (output, code) = Run("hold W+A 2\nhold W 0.5\nframes 3");
        Assert.Equal(0, code);
        Assert.Equal(120, recorder.BothHeld);
        Assert.Equal(150, recorder.WHeld);
        Assert.Equal(120, recorder.AHeld);
        Assert.Contains("> hold W+A 2", output);
    }

    /// <summary>
    /// One second is 60 frames with the button pressed. The two further frames give a button stuck
    /// down, or a second click, the chance to show in the counts.
    /// </summary>
    [Fact]
    public void Press_holds_the_pointer_on_the_widget_and_clicks_once_on_release()
    {
        var (_, code) = Run("press Press 1\nframes 2");
        Assert.Equal(0, code);
        Assert.Equal(60, recorder.PressedFrames);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The path from (100, 100) to (500, 300) becomes (200, 200) to (1000, 600) in window pixels.
    /// Half a second gives 30 held frames.
    /// </summary>
    [Fact]
    public void Drag_moves_the_pointer_on_a_line_in_design_coordinates_and_releases_at_the_end()
    {
        // A window twice the design size: design points are doubled on screen.
        var (_, code) = Run("drag 100 100 500 300 0.5", width: 1920, height: 1280);
        Assert.Equal(0, code);
        var held = recorder.Pointer.FindAll(p => p.held);
        Assert.Equal(30, held.Count);
        Assert.Equal(new Vector2(200, 200), held[0].at);
        for (int i = 1; i < held.Count; i++)
        {
            // X must grow in every held frame, which also keeps the divisor on the next line above
            // zero. The slope is (600 - 200) / (1000 - 200) = 0.5.
            Assert.True(held[i].at.X > held[i - 1].at.X);
            Assert.Equal(0.5f, (held[i].at.Y - 200) / (held[i].at.X - 200), 3);   // on the line
        }
        // The release has a frame of its own after the 30 held ones, and it is there that the
        // pointer stands exactly on the end point.
        var release = recorder.Pointer[^1];
        Assert.False(release.held);
        Assert.Equal(new Vector2(1000, 600), release.at);
    }

    /// <summary>A camera at the origin looking along +z, a crate ahead, one behind a wall, one behind the camera, one under a panel.</summary>
    static void World(Scene s)
    {
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Makes a unit cube that can be hit by a ray and counts its taps, and returns it so that a
        // caller can move or hide it afterwards.
        SceneObject Box(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            o.AddComponent<WorldButton>();
            return o;
        }
        Box("Crate", new Vector3(2, 0, 10));
        // The ray from the origin to this box crosses z = 12 at x = -3 * 12 / 20 = -1.8. The wall
        // there spans x from -5 to -1, so it is hit first, while the ray to the crate at x = 2
        // passes it by.
        Box("Hidden", new Vector3(-3, 0, 20));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(-3, 0, 12);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 4, 0.5f));
        Box("Behind", new Vector3(0, 0, -10));
        // The "Press" button sits at the top left of the screen; this crate lies under it.
        var cover = Box("Covered", Vector3.Zero);
        // Chosen so that the box projects onto the "Press" button. The overlap depends on this
        // position, the button's rectangle and the camera's view together, so a change to one may
        // need a change to the others.
        cover.Transform.Position = new Vector3(-6.5f, 4.4f, 10);
        var ghost = Box("Ghost", new Vector3(0, 2, 10));
        ghost.SetActive(false);
    }

    /// <summary>
    /// Two taps in a row must count as two, so the pointer has to be released between them. The
    /// crate has no interface element of its name, which leads the command to the world object.
    /// </summary>
    [Fact]
    public void Tap_on_a_world_object_casts_from_the_camera_and_the_object_answers_it()
    {
        var (output, code) = Run("tap Crate\ntap Crate", World);
        Assert.Equal(0, code);
        Assert.Equal(2, SceneObject.Find("Crate")!.GetComponent<WorldButton>()!.Taps);
        Assert.Equal(0, SceneObject.Find("Hidden")!.GetComponent<WorldButton>()!.Taps);
        Assert.Contains("> tap Crate", output);
    }

    /// <summary>
    /// One case for each way a tap can fail: another collider in the way, a point behind the
    /// camera, an interface element on top, an inactive object, and an object without a collider.
    /// The last two share a message, since neither is a target that can be tapped.
    /// </summary>
    [Theory]
    [InlineData("tap Hidden", "FAIL line 1: the ray to 'Hidden' hits 'Wall' first")]
    [InlineData("tap Behind", "FAIL line 1: 'Behind' is off screen")]
    [InlineData("tap Covered", "FAIL line 1: 'Covered' is behind the interface element 'Press'")]
    [InlineData("tap Ghost", "FAIL line 1: no visible interface element or object with a collider named 'Ghost'")]
    [InlineData("tap recorder", "FAIL line 1: no visible interface element or object with a collider named 'recorder'")]
    public void A_world_tap_that_cannot_reach_its_object_fails_clearly(string script, string failure)
    {
        var (output, code) = Run(script, World);
        Assert.Equal(1, code);
        Assert.Contains(failure, output);
    }

    [Fact]
    public void Tap_without_a_camera_fails_clearly()
    {
        // The object has a collider, so it is found as a target, and the missing camera is the
        // only thing left to fail on.
        var (output, code) = Run("tap Lonely", s => new SceneObject("Lonely").AddComponent<BoxCollider>());
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 1: no active camera to tap 'Lonely' through", output);
    }

    /// <summary>
    /// 09:00 plus 36 h is 21:00 on the next day. Then 90 s and the one second waited give 21:01:31,
    /// which shows that the set clock goes on running with the frames. The last part crosses a
    /// year's end with a fractional span: 1.5 d is 36 h, so 23:59:59 on 31 December becomes
    /// 11:59:59 on 2 January.
    /// </summary>
    [Fact]
    public void Clock_set_and_advance_move_the_phone_time_and_dump_clock_prints_it()
    {
        var (output, code) = Run("clock set 2027-01-05T09:00\nclock advance 36h\ndump clock\nclock advance 90s\nwait 1\ndump clock\nclock set 2026-12-31T23:59:59\nclock advance 1.5d\ndump clock");
        Assert.Equal(0, code);
        var clocks = output.Split('\n').Where(l => l.StartsWith("clock\t")).ToArray();
        Assert.Equal(new[] { "clock\t2027-01-06T21:00:00", "clock\t2027-01-06T21:01:31", "clock\t2027-01-02T11:59:59" }, clocks);
        // A command is echoed when it completes, so the lines it prints come before its own "> "
        // line.
        Assert.True(output.IndexOf("clock\t2027-01-06T21:00:00", StringComparison.Ordinal) < output.IndexOf("> dump clock", StringComparison.Ordinal));
    }

    /// <summary>
    /// The probe notes the state once after each switch, so "off on " proves both the values and
    /// their order.
    /// </summary>
    [Fact]
    public void Device_internet_switches_reachability()
    {
        var (_, code) = Run("device internet off\ncall ReachabilityProbe.Note\ndevice internet on\ncall ReachabilityProbe.Note");
        Assert.Equal(0, code);
        Assert.Equal("off on ", ReachabilityProbe.Seen);
        // Seen is static and only ever appended to, so each test that calls Note empties it;
        // otherwise the exact match above would depend on which test ran first.
        ReachabilityProbe.Seen = "";
    }

    /// <summary>
    /// The label shows "Cash: 500". The part "500" satisfies textcontains but fails text, which
    /// wants the whole string, and both failure messages quote what is really shown.
    /// </summary>
    [Fact]
    public void Expect_textcontains_matches_a_part_and_text_stays_exact()
    {
        Assert.Equal(0, Run("expect textcontains CashLabel 500\nexpect text CashLabel \"Cash: 500\"").code);
        var (output, code) = Run("expect text CashLabel 500");
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 1: 'CashLabel' shows \"Cash: 500\", expected \"500\"", output);
        (output, code) = Run("expect textcontains CashLabel 600");
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 1: 'CashLabel' shows \"Cash: 500\", which does not contain \"600\"", output);
    }

    /// <summary>
    /// Covers both ways to name an object, by its name and by "tag:". A failed dump must print no
    /// "object" row, so that a reader of the output never takes a partial row for a result.
    /// </summary>
    [Theory]
    [InlineData("dump object nobody", "FAIL line 1: no object named 'nobody'")]
    [InlineData("dump object tag:Ghosts", "FAIL line 1: no active object tagged 'Ghosts'")]
    public void Dump_object_of_a_missing_object_fails(string script, string failure)
    {
        var (output, code) = Run(script);
        Assert.Equal(1, code);
        Assert.Contains(failure, output);
        Assert.DoesNotContain("object\t", output);
    }

    [Fact]
    public void Dump_object_gives_the_speed_of_its_rigid_body()
    {
        var (output, code) = Run("dump object Rolling\ndump object recorder", s =>
        {
            var o = new SceneObject("Rolling");
            // Without gravity the velocity keeps its length of 5, from 3 and 4, through the frame
            // that runs before the dump.
            o.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Velocity = new Vector3(3, 0, 4); });
        });
        Assert.Equal(0, code);
        // The tab-separated columns are the word "object", the name, the active flag, the
        // position, the heading and the speed. An object without a body, such as the recorder, has
        // 0 as its speed.
        var row = output.Split('\n').Single(l => l.StartsWith("object\tRolling\t")).Split('\t');
        Assert.Equal(6, row.Length);
        Assert.Equal("5", row[5]);
        Assert.Contains("object\trecorder\ttrue\t0 0 0\t0\t0\n", output);
    }

    /// <summary>
    /// The short names File and Environment are refused like the full ones, and the message gives
    /// the full type name. The Exit case would end the test process itself if the call went
    /// through.
    /// </summary>
    [Theory]
    [InlineData("call System.IO.File.Delete VICTIM", "not 'System.IO.File'")]
    [InlineData("call File.Delete VICTIM", "not 'System.IO.File'")]
    [InlineData("call System.Diagnostics.Process.Start sh", "not 'System.Diagnostics.Process'")]
    [InlineData("call Environment.Exit 3", "not 'System.Environment'")]
    public void Call_refuses_the_dotnet_libraries(string line, string why)
    {
        var victim = TestFolders.NewFile("victim");
        File.WriteAllText(victim, "keep me");
        try
        {
            // The path is put in quotes, so a blank in it would not split it into two arguments.
            var (output, code) = Run(line.Replace("VICTIM", "\"" + victim + "\""));
            Assert.Equal(1, code);
            Assert.Contains("FAIL line 1: call reaches live components and the game's own types only, " + why, output);
            // The failure text alone would not prove that nothing happened, so the file itself is
            // checked as well.
            Assert.True(File.Exists(victim));
        }
        finally { File.Delete(victim); }
    }

    /// <summary>
    /// These statics belong to the platform rather than to .NET, and are refused because they carry
    /// no ScriptCallable mark.
    /// </summary>
    [Theory]
    [InlineData("call DataFiles.RemoveLeftovers DIR")]
    [InlineData("call DataFolderLock.Claim DIR")]
    [InlineData("call PreferenceStore.Open DIR/prefs")]
    [InlineData("call DeviceServices.LaunchWithSystemOpener https://example.com")]
    public void Call_refuses_the_platforms_own_statics_that_are_not_marked_for_scripts(string line)
    {
        var dir = TestFolders.NewDir("fence");
        Directory.CreateDirectory(dir);
        // This one file serves as the witness: the exact listing at the end shows that the refused
        // call neither removed it nor put a new file beside it.
        File.WriteAllText(Path.Combine(dir, "keep.tmp-1234"), "keep me");
        var (output, code) = Run(line.Replace("DIR", dir));
        Assert.Equal(1, code);
        Assert.Contains("is not open to scripts", output);
        Assert.Equal(["keep.tmp-1234"], Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).ToArray());
    }

    /// <summary>A static property open to scripts, as an app marks its own settings.</summary>
    public static class ScriptKnob
    {
        /// <summary>
        /// The mark sits on the property, while a script names its setter method, set_On; marking
        /// the property is enough to open that.
        /// </summary>
        [ScriptCallable] public static bool On { get; set; }
    }

    [Fact]
    public void Call_reaches_the_statics_marked_for_scripts()
    {
        // The property is static, so it is cleared first; the true seen at the end can then only
        // come from this script.
        ScriptKnob.On = false;
        var (_, code) = Run("call Prefs.AddInt Count 2\ncall Prefs.AddInt Count 3\nexpect pref Count int 5\ncall ScriptKnob.set_On true");
        Assert.Equal(0, code);
        Assert.True(ScriptKnob.On);
    }

    /// <summary>
    /// The component is reached because it is live in the scene, the probe because its class is
    /// marked.
    /// </summary>
    [Fact]
    public void Call_still_reaches_live_components_and_our_own_static_operations()
    {
        var (_, code) = Run("call Greeter.Say hello\ncall ReachabilityProbe.Note", s => new SceneObject("g").AddComponent<Greeter>());
        Assert.Equal(0, code);
        Assert.Equal("hello", SceneObject.FindComponent<Greeter>()!.Said);
        ReachabilityProbe.Seen = "";
    }

    /// <summary>
    /// Backslashes are escaped too, so that a real newline and a backslash followed by an n stay
    /// apart in the output. The keys are stored with "two" first but printed with "plain" first, so
    /// the dump does not follow the order of storing.
    /// </summary>
    [Fact]
    public void Dump_prefs_escapes_tabs_newlines_and_backslashes_so_each_entry_is_one_line()
    {
        var (output, code) = Run("dump prefs", _ =>
        {
            Prefs.SetString("two\tparts", "line one\nline two\r\\end");
            Prefs.SetInt("plain", 1);
        });
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "pref\tplain\tint\t1", "pref\ttwo\\tparts\tstring\tline one\\nline two\\r\\\\end", "> dump prefs" }, lines);
    }

    /// <summary>
    /// NaN is not equal to itself under ==, so a plain comparison would fail the first run. The
    /// second run shows that the special case does not let an ordinary number pass.
    /// </summary>
    [Fact]
    public void Expect_pref_float_NaN_matches_a_stored_NaN_and_nothing_else()
    {
        Assert.Equal(0, Run("expect pref Ratio float NaN", _ => Prefs.SetFloat("Ratio", float.NaN)).code);
        var (output, code) = Run("expect pref Ratio float NaN", _ => Prefs.SetFloat("Ratio", 1));
        Assert.Equal(1, code);
        Assert.Contains("FAIL line 1: expected pref 'Ratio' float NaN, found float 1", output);
    }

    [Fact]
    public void A_verb_the_game_registers_is_checked_when_read_and_run_at_a_frame_boundary()
    {
        // Check runs when the script is parsed, and Run when the command is reached. Both return
        // null for success or a text for failure: the first becomes the syntax error's message,
        // the second the "FAIL line" report.
        HostExtensions.Add(new ScriptVerb
        {
            Verb = "greet",
            Usage = "greet NAME",
            Check = a => a.Count == 1 ? null : "usage: greet NAME",
            Run = (a, output) =>
            {
                if (a[0] == "nobody") return "nobody to greet";
                output.WriteLine("greeted\t" + a[0]);
                Prefs.SetString("greeted", a[0]);
                return null;
            },
        });
        try
        {
            var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("greet"));
            Assert.Equal("usage: greet NAME", e.Message);
            var (output, code) = Run("greet Ann\nexpect pref greeted string Ann\ngreet nobody");
            Assert.Equal(1, code);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The verb's own output comes before its echo, and the failing third line has no echo,
            // only its failure.
            Assert.Equal(new[] { "greeted\tAnn", "> greet Ann", "> expect pref greeted string Ann", "FAIL line 3: nobody to greet" }, lines);
            // A built-in verb cannot be taken over; the attempt throws at once, so the finally
            // block has only "greet" to remove.
            Assert.Throws<ArgumentException>(() => HostExtensions.Add(new ScriptVerb { Verb = "wait", Usage = "", Run = (_, _) => null }));
        }
        finally { HostExtensions.RemoveVerb("greet"); }
        Assert.Contains("unknown command 'greet'", Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("greet Ann")).Message);
    }

    [Fact]
    public void A_dump_subject_the_game_registers_is_checked_when_read_and_cannot_take_a_built_in_one()
    {
        // Follows the same contract as a verb. Run writes its row before it looks at the pref, so
        // the dump made in a storm still prints that row and then fails.
        HostExtensions.AddDump(new ScriptVerb
        {
            Verb = "weather",
            Usage = "dump weather",
            Check = a => a.Count == 0 ? null : "dump weather takes nothing after it",
            Run = (_, output) => { output.WriteLine("weather	fine"); return Prefs.GetInt("storm") == 1 ? "no weather in a storm" : null; },
        });
        try
        {
            Assert.Equal("dump weather takes nothing after it", Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("dump weather now")).Message);
            var (output, code) = Run("dump weather\npref set storm int 1\ndump weather");
            Assert.Equal(1, code);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(new[] { "weather\tfine", "> dump weather", "> pref set storm int 1", "weather\tfine", "FAIL line 3: no weather in a storm" }, lines);
            Assert.Throws<ArgumentException>(() => HostExtensions.AddDump(new ScriptVerb { Verb = "object", Usage = "", Run = (_, _) => null }));
        }
        finally { HostExtensions.RemoveDump("weather"); }
        // Once the subject is removed, the parser falls back to the general usage text for dump,
        // which shows that nothing of the registration is left.
        Assert.StartsWith("usage: dump", Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("dump weather")).Message);
    }
}

/// <summary>A static operation of our own that a script may call.</summary>
[ScriptCallable]
public static class ReachabilityProbe
{
    /// <summary>
    /// Grows by one word with each call of Note, so it records the order of the states seen until a
    /// test empties it.
    /// </summary>
    public static string Seen = "";
    public static void Note() => Seen += Device.InternetReachable ? "on " : "off ";
}

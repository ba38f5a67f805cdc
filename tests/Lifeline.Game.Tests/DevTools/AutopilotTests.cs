/*
 * Tests the autopilot from two sides: through its static calls inside a loaded mission, and
 * through the arguments and script lines that LifelineCommand reads. The mission tests step the
 * host and watch the car's external input, the engine's own key and touch state, and the log. The
 * command tests judge a whole run by its exit code and printed text. Both classes share one xUnit
 * collection, so their tests do not run in parallel with each other.
 */
using Lifeline.Game.DevTools;
using Lifeline.Game.Mission;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Mission;

namespace Lifeline.Game.Tests.DevTools;

[Collection("Process")]
public sealed class AutopilotTests : LevelOneTestBase
{
    /// <summary>
    /// None and Count only bound the enum, so the values strictly between them are the ones polled.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count).ToArray();

    /// <summary>
    /// Checks keys, touch pedals, touch steering and both axes, so false means that none of these
    /// player channels is in use at that moment.
    /// </summary>
    static bool AnyInputHeld(Engine engine)
    {
        foreach (var k in AllKeys) if (engine.Input.IsHeld(k)) return true;
        var t = engine.Touch;
        var s = SteeringOptions.Current;
        return t.GasHeld || t.BrakeHeld || t.HandbrakeHeld || s.LeftHeld || s.RightHeld || engine.Input.SteerAxis != 0 || engine.Input.ThrottleAxis != 0;
    }

    [Fact]
    public void Switched_on_mid_mission_it_finishes_the_level_through_the_driver_input_alone()
    {
        Load(9, 2);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        Host.StepSeconds(1);
        var car = Player.GetComponent<VehicleController>()!;
        Assert.False(car.ExternalInput);
        Assert.Equal(0, car.Speed, 1);

        Autopilot.Engage(true);
        bool drove = false, touched = false;
        // The condition doubles as a sampler: both flags are or-ed, so evidence from a single
        // check is kept to the end. The scene test comes first, so nothing is sampled once Game
        // Over is active.
        bool done = Host.RunUntil(() =>
        {
            if (Host.Engine.ActiveScene?.Name == "Game Over") return true;
            touched |= AnyInputHeld(Host.Engine);
            drove |= car.ExternalInput && car.Speed > 5;
            return false;
        }, HudCameraScript.TimeLimits[9]);
        Assert.True(done, Autopilot.Status());
        Assert.True(drove);
        Assert.False(touched);
        Assert.Equal("LevelComplete", Prefs.GetString("GameOver"));
        // The stored value must be at least 1 and at least 30 below the level's limit; a limit of
        // 200, say, would accept 1 to 170.
        Assert.InRange(Prefs.GetInt("Time"), 1, HudCameraScript.TimeLimits[9] - 30);
        Assert.Contains(Log.Lines, l => l.Contains("Autopilot: the mission ended with "));
        AssertNoErrors();
    }

    [Fact]
    public void A_driving_key_hands_the_wheel_back_and_switching_off_lets_go_of_the_input()
    {
        Load(1);
        Autopilot.Engage(true);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        var car = Player.GetComponent<VehicleController>()!;
        Assert.True(Host.RunUntil(() => car.Speed > 5, 10));
        Assert.True(car.ExternalInput);

        // S is down for a single frame, and that frame alone must disengage the autopilot and
        // clear the car's external input.
        Host.Engine.Input.SetKey(Key.S, true);
        Host.StepFrame();
        Host.Engine.Input.SetKey(Key.S, false);
        Assert.False(Autopilot.Engaged);
        Assert.False(car.ExternalInput);
        Assert.Contains(Log.Lines, l => l.Contains("Autopilot off: the player took the wheel"));

        Autopilot.Engage(true);
        Host.StepSeconds(0.5);
        Assert.True(car.ExternalInput);
        Autopilot.Engage(false);
        Host.StepFrame();
        Assert.False(car.ExternalInput);
        Assert.Equal(0, car.ExternalThrottle);
    }
}

/// <summary>The autopilot's script command and launch option, as the <c>lifeline</c> command reads them.</summary>
[Collection("Process")]
public sealed class AutopilotCommandTests
{
    static (int code, string output, string errors) Lifeline(params string[] args) => LifelineCommand.Run(args);

    static string Script(string text) => LifelineCommand.Script(text);

    /// <summary>
    /// The four cases are a missing argument, an unknown word, one argument too many and the wrong
    /// letter case.
    /// </summary>
    [Theory]
    [InlineData("autopilot")]
    [InlineData("autopilot sideways")]
    [InlineData("autopilot on off")]
    [InlineData("autopilot ON")]
    public void A_bad_autopilot_line_is_one_line_and_exits_two(string line)
    {
        var (code, output, errors) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--script", Script("frames 1\n" + line + "\n"));
        Assert.Equal(2, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.EndsWith("line 2: usage: autopilot on|off", lines[0].TrimEnd());
        Assert.DoesNotContain("Exception", output + errors);
    }

    [Fact]
    public void The_option_is_listed_and_a_value_after_it_is_refused_as_an_option()
    {
        var (code, output, _) = Lifeline("--help");
        Assert.Equal(0, code);
        Assert.Contains("  --autopilot ", output);
        // The option takes no value, so "yes" is read as an argument of its own and refused with
        // exit code 2.
        var (bad, _, errors) = Lifeline("--autopilot", "yes");
        Assert.Equal(2, bad);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void From_the_splash_it_waits_for_a_mission_and_the_script_switches_it_off_and_on()
    {
        // The autopilot is on from the launch and the script turns it off before loading the
        // level, so the car is only driven after "autopilot on". A wait that runs out or an
        // expectation that fails shows up as a non-zero exit code.
        var (code, output, _) = Lifeline("--headless", "--data-dir", GameHost.NewDataDir(), "--autopilot", "--script", Script("""
            waitfor scene "Ambulance Selection" 6
            autopilot off
            pref set Level int 9
            pref set Vehicle int 3
            call SceneLoader.Load Level1
            wait 8
            expect scene Level1
            autopilot on
            waitfor scene "Game Over" 110
            expect pref GameOver string LevelComplete
            """));
        Assert.True(code == 0, output);
        // The echo of the last script line shows that the run got that far.
        Assert.Contains("> expect pref GameOver string LevelComplete", output);
    }
}

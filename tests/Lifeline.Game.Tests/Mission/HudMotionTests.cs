/*
 * Steps the level scene in a headless host and samples how its on-screen parts move: dialogs,
 * wheel, pedals, pay, clock, bar, message, pads and objective card. The tests call Ready or Load
 * first, because those fill the inherited Hud and Player and put the scene objects in place. They
 * then change a key, pointer, HUD field or component, step frames or seconds, and read alpha,
 * scale, angle or position. Samples taken in mid-motion get loose bounds, while settled values are
 * compared exactly or rounded. A second class runs the MissionShortcuts calls both inside a
 * mission and in a scene that has none.
 */
using Lifeline.Game.DevTools;
using Lifeline.Game.Effects;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

public sealed class HudMotionTests : LevelOneTestBase
{
    /// <summary>
    /// A null result is how the tests recognise a dialog that is no longer shown.
    /// </summary>
    static SceneObject? View(string name) => SceneObject.Find(name);

    /// <summary>
    /// Each case gives the way to open, the way to close and the object to watch. The names are
    /// HudCameraScript methods called by reflection, except "back", which stands for a press of
    /// Escape.
    /// </summary>
    [Theory]
    [InlineData(nameof(HudCameraScript.pauseFunction), nameof(HudCameraScript.ResumeFun), "PauseView")]
    [InlineData("back", nameof(HudCameraScript.No), "ExitView")]
    public void The_dialogs_slide_in_and_out_on_real_time_while_the_clock_is_held(string open, string close, string view)
    {
        Ready();
        if (open == "back")
        {
            // The key has to be down while a frame is stepped for the HUD to see it. It is
            // released at once so that later frames do not find it still held.
            Host.Engine.Input.SetKey(Key.Escape, true);
            Host.StepFrame();
            Host.Engine.Input.SetKey(Key.Escape, false);
        }
        else typeof(HudCameraScript).GetMethod(open)!.Invoke(Hud, null);
        // With the clock this slow, half a second of stepping gives under 0.005 s of game time.
        // The full alpha reached below can therefore only come from an animation that runs on real
        // time.
        Assert.True(GameClock.Scale < 0.01);
        Host.StepFrame();
        var group = View(view)!.GetComponent<UiCanvasGroup>()!;
        Assert.True(group.Alpha < 0.5f);
        Host.StepSeconds(0.5);
        Assert.Equal(1f, group.Alpha);

        typeof(HudCameraScript).GetMethod(close)!.Invoke(Hud, null);
        Host.StepFrame();
        // On its way out it is still drawn, but lets taps through.
        Assert.NotNull(View(view));
        Assert.False(group.BlocksPointer);
        Host.StepSeconds(0.5);
        Assert.Null(View(view));
    }

    [Fact]
    public void The_wheel_follows_the_vehicle_s_steering_and_springs_back()
    {
        Ready();
        var wheel = Controls.wheel!;
        // The upright texture is kept to compare by reference: turning swaps in another texture
        // object, and the wheel at rest must show this same one again.
        var upright = wheel.Texture;
        Host.Engine.Input.SetKey(Key.D, true);
        Host.StepSeconds(0.5);
        // Half a second on D must bring the drawn wheel past half of its lock; the measured angle
        // is the failure message.
        Assert.True(Controls.ShownAngle > 0.5f * SteeringSettings.WheelLockAngle, $"{Controls.ShownAngle}");
        Assert.NotSame(upright, wheel.Texture);
        Host.Engine.Input.SetKey(Key.D, false);
        Host.StepSeconds(1);
        Assert.Equal(0, Controls.ShownAngle, 1);
        Assert.Same(upright, wheel.Texture);
    }

    [Fact]
    public void Dragging_draws_the_wheel_at_the_dragged_angle()
    {
        Ready();
        var wheel = Controls.wheel!;
        var c = wheel.ScreenRect.Center;
        // The press lands on the centre one frame before the pointer moves, so the second position
        // is read as a drag of a wheel already held. Moving left by 0.3 of the width must give a
        // negative angle.
        Host.Engine.Input.SetPointer(c, true);
        Host.StepFrame();
        Host.Engine.Input.SetPointer(c - new System.Numerics.Vector2(wheel.ScreenRect.Width * 0.3f, 0), true);
        Host.StepFrame();
        Assert.True(SteeringOptions.Current.WheelAngle < 0);
        Assert.Equal(SteeringOptions.Current.WheelAngle, Controls.ShownAngle);
    }

    [Fact]
    public void In_tilt_mode_q_and_e_lean_the_phone_and_steer()
    {
        Ready();
        // Tilt is switched on with the level already running, so the HUD has to change over live:
        // the steering wheel must be gone by the time it is looked up below.
        SteeringSettings.UseTilt = true;
        Host.Engine.Input.SetKey(Key.E, true);
        Host.StepSeconds(0.5);
        // Half a second on E reaches full lean, which must agree in three places: the tilt value,
        // a steer of 1, and the knob at the end of its travel.
        Assert.Equal(SteeringSettings.TiltFullLock, SteeringOptions.Current.Tilt, 3);
        Assert.Equal(1f, TouchControls.Steer, 3);
        Assert.Null(SceneObject.Find("SteeringWheel"));
        Assert.Equal(Controls.tiltTravel, Controls.tiltKnob!.AnchoredPosition.X, 2);
        Host.Engine.Input.SetKey(Key.E, false);
        Host.StepSeconds(0.5);
        Assert.Equal(0f, SteeringOptions.Current.Tilt);
    }

    [Fact]
    public void A_held_pedal_sinks_and_comes_back_up()
    {
        Ready();
        var gas = Controls.gasPedal!;
        Host.Engine.Input.SetKey(Key.W, true);
        Host.StepSeconds(0.3);
        // The pedal is held at about nine tenths of its size; on release it must return to exactly
        // 1, with no remainder left by the easing.
        Assert.InRange(gas.Owner.Transform.LocalScale.X, 0.85f, 0.95f);
        Host.Engine.Input.SetKey(Key.W, false);
        Host.StepSeconds(0.3);
        Assert.Equal(1f, gas.Owner.Transform.LocalScale.X);
    }

    [Fact]
    public void A_new_pay_tier_counts_down_to_its_value()
    {
        Ready();
        var pay = SceneObject.Find("PayText")!.GetComponent<UiText>()!;
        Assert.Equal("$450", pay.Text);
        // Level 1 starts at 200 s, in the $450 tier; 100 s belongs to the $320 tier, so this one
        // write sets off the count-down.
        Hud.mytime = 100;
        Host.StepFrames(6);
        // The range 321 to 449 leaves out both end values, so after six frames the text must be
        // partway. The slice drops the dollar sign before parsing.
        Assert.InRange(int.Parse(pay.Text[1..], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture), 321, 449);
        Host.StepSeconds(1);
        Assert.Equal("$320", pay.Text);
        Assert.Equal(1f, pay.Owner.Parent!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_clock_beats_each_second_once_it_turns_red()
    {
        Ready();
        var card = SceneObject.Find("ClockCard")!;
        // From 11.2 the samples fall at about 11.1, 10.9, 10.55 and 10.4 s: still, beating,
        // settled, beating again. The shown seconds are rounded, so the digits go from 11 to 10
        // near 10.5, just before the last sample.
        Hud.mytime = 11.2f;
        Host.StepSeconds(0.1);
        Assert.Equal(1f, card.Transform.LocalScale.X);
        Host.StepSeconds(0.2);
        Assert.True(card.Transform.LocalScale.X > 1.05f);
        Host.StepSeconds(0.35);
        Assert.Equal(1f, card.Transform.LocalScale.X, 2);
        Host.StepSeconds(0.15);
        Assert.True(card.Transform.LocalScale.X > 1.02f);
    }

    [Fact]
    public void The_drop_off_bar_glides_after_the_fill_and_snaps_back_on_a_reset()
    {
        Ready();
        var bar = Player.GetComponent<RayCastController>()!.LoadingBar!;
        // The bar is activated before the lookups by name, since Find is used throughout as a test
        // for what is shown.
        bar.SetActive(true);
        var source = SceneObject.Find("LoadingImage")!.GetComponent<UiImage>()!;
        var shown = SceneObject.Find("LoadingShown")!.GetComponent<UiImage>()!;
        var percent = SceneObject.Find("LoadingPercent")!.GetComponent<UiText>()!;
        source.FillAmount = 0.5f;
        Host.StepFrame();
        // LoadingImage holds the true fill and LoadingShown follows it. After one frame the
        // follower must have moved, but not jumped to 0.5.
        Assert.InRange(shown.FillAmount, 0.01f, 0.3f);
        Host.StepSeconds(1);
        Assert.Equal(0.5f, shown.FillAmount, 2);
        Assert.Equal("50%", percent.Text);
        // A drop to zero is not eased: the follower must be at 0 one frame later, so a new hold
        // does not begin with the old fill on show.
        source.FillAmount = 0;
        Host.StepFrame();
        Assert.Equal(0f, shown.FillAmount);
    }

    [Fact]
    public void The_kill_message_pops_in_when_shown()
    {
        Ready();
        var kill = Player.GetComponent<RayCastController>()!.killtxt!.Owner;
        kill.SetActive(true);
        Host.StepFrame();
        // One frame in, the message is still below full size; half a second later it has settled
        // at 1.
        Assert.True(kill.Transform.LocalScale.X < 0.95f);
        Host.StepSeconds(0.5);
        Assert.Equal(1f, kill.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_pads_rise_into_place_when_the_controls_appear()
    {
        // Load is used instead of Ready because the controls must not have appeared yet. That is
        // also why the lookups include hidden objects, and why the resting position can be read
        // before the entrance moves the pad.
        Load(1);
        var gas = SceneObject.FindComponent<DrivingControls>(includeHidden: true)!.gasPedal!.Owner.GetComponent<UiRect>()!;
        var home = gas.AnchoredPosition;
        var group = SceneObject.FindComponent<ControlsEntrance>(includeHidden: true)!;
        Assert.True(Host.RunUntil(() => group.Done, 10));
        Host.StepFrame();
        // More than 50 units of offset must remain just after the entrance reports Done; a second
        // later the pad is exactly home.
        Assert.True(gas.AnchoredPosition.Y > home.Y + 50);
        Host.StepSeconds(1);
        Assert.Equal(home, gas.AnchoredPosition);
    }

    [Fact]
    public void The_objective_card_fades_out_before_the_typing_clears_it()
    {
        Load(1);
        var panel = SceneObject.Find("ObjectivePanel")!;
        var group = panel.GetComponent<UiCanvasGroup>()!;
        Host.StepSeconds(1.2);
        Assert.Equal(1f, group.Alpha);
        var typing = SceneObject.FindComponent<Typing>()!;
        // The length check on the message matters: before typing begins both strings could be
        // empty, and equal lengths would end the wait too early.
        Assert.True(Host.RunUntil(() => typing.textComp!.Text.Length == typing.message.Length && typing.message.Length > 0, 15));
        // This lands in the pause between the last letter and the clearing, as GameStart is still
        // false, and the card must already be almost transparent.
        Host.StepSeconds(1.95);
        Assert.False(Hud.GameStart);
        Assert.True(group.Alpha < 0.2f, $"{group.Alpha}");
    }
}

public sealed class MissionShortcutsTests : LevelOneTestBase
{
    [Fact]
    public void The_shortcuts_park_the_ambulance_at_the_pickup_and_the_drop_off_and_set_the_clock()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        MissionShortcuts.PlaceAtAccident();
        // The body turns kinematic while the patient is loaded and is freed afterwards. Both
        // changes are awaited, so the drop-off is not tried before the pickup is over.
        Assert.True(Host.RunUntil(() => Player.GetComponent<RigidBody>()!.IsKinematic, 1));
        Assert.True(Host.RunUntil(() => !Player.GetComponent<RigidBody>()!.IsKinematic, 8));
        MissionShortcuts.PlaceAtDropOff();
        // At 150 s the wait of up to 6 s cannot bring the clock below 130, where the $450 tier
        // ends.
        MissionShortcuts.SetClock(150);
        Assert.True(Host.RunUntil(() => Hud.OutcomeRecorded, 6));
        Assert.Equal("LevelComplete", Prefs.GetString("GameOver"));
        Assert.Equal(450, Prefs.GetInt("Earning"));
    }

    [Fact]
    public void Without_a_mission_they_log_one_line_each_and_change_nothing()
    {
        // The host is started directly because Load would open the mission. Hud and Player stay
        // null here, and Dispose still has a host to shut down.
        Host = GameHost.Start("Game Over");
        Host.StepFrame();
        MissionShortcuts.PlaceAtAccident();
        MissionShortcuts.SetClock(10);
        MissionShortcuts.PlaceBeforePedestrian(7);
        MissionShortcuts.PlaceBehindTraffic(10);
        // The four calls have four different messages, so each assertion ties to one shortcut
        // finding its own target missing.
        Assert.Contains(Log.Lines, l => l.Contains("no player or no shown 'AccidentPoint'"));
        Assert.Contains(Log.Lines, l => l.Contains("no player or no pedestrian"));
        Assert.Contains(Log.Lines, l => l.Contains("no player or no traffic car"));
        Assert.Contains(Log.Lines, l => l.Contains("no mission clock"));
    }
}

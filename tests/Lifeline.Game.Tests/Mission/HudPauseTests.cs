/*
 * Checks what the pause menu, exit dialog, restart and leave buttons do to the mission clock, and
 * how seconds become clock text and pay. The scene tests start the level, call HUD handlers
 * directly or through the back key, then read the panels, GameClock.Scale and Hud.mytime. Pausing
 * and the exit dialog both slow the clock scale, but only pausing also sets isPause, which decides
 * whether mission time stands still or creeps. The last class calls static HUD functions and needs
 * no engine.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

public sealed class HudPauseTests : LevelOneTestBase
{
    /// <summary>
    /// Presses and releases Escape with a frame for each, so that a second call counts as a new
    /// press and not as a key still held.
    /// </summary>
    void Back()
    {
        Host.Engine.Input.SetKey(Key.Escape, true);
        Host.StepFrame();
        Host.Engine.Input.SetKey(Key.Escape, false);
        Host.StepFrame();
    }

    [Fact]
    public void The_pause_card_has_a_button_that_asks_for_the_top_banner_again()
    {
        Ready();
        Host.Tap("pauseFunction");
        // Gives the pause card time to slide in before its button is tapped. The capture opens
        // after that, so it holds only what is logged from the tap onwards.
        Host.StepSeconds(0.6);
        using var log = EngineLog.StartCapture();
        Host.Tap(nameof(HudCameraScript.ShowbannerAd));
        Assert.Contains("ad request: ShowBanner_Top", log.Lines);
    }

    /// <summary>
    /// Leaves the test at the moment GameStart turns true; before that mytime stays at the level
    /// limit and a pause would prove nothing.
    /// </summary>
    void StartClock()
    {
        Load(1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_restarts_it()
    {
        StartClock();
        Hud.pauseFunction();
        float at = Hud.mytime;
        Assert.True(Hud.isPause);
        Assert.True(Hud.pauseMenu!.ActiveSelf);
        Assert.False(Hud.allSounds!.ActiveSelf);
        Assert.Equal(0.001, GameClock.Scale, 6);
        // Three seconds at a scale of 0.001 would still take 0.003 s off. Exact equality shows
        // that isPause itself stops the countdown, not just the slow clock.
        Host.StepSeconds(3);
        Assert.Equal(at, Hud.mytime);

        Hud.ResumeFun();
        Assert.False(Hud.pauseMenu.ActiveSelf);
        Assert.True(Hud.allSounds.ActiveSelf);
        Assert.Equal(1, GameClock.Scale);
        Host.StepSeconds(1);
        Assert.InRange(Hud.mytime, at - 1.05f, at - 0.95f);
    }

    [Fact]
    public void The_back_key_opens_the_exit_dialog_which_slows_the_clock_a_thousandfold()
    {
        StartClock();
        Back();
        Assert.True(Hud.exitPanel!.ActiveSelf);
        Assert.False(Hud.isPause);
        float at = Hud.mytime;
        Host.StepSeconds(10);
        // The exit dialog leaves isPause false, so the countdown goes on at the slowed rate: 10 s
        // times 0.001 is 0.01 s, the middle of this range.
        Assert.InRange(at - Hud.mytime, 0.005f, 0.015f);

        // A second back key leaves the dialog open.
        Back();
        Assert.True(Hud.exitPanel.ActiveSelf);
        Hud.No();
        Assert.False(Hud.exitPanel.ActiveSelf);
        Assert.True(Hud.allSounds!.ActiveSelf);
        Assert.Equal(1, GameClock.Scale);
    }

    [Fact]
    public void The_back_key_with_the_pause_menu_open_resumes()
    {
        StartClock();
        Hud.pauseFunction();
        // With the pause menu open the same key resumes, and must not open the exit dialog as
        // well.
        Back();
        Assert.False(Hud.isPause);
        Assert.False(Hud.pauseMenu!.ActiveSelf);
        Assert.False(Hud.exitPanel!.ActiveSelf);
        Assert.Equal(1, GameClock.Scale);
    }

    [Fact]
    public void Restart_loads_the_mission_afresh()
    {
        StartClock();
        Host.StepSeconds(2);
        // The old HUD is kept so that the wait below can tell the new instance from the one being
        // replaced.
        var old = Hud;
        Hud.pauseFunction();
        Hud.RestartFun();
        Assert.Equal(1, GameClock.Scale);
        Assert.Equal("Level1", LoadingManager.instance!.loadingSceneName);
        // Loading has two steps: the button becomes usable when the scene is ready, and only
        // SwitchScene then moves to it.
        Assert.True(Host.RunUntil(() => LoadingManager.instance!.LoadButton!.Interactable, 10));
        LoadingManager.instance!.SwitchScene();
        Assert.True(Host.RunUntil(() => HudCameraScript.instance != null && HudCameraScript.instance != old, 10));
        Host.StepFrame();
        var fresh = HudCameraScript.instance!;
        Assert.Equal(200, fresh.mytime);
        Assert.False(fresh.GameStart);
        Assert.False(fresh.isPause);
        // A second tagged object would mean the old mission's ambulance outlived the reload.
        Assert.Single(SceneObject.FindAllWithTag("Player"));
        AssertNoErrors();
    }

    [Theory]
    [InlineData("MenuFun")]
    [InlineData("Yes")]
    public void Home_and_yes_head_for_the_garage(string handler)
    {
        StartClock();
        // The handlers are called by name so that one body covers both buttons; either must choose
        // the garage scene and show the loading panel.
        typeof(HudCameraScript).GetMethod(handler)!.Invoke(Hud, null);
        Assert.Equal("Ambulance Selection", LoadingManager.instance!.loadingSceneName);
        Assert.True(Hud.loading!.ActiveSelf);
    }
}

public sealed class HudClockTests
{
    /// <summary>
    /// Seconds are rounded before they are split, so 59.6 becomes 60 and reads "01:00", while 59.4
    /// reads "00:59". Negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(160f, "02:40")]
    [InlineData(60f, "01:00")]
    [InlineData(59.6f, "01:00")]
    [InlineData(59.4f, "00:59")]
    [InlineData(129.5f, "02:10")]
    [InlineData(5f, "00:05")]
    [InlineData(340f, "05:40")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void The_clock_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, HudCameraScript.ClockText(HudCameraScript.ShownSeconds(seconds)));

    /// <summary>
    /// The middle value is the pay held before the call. 129.5 falls between the tiers that meet at
    /// 130 and 129, so 450 is kept; at 129 it becomes 320. Outside the tiers, as at 3 or 350, the
    /// earlier pay is also returned.
    /// </summary>
    [Theory]
    [InlineData(340f, 0, 450)]
    [InlineData(130f, 0, 450)]
    [InlineData(129.5f, 450, 450)]
    [InlineData(129f, 450, 320)]
    [InlineData(60f, 0, 320)]
    [InlineData(59.5f, 320, 320)]
    [InlineData(59f, 320, 200)]
    [InlineData(5f, 0, 200)]
    [InlineData(3f, 200, 200)]
    [InlineData(350f, 0, 0)]
    public void Pay_follows_the_tier_of_the_seconds_left_and_holds_between_tiers(float secondsLeft, int before, int after) =>
        Assert.Equal(after, HudCameraScript.EarningTier(secondsLeft, before));
}

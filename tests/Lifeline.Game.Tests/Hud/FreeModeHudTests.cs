/*
 * Boots the free mode scene headless for each test case and checks what the player sees and can
 * press there: the driving controls, pause, the siren and the way back to the garage. xUnit builds
 * a new instance for each case, so the constructor starts a host and runs it for one second, and
 * Dispose ends the log capture before it shuts the engine down. The tests set keys or tap objects
 * by name, step frames so that the input is read, and then look at the live scene.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Hud;

/// <summary>Free mode drives with the mission's HUD, less its clock, and keeps its own back key.</summary>
public sealed class FreeModeHudTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture also holds what the scene
    /// logs while it starts.
    /// </summary>
    readonly EngineLog.Capture log = EngineLog.StartCapture();

    public FreeModeHudTests()
    {
        host = GameHost.Start(FreeModeScene.Name);
        host.StepSeconds(1);
    }

    public void Dispose()
    {
        log.Dispose();
        TestEngine.Shutdown(host.Engine);
    }

    [Fact]
    public void Free_mode_shows_the_driving_hud_but_no_clock()
    {
        foreach (var name in new[] { "controller", "SteeringWheel", "GasPedal", "BrakePedal", "pauseFunction", "SierenMute", "Speedometer", "Minimap" })
            Assert.True(SceneObject.Find(name)?.ActiveInHierarchy == true, $"{name} is not shown");
        Assert.Null(SceneObject.Find("timeText"));
        // Hidden objects count too: a mission HUD that is present but switched off would still
        // fail here.
        Assert.Null(SceneObject.FindComponent<HudCameraScript>(includeHidden: true));
        Assert.True(SceneObject.Find("controlsGroup")!.GetComponent<UiCanvasGroup>()!.Alpha > 0.99f);

        // The gauges follow this ambulance.
        var ambulance = SceneObject.FindWithTag("Player")!;
        host.Engine.Input.SetKey(Key.W, true);
        host.StepSeconds(2);
        host.Engine.Input.SetKey(Key.W, false);
        var speed = ambulance.GetComponent<VehicleController>()!.Speed;
        Assert.True(speed > 5);
        // The speed is read after the last step, so it and the gauge belong to the same frame.
        Assert.Equal(Speedometer.Kmh(speed), SceneObject.FindComponent<Speedometer>()!.ShownKmh);
        Assert.True(SceneObject.FindComponent<Minimap>()!.Draws > 10);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void Pause_slows_the_game_and_resume_lets_it_run_again()
    {
        host.Tap("pauseFunction");
        Assert.Equal(FreeModeHud.PausedClockScale, GameClock.Scale);
        // The clock is already slowed here, so the pause view has to come up without the game
        // running at full rate.
        host.StepSeconds(0.5);
        Assert.True(SceneObject.Find("PauseView")!.ActiveInHierarchy);
        host.Tap("ResumeFun");
        Assert.Equal(1, GameClock.Scale);
        Assert.Null(SceneObject.Find("pauseMenu"));
    }

    [Fact]
    public void The_siren_buttons_switch_the_ambulance_siren()
    {
        var siren = SceneObject.FindWithTag("Player")!.GetComponent<AudioSource>()!;
        Assert.True(siren.Enabled);
        host.Tap("SierenMute");
        Assert.False(siren.Enabled);
        Assert.True(SceneObject.Find("SierenON")!.ActiveInHierarchy);
        host.Tap("SierenON");
        Assert.True(siren.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_goes_to_the_garage_through_the_loading_overlay_paused_or_not(bool paused)
    {
        if (paused) host.Tap("pauseFunction");
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        // Released after one frame, so the long wait below does not run with the key still down.
        host.Engine.Input.SetKey(Key.Escape, false);
        Assert.Equal("Ambulance Selection", LoadingManager.instance!.loadingSceneName);
        Assert.True(SceneObject.Find("LoadingWindow")?.ActiveInHierarchy == true);
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton")?.ActiveInHierarchy == true, 20), "the overlay never offered to go on");
        host.Tap("LoadButton");
        Assert.True(host.RunUntil(() => host.Engine.ActiveScene?.Name == "Ambulance Selection", 5), "never reached the garage");
    }
}

/*
 * Drives the loading overlay between FirstScene and SecondScene by tapping objects by name and
 * stepping frames. A tap on a load button brings up LoadingManager's overlay, whose background
 * operation stays at 0.9 progress until the continue button is tapped; the new scene is active one
 * stepped frame later. The tests cover that path in both directions, cancelling it, tapping too
 * early, a slowed clock and the ad requests made on the way. Each test starts its own host and
 * steps a frame before its first tap.
 */
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

public class LoadingOverlayTests
{
    [Fact]
    public void The_overlay_fills_its_bar_then_waits_for_the_continue_button()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        Assert.Null(SceneObject.Find("LoadingWindow"));

        host.Tap("LoadSecondScene");
        var overlay = LoadingManager.instance!;
        Assert.NotNull(SceneObject.Find("LoadingWindow"));
        Assert.Equal("SecondScene", overlay.loadingSceneName);
        Assert.Equal("FirstScene", overlay.unloadSceneName);

        // Bar and button move together: the button shows exactly when the bar is full.
        // The routine reads the progress that the loader reached by the previous frame.
        for (int i = 0; i < SceneLoader.BackgroundLoadFrames * 2; i++)
        {
            var progressBefore = overlay.operation!.Progress;
            host.StepFrame();
            var fill = overlay.loadingBar!.FillAmount;
            // The held-back load stops at 0.9, so the bar divides by 0.9 to be full there:
            // progress 0.45 gives a fill of 0.5, and 0.9 gives 1.
            Assert.Equal(Math.Clamp(progressBefore / 0.9f, 0, 1), fill, 4);
            Assert.Equal(fill >= 1f, SceneObject.Find("LoadButton") != null);
        }
        // Twice the background load's frame count has passed, yet the old scene stays active,
        // because only the tap on the button releases the load.
        Assert.Equal(0.9f, overlay.operation!.Progress, 4);
        Assert.True(overlay.LoadButton!.Interactable);
        Assert.Equal("FirstScene", SceneLoader.ActiveSceneName);

        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal("SecondScene", SceneLoader.ActiveSceneName);

        // And back again.
        host.Tap("LoadFirstScene");
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 5));
        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal("FirstScene", SceneLoader.ActiveSceneName);
    }

    [Theory]
    [InlineData(2)]      // while the bar fills
    [InlineData(240)]    // held back at 0.9 with CONTINUE up
    public void Cancel_drops_the_held_back_load_closes_the_overlay_and_loads_nothing_twice(int frames)
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        host.Tap("LoadSecondScene");
        host.StepFrames(frames);
        using var log = EngineLog.StartCapture();
        host.Tap("CancelOperation");
        host.StepSeconds(3);
        Assert.Equal("FirstScene", SceneLoader.ActiveSceneName);
        // The list must hold FirstScene exactly once: a SecondScene left behind by the cancelled
        // load, or a second copy of FirstScene, would make it differ.
        Assert.Equal(["FirstScene"], SceneLoader.LoadedScenes.Select(sc => sc.Name).Where(n => n != "KeptAcrossLoads").ToArray());
        Assert.Null(SceneObject.Find("LoadingWindow"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
        // The screen works as before: the next load goes through.
        host.Tap("LoadSecondScene");
        host.StepFrames(SceneLoader.BackgroundLoadFrames * 2);
        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal("SecondScene", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Tapping_where_the_button_will_be_does_nothing_before_the_bar_is_full()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        host.Tap("LoadSecondScene");
        var overlay = LoadingManager.instance!;
        // The position comes through the overlay's own reference, since SceneObject.Find does not
        // return the button until the bar is full.
        var spot = overlay.LoadButton!.Owner.GetComponent<UiRect>()!.ScreenRect.Center;
        host.TapAt(spot);
        Assert.Null(SceneObject.Find("LoadButton"));
        Assert.False(overlay.operation!.AllowActivation);
        host.StepFrames(SceneLoader.BackgroundLoadFrames * 2);
        // Had the early tap counted, the load would have activated SecondScene during these
        // frames.
        Assert.Equal("FirstScene", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void The_bar_fills_at_full_speed_while_the_clock_crawls()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // A fill driven by the scaled clock would run at a thousandth of its speed and miss the
        // limit given to RunUntil.
        GameClock.Scale = 0.001;
        host.Tap("LoadSecondScene");
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 2));
        Assert.Equal(1f, LoadingManager.instance!.loadingBar!.FillAmount);
    }

    [Fact]
    public void The_test_scenes_ask_for_their_placements()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // Capture has to begin before the tap, because the request is looked for straight after
        // it, with no frame stepped by the test in between.
        using var log = EngineLog.StartCapture();
        host.Tap("LoadSecondScene");
        Assert.Contains("ad request: MainMenu_Ads", log.Lines);
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 5));
        host.Tap("LoadButton");
        host.StepFrame();
        host.Tap("LoadFirstScene");
        Assert.Contains("ad request: GameOver_HomeAds", log.Lines);
    }
}

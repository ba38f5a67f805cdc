/*
 * Runs the random player for short, seeded sessions and checks what it visited, tapped, reported
 * and left alone. Each test goes through Play, which starts a host on a scene, lets an optional
 * hook prepare it, plays until the player has finished and shuts the engine down. The returned
 * player is read after that, so the checks rest on its counters and summary, and on a log capture
 * opened before Play where lines matter. The hook runs before the player exists, so whatever it
 * sets up is the first thing the player meets.
 */
using Lifeline.Game.DevTools;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.DevTools;

/// <summary>A few seconds of the random player on a fixed seed: what the hour-long soak run does, in short.</summary>
public class RandomPlayerTests
{
    /// <summary>
    /// Returns the disposed player, whose counters stay readable, and whether a quit was requested
    /// while it was still playing. The engine is shut down even if the hook or the run throws, so a
    /// failed test does not leave it running.
    /// </summary>
    static (RandomPlayer player, bool quitEarly) Play(string scene, double seconds, int seed, Action<HeadlessHost>? before = null)
    {
        var host = GameHost.Start(scene);
        try
        {
            before?.Invoke(host);
            var player = new RandomPlayer(host.Engine, seconds, seed);
            bool quitEarly = false;
            // The 30 seconds on top let the player end by its own clock. The result of the wait is
            // dropped, so a test that needs a completed run has to check Finished itself.
            host.RunUntil(() =>
            {
                if (host.Engine.QuitRequested && !player.Finished) quitEarly = true;
                return player.Finished;
            }, seconds + 30);
            player.Dispose();
            return (player, quitEarly);
        }
        finally { TestEngine.Shutdown(host.Engine); }
    }

    [Fact]
    public void From_the_splash_it_plays_on_into_the_garage_without_an_error_and_ends_with_its_summary()
    {
        using var log = EngineLog.StartCapture();
        var (player, quitEarly) = Play("Splash", 30, seed: 7);

        Assert.True(player.Finished);
        Assert.False(quitEarly);
        Assert.Equal(0, player.Errors);
        Assert.Contains("Ambulance Selection", player.ScenesVisited);
        Assert.True(player.Taps > 10, $"{player.Taps} taps");
        // Drags and keys are counted together, since a short run may happen to contain only one of
        // the two.
        Assert.True(player.Drags + player.Keys > 0, $"{player.Drags} drags, {player.Keys} keys");
        Assert.NotEmpty(player.ElementsTapped);
        Assert.Contains(log.Lines, l => l.StartsWith("random player: 30 s played", StringComparison.Ordinal) && l.Contains("errors seen 0"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        // Each call boots its own host, so equal summaries show that the run depends on the seed
        // and the starting scene, not on state left by the first.
        var (first, _) = Play("Ambulance Selection", 15, seed: 3);
        var (second, _) = Play("Ambulance Selection", 15, seed: 3);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Taps, second.Taps);
    }

    [Fact]
    public void It_never_confirms_quitting_in_the_main_menu_exit_dialog()
    {
        // The exit dialog slides in on a held back key; the player then has YES (quit) and NO under its finger.
        var (player, quitEarly) = Play("Main Menu", 60, seed: 5, before: host =>
        {
            // The key is held for a second and then released with one more frame, so the player
            // does not start with Escape still down.
            host.Engine.Input.SetKey(Key.Escape, true);
            host.StepSeconds(1);
            host.Engine.Input.SetKey(Key.Escape, false);
            host.StepFrame();
        });
        Assert.False(quitEarly);
        Assert.DoesNotContain("stopped early", player.Summary);
        // At least one back key must have been pressed, so the exit dialog was not avoided by
        // never using that key.
        Assert.True(player.BackKeys > 0);
    }

    [Fact]
    public void It_cancels_the_store_sheet_and_pays_nothing()
    {
        using var log = EngineLog.StartCapture();
        var (player, _) = Play("Ambulance Selection", 20, seed: 9, before: host =>
        {
            host.StepSeconds(1);
            PurchasingScript.Instance!.BuyProductID("cash10000");
            host.StepFrame();
            // Checked inside the hook, so a sheet that never opened fails here and not later as a
            // puzzling count.
            Assert.NotNull(host.Engine.SystemLayer.Find("StoreDialog"));
        });
        Assert.Contains("StoreDialog", player.SystemItemsSeen);
        Assert.Contains(log.Lines, l => l.Contains("'cash10000' was cancelled", StringComparison.Ordinal));
        // Cancelling alone is not enough: no purchase of any product may appear in the log either.
        Assert.DoesNotContain(log.Lines, l => l.Contains("' bought for ", StringComparison.Ordinal));
        Assert.True(player.Taps > 0);
    }

    [Fact]
    public void A_screen_no_input_changes_is_reported_as_stuck_and_left_for_the_garage()
    {
        using var log = EngineLog.StartCapture();
        // The run lasts 15 seconds longer than the stuck limit, leaving time to report the dead
        // end and then play on in the garage.
        var (player, _) = Play("Ambulance Selection", RandomPlayer.StuckAfter + 15, seed: 4, before: host =>
        {
            // A dead end: one button that does nothing, and no back key handling.
            SceneLoader.Register("Dead End", _ =>
            {
                var canvas = UiKit.Canvas("DeadEndCanvas");
                UiKit.Button(canvas, "Nothing", "NOTHING", UiKit.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 80), Palette.Go, () => { });
            });
            SceneLoader.Load("Dead End");
            // Two frames let the scene change take effect, so the player begins in Dead End.
            host.StepFrames(2);
        });
        Assert.Equal(1, player.StuckScreens);
        Assert.Contains(log.Lines, l => l.StartsWith("random player: stuck: nothing changed on 'Dead End'", StringComparison.Ordinal) && l.Contains("Nothing"));
        // The player started in Dead End, so time counted in the garage can only come from after
        // it left.
        Assert.True(player.SceneSeconds["Ambulance Selection"] > 1, string.Join(", ", player.SceneSeconds));
    }

    [Fact]
    public void It_first_tours_the_main_flow_and_plays_level_1_to_its_result_with_the_autopilot()
    {
        using var log = EngineLog.StartCapture();
        // The 320 seconds have to hold the whole tour, including one mission driven to its result;
        // TourEndedAt must fall inside them.
        var (player, quitEarly) = Play("Ambulance Selection", 320, seed: 7);

        Assert.False(quitEarly);
        Assert.Equal(0, player.Errors);
        Assert.False(player.Touring, player.Summary);
        Assert.InRange(player.TourEndedAt, 1, 320);
        Assert.True(player.PilotedMissions >= 1 && player.ResultsReached >= 1, player.Summary);
        foreach (var scene in new[] { "Level Selection", "Level1", "Game Over" }) Assert.Contains(scene, player.ScenesVisited);
        // Tapped elements are recorded as scene name, slash, element name.
        Assert.Contains("Game Over/nextButton", player.ElementsTapped);
        Assert.Contains(log.Lines, l => l == "Autopilot on");
        Assert.Contains(log.Lines, l => l.StartsWith("Autopilot: the mission ended", StringComparison.Ordinal));
        // The autopilot is handed back with the mission: it does not drive the next one unasked.
        Assert.False(Autopilot.Engaged);
        Assert.DoesNotContain(log.Lines, l => l.Contains("tour step", StringComparison.Ordinal));
    }
}

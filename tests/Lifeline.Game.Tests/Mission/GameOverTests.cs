/*
 * Checks the result scene: the outcome shown, stars, pay, level unlocking, count-up texts, and
 * where its buttons and the back key lead. Open prepares each case by writing the result into the
 * preferences and then loading "Game Over", with a recording ad manager in place of the usual one.
 * Leaving the scene goes through the LoadingManager overlay, so tests read its loadingSceneName,
 * and those that go further tap LoadButton to enter the next scene. The preferences, the game
 * clock scale and the ad manager instance are shared state, which is why Open sets them all before
 * the load.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Mission;

public class GameOverTests
{
    /// <summary>Records each placement with the scene the overlay was loading at that moment.</summary>
    public sealed class RecordingAds : AdsLoader
    {
        public readonly List<(string placement, string loading)> Calls = new();
        /// <summary>
        /// An empty string stands for no overlay or no scene chosen yet. That lets a test tell a
        /// placement asked before the load began from one asked after it.
        /// </summary>
        public override void RequestAdSequence(int[] adsequence, string type) =>
            Calls.Add((type, LoadingManager.instance?.loadingSceneName ?? ""));
    }

    /// <summary>
    /// Stores a finished mission's result, opens the result scene on it and steps one frame. The
    /// preferences must be written before the load, because the scene pays out and unlocks as it
    /// starts; changing them afterwards would not alter what is shown.
    /// </summary>
    static (HeadlessHost host, RecordingAds ads) Open(string outcome, int level, int unlocked, int earning, int time, int total = 100)
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // A copy made first stays the ad manager; the result scene's own copy then removes itself.
        if (AdsLoader.instance != null) SceneObject.Destroy(AdsLoader.instance.Owner);
        // This frame lets the old ad manager go before the recorder is added; otherwise the
        // recorder would be the surplus copy.
        host.StepFrame();
        var ads = new SceneObject("RecordingAds").AddComponent<RecordingAds>();
        Prefs.SetString("GameOver", outcome);
        Prefs.SetInt("Level", level);
        Prefs.SetInt("UnlockedLevel", unlocked);
        Prefs.SetInt("Earning", earning);
        Prefs.SetInt("Time", time);
        Prefs.SetInt("TotalEarning", total);
        // The clock is left nearly stopped on purpose, so that a test can see the result scene set
        // it back to 1.
        GameClock.Scale = 0.001;
        host.Engine.LoadSceneNow("Game Over");
        host.StepFrame();
        // Without this guard, a lost recorder would make the checks for an empty list of calls
        // pass for the wrong reason.
        Assert.Same(ads, AdsLoader.instance);
        return (host, ads);
    }

    static GameOver Result => SceneObject.FindComponent<GameOver>()!;

    [Theory]
    [InlineData("LevelComplete", 450, 3)]
    [InlineData("LevelComplete", 320, 2)]
    [InlineData("LevelComplete", 200, 1)]
    [InlineData("TimeUp", 0, 0)]
    [InlineData("Crash", 0, 0)]
    public void Stars_follow_the_pay_tier_and_a_win_makes_next_the_one_primary_button(string outcome, int earning, int stars)
    {
        Open(outcome, 3, 3, earning, 100);
        var gold = new[] { "StarLeft", "StarMiddle", "StarRight" }
            .Select(n => SceneObject.FindIncludingHidden(n)!.GetComponent<UiText>()!.Color)
            .Count(c => c == Lifeline.Game.Effects.Palette.Gold);
        Assert.Equal(stars, gold);
        // The same number is checked twice, once as gold colours on screen and once from the rule
        // itself, so a display that ignores the rule is caught.
        Assert.Equal(stars, ResultHighlights.Stars(outcome, earning));
        var retry = SceneObject.Find("RestartBtnFun")!.GetComponent<UiImage>()!.Color;
        var next = SceneObject.Find("NextFace")!.GetComponent<UiImage>()!.Color;
        bool won = outcome == "LevelComplete";
        // The alpha is set to 1 before comparing, so only the hue of the next button's face counts
        // here.
        Assert.Equal(won ? Lifeline.Game.Effects.Palette.Go : Lifeline.Game.Effects.Palette.PanelLight, next with { A = 1 });
        Assert.Equal(won ? Lifeline.Game.Effects.Palette.PanelLight : Lifeline.Game.Effects.Palette.Rescue, retry);
    }

    /// <summary>
    /// UnlockedLevel rises only when the completed level equals it: 3 with 3 unlocked gives 4,
    /// while 2 with 5 unlocked stays at 5. Finishing level 20 still stores 21.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string?, int, string, string> Outcomes => new()
    {
        // outcome, level, unlocked before, earning, time, display shown, unlocked after, time text, earning text
        { "LevelComplete", 3, 3, 450, 131, "levelComplete", 4, "131 Sec", "$ 450" },
        { "LevelComplete", 2, 5, 320, 60, "levelComplete", 5, "60 Sec", "$ 320" },     // a replay unlocks nothing
        { "LevelComplete", 20, 20, 200, 12, "levelComplete", 21, "12 Sec", "$ 200" },
        { "TimeUp", 4, 4, 0, 0, "timeUp", 4, "0 Sec", "$ 0" },
        { "Crash", 4, 4, 0, 57, "crash", 4, "57 Sec", "$ 0" },
        { "", 0, 0, 30, 0, null, 0, "0 Sec", "$ 30" },                                // fresh store: no display, still pays
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_result_shows_its_outcome_pays_the_earning_and_unlocks_after_a_first_completion(
        string outcome, int level, int unlocked, int earning, int time, string? display, int unlockedAfter, string timeText, string earningText)
    {
        var (host, _) = Open(outcome, level, unlocked, earning, time);
        Assert.Equal(1.0, GameClock.Scale);
        // In the fresh-store row display is null, which matches none of the three names, so all of
        // them must be hidden.
        foreach (var d in new[] { "levelComplete", "timeUp", "crash" })
            Assert.Equal(d == display, Visible(d));
        Assert.Equal(unlockedAfter, Prefs.GetInt("UnlockedLevel"));
        // 100 is the balance Open stores by default. The payment is complete right after the load,
        // before the texts have finished counting up.
        Assert.Equal(100 + earning, Prefs.GetInt("TotalEarning"));
        Assert.Equal(100 + earning, Result.totalEarning);
        // The time and the earning count up and come to rest on the result's own texts.
        host.StepSeconds(2);
        Assert.Equal(timeText, Text("timeTxt"));
        Assert.Equal(earningText, Text("totalEarningTxt"));
        // The buttons live outside the displays: usable whatever the outcome.
        Assert.True(Visible("nextButton") && Visible("RestartBtnFun") && Visible("HomeBtnFun"));
    }

    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")]
    [InlineData(21, "21th")] [InlineData(22, "22th")] [InlineData(23, "23th")]
    public void The_level_ordinal_takes_st_nd_rd_only_for_one_two_three(int n, string text) =>
        Assert.Equal(text, GameOver.Ordinal(n));

    [Theory]
    [InlineData(3, "3rd")]
    // A fresh store's 0 was played as level 1: the result names that one.
    [InlineData(0, "1st")]
    public void A_completed_level_shows_its_ordinal_and_a_usable_next_button(int level, string ordinal)
    {
        Open("LevelComplete", level, 3, 450, 131);
        Assert.Equal(ordinal, Text("levelNumberText"));
        var next = SceneObject.Find("nextButton")!;
        Assert.True(next.GetComponent<UiButton>()!.IsInteractableNow);
        Assert.Equal(new Color(1, 1, 1, 1), next.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void After_the_last_level_the_next_button_is_off_half_transparent_and_only_clicks()
    {
        var (host, ads) = Open("LevelComplete", 20, 20, 450, 100);
        var next = SceneObject.Find("nextButton")!;
        Assert.False(next.GetComponent<UiButton>()!.Enabled);
        Assert.Equal(new Color(1, 1, 1, 0.5f), next.GetComponent<UiImage>()!.Color);

        // Calls the handler directly because the button is disabled. The handler must hold back by
        // itself: past the click sound there is no placement, no load and no rate-us flag.
        Result.NextBtnFun();
        Assert.Contains(AudioSystem.Current.Voices, v => v.Clip.Name == "click");
        Assert.Empty(ads.Calls);
        Assert.Equal("", LoadingManager.instance!.loadingSceneName);
        Assert.False(Visible("loading"));
        Assert.Equal(0, Prefs.GetInt("ShowRateUsPanel"));
    }

    [Fact]
    public void The_cash_balance_counts_up_from_the_old_balance_to_the_new_one()
    {
        var (host, _) = Open("LevelComplete", 3, 3, 450, 131, total: 1200);
        Assert.Equal("$1,200", Text("BalanceText"));
        host.StepSeconds(0.9);
        // Strips the dollar sign and the thousands commas, so "$1,432" reads as 1432. The range
        // leaves out both 1200 and 1650, proving that the count is really under way.
        var midway = int.Parse(Text("BalanceText")[1..].Replace(",", ""));
        Assert.InRange(midway, 1201, 1649);
        host.StepSeconds(1.5);
        Assert.Equal("$1,650", Text("BalanceText"));
    }

    [Fact]
    public void The_time_and_the_earning_count_up_from_zero_then_stop_on_the_result_s_texts()
    {
        var (host, _) = Open("LevelComplete", 3, 3, 450, 131);
        Assert.Equal("0 Sec", Text("timeTxt"));
        Assert.Equal("$ 0", Text("totalEarningTxt"));
        host.StepSeconds(0.9);
        // "73 Sec" is cut at the space and "$ 210" loses its first two characters; each range
        // excludes the start and the final value.
        Assert.InRange(int.Parse(Text("timeTxt").Split(' ')[0]), 1, 130);
        Assert.InRange(int.Parse(Text("totalEarningTxt")[2..]), 1, 449);
        host.StepSeconds(1.5);
        Assert.Equal("131 Sec", Text("timeTxt"));
        Assert.Equal("$ 450", Text("totalEarningTxt"));
    }

    [Fact]
    public void The_outcome_display_pops_in_on_real_time_whatever_the_clock()
    {
        var (host, _) = Open("Crash", 4, 4, 0, 57);
        var display = SceneObject.Find("crash")!;
        var group = display.GetComponent<UiCanvasGroup>()!;
        Assert.True(group.Alpha < 0.5f);
        // With the game clock at zero, an animation timed by it would stay below half opacity, so
        // reaching full alpha and scale shows that it runs on real time.
        GameClock.Scale = 0;
        host.StepSeconds(1);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, display.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_balance_saturates_instead_of_wrapping()
    {
        // The old balance is 10 short of the largest int, so adding 450 in plain int arithmetic
        // would turn it negative.
        Open("LevelComplete", 5, 9, 450, 100, total: int.MaxValue - 10);
        Assert.Equal(int.MaxValue, Prefs.GetInt("TotalEarning"));
    }

    /// <summary>
    /// The last column tells when the ad is asked: the next button asks while the overlay has no
    /// scene yet, the other two once theirs is set.
    /// </summary>
    public static TheoryData<string, string, string, bool> Buttons => new()
    {
        // button, scene loaded, placement, placement asked before the load starts
        { "nextButton", "Level Selection", "GameOver_NextAds", true },
        { "RestartBtnFun", "Level1", "GameOver_RestartAds", false },
        { "HomeBtnFun", "Ambulance Selection", "GameOver_HomeAds", false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_clicks_shows_loading_asks_its_placement_and_loads_through_the_overlay(string button, string scene, string placement, bool adFirst)
    {
        var (host, ads) = Open("TimeUp", 4, 4, 0, 0);
        host.Tap(button);
        Assert.Contains(AudioSystem.Current.Voices, v => v.Clip.Name == "click");
        Assert.True(Visible("loading"));
        var overlay = LoadingManager.instance!;
        Assert.Equal(scene, overlay.loadingSceneName);
        Assert.Equal("Game Over", overlay.unloadSceneName);
        // Comparing the whole list also proves that a single placement was asked. Restart, for
        // example, must give just GameOver_RestartAds with Level1.
        Assert.Equal(new[] { (placement, adFirst ? "" : scene) }, ads.Calls);
        Assert.Equal(button == "nextButton" ? 1 : 0, Prefs.GetInt("ShowRateUsPanel"));
    }

    [Fact]
    public void The_back_key_clicks_and_loads_level_selection_once_per_press()
    {
        var (host, ads) = Open("Crash", 4, 4, 0, 30);
        var input = host.Engine.Input;
        input.SetKey(Key.Escape, true);
        host.StepFrame();
        var overlay = LoadingManager.instance!;
        var first = overlay.operation;
        Assert.Equal("Level Selection", overlay.loadingSceneName);
        Assert.Contains(AudioSystem.Current.Voices, v => v.Clip.Name == "click");
        // Escape is still held during these five frames. Finding the same operation object
        // afterwards shows that holding the key did not start a second load.
        host.StepFrames(5);
        Assert.Same(first, overlay.operation);
        Assert.Empty(ads.Calls);

        // The overlay offers LoadButton only after a while, and the scene changes once that is
        // tapped; the wait gives up after three seconds.
        input.SetKey(Key.Escape, false);
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 3));
        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal("Level Selection", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void The_screens_close_the_loop_back_into_a_mission()
    {
        var (host, _) = Open("LevelComplete", 3, 3, 450, 131);
        // Makes one full passage between screens: tap a button, wait for the overlay's LoadButton,
        // tap it and confirm the scene that became active.
        void Through(string button, string scene)
        {
            host.Tap(button);
            Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 3));
            host.Tap("LoadButton");
            host.StepFrame();
            Assert.Equal(scene, SceneLoader.ActiveSceneName);
        }

        Through("HomeBtnFun", "Ambulance Selection");
        host.Tap("PrivacyPolicyHidePanel");   // the first visit's privacy panel
        // Slowed again so that the check after the next passage can show the clock was restored on
        // the way.
        GameClock.Scale = 0.001;
        Through("playbtnl", "Level Selection");
        Assert.Equal(1.0, GameClock.Scale);
        Assert.Equal(1, Prefs.GetInt("Vehicle"));
        // Completing level 3 with 3 unlocked raised UnlockedLevel to 4, and the selection screen
        // must pick that up as the newest level.
        Assert.Equal("LEVEL 4", Text("NewestText"));

        host.Tap("LoadLevel 4");
        Assert.Equal(4, Prefs.GetInt("Level"));
        // The mission scene is named Level1 even for level 4; the stored Level tells it which
        // mission to play.
        Assert.Equal("Level1", LoadingManager.instance!.loadingSceneName);
    }
}

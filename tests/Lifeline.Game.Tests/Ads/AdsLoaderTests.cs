/*
 * Checks the ad manager held in AdsLoader.instance: that it survives scene loads, when the
 * free-cash and doubling marks are written, and what happens when asking the networks throws. The
 * tests start a headless host on FirstScene and step a frame before they use the manager. They
 * then call placement methods directly and read the outcome from Prefs, the engine log and the
 * manager's own state.
 */
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Ads;

public class AdsLoaderTests
{
    [Fact]
    public void The_first_ad_manager_survives_and_later_copies_remove_themselves()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        var first = AdsLoader.instance!;
        // A value set by hand shows below that the counter survived along with the object, and was
        // not reset by the second scene's copy.
        first.MainMenu_Ads_Counter = 3;

        SceneLoader.Load("SecondScene");
        host.StepFrames(2);
        Assert.Same(first, AdsLoader.instance);
        Assert.True(first.IsAlive);
        Assert.Equal(3, AdsLoader.instance!.MainMenu_Ads_Counter);
        Assert.Single(SceneObject.FindComponents<AdsLoader>());
    }

    [Fact]
    public void Free_cash_marks_the_pending_reward_before_asking()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        TestAds.Empty();
        using var log = EngineLog.StartCapture();
        AdsLoader.instance!.FreeCash();
        Assert.Equal("Yes", Prefs.GetString("IsFreeCash"));
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Contains("No Ad", log.Lines);   // asked all four networks, none had one

        // No network had a video: the doubling is not marked, so the next watched free-cash video pays free cash.
        AdsLoader.instance.DoubleDailyReward();
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
        Assert.False(AdsLoader.instance.VideoStarted);

        // Filling alone is not enough after failed loads: the two seconds let the networks try
        // again before the doubling is asked for.
        TestAds.Fill();
        host.StepSeconds(2);
        AdsLoader.instance.DoubleDailyReward();
        Assert.True(AdsLoader.instance.VideoStarted);
        Assert.Equal(1, Prefs.GetInt("DoubleDailyReward"));
    }

    /// <summary>
    /// Overriding the request step makes a placement fail at the moment it asks the networks, so
    /// the test can tell which marks are written before that step and which after.
    /// </summary>
    sealed class FailingAds : AdsLoader
    {
        public override void RequestAdSequence(int[] adsequence, string type) => throw new InvalidOperationException("network down");
    }

    [Fact]
    public void Placement_errors_are_caught_and_logged_but_double_daily_reward_lets_them_through()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        var failing = new SceneObject("failing").AddComponent<FailingAds>();
        using var log = EngineLog.StartCapture();
        failing.MainMenu_Ads();
        failing.GameOver_RestartAds();
        failing.FreeCash();
        Assert.Equal(3, log.Lines.Count(l => l == "network down"));
        // The mark is 1 although the request threw, because FreeCash writes it before asking.
        // DoubleDailyReward writes its mark after asking, so the exception below leaves it at 0.
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Throws<InvalidOperationException>(failing.DoubleDailyReward);
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
    }
}

/*
 * Runs scenes in a headless host and checks what the cash buttons store, show and ask of the ads.
 * Most tests start from Claimed(), which opens the garage with ads filled, claims the day's reward
 * and hands back the double prompt's component; from there a test steps time or presses an action.
 * Results are read from the shared preferences, the device's toasts, the engine log and
 * TestAds.Shown, so a test must set up its scene before it reads any of them.
 */
using Lifeline.Game.Economy;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The free-cash button, the double prompt's countdown and the balance label.</summary>
public class CashButtonTests
{
    /// <summary>
    /// Sits on the prompt's own object and counts the physics steps really run, so the expected
    /// fill follows the steps and not an assumed step rate.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void PhysicsStep() => Steps++;
    }

    /// <summary>
    /// The ads are filled before the first frame, so a video can be shown from the start; tests
    /// that want none change this afterwards.
    /// </summary>
    static HeadlessHost Garage() => GameHost.Garage(beforeFirstFrame: () => TestAds.Fill());

    /// <summary>The garage with today's reward claimed from its panel, so the double prompt runs.</summary>
    static (HeadlessHost, DailyRewards, DailyRewardDoubleWork) Claimed()
    {
        // The order matters: the instance exists once the garage has started, and the claim is
        // made from the open panel, which is what sets the double prompt running.
        var host = Garage();
        var daily = DailyRewards.instance!;
        daily.OpenPanel();
        daily.Claim();
        return (host, daily, daily.doublePrompt!.GetComponent<DailyRewardDoubleWork>()!);
    }

    [Fact]
    public void Free_cash_online_marks_the_reward_and_plays_a_video()
    {
        Garage();
        SceneObject.FindComponent<FreeCashScript>()!.FreeCashVideoShow();
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Equal("Yes", Prefs.GetString("IsFreeCash"));
        Assert.NotNull(TestAds.Shown);
    }

    public static TheoryData<string, string> OfflineActions => new()
    {
        { "free cash", "No Internet Available.." },
        { "double prompt", "No Internet Connection" },
        { "calendar double", "No Internet Connection" },
    };

    [Theory]
    [MemberData(nameof(OfflineActions))]
    public void Offline_a_video_action_shows_its_toast_and_does_nothing_else(string action, string toast)
    {
        var (host, daily, work) = Claimed();
        // One frame runs before the snapshot, so anything the claim still stores is already in it
        // and is not taken for the action's doing.
        host.StepFrame();
        var prompt = work.Owner;
        var before = Engine.Current.Prefs.Entries();
        Device.InternetReachable = false;
        // Capturing starts after the claim, so the log holds just the lines of the action under
        // test.
        using var log = EngineLog.StartCapture();

        switch (action)
        {
            case "free cash": SceneObject.FindComponent<FreeCashScript>()!.FreeCashVideoShow(); break;
            case "double prompt": work.DailyRewardDouble(); break;
            default: daily.DoubleReward(); break;
        }

        Assert.Equal(toast, Engine.Current.Device.Toasts[^1].Text);
        Assert.Equal(before, Engine.Current.Prefs.Entries());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ad attempt: ", StringComparison.Ordinal));
        Assert.Null(TestAds.Shown);
        // The prompt must stay up, which leaves the player free to try again once online.
        Assert.True(prompt.ActiveSelf);
    }

    [Fact]
    public void The_double_prompt_counts_five_seconds_down_and_loses_its_fill_step_by_step()
    {
        var (host, _, work) = Claimed();
        var counter = work.Owner.AddComponent<StepCounter>();
        // At 1.5 seconds one tick of one second has passed, so the counter has gone from 5 to 4.
        host.StepSeconds(1.5);
        Assert.Equal(4, work.counter);
        Assert.Equal("4", work.counterText!.Text);
        // The bar starts at 1 and loses FillStep on each physics step, compared to three decimals
        // because the losses add up in floating point.
        Assert.Equal(1 - counter.Steps * DailyRewardDoubleWork.FillStep, work.barimage!.FillAmount, 3);
        Assert.True(work.doubleButton!.ActiveSelf);

        // That makes 4.8 seconds in all, just short of the fifth tick; the next 0.4 brings 5.2,
        // just past it, where button and number must go.
        host.StepSeconds(3.3);
        Assert.True(work.doubleButton.ActiveSelf);   // about five ticks of one second
        host.StepSeconds(0.4);
        Assert.False(work.doubleButton.ActiveSelf);
        Assert.False(work.counterText.Owner.ActiveSelf);
        host.StepSeconds(2);
        Assert.Equal(0, work.counter);   // the repeating tick goes on; each step puts it back to 0

        // Shown again, the prompt starts over at five with a full bar.
        work.Owner.SetActive(false);
        work.Owner.SetActive(true);
        Assert.Equal(5, work.counter);
        Assert.Equal(1f, work.barimage.FillAmount);
        Assert.True(work.doubleButton.ActiveSelf);
        Assert.True(work.counterText.Owner.ActiveSelf);
    }

    [Fact]
    public void The_double_prompt_online_asks_for_a_video_and_marks_the_doubling()
    {
        var (host, _, work) = Claimed();
        host.StepFrame();
        work.DailyRewardDouble();
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Equal(1, Prefs.GetInt("DoubleDailyReward"));
        Assert.False(work.ClosePanel!.ActiveSelf);
        // The video pays the day's reward once more, not free cash.
        Assert.True(TestAds.RunUntilClosable(host, 6));
        // Day 1 pays 100 at the claim and the video adds 100 more.
        Assert.Equal(200, Prefs.GetInt("TotalEarning"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1250, "1250")]
    [InlineData(-40, "-40")]
    [InlineData(int.MaxValue, "2147483647")]
    public void The_balance_label_shows_the_stored_balance_as_a_plain_number(int balance, string text)
    {
        // The garage writes its own label; the level selection's is the plain one.
        var host = GameHost.Start("Level Selection");
        // The first frame lets the scene start before the balance changes; the label is read after
        // one more frame, since the new value is picked up while a frame runs.
        host.StepFrame();
        Prefs.SetInt("TotalEarning", balance);
        host.StepFrame();
        var label = SceneObject.FindComponent<PriceShow>()!.GetComponent<UiText>()!;
        Assert.Equal(text, label.Text);
    }
}

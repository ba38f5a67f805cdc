/*
 * Checks how OnRewardedComplete turns pending marks in Prefs into money. The tests write FreeCash,
 * DoubleDailyReward and DailyGet, call GiveReward, and read the balance back from TotalEarning.
 * The marks are the shared state: a payment clears them, so a repeated report finds nothing to
 * pay. The last two tests bring in a race between worker threads and a full video played through
 * AdsLoader and the test ad network.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Economy;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>A watched rewarded video pays from the pending marks, exactly once, from any thread.</summary>
public class RewardPaymentTests
{
    /// <summary>
    /// The rows fix FreeCashAmount at 100: 250 becomes 350. A doubled daily reward adds DailyGet
    /// once more, so 1000 with 500 becomes 1500, and DailyGet counts for nothing while its mark is
    /// 0. In the last row int.MaxValue - 50 plus 100 would overflow, so the sum is held at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    // FreeCash, DoubleDailyReward, DailyGet, balance before -> balance after
    [InlineData(1, 0, 0, 250, 350)]
    [InlineData(0, 1, 500, 1000, 1500)]
    [InlineData(1, 1, 500, 1000, 1500)]            // the doubling wins; free cash is cleared unpaid
    [InlineData(0, 0, 500, 1000, 1000)]            // nothing pending, nothing paid
    [InlineData(2, 0, 0, 40, 40)]                  // only 1 marks a pending video
    [InlineData(1, 0, 0, int.MaxValue - 50, int.MaxValue)]   // the balance stops at the top instead of turning negative
    public void A_completed_video_pays_the_pending_reward_and_clears_its_marks(int freeCash, int doubled, int dailyGet, int before, int after)
    {
        GameHost.Start("Ambulance Selection").StepFrame();
        Prefs.SetInt("FreeCash", freeCash);
        Prefs.SetInt("DoubleDailyReward", doubled);
        Prefs.SetInt("DailyGet", dailyGet);
        Prefs.SetInt("TotalEarning", before);

        OnRewardedComplete.instance!.GiveReward();

        Assert.Equal(after, Prefs.GetInt("TotalEarning"));
        // A FreeCash of 2 is not a pending mark, so it must be left as it stood; in the other rows
        // the mark ends at 0, whether it was paid, dropped in favour of the doubling, or never
        // set.
        Assert.Equal(freeCash == 2 ? 2 : 0, Prefs.GetInt("FreeCash"));
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
        // A second report of the same video pays nothing more.
        OnRewardedComplete.instance.GiveReward();
        Assert.Equal(after, Prefs.GetInt("TotalEarning"));
    }

    [Theory]
    [InlineData("Ambulance Selection")]
    [InlineData("Level Selection")]
    [InlineData("Level1")]
    [InlineData("Game Over")]
    public void Every_scene_of_the_main_flow_carries_the_payer(string scene)
    {
        GameHost.Start(scene).StepFrames(2);
        Assert.NotNull(OnRewardedComplete.instance);
        Assert.True(OnRewardedComplete.instance!.IsAlive);
        // One payer is expected even after two frames, since a scene that brought its own beside a
        // living one would have to shed the extra.
        Assert.Single(SceneObject.FindComponents<OnRewardedComplete>());
    }

    [Fact]
    public void A_second_payer_created_while_one_lives_removes_its_own_object()
    {
        var host = GameHost.Start("Ambulance Selection");
        host.StepFrame();
        var first = OnRewardedComplete.instance;
        var second = new SceneObject("another").AddComponent<OnRewardedComplete>();
        // The frame gives the duplicate time to be removed before the check; the first payer must
        // still be the one that instance returns.
        host.StepFrame();
        Assert.Same(first, OnRewardedComplete.instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Four_threads_reporting_at_once_while_missions_pay_give_the_exact_sum()
    {
        const int rounds = 300, threads = 4, missionPay = 450;
        GameHost.Start("Ambulance Selection").StepFrame();
        var payer = OnRewardedComplete.instance!;
        Prefs.SetInt("DailyGet", 700);
        // Four workers and the test thread make five participants. Each round passes the barrier
        // twice: first to release the reports together once the marks are set, then to hold the
        // next round's marks back until all four GiveReward calls have returned. Both sides must
        // signal the same number of times, or the test hangs.
        using var barrier = new Barrier(threads + 1);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                for (int r = 0; r < rounds; r++)
                {
                    barrier.SignalAndWait();
                    payer.GiveReward();
                    barrier.SignalAndWait();
                }
            });
            workers[t].Start();
        }
        // The sum starts at 0, so it relies on a fresh start with an empty balance. Over 300
        // rounds it reaches 100 × 700 for doublings, 200 × 100 for free cash and 300 × 450 for
        // missions, 225000 in all.
        long expected = 0;
        for (int r = 0; r < rounds; r++)
        {
            // One watched video a round, reported by all four networks at once.
            bool doubling = r % 3 == 0;
            if (doubling) Prefs.SetInt("DoubleDailyReward", 1);
            // Set in doubling rounds too, where it must be cleared without adding its 100 to the
            // 700.
            Prefs.SetInt("FreeCash", 1);
            expected += doubling ? 700 : OnRewardedComplete.FreeCashAmount;
            barrier.SignalAndWait();
            // This runs while the workers may be paying. Reading the balance and writing it back
            // in two steps could overwrite a payment made in between, so the addition has to be a
            // single AddInt.
            Prefs.AddInt("TotalEarning", missionPay);   // the result panel pays a mission meanwhile
            expected += missionPay;
            barrier.SignalAndWait();
        }
        foreach (var w in workers) w.Join();

        Assert.Equal(expected, Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, Prefs.GetInt("FreeCash"));
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
    }

    [Fact]
    public void A_watched_video_pays_from_the_network_thread_before_it_offers_its_close_button()
    {
        var host = GameHost.Start("Ambulance Selection");
        TestAds.Fill(videoSeconds: 3);
        host.StepFrame();
        Prefs.SetInt("TotalEarning", 50);
        AdsLoader.instance!.FreeCash();
        var video = TestAds.Shown;
        Assert.NotNull(video);
        Assert.True(Engine.Current.SystemLayer.Suspended);

        // The video lasts 3 seconds, so at 2.5 neither the payment nor the close button may have
        // come.
        host.StepSeconds(2.5);
        Assert.Equal(50, Prefs.GetInt("TotalEarning"));   // not watched to the end yet
        Assert.Null(SceneObject.Find("AdClose"));
        Assert.True(TestAds.RunUntilClosable(host, 5));
        Assert.True(AdNetworks.Admob!.LastReport!.IsCompleted);
        // The 50 has grown by 100 before Close is called, so the payment hangs on the completed
        // report and not on the player closing the video. The system layer stays suspended until
        // after that close.
        Assert.Equal(150, Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, Prefs.GetInt("FreeCash"));

        video!.Close();
        host.StepFrame();
        Assert.False(Engine.Current.SystemLayer.Suspended);
    }
}

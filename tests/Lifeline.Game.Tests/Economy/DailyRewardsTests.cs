/*
 * Checks the daily reward from its rules up to the garage panel. The first tests call
 * DailyCalendar directly with day numbers and amount texts; the rest start the garage on a faked
 * device clock, move that clock and claim through DailyRewards. After a clock change a frame has
 * to run before the next claim, so that the component meets the new day. Payments are read from
 * "TotalEarning" and "DailyGet", and the stored last day and streak decide what the next claim is
 * worth.
 */
using Lifeline.Game.Economy;
using Lifeline.Game.Town;
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The seven-day calendar: one claim a local day, streaks, missed days, clocks set back, one doubling a claim.</summary>
public class DailyRewardsTests
{
    /// <summary>
    /// Days count from 0 at 0001-01-01, as DateOnly.DayNumber does: 2026 full years make 739981
    /// days, and January 5 is 4 more. It is the same day on which Garage() starts its clock.
    /// </summary>
    const int Jan5 = 739985;   // 2027-01-05 as a day number

    [Theory]
    // today, last claim day, streak -> state, day
    [InlineData(Jan5, 0, 0, DailyState.Due, 1)]               // never claimed
    [InlineData(Jan5, Jan5, 3, DailyState.Claimed, 3)]        // once a day
    [InlineData(Jan5 + 1, Jan5, 3, DailyState.Due, 4)]        // the next day goes on
    [InlineData(Jan5 + 2, Jan5, 3, DailyState.Due, 1)]        // a missed day starts again
    [InlineData(Jan5 + 1, Jan5, 7, DailyState.Due, 1)]        // after day 7 comes day 1
    [InlineData(Jan5 - 1, Jan5, 3, DailyState.ClockBehind, 3)] // a clock set back pays nothing
    [InlineData(Jan5 - 400, Jan5, 3, DailyState.ClockBehind, 3)]
    public void The_calendar_rules(int today, int last, int streak, DailyState state, int day)
    {
        // The day handed back is the one to be paid when the state is Due; for Claimed and
        // ClockBehind it is the stored streak, unchanged.
        Assert.Equal(state, DailyCalendar.State(today, last, streak, out int d));
        Assert.Equal(day, d);
    }

    /// <summary>
    /// A missing day counts as an error as well as a bad line. The second row lacks days 1, 3, 4, 5
    /// and 6, which makes 5. The third has five bad lines (a negative amount, day 8, a word, a
    /// repeated day 3, a week) and six days without a good line, which makes 11; its first good
    /// line for day 3 wins. In the last row the overflowing amount is one error and all seven days
    /// are still missing, so 8.
    /// </summary>
    [Theory]
    [InlineData("day 1 100\nday 2 200\nday 3 300\nday 4 400\nday 5 500\nday 6 750\nday 7 1000", "100 200 300 400 500 750 1000", 0)]
    [InlineData("# only two\nday 2 250\nday 7 5000", "100 250 300 400 500 750 5000", 5)]
    [InlineData("day 1 -5\nday 8 10\nday 3 lots\nday 3 30\nday 3 40\nweek 1 1", "100 200 30 400 500 750 1000", 11)]
    [InlineData("day 1 99999999999", "100 200 300 400 500 750 1000", 8)]
    public void The_amounts_file_keeps_the_defaults_for_bad_or_missing_days(string text, string amounts, int errors)
    {
        var found = new List<string>();
        var parsed = DailyCalendar.ParseAmounts(text, found);
        Assert.Equal(amounts, string.Join(' ', parsed));
        Assert.Equal(errors, found.Count);
        Assert.All(found, e => Assert.StartsWith("daily-rewards.txt line ", e));
    }

    [Fact]
    public void The_shipped_file_holds_the_seven_default_amounts()
    {
        // Equal amounts alone would prove little, since a default stands in for each bad or
        // missing day. The empty log shows that the file itself supplied all seven.
        using var log = EngineLog.StartCapture();
        Assert.Equal(DailyCalendar.DefaultAmounts, DailyCalendar.LoadAmounts(TownData.DataFolder));
        Assert.Empty(log.Lines);
    }

    static (HeadlessHost, DailyRewards) Garage(string moment = "2027-01-05T09:00")
    {
        Assert.True(DeviceClock.TryParse(moment, out var now));
        // The clock is set before the first frame, so the garage never sees the real date.
        var host = GameHost.Garage(beforeFirstFrame: () => { Engine.Current.DeviceClock.Set(now); TestAds.Fill(); });
        return (host, DailyRewards.instance!);
    }

    static void Advance(HeadlessHost host, int days)
    {
        // Moves the clock by whole days of 86400 seconds, which keeps the time of day, then runs
        // the frame in which the component can notice the change.
        Engine.Current.DeviceClock.Advance(days * 86400.0);
        host.StepFrame();
    }

    [Fact]
    public void Claims_over_faked_dates_pay_each_day_once()
    {
        var (host, daily) = Garage();
        daily.Claim();                                      // day 1
        Assert.Equal(100, Prefs.GetInt("TotalEarning"));
        Assert.Equal(100, Prefs.GetInt("DailyGet"));
        daily.Claim();                                      // the same day: nothing
        Assert.Equal(100, Prefs.GetInt("TotalEarning"));

        // The day is the local calendar day and not 24 hours since the last claim: this is almost
        // 15 hours later and still January 5.
        Engine.Current.DeviceClock.Set(new DateTime(2027, 1, 5, 23, 59, 30));
        host.StepFrame();
        daily.Claim();                                      // late the same evening: still nothing
        Assert.Equal(100, Prefs.GetInt("TotalEarning"));

        // From 23:59:30 a minute leads to 00:00:30 on January 6, which is enough for a new claim.
        Engine.Current.DeviceClock.Advance(60);               // just past midnight: day 2
        host.StepFrame();
        Assert.True(daily.IsDue);
        daily.Claim();
        Assert.Equal(300, Prefs.GetInt("TotalEarning"));
        Assert.Equal(200, Prefs.GetInt("DailyGet"));

        // From January 6 to January 8, so the 7th goes unclaimed and the streak falls back to day
        // 1, worth 100.
        Advance(host, 2);                                   // a missed day: day 1 again
        daily.Claim();
        Assert.Equal(400, Prefs.GetInt("TotalEarning"));
        Assert.Equal(100, Prefs.GetInt("DailyGet"));

        // The last claim is now January 8, so the 6th lies before it. A claim here must leave the
        // stored last day alone, or moving the clock back and forth would pay again.
        Engine.Current.DeviceClock.Set(new DateTime(2027, 1, 6, 12, 0, 0));   // set back to a day already claimed
        host.StepFrame();
        Assert.Equal(DailyState.ClockBehind, daily.Read(out _, out _));
        daily.Claim();
        Engine.Current.DeviceClock.Set(new DateTime(2027, 1, 2, 12, 0, 0));   // and to before any claim
        host.StepFrame();
        daily.Claim();
        Assert.Equal(400, Prefs.GetInt("TotalEarning"));

        Engine.Current.DeviceClock.Set(new DateTime(2027, 1, 8, 12, 0, 0));   // back to the last claim's day
        host.StepFrame();
        daily.Claim();
        Assert.Equal(400, Prefs.GetInt("TotalEarning"));
        // January 9 follows the claim of the 8th, so day 2 pays 200 and 400 becomes 600. The
        // refused claims in between did not break the streak.
        Advance(host, 1);                                   // and on: the streak goes on at day 2
        daily.Claim();
        Assert.Equal(600, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void A_full_week_pays_the_calendar_and_then_starts_again_at_day_1()
    {
        var (host, daily) = Garage();
        int total = 0;
        for (int d = 1; d <= 8; d++)
        {
            daily.Claim();
            // Seven days pay 3250 in all; the eighth claim pays day 1's 100 again, for 3350.
            total += d <= 7 ? DailyCalendar.DefaultAmounts[d - 1] : 100;
            Assert.Equal(total, Prefs.GetInt("TotalEarning"));
            Advance(host, 1);
        }
        Assert.Equal(1, Prefs.GetInt(DailyRewards.StreakKey));   // day 8 was day 1 of the next week
    }

    [Fact]
    public void A_claim_adds_to_the_balance_saturating()
    {
        var (_, daily) = Garage();
        // Only 10 fit below the top, so a plain addition of 100 would wrap to a negative balance.
        // "DailyGet" still records the full 100 of the day.
        Prefs.SetInt("TotalEarning", int.MaxValue - 10);
        daily.Claim();
        Assert.Equal(int.MaxValue, Prefs.GetInt("TotalEarning"));
        Assert.Equal(100, Prefs.GetInt("DailyGet"));
    }

    [Fact]
    public void Each_claim_doubles_once()
    {
        var (host, daily) = Garage();
        daily.DoubleReward();                               // nothing claimed yet: nothing to double
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));

        // Two days in a row show that the next claim makes doubling possible again, after the
        // first day's was used up.
        for (int day = 1; day <= 2; day++)
        {
            daily.OpenPanel();
            daily.Claim();
            host.StepFrame();
            // The capture begins after the claim and ends with the loop's pass, so the count
            // further down covers this day's two requests alone.
            using var log = EngineLog.StartCapture();
            daily.DoubleReward();
            // The mark stands at 1 while the doubling's video is pending and must be back at 0
            // once the video has paid.
            Assert.Equal(1, Prefs.GetInt("DoubleDailyReward"));
            Assert.NotNull(TestAds.Shown);
            Assert.True(TestAds.RunUntilClosable(host, 6));
            TestAds.Shown!.Close();
            host.StepFrame();
            daily.DoubleReward();                           // a second try the same day asks for nothing
            // Two calls to DoubleReward, but just one rewarded video shown.
            Assert.Single(log.Lines, l => l.StartsWith("ad attempt: ", StringComparison.Ordinal) && l.EndsWith(" rewarded shown", StringComparison.Ordinal));
            Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
            daily.ClosePanel();
            Advance(host, 1);
        }
        // Each day is paid once by the claim and once by the video: 2 * 100 on the first and 2 *
        // 200 on the second, 600 in all.
        Assert.Equal(2 * (100 + 200), Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void A_double_request_without_a_video_leaves_the_doubling_unused_and_the_next_free_cash_video_pays_100()
    {
        var (host, daily) = Garage();
        daily.OpenPanel();
        daily.Claim();
        host.StepFrame();
        int afterClaim = Prefs.GetInt("TotalEarning");

        // With no ad to show, both ways of asking are tried. Neither may leave the mark at 1,
        // because a mark left behind would tie the next rewarded video to a doubling nobody got.
        TestAds.Empty();
        var button = SceneObject.Find("doubleButton")!.GetComponent<UiButton>()!;
        button.OnClick.Invoke();                            // the prompt's own button: "No Ad"
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));
        Assert.True(SceneObject.Find("DailyDoublePrompt")!.ActiveSelf, "the prompt stays for another try");
        daily.DoubleReward();                               // the package's own action: "No Ad" too
        Assert.Equal(0, Prefs.GetInt("DoubleDailyReward"));

        TestAds.Fill();
        host.StepSeconds(2);
        AdsLoader.instance!.FreeCash();
        Assert.True(TestAds.RunUntilClosable(host, 6));
        // The video asked for by FreeCash adds the fixed free-cash amount to the balance noted
        // right after the claim.
        Assert.Equal(afterClaim + OnRewardedComplete.FreeCashAmount, Prefs.GetInt("TotalEarning"));
        Assert.Equal(100, OnRewardedComplete.FreeCashAmount);
        TestAds.Shown!.Close();
        host.StepFrame();

        // The day's doubling was not used up by the failed requests.
        daily.DoubleReward();
        // The mark goes to 1 only if the request is accepted, so this shows that the doubling is
        // still there to use.
        Assert.Equal(1, Prefs.GetInt("DoubleDailyReward"));
    }

    [Fact]
    public void The_badge_marks_a_due_claim_and_the_panel_waits_for_the_button()
    {
        var (host, daily) = Garage();
        host.StepSeconds(1);
        Assert.True(daily.badge!.ActiveSelf);
        Assert.False(daily.panel!.ActiveSelf);             // never over the garage by itself

        // The script taps as a player would: open, claim, close with Escape, then two frames for
        // the panel to go. Run returns 0 when every step and expectation held.
        var tap = new ScriptRunner(ScriptParser.Parse("tap DailyRewardButton\nexpect visible dailyRewardPanel\ntap DailyRewardClaim\nkey Escape\nframes 2\nexpect hidden dailyRewardPanel"), TextWriter.Null, HeadlessHost.FrameTime);
        Assert.Equal(0, host.Run(tap));
        Assert.False(daily.badge.ActiveSelf);
        // The badge went out with the claim and has to come back by itself on the next day.
        Advance(host, 1);
        Assert.True(daily.badge.ActiveSelf);
    }

    [Theory]
    [InlineData("int", "99")]
    [InlineData("int", "-3")]
    [InlineData("string", "lots")]
    public void A_hand_edited_streak_is_one_log_line_and_starts_the_streak_again(string kind, string value)
    {
        var (host, daily) = Garage();
        Prefs.SetInt("TotalEarning", 900);
        // The last claim is set to yesterday, so a valid streak would go on. If day 1 is paid, it
        // is the unusable streak that caused it and not a missed day.
        Prefs.SetInt(DailyRewards.LastDayKey, Jan5 - 1);
        if (kind == "int") Prefs.SetInt(DailyRewards.StreakKey, int.Parse(value));
        else Prefs.SetString(DailyRewards.StreakKey, value);
        using var log = EngineLog.StartCapture();
        // The bad value is met on several frames and once more by the claim, so a message written
        // at each read would show up as more than one line.
        host.StepFrames(3);
        daily.Claim();
        Assert.Equal(1000, Prefs.GetInt("TotalEarning"));  // day 1 pays; nothing stored is lost
        Assert.Single(log.Lines, l => l.Contains("\"DailyRewardStreak\""));
        Assert.Equal(1, Prefs.GetInt(DailyRewards.StreakKey));
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void A_hand_edited_claim_day_that_is_no_day_is_logged_and_the_calendar_starts_at_day_1(int last)
    {
        var (host, daily) = Garage();
        // Neither number is a date: one is negative, the other far beyond the year 9999. Taken at
        // its word, int.MaxValue would lie after today and read as ClockBehind, which pays
        // nothing, so the claim would stay shut.
        Prefs.SetInt(DailyRewards.LastDayKey, last);
        // A streak of 4 is valid in itself; it must still be dropped, because it means nothing
        // without a day to continue from.
        Prefs.SetInt(DailyRewards.StreakKey, 4);
        using var log = EngineLog.StartCapture();
        host.StepFrames(3);
        Assert.True(daily.IsDue);
        daily.Claim();
        Assert.Equal(100, Prefs.GetInt("DailyGet"));
        Assert.Single(log.Lines, l => l.Contains("\"DailyRewardLastDay\""));
    }
}

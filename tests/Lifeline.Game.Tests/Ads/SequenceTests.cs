/*
 * Checks how the comma-separated AdsSequence text becomes eight placement arrays of four numbers
 * each. A test starts the game through the fixture's Start, with or without a settings JSON, then
 * compares the ad manager's arrays with the log lines written during that start. Log and ad
 * manager are both reached through statics, so Start has to run before a test reads either.
 */
using Lifeline.Game.Ads;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Ads.AdsFixture;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The placement sequences read at start from remote settings or the default text.</summary>
public class SequenceTests
{
    static readonly string[] Prefixes =
    {
        "MainMenuSequence: ", "PauseMenuSequence: ", "PauseRestartSequence: ", "PauseHomeSequence: ",
        "GameOverHomeSequence: ", "GameOverNextSequence: ", "GameOverRestartSequence: ", "FreeCashSequence: ",
    };

    /// <summary>
    /// Keeps the log's own order, so index 0 is the main menu and index 7 free cash as long as the
    /// loader logs in the order of Prefixes.
    /// </summary>
    static string[] SequenceLines() => EngineLog.Lines.Where(l => Prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    static int[][] Arrays(AdsLoader a) => new[]
    {
        a.MainMenuSequence, a.PauseMenuSequence, a.PauseRestartSequence, a.PauseHomeSequence,
        a.GameOverHomeSequence, a.GameOverNextSequence, a.GameOverRestartSequence, a.FreeCashSequence,
    };

    [Fact]
    public void Without_a_remote_value_the_default_fills_the_eight_placements_and_logs_them()
    {
        Start();
        Assert.Equal(AdsLoader.DefaultAdsSequenceTempleteText, AdsFixture.Ads.RemoteSettingSequence);
        Assert.Equal(new[]
        {
            "MainMenuSequence: 0 1 2 3 ", "PauseMenuSequence: 0 2 1 3 ", "PauseRestartSequence: 1 2 0 3 ", "PauseHomeSequence: 0 1 2 3 ",
            "GameOverHomeSequence: 1 2 0 3 ", "GameOverNextSequence: 2 0 1 3 ", "GameOverRestartSequence: 0 2 1 3 ", "FreeCashSequence: 0 1 2 3 ",
        }, SequenceLines());
        Assert.Equal(32, AdsFixture.Ads.intSequence.Length);
        Assert.Equal(-1, Device.SleepTimeout);   // the screen never sleeps
    }

    [Fact]
    public void Four_entries_of_three_fill_the_main_menu_and_leave_the_rest_at_zero()
    {
        Start("""{ "AdsSequence": "3,3,3,3" }""");
        var lines = SequenceLines();
        Assert.Equal("MainMenuSequence: 3 3 3 3 ", lines[0]);
        // Entries 5 to 32 are absent from the text, yet their placements still get a full array of
        // four zeros and a log line.
        Assert.All(lines.Skip(1), l => Assert.EndsWith(": 0 0 0 0 ", l));
        Assert.All(Arrays(AdsFixture.Ads).Skip(1), a => Assert.Equal(new[] { 0, 0, 0, 0 }, a));
    }

    [Fact]
    public void Entries_past_thirty_two_are_kept_but_feed_no_placement()
    {
        // Entry i holds i % 7, so indexes 32 to 35 hold 4, 5, 6, 0 and the last placement, indexes
        // 28 to 31, holds 0, 1, 2, 3. The commas then get blanks on both sides, which the parse
        // must accept.
        var text = string.Join(",", Enumerable.Range(0, 36).Select(i => (i % 7).ToString()));
        Start($$"""{ "AdsSequence": " {{text.Replace(",", " , ")}} " }""");
        Assert.Equal(36, AdsFixture.Ads.intSequence.Length);
        Assert.Equal(new[] { 4, 5, 6, 0 }, AdsFixture.Ads.intSequence[32..]);
        Assert.Equal(new[] { 0, 1, 2, 3 }, AdsFixture.Ads.FreeCashSequence);
    }

    /// <summary>
    /// The message counts entries from 1. In the first row 0 and 1 are kept, x stops the parse and
    /// the 3 after it is not used, giving 0 1 0 0. The third row's number is beyond the int range.
    /// </summary>
    public static TheoryData<string, int[], string> BadTexts => new()
    {
        { "0,1,x,3,2,2,2,2", new[] { 0, 1, 0, 0 }, "entry 3 (\"x\")" },
        { "1,1,1,1,", new[] { 1, 1, 1, 1 }, "entry 5 (\"\")" },
        { "2,99999999999", new[] { 2, 0, 0, 0 }, "entry 2 (\"99999999999\")" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_non_integer_entry_stops_the_parse_logs_what_holds_and_start_up_goes_on(string text, int[] mainMenu, string named)
    {
        // Capture has to begin before Start, because the lines under test are written during
        // start-up.
        using var log = EngineLog.StartCapture();
        var host = Start($$"""{ "AdsSequence": "{{text}}" }""");
        Assert.Equal(mainMenu, AdsFixture.Ads.MainMenuSequence);
        Assert.Equal(new[] { 0, 0, 0, 0 }, AdsFixture.Ads.PauseMenuSequence);
        var lines = SequenceLines();
        Assert.Equal(8, lines.Length);
        // The line that names the bad entry comes right after the eight.
        var all = log.Lines.ToList();
        int last = all.IndexOf(lines[7]);
        Assert.Contains(named, all[last + 1]);
        Assert.DoesNotContain(all, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.True(Engine.Current.Facebook.IsInitialized);
        host.StepFrame();
    }

    [Fact]
    public void A_second_ad_manager_keeps_the_first_ones_sequences_and_counters()
    {
        var host = Start("""{ "AdsSequence": "1,1,1,1" }""");
        var first = AdsFixture.Ads;
        // A value set by hand shows whether the scene load swapped or reset the manager.
        first.FreeCash_Counter = 2;
        SceneLoader.Load("Level Selection");
        host.StepFrames(3);
        Assert.Same(first, AdsFixture.Ads);
        Assert.Equal(2, AdsFixture.Ads.FreeCash_Counter);
        Assert.Single(SequenceLines(), l => l.StartsWith("MainMenuSequence", StringComparison.Ordinal));   // parsed once
    }
}

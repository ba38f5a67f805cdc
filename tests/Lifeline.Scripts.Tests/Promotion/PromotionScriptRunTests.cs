namespace Lifeline.Scripts.Tests.Promotion;

/// <summary>The cross-promotion pictures, from a copy of this build against a promotion server on a free port.</summary>
public class PromotionScriptRunTests
{
    [Fact]
    public void The_screenshot_script_shows_the_built_in_card_first_and_the_downloads_next()
    {
        // promo-screenshots.sh plays "promo-screenshots.txt" twice on one data folder.
        var run = ScriptRuns.Shell("promo-screenshots.sh", "--lifeline \"$LIFELINE_EXE\" 960x640 promo");
        Assert.True(run.Code == 0, run.Output);
        string[] each = ["promo-full-ended.png", "promo-full-playing.png", "promo-full-skip.png", "promo-home.png", "promo-loading.png", "promo-more-apps.png"];
        Assert.Equal(each.Select(p => "promo/first/" + p).Concat(each.Select(p => "promo/" + p)).Order(StringComparer.Ordinal), run.Pictures);
    }
}

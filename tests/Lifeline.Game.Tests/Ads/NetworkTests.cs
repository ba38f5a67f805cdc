/*
 * Runs the simulated networks from load to reward. Tests set fill, load time and video length,
 * show an ad through the ad manager, and step the host until the ad can be closed. Rewards are
 * read from Prefs: FreeCash is the pending mark, and TotalEarning is the balance it pays into. The
 * game is suspended while an ad shows, but host time goes on, so waiting is done by stepping the
 * host. Per-network arrays run in the order AdMob, AppLovin, Vendor, ironSource.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Economy;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Ads.AdsFixture;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The simulated networks: loading, back-off, the test ads' buttons and the rewards they report.</summary>
public class NetworkTests
{

    [Fact]
    public void A_free_cash_video_watched_to_its_end_pays_100_from_the_network_thread()
    {
        var host = Start();
        TestAds.Fill(videoSeconds: 4);
        Prefs.SetInt("TotalEarning", 250);
        AdsFixture.Ads.FreeCash();
        Assert.True(Engine.Current.IsSuspended);
        Assert.Equal("AdMob", SceneObject.Find("TestAdNetwork")!.GetComponent<UiText>()!.Text);
        Assert.False(Visible("AdSkip"));                    // AdMob's videos cannot be skipped
        // Just short of the four-second video, so the close button must still be missing.
        host.StepSeconds(3.9);
        Assert.False(Visible("AdClose"));
        Engine.Current.Input.SetKey(Key.Escape, true); host.StepFrame(); Engine.Current.Input.SetKey(Key.Escape, false); host.StepFrame();
        Assert.NotNull(TestAds.Shown);                      // the back key cannot close it early
        Assert.Equal(250, Prefs.GetInt("TotalEarning"));
        Assert.True(TestAds.RunUntilClosable(host, 2));
        Assert.True(AdNetworks.Admob!.LastReport!.IsCompleted);
        // The reward is reported from a thread other than the test's, so the payment has to work
        // away from the main thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdNetworks.Admob.LastReportThread);
        // 250 plus the 100 for free cash. Paying also clears the pending mark, so the same video
        // cannot pay twice.
        Assert.Equal(350, Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, Prefs.GetInt("FreeCash"));
        host.Tap("AdClose");
        Assert.Null(TestAds.Shown);
        Assert.False(Engine.Current.IsSuspended);
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_leaves_the_mark()
    {
        var host = Start();
        TestAds.Fill(6, 2);                                 // only the vendor network, whose videos can be skipped
        Prefs.SetInt("TotalEarning", 250);
        AdsFixture.Ads.FreeCash();
        host.StepSeconds(2);
        host.Tap("AdSkip");
        Assert.Null(TestAds.Shown);
        // Waits out the full six seconds of the video, to show that a skipped one does not report
        // late.
        host.StepSeconds(6);
        Assert.Equal(250, Prefs.GetInt("TotalEarning"));
        // The mark stays set, since only a paid reward clears it.
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Null(AdNetworks.Vendor!.LastReport);
    }

    [Fact]
    public void A_vendor_video_showing_grants_nothing()
    {
        var host = Start();
        TestAds.Fill(3, 2);
        // Sets the mark by hand, so that a payment would be due if this video wrongly counted as a
        // rewarded one.
        Prefs.SetInt("FreeCash", 1);
        AdsFixture.Ads.ShowVendor_VideoAd();
        Assert.Equal("Interstitial", SceneObject.Find("TestAdKind")!.GetComponent<UiText>()!.Text);
        Assert.True(TestAds.RunUntilClosable(host, 5));
        host.Tap("AdClose");
        host.StepFrames(2);
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_after_a_few_seconds()
    {
        var host = Start();
        TestAds.Fill();
        AdSettings.Of(Engine.Current).CloseSeconds = 3;
        // Taken before the ad opens, to be compared after 2.9 seconds of host time.
        var clock = GameClock.Time;
        AdsFixture.Ads.MainMenu_Ads();
        Assert.NotNull(TestAds.Shown);
        host.StepSeconds(2.9);
        Assert.False(Visible("AdClose"));
        Assert.Equal(clock, GameClock.Time);                // the scene stands still under the ad
        // Brings the total to 3.1 seconds, just past the three set in CloseSeconds.
        host.StepSeconds(0.2);
        Assert.True(Visible("AdClose"));
        Engine.Current.Input.SetKey(Key.Escape, true); host.StepFrame(); Engine.Current.Input.SetKey(Key.Escape, false); host.StepFrame();
        Assert.Null(TestAds.Shown);                          // once closable, the back key closes it
    }

    [Fact]
    public void A_reward_with_no_payer_alive_is_one_log_line_and_keeps_the_mark()
    {
        var host = Start(scene: "FirstScene");
        // This scene has no OnRewardedComplete, so nothing can take the reward when the video
        // ends.
        Assert.Null(OnRewardedComplete.instance);
        TestAds.Fill(1);
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.FreeCash();
        Assert.True(TestAds.RunUntilClosable(host, 4));
        Assert.Contains(log.Lines, l => l.Contains("AdMob rewarded video watched, but the reward was not paid", StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        // The missing payer is handled inside the report: its task ends without an exception, and
        // the mark stays for a later video.
        Assert.True(AdNetworks.Admob!.LastReport!.IsCompletedSuccessfully);
    }

    [Fact]
    public void AppLovin_pays_only_while_the_phone_is_online_and_then_loads_the_next_video()
    {
        var host = Start();
        TestAds.Fill(1, 1);
        AdsFixture.Ads.ShowApplovinRewarded();
        // The network's method is called directly and not through FreeCash, so the mark is set by
        // hand. It may be set while the video runs, because it matters only when the reward is
        // reported.
        Prefs.SetInt("FreeCash", 1);
        Device.InternetReachable = false;
        Assert.True(TestAds.RunUntilClosable(host, 4));
        // The video ran to its end offline, so nothing was paid. The mark is still 1, which is why
        // the second video pays the 100.
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        host.Tap("AdClose");

        Device.InternetReachable = true;
        host.StepFrame();
        Assert.False(AdNetworks.AppLovin!.Network.IsReady(AdKind.Rewarded));   // nothing asked for the next one yet
        AdsFixture.Ads.ShowApplovinRewarded();                          // a failed attempt loads one
        host.StepFrame();
        AdsFixture.Ads.ShowApplovinRewarded();
        Assert.True(TestAds.RunUntilClosable(host, 4));
        Assert.Equal(100, Prefs.GetInt("TotalEarning"));
        host.StepFrames(2);                                  // the report's follow-up runs on the main thread
        Assert.True(AdNetworks.AppLovin.Network.IsReady(AdKind.Rewarded));
    }

    [Fact]
    public void Admob_only_says_ad_not_available_when_empty_then_shows_the_one_it_asked_for()
    {
        var host = Start();
        var s = AdSettings.Of(Engine.Current);
        s.Fill = new float[] { 1, 0, 0, 0 };
        // Five seconds keep AdMob's next interstitial pending long enough for the first request to
        // find nothing.
        s.LoadSeconds = new float[] { 5, 0, 0, 0 };
        AdNetworks.Admob!.Network.Take(AdKind.Interstitial);   // nothing loaded yet
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.ShowAdmob_Onnly();
        Assert.Contains("Ad not available", log.Lines);
        // The refused request started a load, which is finished after 5.1 seconds without any
        // further call.
        host.StepSeconds(5.1);
        AdsFixture.Ads.ShowAdmob_Onnly();
        Assert.Equal(new[] { "AdMob interstitial not ready", "AdMob interstitial shown" }, Attempts(log));
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_and_at_most_64_seconds()
    {
        // Six minutes of waiting: a light screen keeps the test quick.
        var host = Start(scene: "Level Selection");
        TestAds.Empty();
        using var log = EngineLog.StartCapture();
        var net = AdNetworks.IronSource!.Network;
        // Nine rounds wait 2, 4, 8, 16, 32 and then four times 64 seconds. At i = 6 the power
        // gives 128, which Math.Min cuts to 64. The extra 0.05 carries each round just past its
        // retry.
        for (int i = 0; i < 9; i++)
        {
            net.IsReady(AdKind.Interstitial);
            host.StepSeconds(Math.Min(64, Math.Pow(2, i + 1)) + 0.05);
        }
        // Keeps only the text after the last "in ", so a line ending in "in 4 s" becomes "4 s".
        // The comparison takes the first nine, as the last round may already have logged a further
        // failure.
        var waits = log.Lines.Where(l => l.StartsWith("ad load: ironSource interstitial no fill", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf("in ", StringComparison.Ordinal) + 3)..]).ToArray();
        Assert.Equal(new[] { "2 s", "4 s", "8 s", "16 s", "32 s", "64 s", "64 s", "64 s", "64 s" }, waits[..9]);

        // Only ironSource, the fourth entry, gets ads now. One more longest wait reaches the next
        // retry.
        AdSettings.Of(Engine.Current).Fill = new float[] { 0, 0, 0, 1 };
        host.StepSeconds(64.1);
        Assert.True(net.IsReady(AdKind.Interstitial));
        // A successful load sets the failure count back to zero, so a later failure would begin
        // again at the shortest wait.
        Assert.Equal(0, net.Failures(AdKind.Interstitial));
    }

    [Fact]
    public void A_closed_ironSource_interstitial_asks_for_the_next()
    {
        var host = Start();
        TestAds.Fill(3, 3);
        // The four-second load also keeps the follow-up request pending, so that IsLoading can be
        // seen as true right after the close.
        AdSettings.Of(Engine.Current).LoadSeconds = new float[] { 0, 0, 0, 4 };
        host.StepSeconds(4.1);
        AdsFixture.Ads.ShowIronSourceInterstitial();
        var net = AdNetworks.IronSource!.Network;
        // Nothing is loading while the ad is on screen, so the load seen at the end was started by
        // closing it.
        Assert.False(net.IsLoading(AdKind.Interstitial));
        Assert.True(TestAds.RunUntilClosable(host, 5));
        host.Tap("AdClose");
        Assert.True(net.IsLoading(AdKind.Interstitial));
    }
}

/*
 * Checks which networks a placement asks and how its counter turns. A placement tries its networks
 * until one shows an ad, logs "No Ad" if none does, and moves its own counter on by one, back to 0
 * after 3. The counter chooses where the next request starts. Tests read the order from the "ad
 * attempt:" lines, so a network that is skipped without being asked leaves no trace. The remaining
 * tests cover the guards for ad removal and platform, which act before any attempt.
 */
using Lifeline.Game.Ads;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Ads.AdsFixture;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The placement rotation: which networks a request asks, in which order, and how the counters move.</summary>
public class PlacementTests
{
    [Fact]
    public void Eight_pause_requests_with_every_network_empty_write_no_ad_eight_times_and_rotate_the_counter()
    {
        Start();
        using var log = EngineLog.StartCapture();
        var counters = new List<int>();
        // The counter is read before each call, so the list holds the value the request started
        // from.
        for (int i = 0; i < 8; i++) { counters.Add(AdsFixture.Ads.PauseMenuAds_Counter); AdsFixture.Ads.PauseMenuAds(); }
        Assert.Equal(8, log.Lines.Count(l => l == "No Ad"));
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3 }, counters);
        Assert.Equal(0, AdsFixture.Ads.PauseMenuAds_Counter);
        // Eight requests of four networks each: an empty network does not end the request.
        Assert.Equal(32, Attempts(log).Count);
        Assert.Null(TestAds.Shown);
    }

    [Fact]
    public void Interstitial_slots_rotate_forwards_from_the_counter()
    {
        Start();
        using var log = EngineLog.StartCapture();
        for (int i = 0; i < 4; i++) AdsFixture.Ads.GameOver_NextAds();   // 2, 0, 1, 3
        var networks = Attempts(log).Select(a => a.Split(' ')[0]).ToArray();
        // Each row is one request. This placement's order is Vendor, AdMob, AppLovin, ironSource.
        // Counter 1 starts at the second slot, AdMob, and wraps round so that Vendor comes last.
        Assert.Equal(new[]
        {
            "Vendor", "AdMob", "AppLovin", "ironSource",
            "AdMob", "AppLovin", "ironSource", "Vendor",
            "AppLovin", "ironSource", "Vendor", "AdMob",
            "ironSource", "Vendor", "AdMob", "AppLovin",
        }, networks);
    }

    [Fact]
    public void The_fourth_rewarded_request_runs_backwards_from_ironSource_and_shows_it()
    {
        var host = Start();
        // Three requests bring the counter from 0 to 3, the value at which the rewarded order
        // turns round.
        for (int i = 0; i < 3; i++) AdsFixture.Ads.FreeCash();
        using (var log = EngineLog.StartCapture())
        {
            AdsFixture.Ads.FreeCash();
            Assert.Equal(new[] { "ironSource rewarded not ready", "Vendor rewarded not ready", "AppLovin rewarded not ready", "AdMob rewarded not ready" }, Attempts(log));
        }
        // The fourth request also wraps the counter back to 0.
        Assert.Equal(0, AdsFixture.Ads.FreeCash_Counter);

        TestAds.Fill();
        host.StepSeconds(2.1);   // the failed loads are retried after 2 s
        // Puts the counter back to 3 by hand, so the backward order is used again, this time with
        // ads loaded.
        AdsFixture.Ads.FreeCash_Counter = 3;
        using (var log = EngineLog.StartCapture())
        {
            AdsFixture.Ads.FreeCash();
            // A single attempt: once a network shows its ad, the rest are not asked.
            Assert.Equal(new[] { "ironSource rewarded shown" }, Attempts(log));
        }
        Assert.Equal("ironSource", SceneObject.Find("TestAdNetwork")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void With_only_AdMob_and_AppLovin_filled_the_fourth_rewarded_request_shows_AppLovin()
    {
        Start();
        // Networks 0 and 1 have videos. Going backwards from 3, AppLovin at 1 is reached before
        // AdMob at 0, so AdMob is not asked although it could show one.
        TestAds.Fill(3, 0, 1);
        AdsFixture.Ads.FreeCash_Counter = 3;
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.FreeCash();
        Assert.Equal(new[] { "ironSource rewarded not ready", "Vendor rewarded not ready", "AppLovin rewarded shown" }, Attempts(log));
        Assert.Equal("AppLovin", SceneObject.Find("TestAdNetwork")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Rewarded video", SceneObject.Find("TestAdKind")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_sequence_of_one_network_asks_only_it_and_entries_outside_the_networks_count_as_empty()
    {
        // The first four entries belong to the main menu and the next four to the pause menu. The
        // pause request meets 7, -1 and 7, which make no attempt, and then 0, which asks AdMob.
        Start("""{ "AdsSequence": "1,1,1,1,7,-1,7,0" }""");
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.MainMenu_Ads();
        Assert.Equal(Enumerable.Repeat("AppLovin interstitial not ready", 4), Attempts(log));
        AdsFixture.Ads.PauseMenuAds();
        Assert.Equal("AdMob interstitial not ready", Attempts(log)[^1]);
        // Four attempts from the main menu and one from the pause menu. Both requests still end in
        // "No Ad".
        Assert.Equal(5, Attempts(log).Count);
        Assert.Equal(2, log.Lines.Count(l => l == "No Ad"));
    }

    [Fact]
    public void Ad_removal_stops_interstitials_and_banners_but_not_free_cash()
    {
        Start("""{ "AdsAmount": 1 }""");
        TestAds.Fill();
        Prefs.SetInt("Purchasing", 1);
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.GameOver_HomeAds();
        AdsFixture.Ads.ShowAdmob_Onnly();
        AdsFixture.Ads.ShowBanner_Top();
        Assert.Empty(Attempts(log));
        // The purchase guard comes before the rotation, so a refused request does not use up a
        // turn.
        Assert.Equal(0, AdsFixture.Ads.GameOver_HomeAds_Counter);
        Assert.Null(SceneObject.Find(TestBanner.Name));

        AdsFixture.Ads.FreeCash();
        // Rewarded videos are still offered after the purchase. Counter 0 starts at AdMob, which
        // has one.
        Assert.Equal(new[] { "AdMob rewarded shown" }, Attempts(log));
        Assert.Equal(1, AdsFixture.Ads.FreeCash_Counter);
        Assert.NotNull(TestAds.Shown);
    }

    [Fact]
    public void A_free_cash_video_in_between_leaves_the_main_menu_rotation_alone()
    {
        Start();
        AdsFixture.Ads.MainMenu_Ads();
        AdsFixture.Ads.FreeCash();
        AdsFixture.Ads.FreeCash();
        // Each placement has its own counter, so the two free-cash requests move only theirs.
        Assert.Equal(1, AdsFixture.Ads.MainMenu_Ads_Counter);
        Assert.Equal(2, AdsFixture.Ads.FreeCash_Counter);
    }

    /// <summary>
    /// Each row gives a platform and the attempts expected from one full main-menu request.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Desktop, 0)]
    [InlineData(DevicePlatform.Ios, 4)]
    public void Only_a_phone_shows_ads_and_banners(DevicePlatform platform, int attempts)
    {
        Start("""{ "AdsAmount": 1 }""", platform: platform);
        using var log = EngineLog.StartCapture();
        AdsFixture.Ads.MainMenu_Ads();
        AdsFixture.Ads.ShowIronSourceRewarded();
        AdsFixture.Ads.FreeCash();
        AdsFixture.Ads.ShowBanner_Bottom();
        // On a phone the main menu makes 4 attempts, the direct ironSource call 1 and free cash 4,
        // which is 9. On the desktop all three are refused before any network is asked.
        Assert.Equal(attempts == 0 ? 0 : attempts + 1 + 4, Attempts(log).Count);
        Assert.Equal(attempts == 0 ? 0 : 1, AdsFixture.Ads.MainMenu_Ads_Counter);
        Assert.Equal(attempts != 0, SceneObject.Find(TestBanner.Name) != null);
    }

    [Fact]
    public void A_screen_asking_for_an_ad_with_every_network_empty_goes_on()
    {
        var host = Start();
        host.Tap("playbtnl");
        // The load button proves the screen moved on, although the request behind the tap found no
        // ad.
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 5));
        Assert.Contains("No Ad", EngineLog.Lines);
    }
}

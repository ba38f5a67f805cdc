/*
 * Drives the ad manager's banner operations and its debug output through the garage scene, then
 * looks at the scene objects that result. Banner tests start with the remote setting AdsAmount at
 * 1, since without it no banner appears. Debug tests turn on DebugPackage or the launch option and
 * compare the manager's DebugLines with the text of the on-screen panel. SceneObject.Find is used
 * for what is showing, and FindIncludingHidden where a hidden object must be told from one that is
 * gone.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Ads.AdsFixture;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The AdMob banner at its seven places, its guards, and the ad manager's debug log and test panel.</summary>
public class BannerAndDebugTests
{

    /// <summary>
    /// Pairs each operation with the number the test banner prints for its place, so
    /// ShowBanner_Center must print "6". The names are plain strings looked up by reflection, so
    /// renaming an operation breaks this table at run time and not at compile time.
    /// </summary>
    public static TheoryData<string, int> Positions => new()
    {
        { "ShowBanner_Top", 0 }, { "ShowBanner_Bottom", 1 }, { "ShowBanner_TopLeft", 2 }, { "ShowBanner_TopRight", 3 },
        { "ShowBanner_BottomLeft", 4 }, { "ShowBanner_BottomRight", 5 }, { "ShowBanner_Center", 6 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Each_banner_operation_shows_the_banner_at_its_place_over_every_scene(string operation, int code)
    {
        var host = Start("""{ "AdsAmount": 1 }""");
        Assert.Null(SceneObject.Find(TestBanner.Name));      // loaded at start, hidden
        typeof(AdsLoader).GetMethod(operation)!.Invoke(AdsFixture.Ads, null);
        Assert.NotNull(SceneObject.Find(TestBanner.Name));
        Assert.Equal(code.ToString(), Text("TestBannerPosition"));
        Assert.False(Engine.Current.IsSuspended);            // a banner leaves the game running
        // The banner must outlive the scene it was shown in, so it is looked up again after the
        // next scene has loaded and run.
        SceneLoader.Load("Level Selection");
        host.StepFrames(2);
        Assert.NotNull(SceneObject.Find(TestBanner.Name));
    }

    [Fact]
    public void Hiding_keeps_the_place_and_the_guards_are_read_at_every_call()
    {
        var host = Start("""{ "AdsAmount": 1 }""");
        AdsFixture.Ads.ShowBanner_TopRight();
        AdsFixture.Ads.HideBanner();
        Assert.Null(SceneObject.Find(TestBanner.Name));
        // The banner is gone from the screen, yet the network still reports the last place asked
        // for.
        Assert.Equal(BannerPosition.TopRight, AdNetworks.Admob!.Banner.Position);

        AdsFixture.Ads.ShowBanner_Center();
        // The purchase is recorded while the banner is showing, so the calls after it see the
        // changed value without a restart.
        Prefs.SetInt("Purchasing", 1);
        AdsFixture.Ads.HideBanner();                                    // the guard fails: the banner stays
        AdsFixture.Ads.ShowBanner_Top();
        Assert.NotNull(SceneObject.Find(TestBanner.Name));
        // Still 6, the centre: ShowBanner_Top was refused too, otherwise the text would read 0.
        Assert.Equal("6", Text("TestBannerPosition"));
        AdsFixture.Ads.DestroyBanners();                                // no guard
        // Searching hidden objects as well proves the banner was removed. After HideBanner a plain
        // Find would also give null.
        Assert.Null(SceneObject.FindIncludingHidden(TestBanner.Name));
        host.StepFrame();
    }

    [Fact]
    public void Without_ads_amount_no_banner_shows_while_interstitials_still_do()
    {
        // No remote settings are passed, so AdsAmount is not set. The interstitial below proves
        // the networks have ads and that only the banner is held back.
        Start();
        TestAds.Fill();
        AdsFixture.Ads.ShowBanner_Top();
        AdsFixture.Ads.ShowApplovinInterstitialAd();
        Assert.Null(SceneObject.Find(TestBanner.Name));
        Assert.NotNull(TestAds.Shown);
    }

    [Fact]
    public void With_debug_off_the_log_and_the_social_callbacks_write_nothing()
    {
        var host = Start();
        host.StepFrame();
        AdsFixture.Ads.OnHideVendor(true);
        AdsFixture.Ads.Log("anything");
        Assert.Empty(AdsFixture.Ads.DebugLines);
        // The search includes hidden objects, so this shows the panel was not built at all, not
        // merely that it is closed.
        Assert.Null(SceneObject.FindIncludingHidden("TestCalling"));
    }

    [Fact]
    public void The_debug_option_gives_every_scene_the_test_panel_whose_text_shows_the_log()
    {
        // The option must be registered before it can be looked up by name.
        GameLaunch.RegisterExtensions();
        Assert.True(HostExtensions.TryGetOption("--debug-ads", out var option));
        var host = GameHost.Start("Ambulance Selection");
        option.Apply(host.Engine, null);
        // The option is applied before the first scene in a real launch; here the next scene's manager copy is the check.
        Assert.True(AdsLoader.DebugFromLaunch);
        SceneLoader.Load("Ambulance Selection");
        host.StepFrames(2);
        GameHost.Start("FirstScene");
        // DebugFromLaunch is reached through the type and not through a manager, so a value left
        // from the earlier run would otherwise leak into this one.
        Assert.False(AdsLoader.DebugFromLaunch);             // a new run starts without it
        TestEngine.End();

        host = GameHost.Start("Ambulance Selection");
        // This second part turns debugging on at the manager itself, not through the launch
        // option.
        AdsLoader.instance!.DebugPackage = true;
        host.StepFrames(3);                                  // the social client's init-complete arrives on the main thread
        Assert.NotNull(SceneObject.FindIncludingHidden("TestCalling"));
        var text = Text("DebugText");
        Assert.Contains("Success Response: OnInitComplete Called\n", text);
        Assert.Contains("OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'", text);

        AdsFixture.Ads.MainMenu_Ads();
        // With the counter at 0 the four networks answer in the order AdMob, AppLovin, Vendor,
        // ironSource. EndsWith also proves that nothing is logged after the last refusal.
        Assert.EndsWith("\nMainMenu_Ads counter: 0\nAdmob interstitial not available yet.\nAppLovin interstitial not available yet.\nVendor placement video not ready.\nIronSource interstitial not available yet.", Text("DebugText"));
        AdsFixture.Ads.FreeCash();
        Assert.Contains("\nFree Cash counter: 0", Text("DebugText"));

        host.Tap("TestCallingOpen");
        Assert.NotNull(SceneObject.Find("TestCalling"));
        // Find sees only what is active, so each button must be showing once the panel has been
        // opened.
        foreach (var op in new[] { "ShowAdmob_Onnly", "ShowAdmob_Rewarded", "ShowApplovinInterstitialAd", "ShowApplovinRewarded", "ShowApplovinBannerAd",
                     "ShowVendor_VideoAd", "ShowVendor_RewardedVideo", "ShowIronSourceInterstitial", "ShowIronSourceRewarded", "DestroyBanners",
                     "ShowBanner_Top", "ShowBanner_TopLeft", "ShowBanner_TopRight", "ShowBanner_Bottom", "ShowBanner_BottomLeft",
                     "ShowBanner_BottomRight", "ShowBanner_Center", "HideBanner" })
            Assert.NotNull(SceneObject.Find(op));

        // The next scene has a panel of its own with the log so far.
        SceneLoader.Load("Level Selection");
        host.StepFrames(2);
        // The scene name proves this text belongs to the new scene's panel and not to one carried
        // over from the garage.
        Assert.Equal("Level Selection", SceneObject.FindIncludingHidden("DebugText")!.Scene!.Name);
        Assert.Contains("Free Cash counter: 0", Text("DebugText"));
    }

    [Fact]
    public void A_logged_in_user_is_logged_as_a_token_summary_without_the_token()
    {
        var host = Start();
        AdsFixture.Ads.DebugPackage = true;
        // The token string and the user id differ, so the checks below can tell which of them
        // reached the log.
        Engine.Current.Facebook.LogIn(new AccessToken("secret-token-123", "user-42", new[] { "public_profile" }, new DateTime(2027, 2, 1), new DateTime(2027, 1, 1)));
        AdsFixture.Ads.OnInitComplete();
        AdsFixture.Ads.OnHideVendor(false);
        Assert.Contains(AdsFixture.Ads.DebugLines, l => l.Contains("UserId: user-42", StringComparison.Ordinal) && l.Contains("public_profile", StringComparison.Ordinal));
        Assert.DoesNotContain(AdsFixture.Ads.DebugLines, l => l.Contains("secret-token-123", StringComparison.Ordinal));
        // The log must end with these three lines in this order, the last carrying the false that
        // was passed in.
        Assert.Equal(new[] { "Success - Check log for details", "Success Response: OnHideVendor Called False\n", "Is game shown: False" }, AdsFixture.Ads.DebugLines.TakeLast(3));
        host.StepFrame();
    }
}

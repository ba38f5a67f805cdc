/*
 * Follows the garage's native-ad board from its request to its taps. Most tests start the garage
 * through Filled, wait until unifiedNativeAdLoaded turns true, and then compare the board's texts,
 * materials and stars with the ad it holds. Others call SetStars or HandleUnifiedNativeAdLoaded
 * directly, which needs no network. The panel tests open and close the garage's panels and check
 * that the board, its camera and its picture hide and return together. Taps go through real screen
 * points, so drawing order and covering panels count, and their effect is read from the device's
 * opened links.
 */
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Economy;
using Lifeline.Game.Garage;
using Lifeline.Game.Settings;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The garage's native-ad billboard: loading by the AdMob network's fill, what it fills, its stars, taps and panels.</summary>
public sealed class NativeAdTests : IDisposable
{
    /// <summary>
    /// Ends the engine after each test, so settings, scenes and opened links do not carry over into
    /// the next one.
    /// </summary>
    public void Dispose() => TestEngine.End();

    /// <summary>
    /// Searched anew on each use, so it gives the board of the scene now loaded. A test that must
    /// keep hold of a board across a scene change stores it in a local first.
    /// </summary>
    static AdmobNativeAd Board => SceneObject.FindComponent<AdmobNativeAd>()!;
    static CarChange Garage => SceneObject.FindComponent<CarChange>()!;

    /// <summary>
    /// Starts the garage with ads to give and sets how long AdMob takes to load one. The garage has
    /// already run its first frame when the settings change, yet the load still follows them: with
    /// loadSeconds 2 the ad is not there after 1.5 seconds.
    /// </summary>
    static HeadlessHost Filled(double loadSeconds = 0, params int[] filled)
    {
        var host = AdsFixture.Start();
        TestAds.Fill(3, filled);
        // One entry per network in the order AdMob, AppLovin, Vendor, ironSource. The board loads
        // from AdMob, so only the first entry matters here.
        AdSettings.Of(Engine.Current).LoadSeconds = new float[] { (float)loadSeconds, 0, 0, 0 };
        return host;
    }

    [Fact]
    public void A_filled_ad_fills_every_part_of_the_board_and_its_materials_glow_with_its_pictures()
    {
        var host = Filled();
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 3));
        var b = Board;
        var ad = b.nativeAd!;
        Assert.Equal(AdsData.Shipped.NativeAdvertisers[0], ad.Advertiser);
        Assert.Equal(ad.Headline, b.Title!.Text);
        Assert.Equal(ad.CallToAction, b.ButtonTitle!.Text);
        Assert.Equal(ad.Store, b.Store!.Text);
        var icon = b.IconRenderer!.Material;
        Assert.Same(ad.IconTexture, icon.MainTexture);
        // The picture is set both as the main texture and as the emission map. If only one were
        // replaced, the material would glow with a different picture from the one it shows.
        Assert.Same(ad.IconTexture, icon.GetTexture("_EmissionMap"));
        var image = b.ArrayTexture[0].GetComponent<MeshRenderer>()!.Material;
        Assert.Same(ad.ImageTextures[0], image.MainTexture);
        Assert.Same(ad.ImageTextures[0], image.GetTexture("_EmissionMap"));
        Assert.Same(ad.ImageTextures, b.LTextureImages);
        // The objects that carry the ad's images are also the ones registered with the ad as
        // clickable.
        Assert.Equal(b.ArrayTexture, ad.ClickableObjects);
        // The pictures are painted, not blank: more than a handful of colours.
        Assert.True(ad.ImageTextures[0].Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 20);
        // One more frame lets the visible parts follow the ad that has just arrived.
        host.StepFrame();
        Assert.True(Visible("NativeAdsButton"));
        Assert.False(Visible("NativeAdsEmptyLine"));
    }

    [Fact]
    public void The_ad_arrives_after_the_networks_load_time_and_not_before()
    {
        var host = Filled(loadSeconds: 2);
        // Stops half a second short of the load time. The wait that follows allows one more
        // second, so the ad must arrive between 1.5 and 2.5 seconds after the start.
        host.StepSeconds(1.5);
        Assert.False(Board.unifiedNativeAdLoaded);
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_fill_leaves_the_finished_empty_board_logs_only_when_debugging_and_never_retries(bool debug)
    {
        var host = AdsFixture.Start();
        TestAds.Empty();
        var b = Board;
        // The request goes out at the board's first frame, which the garage fixture has run: set the flag before the failure arrives.
        b.isDebug = debug;
        // Lets the ad manager record debug lines in both cases, so that the board's own isDebug
        // alone decides whether the failure is written.
        AdsFixture.Ads.DebugPackage = true;
        host.StepSeconds(3);
        Assert.False(b.unifiedNativeAdLoaded);
        Assert.Equal(AdsData.Shipped.NativeEmptyTitle, b.Title!.Text);
        Assert.True(Visible("NativeAdsEmptyLine"));
        Assert.False(Visible("NativeAdsButton"));
        Assert.False(Visible("NativeAdsStars"));
        Assert.NotNull(b.IconRenderer!.Material.MainTexture);   // the game's own mark, not a hole
        var lines = AdsFixture.Ads.DebugLines.Where(l => l.StartsWith("Native ad failed to load: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(debug ? new[] { "Native ad failed to load: " + AdmobNativeLoader.NoFill } : Array.Empty<string>(), lines);
        // A later fill changes nothing: one request per start.
        TestAds.Fill();
        // Five seconds is far longer than the load needs, so a second request would have filled
        // the board by now.
        host.StepSeconds(5);
        Assert.False(b.unifiedNativeAdLoaded);
    }

    /// <summary>
    /// A rating of zero, below zero or NaN hides the stars. Otherwise the lit count is the whole
    /// part plus one, up to five: 0.5 lights one, 3.5 lights four, and both 4.0 and 4.2 light five.
    /// </summary>
    [Theory]
    [InlineData(0.0, "-----")]
    [InlineData(-1.0, "-----")]
    [InlineData(double.NaN, "-----")]
    [InlineData(0.5, "*....")]
    [InlineData(3.5, "****.")]
    [InlineData(4.0, "*****")]
    [InlineData(4.2, "*****")]
    [InlineData(5.0, "*****")]
    public void Stars_light_by_the_rating(double rating, string expected)
    {
        AdsFixture.Start();
        var b = Board;
        b.SetStars(rating);
        // Turns the stars into one character each: '-' for a hidden star, '*' for one in the
        // active colour and '.' for one shown in another colour. A rating of 3.5 therefore reads
        // "****.".
        var seen = string.Concat(b.Stars.Select(s => !s!.Owner.ActiveSelf ? '-' : s.Material.Color == b.StarActiveColor ? '*' : '.'));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Stars_hidden_by_a_zero_rating_stay_hidden()
    {
        AdsFixture.Start();
        var b = Board;
        b.SetStars(0);
        // SetStars only recolours here. It does not switch the star objects back on, so a rating
        // of 4 after a rating of 0 shows nothing.
        b.SetStars(4);
        Assert.All(b.Stars, s => Assert.False(s!.Owner.ActiveSelf));
    }

    [Fact]
    public void An_ad_without_images_keeps_the_boards_picture_and_an_empty_board_registers_nothing()
    {
        AdsFixture.Start();
        var b = Board;
        var image = b.ArrayTexture[0].GetComponent<MeshRenderer>()!.Material;
        // Remembers the picture the board started with, so that both ads below can be checked for
        // leaving it in place.
        var before = image.MainTexture;
        var icon = Texture.Solid(Color.White);
        // The ad has an icon but an empty image list, so the icon must change while the large
        // picture stays.
        var bare = new AdmobNative(AdsData.Shipped.NativeAdvertisers[0], icon, new List<Texture>());
        b.HandleUnifiedNativeAdLoaded(null, new AdmobNativeLoadedArgs(bare));
        Assert.Same(before, image.MainTexture);
        Assert.Same(icon, b.IconRenderer!.Material.MainTexture);

        // Now the ad has an image but the board has no object to put it on. The handler must cope
        // with the empty list, registering nothing as clickable and touching no material.
        b.ArrayTexture = new List<SceneObject>();
        var full = new AdmobNative(AdsData.Shipped.NativeAdvertisers[1], icon, new List<Texture> { Texture.Solid(Color.Red) });
        b.HandleUnifiedNativeAdLoaded(null, new AdmobNativeLoadedArgs(full));
        Assert.Empty(full.ClickableObjects);
        Assert.Same(before, image.MainTexture);
    }

    /// <summary>A point of the board (design units of its face) on the screen.</summary>
    static Vector2 OnScreen(Vector2 design)
    {
        // The picture's rectangle is measured on each call and the design point scaled into it, so
        // the points hold at any screen size. A point at half of Size.X lands in the horizontal
        // middle of the picture.
        var r = SceneObject.Find(NativeAdBillboard.PictureName)!.GetComponent<UiRect>()!.ScreenRect;
        return new Vector2(r.X + design.X / NativeAdBillboard.Size.X * r.Width, r.Y + design.Y / NativeAdBillboard.Size.Y * r.Height);
    }

    [Fact]
    public void A_tap_on_the_board_opens_the_advertisers_store_page_and_the_button_also_logs_its_click()
    {
        var host = Filled();
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 3));
        var ad = Board.nativeAd!;
        using var log = EngineLog.StartCapture();
        host.TapAt(OnScreen(new Vector2(60, 40)));   // the image
        // Comparing the whole list shows that one tap opened exactly one link.
        Assert.Equal(new[] { ad.StoreLink }, Engine.Current.Device.OpenedLinks);
        Assert.Contains(Engine.Current.Device.Toasts, t => t.Text.Contains(ad.StoreLink, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Bilboard Button Clicked", StringComparison.Ordinal));

        host.TapAt(OnScreen(new Vector2(317, 59)));   // the call to action
        Assert.Contains(log.Lines, l => l.Contains("Bilboard Button Clicked", StringComparison.Ordinal));
        // The button's tap counts as a click on the ad as well as being logged, which brings the
        // total from one to two.
        Assert.Equal(2, ad.Clicks);
        host.Tap(NativeAdBillboard.PictureName);   // the headline's side: the board behind still counts
        Assert.Equal(3, ad.Clicks);
    }

    [Fact]
    public void A_tap_on_the_empty_board_opens_nothing()
    {
        var host = AdsFixture.Start();
        TestAds.Empty();
        host.StepSeconds(2);
        host.Tap(NativeAdBillboard.PictureName);
        Assert.Empty(Engine.Current.Device.OpenedLinks);
    }

    [Fact]
    public void The_exit_panel_covers_the_board_and_takes_its_taps()
    {
        var host = Filled();
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 3));
        // The key is held for one frame and released for another, which makes a single press. The
        // panel is then checked after the release.
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
        Assert.True(Visible("exitPanel"));
        Assert.True(Visible("NativeAds"));   // the back key leaves the board as it is ...
        var items = new List<UiDrawItem>();
        // The list comes in drawing order, so a lower index lies further back.
        host.Engine.Ui.CollectDrawList(items);
        int picture = items.FindIndex(i => i.Widget.Owner.Name == NativeAdBillboard.PictureName);
        int shade = items.FindIndex(i => i.Widget.Owner.Name == "exitPanel");
        // The lower bound of 0 also rejects the -1 that FindIndex gives when the board is not
        // drawn, so a missing board cannot pass as one lying underneath.
        Assert.InRange(picture, 0, shade - 1);   // ... drawn under the panel's shade ...
        host.TapAt(OnScreen(new Vector2(60, 40)));
        Assert.Empty(Engine.Current.Device.OpenedLinks);   // ... under the panel, which takes the tap
        Assert.True(Visible("exitPanel"));
    }

    /// <summary>
    /// Each row names the operation that opens a panel and the one that closes it. They are called
    /// by reflection on the garage component, and nameof keeps the rows in step with renames.
    /// </summary>
    [Theory]
    [InlineData(nameof(CarChange.OnShop), nameof(CarChange.OnShopBack))]
    [InlineData(nameof(CarChange.SettignsPanelTrue), nameof(CarChange.SettignsPanelFalse))]
    [InlineData(nameof(CarChange.PrivacyPolicyShowPanel), nameof(CarChange.PrivacyPolicyHidePanel))]
    [InlineData(nameof(CarChange.FreeCashPanelShow), nameof(CarChange.NoThanks))]
    public void Every_panel_hides_the_board_with_its_camera_and_picture_and_its_button_brings_it_back(string open, string close)
    {
        var host = Filled();
        var g = Garage;
        // The camera is fetched while the board is showing, because Find would not return it once
        // the panel has hidden it.
        var camera = SceneObject.Find("NativeAdsCamera")!.GetComponent<Camera>()!;
        typeof(CarChange).GetMethod(open)!.Invoke(g, null);
        host.StepFrame();
        Assert.False(Visible("NativeAds"));
        Assert.False(Visible(NativeAdBillboard.PictureName));
        // Hiding the picture is not enough: the board's camera must also leave the enabled list,
        // and come back when the panel closes.
        Assert.DoesNotContain(camera, Camera.AllEnabled);
        typeof(CarChange).GetMethod(close)!.Invoke(g, null);
        host.StepFrame();
        Assert.True(Visible("NativeAds"));
        Assert.True(Visible(NativeAdBillboard.PictureName));
        Assert.Contains(camera, Camera.AllEnabled);
    }

    [Theory]
    [InlineData("CancelSettings")]
    [InlineData(nameof(CarChange.SettignsPanelFalse))]
    public void A_tap_that_closes_the_settings_panel_reaches_nothing_under_it(string button)
    {
        var host = Filled();
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 3));
        Garage.SettignsPanelTrue();
        host.StepFrame();
        // The board is hidden while the settings panel is open, so only a search that includes
        // hidden objects finds its rectangle.
        var board = SceneObject.FindIncludingHidden(NativeAdBillboard.PictureName)!.GetComponent<UiRect>()!.ScreenRect;
        var close = SceneObject.Find(button)!.GetComponent<UiRect>()!.ScreenRect;
        // A point on the button that the board lies under once the panel is gone; the panel's buttons sit
        // over the board, or the centre of the button otherwise.
        float x = Math.Clamp(board.X + board.Width / 2, close.X + 2, close.X + close.Width - 2);
        // Takes the board's middle and pulls it to at least 2 units inside the button. For a
        // button from 100 to 140 and a board centred at 300, y becomes 138, the point of the
        // button nearest to the board.
        float y = Math.Clamp(board.Y + board.Height / 2, close.Y + 2, close.Y + close.Height - 2);
        host.TapAt(new Vector2(x, y));
        Assert.False(Visible(SettingsPanel.Name));
        // The tap that closed the panel must be used up by it, even though the board is showing
        // again under the same point.
        Assert.Empty(Engine.Current.Device.OpenedLinks);
        // The board takes a tap of its own again.
        host.TapAt(OnScreen(new Vector2(60, 40)));
        Assert.Single(Engine.Current.Device.OpenedLinks);
    }

    [Fact]
    public void The_daily_reward_panel_hides_the_board_while_it_is_open()
    {
        var host = Filled();
        var daily = SceneObject.FindComponent<DailyRewards>()!;
        daily.OpenPanel();
        host.StepFrame();
        Assert.False(Visible("NativeAds"));
        daily.ClosePanel();
        host.StepFrame();
        Assert.True(Visible("NativeAds"));
    }

    [Theory]
    [InlineData(DevicePlatform.Desktop, 0)]
    [InlineData(DevicePlatform.Android, 1)]
    public void Where_ads_are_off_the_board_still_fills_and_keeps_to_the_garages_panels(DevicePlatform platform, int purchasing)
    {
        // The purchase and the fill are set before the first frame because the board sends its
        // only request then. Later changes would not test a garage that starts with ads off.
        var host = GameHost.Garage(platform: platform, beforeFirstFrame: () =>
        {
            Prefs.SetInt("Purchasing", purchasing);
            TestAds.Fill();
        });
        Assert.True(host.RunUntil(() => Board.unifiedNativeAdLoaded, 3));
        Assert.True(Visible("NativeAds"));
        Garage.SettignsPanelTrue();
        // Checked without stepping a frame: the panel call hides the board at once, and closing
        // does the same in reverse.
        Assert.False(Visible("NativeAds"));
        Garage.SettignsPanelFalse();
        Assert.True(Visible("NativeAds"));
    }

    [Fact]
    public void A_board_that_leaves_before_its_ad_arrives_is_left_alone()
    {
        var host = Filled(loadSeconds: 1);
        // Keeps a reference to the garage's board, since Board would find nothing after the scene
        // has changed.
        var b = Board;
        using var log = EngineLog.StartCapture();
        SceneLoader.Load("Level Selection");
        // Two seconds pass the one-second load time, so the ad's arrival falls after the board has
        // gone. It must neither mark the old board as loaded nor log an exception.
        host.StepSeconds(2);
        Assert.False(b.unifiedNativeAdLoaded);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

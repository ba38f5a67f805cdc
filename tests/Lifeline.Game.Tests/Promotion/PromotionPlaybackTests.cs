/*
 * Checks which app the home, loading and full-screen promotions pick from a cached descriptor,
 * what they show when nothing usable is cached, and how the full-screen video runs from play to
 * skip or end and then to close. The constructor fetches sample media from the fixture's server,
 * and tests write it into the cache with Put or CacheVideos. Rig then builds a scene with a
 * handler whose update check is marked as done, so the cache alone decides what it can show. From
 * there the tests call the handler directly and step the headless host, because playback and the
 * skip button advance with frames.
 */
using Lifeline.Game.Promotion;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Promotion.PromoRig;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>Which app each promotion shows, the built-in defaults and the full-screen promotion's course.</summary>
public sealed class PromotionPlaybackTests : IClassFixture<PromoServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets a host of its
    /// own, booted before the constructor body runs.
    /// </summary>
    readonly HeadlessHost host = PromoRig.Boot();
    readonly PromoServerFixture promo;
    readonly byte[] video, icon, still;

    public PromotionPlaybackTests(PromoServerFixture promo)
    {
        this.promo = promo;
        using var http = new HttpClient();
        // A constructor can't await, so Result blocks until the bytes are here. Keeping them in
        // fields lets a test write the same media under any position.
        video = http.GetByteArrayAsync(promo.Url("/media/video-0.mp4")).Result;
        icon = http.GetByteArrayAsync(promo.Url("/media/icon-0.png")).Result;
        still = http.GetByteArrayAsync(promo.Url("/media/promo-0.png")).Result;
    }

    public void Dispose() => TestEngine.Shutdown(host.Engine);

    /// <summary>
    /// Used as an item's id to put the running app itself into the descriptor.
    /// </summary>
    static string Self => Device.PackageId;

    /// <summary>A handler with every slot of the three promotions, on a cache of the given items (descriptor only).</summary>
    VideoCrossPromotionHandler Rig(params string[] items)
    {
        // With no items no descriptor is written, and the handler ends up with a null
        // _currentDesc. Media is not written here either: a test whose home card needs a video
        // must call CacheVideos before Rig.
        if (items.Length > 0) Put("VideoCrossPromotion.json", VideoDescriptor(1, items));
        // No download in these tests: the run has "already checked".
        VideoCrossPromotionHandler._updatesChecked = true;
        // Assigned inside the scene callback, so it is null until that has run. The return below
        // depends on the callback having finished by the end of the stepped frame.
        VideoCrossPromotionHandler h = null!;
        TestEngine.LoadScene(_ =>
        {
            var o = new SceneObject("Promo");
            // The auto flag is true for the full-screen player alone, which therefore starts by
            // itself once prepared. The home and loading players have to be told to play.
            VideoPlayer P(string n, bool auto) => new SceneObject(n, o).AddComponent<VideoPlayer>(p => p.PlayWhenPrepared = auto);
            UiText T(string n) => new SceneObject(n, o).AddComponent<UiText>();
            UiRawImage R(string n) => new SceneObject(n, o).AddComponent<UiRawImage>();
            UiButton B(string n) { var b = new SceneObject(n, o).AddComponent<UiButton>(); return b; }
            var full = new SceneObject("FullScreenVideoPromoImage", o);
            full.AddComponent<UiButton>();
            h = o.AddComponent<VideoCrossPromotionHandler>(x =>
            {
                // Not meant to be reached: _updatesChecked is already true, so the handler does
                // not ask for a descriptor.
                x.configFileUrl = "http://127.0.0.1:1/never.json";
                x.AccountURL = "https://example.com/account";
                x.CrossPromoVideoPlayer = P("Home", false);
                x.LoadingPromoVideoPlayer = P("Loading", false);
                x.FullScreenPromoPlayer = P("Full", true);
                x.LoadingVideoImage = R("LoadingVideoImage");
                x.IconImage = R("IconImage");
                x.FullScreenVideoPromoImage = full.AddComponent<UiRawImage>();
                x.AccountNameText = T("AccountNameText");
                x.HomeAdGameNameText = T("HomeAdGameNameText");
                x.LoadingGameNameText = T("LoadingGameNameText");
                x.HomePlayButton = B("HomePlayButton");
                x.LoadingPlayButton = B("LoadingPlayButton");
                x.FullScreenPromoSkipButton = B("Skip");
                x.FullScreenAdCloseButton = B("Close");
                x.ThornquillIcon = ThornquillArt.Icon(16);
                x.ThornquillVideo = ThornquillArt.Clip();
            });
            // The panel and both its buttons start hidden, so a test that finds one of them active
            // knows that the handler showed it.
            full.SetActive(false);
            h.FullScreenPromoSkipButton!.Owner.SetActive(false);
            h.FullScreenAdCloseButton!.Owner.SetActive(false);
        });
        // By the end of this frame the handler has made its first home choice, which is why tests
        // can read HomeAdGameNameText straight after Rig.
        host.StepFrame();
        return h;
    }

    /// <summary>
    /// Seven fields joined by bars: title, video, icon and promotion image addresses, id,
    /// full-screen flag, loading flag. The addresses are dummies, so media has to come from the
    /// cache.
    /// </summary>
    static string Item(string title, string id, string fullScreen, string loading) => $"{title}|http://127.0.0.1:1/v|http://127.0.0.1:1/i|http://127.0.0.1:1/p|{id}|{fullScreen}|{loading}";

    /// <summary>
    /// The number in the file name is the item's position in the descriptor. CacheVideos(2) covers
    /// the first two items and leaves a third without a video.
    /// </summary>
    void CacheVideos(int count) { for (int i = 0; i < count; i++) Put($"VideoCrossPromo_{i}.mp4", video); }

    [Fact]
    public void Each_promotion_draws_only_the_apps_that_qualify_and_never_the_running_app_at_home_or_loading()
    {
        CacheVideos(7);
        // Only which file each player is given matters here: no decoder is started.
        host.Engine.Video.FfmpegPath = host.Engine.Video.FfprobePath = "/nonexistent";
        // The flags cover exact "Yes", exact "No", empty, lower-case "yes" and an unknown word, so
        // that each promotion's rule shows in which items it draws. The last item is the running
        // app.
        var h = Rig(
            Item("A", "com.a", "Yes", "No"), Item("B", "com.b", "No", "Yes"), Item("C", "com.c", "No", "No"), Item("D", "com.d", "Yes", "Yes"),
            Item("E", "com.e", "", ""), Item("F", "com.f", "yes", "Maybe"), Item("Self", Self, "", ""));
        var home = new HashSet<int>();
        var loading = new HashSet<string>();
        var full = new HashSet<string>();
        // The choices are random, so each is repeated until a missing app is very unlikely. With
        // even draws from the five full-screen apps, the chance that 80 rounds miss any one of
        // them is about one in ten million.
        for (int i = 0; i < 80; i++)
        {
            h.UpdateHomeCrossPromotion();
            home.Add(h.randomNumberofApps);
            h.PlayLoadingCrossPromotion();
            loading.Add(h.id);
            h.PlayFullScreenPromoVideo();
            full.Add(Path.GetFileName(h.FullScreenPromoPlayer!.Url));
            h.StopFullScreenVideoPromo();
        }
        // Positions 2, 4 and 5 are C, E and F. An exact "Yes" in either flag keeps an app off the
        // home card, which rules out A, B and D, while the lower-case "yes" of F does not.
        Assert.Equal([2, 4, 5], home.Order());
        // Here "No" is what keeps an app out, so the empty flag of E and the "Maybe" of F both
        // qualify. Self has an empty flag too and is missing because it is the running app.
        Assert.Equal(["com.b", "com.d", "com.e", "com.f"], loading.Order());
        // The full-screen flag follows the same rule, which drops B and C. Position 6 is the
        // running app: full screen does not leave it out.
        Assert.Equal(["VideoCrossPromo_0.mp4", "VideoCrossPromo_3.mp4", "VideoCrossPromo_4.mp4", "VideoCrossPromo_5.mp4", "VideoCrossPromo_6.mp4"], full.Order());
    }

    [Fact]
    public void With_no_descriptor_home_and_loading_promote_the_studio_and_open_its_account_page()
    {
        var h = Rig();
        Assert.Null(h._currentDesc);
        Assert.Equal("Thornquill", h.HomeAdGameNameText!.Text);
        // The default film is a built-in clip rather than a file path, so it needs nothing in the
        // cache.
        Assert.Same(h.ThornquillVideo, h.CrossPromoVideoPlayer!.Clip);
        host.StepSeconds(0.3);
        Assert.True(h.CrossPromoVideoPlayer.IsPlaying);
        h.HomePlayButton!.OnClick.Invoke();
        // Comparing the whole list also proves that one click opened one link and no more.
        Assert.Equal(["https://example.com/account"], host.Engine.Device.OpenedLinks);

        h.PlayLoadingCrossPromotion();
        // Starting the loading promotion stops the home player, which loses its prepared state.
        Assert.False(h.CrossPromoVideoPlayer.IsPrepared);
        Assert.Equal(("Thornquill", "Thornquill"), (h.LoadingGameNameText!.Text, h.AccountNameText!.Text));
        Assert.Same(h.ThornquillIcon, h.IconImage!.Texture);
        Assert.True(h.LoadingPromoVideoPlayer!.IsLooping);
        // Frames divided by rate is the clip's length in seconds. The extra half second goes past
        // its end, where a film that did not loop would have stopped.
        host.StepSeconds(ThornquillArt.ClipFrames / ThornquillArt.ClipRate + 0.5);
        Assert.True(h.LoadingPromoVideoPlayer.IsPlaying, "the default film repeats");

        // Full screen has no built-in default: without a descriptor the call leaves the panel
        // hidden and nothing playing.
        h.PlayFullScreenPromoVideo();
        Assert.False(h.FullScreenVideoPromoImage!.Owner.ActiveSelf);
        Assert.False(h.isFullScreenPlaying);
    }

    [Fact]
    public void After_three_full_screen_showings_one_tap_opens_one_store_page_the_one_on_screen()
    {
        CacheVideos(2);
        var h = Rig(Item("A", "com.a", "Yes", "No"), Item("B", "com.b", "Yes", "No"));
        // Each play attaches a store link to the panel's button. If earlier links were kept, the
        // fourth showing would open four pages with one tap.
        for (int i = 0; i < 3; i++)
        {
            h.PlayFullScreenPromoVideo();
            h.StopFullScreenVideoPromo();
            h.CloseFullScreenAd();
        }
        h.PlayFullScreenPromoVideo();
        var button = h.FullScreenVideoPromoImage!.GetComponent<UiButton>()!;
        Assert.Equal(1, button.OnClick.ListenerCount);
        button.OnClick.Invoke();
        // The inner Single throws unless exactly one link was opened. Matching on "=" plus the id
        // compares the whole query value, so an id that is merely the tail of another can't match.
        var shown = h._currentDesc!.Items.Single(i => host.Engine.Device.OpenedLinks.Single().EndsWith("=" + i.Id, StringComparison.Ordinal));
        Assert.Equal("Yes", shown.IsFullScreen);
    }

    [Fact]
    public void Launches_without_a_seed_show_more_than_one_game_on_the_home_card()
    {
        CacheVideos(4);
        var h = Rig(Item("A", "com.a", "No", "No"), Item("B", "com.b", "No", "No"), Item("C", "com.c", "No", "No"), Item("D", "com.d", "No", "No"));
        var shown = new HashSet<string>();
        for (int launch = 0; launch < 10; launch++)
        {
            // Options parsed from no arguments supply the seed. Were it the same at each launch,
            // every round would draw the same app and the set would hold one title.
            host.Engine.Reseed(LaunchOptions.Parse([]).ToEngineOptions().Seed);
            h.UpdateHomeCrossPromotion();
            shown.Add(h.HomeAdGameNameText!.Text);
        }
        // With four apps drawn evenly, ten launches all show the same one about once in 262,000
        // runs (a quarter to the ninth power).
        Assert.True(shown.Count > 1, string.Join(", ", shown));
    }

    [Fact]
    public void When_the_only_app_is_the_running_one_home_and_loading_show_the_defaults_and_full_screen_shows_it()
    {
        CacheVideos(1);
        // Empty flags qualify an app for all three promotions, so it is the id alone that rules
        // this one out at home and in loading.
        var h = Rig(Item("Ourselves", Self, "", ""));
        Assert.Equal("Thornquill", h.HomeAdGameNameText!.Text);
        h.PlayLoadingCrossPromotion();
        Assert.Equal("Thornquill", h.LoadingGameNameText!.Text);
        h.PlayFullScreenPromoVideo();
        Assert.True(h.FullScreenVideoPromoImage!.Owner.ActiveSelf);
        h.FullScreenVideoPromoImage.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.Equal("https://play.google.com/store/apps/details?id=" + Self, host.Engine.Device.OpenedLinks[^1]);
    }

    [Fact]
    public void The_home_promotion_plays_a_cached_video_with_its_title_and_falls_back_when_the_video_is_missing()
    {
        CacheVideos(1);
        var h = Rig(Item("Lighthouse", "com.light", "No", "No"));
        Assert.Equal("Lighthouse", h.HomeAdGameNameText!.Text);
        Assert.Equal(VideoCrossPromoUtils.GetVideoPath(0), h.CrossPromoVideoPlayer!.Url);
        Assert.True(host.RunUntil(() => h.CrossPromoVideoPlayer.IsPlaying, 5));
        h.HomePlayButton!.OnClick.Invoke();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.light"], host.Engine.Device.OpenedLinks);

        // The descriptor still lists the app, so the second Rig draws it again and finds no file
        // to play.
        File.Delete(PathOf("VideoCrossPromo_0.mp4"));
        var again = Rig(Item("Lighthouse", "com.light", "No", "No"));
        Assert.Equal("Thornquill", again.HomeAdGameNameText!.Text);
        // The id is that of the drawn app even though the card shows the studio, so it is no proof
        // of what is on screen.
        Assert.Equal("com.light", again.id);
    }

    [Fact]
    public void The_loading_promotion_shows_a_video_or_a_still_or_the_default_by_what_is_cached()
    {
        // Rig can come before the files here, because PlayLoadingCrossPromotion looks at the cache
        // on each call and sees what was added or deleted since the last one.
        var h = Rig(Item("Rally", "com.rally", "No", "Yes"));
        // Video cached, icon not: the icon picture is cleared.
        CacheVideos(1);
        using var log = EngineLog.StartCapture();
        h.PlayLoadingCrossPromotion();
        Assert.True(log.Contains("video available"));
        Assert.Null(h.IconImage!.Texture);
        // The video reaches the screen through the player's target texture, so the image must hold
        // that same object.
        Assert.Same(h.LoadingPromoVideoPlayer!.TargetTexture, h.LoadingVideoImage!.Texture);
        Assert.Equal(VideoCrossPromoUtils.GetVideoPath(0), h.LoadingPromoVideoPlayer.Url);
        Assert.Equal(("Rally", "Studio Rally"), (h.LoadingGameNameText!.Text, h.AccountNameText!.Text));

        // No video, both pictures: the still and the icon, and the player is left alone.
        File.Delete(PathOf("VideoCrossPromo_0.mp4"));
        Put("Icon_0.png", icon);
        Put("Promo_0.png", still);
        h.PlayLoadingCrossPromotion();
        // The sizes tell the pictures apart: the icon is 192 by 192, the still 640 by 360.
        Assert.Equal((192, 192), (h.IconImage.Texture!.Width, h.IconImage.Texture.Height));
        Assert.Equal((640, 360), (h.LoadingVideoImage.Texture!.Width, h.LoadingVideoImage.Texture.Height));

        // One picture missing: the default.
        File.Delete(PathOf("Icon_0.png"));
        // The still is cached as before, but without its icon it is not used.
        h.PlayLoadingCrossPromotion();
        Assert.Equal("Thornquill", h.LoadingGameNameText.Text);
        Assert.Same(h.ThornquillIcon, h.IconImage.Texture);
    }

    [Fact]
    public void Each_loading_promotion_replaces_its_link_so_a_click_opens_one_page()
    {
        // The id holds characters with a meaning in a query, so an unescaped link would gain a
        // second parameter.
        var h = Rig(Item("Rally", "com.rally&x=1", "No", "Yes"));
        CacheVideos(1);
        h.PlayLoadingCrossPromotion();
        h.PlayLoadingCrossPromotion();
        Assert.Equal(1, h.LoadingPlayButton!.OnClick.ListenerCount);
        h.LoadingPlayButton.OnClick.Invoke();
        // The id is the query's value, escaped, never more of the link.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.rally%26x%3D1"], host.Engine.Device.OpenedLinks);
    }

    [Fact]
    public void The_full_screen_video_shows_skip_past_its_time_then_close_and_the_still_when_it_ends()
    {
        CacheVideos(1);
        Put("Promo_0.png", still);
        var h = Rig(Item("Harbor", "com.harbor", "Yes", "No"));
        // Brought down to one second so that the skip button falls well inside the short video.
        h.TimeToShowSkip = 1;
        h.PlayFullScreenPromoVideo();
        Assert.True(h.isFullScreenPlaying);
        Assert.True(h.FullScreenVideoPromoImage!.Owner.ActiveSelf);
        Assert.Same(h.FullScreenPromoPlayer!.TargetTexture, h.FullScreenVideoPromoImage.Texture);
        var player = h.FullScreenPromoPlayer;
        Assert.True(host.RunUntil(() => player.IsPlaying, 5));
        // Minus one means not seen yet. The condition below stores the player's time on the first
        // frame that has the skip mark set and leaves it alone afterwards.
        double shownAt = -1;
        Assert.True(host.RunUntil(() => { if (h.isSkipEnable && shownAt < 0) shownAt = player.Time; return h.isSkipEnable; }, 3));
        // The mark must come strictly after one second and within two and a half frames at 60 a
        // second, which is between 1.0 and about 1.042.
        Assert.True(shownAt > 1.0 && shownAt < 1.0 + 2.5 / 60, $"skip shown at {shownAt}");
        Assert.True(h.FullScreenPromoSkipButton!.Owner.ActiveSelf);
        Assert.False(h.FullScreenAdCloseButton!.Owner.ActiveSelf);

        // The 3 s video runs out: completed, close shown, the still on the panel.
        Assert.True(host.RunUntil(() => !h.isFullScreenPlaying, 4));
        // A video that runs out clears the skip mark, whereas stopping it by hand leaves the mark
        // set.
        Assert.False(h.isSkipEnable);
        Assert.False(h.FullScreenPromoSkipButton.Owner.ActiveSelf);
        Assert.True(h.FullScreenAdCloseButton.Owner.ActiveSelf);
        Assert.Equal((640, 360), (h.FullScreenVideoPromoImage.Texture!.Width, h.FullScreenVideoPromoImage.Texture.Height));
        Assert.False(player.IsPrepared);

        // Closing hides the panel and its close button together, ready for the next showing.
        h.CloseFullScreenAd();
        Assert.False(h.FullScreenVideoPromoImage.Owner.ActiveSelf);
        Assert.False(h.FullScreenAdCloseButton.Owner.ActiveSelf);
    }

    [Fact]
    public void Skipping_stops_the_video_at_once_and_keeps_the_skip_mark_until_the_next_play()
    {
        CacheVideos(1);
        var h = Rig(Item("Harbor", "com.harbor", "Yes", "No"));
        h.TimeToShowSkip = 0.5f;
        h.PlayFullScreenPromoVideo();
        Assert.True(host.RunUntil(() => h.isSkipEnable, 5));
        h.StopFullScreenVideoPromo();
        Assert.False(h.isFullScreenPlaying);
        Assert.True(h.isSkipEnable);
        Assert.False(h.FullScreenPromoSkipButton!.Owner.ActiveSelf);
        Assert.True(h.FullScreenAdCloseButton!.Owner.ActiveSelf);
        // No still was cached, so the panel is left without a picture instead of holding the last
        // video frame.
        Assert.Null(h.FullScreenVideoPromoImage!.Texture);
        h.PlayFullScreenPromoVideo();
        Assert.False(h.isSkipEnable);
    }

    [Fact]
    public void A_full_screen_app_whose_video_is_not_cached_still_offers_the_close_button()
    {
        var h = Rig(Item("Gone", "com.gone", "Yes", "No"));
        using var log = EngineLog.StartCapture();
        h.PlayFullScreenPromoVideo();
        // The missing file is handled over the following frames, so the result is read after half
        // a second of them.
        host.StepSeconds(0.5);
        Assert.False(h.isFullScreenPlaying);
        Assert.True(h.FullScreenVideoPromoImage!.Owner.ActiveSelf);
        // Without a video the skip time is not reached, so the close button is the player's way
        // out of the open panel.
        Assert.True(h.FullScreenAdCloseButton!.Owner.ActiveSelf);
        Assert.False(h.FullScreenPromoSkipButton!.Owner.ActiveSelf);
        Assert.True(log.Contains("can't be played"));
    }
}

/*
 * Starts whole game scenes and checks the promotions where a player meets them: the home card,
 * full-screen video and more-apps page of the garage, and the loading overlay of several scenes. A
 * settings file written before the start points the descriptors at the fixture's server or at an
 * address that does not answer. Tests then tap buttons by name and look objects up in the running
 * scene. Waits on the network go through WebPump.Until, while waits on frames alone use RunUntil
 * or StepSeconds. The engine is ended after each test, and also between the two starts that share
 * one data folder.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Garage;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>The promotions where the game shows them: the garage, and the loading overlay of every scene that has one.</summary>
public sealed class PromotionSceneTests(PromoServerFixture promo) : IClassFixture<PromoServerFixture>, IDisposable
{
    public void Dispose() => TestEngine.End();

    /// <summary>A data folder whose settings point the promotions at the test server.</summary>
    string ServedDataDir()
    {
        var dir = GameHost.NewDataDir();
        Directory.CreateDirectory(dir);
        // Has to be written before the host starts with this folder. The short web timeout keeps a
        // request that gets no answer from holding up a test.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{\"promotion\":{\"videoDescriptorUrl\":\"" + promo.Url("/promo/video.json") + "\",\"moreAppsDescriptorUrl\":\"" + promo.Url("/promo/moreapps.json") +
            "\"},\"web\":{\"timeoutSeconds\":3}}");
        return dir;
    }

    /// <summary>
    /// Looked up anew on each call, since a restart or a scene change brings another handler.
    /// </summary>
    static VideoCrossPromotionHandler Handler() => SceneObject.FindComponent<VideoCrossPromotionHandler>()!;

    /// <summary>The garage of a first start asks for the privacy policy first.</summary>
    static void AcceptPrivacy(HeadlessHost host)
    {
        // Does nothing in a scene without a CarChange, so it can be called whether or not the
        // panel is there.
        SceneObject.FindComponent<CarChange>()?.PrivacyPolicyHidePanel();
        host.StepFrame();
    }

    [Fact]
    public void The_garage_promotes_the_studio_on_a_first_start_and_the_downloaded_game_on_the_next()
    {
        var dir = ServedDataDir();
        var host = GameHost.Start("Ambulance Selection", dataDir: dir);
        AcceptPrivacy(host);
        var h = Handler();
        Assert.True(h.Owner.ActiveInHierarchy);
        Assert.Equal("Thornquill", SceneObject.Find("HomeAdGameNameText")!.GetComponent<UiText>()!.Text);
        // Position 3 is the last of the four served apps. Waiting for the handler to go idle as
        // well makes sure that the second start finds a complete cache.
        Assert.True(WebPump.Until(host, () => !h.IsDownloading && File.Exists(Path.Combine(dir, "VideoCrossPromo_3.mp4")), 20));
        TestEngine.End();

        // The home card is chosen at the start, so the downloaded game first appears when the host
        // starts again on the same folder.
        host = GameHost.Start("Ambulance Selection", dataDir: dir);
        AcceptPrivacy(host);
        h = Handler();
        // One served app qualifies for the home card, the one at position 2, so the random draw
        // has a single outcome here.
        Assert.Equal("Pocket Lighthouse", h.HomeAdGameNameText!.Text);
        Assert.EndsWith("VideoCrossPromo_2.mp4", h.CrossPromoVideoPlayer!.Url);
        Assert.True(host.RunUntil(() => h.CrossPromoVideoPlayer.IsPlaying, 5));
        Assert.Equal((640, 360), (h.CrossPromoVideoPlayer.TargetTexture.Width, h.CrossPromoVideoPlayer.TargetTexture.Height));

        // The full-screen promotion from its garage button, past its skip time to the close button.
        h.TimeToShowSkip = 1;
        // The garage's buttons carry the names of the handler methods they call, which is why
        // nameof finds this one.
        host.Tap(nameof(VideoCrossPromotionHandler.PlayFullScreenPromoVideo));
        Assert.True(SceneObject.Find("FullScreenVideoPromoImage") != null);
        Assert.True(host.RunUntil(() => SceneObject.Find("StopFullScreenVideoPromo") != null, 4));
        host.Tap("StopFullScreenVideoPromo");
        Assert.NotNull(SceneObject.Find("CloseFullScreenAd"));
        host.Tap("CloseFullScreenAd");
        // Closing hides the panel without destroying it, and Find gives null for a hidden object,
        // so these lookups test what is visible.
        Assert.Null(SceneObject.Find("FullScreenVideoPromoImage"));

        // The loading overlay shows its promotion during the load and stops the home video.
        LoadingManager.instance!.LoadLevel("Level Selection", "Ambulance Selection");
        host.StepFrame();
        Assert.False(h.CrossPromoVideoPlayer.IsPrepared);
        // Two served apps qualify for the loading overlay and the draw between them is random, so
        // either title is right.
        Assert.Contains(h.LoadingGameNameText!.Text, new[] { "Cinder Valley Rally", "Moss and Marble" });
        Assert.Equal("Thornquill", h.AccountNameText!.Text);
        Assert.True(host.RunUntil(() => h.LoadingPromoVideoPlayer!.IsPlaying, 5));
        Assert.NotNull(h.IconImage!.Texture);
    }

    [Fact]
    public void With_no_server_the_garage_shows_the_defaults_and_logs_the_download_errors()
    {
        using var log = EngineLog.StartCapture();
        var dir = GameHost.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"promotion\":{\"videoDescriptorUrl\":\"http://127.0.0.1:9/v.json\",\"moreAppsDescriptorUrl\":\"http://127.0.0.1:9/m.json\"}}");
        var host = GameHost.Start("Ambulance Selection", dataDir: dir);
        AcceptPrivacy(host);
        host.StepSeconds(1);
        var h = Handler();
        Assert.Equal("Thornquill", h.HomeAdGameNameText!.Text);
        Assert.True(h.CrossPromoVideoPlayer!.IsPlaying);
        Assert.True(log.Contains("Warning: Ravelin: WWW error: "));

        host.Tap("HomePlayButton");
        // The settings file names no account page, so the shipped address applies.
        Assert.Equal(PromotionData.Shipped.AccountUrl, host.Engine.Device.OpenedLinks[^1]);
        // Nothing to show full screen: its button is greyed and a tap opens nothing.
        Assert.False(SceneObject.Find(nameof(VideoCrossPromotionHandler.PlayFullScreenPromoVideo))!.GetComponent<UiButton>()!.Interactable);
        host.Tap(nameof(VideoCrossPromotionHandler.PlayFullScreenPromoVideo));
        Assert.Null(SceneObject.Find("FullScreenVideoPromoImage"));

        host.Tap("MoreAppsPageButton");
        host.StepSeconds(0.5);
        // A refused connection takes real time, which a busy machine stretches past half a second of frames.
        WebPump.Until(host, () => log.Lines.Count(l => l.StartsWith("Warning: Ravelin: WWW error: ", StringComparison.Ordinal)) >= 2, 10);
        Assert.NotNull(SceneObject.Find("MoreAppsPage"));
        Assert.Null(SceneObject.Find("AdCrossPro"));
        // One warning comes from the video descriptor and one from the more-apps descriptor. An
        // exact count also shows that neither download was repeated.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Warning: Ravelin: WWW error: ", StringComparison.Ordinal)));
        host.Tap("MoreAppsPageClose");
        Assert.Null(SceneObject.Find("MoreAppsPage"));

        // The back key closes the page, and only the page.
        host.Tap("MoreAppsPageButton");
        // The key is held for one frame and released in the next, which makes a single press.
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
        Assert.Null(SceneObject.Find("MoreAppsPage"));
        // A missing exitPanel shows that the page used up the key press and the garage did not
        // react to it too.
        Assert.Null(SceneObject.Find("exitPanel"));
    }

    [Fact]
    public void The_more_apps_page_opens_from_its_button_with_the_coin_count_and_a_downloaded_app()
    {
        var host = GameHost.Start("Ambulance Selection", dataDir: ServedDataDir());
        AcceptPrivacy(host);
        // Set before the page is opened, because the page shows the coin count it finds at that
        // moment.
        Prefs.SetInt("TotalEarning", 1500);
        Assert.Null(SceneObject.Find("MoreAppsPage"));
        host.Tap("MoreAppsPageButton");
        host.StepFrame();
        var page = SceneObject.FindComponent<SelfCrossPromotionHandler>()!;
        Assert.Equal("1500", page.CoinsText!.Text);
        // The advert stays hidden until the page is no longer busy, then appears with its picture
        // loaded.
        Assert.Null(SceneObject.Find("AdCrossPro"));
        Assert.True(WebPump.Until(host, () => !page.IsBusy, 15));
        Assert.NotNull(SceneObject.Find("AdCrossPro"));
        Assert.NotNull(page.PromoImage!.Texture);
        host.Tap("PlayBtn");
        Assert.Equal("https://play.google.com/store/apps/details?id=" + page.id, host.Engine.Device.OpenedLinks[^1]);

        // Opening again is a new visit with a page of its own.
        host.Tap("MoreAppsPageClose");
        host.Tap("MoreAppsPageButton");
        host.StepFrame();
        // The first page's component is stale from here on, so code must not keep a reference
        // across visits.
        Assert.NotSame(page, SceneObject.FindComponent<SelfCrossPromotionHandler>());
    }

    [Theory]
    [InlineData("Level Selection")]
    [InlineData("Game Over")]
    [InlineData("FirstScene")]
    public void Every_overlay_shows_the_loading_promotion_and_its_binding_ends_with_its_scene(string scene)
    {
        var host = GameHost.Start(scene);
        host.StepFrame();
        // LoadingManager holds the binding in a static member, which outlives a scene and so must
        // be replaced by the next scene's binding.
        var binding = (LoadingPromotionBinding)LoadingManager.LoadingPromotion!;
        Assert.Same(SceneObject.FindComponent<LoadingPromotionBinding>(), binding);
        var h = binding.handler!;
        // These scenes have no home card, so the handler has to work with its home references left
        // null.
        Assert.Null(h.HomePlayButton);
        LoadingManager.instance!.LoadLevel("Ambulance Selection", scene);
        host.StepFrame();
        Assert.Equal("Thornquill", h.LoadingGameNameText!.Text);
        Assert.True(host.RunUntil(() => h.LoadingPromoVideoPlayer!.IsPlaying, 2));
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 5));
        // The loaded scene waits for this tap before it becomes the active one.
        host.Tap("LoadButton");
        Assert.True(host.RunUntil(() => host.Engine.ActiveScene?.Name == "Ambulance Selection", 5));
        host.StepFrame();
        // The old scene's binding must be gone, and the one that took its place must belong to a
        // living object.
        Assert.NotSame(binding, LoadingManager.LoadingPromotion);
        Assert.True(((LoadingPromotionBinding)LoadingManager.LoadingPromotion!).IsAlive);
    }
}

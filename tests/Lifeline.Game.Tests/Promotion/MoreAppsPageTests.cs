/*
 * Runs the more-apps page against the promotion server and checks its cached files, drawn app,
 * store link and coin text. A test builds a page with Visit and usually calls Settle, which steps
 * one frame and then pumps until the page is no longer busy. The class shares one server fixture,
 * while each test boots its own engine. _updatesChecked sits on the handler type and limits a run
 * to one descriptor check, so tests set it to false between visits to stand for a new run. The app
 * is drawn at random, so assertions follow randomNumberofApps or use a list with one possible
 * draw.
 */
using System.Text;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Promotion.PromoRig;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>The more-apps page against the promotion server: its descriptor, images, drawn app and coin counter.</summary>
public sealed class MoreAppsPageTests(PromoServerFixture promo) : IClassFixture<PromoServerFixture>, IDisposable
{
    readonly HeadlessHost host = PromoRig.Boot();

    public void Dispose() => TestEngine.Shutdown(host.Engine);

    /// <summary>One visit of a page with every slot (or without a description).</summary>
    static SelfCrossPromotionHandler Visit(string url, bool description = true)
    {
        // Filled in by the scene callback, which has to have run by the time LoadScene returns,
        // because h is handed back straight after.
        SelfCrossPromotionHandler h = null!;
        TestEngine.LoadScene(_ =>
        {
            var page = new SceneObject("MoreAppsContent");
            // The image, button and title sit under this object, so deactivating it hides the
            // whole promotion. The coin text hangs on the page itself and is unaffected.
            var ad = new SceneObject("AdCrossPro", page);
            var image = new SceneObject("PromoImage", ad).AddComponent<UiImage>();
            var play = new SceneObject("PlayBtn", ad).AddComponent<UiButton>();
            var title = description ? new SceneObject("Description", ad).AddComponent<UiText>() : null;
            var coins = new SceneObject("CoinsText", page).AddComponent<UiText>();
            h = page.AddComponent<SelfCrossPromotionHandler>(x =>
            {
                // Description receives null when the visit asked for none, so the handler has to
                // work without that slot.
                x.configFileUrl = url; x.logOn = true; x.AdCrossPro = ad; x.PromoImage = image; x.PlayBtn = play; x.Description = title; x.CoinsText = coins;
            });
        });
        return h;
    }

    /// <summary>
    /// Builds a descriptor from "title|icon address|id" strings, so "A|u|com.a" becomes an item
    /// with AppTitle A, IconUrl u and Id com.a. Values are inserted without escaping and must
    /// contain no quote, backslash or extra bar.
    /// </summary>
    string Descriptor(int version, params string[] items) =>
        "{\"Version\":" + version + ",\"AppsList-Android\":[" + string.Join(",", items.Select(i =>
        {
            var f = i.Split('|');
            return "{\"AppTitle\":\"" + f[0] + "\",\"IconUrl\":\"" + f[1] + "\",\"Id\":\"" + f[2] + "\"}";
        })) + "]}";

    [Fact]
    public void A_first_visit_stores_the_descriptor_fetches_every_image_and_shows_one_app()
    {
        using var log = EngineLog.StartCapture();
        var h = Visit(promo.Url("/promo/moreapps.json"));
        // After one frame the page has started but its downloads have not been waited for; with
        // nothing cached, the promotion has to be hidden at this point.
        host.StepFrame();
        Assert.False(h.AdCrossPro!.ActiveSelf);
        Settle(host, h);

        Assert.Equal(["Quorral_Ravelin.json", "Ravelin_0.png", "Ravelin_1.png", "Ravelin_2.png", "Ravelin_3.png"], CacheFiles());
        Assert.True(h.AdCrossPro.ActiveSelf);
        // The draw is random, so the expected id, title and link are all taken from the item at
        // the drawn index.
        var item = h._currentDesc!.Items[h.randomNumberofApps];
        Assert.Equal(item.Id, h.id);
        Assert.Equal(item.AppTitle, h.Description!.Text);
        Assert.NotNull(h.PromoImage!.Texture);
        Assert.True(h.PromoImage.Owner.ActiveSelf);
        h.PlayBtn!.OnClick.Invoke();
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + item.Id], host.Engine.Device.OpenedLinks);
        Assert.True(log.Contains("Ravelin: First time file load"));
        Assert.True(log.Contains("Ravelin: data path: " + PathOf("Quorral_Ravelin.json")));
        Assert.True(SelfCrossPromotionHandler._updatesChecked);
    }

    [Fact]
    public void A_later_visit_uses_the_cache_and_a_newer_descriptor_replaces_images_and_draws_again()
    {
        Settle(host, Visit(promo.Url("/promo/moreapps.json")));
        // A new run: the cached page is shown, then the descriptor is checked once.
        SelfCrossPromotionHandler._updatesChecked = false;
        // Names alone would not reveal a file rewritten with the same name, so the write times are
        // compared as well.
        var stamps = CacheFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(PathOf(n)));
        using (var log = EngineLog.StartCapture())
        {
            var same = Visit(promo.Url("/promo/moreapps.json"));
            Settle(host, same);
            Assert.True(log.Contains("Ravelin: Downloaded version is not new."));
            // No image was downloaded in this visit, but the drawn app's picture is cached: the page shows a game.
            Assert.True(same.AdCrossPro!.ActiveSelf);
            Assert.Equal(1, same.PlayBtn!.OnClick.ListenerCount);
            Assert.Equal(stamps, CacheFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(PathOf(n))));
        }

        SelfCrossPromotionHandler._updatesChecked = false;
        // The newer list has two apps where the cached one had four, so Ravelin_2.png and
        // Ravelin_3.png have to disappear along with the update.
        var newer = Visit(promo.Url("/promo/moreapps.json?version=2&apps=2"));
        Settle(host, newer);
        Assert.Equal(["Quorral_Ravelin.json", "Ravelin_0.png", "Ravelin_1.png"], CacheFiles());
        Assert.Equal(2, newer._currentDesc!.Version);
        // The second page update replaces the link: one tap opens one store page, the drawn app's.
        Assert.Equal(1, newer.PlayBtn!.OnClick.ListenerCount);
        Assert.True(newer.AdCrossPro!.ActiveSelf);

        // Later visits in the same run start no descriptor download.
        var quiet = Visit(promo.Url("/promo/moreapps.json?version=9"));
        Settle(host, quiet);
        // The address asked for version 9, so a version still at 2 shows that the descriptor came
        // from the cache.
        Assert.Equal(2, quiet._currentDesc!.Version);
    }

    [Fact]
    public void Failed_images_hide_the_promotion_unless_the_drawn_app_s_picture_is_cached()
    {
        var ok = promo.Url("/media/icon-1.png");
        var bad = promo.Url("/fault/status/404");
        using var log = EngineLog.StartCapture();
        // The middle image fails and the last one succeeds. Files are numbered by list position,
        // so 0 and 2 are stored and the gap at 1 stays. The promotion is shown whichever app is
        // drawn.
        var h = Visit(promo.Echo(Descriptor(1, "A|" + ok + "|com.a", "B|" + bad + "|com.b", "C|" + ok + "|com.c")));
        Settle(host, h);
        Assert.True(h.AdCrossPro!.ActiveSelf);
        Assert.Equal(["Quorral_Ravelin.json", "Ravelin_0.png", "Ravelin_2.png"], CacheFiles());
        Assert.True(log.Contains("Ravelin: WWW error: HTTP 404"));
        Assert.Single(log.Lines, l => l.Contains("Ravelin: Failded to load image", StringComparison.Ordinal));

        SelfCrossPromotionHandler._updatesChecked = false;
        // Only the descriptor is deleted, so this version 1 is loaded as a first one while the
        // images stay. The failing image now comes last: a draw of 0 finds Ravelin_0.png and is
        // shown, a draw of 1 has no picture and is hidden.
        File.Delete(PathOf("Quorral_Ravelin.json"));
        var last = Visit(promo.Echo(Descriptor(1, "A|" + ok + "|com.a", "B|" + bad + "|com.b")));
        Settle(host, last);
        // The last download failed: hidden, unless the drawn app's picture is in the cache.
        Assert.Equal(last.randomNumberofApps == 0, last.AdCrossPro!.ActiveSelf);
    }

    [Fact]
    public void A_visit_left_before_its_descriptor_arrives_leaves_the_next_visit_to_fetch_it()
    {
        var stalled = Visit(promo.Url("/fault/stall"));
        // Half a second is well below the 3 second limit set in PromoRig.Boot, so the download is
        // still pending and has not failed.
        host.StepSeconds(0.5);
        Assert.True(stalled.IsBusy);
        Assert.False(SelfCrossPromotionHandler._updatesChecked);

        // The player leaves: the next visit fetches the page's descriptor and shows a game.
        var next = Visit(promo.Url("/promo/moreapps.json"));
        Settle(host, next);
        Assert.True(SelfCrossPromotionHandler._updatesChecked);
        Assert.NotNull(next._currentDesc);
        Assert.True(next.AdCrossPro!.ActiveSelf);
    }

    [Fact]
    public void On_an_iphone_the_page_reads_the_ios_list_and_links_to_the_app_store()
    {
        // The platform is set before the visit because it decides which list is read. Each list
        // has one app, so the title and link show which list was used, whatever the draw.
        host.Engine.Device.Platform = DevicePlatform.Ios;
        var h = Visit(promo.Echo("{\"Version\":1,\"AppsList-Android\":[{\"AppTitle\":\"Droid\",\"IconUrl\":\"" + promo.Url("/media/icon-0.png")
            + "\",\"Id\":\"com.droid\"}],\"AppsList-iOS\":[{\"AppTitle\":\"Phone\",\"IconUrl\":\"" + promo.Url("/media/icon-1.png") + "\",\"Id\":\"6470001234\"}]}"));
        Settle(host, h);
        Assert.Equal("Phone", h.Description!.Text);
        h.PlayBtn!.OnClick.Invoke();
        Assert.Equal(["https://apps.apple.com/app/id6470001234"], host.Engine.Device.OpenedLinks);
    }

    [Fact]
    public void The_running_app_drawn_hides_its_picture_but_keeps_its_link_and_title()
    {
        // The self parameter puts the running app's own package id in the list, and with apps=0 it
        // is the app that must be drawn.
        var h = Visit(promo.Url("/promo/moreapps.json?apps=0&self=" + Device.PackageId));
        Settle(host, h);
        Assert.Equal(Device.PackageId, h.id);
        Assert.False(h.PromoImage!.Owner.ActiveSelf);
        Assert.Equal(h._currentDesc!.Items[0].AppTitle, h.Description!.Text);
        h.PlayBtn!.OnClick.Invoke();
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + Device.PackageId], host.Engine.Device.OpenedLinks);
    }

    [Fact]
    public void An_empty_list_draws_nothing_and_a_page_without_a_description_still_works()
    {
        // An empty list still stores its descriptor, but it leads to no image file and no listener
        // on the button.
        var h = Visit(promo.Url("/promo/moreapps.json?apps=0"), description: false);
        Settle(host, h);
        Assert.Equal(["Quorral_Ravelin.json"], CacheFiles());
        Assert.Equal(0, h.PlayBtn!.OnClick.ListenerCount);

        SelfCrossPromotionHandler._updatesChecked = false;
        // With the check allowed again, the same page without a description receives one app and
        // has to give it a link and an image.
        var cached = Visit(promo.Url("/promo/moreapps.json?apps=1&version=3"), description: false);
        Settle(host, cached);
        Assert.Equal(1, cached.PlayBtn!.OnClick.ListenerCount);
        Assert.Equal(["Quorral_Ravelin.json", "Ravelin_0.png"], CacheFiles());
    }

    [Fact]
    public void Without_a_connection_the_descriptor_download_fails_once_and_the_page_stays_empty()
    {
        Device.InternetReachable = false;
        using var log = EngineLog.StartCapture();
        var h = Visit(promo.Url("/promo/moreapps.json"));
        Settle(host, h);
        Assert.True(log.Contains("Warning: Ravelin: WWW error: no internet connection"));
        Assert.False(h.AdCrossPro!.ActiveSelf);
        // The flag is not reset here, so the failed attempt counts as this run's check and the
        // second visit adds no error line.
        Settle(host, Visit(promo.Url("/promo/moreapps.json")));
        Assert.Single(log.Lines, l => l.Contains("WWW error", StringComparison.Ordinal));
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void The_coin_counter_shows_the_cash_total_on_the_first_frame_after_it_is_stored()
    {
        var h = Visit("");
        host.StepFrame();
        Assert.Equal("0", h.CoinsText!.Text);
        // The counter follows the stored value while the page is open: one frame after the write
        // it reads 1500, with no new visit.
        Prefs.SetInt("TotalEarning", 1500);
        host.StepFrame();
        Assert.Equal("1500", h.CoinsText.Text);
    }

    [Fact]
    public void A_cached_image_that_is_not_a_picture_leaves_the_placeholder_and_the_page_goes_on()
    {
        Put("Quorral_Ravelin.json", Descriptor(1, "A|" + promo.Url("/media/icon-0.png") + "|com.a"));
        Put("Ravelin_0.png", Encoding.UTF8.GetBytes("<html>404</html>"));
        // Marks the check as done before the visit, so no download can replace the unreadable
        // picture placed in the cache.
        SelfCrossPromotionHandler._updatesChecked = true;
        var h = Visit(promo.Url("/promo/moreapps.json"));
        Settle(host, h);
        // Only the texture is missing; the title and the store link still come from the cached
        // descriptor.
        Assert.Null(h.PromoImage!.Texture);
        Assert.Equal("A", h.Description!.Text);
        Assert.Equal(1, h.PlayBtn!.OnClick.ListenerCount);
    }
}

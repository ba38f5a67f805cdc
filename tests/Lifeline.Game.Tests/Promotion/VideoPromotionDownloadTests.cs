/*
 * Checks how the handler downloads its descriptor and media into the cache, for first, newer and
 * not newer versions, faulty replies, a scene that ends early and a missing connection. A test
 * creates a handler with Video on an address of the fixture's server, usually waits for it with
 * Settle, then compares the cache files, the descriptor in memory and the log. The static
 * _updatesChecked limits a run of the game to one descriptor check. A test that plays a second run
 * in the same engine therefore sets it back to false first.
 */
using Lifeline.Game.Promotion;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Promotion.PromoRig;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>The video promotion's descriptor and media downloads against the studio's promotion server.</summary>
public sealed class VideoPromotionDownloadTests(PromoServerFixture promo) : IClassFixture<PromoServerFixture>, IDisposable
{
    readonly HeadlessHost host = PromoRig.Boot();

    public void Dispose() => TestEngine.Shutdown(host.Engine);

    /// <summary>
    /// In the order CacheFiles returns them, since the comparison is by sequence. App 2 has a video
    /// but no pictures, because it takes part in neither the loading nor the full-screen promotion.
    /// </summary>
    static readonly string[] EveryMediaFile =
    [
        "Icon_0.png", "Icon_1.png", "Icon_3.png", "Promo_0.png", "Promo_1.png", "Promo_3.png",
        "VideoCrossPromo_0.mp4", "VideoCrossPromo_1.mp4", "VideoCrossPromo_2.mp4", "VideoCrossPromo_3.mp4", "VideoCrossPromotion.json",
    ];

    /// <summary>
    /// Reads the expected content through a client of its own, so the comparison does not lean on
    /// the downloader under test.
    /// </summary>
    string Served(string path)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(promo.Url(path)).Result;
    }

    byte[] ServedBytes(string path)
    {
        using var http = new HttpClient();
        return http.GetByteArrayAsync(promo.Url(path)).Result;
    }

    [Fact]
    public void A_first_descriptor_is_stored_whole_and_every_listed_apps_media_arrive_by_position()
    {
        using var log = EngineLog.StartCapture();
        var h = Video(promo.Url("/promo/video.json"));
        Settle(host, h);

        Assert.Equal(EveryMediaFile, CacheFiles());
        // The stored text equals the served reply, so the descriptor is saved as received and not
        // written out again from the parsed object.
        Assert.Equal(Served("/promo/video.json"), File.ReadAllText(PathOf("VideoCrossPromotion.json")));
        Assert.Equal(ServedBytes("/media/video-3.mp4"), File.ReadAllBytes(PathOf("VideoCrossPromo_3.mp4")));
        Assert.Equal(ServedBytes("/media/icon-1.png"), File.ReadAllBytes(PathOf("Icon_1.png")));
        Assert.Equal(1, h._currentDesc!.Version);
        Assert.Equal(4, h._currentDesc.AppsCount);
        Assert.True(VideoCrossPromotionHandler._updatesChecked);
        Assert.True(log.Contains("Ravelin: Descriptor downloaded"));
        Assert.True(log.Contains("Ravelin: First time file load"));
        Assert.True(log.Contains("Ravelin: data path: " + PathOf("VideoCrossPromotion.json")));
        // The odd spelling is that of the logged message, and a corrected one here would match
        // nothing and let the check pass without testing.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Failded", StringComparison.Ordinal));
    }

    /// <summary>A cache of version 3 with <paramref name="apps"/> apps whose media files all hold "old".</summary>
    void CacheVersion3(int apps)
    {
        // The cached addresses differ from the served ones and do not answer, so a successful
        // fetch can't have come from the cached descriptor.
        var items = Enumerable.Range(0, apps).Select(i => $"Old {i}|http://127.0.0.1:1/v|http://127.0.0.1:1/i|http://127.0.0.1:1/p|com.old.app{i}|Yes|Yes").ToArray();
        Put("VideoCrossPromotion.json", VideoDescriptor(3, items));
        // The text "old" stands in for real media, which makes it easy to see whether a file was
        // replaced.
        for (int i = 0; i < apps; i++)
            foreach (var name in new[] { $"VideoCrossPromo_{i}.mp4", $"Icon_{i}.png", $"Promo_{i}.png" }) Put(name, "old");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_download_that_is_not_newer_leaves_the_settings_file_and_fetches_only_missing_media(int version)
    {
        CacheVersion3(4);
        var cached = File.ReadAllText(PathOf("VideoCrossPromotion.json"));
        // Leaves one gap in a cache that is otherwise complete, so there is exactly one file to
        // fetch.
        File.Delete(PathOf("VideoCrossPromo_2.mp4"));
        using var log = EngineLog.StartCapture();
        var h = Video(promo.Url($"/promo/video.json?version={version}"));
        Settle(host, h);

        Assert.Equal(cached, File.ReadAllText(PathOf("VideoCrossPromotion.json")));
        // The cached descriptor stays in use even when the served one is version 2.
        Assert.Equal(3, h._currentDesc!.Version);
        Assert.True(log.Contains("Ravelin: Downloaded version is not new."));
        // The missing video is fetched from the cached descriptor's address, which no longer answers.
        Assert.False(File.Exists(PathOf("VideoCrossPromo_2.mp4")));
        Assert.True(log.Contains("Ravelin: WWW error: "));
        Assert.True(log.Contains("Ravelin: Failded to load videos"));
        foreach (var name in new[] { "VideoCrossPromo_0.mp4", "Icon_3.png", "Promo_1.png" }) Assert.Equal("old", File.ReadAllText(PathOf(name)));
    }

    [Fact]
    public void A_newer_descriptor_replaces_every_media_file_and_deletes_the_positions_that_are_gone()
    {
        // Five cached apps against three served ones: positions 3 and 4 have to disappear, with
        // the video, icon and still of each.
        CacheVersion3(5);
        using var log = EngineLog.StartCapture();
        var h = Video(promo.Url("/promo/video.json?version=4&apps=3"));
        Settle(host, h);

        Assert.Equal(Served("/promo/video.json?version=4&apps=3"), File.ReadAllText(PathOf("VideoCrossPromotion.json")));
        Assert.Equal(4, h._currentDesc!.Version);
        Assert.Equal(
            ["Icon_0.png", "Icon_1.png", "Icon_2.png", "Promo_0.png", "Promo_1.png", "Promo_2.png",
             "VideoCrossPromo_0.mp4", "VideoCrossPromo_1.mp4", "VideoCrossPromo_2.mp4", "VideoCrossPromotion.json"],
            CacheFiles());
        // App 2 now takes part in neither the loading nor the full-screen promotion: its pictures are not fetched.
        Assert.Equal("old", File.ReadAllText(PathOf("Icon_2.png")));
        // The video of app 2 is replaced although its pictures are not, because every app's video
        // is fetched.
        Assert.NotEqual("old", File.ReadAllText(PathOf("VideoCrossPromo_2.mp4")));
        Assert.Equal(ServedBytes("/media/video-0.mp4"), File.ReadAllBytes(PathOf("VideoCrossPromo_0.mp4")));
        Assert.Equal(ServedBytes("/media/promo-1.png"), File.ReadAllBytes(PathOf("Promo_1.png")));
        // An update to a newer version is a case of its own and logs neither the first-time
        // message nor the not-new one.
        Assert.False(log.Contains("Ravelin: First time file load"));
        Assert.False(log.Contains("Ravelin: Downloaded version is not new."));
    }

    /// <summary>
    /// Each row pairs an address that answers badly with pieces of text that must all appear in the
    /// log. They cover an error status, a body cut short, a stall, a body over the limit and JSON
    /// that is broken or of the wrong shape.
    /// </summary>
    public static TheoryData<string, string[]> BadDescriptors => new()
    {
        { "/fault/status/404", ["Ravelin: WWW error: HTTP 404"] },
        { "/fault/cut?size=5000&sent=100", ["Ravelin: WWW error: ", "before the body was complete"] },
        { "/fault/stall?seconds=10", ["Ravelin: WWW error: timed out"] },
        { "/fault/oversize?size=20000000", ["Ravelin: WWW error: the body of 20000000 bytes is over the limit"] },
        { "/fault/badjson", ["Ravelin: Json parse error", "Ravelin: Error parsing downloaded descriptor file"] },
        { "/fault/badjson?kind=listobject", ["Ravelin: Json parse error", "Ravelin: Error parsing downloaded descriptor file"] },
        { "/fault/badjson?kind=rootarray", ["Ravelin: Json parse error", "Ravelin: Error parsing downloaded descriptor file"] },
    };

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_descriptor_that_fails_in_any_way_is_logged_and_changes_nothing_on_disk_or_in_memory(string path, string[] lines)
    {
        // First time: no file appears. With a cache: the cache and the descriptor in use stay.
        using var log = EngineLog.StartCapture();
        var first = Video(promo.Url(path));
        Settle(host, first);
        Assert.Empty(CacheFiles());
        Assert.Null(first._currentDesc);
        foreach (var line in lines) Assert.True(log.Contains(line), $"no '{line}' in\n{string.Join("\n", log.Lines)}");
        // A bad reply has to end in the handler's own messages and not in an exception that
        // reaches the log.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));

        // A failed check uses up the run's one attempt, so without this reset the second handler
        // would not ask the server and the test would prove nothing.
        VideoCrossPromotionHandler._updatesChecked = false;
        CacheVersion3(2);
        // A snapshot of names and contents, so a changed, added or missing file each breaks the
        // comparison below.
        var before = CacheFiles().ToDictionary(n => n, n => File.ReadAllText(PathOf(n)));
        var cached = Video(promo.Url(path));
        Settle(host, cached);
        Assert.Equal(before, CacheFiles().ToDictionary(n => n, n => File.ReadAllText(PathOf(n))));
        Assert.Equal(3, cached._currentDesc!.Version);
    }

    [Fact]
    public void Media_failures_are_logged_per_file_and_the_batches_carry_on_with_the_next_app()
    {
        // Begins with the bar and has no title, which the last item puts in front of it.
        var ok = "|" + promo.Url("/media/video-0.mp4") + "|" + promo.Url("/media/icon-0.png") + "|" + promo.Url("/media/promo-0.png") + "|com.ok.app|Yes|Yes";
        var text = VideoDescriptor(1,
            "Dash|" + promo.Url("/media/video-1.mp4") + "|" + promo.Url("/media/icon-1.png") + "|-|com.dash|Yes|No",
            "Broken|" + promo.Url("/fault/status/500") + "|" + promo.Url("/fault/cut?media=icon-2.png&sent=50") + "|" + promo.Url("/media/promo-2.png") + "|com.broken|No|Yes",
            "Local|file:///etc/hostname|ftp://127.0.0.1/icon.png|" + promo.Url("/fault/status/404") + "|com.local|Yes|Yes",
            "Good" + ok);
        using var log = EngineLog.StartCapture();
        // Echo gives an address whose reply is the text passed in, so a test can serve a
        // descriptor of its own making.
        var h = Video(promo.Echo(text));
        Settle(host, h);

        // "-": no promotion image, so that app's icon is not fetched either; the cut icon and the failed video
        // leave no file; a file address is never read.
        Assert.Equal(["Icon_3.png", "Promo_1.png", "Promo_3.png", "VideoCrossPromo_0.mp4", "VideoCrossPromo_3.mp4", "VideoCrossPromotion.json"], CacheFiles());
        // The three are Broken's cut icon, Local's ftp icon and Local's promotion image with
        // status 404. The "-" of Dash is skipped without a failure.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("Ravelin: Failded to load image", StringComparison.Ordinal)));
        // Broken's video answers with status 500 and Local's has a file address. Good comes after
        // both and still gets all its files.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Ravelin: Failded to load videos", StringComparison.Ordinal)));
        Assert.True(log.Contains("Ravelin: WWW error: HTTP 500"));
        Assert.True(log.Contains("Ravelin: WWW error: 'file:///etc/hostname' is not an http or https address"));
        Assert.True(log.Contains("Ravelin: WWW error: HTTP 404"));
    }

    [Fact]
    public void With_every_file_present_and_nothing_forced_no_media_download_starts()
    {
        var first = Video(promo.Url("/promo/video.json"));
        Settle(host, first);
        // Write times reveal a file that was fetched again with the same content, which comparing
        // the bytes would miss.
        var stamps = CacheFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(PathOf(n)));
        VideoCrossPromotionHandler._updatesChecked = false;
        using var log = EngineLog.StartCapture();
        var again = Video(promo.Url("/promo/video.json"));
        host.StepFrame();
        // The descriptor itself is still requested, since its version must be compared; it is the
        // media that is left alone.
        Assert.True(again.IsDownloading);
        Settle(host, again);
        Assert.True(log.Contains("Ravelin: Downloaded version is not new."));
        Assert.Equal(stamps, CacheFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(PathOf(n))));
    }

    [Fact]
    public void A_download_stopped_with_its_scene_leaves_no_file_and_the_next_pass_fetches_it()
    {
        // The video is sent slowly so that it is still under way when the scene ends. With "-" as
        // its image and "No" for both flags, the app has no pictures to fetch.
        var text = VideoDescriptor(1, "Slow|" + promo.Url("/fault/drip?size=300&ms=2") + "|" + promo.Url("/media/icon-0.png") + "|-|com.slow|No|No");
        var h = Video(promo.Echo(text));
        // The descriptor is stored before the media arrive, so its file marks the moment when the
        // slow video can be interrupted.
        Assert.True(WebPump.Until(host, () => File.Exists(PathOf("VideoCrossPromotion.json")), 10));
        host.StepSeconds(0.2);
        Assert.True(h.IsDownloading);
        TestEngine.LoadScene(_ => { });
        // Gives a download that outlived its scene ample time to finish and write its file, which
        // the next check would then find.
        host.StepSeconds(5);
        Assert.Equal(["VideoCrossPromotion.json"], CacheFiles());

        // A later run judges the descriptor again (not new) and fetches what is missing.
        VideoCrossPromotionHandler._updatesChecked = false;
        var next = Video(promo.Echo(text));
        Settle(host, next);
        Assert.Equal(["VideoCrossPromo_0.mp4", "VideoCrossPromotion.json"], CacheFiles());
        // The full 300 bytes show that the video was fetched from the start and not left as a
        // part.
        Assert.Equal(300, new FileInfo(PathOf("VideoCrossPromo_0.mp4")).Length);
    }

    [Fact]
    public void No_connection_starts_nothing_and_the_next_start_tries_again()
    {
        // Set before the handler is created, because the connection is checked when it starts.
        Device.InternetReachable = false;
        var h = Video(promo.Url("/promo/video.json"));
        host.StepSeconds(1);
        // Having no connection does not use up the run's one check, unlike a download that fails,
        // so the next handler can try again.
        Assert.False(VideoCrossPromotionHandler._updatesChecked);
        Assert.False(h.IsDownloading);
        Assert.Empty(CacheFiles());

        Device.InternetReachable = true;
        var again = Video(promo.Url("/promo/video.json"));
        Settle(host, again);
        Assert.True(VideoCrossPromotionHandler._updatesChecked);
        Assert.Equal(EveryMediaFile, CacheFiles());
    }

    [Fact]
    public void An_empty_address_turns_the_descriptor_off_with_one_error_line()
    {
        using var log = EngineLog.StartCapture();
        var h = Video("");
        host.StepSeconds(0.5);
        Assert.True(log.Contains("VideoCrossPromotion Disabled......................................"));
        Assert.False(h.IsDownloading);
        Assert.Empty(CacheFiles());
        // Looks at the engine's own count too, so a request started without IsDownloading being
        // set would still be noticed.
        Assert.Equal(0, host.Engine.Downloads.Running);
    }

    [Fact]
    public void A_failed_descriptor_download_is_not_tried_again_in_the_same_run()
    {
        using var log = EngineLog.StartCapture();
        Settle(host, Video(promo.Url("/fault/status/503")));
        // This address works, so the cache would fill if it were asked. The flag set by the failed
        // first attempt prevents that.
        Settle(host, Video(promo.Url("/promo/video.json")));
        // Exactly one error line, from the first handler; the second adds none.
        Assert.Single(log.Lines, l => l.Contains("Ravelin: WWW error: ", StringComparison.Ordinal));
        Assert.Empty(CacheFiles());
    }
}

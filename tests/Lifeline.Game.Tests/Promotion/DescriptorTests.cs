/*
 * Checks how the video promotion and the more-apps page turn JSON descriptors into records, and
 * how links, settings and cache names are derived. xUnit builds a new instance for each test and
 * theory row, so each boots a headless engine in the field initializer and shuts it down in
 * Dispose. Many tests call parseResponse or a static helper directly; the damaged-file test
 * instead loads a scene and pumps frames until both handlers have checked for updates. Tests that
 * assert on logging start a capture first and count the lines it gathered.
 */
using Lifeline.Game.Promotion;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>How both promotions read a descriptor, and the shipped promotion settings.</summary>
public sealed class DescriptorTests : IDisposable
{
    readonly HeadlessHost host = TestEngine.Boot();

    public void Dispose() => TestEngine.Shutdown(host.Engine);

    /// <summary>
    /// These two helpers add a handler to a bare object with no configFileUrl set, which is enough
    /// for calls that need no download.
    /// </summary>
    static VideoCrossPromotionHandler Video() => new SceneObject("V").AddComponent<VideoCrossPromotionHandler>();
    static SelfCrossPromotionHandler Page() => new SceneObject("P").AddComponent<SelfCrossPromotionHandler>();

    /// <summary>
    /// Each row goes through both parsers, so they have to agree. A number and a string of digits
    /// read alike, while a fraction, an exponent, a leading space, a word, true and null give 0
    /// instead of an error. 2147483648 is one above int.MaxValue and also gives 0; it does not wrap
    /// to a negative version.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("-3", -3)]
    [InlineData("12.5", 0)]
    [InlineData("\"12.5\"", 0)]
    [InlineData("1e2", 0)]
    [InlineData("\" 12\"", 0)]
    [InlineData("\"twelve\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("2147483648", 0)]
    public void The_version_reads_as_a_whole_decimal_integer_or_zero(string json, int version)
    {
        var d = Video().parseResponse("{\"Version\":" + json + ",\"AppsList-Android\":[]}");
        Assert.Equal(version, d!.Version);
        Assert.Equal(version, Page().parseResponse("{\"Version\":" + json + "}")!.Version);
    }

    [Fact]
    public void Items_are_read_by_their_keys_in_list_order_and_a_missing_key_is_absent()
    {
        // The second item spells its key IconUrl, which this parser does not accept for IconURL.
        // The iOS list has three entries, so reading the wrong list would give a count of 3
        // instead of 2.
        var d = Video().parseResponse("""
            {"AppsList-Android": [
              {"AppTitle":"One","VideoURL":"v","IconURL":"i","LoadingImageURL":"-","Id":"com.one","AccountName":"Acc","IsFullScreen":"Yes","IsLoading":"No","Extra":1},
              {"AppTitle":"Two","IconUrl":"wrong spelling","IsFullScreen":"yes"}
            ], "AppsList-iOS": [{}, {}, {}]}
            """)!;
        Assert.Equal((0, 2, 2), (d.Version, d.AppsCount, d.Items.Count));
        var one = d.Items[0];
        Assert.Equal(("One", "v", "i", "-", "com.one", "Acc", "Yes", "No"),
            (one.AppTitle, one.VideoURL, one.IconURL, one.LoadingImageURL, one.Id, one.AccountName, one.IsFullScreen, one.IsLoading));
        var two = d.Items[1];
        // A missing key leaves null. Flag text is kept as written, so "yes" stays distinct from
        // "Yes".
        Assert.Null(two.IconURL);
        Assert.Null(two.IsLoading);
        Assert.Equal("yes", two.IsFullScreen);

        // The page expects the other spelling: IconUrl supplies "u", and the "x" under IconURL is
        // ignored.
        var page = Page().parseResponse("""{"Version":"2","AppsList-Android":[{"AppTitle":"P","IconUrl":"u","Id":"com.p","IconURL":"x"}]}""")!;
        Assert.Equal((2, 1, "P", "u", "com.p"), (page.Version, page.AppsCount, page.Items[0].AppTitle, page.Items[0].IconUrl, page.Items[0].Id));
    }

    [Fact]
    public void A_document_without_the_app_list_has_no_apps()
    {
        // A missing list still yields a record with its version kept and an Items list that can be
        // enumerated.
        var d = Video().parseResponse("{\"Version\":4}")!;
        Assert.Equal((4, 0), (d.Version, d.AppsCount));
        Assert.Empty(d.Items);
    }

    /// <summary>
    /// A list of the wrong kind rejects the whole document, unlike a missing list, which reads as
    /// zero apps. The other rows have an array as the root or text that is not complete JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":1,\"AppsList-Android\":{\"0\":{}}}")]
    [InlineData("{\"AppsList-Android\":\"none\"}")]
    [InlineData("[{\"Version\":1}]")]
    [InlineData("{\"Version\":1,")]
    [InlineData("not json")]
    [InlineData("")]
    public void An_unreadable_document_is_one_error_line_and_no_record(string text)
    {
        using var log = EngineLog.StartCapture();
        Assert.Null(Video().parseResponse(text));
        Assert.Null(Page().parseResponse(text));
        // One line from each parser makes two, and the total count below rules out further output.
        Assert.Equal(2, log.Lines.Count(l => l == "Error: Ravelin: Json parse error"));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_fetched_again()
    {
        // The files are damaged in different ways: the first is cut-off JSON, the second is valid
        // JSON with an array as its root. Both are written before the scene loads, so the handlers
        // find them as cached copies.
        File.WriteAllText(Path.Combine(host.Engine.Options.DataDir, "VideoCrossPromotion.json"), "{\"Version\":");
        File.WriteAllText(Path.Combine(host.Engine.Options.DataDir, "Quorral_Ravelin.json"), "[1]");
        using var log = EngineLog.StartCapture();
        VideoCrossPromotionHandler v = null!;
        SelfCrossPromotionHandler p = null!;
        TestEngine.LoadScene(_ =>
        {
            // Nothing is expected to answer on port 1, so each fetch ends in an error and no fresh
            // settings file replaces the damaged one.
            v = new SceneObject("V").AddComponent<VideoCrossPromotionHandler>(h => h.configFileUrl = "http://127.0.0.1:1/v.json");
            p = new SceneObject("P").AddComponent<SelfCrossPromotionHandler>(h => h.configFileUrl = "http://127.0.0.1:1/p.json");
        });
        // The flags belong to the handler types, not to v and p. They turn true after a failed
        // check too, so they can end this wait.
        Assert.True(WebPump.Until(host, () => VideoCrossPromotionHandler._updatesChecked && SelfCrossPromotionHandler._updatesChecked, 20));
        Assert.Null(v._currentDesc);
        Assert.Null(p._currentDesc);
        // Both damaged copies are set aside, and each promotion fetched a fresh descriptor instead of staying off.
        var names = Directory.GetFiles(host.Engine.Options.DataDir).Select(Path.GetFileName).ToArray();
        Assert.DoesNotContain("VideoCrossPromotion.json", names);
        Assert.DoesNotContain("Quorral_Ravelin.json", names);
        Assert.Contains(names, n => n!.StartsWith("VideoCrossPromotion.json.damaged-", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.StartsWith("Quorral_Ravelin.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("is damaged; set aside as", StringComparison.Ordinal)));
        // One download error per handler proves that each went on to fetch after setting its copy
        // aside.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Ravelin: WWW error", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The id is percent-encoded as a single query value: &amp; becomes %26, = becomes %3D, #
    /// becomes %23 and / becomes %2F. It therefore cannot add a parameter, start a fragment or
    /// change the path.
    /// </summary>
    [Theory]
    [InlineData("com.thornquill.harbor", "https://play.google.com/store/apps/details?id=com.thornquill.harbor")]
    [InlineData("a&b=c#d", "https://play.google.com/store/apps/details?id=a%26b%3Dc%23d")]
    [InlineData("x y/../z", "https://play.google.com/store/apps/details?id=x%20y%2F..%2Fz")]
    [InlineData("", "https://play.google.com/store/apps/details?id=")]
    public void A_store_link_carries_the_id_only_as_its_query_value(string id, string link)
    {
        Assert.Equal(link, PromoJson.StoreLink("https://play.google.com", id));
        // getBtnAction only returns the action; the second pair of parentheses runs it, and the
        // device records the link.
        Video().getBtnAction(id)();
        Page().getBtnAction(id)();
        Assert.Equal([link, link], host.Engine.Device.OpenedLinks);
    }

    [Fact]
    public void The_shipped_promotion_file_reads_without_a_complaint_and_a_bad_line_keeps_its_default()
    {
        var errors = new List<string>();
        var shipped = PromotionData.Parse(File.ReadAllText(Path.Combine(TownData.DataFolder, PromotionData.FileName)), errors.Add);
        Assert.Empty(errors);
        Assert.Equal(5, shipped.SkipSeconds);
        Assert.StartsWith("http://127.0.0.1:", shipped.VideoDescriptorUrl);

        // Five lines give one error each: a file address, a word for a number, a javascript
        // address, an unknown key and a line without an equals sign. The list was still empty
        // after the shipped file, so all five errors come from this text.
        var bad = PromotionData.Parse("videoDescriptorUrl = file:///etc/passwd\nskipSeconds = soon\nstoreUrl = javascript:alert(1)\ncolour = red\nno equals\n", errors.Add);
        Assert.Equal(new PromotionData().VideoDescriptorUrl, bad.VideoDescriptorUrl);
        Assert.Equal(5, bad.SkipSeconds);
        Assert.Equal("https://play.google.com", bad.StoreUrl);
        Assert.Equal(5, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("promotion.txt line ", e));
    }

    [Fact]
    public void The_settings_file_wins_over_the_shipped_descriptor_addresses()
    {
        // Checked before the overrides below are set, because it shows the fallback to the shipped
        // address.
        Assert.Equal(PromotionData.Shipped.VideoDescriptorUrl, PromotionData.Shipped.VideoUrlNow);
        PromotionSettings.Of(host.Engine).VideoDescriptorUrl = "http://127.0.0.1:9/v.json";
        PromotionSettings.Of(host.Engine).MoreAppsDescriptorUrl = "http://127.0.0.1:9/m.json";
        Assert.Equal(("http://127.0.0.1:9/v.json", "http://127.0.0.1:9/m.json"), (PromotionData.Shipped.VideoUrlNow, PromotionData.Shipped.MoreAppsUrlNow));
    }

    [Fact]
    public void Cache_names_come_from_positions_only()
    {
        Assert.Equal("VideoCrossPromo_12.mp4", Path.GetFileName(VideoCrossPromoUtils.GetVideoPath(12)));
        Assert.Equal("Icon_0.png", Path.GetFileName(VideoCrossPromoUtils.GetImagesPath(0, ImageType.Icon)));
        Assert.Equal("Promo_3.png", Path.GetFileName(VideoCrossPromoUtils.GetImagesPath(3, ImageType.Promo)));
        // The value 2 is neither Icon nor Promo, and such a kind gives null instead of a path.
        Assert.Null(VideoCrossPromoUtils.GetImagesPath(0, (ImageType)2));
        Assert.Equal("Ravelin_7.png", Path.GetFileName(RavelinUtils.GetImagePath(7)));
        Assert.Equal(host.Engine.Options.DataDir, Path.GetDirectoryName(RavelinUtils.GetSettingsFilePath()));
        Assert.Null(VideoCrossPromoUtils.GetTexture(0, ImageType.Icon));
        // Unlike the missing icon above, this file exists but cannot be decoded; the sprite is
        // null again, with exactly one log line.
        File.WriteAllText(RavelinUtils.GetImagePath(0), "<html>not an image</html>");
        using var log = EngineLog.StartCapture();
        Assert.Null(RavelinUtils.GetSprite(0));
        Assert.Single(log.Lines);
    }
}

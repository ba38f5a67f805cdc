/*
 * Checks how the ads and promotion sections of the device settings are read from JSON and written
 * back on a first start. Two tests parse JSON text over a fresh DeviceSettings, then compare the
 * typed sections with newly built defaults and look for the complaints in a captured log. The last
 * boots an engine on a new data folder and inspects the settings file left there.
 */
using System.Text.Json;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Ads;

/// <summary>
/// The engine is reached through the static Engine.Current, so these tests share a collection,
/// which xUnit runs one test at a time.
/// </summary>
[Collection("Engine")]
public sealed class AdSettingsTests
{
    [Fact]
    public void The_ads_and_promotion_sections_are_read_and_a_wrong_key_keeps_its_default()
    {
        TestEngine.Boot();
        // Capture starts after the boot, so the exact line count below covers only the parsing.
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse("""
            {
              "ads": { "fill": [1, 0.5, 0, 1], "loadSeconds": "fast", "videoSeconds": 12, "closeSeconds": 99 },
              "promotion": { "videoDescriptorUrl": 7, "moreAppsDescriptorUrl": "https://example.org/more.json" }
            }
            """, new DeviceSettings());
        var ads = s.Section<AdSettings>();
        var promo = s.Section<PromotionSettings>();
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, ads.Fill);
        Assert.Equal(new AdSettings().LoadSeconds, ads.LoadSeconds);
        // The 12 is kept, while 99 exceeds the limit of 60 and falls back to 3: one bad key leaves
        // its neighbours alone.
        Assert.Equal((12.0, 3.0), (ads.VideoSeconds, ads.CloseSeconds));
        Assert.Null(promo.VideoDescriptorUrl);
        Assert.Equal("https://example.org/more.json", promo.MoreAppsDescriptorUrl);
        Assert.Equal(3, log.Lines.Count);
        Assert.True(log.Contains("'ads.loadSeconds' should be a list of 4 numbers from 0 to 600"));
        Assert.True(log.Contains("'ads.closeSeconds' should be a number from 0 to 60"));
        Assert.True(log.Contains("'promotion.videoDescriptorUrl' should be a text"));
    }

    /// <summary>
    /// A share runs from 0 to 1. The cases break the length, the upper bound, the lower bound and
    /// the element type in turn.
    /// </summary>
    [Theory]
    [InlineData("[1, 1, 1]")]
    [InlineData("[1, 1, 1, 2]")]
    [InlineData("[1, 1, 1, -0.5]")]
    [InlineData("[1, 1, 1, \"1\"]")]
    public void Fill_rates_must_be_four_shares(string fill)
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse("{ \"ads\": { \"fill\": " + fill + " } }", new DeviceSettings());
        // One bad entry rejects the whole list: [1, 1, 1, 2] yields the four defaults, not three
        // ones and a default.
        Assert.Equal(new AdSettings().Fill, s.Section<AdSettings>().Fill);
        Assert.True(log.Contains("'ads.fill' should be a list of 4 numbers"));
    }

    [Fact]
    public void A_first_start_writes_the_game_s_sections_with_their_defaults_between_remote_and_analytics()
    {
        var dir = GameHost.NewDataDir();
        var engine = Engine.Boot(GameLaunch.Configure(new EngineOptions { DataDir = dir, LogToFile = false }));
        engine.Shutdown();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, DeviceSettings.FileName)));
        var root = doc.RootElement;
        // Comparing sequences pins the order of the sections as well as their presence.
        Assert.Equal(new[] { "packageId", "productName", "internetReachable", "links", "remote", "ads", "promotion", "analytics", "notifications", "store", "web" },
            root.EnumerateObject().Select(p => p.Name));
        // Raw text keeps the file's layout, so spaces and line breaks are stripped before
        // comparing.
        Assert.Equal("[0.9,0.9,0.85,0.85]", root.GetProperty("ads").GetProperty("fill").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal("[1,1.2,0.8,1.5]", root.GetProperty("ads").GetProperty("loadSeconds").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal((8, 3), (root.GetProperty("ads").GetProperty("videoSeconds").GetInt32(), root.GetProperty("ads").GetProperty("closeSeconds").GetInt32()));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("promotion").GetProperty("videoDescriptorUrl").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("promotion").GetProperty("moreAppsDescriptorUrl").ValueKind);
    }
}

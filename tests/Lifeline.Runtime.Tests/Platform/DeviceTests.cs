namespace Lifeline.Runtime.Tests.Platform;

public class DeviceTests
{
    [Theory]
    [InlineData("https://example.org/app", true)]
    [InlineData("http://example.org/?a=1&b=2", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/ ; rm -rf ~", false)]
    [InlineData("https://example.org/\nsecond", false)]
    [InlineData("", false)]
    [InlineData("example.org", false)]
    public void Only_web_and_store_links_open(string url, bool opens)
    {
        TestEngine.Boot();
        var launched = new List<string>();
        Engine.Current.Device.LinkLauncher = launched.Add;
        Engine.Current.Device.Settings.LaunchLinks = true;
        using var log = EngineLog.StartCapture();
        Assert.Equal(opens, Device.OpenLink(url));
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), launched);
        if (!opens) Assert.True(log.Contains("Refused to open link"));
    }

    [Fact]
    public void A_toast_stays_on_screen_for_its_time()
    {
        var host = TestEngine.Boot();
        Device.ShowToast("No internet connection");
        Assert.Equal("No internet connection", Engine.Current.Device.CurrentToast(GameClock.UnscaledTime)?.Text);
        host.StepSeconds(2.1);
        Assert.Null(Engine.Current.Device.CurrentToast(GameClock.UnscaledTime));
    }

    [Fact]
    public void An_opened_link_shows_a_toast_and_launches_only_when_the_settings_ask()
    {
        var host = TestEngine.Boot();
        var launched = new List<string>();
        Engine.Current.Device.LinkLauncher = launched.Add;
        Assert.True(Device.OpenLink("https://example.org/more-apps"));
        host.StepFrame();
        Assert.Empty(launched);
        Assert.Equal("Opened https://example.org/more-apps", SceneObject.Find("ToastText")!.GetComponent<UiText>()!.Text);
    }

    static string NewDir()
    {
        var dir = TestFolders.NewDir("settings");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Settings_come_from_the_data_folder_and_bad_files_fall_back()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"device\": { \"productName\": \"Rescue\", \"internetReachable\": false } }");
        var s = DeviceSettings.Load(dir);
        Assert.Equal("Rescue", s.ProductName);
        Assert.False(s.InternetReachable);

        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var fallback = DeviceSettings.Load(dir);
        Assert.True(fallback.InternetReachable);
        Assert.Single(log.Lines);
        Assert.True(log.Contains("settings.json could not be read"));
        Directory.Delete(dir, true);
    }

    // Half a surrogate pair as an escape is valid JSON, but the reader threw when the name or text was taken.
    [Theory]
    [InlineData("{ \"device\": { \"productName\": \"Res\\uD800cue\" }, \"ads\": { \"fill\": [0, 0, 0, 0] } }")]
    [InlineData("{ \"\\uDE91\": 1, \"device\": { \"internetReachable\": false } }")]
    public void A_settings_file_with_a_text_that_is_not_unicode_is_one_log_line_and_every_default_holds(string json)
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse(json, new DeviceSettings());
        Assert.True(s.InternetReachable);
        Assert.Equal(new DeviceSettings().AdFill, s.AdFill);
        Assert.Equal("Error: settings.json could not be read (a name or text in it is not valid Unicode); using defaults.", Assert.Single(log.Lines));
    }

    [Fact]
    public void Service_sections_are_read_and_a_wrong_key_keeps_its_default()
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse("""
            {
              "internetReachable": false,
              "links": { "launch": true },
              "remote": { "url": "http://127.0.0.1:8080/remote.json" },
              "ads": { "fill": [1, 0.5, 0, 1], "loadSeconds": "fast" },
              "promotion": { "videoDescriptorUrl": 7, "moreAppsDescriptorUrl": "https://example.org/more.json" },
              "analytics": { "collectorUrl": null },
              "notifications": { "desktop": "yes" },
              "unknown": { "key": 1 }
            }
            """, new DeviceSettings("com.example.rescue", "Rescue"));
        Assert.False(s.InternetReachable);
        Assert.True(s.LaunchLinks);
        Assert.Equal("http://127.0.0.1:8080/remote.json", s.RemoteUrl);
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, s.AdFill);
        Assert.Equal(new DeviceSettings().AdLoadSeconds, s.AdLoadSeconds);
        Assert.Null(s.PromotionVideoDescriptorUrl);
        Assert.Equal("https://example.org/more.json", s.PromotionMoreAppsDescriptorUrl);
        Assert.False(s.DesktopNotifications);
        Assert.Equal(("com.example.rescue", "Rescue"), (s.PackageId, s.ProductName));
        Assert.Equal(3, log.Lines.Count);
        Assert.True(log.Contains("'ads.loadSeconds' should be"));
        Assert.True(log.Contains("'promotion.videoDescriptorUrl' should be a text"));
        Assert.True(log.Contains("'notifications.desktop' should be true or false"));
    }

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
        Assert.Equal(new DeviceSettings().AdFill, s.AdFill);
        Assert.True(log.Contains("'ads.fill' should be a list of 4 numbers"));
    }

    [Fact]
    public void The_settings_file_is_written_with_its_defaults_once_and_never_rewritten()
    {
        var dir = NewDir();
        var options = new EngineOptions { DataDir = dir, LogToFile = false, PackageId = "com.example.rescue", ProductName = "Rescue" };
        Engine.Boot(options).Shutdown();
        var path = Path.Combine(dir, "settings.json");
        var written = File.ReadAllText(path);
        var back = DeviceSettings.Parse(written, new DeviceSettings());
        Assert.Equal(("com.example.rescue", "Rescue", true, false), (back.PackageId, back.ProductName, back.InternetReachable, back.LaunchLinks));
        Assert.Contains("\"loadSeconds\"", written);

        File.WriteAllText(path, "{ \"internetReachable\": false }");
        var engine = Engine.Boot(options);
        Assert.False(engine.Device.Settings.InternetReachable);
        Assert.Equal("Rescue", engine.Device.Settings.ProductName);   // missing keys keep their defaults
        engine.Shutdown();
        Assert.Equal("{ \"internetReachable\": false }", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }
}

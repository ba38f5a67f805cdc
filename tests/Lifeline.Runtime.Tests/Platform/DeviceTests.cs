namespace Lifeline.Runtime.Tests.Platform;

[Collection("Engine")]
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
    public void Settings_come_from_the_data_folder_and_bad_files_fall_back()
    {
        var dir = TestFolders.NewDir("settings");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"device\": { \"productName\": \"Rescue\", \"internetReachable\": false } }");
        var s = DeviceSettings.Load(dir);
        Assert.Equal("Rescue", s.ProductName);
        Assert.False(s.InternetReachable);

        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var fallback = DeviceSettings.Load(dir);
        Assert.True(fallback.InternetReachable);
        Assert.True(log.Contains("settings.json could not be read"));
    }
}

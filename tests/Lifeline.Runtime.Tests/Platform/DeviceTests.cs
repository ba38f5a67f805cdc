/*
 * Checks the simulated device: which links it opens, how long a toast shows, and how its settings
 * are read, defaulted and written. The link and toast tests boot an engine and go through the
 * static Device class, with a list in place of the real link launcher. The settings tests mostly
 * hand JSON straight to DeviceSettings.Parse together with an object holding the defaults, and
 * capture the log to count the complaints. SampleSection plays the part of a section added by an
 * app, and its Read and Write are what the round-trip tests run through.
 */
using System.Text.Json;

namespace Lifeline.Runtime.Tests.Platform;

public class DeviceTests
{
    /// <summary>
    /// http, https and market links pass. The rest fail for another scheme, for looking like a
    /// command-line option, for a space or line break inside an otherwise good address, for being
    /// empty, or for having no scheme.
    /// </summary>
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
        // The list takes the place of the launcher, so the test opens nothing on the machine it
        // runs on.
        Engine.Current.Device.LinkLauncher = launched.Add;
        // Without this even an accepted link would not reach the launcher, as
        // An_opened_link_shows_a_toast_and_launches_only_when_the_settings_ask shows.
        Engine.Current.Device.Settings.LaunchLinks = true;
        using var log = EngineLog.StartCapture();
        Assert.Equal(opens, Device.OpenLink(url));
        // An accepted link must arrive once and unchanged, and a refused one must not reach the
        // launcher at all.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), launched);
        if (!opens) Assert.True(log.Contains("Refused to open link"));
    }

    [Fact]
    public void A_toast_stays_on_screen_for_its_time()
    {
        var host = TestEngine.Boot();
        Device.ShowToast("No internet connection");
        // The toast is looked up by unscaled game time, so the caller supplies the moment to ask
        // about.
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
        // LaunchLinks is left as booted here. The call still reports success, though nothing is
        // launched.
        Assert.True(Device.OpenLink("https://example.org/more-apps"));
        // The toast's text object is looked for only after a frame has run.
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
        // Here the keys sit inside a "device" object, while other tests put them at the root; both
        // layouts are read.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"device\": { \"productName\": \"Rescue\", \"internetReachable\": false } }");
        var s = DeviceSettings.Load(dir);
        Assert.Equal("Rescue", s.ProductName);
        Assert.False(s.InternetReachable);

        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        // The engine boots before the capture starts, so its own start-up lines cannot upset the
        // count of one below.
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var fallback = DeviceSettings.Load(dir);
        // True is the built-in default. The false in the file written earlier must not linger.
        Assert.True(fallback.InternetReachable);
        Assert.Single(log.Lines);
        Assert.True(log.Contains("settings.json could not be read"));
        Directory.Delete(dir, true);
    }

    // Half a surrogate pair as an escape is valid JSON, but the reader threw when the name or text was taken.
    [Theory]
    [InlineData("{ \"device\": { \"productName\": \"Res\\uD800cue\" }, \"sample\": { \"shares\": [0, 0, 0] } }")]
    [InlineData("{ \"\\uDE91\": 1, \"device\": { \"internetReachable\": false } }")]
    public void A_settings_file_with_a_text_that_is_not_unicode_is_one_log_line_and_every_default_holds(string json)
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse(json, new DeviceSettings());
        // The second case does set this to false, in a part that is itself well formed. One bad
        // name discards the whole file, not just its own entry.
        Assert.True(s.InternetReachable);
        // The first case gives three zeros for the shares. A fresh section supplies the expected
        // defaults, so the test follows if they change.
        Assert.Equal(new SampleSection().Shares, s.Section<SampleSection>().Shares);
        Assert.Equal("Error: settings.json could not be read (a name or text in it is not valid Unicode); using defaults.", Assert.Single(log.Lines));
    }

    /// <summary>A section of the kind an app adds for a service it simulates itself.</summary>
    public sealed class SampleSection : SettingsSection
    {
        /// <summary>
        /// The key under which the section's object stands in the settings file.
        /// </summary>
        public override string Name => "sample";
        public float[] Shares { get; set; } = { 0.5f, 0.5f, 0.5f };
        public double Seconds { get; set; } = 2;
        public string? Url { get; set; }

        public override void Read(SettingsReader r, JsonElement section)
        {
            // Each value is passed in as its own fallback, so a missing or wrong key leaves the
            // property as it was. The trailing numbers are the count and the allowed range.
            Shares = r.Numbers(section, "shares", Shares, 3, 0, 1);
            Seconds = r.Number(section, "seconds", Seconds, 0, 60);
            Url = r.Text(section, "url", Url);
        }

        public override void Write(Utf8JsonWriter w)
        {
            // Only the members are written; the caller must already have opened the section's
            // object. The keys have to match those in Read, or a written file would not read back.
            w.WriteStartArray("shares"); foreach (var f in Shares) w.WriteNumberValue(f); w.WriteEndArray();
            w.WriteNumber("seconds", Seconds);
            DeviceSettings.WriteText(w, "url", Url);
        }
    }

    /// <summary>
    /// Three values have the wrong type: seconds, url and desktop. The null collectorUrl and the
    /// unknown section are there to show that they cause no complaint.
    /// </summary>
    const string ServiceSections = """
        {
          "internetReachable": false,
          "links": { "launch": true },
          "remote": { "url": "http://127.0.0.1:8080/remote.json" },
          "sample": { "shares": [1, 0.5, 0], "seconds": "fast", "url": 7 },
          "analytics": { "collectorUrl": null },
          "notifications": { "desktop": "yes" },
          "unknown": { "key": 1 }
        }
        """;

    // The app's section is read with the file when it is known from the start, or when it is first asked for.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Service_sections_are_read_and_a_wrong_key_keeps_its_default(bool known)
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse(ServiceSections, new DeviceSettings("com.example.rescue", "Rescue", known ? [() => new SampleSection()] : null));
        Assert.False(s.InternetReachable);
        Assert.True(s.LaunchLinks);
        Assert.Equal("http://127.0.0.1:8080/remote.json", s.RemoteUrl);
        Assert.False(s.DesktopNotifications);
        // The JSON names neither of these, so the values given to the constructor hold.
        Assert.Equal(("com.example.rescue", "Rescue"), (s.PackageId, s.ProductName));
        // When the section was not known beforehand, this call is what reads it. The log is
        // counted only afterwards, since its two complaints would otherwise still be missing.
        var sample = s.Section<SampleSection>();
        // Asking again must return the same object and not read the section anew, which would also
        // log its complaints twice.
        Assert.Same(sample, s.Section<SampleSection>());
        Assert.Equal(new[] { 1f, 0.5f, 0f }, sample.Shares);
        Assert.Equal(2, sample.Seconds);
        Assert.Null(sample.Url);
        Assert.Equal(3, log.Lines.Count);
        Assert.True(log.Contains("'sample.seconds' should be a number from 0 to 60"));
        Assert.True(log.Contains("'sample.url' should be a text"));
        Assert.True(log.Contains("'notifications.desktop' should be true or false"));
    }

    /// <summary>
    /// Too few numbers, one above the range, one below it, a number given as text, and an object in
    /// place of a list.
    /// </summary>
    [Theory]
    [InlineData("[1, 1]")]
    [InlineData("[1, 1, 2]")]
    [InlineData("[1, 1, -0.5]")]
    [InlineData("[1, 1, \"1\"]")]
    [InlineData("{ }")]
    public void A_list_must_have_its_count_of_numbers_in_range(string shares)
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var s = DeviceSettings.Parse("{ \"sample\": { \"shares\": " + shares + " } }", new DeviceSettings());
        // One bad entry rejects the whole list; the two good ones are not kept.
        Assert.Equal(new SampleSection().Shares, s.Section<SampleSection>().Shares);
        Assert.Equal("Error: settings.json: 'sample.shares' should be a list of 3 numbers from 0 to 1; its default is kept.", Assert.Single(log.Lines));
    }

    [Fact]
    public void An_app_s_sections_sit_after_the_runtime_s_links_and_remote_and_read_back()
    {
        // The section is made with a Url that differs from its default of null, so finding it
        // again proves that it was written and read.
        var written = new DeviceSettings("com.example.rescue", "Rescue", [() => new SampleSection { Url = "https://example.org/x" }]).ToJson();
        using var doc = JsonDocument.Parse(written);
        Assert.Equal(new[] { "packageId", "productName", "internetReachable", "links", "remote", "sample", "analytics", "notifications", "store", "web" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The section is not announced to these settings, so it is picked up from the text when
        // first asked for.
        var back = DeviceSettings.Parse(written, new DeviceSettings());
        Assert.Equal("https://example.org/x", back.Section<SampleSection>().Url);
        // Two sections with the same name would compete for one key, so the constructor refuses
        // them.
        Assert.Throws<ArgumentException>(() => new DeviceSettings("a", "b", [() => new SampleSection(), () => new SampleSection()]));
    }

    [Fact]
    public void The_settings_file_is_written_with_its_defaults_once_and_never_rewritten()
    {
        var dir = NewDir();
        var options = new EngineOptions { DataDir = dir, LogToFile = false, PackageId = "com.example.rescue", ProductName = "Rescue" };
        // A factory is registered, not an object, and the same options serve both boots below.
        options.SettingsSections.Add(() => new SampleSection());
        // Booting with no settings file in the folder is what writes one.
        Engine.Boot(options).Shutdown();
        var path = Path.Combine(dir, "settings.json");
        var written = File.ReadAllText(path);
        var back = DeviceSettings.Parse(written, new DeviceSettings());
        Assert.Equal(("com.example.rescue", "Rescue", true, false), (back.PackageId, back.ProductName, back.InternetReachable, back.LaunchLinks));
        // The app's registered section is written with its defaults too, so its keys are there to
        // be edited.
        Assert.Contains("\"shares\"", written);

        // This stands for a user's edit that keeps a single key. The second boot must obey it and
        // fill in the rest from the options.
        File.WriteAllText(path, "{ \"internetReachable\": false }");
        var engine = Engine.Boot(options);
        Assert.False(engine.Device.Settings.InternetReachable);
        Assert.Equal("Rescue", engine.Device.Settings.ProductName);   // missing keys keep their defaults
        engine.Shutdown();
        // The text must be unchanged: the defaults for missing keys live in memory and are not
        // added to an existing file.
        Assert.Equal("{ \"internetReachable\": false }", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }
}

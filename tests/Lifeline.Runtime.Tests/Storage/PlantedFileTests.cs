/*
 * Plants links, FIFOs and folders where data files belong and checks that the engine and the
 * storage classes neither follow them nor lose progress. The large theory goes through Run, which
 * boots the engine, makes the folder's readers work, steps a frame and ends the engine; it runs
 * once to leave real files and again over the planted entry. The facts below it call DataFiles,
 * DeviceSettings and PreferenceStore directly. Those on PreferenceStore cover oversized lines,
 * where the rule is that one bad line must not cost its neighbours.
 */
namespace Lifeline.Runtime.Tests.Storage;

/// <summary>
/// A link, FIFO, /dev/zero or folder where a data file belongs: the run starts and ends, nothing outside the folder
/// changes, the thing is set aside under its refused name with one log line, and the progress stays.
/// </summary>
public sealed class PlantedFileTests : IDisposable
{
    readonly string dir = TestFolders.NewDir("planted");
    public void Dispose() { TestEngine.End(); TestFolders.Remove(dir); }

    public static readonly TheoryData<string, string> Cases = Build();

    /// <summary>
    /// Pairs each of the 11 file names with each of the 4 kinds, which gives 44 cases.
    /// </summary>
    static TheoryData<string, string> Build()
    {
        var data = new TheoryData<string, string>();
        string[] files =
        {
            "lifeline.lock", "prefs.txt", "prefs.journal", "engine.log", "settings.json", "remote-settings.json",
            "remote-cache.json", "store-receipts.txt", "notifications.json", "analytics.jsonl", "analytics-sent.txt",
        };
        foreach (var f in files) foreach (var k in Planted.KindNames) data.Add(f, k);
        return data;
    }

    /// <summary>
    /// One whole engine run on dir. The inRun action comes after the readers and before the frame,
    /// so values it sets pass through a frame end and a shutdown before the files are looked at.
    /// </summary>
    void Run(Action? inRun = null)
    {
        TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; o.LogToFile = true; });
        var e = Engine.Current;
        // Every reader of the folder has its turn: the store's receipts, analytics, the schedule.
        _ = e.Store.Receipts.All;
        e.Analytics.CustomEvent("planted");
        _ = e.Notifications.All;
        inRun?.Invoke();
        e.Frame(HeadlessHost.FrameTime);
        TestEngine.End();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_run_holds_and_the_planted_entry_is_set_aside_with_one_line(string file, string kind)
    {
        // A first run leaves real progress to keep.
        Directory.CreateDirectory(dir);
        // The send position is read only with a collector to send to.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"analytics\": {\"collectorUrl\": \"http://127.0.0.1:9/\"}}");
        Run(() => Prefs.SetInt("Level", 7));
        var path = Path.Combine(dir, file);
        // The path must be free first, as neither a symbolic link nor a FIFO can be made over an
        // existing entry. A file the first run did not create is simply planted new.
        if (File.Exists(path)) File.Delete(path);
        var outside = Planted.Make(kind, path);

        Run(() => Prefs.SetInt("Coins", 250));

        Planted.AssertSetAside(outside, path);
        // The filter takes the file's own refusal line. The text "settings.json is a" would also
        // match a line about remote-settings.json, but only one entry is planted per case, so the
        // count of one still holds. For engine.log itself, the line is read from the log that took
        // the planted one's place.
        var lines = File.ReadAllLines(Path.Combine(dir, "engine.log")).Where(l => l.Contains($"{file} is a", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Contains("refused", lines[0]);
        // A third boot reads the values back from disk, so neither 7 nor 250 can come from the
        // memory of an earlier run.
        TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; });
        // A planted snapshot or journal replaced the real one, so only the other file's keys can stay.
        if (file != "prefs.txt" && file != "prefs.journal") Assert.Equal(7, Prefs.GetInt("Level"));
        Assert.Equal(250, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_download_into_a_linked_folder_is_refused_and_writes_nothing_outside()
    {
        Directory.CreateDirectory(dir);
        var outside = TestFolders.NewDir("outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(dir, "cache"), outside);
        // The refusal comes back as a text, not as an exception, so the caller has to look at the
        // result. The link is a parent folder here, not the file that is written.
        var error = DataFiles.WriteAtomic(dir, "cache/picture.png", "x"u8);
        Assert.NotNull(error);
        Assert.Contains("link", error);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void Leftover_cleanup_does_not_enter_a_linked_folder()
    {
        Directory.CreateDirectory(dir);
        var outside = TestFolders.NewDir("outside");
        Directory.CreateDirectory(outside);
        var theirs = Path.Combine(outside, "notes.txt.tmp-0123abcd");
        File.WriteAllText(theirs, "theirs");
        File.WriteAllText(Path.Combine(dir, "prefs.txt.tmp-89abcdef"), "ours");
        Directory.CreateSymbolicLink(Path.Combine(dir, "cache"), outside);
        // Both names have the form of a leftover, so a cleanup that followed the link would count
        // 2 and delete the outside file.
        Assert.Equal(1, DataFiles.RemoveLeftovers(dir));
        Assert.True(File.Exists(theirs));
    }

    [Fact]
    public void Settings_defaults_are_written_through_a_fresh_name_never_through_a_planted_temporary_link()
    {
        Directory.CreateDirectory(dir);
        // The link sits at the plain name settings.json.tmp, where a write through a fixed
        // temporary name would follow it and overwrite the outside file.
        var outside = Planted.Make("link", Path.Combine(dir, "settings.json.tmp"));
        new DeviceSettings().WriteDefaultsIfMissing(dir);
        Assert.Equal(Planted.Precious, File.ReadAllText(outside!));
        Assert.Contains("packageId", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void A_value_too_long_to_read_back_is_refused_and_the_old_one_stays()
    {
        Directory.CreateDirectory(dir);
        using var log = EngineLog.StartCapture();
        using (var s = PreferenceStore.Open(Path.Combine(dir, "prefs")))
        {
            s.SetString("Note", "short");
            // 70,000 one-byte characters are over the 65,536 a stored line may have. The write is
            // refused with a log line and without an exception, and the earlier value stays in
            // memory as well as in the files.
            s.SetString("Note", new string('x', 70_000));
            Assert.Equal("short", s.GetString("Note"));
        }
        using var again = PreferenceStore.Open(Path.Combine(dir, "prefs"));
        Assert.Equal("short", again.GetString("Note"));
        Assert.Single(log.Lines, l => l.Contains("more than the 65536 a stored line may have", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_of_one_huge_line_costs_a_bounded_buffer_and_keeps_the_lines_after_it()
    {
        Directory.CreateDirectory(dir);
        var journal = Path.Combine(dir, "prefs.journal");
        using (var f = File.Create(journal))
        {
            f.Write(new byte[8 * 1024 * 1024]);   // zeros, no line feed for 8 MB
            // The leading line feed ends the run of zeros, so the file is one line of 8,388,608
            // bytes, 128 times the limit, followed by a normal entry. The reader has to skip to
            // that line feed and go on from there.
            f.Write("\nint\tLevel\t4\n"u8);
        }
        using var log = EngineLog.StartCapture();
        using var s = PreferenceStore.Open(Path.Combine(dir, "prefs"));
        Assert.Equal(4, s.GetInt("Level"));
        Assert.Single(log.Lines, l => l.Contains("longer than 65536 bytes", StringComparison.Ordinal));
    }
}

/*
 * Pins down the text form of the preference files and how a store recovers from torn, damaged,
 * hand-edited or half-replaced ones. A write is appended to the journal, and a compaction folds
 * the journal into a sorted snapshot, through a temporary file that is renamed, and then empties
 * it. Compaction happens on open, at a frame end after a wipe or once the journal has grown, so
 * many tests open the folder twice: once to write and once to read what reached the disk. Tests
 * that give their own file text use WriteSnapshot and WriteJournal before the first open. The log
 * capture is shared by the whole test, and an empty one means that the load found nothing to
 * report.
 */
using System.Text;

namespace Lifeline.Runtime.Tests.Storage;

/// <summary>The stored form, damaged files and compaction. Reads the engine log, hence the serial collection.</summary>
public sealed class PreferenceFileTests : IDisposable
{
    readonly StoreFolder folder = new();
    readonly EngineLog.Capture log;

    public PreferenceFileTests()
    {
        EngineLog.ToConsole = false;
        log = EngineLog.StartCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Writes no byte order mark, so the first line of a file begins with its type or its # and not
    /// with three extra bytes.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(false);
    void WriteSnapshot(string text) => File.WriteAllText(folder.Snapshot, text, Utf8);
    void WriteJournal(string text) => File.WriteAllText(folder.Journal, text, Utf8);

    [Fact]
    public void The_stored_form_is_one_readable_line_per_entry()
    {
        using (var s = folder.Open())
        {
            s.SetInt("Level", 3);
            s.SetString("GameOver", "LevelComplete");
            s.SetFloat("Rotatespeed", 0.1f);
            s.SetString("odd\tkey", "two\nlines \\ ü");
            // The journal's version line, then each entry with its check as a last field, as in the snapshot.
            var journal = File.ReadAllLines(folder.Journal, Utf8);
            Assert.Equal("# journal 2", journal[0]);
            Assert.All(journal[1..], l => Assert.Matches("\t[0-9a-f]{8}$", l));
            // Cutting 9 characters takes off the tab and the 8 hex digits of the check. The
            // journal keeps the order of the writes, and a tab, line feed or backslash inside a
            // key or value is escaped, so an entry stays on one line.
            Assert.Equal(
                "int\tLevel\t3\nstring\tGameOver\tLevelComplete\nfloat\tRotatespeed\t0.1\nstring\todd\\tkey\ttwo\\nlines \\\\ ü\n",
                string.Concat(journal[1..].Select(l => l[..^9] + "\n")));
        }
        using var again = folder.Open();   // folds the journal into a sorted snapshot
        var all = File.ReadAllLines(folder.Snapshot, Utf8);
        Assert.Contains("# checked", all);
        // The closing line counts the entries, four here.
        Assert.Equal("# end 4", all[^1]);
        var lines = all.Where(l => !l.StartsWith('#')).ToArray();
        // Each entry carries its check as a last field; without it the line reads as before.
        Assert.All(lines, l => Assert.Matches("\t[0-9a-f]{8}$", l));
        lines = lines.Select(l => l[..^9]).ToArray();
        // Sorted by key in ordinal order, where capitals come before small letters: "odd" stands
        // after "Rotatespeed".
        Assert.Equal(new[]
        {
            "string\tGameOver\tLevelComplete",
            "int\tLevel\t3",
            "float\tRotatespeed\t0.1",
            "string\todd\\tkey\ttwo\\nlines \\\\ ü",
        }, lines);
        Assert.Equal(0, folder.JournalLength);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_torn_last_journal_line_is_dropped_with_a_log_line_and_the_rest_is_kept()
    {
        WriteSnapshot("int\tVehicle1\t1\n");
        // The last line has no line feed. It would parse as 9, but it could as well be the start
        // of 900, so the journal's rule is to drop it and keep the earlier 450.
        WriteJournal("int\tTotalEarning\t450\nstring\tGameOver\tCrash\nint\tTotalEarning\t9");
        using (var s = folder.Open())
        {
            Assert.Equal(1, s.GetInt("Vehicle1"));
            Assert.Equal(450, s.GetInt("TotalEarning"));
            Assert.Equal("Crash", s.GetString("GameOver"));
            Assert.Contains(log.Lines, l => l.Contains("prefs.journal line 3") && l.Contains("incomplete"));
            s.SetInt("Level", 4);   // must not be glued to the torn bytes
        }
        using var again = folder.Open();
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Equal(450, again.GetInt("TotalEarning"));
        // Vehicle1, TotalEarning, GameOver and Level. A fourth line joined to the torn bytes would
        // have lost Level or changed TotalEarning.
        Assert.Equal(4, again.Entries().Count);
    }

    [Fact]
    public void A_torn_tail_is_cut_off_even_when_the_snapshot_cannot_be_rewritten_on_open()
    {
        WriteJournal("int\ta\t1\nint\tb\t2");
        var blocker = folder.Snapshot + ".tmp";
        Directory.CreateDirectory(blocker);   // a directory where the temp file goes: compaction fails
        try
        {
            using (var s = folder.Open())
            {
                Assert.Contains(log.Lines, l => l.Contains("rewriting") && l.Contains("failed"));
                s.SetInt("c", 3);
            }
            // The torn entry b is gone and c starts on a line of its own. The new line carries no
            // check, as this journal has no version line that would call for one.
            Assert.Equal("int\ta\t1\nint\tc\t3\n", File.ReadAllText(folder.Journal));
        }
        finally { Directory.Delete(blocker); }
        using var again = folder.Open();
        Assert.Equal("int:1 missing int:3", $"{TypedValue.Read(again, "a")} {TypedValue.Read(again, "b")} {TypedValue.Read(again, "c")}");
    }

    /// <summary>
    /// Each row is a line that can't be loaded and a part of the reason logged for it. 2147483648
    /// is one more than the largest int, so it is refused and not wrapped round to a negative
    /// number.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "garbage", "not a line of type, key and value" },
        { "int\tonly-two-fields", "not a line of type, key and value" },
        { "int\tx\ty\tz", "not a line of type, key and value" },
        { "int\tx\tnot-a-number", "is not a 32-bit whole number" },
        { "int\tx\t2147483648", "is not a 32-bit whole number" },
        { "int\tx\t1.5", "is not a 32-bit whole number" },
        { "float\tx\tabc", "is not a number" },
        { "bool\tx\ttrue", "unknown type 'bool'" },
        { "\0\0\0\0\0\0", "not a line of type, key and value" },
        { "\u00ff\u00fe\ufffd\t\u0001\t\u0002", "unknown type" },
        { "wipe", "a wipe belongs in the journal only" },
    };

    [Theory, MemberData(nameof(BadLines))]
    public void A_damaged_snapshot_line_is_logged_with_file_and_line_and_the_other_keys_are_kept(string bad, string why)
    {
        WriteSnapshot("# header\nint\tLevel\t3\n" + bad + "\nstring\tGameOver\tTimeUp\nfloat\tf\t2.5\n");
        using var s = folder.Open();
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal("TimeUp", s.GetString("GameOver"));
        Assert.Equal(2.5f, s.GetFloat("f"));
        Assert.Equal(3, s.Entries().Count);
        // One line is for the bad entry and one is the summary that names the copy.
        Assert.Equal(2, log.Lines.Count);
        var line = log.Lines[0];
        Assert.StartsWith("Error: Preference store: ", line);
        Assert.Contains(folder.Snapshot + " line 3", line);
        Assert.Contains(why, line);
        var copy = Assert.Single(Directory.GetFiles(folder.Dir, "prefs.txt.damaged-*"));
        Assert.Contains("is damaged (1 line is skipped)", log.Lines[1]);
        Assert.Contains(copy, log.Lines[1]);
        // The copy keeps the snapshot as it was found, bad line included, so what the load skipped
        // can still be looked up there.
        Assert.Equal("# header\nint\tLevel\t3\n" + bad + "\nstring\tGameOver\tTimeUp\nfloat\tf\t2.5\n", File.ReadAllText(copy, Utf8));
    }

    [Fact]
    public void A_damaged_journal_line_in_the_middle_costs_only_itself()
    {
        // The later line for a wins, so a reads as 5, which also shows that the lines after the
        // zeros are replayed.
        WriteJournal("int\ta\t1\n\0\0\0\0\nint\tb\t2\nint\ta\t5\n");
        using var s = folder.Open();
        Assert.Equal(5, s.GetInt("a"));
        Assert.Equal(2, s.GetInt("b"));
        Assert.Contains(log.Lines, l => l.Contains(folder.Journal + " line 2"));
    }

    [Fact]
    public void Random_bytes_never_break_the_load()
    {
        var rng = new Random(7);
        for (int round = 0; round < 30; round++)
        {
            var junk = new byte[rng.Next(1, 400)];
            rng.NextBytes(junk);
            File.WriteAllBytes(folder.Snapshot, junk);
            // The journal gets the first half of the same bytes; for a single byte that is an
            // empty file.
            File.WriteAllBytes(folder.Journal, junk.AsSpan(0, junk.Length / 2).ToArray());
            using var s = folder.Open();
            s.SetInt("after", round);
            Assert.Equal(round, s.GetInt("after"));
        }
        using var last = folder.Open();
        // Both files are overwritten at the start of each round, so what is left is the value set
        // in the last one, 29.
        Assert.Equal(29, last.GetInt("after"));
    }

    /// <summary>
    /// Forms that a text editor or a person may leave and that load without a log line: CRLF ends,
    /// no last line feed, blank lines, backslashes that begin no known escape and stay as typed, an
    /// exponent (1e3 is 1000) and a key given twice, where the later line wins.
    /// </summary>
    public static TheoryData<string, string, string> HandEdited => new()
    {
        { "int\tLevel\t7\r\nstring\tName\tAnn\r\n", "Name", "string:Ann" },
        { "int\tLevel\t7\nstring\tName\tAnn", "Name", "string:Ann" },
        { "int\tLevel\t7\n\n   \nstring\tName\tAnn\n", "Name", "string:Ann" },
        { "int\tLevel\t7\nstring\tPath\tC:\\Users\\x\\\n", "Path", "string:C:\\Users\\x\\" },
        { "int\tLevel\t7\nint\tNeg\t-12\n", "Neg", "int:-12" },
        { "int\tLevel\t7\nfloat\tF\t1e3\n", "F", "float:1000" },
        { "int\tLevel\t7\nint\tLevel\t8\n", "Level", "int:8" },
    };

    [Theory, MemberData(nameof(HandEdited))]
    public void A_hand_edited_snapshot_is_read(string snapshot, string key, string expected)
    {
        WriteSnapshot(snapshot);
        using var s = folder.Open();
        Assert.Equal(expected, TypedValue.Read(s, key));
        // Level is 7 in the rows that give it once and 8 in the one that repeats it.
        Assert.True(s.GetInt("Level") is 7 or 8);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_journal_is_folded_into_the_snapshot_when_it_grows_and_reopens_the_same()
    {
        using (var s = folder.Open(journalLimit: 2048))
        {
            long largest = 0;
            for (int i = 0; i < 3000; i++)
            {
                s.SetInt("k" + (i % 40), i);
                s.SetString("text", "value " + i);
                // The journal is checked against its limit at frame ends, so it can run over in
                // the 20 writes between two of them. The test allows it less than 4096 bytes,
                // twice the limit.
                if (i % 10 == 9) s.EndOfFrame();
                largest = Math.Max(largest, folder.JournalLength);
            }
            Assert.True(largest < 4096, $"journal reached {largest} bytes");
            Assert.True(File.Exists(folder.Snapshot));
        }
        using var again = folder.Open();
        // 3000 writes over 40 keys are 75 full rounds, and the last one runs from i = 2960 to
        // 2999, so k0 holds 2960 and k39 holds 2999.
        for (int k = 0; k < 40; k++) Assert.Equal(2960 + k, again.GetInt("k" + k));
        Assert.Equal("value 2999", again.GetString("text"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_frame_ends_the_journal_is_still_bounded()
    {
        using var s = folder.Open(journalLimit: 1024);
        for (int i = 0; i < 5000; i++) s.SetInt("k", i);
        // With no frame end the store has to compact during a write. The bound is four times the
        // limit with 64 bytes to spare, 4160 in all.
        Assert.True(folder.JournalLength <= 4 * 1024 + 64, $"journal is {folder.JournalLength} bytes");
        // The first store is still open here, so 4999 must already be in the files without the
        // help of a Dispose.
        using var again = folder.Open();
        Assert.Equal(4999, again.GetInt("k"));
    }

    [Fact]
    public void Replaying_the_old_journal_over_the_newer_snapshot_gives_the_same_store()
    {
        // A crash after the snapshot's rename but before the journal was emptied.
        var s = folder.Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteAll();
        s.SetInt("c", 3);
        s.SetString("a", "x");
        s.SetFloat("c", 0.25f);
        s.Dispose();
        // Taken before the next open, which empties the journal, so that it can be put back beside
        // the snapshot already made from it.
        var oldJournal = File.ReadAllBytes(folder.Journal);
        using (folder.Open()) { }    // compacts
        Assert.Equal(0, folder.JournalLength);
        File.WriteAllBytes(folder.Journal, oldJournal);

        using var again = folder.Open();
        // The replay meets a and c already in place, and the wipe in the journal clears them
        // before the later lines set them again. The last write decides the kind too: a went from
        // int to string and c from int to float.
        Assert.Equal(new[] { ("a", "string", (object)"x"), ("c", "float", 0.25f) },
            again.Entries().Select(e => (e.Key, e.Kind, e.Value)));
    }

    /// <summary>
    /// A type of its own lets Assert.Throws tell the planted failure from a real one, as it accepts
    /// the exact type only.
    /// </summary>
    sealed class SimulatedCrash : Exception { }

    [Theory]
    [InlineData("temp written")]
    [InlineData("renamed")]
    [InlineData("journal emptied")]
    public void A_crash_at_any_step_of_a_compaction_loses_nothing(string step)
    {
        // Puts keys into the snapshot that the wipe below must remove. If a crash lost the wipe,
        // "gone" would come back.
        using (var first = folder.Open()) { first.SetInt("old", 1); first.SetString("gone", "x"); }
        using (folder.Open()) { }   // the snapshot now holds both
        var s = folder.Open();
        s.SetInt("old", 2);
        s.DeleteAll();
        s.SetInt("new", 3);
        s.SetString("t", "a\tb");
        s.SetInt("new", 4);
        var expected = s.Entries();
        // The store calls this with the name of each compaction step, so throwing at one of them
        // leaves the files as they are at that point.
        s.CompactionStep = name => { if (name == step) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => s.EndOfFrame());   // the frame after a wipe compacts

        // The files as the crash left them, read twice: once replaying, once from the clean snapshot.
        for (int round = 0; round < 2; round++)
        {
            using var again = folder.Open();
            Assert.Equal(expected, again.Entries());
        }
        // The hook has to go first, or a compaction during Dispose could throw from it again.
        s.CompactionStep = null;
        s.Dispose();
    }

    [Fact]
    public void A_leftover_temp_snapshot_is_ignored_and_removed()
    {
        WriteSnapshot("int\tLevel\t3\n");
        // The temporary file has a different Level and a line that breaks off, so a load that used
        // it would show 99 or the key gho.
        File.WriteAllText(folder.Snapshot + ".tmp", "int\tLevel\t99\nint\tgho");
        using var s = folder.Open();
        Assert.Equal(3, s.GetInt("Level"));
        Assert.False(s.HasKey("gho"));
        Assert.False(File.Exists(folder.Snapshot + ".tmp"));
        Assert.Contains(log.Lines, l => l.Contains("unfinished snapshot"));
    }

    [Fact]
    public void The_engine_keeps_its_preferences_in_the_data_folder_across_boots()
    {
        var options = new EngineOptions { DataDir = folder.Dir, LogToFile = false };
        var engine = Engine.Boot(options);
        try
        {
            Prefs.SetInt("UnlockedLevel", 5);
            Prefs.SetString("GameOver", "LevelComplete");
            engine.Frame(1 / 60.0);
        }
        finally { engine.Shutdown(); }
        // Looked at between the two boots. The second boot then folds the entries into the
        // snapshot, which is why the last assertion finds UnlockedLevel in prefs.txt.
        Assert.True(File.Exists(Path.Combine(folder.Dir, "prefs.journal")));

        engine = Engine.Boot(new EngineOptions { DataDir = folder.Dir, LogToFile = false });
        try
        {
            Assert.Equal(5, Prefs.GetInt("UnlockedLevel"));
            Assert.Equal("LevelComplete", Prefs.GetString("GameOver"));
            Assert.Contains("int\tUnlockedLevel\t5", File.ReadAllText(Path.Combine(folder.Dir, "prefs.txt")));
        }
        finally { engine.Shutdown(); }
    }
}

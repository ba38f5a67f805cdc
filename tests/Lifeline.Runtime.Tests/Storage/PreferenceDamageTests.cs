/*
 * Damages the snapshot and the journal of a preference store in many ways and checks that a key
 * then reads as written or as missing, never as something else. Most tests write good files
 * through a store, change the bytes on disk, open the folder again and compare values and log
 * lines. Opening is itself a step that writes: it folds the journal into the snapshot and rewrites
 * a damaged snapshot. The engine log, its repeat counts and the RefuseJournal switch are static,
 * so the constructor and Dispose set them back around each test.
 */
using System.Text;

namespace Lifeline.Runtime.Tests.Storage;

/// <summary>
/// Damaged snapshots, a journal that will not open and files that keep failing: what loads is right or missing,
/// never wrong, and the log stays short. Reads the engine log, hence the serial collection.
/// </summary>
public sealed class PreferenceDamageTests : IDisposable
{
    readonly StoreFolder folder = new();
    readonly EngineLog.Capture log;

    public PreferenceDamageTests()
    {
        EngineLog.ToConsole = false;
        // Like lines are counted instead of written again, so counts left by an earlier test could
        // hide a line this one expects.
        EngineLog.ResetRepeats();
        log = EngineLog.StartCapture();
    }

    public void Dispose()
    {
        // The switch is static: left on by a failed test, it would keep the journal shut for
        // stores opened later.
        PreferenceStore.RefuseJournal = false;
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Holds all three kinds, with a negative number and a name whose last two characters take 2
    /// and 3 bytes in UTF-8, so that cuts and changed bytes can also fall inside a character.
    /// </summary>
    static readonly (string Key, string Kind, string Value)[] Progress =
    {
        ("Coins", "int", "123456"), ("GameOver", "string", "LevelComplete"), ("Level", "int", "12"),
        ("Name", "string", "Ann \u00fc\u6c34"), ("Rotatespeed", "float", "0.125"), ("TotalEarning", "int", "-98765"),
    };

    /// <summary>
    /// Gives the bytes of a sound snapshot that holds all of Progress. The first store leaves its
    /// entries in the journal, and the second open moves them over.
    /// </summary>
    byte[] WrittenSnapshot()
    {
        using (var s = folder.Open())
            foreach (var (k, kind, v) in Progress) TypedValue.Write(s, k, kind, v);
        using (folder.Open()) { }   // folds the journal into the snapshot
        // The journal has to be empty here: entries replayed from it would put back what a test
        // damages in the snapshot and hide a wrong load.
        Assert.Equal(0, folder.JournalLength);
        return File.ReadAllBytes(folder.Snapshot);
    }

    /// <summary>Every key reads as written or as missing.</summary>
    void AssertRightOrMissing(PreferenceStore s, string damage)
    {
        // Coins, for example, may read as "int:123456" or "missing"; a shortened "int:1234" fails
        // and is reported with the damage that caused it.
        foreach (var (k, kind, v) in Progress)
        {
            var got = TypedValue.Read(s, k);
            Assert.True(got == "missing" || got == $"{kind}:{v}", $"{damage}: {k} read as {got}");
        }
    }

    /// <summary>
    /// Clears the journal and the .damaged- copies of the round before along with the snapshot, so
    /// each round loads its own bytes and can count exactly one copy.
    /// </summary>
    void ResetFolder()
    {
        foreach (var f in Directory.GetFiles(folder.Dir)) File.Delete(f);
    }

    [Fact]
    public void A_snapshot_cut_anywhere_loads_no_wrong_value_and_says_it_is_damaged()
    {
        var whole = WrittenSnapshot();
        int firstEntry = Encoding.UTF8.GetString(whole).IndexOf("float\t", StringComparison.Ordinal);
        // The longest cut tried lacks the last two bytes of the file; one that lacks a single byte
        // is not tried.
        for (int cut = firstEntry; cut < whole.Length - 1; cut++)
        {
            ResetFolder();
            File.WriteAllBytes(folder.Snapshot, whole.AsSpan(0, cut).ToArray());
            // The capture runs for the whole test, so the count before the open marks where this
            // round's lines begin.
            int before = log.Lines.Count;
            EngineLog.ResetRepeats();   // each round's lines are alike, and would be counted instead of written
            using (var s = folder.Open()) AssertRightOrMissing(s, $"cut at {cut}");
            Assert.True(log.Lines.Skip(before).Any(l => l.Contains("is damaged") && l.Contains(".damaged-")), $"cut at {cut} of {whole.Length}: {string.Join("\n", log.Lines.Skip(before))}");
            Assert.Single(Directory.GetFiles(folder.Dir, "prefs.txt.damaged-*"));
        }
    }

    [Fact]
    public void A_snapshot_with_any_one_byte_changed_loads_no_wrong_value()
    {
        var whole = WrittenSnapshot();
        // The fixed seed makes a failing position fail again on the next run.
        var rng = new Random(3);
        for (int at = 0; at < whole.Length; at++)
        {
            ResetFolder();
            var bad = (byte[])whole.Clone();
            // The mask is 1 to 255 and never 0, so the byte is sure to differ.
            bad[at] ^= (byte)rng.Next(1, 256);
            File.WriteAllBytes(folder.Snapshot, bad);
            using var s = folder.Open();
            AssertRightOrMissing(s, $"byte {at} changed");
        }
    }

    [Fact]
    public void A_sound_snapshot_loads_in_full_without_a_log_line_and_a_damaged_one_is_rewritten_sound()
    {
        var whole = WrittenSnapshot();
        using (var s = folder.Open()) foreach (var (k, kind, v) in Progress) Assert.Equal($"{kind}:{v}", TypedValue.Read(s, k));
        Assert.Empty(log.Lines);

        // The new value is a well-formed number, so only the check at the end of the line can tell
        // that it is wrong.
        var text = Encoding.UTF8.GetString(whole).Replace("123456", "123457");   // a changed value, check left as it was
        File.WriteAllText(folder.Snapshot, text);
        using (var s = folder.Open()) Assert.False(s.HasKey("Coins"));
        var damaged = log.Lines.Count;
        Assert.Contains(log.Lines, l => l.Contains("fails its check"));
        // Five of the six entries are left. This open reads what the one before rewrote, which is
        // why it may add no log line.
        using (var s = folder.Open()) Assert.Equal(5, s.Entries().Count);
        Assert.Equal(damaged, log.Lines.Count);   // the rewrite left nothing to complain about
    }

    [Fact]
    public void Without_the_checked_line_a_value_edited_by_hand_loads_as_the_header_says()
    {
        var text = Encoding.UTF8.GetString(WrittenSnapshot());
        // Drops the "# checked" line and gives Coins a line without a check field, while the other
        // entries keep theirs. Both forms have to load once the marker is gone.
        var lines = text.Split('\n').Where(l => l != "# checked").Select(l => l.StartsWith("int\tCoins\t") ? "int\tCoins\t500" : l);
        File.WriteAllText(folder.Snapshot, string.Join('\n', lines));
        using var s = folder.Open();
        Assert.Equal(500, s.GetInt("Coins"));
        Assert.Equal(12, s.GetInt("Level"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_huge_damaged_snapshot_costs_a_few_log_lines()
    {
        var sb = new StringBuilder("# checked\n");
        for (int i = 0; i < 50_000; i++) sb.Append("int\tk").Append(i).Append("\t1\t00000000\n");
        File.WriteAllText(folder.Snapshot, sb.ToString());
        using var s = folder.Open();
        Assert.InRange(log.Lines.Count, 2, 14);
        // Ten damaged lines are reported one by one and the rest as a sum: 50,000 - 10 = 49,990.
        Assert.Contains(log.Lines, l => l.Contains("49990 more damaged lines"));
    }

    [Fact]
    public void A_journal_that_is_a_folder_is_moved_aside_and_writes_are_journaled_again()
    {
        using (var s = folder.Open()) s.SetInt("Level", 3);
        // Folds Level into the snapshot, so that replacing the journal below can't lose it.
        using (folder.Open()) { }
        File.Delete(folder.Journal);
        Directory.CreateDirectory(folder.Journal);
        using (var s = folder.Open())
        {
            Assert.Equal(3, s.GetInt("Level"));
            s.SetInt("Coins", 250);
            // Read while the store is still open: the entry has to be in the new journal as soon
            // as SetInt returns.
            Assert.Contains("int\tCoins\t250\t", File.ReadAllText(folder.Journal));
        }
        Assert.Single(Directory.GetDirectories(folder.Dir, "prefs.journal.refused-*"));
        Assert.Contains(log.Lines, l => l.Contains("prefs.journal is a folder") && l.Contains("refused"));
        using var again = folder.Open();
        Assert.Equal(250, again.GetInt("Coins"));
    }

    [Fact]
    public void A_journal_that_will_not_open_costs_no_write_and_is_retried_with_one_log_line()
    {
        using (var s = folder.Open()) s.SetInt("Level", 3);
        PreferenceStore.RefuseJournal = true;
        // With the journal refused, the snapshot is the one file left to hold new values, so the
        // loop below looks for them there.
        var store = folder.Open();
        for (int i = 1; i <= 500; i++)
        {
            store.AddInt("Coins", 2);
            // Each write reaches the files before it returns, so a kill here loses nothing.
            if (i % 100 == 0) Assert.Contains($"int\tCoins\t{2 * i}\t", File.ReadAllText(folder.Snapshot));
            // Comes after the check on the snapshot, so at i = 100 the value 200 must have been
            // saved by AddInt itself and not by this frame end. The 100 frame ends also give the
            // store its chances to retry, which still may log just one line.
            if (i % 5 == 0) store.EndOfFrame();
        }
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Single(log.Lines, l => l.Contains("could not be opened"));

        PreferenceStore.RefuseJournal = false;
        for (int f = 0; f < 61; f++) store.EndOfFrame();   // the next try opens it
        Assert.Contains(log.Lines, l => l.Contains("is open again"));
        store.SetInt("Level", 4);
        Assert.Contains("int\tLevel\t4\t", File.ReadAllText(folder.Journal));
        store.Dispose();
        using var again = folder.Open();
        Assert.Equal(1000, again.GetInt("Coins"));
        Assert.Equal(4, again.GetInt("Level"));
        // The two lines are the one for the failed open and the one for the recovery; the 500
        // writes in between add none.
        Assert.True(log.Lines.Count == 2, string.Join("\n", log.Lines));
    }

    [Fact]
    public void Rewrites_that_keep_failing_are_logged_once()
    {
        // A folder at the temporary file's name keeps the new snapshot from being written, while
        // the journal goes on taking entries.
        Directory.CreateDirectory(folder.Snapshot + ".tmp");   // every rewrite fails
        // The small limit makes the journal outgrow it again and again, so a rewrite is wanted,
        // and fails, many times over.
        using (var s = folder.Open(journalLimit: 1024))
        {
            for (int i = 0; i < 5000; i++)
            {
                s.SetInt("k" + (i % 50), i);
                if (i % 20 == 0) s.EndOfFrame();
            }
        }
        Assert.Single(log.Lines, l => l.Contains("rewriting") && l.Contains("failed"));
        Assert.True(log.Lines.Count <= 2, string.Join("\n", log.Lines));
        Directory.Delete(folder.Snapshot + ".tmp");
        using var again = folder.Open();
        // The last write to k49 is at i = 4999, since 4999 % 50 = 49. It can only have come
        // through the files, as no rewrite worked while the first store was open.
        Assert.Equal(4999, again.GetInt("k49"));
    }

    /// <summary>A journal left by a run that was killed: the snapshot is gone, the journal holds everything.</summary>
    void KilledRunJournal(params (string Key, int Value)[] entries)
    {
        using (var s = folder.Open())
            foreach (var (k, v) in entries) s.SetInt(k, v);
        // What a kill leaves: the journal as written, no later snapshot of it.
        File.Delete(folder.Snapshot);
    }

    [Fact]
    public void A_journal_line_with_a_flipped_bit_is_dropped_and_the_lines_around_it_load()
    {
        KilledRunJournal(("Level", 3), ("Coins", 250), ("Stars", 7));
        var bytes = File.ReadAllBytes(folder.Journal);
        // The search starts at the C of Coins because the version line "# journal 2" holds a 2 of
        // its own, which would be found first.
        int at = Array.IndexOf(bytes, (byte)'2', Array.IndexOf(bytes, (byte)'C'));   // a digit of Coins' 250
        bytes[at] ^= 0x01;   // '2' becomes '3': a well-formed line with a wrong value
        File.WriteAllBytes(folder.Journal, bytes);
        // This capture hides the field of the same name and starts after the file is prepared, so
        // it is about the load alone.
        using var log = EngineLog.StartCapture();
        using var store = folder.Open();
        Assert.Equal(3, store.GetInt("Level"));
        // GetInt gives 0 for a missing key, so 0 shows that the damaged line was dropped.
        Assert.Equal(0, store.GetInt("Coins"));   // never 350
        Assert.Equal(7, store.GetInt("Stars"));
        Assert.Single(log.Lines, l => l.Contains("fails its check", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_of_the_first_form_without_checks_loads_as_before()
    {
        // There is no "# journal 2" line on top, so lines without a check field are taken as they
        // are.
        File.WriteAllText(folder.Journal, "int\tLevel\t5\nstring\tName\tAmbulance\n");
        using var store = folder.Open();
        Assert.Equal(5, store.GetInt("Level"));
        Assert.Equal("Ambulance", store.GetString("Name"));
    }

    [Fact]
    public void A_journal_damaged_throughout_is_a_few_log_lines_not_one_a_line()
    {
        // The version line makes the check count for the lines that follow, so all 5000 are
        // damaged: 10 are reported singly and 4990 in the closing sum.
        var lines = new System.Text.StringBuilder("# journal 2\n");
        for (int i = 0; i < 5000; i++) lines.Append("int\tKey").Append(i).Append("\t1\t00000000\n");
        File.WriteAllText(folder.Journal, lines.ToString());
        using var log = EngineLog.StartCapture();
        using var store = folder.Open();
        var damage = log.Lines.Where(l => l.Contains("prefs.journal", StringComparison.Ordinal)).ToArray();
        Assert.InRange(damage.Length, 1, 12);
        Assert.Contains(damage, l => l.Contains("4990 more damaged lines are skipped", StringComparison.Ordinal));
        Assert.Equal(0, store.GetInt("Key0"));
    }
}

/*
 * Exercises a PreferenceStore through its public calls and checks what a later open of the same
 * files reads back. Each test case gets its own StoreFolder, since xUnit builds a new instance of
 * the class for it, and a typical test writes, disposes the store or leaves it open on purpose,
 * then opens a second one on the same path. TypedValue turns values of the three kinds into text,
 * so one table can drive all of them. Other tests watch the journal length and the snapshot text
 * to tell when the store touches the disk.
 */
namespace Lifeline.Runtime.Tests.Storage;

/// <summary>Values, types and what survives a reopen.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly StoreFolder folder = new();
    public void Dispose() => folder.Dispose();

    public static TheoryData<bool> OnDisk => new() { false, true };

    PreferenceStore Make(bool onDisk) => onDisk ? folder.Open() : PreferenceStore.InMemory();

    [Theory, MemberData(nameof(OnDisk))]
    public void Missing_keys_read_as_defaults_or_the_given_fallback(bool onDisk)
    {
        using var s = Make(onDisk);
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Equal(0f, s.GetFloat("Rotatespeed"));
        Assert.Equal("", s.GetString("GameOver"));
        Assert.False(s.HasKey("Level"));
        Assert.Equal(-3, s.GetInt("Level", -3));
        Assert.Equal(2.5f, s.GetFloat("Rotatespeed", 2.5f));
        Assert.Equal("none", s.GetString("GameOver", "none"));
        Assert.Empty(s.Entries());
    }

    /// <summary>
    /// TypedValue.Read joins the kinds that answer with a bar, so an old value left behind would
    /// give something like int:5|string:five and fail. The row with an empty string expects string:
    /// and not missing, because empty text still counts as a value.
    /// </summary>
    [Theory]
    [InlineData("int", "5", "string", "five", "string:five")]
    [InlineData("string", "five", "int", "5", "int:5")]
    [InlineData("int", "5", "float", "0.5", "float:0.5")]
    [InlineData("float", "0.5", "int", "7", "int:7")]
    [InlineData("float", "0.5", "string", "", "string:")]
    [InlineData("string", "x", "float", "-2", "float:-2")]
    [InlineData("int", "5", "int", "6", "int:6")]
    public void A_write_of_another_type_replaces_the_value_also_after_reopen(string kind1, string value1, string kind2, string value2, string expected)
    {
        using (var s = folder.Open())
        {
            TypedValue.Write(s, "k", kind1, value1);
            TypedValue.Write(s, "k", kind2, value2);
            Assert.Equal(expected, TypedValue.Read(s, "k"));
            Assert.True(s.HasKey("k"));
        }
        using var again = folder.Open();
        Assert.Equal(expected, TypedValue.Read(again, "k"));
    }

    public static TheoryData<string, string, string> Values => new()
    {
        { "int", "Level", "2147483647" },
        { "int", "Level", "-2147483648" },
        { "int", "Level", "0" },
        { "int", "Level", "-1" },
        { "float", "f", "0.1" },
        { "float", "f", "0.333333343" },
        { "float", "f", "3.4028235E+38" },
        { "float", "f", "-3.4028235E+38" },
        { "float", "f", "1E-45" },
        { "float", "f", "-0" },
        { "float", "f", "NaN" },
        { "float", "f", "Infinity" },
        { "float", "f", "-Infinity" },
        { "float", "f", "123456.79" },
        { "string", "GameOver", "LevelComplete" },
        { "string", "s", "" },
        { "string", "s", "tab\there" },
        { "string", "s", "line\nbreak\r\nwindows" },
        { "string", "s", "back\\slash \\t \\n \\\\ trailing\\" },
        { "string", "s", "\t\n\\" },
        { "string", "s", "ünïcödé 水 🚑 \u200b" },
        { "string", "s", "# not a comment" },
        { "string", "s", "wipe" },
        { "string", "s", "  spaced  " },
        { "int", "key\twith\ttabs", "1" },
        { "int", "key\nwith\nlines", "2" },
        { "string", "key\\with\\backslash", "v" },
        { "int", "Take 001", "1" },
        { "int", "", "3" },
        { "int", "#hash", "4" },
        { "int", "wipe", "5" },
        { "float", "ключ 水", "1.5" },
    };

    [Theory, MemberData(nameof(Values))]
    public void Values_round_trip_exactly_through_close_and_reopen(string kind, string key, string value)
    {
        string expected;
        using (var s = folder.Open())
        {
            TypedValue.Write(s, "before", "int", "1");
            TypedValue.Write(s, key, kind, value);
            TypedValue.Write(s, "after", "string", "2");
            // The text read before closing is the reference, not the table's own text, so a number
            // only has to read the same after reopening as it did when live.
            expected = TypedValue.Read(s, key);
            // Guards against an empty comparison: a key that was not stored would read as missing
            // here and again after each reopen.
            Assert.StartsWith(kind + ":", expected);
        }
        // Read once from the journal, then once more from the snapshot the first reopen wrote.
        for (int round = 0; round < 2; round++)
        {
            using var again = folder.Open();
            Assert.Equal(expected, TypedValue.Read(again, key));
            Assert.Equal(1, again.GetInt("before"));
            Assert.Equal("2", again.GetString("after"));
            // A tab or line break in the key or value that split a record could add or drop
            // entries, so the count must stay at three: before, the tested key and after.
            Assert.Equal(3, again.Entries().Count);
        }
    }

    [Fact]
    public void Float_bits_survive_exactly()
    {
        // The samples cover rounding, subnormals (float.Epsilon and 9.999999e-39), the largest
        // value and negative zero; 16777217 has no exact float and is already rounded to 16777216
        // in the array.
        var samples = new[] { 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -0f, 16777217f, 9.999999e-39f, MathF.PI };
        using (var s = folder.Open())
            for (int i = 0; i < samples.Length; i++) s.SetFloat("f" + i, samples[i]);
        using var again = folder.Open();
        // Comparing bits matters for -0, which equals 0 as a number but has the sign bit set.
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(samples[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
    }

    [Fact]
    public void Values_written_without_a_close_or_frame_end_are_read_by_the_next_open()
    {
        // As after a kill: only what each write handed to the kernel exists.
        var first = folder.Open();
        first.SetInt("TotalEarning", 450);
        first.SetString("GameOver", "Crash");
        first.SetFloat("Rotatespeed", 1.25f);
        first.SetInt("TotalEarning", 900);
        using (var second = folder.Open())
        {
            Assert.Equal(900, second.GetInt("TotalEarning"));
            Assert.Equal("Crash", second.GetString("GameOver"));
            Assert.Equal(1.25f, second.GetFloat("Rotatespeed"));
        }
        // Closed only after the second store has read the files, so that nothing done by Dispose
        // can help the result.
        first.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wipe_survives_reopen_and_later_writes_are_kept(bool endFrameAndClose)
    {
        var s = folder.Open();
        s.SetInt("Vehicle2", 1);
        s.SetInt("Purchasing", 1);
        s.SetString("GameOver", "TimeUp");
        s.EndOfFrame();
        s.DeleteAll();
        Assert.False(s.HasKey("Vehicle2"));
        Assert.Equal(0, s.GetInt("Purchasing"));
        s.SetInt("Vehicle1", 1);
        // The false case skips both calls, so the wipe and the write after it must be readable
        // from what DeleteAll and SetInt themselves left on disk.
        if (endFrameAndClose) { s.EndOfFrame(); s.Dispose(); }

        using (var again = folder.Open())
        {
            Assert.Equal(new[] { "Vehicle1" }, again.Entries().Select(e => e.Key));
            Assert.Equal(1, again.GetInt("Vehicle1"));
        }
        if (!endFrameAndClose) s.Dispose();
    }

    [Fact]
    public void The_frame_after_a_wipe_rewrites_the_snapshot_without_the_wiped_keys()
    {
        using var s = folder.Open();
        s.SetString("secret", "abc");
        // Closing here ends the first store before the second opens the same files; the using
        // declaration disposes it again at the end of the method, so Dispose must accept a second
        // call.
        s.Dispose();
        using var again = folder.Open();   // folds the journal into the snapshot
        // Proves the text really was in the snapshot, without which its later absence would mean
        // nothing.
        Assert.Contains("secret", File.ReadAllText(folder.Snapshot));
        again.DeleteAll();
        again.EndOfFrame();
        Assert.DoesNotContain("secret", File.ReadAllText(folder.Snapshot));
        Assert.Equal(0, folder.JournalLength);
    }

    public static TheoryData<string, string, string> Unchanged => new()
    {
        { "int", "i", "7" },
        { "int", "i", "-2147483648" },
        { "float", "f", "0.5" },
        { "float", "f", "NaN" },
        { "string", "s", "same text" },
        { "string", "s", "" },
    };

    [Theory, MemberData(nameof(Unchanged))]
    public void Writing_an_unchanged_value_does_no_io(string kind, string key, string value)
    {
        using var s = folder.Open();
        TypedValue.Write(s, key, kind, value);
        s.EndOfFrame();
        long length = folder.JournalLength;
        var stamp = File.GetLastWriteTimeUtc(folder.Journal);
        // The first write must have reached the journal, otherwise the equal lengths below would
        // only compare 0 with 0.
        Assert.True(length > 0);
        // The NaN row needs an equality that treats NaN as unchanged, since NaN == NaN is false in
        // C#.
        for (int i = 0; i < 100; i++) TypedValue.Write(s, key, kind, value);
        s.EndOfFrame();
        Assert.Equal(length, folder.JournalLength);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(folder.Journal));
    }

    [Fact]
    public void A_changed_value_of_another_type_or_sign_is_written()
    {
        using var s = folder.Open();
        s.SetInt("k", 1);
        long a = folder.JournalLength;
        s.SetFloat("k", 1f);        // same number, other type
        long b = folder.JournalLength;
        s.SetFloat("k", -0f);
        s.SetFloat("k", 0f);        // -0 and 0 differ in bits
        long c = folder.JournalLength;
        s.SetString("k", "1");
        long d = folder.JournalLength;
        Assert.True(a < b && b < c && c < d, $"{a} {b} {c} {d}");
    }

    [Fact]
    public void Wiping_an_empty_store_does_no_io()
    {
        using var s = folder.Open();
        s.DeleteAll();
        s.EndOfFrame();
        Assert.Equal(0, folder.JournalLength);
    }

    [Fact]
    public void Entries_list_every_key_with_kind_and_value_sorted()
    {
        using var s = PreferenceStore.InMemory();
        s.SetString("b", "x");
        s.SetInt("a", 3);
        s.SetFloat("C", 0.5f);
        var e = s.Entries();
        // Ordinal order puts the capital C (67) before a (97) and b (98), unlike the usual
        // dictionary order, and the kinds and values below must follow the same order.
        Assert.Equal(new[] { "C", "a", "b" }, e.Select(x => x.Key));
        Assert.Equal(new[] { "float", "int", "string" }, e.Select(x => x.Kind));
        Assert.Equal(new object[] { 0.5f, 3, "x" }, e.Select(x => x.Value));
    }

    [Fact]
    public void Null_text_is_stored_as_empty_text()
    {
        using var s = folder.Open();
        s.SetString("s", null!);
        Assert.True(s.HasKey("s"));
        Assert.Equal("", s.GetString("s", "fallback"));
    }

    [Fact]
    public void Several_threads_writing_distinct_keys_all_persist()
    {
        const int threads = 8, perThread = 400;
        var s = folder.Open(journalLimit: 4096);   // small bound: compactions run while others write
        var start = new ManualResetEventSlim();
        int wrongReads = 0;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Each thread needs its own copy, because the lambda would otherwise share the loop
            // variable t as it moves on.
            int id = t;
            workers[t] = new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < perThread; i++)
                {
                    s.SetInt($"t{id}_{i}", id * 100_000 + i);
                    if (i % 3 == 0) s.SetString($"t{id}_s{i}", $"text {id} {i}\t!");
                    // Mismatches are counted here and asserted on the main thread, because an
                    // exception thrown in a raw thread would end the test process.
                    if (s.GetInt($"t{id}_{i}") != id * 100_000 + i) Interlocked.Increment(ref wrongReads);
                }
            });
            workers[t].Start();
        }
        start.Set();
        // The main thread ends frames meanwhile, as the engine would.
        while (Array.Exists(workers, w => w.IsAlive)) s.EndOfFrame();
        foreach (var w in workers) w.Join();
        Assert.Equal(0, wrongReads);

        using var again = folder.Open();
        s.Dispose();
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
            {
                Assert.Equal(t * 100_000 + i, again.GetInt($"t{t}_{i}"));
                if (i % 3 == 0) Assert.Equal($"text {t} {i}\t!", again.GetString($"t{t}_s{i}"));
            }
        // Each thread writes 400 integers and one text for each i divisible by 3, which (400 + 2)
        // / 3 counts as 134, so the total is 8 * 534 = 4272.
        Assert.Equal(threads * (perThread + (perThread + 2) / 3), again.Entries().Count);
    }
}

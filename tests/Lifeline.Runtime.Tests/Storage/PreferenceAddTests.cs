/*
 * Checks AddInt for its limits, for keys that hold text and for adds from several threads at once.
 * The results are read from the live store and, where files are used, from a second store opened
 * on the same folder, which shows that the sums were saved as well as returned.
 */
namespace Lifeline.Runtime.Tests.Storage;

/// <summary>The atomic add that every cash writer uses, including reward callbacks on other threads.</summary>
public sealed class PreferenceAddTests : IDisposable
{
    readonly StoreFolder folder = new();
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Clamping applies to the sum, not to the operands: the largest plus the smallest integer is
    /// -1, which fits and is kept.
    /// </summary>
    [Theory]
    [InlineData(null, 5, 5)]                           // missing counts as 0
    [InlineData(100, -30, 70)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]    // stops at the top instead of wrapping negative
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 2, -10, int.MinValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    public void Adds_and_saturates_at_the_32_bit_limits(int? start, int delta, int expected)
    {
        // The block closes the first store before the second opens, so the last check reads what
        // the files hold.
        using (var s = folder.Open())
        {
            if (start != null) s.SetInt("TotalEarning", start.Value);
            Assert.Equal(expected, s.AddInt("TotalEarning", delta));
            Assert.Equal(expected, s.GetInt("TotalEarning"));
        }
        using var again = folder.Open();
        Assert.Equal(expected, again.GetInt("TotalEarning"));
    }

    [Fact]
    public void A_text_under_the_key_counts_as_zero_and_becomes_an_integer()
    {
        using var s = PreferenceStore.InMemory();
        s.SetString("TotalEarning", "lots");
        Assert.Equal(7, s.AddInt("TotalEarning", 7));
        // A key has one type at a time: the add replaces the text instead of keeping it beside the
        // number.
        Assert.Equal("", s.GetString("TotalEarning"));
    }

    [Fact]
    public void Four_threads_adding_while_the_main_thread_writes_other_keys_lose_no_increment()
    {
        const int threads = 4, perThread = 5_000;
        var s = folder.Open(journalLimit: 64 * 1024);   // a few compactions run in the middle of the adds
        // Holds the workers back until all four have been started, so that their adds overlap.
        var start = new ManualResetEventSlim();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda would capture the loop variable itself, which moves on before the thread
            // reads it. The copy gives the workers fixed ids 0 to 3, and so steps of 1 to 4.
            int id = t;
            workers[t] = new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < perThread; i++)
                {
                    s.AddInt("TotalEarning", 1 + id);
                    // Each add is 2,147,483, so the 1,001st passes the limit. The other 18,999
                    // must leave the value at the top.
                    s.AddInt("Capped", int.MaxValue / 1000);
                }
            });
            workers[t].Start();
        }
        start.Set();
        int frame = 0;
        while (Array.Exists(workers, w => w.IsAlive))
        {
            s.SetInt("Level", frame++);
            s.SetString("GameOver", frame % 2 == 0 ? "Crash" : "TimeUp");
            if (frame % 8 == 0) s.EndOfFrame();   // the sync, like a frame's, is far rarer than the writes
        }
        foreach (var w in workers) w.Join();

        // 5,000 rounds of 1 + 2 + 3 + 4 make 50,000; one lost update would make the sum smaller.
        const int expected = perThread * (1 + 2 + 3 + 4);
        Assert.Equal(expected, s.GetInt("TotalEarning"));
        Assert.Equal(int.MaxValue, s.GetInt("Capped"));
        s.Dispose();
        using var again = folder.Open();
        Assert.Equal(expected, again.GetInt("TotalEarning"));
        Assert.Equal(int.MaxValue, again.GetInt("Capped"));
        // The loop stores the count before raising it, so the last value written is one less than
        // frame.
        Assert.Equal(frame - 1, again.GetInt("Level"));
    }
}

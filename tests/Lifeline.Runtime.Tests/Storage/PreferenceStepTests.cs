/*
 * Races a read-test-write payment against plain writes, then compares the stored balance with
 * totals counted outside the store. TakeMark is the step under test: it reads the mark, clears it
 * and adds 100, so two threads that both saw the mark set would pay twice. Two tests run it from
 * four threads while the main thread adds its own pay. The other two check what a step leaves in
 * the journal and what remains when its action throws.
 */
namespace Lifeline.Runtime.Tests.Storage;

/// <summary>A read-modify-write over several keys as one step: a pending mark paid exactly once, under any race.</summary>
public sealed class PreferenceStepTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's keys. The stores are
    /// closed inside the test bodies, before Dispose deletes the folder.
    /// </summary>
    readonly StoreFolder folder = new();
    public void Dispose() => folder.Dispose();

    /// <summary>Pays 100 and clears the mark when the mark is set; returns what it paid.</summary>
    static int TakeMark(PreferenceStore s, bool oneStep)
    {
        int paid = 0;
        void Pay()
        {
            if (s.GetInt("Mark") != 1) return;
            Thread.SpinWait(50);   // widens the window between the test and the write
            s.SetInt("Mark", 0);
            s.AddInt("Balance", 100);
            paid = 100;
        }
        if (oneStep) s.InOneStep(Pay); else Pay();
        return paid;
    }

    [Fact]
    public void Four_threads_taking_one_mark_at_once_pay_it_exactly_once_per_round()
    {
        const int rounds = 400, threads = 4;
        using var s = folder.Open();
        // One seat more than the workers, for the main thread. It sets the mark before the first
        // wait opens the race, and sets the next one only after the second wait shows that all
        // takers are done.
        var barrier = new Barrier(threads + 1);
        int paidCalls = 0;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                for (int r = 0; r < rounds; r++)
                {
                    barrier.SignalAndWait();
                    if (TakeMark(s, oneStep: true) > 0) Interlocked.Increment(ref paidCalls);
                    barrier.SignalAndWait();
                }
            });
            workers[t].Start();
        }
        for (int r = 0; r < rounds; r++)
        {
            s.SetInt("Mark", 1);
            barrier.SignalAndWait();
            s.AddInt("Balance", 7);   // the game's own pay, in the middle of the race
            barrier.SignalAndWait();
            if (r % 16 == 0) s.EndOfFrame();
        }
        foreach (var w in workers) w.Join();

        Assert.Equal(rounds, paidCalls);
        // Each round adds 100 for the mark and 7 for the game, so 400 rounds give 42800. A lost
        // add or a double pay changes the sum.
        Assert.Equal(rounds * 107, s.GetInt("Balance"));
        Assert.Equal(0, s.GetInt("Mark"));
    }

    [Fact]
    public void Marks_set_and_taken_by_many_threads_while_the_game_adds_lose_no_pay()
    {
        const int threads = 4, perThread = 3000;
        var s = folder.Open(journalLimit: 16 * 1024);   // compactions run in the middle
        using var go = new ManualResetEventSlim();
        var paid = new int[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            workers[t] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < perThread; i++)
                {
                    s.SetInt("Mark", 1);
                    paid[id] += TakeMark(s, oneStep: true);
                }
            });
            workers[t].Start();
        }
        go.Set();
        long game = 0;
        while (Array.Exists(workers, w => w.IsAlive)) { s.AddInt("Balance", 3); game += 3; s.EndOfFrame(); }
        foreach (var w in workers) w.Join();

        // A mark set while it is already set is paid once, so the number of payments differs from
        // run to run. The expected sum therefore comes from what the calls reported, not from 4 x
        // 3000 marks.
        long expected = game + paid.Sum();
        Assert.True(paid.Sum() > 0);
        Assert.Equal(expected, s.GetInt("Balance"));
        s.Dispose();
        using var again = folder.Open();
        Assert.Equal(expected, again.GetInt("Balance"));
    }

    [Fact]
    public void A_step_reaches_the_journal_in_one_piece_after_its_last_write()
    {
        using var s = folder.Open();
        long before = folder.JournalLength;
        long during = -1;
        s.InOneStep(() =>
        {
            s.SetInt("Mark", 0);
            s.InOneStep(() => s.AddInt("Balance", 100));   // nested: still the outer step
            during = folder.JournalLength;
        });
        // The nested step had already returned when this length was taken, so an inner step must
        // not write the journal by itself.
        Assert.Equal(before, during);
        var lines = File.ReadAllLines(folder.Journal);
        Assert.Equal(["# journal 2"], lines[..1]);   // a new journal starts with its version line
        Assert.Equal(3, lines.Length);
        Assert.Contains("Mark", lines[1]);
        Assert.Contains("Balance", lines[2]);
    }

    [Fact]
    public void A_step_that_throws_keeps_what_it_wrote_in_memory_and_on_disk()
    {
        using (var s = folder.Open())
        {
            Assert.Throws<InvalidOperationException>(() => s.InOneStep(() =>
            {
                s.SetInt("Mark", 0);
                throw new InvalidOperationException("midway");
            }));
            Assert.Equal(0, s.GetInt("Mark", -1));
            s.SetInt("After", 1);   // the store still takes writes
        }
        // The first store is closed by now, so these values come from disk and not from its
        // memory.
        using var again = folder.Open();
        Assert.Equal(0, again.GetInt("Mark", -1));
        Assert.Equal(1, again.GetInt("After"));
    }
}

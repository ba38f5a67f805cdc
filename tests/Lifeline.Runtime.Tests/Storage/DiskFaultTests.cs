namespace Lifeline.Runtime.Tests.Storage;

/// <summary>
/// A full disk, a read-only data folder and a folder without write permission during play: the game goes on
/// with its values in memory, the player is told once, the files already saved stay as they were, and once
/// the disk takes writes again everything reaches it.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    readonly string dir = TestFolders.NewDir("diskfault");

    public void Dispose()
    {
        DiskFaults.Clear();
        TestEngine.End();
        TestFolders.Remove(dir);
    }

    string Snapshot => Path.Combine(dir, "prefs.txt");
    string Journal => Path.Combine(dir, "prefs.journal");
    static byte[] Bytes(string file) => File.Exists(file) ? File.ReadAllBytes(file) : [];
    byte[] Files() => [.. Bytes(Snapshot), 0, .. Bytes(Journal)];
    static string[] Toasts(EngineLog.Capture log) => log.Lines.Where(l => l.StartsWith("Toast: ")).Select(l => l[7..]).ToArray();

    [Theory]
    [InlineData("Full", SaveFailure.Full)]
    [InlineData("ReadOnly", SaveFailure.ReadOnly)]
    [InlineData("Denied", SaveFailure.Denied)]
    public void Progress_stays_in_memory_the_player_is_told_once_and_it_is_saved_when_the_disk_frees(string fault, string reason)
    {
        var host = TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; });
        var prefs = Engine.Current.Prefs;
        prefs.SetInt("TotalEarning", 100);
        prefs.SetString("GameOver", "LevelComplete");
        host.StepFrame();
        var saved = Files();
        using var log = EngineLog.StartCapture();

        using (DiskFaults.Inject(Enum.Parse<DiskFaults.Fault>(fault), dir))
        {
            prefs.SetInt("TotalEarning", 550);
            host.StepFrame();
            Assert.Equal($"Progress can't be saved: {reason}", Engine.Current.Device.CurrentToast(GameClock.UnscaledTime)?.Text);
            // Play goes on for a while, through several retries: more writes, no second toast, nothing touched on disk.
            for (int i = 0; i < 300; i++)
            {
                prefs.AddInt("TotalEarning", 1);
                prefs.SetInt("Level", i % 20 + 1);
                host.StepFrame();
            }
            prefs.DeleteAll();
            prefs.SetInt("UnlockedLevel", 4);
            host.StepFrames(130);
            Assert.Equal(new[] { $"Progress can't be saved: {reason}" }, Toasts(log));
            Assert.Equal(4, prefs.GetInt("UnlockedLevel"));
            Assert.Equal(saved, Files());
            Assert.Equal(reason, prefs.SaveProblem);
        }

        host.StepFrames(61);
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(new[] { $"Progress can't be saved: {reason}", "Progress is saved again" }, Toasts(log));
        prefs.SetInt("Vehicle", 2);
        TestEngine.End();
        using var reopened = PreferenceStore.Open(Path.Combine(dir, "prefs"));
        Assert.Equal(new[] { ("UnlockedLevel", "int", (object)4), ("Vehicle", "int", 2) }, reopened.Entries());
    }

    [Fact]
    public void A_snapshot_that_cannot_be_rewritten_while_the_journal_takes_every_change_is_no_loss_and_no_toast()
    {
        var host = TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; });
        var prefs = Engine.Current.Prefs;
        using var log = EngineLog.StartCapture();
        // Only new files fail, as in a folder whose write permission was taken while the journal stays open.
        using (DiskFaults.Inject(DiskFaults.Fault.Denied, Snapshot + ".tmp"))
        {
            prefs.SetInt("TotalEarning", 7);
            prefs.DeleteAll();   // a wipe asks for a rewrite of the snapshot at the frame's end
            prefs.SetInt("TotalEarning", 8);
            host.StepFrames(200);
            Assert.Null(prefs.SaveProblem);
            Assert.Empty(Toasts(log));
        }
        TestEngine.End();
        using var reopened = PreferenceStore.Open(Path.Combine(dir, "prefs"));
        Assert.Equal(8, reopened.GetInt("TotalEarning"));
        Assert.Contains(log.Lines, l => l.Contains("rewriting") && l.Contains("failed"));
    }
}

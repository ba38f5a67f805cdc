using Lifeline.KillSuite;
using Lifeline.Runtime;

namespace Lifeline.Tools.Tests;

/// <summary>
/// The kill suite over the built game: a few runs of real play killed at random moments lose no acknowledged
/// write, and a purchase killed between its effect and its receipt pays once.
/// </summary>
public sealed class KillSuiteTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("lifeline-kill-test-").FullName;
    public void Dispose() { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }

    [Fact]
    public void A_few_killed_runs_of_play_lose_nothing_acknowledged()
    {
        var output = new StringWriter();
        var result = Suite.Run(new SuiteOptions
        {
            // Kills late enough that a start slowed by the window tests running beside it still gets to play.
            Lifeline = Game(), Runs = 4, KillsPerFolder = 2, Parallel = 2, Seed = 7, MinSeconds = 1.5, MaxSeconds = 3.5, Out = output,
        });
        Assert.True(result.Sound, output.ToString());
        Assert.Equal(4, result.Runs.Count);
        Assert.Contains(result.Runs, r => r.Outcome == Suite.Killed);
        Assert.True(result.Runs.Sum(r => r.Acks["pref"]) > 0, output.ToString());
        Assert.Contains("preferences", output.ToString());
    }

    [Fact]
    public void A_purchase_killed_after_its_effect_is_paid_once()
    {
        const string buy = """
            pref set isfirst int 1
            call SceneLoader.Load "Ambulance Selection"
            waitfor scene "Ambulance Selection" 5
            expect log "OnInitialized: PASS"
            pref set TotalEarning int 500
            call PurchasingScript.BuyProductID cash10000
            tap StoreBuy
            wait 900
            """;
        // Killed the moment the new balance is acknowledged, before the receipt is marked as handed over.
        var (lines, killed) = Suite.RunUntil(Game(), dir, buy, "Ambulance Selection",
            l => l.StartsWith("witness\tack\tpref\t", StringComparison.Ordinal) && l.Contains("\tTotalEarning\t10500"), TimeSpan.FromSeconds(60));
        Assert.True(killed, string.Join("\n", lines.TakeLast(5)));

        var (after, _) = Suite.RunUntil(Game(), dir, "expect log \"OnInitialized: PASS\"\nframes 10\ndump prefs\nquit\n", "Ambulance Selection", _ => false, TimeSpan.FromSeconds(60));
        Assert.Contains("pref\tTotalEarning\tint\t10500", after);
        Assert.DoesNotContain(ReceiptBook.Open(dir).All, r => r.Pending);
    }

    /// <summary>The game built beside these tests (same configuration).</summary>
    static string Game()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // tests/Lifeline.Tools.Tests/bin/<configuration>/<framework>/ -> src/Lifeline.Desktop/bin/<configuration>/<framework>/lifeline
        var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var exe = Path.Combine(repo, "src", "Lifeline.Desktop", "bin", here.Parent.Name, here.Name, OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");
        Assert.True(File.Exists(exe), $"the game is not built at {exe}");
        return exe;
    }
}

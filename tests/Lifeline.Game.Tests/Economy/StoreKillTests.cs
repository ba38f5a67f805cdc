using System.Diagnostics;
using Lifeline.Desktop;
using Lifeline.Game.Tests.Desktop;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>
/// The game killed (SIGKILL) between the player's buy and the game's hearing of it loses nothing: the next
/// start hands the purchase over, once.
/// </summary>
public sealed class StoreKillTests
{
    [Theory]
    [InlineData("unlockallcars", "BuyCar", 1)]
    [InlineData("cash45000", "TotalEarning", 45000)]
    public async Task A_purchase_bought_before_a_kill_is_handed_over_at_the_next_start(string id, string key, int value)
    {
        var dir = GameHost.NewDataDir();
        Directory.CreateDirectory(dir);
        // The store takes its time to confirm, so the kill lands between the buy and the hand-over.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"store\": { \"confirmSeconds\": 600 } }");
        var script = Path.Combine(dir, "buy.txt");
        File.WriteAllText(script, $"expect log \"OnInitialized: PASS\"\ncall PurchasingScript.BuyProductID {id}\ntap StoreBuy\nwait 900\n");

        var psi = new ProcessStartInfo(WindowTests.Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--start-scene", "Ambulance Selection", "--script", script }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            _ = p.StandardError.ReadToEndAsync();
            var seen = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null) if (line == "> tap StoreBuy") return true;
                return false;
            });
            bool bought = await Task.WhenAny(seen, Task.Delay(TimeSpan.FromSeconds(60))) == seen;
            p.Kill();   // SIGKILL on Linux
            p.WaitForExit();
            Assert.True(bought && await seen, "the buy was never tapped");
        }
        Assert.Contains("pending\t" + id, File.ReadAllText(Path.Combine(dir, ReceiptBook.FileName)));

        for (int run = 0; run < 2; run++)
        {
            var host = GameHost.Start("Ambulance Selection", dataDir: dir, persistent: true);
            host.StepFrame();
            Assert.Equal(value, Prefs.GetInt(key));   // the second start does not pay again
            TestEngine.End();
        }
    }
}

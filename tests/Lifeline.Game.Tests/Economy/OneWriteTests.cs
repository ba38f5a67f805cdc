using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>
/// Changes that belong together reach the journal in one write, so a run killed between them can never keep
/// one without the other: a vehicle's price and its ownership, a won mission's pay and the next level.
/// </summary>
public sealed class OneWriteTests : IDisposable
{
    readonly List<(string Phase, string Line)> writes = new();

    public void Dispose()
    {
        WriteWitness.Sink = null;
        TestEngine.End();
    }

    void Watch() => WriteWitness.Sink = (phase, kind, _, value) => { if (kind == "pref") lock (writes) writes.Add((phase, value)); };

    /// <summary>True when both keys' lines were handed to the system together: no ack comes before both are under way.</summary>
    void AssertOneWrite(string spentKey, string ownedKey)
    {
        int Will(string key) => writes.FindIndex(w => w.Phase == "will" && w.Line.Contains('\t' + key + '\t'));
        int spent = Will(spentKey), owned = Will(ownedKey);
        Assert.True(spent >= 0 && owned >= 0, string.Join(" | ", writes));
        int firstAck = writes.FindIndex(w => w.Phase == "ack");
        Assert.True(firstAck > Math.Max(spent, owned), string.Join(" | ", writes));
    }

    [Theory]
    [InlineData(1, "Vehicle2")]
    [InlineData(2, "Vehicle3")]
    public void The_garage_pays_and_owns_in_one_write(int index, string key)
    {
        var host = GameHost.Garage(persistent: true);
        for (int i = 0; i < index; i++) host.Tap("rightButton");
        Prefs.SetInt("TotalEarning", 20000);
        host.StepFrame();
        Watch();
        host.Tap("buyBtn");
        Assert.Equal(1, Prefs.GetInt(key));
        AssertOneWrite("TotalEarning", key);
    }

    [Fact]
    public void The_truck_screen_pays_and_unlocks_in_one_write()
    {
        var host = GameHost.Start("FirstScene", persistent: true);
        host.StepFrame();
        Prefs.SetInt("TotalEarning", 100000);
        host.Engine.LoadSceneNow("Truck Selection");
        host.StepFrame();
        host.Tap("RedAmbulanceFun");
        host.StepSeconds(0.6);
        Watch();
        host.Tap("UnlockYesbtnDlg");
        Assert.Equal(1, Prefs.GetInt("AmbulanceRed"));
        AssertOneWrite("TotalEarning", "AmbulanceRed");
    }

    [Fact]
    public void The_result_pays_and_unlocks_in_one_write()
    {
        var host = GameHost.Start("FirstScene", persistent: true);
        host.StepFrame();
        Prefs.SetString("GameOver", "LevelComplete");
        Prefs.SetInt("Level", 3);
        Prefs.SetInt("UnlockedLevel", 3);
        Prefs.SetInt("Earning", 450);
        Prefs.SetInt("TotalEarning", 1000);
        Watch();
        host.Engine.LoadSceneNow("Game Over");
        host.StepFrame();
        Assert.Equal((4, 1450), (Prefs.GetInt("UnlockedLevel"), Prefs.GetInt("TotalEarning")));
        AssertOneWrite("UnlockedLevel", "TotalEarning");
    }
}

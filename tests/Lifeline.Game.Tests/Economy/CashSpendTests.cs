/*
 * Checks that cash is spent only when the stored balance covers the price, first through
 * Cash.TrySpend with fixed numbers, then against a thread that pays rewards meanwhile, and last
 * through the truck screen's buy dialog. All three work on the "TotalEarning" preference of the
 * running engine, which Dispose ends after each test so that no balance carries over.
 */
using Lifeline.Game.Economy;
using Lifeline.Game.OlderRoute;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>Spending cash: checked at the moment of the spend, never below zero, no reward lost to a race.</summary>
public sealed class CashSpendTests : IDisposable
{
    public void Dispose() => TestEngine.End();

    [Theory]
    [InlineData(5000, 5000, true, 0)]
    [InlineData(5001, 5000, true, 1)]
    [InlineData(4999, 5000, false, 4999)]
    [InlineData(0, 0, true, 0)]
    [InlineData(-40, 0, false, -40)]          // a hand-edited negative balance buys nothing, not even for free
    [InlineData(100, -50, false, 100)]        // a negative price never adds cash
    public void A_spend_takes_the_price_only_when_the_balance_holds_it(int balance, int price, bool paid, int after)
    {
        TestEngine.Boot();
        Prefs.SetInt("TotalEarning", balance);
        Assert.Equal(paid, Cash.TrySpend(price));
        Assert.Equal(after, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void Spends_racing_rewards_paid_from_other_threads_lose_no_reward_and_never_go_below_zero()
    {
        TestEngine.Boot();
        const int rewards = 4000, price = 7;
        Prefs.SetInt("TotalEarning", 0);
        // The lowest balance seen is kept because a dip below zero could be covered by the next
        // reward before the final check.
        int spent = 0, lowest = 0;
        var payer = new Thread(() => { for (int i = 0; i < rewards; i++) Prefs.AddInt("TotalEarning", 1); });
        payer.Start();
        // Spending goes on until the payer has finished and less than one price is left. With 4000
        // rewards of 1 and a price of 7 that is 571 spends, 3997 in cash, and a rest of 3.
        while (payer.IsAlive || Prefs.GetInt("TotalEarning") >= price)
        {
            if (Cash.TrySpend(price)) spent++;
            lowest = Math.Min(lowest, Prefs.GetInt("TotalEarning"));
        }
        payer.Join();
        Assert.Equal(0, lowest);
        // Cash in must equal cash out plus the rest; a reward overwritten by a spend would leave
        // the balance short.
        Assert.Equal(rewards - spent * price, Prefs.GetInt("TotalEarning"));
        Assert.InRange(Prefs.GetInt("TotalEarning"), 0, price - 1);
    }

    [Fact]
    public void The_truck_screen_spends_through_the_same_check()
    {
        var host = GameHost.Start(TruckSelectionScene.Name);
        host.StepFrame();
        var truck = SceneObject.FindComponent<TruckSelectionScript>()!;
        // Choice 2 is the truck that costs Truck2Price and is owned through "AmbulanceRed".
        truck.selectedBus = 2;
        // One short of the price: the dialog's yes must take nothing and unlock nothing. The exact
        // price then goes through and leaves 0.
        Prefs.SetInt("TotalEarning", truck.Truck2Price - 1);
        truck.UnlockYesbtnDlg();
        Assert.Equal(truck.Truck2Price - 1, Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, Prefs.GetInt("AmbulanceRed"));
        Prefs.SetInt("TotalEarning", truck.Truck2Price);
        truck.UnlockYesbtnDlg();
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        Assert.Equal(1, Prefs.GetInt("AmbulanceRed"));
    }
}

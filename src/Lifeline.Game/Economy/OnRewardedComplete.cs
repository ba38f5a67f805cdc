using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Economy;

/// <summary>
/// Pays a watched rewarded video from the pending marks in the store. The ad networks call
/// <see cref="GiveReward"/> on threads of their own, so it touches nothing but the store, and reads, pays
/// and clears in one step of it: two callbacks for one mark never pay twice, and the game's own cash writes
/// in between are never lost.
/// </summary>
public class OnRewardedComplete : Component
{
    public static OnRewardedComplete? instance { get => GameSession.Running?.RewardPayer; set => GameSession.Current.RewardPayer = value; }

    /// <summary>What a free-cash video pays.</summary>
    public const int FreeCashAmount = 100;

    protected override void OnCreated()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
    }

    /// <summary>Safe from any thread, also on the copy of a scene already left: it needs nothing but the store.</summary>
    public void GiveReward() => Pay();

    /// <summary>The payment itself; returns the cash it added (0 when nothing was pending).</summary>
    internal static int Pay()
    {
        int paid = 0;
        Prefs.InOneStep(() =>
        {
            if (Prefs.GetInt("FreeCash") == 1 && Prefs.GetInt("DoubleDailyReward") == 0)
            {
                Prefs.SetInt("FreeCash", 0);
                Prefs.AddInt("TotalEarning", FreeCashAmount);
                paid = FreeCashAmount;
            }
            if (Prefs.GetInt("DoubleDailyReward") == 1)
            {
                Prefs.SetInt("FreeCash", 0);
                int amount = Prefs.GetInt("DailyGet");
                Prefs.AddInt("TotalEarning", amount);
                Prefs.SetInt("DoubleDailyReward", 0);
                paid += amount;
            }
        });
        return paid;
    }
}

using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>Spending the cash balance "TotalEarning".</summary>
public static class Cash
{
    public const string Key = "TotalEarning";

    /// <summary>
    /// Takes <paramref name="price"/> from the balance if the balance holds it at this moment; false (and no
    /// change) otherwise. The check and the write are one atomic change of the store, so a reward paid from
    /// another thread is neither lost nor able to leave the balance below zero.
    /// </summary>
    public static bool TrySpend(int price)
    {
        if (price < 0) return false;
        bool paid = false;
        Prefs.InOneStep(() =>
        {
            int balance = Prefs.GetInt(Key);
            if (balance < price) return;
            Prefs.SetInt(Key, balance - price);
            paid = true;
        });
        return paid;
    }
}

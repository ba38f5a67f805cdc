using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>Brings the all-vehicles offer up on every N-th visit until it is bought.</summary>
public class UnlockCarsShow : Component
{
    public int ShowInappPanelAfter = 3;
    public int CurrentNumber;
    public SceneObject? InAppPanel;

    protected override void OnEnabled() =>
        CurrentNumber = OfferVisits.Count("CurrentNumberRuningCar", "BuyCar", ShowInappPanelAfter, InAppPanel);
}

/// <summary>Brings the all-levels offer up on every N-th visit until it is bought.</summary>
public class UnlockLevelShow : Component
{
    public int ShowInappPanelAfter = 3;
    public int CurrentNumber;
    public SceneObject? InAppPanel;

    protected override void OnEnabled() =>
        CurrentNumber = OfferVisits.Count("CurrentNumberRuningLevel", "BuyLevel", ShowInappPanelAfter, InAppPanel);
}

/// <summary>
/// Shows one offer per visit, cycling through those not yet bought: 0 vehicles, 1 levels, 2 everything.
/// The scene's list stays whole; each visit works on a fresh copy, so a second visit in the same scene
/// removes bought offers from the whole list again rather than from what the first visit left.
/// </summary>
public class UnlockEverythingShow : Component
{
    public int CurrentNumber;
    public int totalNum;
    public List<SceneObject> InAppPanel = new();
    readonly List<SceneObject> offers = new();

    const string Key = "CurrentNumberRuningEveryThing";

    protected override void OnEnabled()
    {
        offers.Clear();
        if (Prefs.GetInt("BuyEverything") == 1) return;
        offers.AddRange(InAppPanel);
        if (Prefs.GetInt("BuyLevel") == 1 && offers.Count > 1) offers.RemoveAt(1);
        if (Prefs.GetInt("BuyCar") == 1 && offers.Count > 0) offers.RemoveAt(0);
        totalNum = offers.Count;
        if (totalNum == 0) return;

        bool stored = Prefs.HasKey(Key);
        if (stored) CurrentNumber = Prefs.GetInt(Key) + 1;
        // A position past a list that bought offers have shortened starts the rotation again.
        if (CurrentNumber < 0 || CurrentNumber >= totalNum) CurrentNumber = 0;
        offers[CurrentNumber].SetActive(true);
        if (stored) Prefs.SetInt(Key, CurrentNumber);
        else { Prefs.SetInt(Key, 0); CurrentNumber = 0; }
        if (Prefs.GetInt(Key) == totalNum - 1) Prefs.SetInt(Key, -1);
    }
}

/// <summary>The visit counter that the two single offers share.</summary>
public static class OfferVisits
{
    /// <summary>Counts a visit under <paramref name="counterKey"/> and shows the panel on the N-th; returns the visit number.</summary>
    public static int Count(string counterKey, string boughtKey, int showAfter, SceneObject? panel)
    {
        int current;
        if (Prefs.HasKey(counterKey))
        {
            current = Prefs.GetInt(counterKey) + 1;
            Prefs.SetInt(counterKey, current);
        }
        else
        {
            Prefs.SetInt(counterKey, 1);
            current = 1;
        }
        if (current == showAfter)
        {
            if (Prefs.GetInt(boughtKey) != 1) panel?.SetActive(true);
            Prefs.SetInt(counterKey, 0);
        }
        return current;
    }
}

using System.Globalization;
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>
/// The double-reward prompt: a button that stays for five seconds while a bar runs down, and asks for a
/// rewarded video that pays the day's reward once more.
/// </summary>
public class DailyRewardDoubleWork : Component
{
    /// <summary>Fill lost on every physics step while the countdown runs.</summary>
    public const float FillStep = 0.0038f;

    public UiImage? barimage;
    public UiText? counterText;
    public int counter;
    bool counterbool;
    int shownCounter = int.MinValue;
    public SceneObject? doubleButton;
    public SceneObject? ClosePanel;

    /// <summary>True while the countdown runs.</summary>
    public bool CountingDown => counterbool;

    protected override void OnEnabled()
    {
        counterbool = true;
        CallRepeating(nameof(countercheck), 1, 1);
        counter = 5;
        shownCounter = int.MinValue;
        doubleButton?.SetActive(true);
        if (barimage != null) barimage.FillAmount = 1;
        counterText?.Owner.SetActive(true);
    }

    protected override void OnDisabled()
    {
        counterbool = false;
        CancelCall(nameof(countercheck));
    }

    public void countercheck() => counter--;

    protected override void PhysicsStep()
    {
        if (counterbool)
        {
            if (barimage != null) barimage.FillAmount -= FillStep;
            if (counterText != null && counter != shownCounter)
            {
                shownCounter = counter;
                counterText.Text = counter.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (counter <= 0)
        {
            doubleButton?.SetActive(false);
            counter = 0;
            counterText?.Owner.SetActive(false);
        }
    }

    public void DailyRewardDouble()
    {
        if (!Device.InternetReachable)
        {
            Device.ShowToast("No Internet Connection");
            return;
        }
        var ads = AdsLoader.instance;
        ads?.FreeCash();
        // Marked only when a video started: after "No Ad" the prompt stays and the day's doubling is unused.
        if (ads?.VideoStarted != true) return;
        ClosePanel?.SetActive(false);
        Prefs.SetInt("DoubleDailyReward", 1);
        DailyRewards.instance?.Doubled();
    }
}

using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>A balance label: the text on its own object shows "TotalEarning" as a plain number.</summary>
public class PriceShow : Component
{
    UiText? label;
    int shown = int.MinValue;

    protected override void OnCreated() => label = GetComponent<UiText>();

    protected override void FrameStep()
    {
        if (label == null) return;
        int total = Prefs.GetInt("TotalEarning");
        if (total == shown) return;   // the text is made only when the balance changes
        shown = total;
        label.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}

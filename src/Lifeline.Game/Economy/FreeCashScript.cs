using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>A free-cash button: a rewarded video for cash when the phone is online.</summary>
public class FreeCashScript : Component
{
    public void FreeCashVideoShow()
    {
        if (Device.InternetReachable) AdsLoader.instance?.FreeCash();
        else Device.ShowToast("No Internet Available..");
    }
}

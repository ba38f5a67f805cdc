using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The identifiers the ad network clients need when they start. The first holder of the run keeps itself
/// across scene loads and starts the four clients; later copies remove themselves.
/// </summary>
public class AdIds : Component
{
    public static AdIds? _instance { get => GameSession.Running?.AdIds; set => GameSession.Current.AdIds = value; }

    public string AdmobAppId = "";
    public string AdmobBannerId = "";
    public string AdmobInterstitialId = "";
    public string AdmobRewardedVideoId = "";
    public string AdmobNativeId = "";
    public string VendorAdId = "";
    public string IronSourceAdId = "";
    public string FacebookInterstitialAdID = "";
    public string FacebookRewardedAdID = "";

    /// <summary>A holder filled from the designer's file.</summary>
    public static void Fill(AdIds ids, AdsData data)
    {
        ids.AdmobAppId = data.Ids["admobAppId"];
        ids.AdmobBannerId = data.Ids["admobBannerId"];
        ids.AdmobInterstitialId = data.Ids["admobInterstitialId"];
        ids.AdmobRewardedVideoId = data.Ids["admobRewardedVideoId"];
        ids.AdmobNativeId = data.Ids["admobNativeId"];
        ids.VendorAdId = data.Ids["vendorAdId"];
        ids.IronSourceAdId = data.Ids["ironSourceAdId"];
        ids.FacebookInterstitialAdID = data.Ids["facebookInterstitialAdId"];
        ids.FacebookRewardedAdID = data.Ids["facebookRewardedAdId"];
    }

    protected override void OnCreated()
    {
        if (_instance != null && _instance.IsAlive && _instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        AdNetworks.StartAll(this);
    }

    /// <summary>The networks' libraries deliver what they loaded at a frame's step.</summary>
    protected override void FrameStep()
    {
        if (_instance == this) AdNetworks.Admob?.PumpNative();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}

using Lifeline.Game.Ads;
using Lifeline.Game.Analytics;
using Lifeline.Game.Economy;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.Mission;
using Lifeline.Game.Promotion;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>
/// What belongs to one run of the game: the components others reach through their <c>instance</c>, the ad
/// networks' clients and the run's flags. The engine holds one, made with it, so a new run starts with none
/// of the last one's, and engines side by side (tests) each see their own.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the engine running on this thread.</summary>
    public static GameSession Current => Engine.Current.Session<GameSession>();

    /// <summary>The session of the engine running on this thread, or null when none runs.</summary>
    public static GameSession? Running => Engine.Running?.Session<GameSession>();

    public static GameSession Of(Engine engine) => engine.Session<GameSession>();

    // Components reached through their static instance.
    public OnRewardedComplete? RewardPayer;
    public DailyRewards? DailyRewards;
    public HudCameraScript? HudCamera;
    public MoreAppsPage? MoreAppsPage;
    public GameAudio? GameAudio;
    public GameSettingsManager? SettingsManager;
    public UAnalytical? Analytics;
    public LoadingManager? LoadingManager;
    public AdsLoader? AdsLoader;
    public AdIds? AdIds;
    public LevelSelection? LevelSelection;
    public RateUs? RateUs;
    public PurchasingScript? Purchasing;

    // The store as the purchasing script started it.
    public PurchasingHandler? PurchasingHandler;
    public StoreController? StoreController;
    public ExtensionProvider? StoreExtensions;

    // The ad networks' clients, started once a run, and their own random draws.
    public AdmobClient? Admob;
    public AppLovinClient? AppLovin;
    public VendorAdsClient? Vendor;
    public IronSourceClient? IronSource;
    public Random? AdRandom;

    public ILoadingPromotion? LoadingPromotion;
    /// <summary>From --clear-data: the splash wipes the store on this launch.</summary>
    public bool ClearData;
    /// <summary>From --debug-ads: every ad manager of the run starts with its debug package on.</summary>
    public bool AdsDebugFromLaunch;
    public bool VideoPromotionUpdatesChecked;
    /// <summary>The video promotion whose descriptor download runs, so two on one screen fetch it once.</summary>
    public VideoCrossPromotionHandler? VideoPromotionFetching;
    public bool SelfPromotionUpdatesChecked;
    public bool IntroAnimationPlayed;
}

using Lifeline.Game.Analytics;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// What every network client shares: its simulated network, the engine-log line of each show attempt, the
/// test ad it shows, and reward reports, which arrive on a thread of the client's own as a network
/// library's do. A report pays through <see cref="OnRewardedComplete.GiveReward"/> on that thread; anything
/// else it does goes through the main-thread queue. Nothing thrown there escapes the client's thread.
/// </summary>
public abstract class AdNetworkClient
{
    protected AdNetworkClient(AdNetwork network) => Network = network;

    public AdNetwork Network { get; }
    /// <summary>The run the client serves: its reports, on a thread of their own, pay into this run.</summary>
    public Engine Engine => Network.Engine;
    public string Name => Network.Name;
    /// <summary>The last reward report handed to the client's thread (tests wait on it).</summary>
    public Task? LastReport { get; private set; }
    /// <summary>The managed thread the last reward report ran on.</summary>
    public int LastReportThread { get; private set; }

    protected static void Log(string line) => AdsLoader.instance?.Log(line);

    /// <summary>An interstitial attempt that, failing, asks for one and writes <paramref name="notReady"/> to the debug log.</summary>
    protected bool ShowInterstitialOrLoad(string notReady)
    {
        if (TryShow(AdKind.Interstitial)) return true;
        Network.Load(AdKind.Interstitial);
        Log(notReady);
        return false;
    }

    /// <summary>Shows the ready ad of <paramref name="kind"/>; false, and the attempt's log line, when none is ready.</summary>
    protected bool TryShow(AdKind kind)
    {
        bool shown = Network.Take(kind);
        EngineLog.Event($"ad attempt: {Name} {AdNetwork.KindName(kind)} {(shown ? "shown" : "not ready")}");
        var placement = AdsLoader.instance?.LastRequest ?? "";
        StudioEvents.AdResult(placement, Name, AdNetwork.KindName(kind), shown ? "shown" : "not ready");
        if (!shown) return false;
        TestAdView.Show(Network, kind, kind == AdKind.Rewarded ? Watched : null, done =>
        {
            StudioEvents.AdResult(placement, Name, AdNetwork.KindName(kind), kind != AdKind.Rewarded ? "closed" : done ? "watched" : "skipped");
            Closed(kind, done);
        });
        return true;
    }

    Task Watched()
    {
        // A thread of the client's own, as a network library reports on one of its threads; the report pays into
        // the run that asked for the video, whatever runs on that thread by then.
        var engine = Engine;
        var report = Task.Factory.StartNew(() =>
        {
            LastReportThread = Environment.CurrentManagedThreadId;
            using var run = engine.MakeCurrent();
            try { OnRewardReport(); }
            catch (Exception e) { Report($"{Name} reward report failed: {e.Message}"); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        LastReport = report;
        return report;
    }

    /// <summary>The network's reward report, on the client's own thread.</summary>
    protected virtual void OnRewardReport() => PayReward();

    /// <summary>Main thread: the test ad has gone.</summary>
    protected virtual void Closed(AdKind kind, bool watched) { }

    /// <summary>Pays the pending reward; a missing payer (a scene between loads) or a failing store is one log line.</summary>
    protected void PayReward()
    {
        try
        {
            var payer = OnRewardedComplete.instance ?? throw new InvalidOperationException("no reward payer is live; the reward mark stays pending");
            payer.GiveReward();
        }
        catch (Exception e) { Report($"{Name} rewarded video watched, but the reward was not paid: {e.Message}"); }
    }

    /// <summary>Work of a report that must run with the game: on the main thread, next frame.</summary>
    protected void OnMainThread(Action action)
    {
        try { Engine.MainThread.Post(action); }
        catch (InvalidOperationException) { }   // the run ended while the video played
    }

    static void Report(string line)
    {
        try { EngineLog.Error(line); } catch (Exception) { }
    }
}

/// <summary>AdMob: interstitials and rewarded videos it asks for itself, and the banner at the seven places.</summary>
public sealed class AdmobClient : AdNetworkClient
{
    public AdmobClient(Engine engine) : base(new AdNetwork("AdMob", 0, engine)) { }

    public string AppId { get; private set; } = "";
    public TestBanner Banner { get; private set; } = null!;

    public void Start(AdIds ids)
    {
        AppId = ids.AdmobAppId;
        Network.Load(AdKind.Interstitial);
        Banner = new TestBanner(Network, BannerPosition.Bottom);
        Banner.Load();
        Network.Load(AdKind.Rewarded);
    }

    /// <summary>The library's start with the app id; later calls change nothing.</summary>
    public void Initialize(string appId)
    {
        if (AppId.Length == 0) AppId = appId;
    }

    readonly List<AdmobNativeLoader> nativeLoads = new();
    int nextNative;
    readonly Dictionary<NativeAdvertiser, (Texture Icon, Texture Image)> nativeArt = new();

    internal void LoadNative(AdmobNativeLoader loader)
    {
        loader.IsLoading = true;
        loader.StartedAt = Engine.Clock.UnscaledTime;
        nativeLoads.Add(loader);
    }

    /// <summary>Finishes the native loads whose time has come; called once a frame.</summary>
    public void PumpNative()
    {
        if (nativeLoads.Count == 0) return;
        double now = Engine.Clock.UnscaledTime, wait = AdSettings.Of(Engine).LoadSeconds[Network.Index];
        for (int i = nativeLoads.Count - 1; i >= 0; i--)
        {
            var l = nativeLoads[i];
            if (l.StartedAt + wait > now) continue;
            nativeLoads.RemoveAt(i);
            AdmobNative? ad = null;
            string error = AdmobNativeLoader.NoFill;
            var list = AdsData.Shipped.NativeAdvertisers;
            if (l.UnitId.Length == 0) error = "The native ad unit id is empty.";
            else if (list.Count > 0 && AdNetworks.RandomOf(Engine).NextDouble() < AdSettings.Of(Engine).Fill[Network.Index])
                ad = NativeAd(list[nextNative++ % list.Count]);
            EngineLog.Event(ad != null ? $"ad load: AdMob native {ad.Advertiser.Name}" : $"ad load: AdMob native failed: {error}");
            l.Finish(ad, error);
        }
    }

    /// <summary>Pictures are painted once per advertiser and run.</summary>
    AdmobNative NativeAd(NativeAdvertiser a)
    {
        if (!nativeArt.TryGetValue(a, out var art))
        {
            art = (NativeAdArt.Icon(a.Picture, a.Main, a.Accent, NativeBoardColor, a.Name + " icon"),
                   NativeAdArt.Image(a.Picture, a.Main, a.Accent, a.Name + " image"));
            nativeArt[a] = art;
        }
        return new AdmobNative(a, art.Icon, new List<Texture> { art.Image });
    }

    /// <summary>What a native ad's icon stands on: its rounded corners blend into it.</summary>
    public static Color NativeBoardColor { get; set; } = Palette.Panel;

    public bool ShowInterstitial()
    {
        if (!ShowInterstitialOrLoad("Admob interstitial not available yet.")) return false;
        Network.Load(AdKind.Interstitial);   // the next one, while this one shows
        return true;
    }

    public bool ShowRewarded()
    {
        bool shown = TryShow(AdKind.Rewarded);
        Network.Load(AdKind.Rewarded);
        return shown;
    }
}

/// <summary>AppLovin: preloaded ads, a reward event that pays only with network reachability, its own banner.</summary>
public sealed class AppLovinClient : AdNetworkClient
{
    public const string RewardEvent = "REWARDAPPROVEDINFO";

    public AppLovinClient(Engine engine) : base(new AdNetwork("AppLovin", 1, engine) { SkippableRewarded = true }) { }

    public string SdkKey { get; private set; } = "";
    public TestBanner? Banner { get; private set; }

    public void Start(string sdkKey)
    {
        SdkKey = sdkKey;
        Network.Load(AdKind.Interstitial);
        Network.Load(AdKind.Rewarded);
    }

    public bool ShowInterstitial() => ShowInterstitialOrLoad("AppLovin interstitial not available yet.");

    public bool ShowRewarded()
    {
        if (TryShow(AdKind.Rewarded)) return true;
        Network.Load(AdKind.Rewarded);
        return false;
    }

    /// <summary>The banner at the bottom centre of the screen.</summary>
    public void ShowBanner()
    {
        Banner ??= new TestBanner(Network, BannerPosition.Bottom);
        Banner.Show(BannerPosition.Bottom);
    }

    protected override void OnRewardReport() => OnEvent(RewardEvent + " amount=1 currency=reward");

    /// <summary>An event of the library, on its own thread.</summary>
    public void OnEvent(string text)
    {
        if (!text.Contains(RewardEvent, StringComparison.Ordinal) || !Device.InternetReachable) return;
        PayReward();
        OnMainThread(() => Network.Load(AdKind.Rewarded));
    }
}

/// <summary>The vendor network: placements "video" and "rewardedVideo", which the library keeps loaded itself.</summary>
public sealed class VendorAdsClient : AdNetworkClient
{
    public const string VideoPlacement = "video", RewardedPlacement = "rewardedVideo";

    public VendorAdsClient(Engine engine) : base(new AdNetwork("Vendor", 2, engine) { SkippableRewarded = true })
    {
        Network.ReloadsItself[(int)AdKind.Interstitial] = true;
        Network.ReloadsItself[(int)AdKind.Rewarded] = true;
    }

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    public void Start(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        Network.Load(AdKind.Interstitial);
        Network.Load(AdKind.Rewarded);
    }

    public bool Show(string placement)
    {
        AdKind kind;
        if (placement == VideoPlacement) kind = AdKind.Interstitial;
        else if (placement == RewardedPlacement) kind = AdKind.Rewarded;
        else { Log($"Vendor placement {placement} is not known."); return false; }
        if (TryShow(kind)) return true;
        Log($"Vendor placement {placement} not ready.");
        return false;
    }
}

/// <summary>ironSource: interstitials asked for after each close; rewarded videos its library keeps loaded.</summary>
public sealed class IronSourceClient : AdNetworkClient
{
    public IronSourceClient(Engine engine) : base(new AdNetwork("ironSource", 3, engine))
    {
        Network.ReloadsItself[(int)AdKind.Rewarded] = true;
    }

    public string AppKey { get; private set; } = "";

    public void Start(string appKey)
    {
        AppKey = appKey;
        Network.Load(AdKind.Rewarded);
        Network.Load(AdKind.Interstitial);
    }

    public bool ShowInterstitial() => ShowInterstitialOrLoad("IronSource interstitial not available yet.");

    public bool ShowRewarded() => TryShow(AdKind.Rewarded);

    protected override void Closed(AdKind kind, bool watched)
    {
        if (kind == AdKind.Interstitial) Network.Load(AdKind.Interstitial);
    }
}

/// <summary>The four clients of the run, started once from the first <see cref="AdIds"/>.</summary>
public static class AdNetworks
{
    public static AdmobClient? Admob { get => GameSession.Running?.Admob; set => GameSession.Current.Admob = value; }
    public static AppLovinClient? AppLovin { get => GameSession.Running?.AppLovin; set => GameSession.Current.AppLovin = value; }
    public static VendorAdsClient? Vendor { get => GameSession.Running?.Vendor; set => GameSession.Current.Vendor = value; }
    public static IronSourceClient? IronSource { get => GameSession.Running?.IronSource; set => GameSession.Current.IronSource = value; }

    public static bool Started => Admob != null;

    /// <summary>
    /// The networks' own draws, seeded by --seed like the game's random source but apart from it, so how many
    /// ads were asked for never changes what the game draws (the street life of a level, for one).
    /// </summary>
    public static Random RandomOf(Engine run) => GameSession.Of(run).AdRandom ??= new Random(unchecked(run.Options.Seed * 7919 + 4111));

    public static void StartAll(AdIds ids)
    {
        if (Started) return;
        var data = AdsData.Shipped;
        Admob = new AdmobClient(ids.Engine);
        Admob.Start(ids);
        AppLovin = new AppLovinClient(ids.Engine);
        AppLovin.Start(data.Ids["appLovinSdkKey"]);
        Vendor = new VendorAdsClient(ids.Engine);
        Vendor.Start(ids.VendorAdId, data.VendorTestMode);
        IronSource = new IronSourceClient(ids.Engine);
        IronSource.Start(ids.IronSourceAdId);
    }

    /// <summary>By network index; null for any other value.</summary>
    public static AdNetworkClient? ByIndex(int index) => index switch
    {
        0 => Admob, 1 => AppLovin, 2 => Vendor, 3 => IronSource, _ => null,
    };
}

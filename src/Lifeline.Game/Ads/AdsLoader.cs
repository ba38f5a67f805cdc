using System.Globalization;
using System.Text;
using Lifeline.Game.Analytics;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The one ad manager of the run: every screen reaches ads and rewarded videos through <see cref="instance"/>.
/// The first copy survives scene loads; later copies remove themselves. It reads the placement sequences
/// once at start, rotates each placement's networks, guards the direct show and banner operations, and
/// keeps the debug log of the ad code.
/// </summary>
public class AdsLoader : Component
{
    public static AdsLoader? instance { get => GameSession.Running?.AdsLoader; set => GameSession.Current.AdsLoader = value; }
    /// <summary>Set by --debug-ads for this run: every ad manager starts with <see cref="DebugPackage"/> on.</summary>
    public static bool DebugFromLaunch { get => GameSession.Running?.AdsDebugFromLaunch ?? false; set => GameSession.Current.AdsDebugFromLaunch = value; }

    public UAnalytical? Analyticals;
    public string[] NotificationStrings = new string[7];
    public bool DebugPackage;
    public bool SendNotifications;

    public const string DefaultAdsSequenceTempleteText = "0,1,2,3,0,2,1,3,1,2,0,3,0,1,2,3,1,2,0,3,2,0,1,3,0,2,1,3,0,1,2,3";
    public string DefaultAdsSequenceTemplete = DefaultAdsSequenceTempleteText;
    public string RemoteSettingSequence = "";
    public int[] intSequence = Array.Empty<int>();
    public string[] splitstr = Array.Empty<string>();

    public int[] MainMenuSequence = new int[4];
    public int[] PauseMenuSequence = new int[4];
    public int[] PauseRestartSequence = new int[4];
    public int[] PauseHomeSequence = new int[4];
    public int[] GameOverHomeSequence = new int[4];
    public int[] GameOverNextSequence = new int[4];
    public int[] GameOverRestartSequence = new int[4];
    public int[] FreeCashSequence = new int[4];

    public int MainMenu_Ads_Counter, PauseMenuAds_Counter, Pause_RestartAds_Counter, Pause_HomeAds_Counter,
        GameOver_HomeAds_Counter, GameOver_NextAds_Counter, GameOver_RestartAds_Counter, FreeCash_Counter;

    public float TotalGamePlayTime;

    /// <summary>Lines of the debug log (kept only while <see cref="DebugPackage"/> is set); the panel shows the last of them.</summary>
    public readonly List<string> DebugLines = new();
    const int KeptDebugLines = 200;

    /// <summary>True for the copy that removed itself because another one already lives.</summary>
    internal bool IsDuplicate { get; private set; }

    UiText? debugText;
    Scene? debugScene;

    static readonly string[] SequencePrefixes =
    {
        "MainMenuSequence: ", "PauseMenuSequence: ", "PauseRestartSequence: ", "PauseHomeSequence: ",
        "GameOverHomeSequence: ", "GameOverNextSequence: ", "GameOverRestartSequence: ", "FreeCashSequence: ",
    };

    int[][] Blocks => new[]
    {
        MainMenuSequence, PauseMenuSequence, PauseRestartSequence, PauseHomeSequence,
        GameOverHomeSequence, GameOverNextSequence, GameOverRestartSequence, FreeCashSequence,
    };

    protected override void OnCreated()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            IsDuplicate = true;
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        if (DebugFromLaunch) DebugPackage = true;
        SceneObject.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Start-up: the screen stays on, the sequences are read, the Facebook client starts.</summary>
    protected override void OnFirstFrame()
    {
        Device.SleepTimeout = NeverSleep;
        try { ParseSequences(); }
        catch (FormatException) { }   // already reported, with the values in effect; start-up goes on
        Engine.Facebook.Init(OnInitComplete, OnHideVendor);
        ShowDebugPanel();
    }

    /// <summary>The phone's "never sleep" value of the screen time-out.</summary>
    public const int NeverSleep = -1;

    protected override void AfterFrame() => playTime.Advance(ref TotalGamePlayTime);

    PlayClock playTime;

    protected override void FrameStep()
    {
        // The debug panel belongs to the scene on screen, so each scene gets its own.
        if (DebugPackage && debugScene != SceneLoader.ActiveScene) ShowDebugPanel();
    }

    // ---------------------------------------------------------------- configuration

    /// <summary>
    /// Reads "AdsSequence" (or the default) into the eight placement arrays and writes them to the engine
    /// log. A non-integer entry stops the parse there: the log lines show the values then in effect, one
    /// more line names the entry, and a <see cref="FormatException"/> goes to the caller.
    /// </summary>
    public void ParseSequences()
    {
        RemoteSettingSequence = Remote.GetString("AdsSequence", DefaultAdsSequenceTemplete) ?? DefaultAdsSequenceTemplete;
        splitstr = RemoteSettingSequence.Split(',');
        intSequence = new int[splitstr.Length];
        var blocks = Blocks;
        int bad = -1;
        for (int n = 0; n < splitstr.Length; n++)
        {
            if (!int.TryParse(splitstr[n], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var value))
            {
                bad = n;
                break;
            }
            intSequence[n] = value;
            if (n < 32) blocks[n / 4][n % 4] = value;
        }
        var line = new StringBuilder();
        for (int b = 0; b < blocks.Length; b++)
        {
            line.Clear().Append(SequencePrefixes[b]);
            foreach (var v in blocks[b]) line.Append(v.ToString(CultureInfo.InvariantCulture)).Append(' ');
            EngineLog.Write(line.ToString());
        }
        if (bad < 0) return;
        var entry = splitstr[bad].Length > 40 ? splitstr[bad][..40] + "..." : splitstr[bad];
        var why = string.Create(CultureInfo.InvariantCulture,
            $"AdsSequence entry {bad + 1} (\"{Printable(entry)}\") is not a whole number; it and the entries after it are ignored.");
        EngineLog.Error(why);
        throw new FormatException(why);
    }

    static string Printable(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    /// <summary>
    /// The ad code's debug log: with <see cref="DebugPackage"/> set, a line break and the text are appended to
    /// the "DebugText" label of the ad test panel "TestCalling" of the current scene; otherwise nothing.
    /// </summary>
    public void Log(string lg)
    {
        if (!DebugPackage) return;
        DebugLines.Add(lg);
        if (DebugLines.Count > KeptDebugLines) DebugLines.RemoveAt(0);
        var label = DebugLabel();
        if (label != null) label.Text = AdsDebugPanel.Tail(label.Text + "\n" + lg);
    }

    UiText? DebugLabel()
    {
        if (debugText is { IsAlive: true } && debugScene == SceneLoader.ActiveScene) return debugText;
        var o = SceneObject.FindIncludingHidden("DebugText");
        return o != null && o.Scene == SceneLoader.ActiveScene ? o.GetComponent<UiText>() : null;
    }

    void ShowDebugPanel()
    {
        if (!DebugPackage || SceneLoader.ActiveScene == null) return;
        debugScene = SceneLoader.ActiveScene;
        debugText = AdsDebugPanel.Build(this);
    }

    public void OnInitComplete()
    {
        var fb = Engine.Facebook;
        string logMessage = string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'",
            fb.IsLoggedIn ? "True" : "False", fb.IsInitialized ? "True" : "False");
        Log("Success - Check log for details");
        Log("Success Response: OnInitComplete Called\n");
        Log(logMessage);
        if (fb.CurrentAccessToken != null) Log(fb.CurrentAccessToken.Summary);
    }

    public void OnHideVendor(bool isGameShown)
    {
        var shown = isGameShown ? "True" : "False";
        Log("Success - Check log for details");
        Log(string.Format(CultureInfo.InvariantCulture, "Success Response: OnHideVendor Called {0}\n", shown));
        Log("Is game shown: " + shown);
    }

    // ---------------------------------------------------------------- guards

    /// <summary>No ad removal bought, and a phone (Android or iOS).</summary>
    public static bool AdsAllowed => Prefs.GetInt("Purchasing") == 0 && Device.IsMobile;

    /// <summary>Ads allowed and the remote "AdsAmount" non-zero, read at every call.</summary>
    public static bool BannersAllowed => AdsAllowed && Remote.GetInt("AdsAmount", 0) != 0;

    // ---------------------------------------------------------------- direct show operations

    public void ShowVendor_VideoAd() { if (AdsAllowed) AdNetworks.Vendor?.Show(VendorAdsClient.VideoPlacement); }
    public void ShowVendor_RewardedVideo() { if (AdsAllowed) AdNetworks.Vendor?.Show(VendorAdsClient.RewardedPlacement); }

    public void ShowAdmob_Onnly()
    {
        if (!AdsAllowed) return;
        if (AdNetworks.Admob?.ShowInterstitial() != true) EngineLog.Event("Ad not available");
    }

    public void ShowAdmob_Rewarded() { if (AdsAllowed) AdNetworks.Admob?.ShowRewarded(); }

    public void ShowApplovinBannerAd()
    {
        if (!AdsAllowed) return;
        try { AdNetworks.AppLovin?.ShowBanner(); }
        catch (Exception e) { EngineLog.Write(e.Message); }
    }

    public void ShowApplovinInterstitialAd() { if (AdsAllowed) AdNetworks.AppLovin?.ShowInterstitial(); }
    public void ShowApplovinRewarded() { if (AdsAllowed) AdNetworks.AppLovin?.ShowRewarded(); }
    public void ShowIronSourceRewarded() { if (AdsAllowed) AdNetworks.IronSource?.ShowRewarded(); }
    public void ShowIronSourceInterstitial() { if (AdsAllowed) AdNetworks.IronSource?.ShowInterstitial(); }

    // ---------------------------------------------------------------- banners

    public void DestroyBanners() => AdNetworks.Admob?.Banner.Destroy();

    public void ShowBanner_Top() { Asked("ShowBanner_Top"); ShowBanner(BannerPosition.Top); }
    public void ShowBanner_TopLeft() => ShowBanner(BannerPosition.TopLeft);
    public void ShowBanner_TopRight() => ShowBanner(BannerPosition.TopRight);
    public void ShowBanner_Bottom() => ShowBanner(BannerPosition.Bottom);
    public void ShowBanner_BottomLeft() => ShowBanner(BannerPosition.BottomLeft);
    public void ShowBanner_BottomRight() => ShowBanner(BannerPosition.BottomRight);
    public void ShowBanner_Center() => ShowBanner(BannerPosition.Center);

    /// <summary>The AdMob banner moved to <paramref name="position"/> and shown, when banners are allowed.</summary>
    public void ShowBanner(BannerPosition position)
    {
        if (!BannersAllowed) return;
        AdNetworks.Admob?.Banner.Show(position);
    }

    public void HideBanner()
    {
        Asked("HideBanner");
        if (!BannersAllowed) return;
        AdNetworks.Admob?.Banner.Hide();
    }

    // ---------------------------------------------------------------- analytics events

    /// <summary>Seconds as hours, minutes and whole seconds joined by ":" without leading zeros (3725.9 gives 1:2:5).</summary>
    public static string ConvertToTime(float Seconds)
    {
        int h = (int)(Seconds / 3600);
        Seconds -= h * 3600;
        int m = (int)(Seconds / 60);
        int s = (int)(Seconds - m * 60);
        return string.Create(CultureInfo.InvariantCulture, $"{h}:{m}:{s}");
    }

    string T => ConvertToTime(TotalGamePlayTime);

    void Custom(string name) => Analyticals?.LogEvent(name);

    void AppEvent(string name, float value, string key, string text) =>
        Engine.Facebook.LogAppEvent(name, value, new Dictionary<string, object?> { [key] = text });

    public void GameQuitLogEvent() => Custom("GameQuit_GameplayTime: " + T);

    public void OpenGarageEventLog()
    {
        Custom("GarageOpened" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "Garage Opened");
    }

    public void OpenShopEventLog()
    {
        Custom("ShopOpened:" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "Shop Opened");
    }

    public void MissionOrLevelStartedEventLog(int MissionNumber)
    {
        Custom("MissionStarted" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_level", "Mission or Level Started");
    }

    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful)
    {
        Custom("MissionComplete_Score:" + LevelScore.ToString(CultureInfo.InvariantCulture) + "Mission Status:" + (IsMissionSuccessful ? " Successfull" : " Failed"));
        AppEvent("fb_mobile_level_achieved", LevelScore, "fb_description", "Mission or Level Complete");
    }

    public void ItemPurchaseEventLog(string ItemName, int ItemPrice)
    {
        Custom("ItemPurchased_Name:" + ItemName + "_ItemPrice:" + ItemPrice.ToString(CultureInfo.InvariantCulture));
        AppEvent("fb_mobile_purchase", ItemPrice, "fb_description", "Item or feature Purchased");
    }

    public void PauseEventLog()
    {
        Custom("GamePaused_AtGameTime:" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "Game Paused");
    }

    public void BackToMenuFromPauseEventLog()
    {
        Custom("BackToMenuFromPause_GameTime:" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "Left game play from pause");
    }

    public void BackToMenuFromMissionResultEventLog()
    {
        Custom("BackToMenuFromMission_GameTime:" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "back to menu from mission or level complete screen");
    }

    public void NextFromMissionResultEventLog()
    {
        Custom("NextMissionFromGameOver_GameTime" + T);
        AppEvent("fb_mobile_content_view", TotalGamePlayTime, "fb_description", "back to menu from mission or level complete screen");
    }

    // ---------------------------------------------------------------- placements: a failing network never interrupts the screen that asked

    public void MainMenu_Ads() => Placement(MainMenuSequence, "MainMenu_Ads");
    public void PauseMenuAds() => Placement(PauseMenuSequence, "PauseMenuAds");
    public void Pause_RestartAds() => Placement(PauseRestartSequence, "Pause_RestartAds");
    public void Pause_HomeAds() => Placement(PauseHomeSequence, "Pause_HomeAds");
    public void GameOver_HomeAds() => Placement(GameOverHomeSequence, "GameOver_HomeAds");
    public void GameOver_NextAds() => Placement(GameOverNextSequence, "GameOver_NextAds");
    public void GameOver_RestartAds() => Placement(GameOverRestartSequence, "GameOver_RestartAds");

    public void FreeCash()
    {
        Asked("FreeCash");
        try
        {
            Prefs.SetString("IsFreeCash", "Yes");
            Prefs.SetInt("FreeCash", 1);
            RequestAdSequence(FreeCashSequence, "Rewarded");
        }
        catch (Exception e)
        {
            EngineLog.Write(e.Message);
        }
    }

    /// <summary>
    /// Asks for a video, then marks the doubling as pending, but only when a network started one: a "No Ad"
    /// answer must not turn the next free-cash video into the day's reward. Errors are not caught here.
    /// </summary>
    public void DoubleDailyReward()
    {
        Asked("DoubleDailyReward");
        RequestAdSequence(FreeCashSequence, "Rewarded");
        if (VideoStarted) Prefs.SetInt("DoubleDailyReward", 1);
    }

    /// <summary>Whether the last rewarded request started a video on some network (false after "No Ad").</summary>
    public bool VideoStarted { get; private set; }

    /// <summary>One engine-log line per entry operation, so a run's log shows what the screens asked for.</summary>
    static void Asked(string operation)
    {
        if (instance != null) instance.LastRequest = operation;
        EngineLog.Event("ad request: " + operation);
    }

    /// <summary>The entry operation asked last: the placement an ad attempt belongs to.</summary>
    public string LastRequest { get; private set; } = "";

    void Placement(int[] sequence, string name)
    {
        Asked(name);
        try { RequestAdSequence(sequence, name); }
        catch (Exception e) { EngineLog.Write(e.Message); }
    }

    /// <summary>
    /// One request of a placement: the network in the counter's slot first, the others after it, then the
    /// counter moves on whether or not an ad was shown. Ad removal stops the interstitial placements only.
    /// </summary>
    public virtual void RequestAdSequence(int[] adsequence, string type)
    {
        if (type == "Rewarded") VideoStarted = false;
        if (!Device.IsMobile) return;
        if (Prefs.GetInt("Purchasing") == 0)
        {
            ref int counter = ref InterstitialCounter(type, out bool known);
            if (known)
            {
                int n = counter;
                Log(type + " counter: " + n.ToString(CultureInfo.InvariantCulture));
                RunIntertitialSequence(adsequence, n);
                counter = n < 3 ? n + 1 : 0;
            }
        }
        if (type == "Rewarded")
        {
            int n = FreeCash_Counter;
            Log("Free Cash counter: " + n.ToString(CultureInfo.InvariantCulture));
            RunVideoAdSequence(adsequence, n);
            FreeCash_Counter = n < 3 ? n + 1 : 0;
        }
    }

    int unknownCounter;

    ref int InterstitialCounter(string type, out bool known)
    {
        known = true;
        switch (type)
        {
            case "MainMenu_Ads": return ref MainMenu_Ads_Counter;
            case "PauseMenuAds": return ref PauseMenuAds_Counter;
            case "Pause_RestartAds": return ref Pause_RestartAds_Counter;
            case "Pause_HomeAds": return ref Pause_HomeAds_Counter;
            case "GameOver_HomeAds": return ref GameOver_HomeAds_Counter;
            case "GameOver_NextAds": return ref GameOver_NextAds_Counter;
            case "GameOver_RestartAds": return ref GameOver_RestartAds_Counter;
            default: known = false; return ref unknownCounter;
        }
    }

    static readonly int[][] InterstitialOrder = { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 3, 0 }, new[] { 2, 3, 0, 1 }, new[] { 3, 0, 1, 2 } };
    // The rewarded rotation's last row runs backwards.
    static readonly int[][] VideoOrder = { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 3, 0 }, new[] { 2, 3, 0, 1 }, new[] { 3, 2, 1, 0 } };

    public void RunIntertitialSequence(int[] adsequence, int counter)
    {
        if (counter is < 0 or > 3) return;
        foreach (var slot in InterstitialOrder[counter])
            if (RequestInterstitialAd(adsequence[slot])) return;
        EngineLog.Event("No Ad");
    }

    public void RunVideoAdSequence(int[] adsequence, int counter)
    {
        if (counter is < 0 or > 3) return;
        foreach (var slot in VideoOrder[counter])
            if (RequestVideoAd(adsequence[slot])) { VideoStarted = true; return; }
        EngineLog.Event("No Ad");
    }

    public bool RequestInterstitialAd(int adid) => adid switch
    {
        0 => AdNetworks.Admob?.ShowInterstitial() == true,
        1 => AdNetworks.AppLovin?.ShowInterstitial() == true,
        2 => AdNetworks.Vendor?.Show(VendorAdsClient.VideoPlacement) == true,
        3 => AdNetworks.IronSource?.ShowInterstitial() == true,
        _ => false,
    };

    public bool RequestVideoAd(int adid) => adid switch
    {
        0 => AdNetworks.Admob?.ShowRewarded() == true,
        1 => AdNetworks.AppLovin?.ShowRewarded() == true,
        2 => AdNetworks.Vendor?.Show(VendorAdsClient.RewardedPlacement) == true,
        3 => AdNetworks.IronSource?.ShowRewarded() == true,
        _ => false,
    };
}

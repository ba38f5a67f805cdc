using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// The one ad manager of the run: every screen reaches ads and rewarded videos through <see cref="instance"/>.
/// The first copy survives scene loads; later copies remove themselves.
/// </summary>
public class AdsLoader : Component
{
    public static AdsLoader? instance;

    public Component? Analyticals;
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

    /// <summary>Lines of the on-screen debug panel (written only while <see cref="DebugPackage"/> is set).</summary>
    public readonly List<string> DebugLines = new();

    /// <summary>True for the copy that removed itself because another one already lives.</summary>
    internal bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            IsDuplicate = true;
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The ad code's debug log: shown on the debug panel only when <see cref="DebugPackage"/> is set.</summary>
    public void Log(string text)
    {
        if (!DebugPackage) return;
        DebugLines.Add(text);
        if (DebugLines.Count > 200) DebugLines.RemoveAt(0);
    }

    // ---- placements: a failing network never interrupts the screen that asked ----

    public void MainMenu_Ads() => Placement(MainMenuSequence, "MainMenu_Ads");
    public void PauseMenuAds() => Placement(PauseMenuSequence, "PauseMenuAds");
    public void Pause_HomeAds() => Placement(PauseHomeSequence, "Pause_HomeAds");
    public void Pause_RestartAds() => Placement(PauseRestartSequence, "Pause_RestartAds");
    public void GameOver_HomeAds() => Placement(GameOverHomeSequence, "GameOver_HomeAds");
    public void GameOver_NextAds() => Placement(GameOverNextSequence, "GameOver_NextAds");
    public void GameOver_RestartAds() => Placement(GameOverRestartSequence, "GameOver_RestartAds");

    public void FreeCash()
    {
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

    /// <summary>Asks for a video, then marks the doubling as pending. Errors are not caught here.</summary>
    public void DoubleDailyReward()
    {
        RequestAdSequence(FreeCashSequence, "Rewarded");
        Prefs.SetInt("DoubleDailyReward", 1);
    }

    public void ShowBanner_Top() => EngineLog.Write("ShowBanner_Top");
    public void HideBanner() => EngineLog.Write("HideBanner");

    void Placement(int[] sequence, string name)
    {
        try { RequestAdSequence(sequence, name); }
        catch (Exception e) { EngineLog.Write(e.Message); }
    }

    /// <summary>
    /// Dispatches a placement to the networks; until the rotation exists it records the request, and a
    /// rewarded one plays the simulated video.
    /// </summary>
    public virtual void RequestAdSequence(int[] adsequence, string type)
    {
        EngineLog.Write(type);
        if (type == "Rewarded") SimulatedRewardedVideo.Show();
    }
}

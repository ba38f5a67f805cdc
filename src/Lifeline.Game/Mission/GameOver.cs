using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// The mission result: reads the outcome the mission left in the store, shows its display, pays the earning
/// into the balance, unlocks the next level after a first completion, and offers next, restart and home.
/// </summary>
public class GameOver : Component
{
    public const int LastLevel = 20;

    public SceneObject? crash;
    public SceneObject? timeUp;
    public SceneObject? levelComplete;
    public SceneObject? loading;
    public SceneObject? nextButton;
    public UiText? totalEarningTxt;
    public UiText? timeTxt;
    public UiText? levelNumberText;
    public int totalEarning;
    public int levelpref;
    public AudioSource? source;
    public AudioClip? clip;

    protected override void OnCreated() => levelpref = Prefs.GetInt("Level");

    protected override void OnFirstFrame()
    {
        GameClock.Scale = 1;
        var outcome = Prefs.GetString("GameOver");
        int level = Prefs.GetInt("Level");
        // The unlock and the pay are one step of the store: a run killed here keeps both or neither.
        // Saturating add: a balance near the top of the int range must not wrap to a debt.
        Prefs.InOneStep(() =>
        {
            if (outcome == "LevelComplete" && Prefs.GetInt("UnlockedLevel") == level) Prefs.AddInt("UnlockedLevel", 1);
            totalEarning = Prefs.AddInt("TotalEarning", Prefs.GetInt("Earning"));
        });
        if (outcome == "LevelComplete")
        {
            var button = nextButton?.GetComponent<UiButton>();
            var image = nextButton?.GetComponent<UiImage>();
            if (level < LastLevel)
            {
                if (button != null) button.Interactable = true;
                if (image != null) image.Color = new Color(1, 1, 1, 1);
            }
            else
            {
                if (button != null) button.Enabled = false;
                if (image != null) image.Color = new Color(1, 1, 1, 0.5f);
            }
            levelComplete?.SetActive(true);
            // A stored level outside the twenty was played as the nearest one; name that one, never "0th".
            if (levelNumberText != null) levelNumberText.Text = Ordinal(Math.Clamp(levelpref, 1, LastLevel));
        }
        else if (outcome == "TimeUp") timeUp?.SetActive(true);
        else if (outcome == "Crash") crash?.SetActive(true);

        if (timeTxt != null) timeTxt.Text = Prefs.GetInt("Time").ToString(System.Globalization.CultureInfo.InvariantCulture) + " Sec";
        if (totalEarningTxt != null) totalEarningTxt.Text = "$ " + Prefs.GetInt("Earning").ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>1st, 2nd, 3rd, then "th" for every other number, 11 to 13 and 21 to 23 included.</summary>
    public static string Ordinal(int n)
    {
        var suffix = n switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    protected override void FrameStep()
    {
        if (!Input.BackKeyDown) return;
        Click();
        LoadThroughOverlay("Level Selection");
    }

    public void NextBtnFun()
    {
        Click();
        if (Prefs.GetInt("Level") >= LastLevel) return;
        loading?.SetActive(true);
        AdsLoader.instance?.GameOver_NextAds();
        LoadThroughOverlay("Level Selection");
        Prefs.SetInt("ShowRateUsPanel", 1);
    }

    public void RestartBtnFun()
    {
        Click();
        loading?.SetActive(true);
        LoadThroughOverlay("Level1");
        AdsLoader.instance?.GameOver_RestartAds();
    }

    public void HomeBtnFun()
    {
        Click();
        loading?.SetActive(true);
        LoadThroughOverlay("Ambulance Selection");
        AdsLoader.instance?.GameOver_HomeAds();
    }

    void Click() => source?.PlayOneShot(clip, 1f);

    static void LoadThroughOverlay(string scene)
    {
        var overlay = LoadingManager.instance;
        if (overlay == null)
        {
            EngineLog.Error($"No loading overlay in '{SceneLoader.ActiveSceneName}' to load '{scene}'.");
            return;
        }
        overlay.LoadLevel(scene, SceneLoader.ActiveSceneName);
    }
}

using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// The gameplay HUD: activates the chosen ambulance, types the objective, runs the mission clock and its pay
/// tiers, ends a completed or timed-out mission, and owns the pause menu, the exit dialog and the lamp flicker.
/// The mission controller ends a mission through <see cref="endPosition"/> and <see cref="gameOver"/>.
/// </summary>
public class HudCameraScript : Component, IMissionClock
{
    public static HudCameraScript? instance { get => GameSession.Running?.HudCamera; set => GameSession.Current.HudCamera = value; }

    public UiText? timeText;
    public UiText? objectiveText;
    public SceneObject? pauseMenu;
    public SceneObject? exitPanel;
    public SceneObject? allSounds;
    public SceneObject? vehicle;
    public SceneObject? loading;
    public SceneObject? ambAlarm;
    public SceneObject? L1, L2, L3, L4, L5;
    public bool isPause;
    /// <summary>Set by the mission controller's crash handler: the mission has ended in a crash.</summary>
    public bool gameOver;
    /// <summary>Set by the mission controller when the drop-off bar is full.</summary>
    public bool endPosition;
    /// <summary>Seconds left on the mission clock.</summary>
    public float mytime;
    public int earning;
    public AudioClip? click;
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    public string[] message = Array.Empty<string>();
    public AudioSource? source;
    public AudioSource? timeWarning;
    public int levelpref;
    public bool GameStart;

    public const string AllSoundsName = "All Audio Sources";
    public const float WarningSeconds = 11f;
    public const float ExitDialogClockScale = 0.001f;

    /// <summary>Time limit in seconds by stored level, 0 to 20.</summary>
    public static readonly int[] TimeLimits =
        { 160, 200, 200, 200, 160, 170, 170, 200, 200, 110, 230, 210, 250, 240, 270, 260, 290, 260, 310, 260, 340 };

    /// <summary>True once the HUD has stored an outcome of its own ("LevelComplete" or "TimeUp").</summary>
    public bool OutcomeRecorded { get; set; }

    /// <summary>The mission has ended: an outcome was stored, or the crash flag is set. It ends at most once.</summary>
    public bool MissionEnded => OutcomeRecorded || gameOver;

    // The clock label is rebuilt only when the shown second changes.
    int shownSeconds = int.MinValue;

    protected override void OnCreated()
    {
        GameStart = false;
        instance = this;
        levelpref = Prefs.GetInt("Level");
        int choice = Prefs.GetInt("Vehicle");
        // A bad stored choice would leave the scene without a "Player"; the first ambulance is always owned.
        int index = choice is >= 1 and <= 3 ? choice - 1 : 0;
        if (index < vehicles.Length && vehicles[index] != null)
        {
            vehicle = vehicles[index];
            vehicle!.SetActive(true);
        }
        else if (vehicles.Length > 0 && vehicles[0] != null)
        {
            vehicle = vehicles[0];
            vehicle!.SetActive(true);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void StartMissionClock() => GameStart = true;

    protected override void OnFirstFrame()
    {
        allSounds = SceneObject.Find(AllSoundsName);
        int level = PlayedLevel();
        if (level is >= 1 and <= 20 && level - 1 < message.Length)
            objectiveText?.GetComponent<Typing>()?.Typer(message[level - 1], 1f);
        GameClock.Scale = 1;
        setLevelValues();
    }

    public void setLevelValues()
    {
        int level = PlayedLevel();
        if (level >= 0 && level < TimeLimits.Length) mytime = TimeLimits[level];
    }

    /// <summary>
    /// The level whose clock and objective run: the stored one, or, when the set-up has put a nearer level on
    /// the road (a fresh store's 0, or a bad value), that one, so the mission on screen always starts and ends.
    /// </summary>
    int PlayedLevel()
    {
        int stored = Prefs.GetInt("Level");
        var gm = SceneObject.FindComponent<GameManager>(includeHidden: true);
        if (gm != null && gm.LevelIndex >= 0) return gm.LevelIndex + 1;
        return stored;
    }

    protected override void FrameStep()
    {
        gameCalculation();
        ShowClock();

        if (Input.BackKeyDown)
        {
            if (!isPause)
            {
                ClickFun();
                HideBannerOnPhone();
                allSounds?.SetActive(false);
                GameClock.Scale = ExitDialogClockScale;
                exitPanel?.SetActive(true);
            }
            else
            {
                ClickFun();
                ResumeFun();
            }
        }

        if (GameStart && !isPause) mytime -= GameClock.DeltaTime;
        CallLater(nameof(LightON), 1);
    }

    public void gameCalculation()
    {
        if (mytime <= WarningSeconds)
        {
            timeWarning?.Owner.SetActive(true);
            if (timeText != null) timeText.Color = Palette.Rescue;
        }

        if (MissionEnded) return;
        if (endPosition)
        {
            HideBannerOnPhone();
            Prefs.SetInt("Earning", earning);
            Prefs.SetInt("Time", (int)mytime);
            Prefs.SetString("GameOver", "LevelComplete");
            OutcomeRecorded = true;
            SceneLoader.LoadInBackground("Game Over");
            endPosition = false;
            return;
        }
        if (mytime <= 0)
        {
            HideBannerOnPhone();
            Prefs.SetInt("Earning", 0);
            Prefs.SetInt("Time", 0);
            Prefs.SetString("GameOver", "TimeUp");
            OutcomeRecorded = true;
            SceneLoader.LoadInBackground("Game Over");
            return;
        }
        earning = EarningTier(mytime, earning);
    }

    /// <summary>The pay for a completion with <paramref name="secondsLeft"/> on the clock; outside the tiers it stays.</summary>
    public static int EarningTier(float secondsLeft, int current)
    {
        if (secondsLeft >= 130 && secondsLeft <= 340) return 450;
        if (secondsLeft >= 60 && secondsLeft <= 129) return 320;
        if (secondsLeft >= 5 && secondsLeft <= 59) return 200;
        return current;
    }

    /// <summary>Whole seconds shown for a clock value: rounded, halves away from zero; below zero shows as zero.</summary>
    public static int ShownSeconds(float seconds) => Math.Max(0, (int)MathF.Round(seconds, MidpointRounding.AwayFromZero));

    /// <summary>The clock text for whole seconds: minutes and seconds, as 160 → "02:40".</summary>
    public static string ClockText(int seconds) =>
        (uint)seconds < (uint)ClockTexts.Length ? ClockTexts[seconds] : FormatClock(seconds);

    // Every time a level can show is made once, so the running clock allocates nothing as it ticks.
    static readonly string[] ClockTexts = MakeClockTexts();

    static string[] MakeClockTexts()
    {
        int max = 0;
        foreach (var t in TimeLimits) max = Math.Max(max, t);
        var texts = new string[max + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = FormatClock(i);
        return texts;
    }

    static string FormatClock(int seconds) => $"{seconds / 60:00}:{seconds % 60:00}";

    void ShowClock()
    {
        int s = ShownSeconds(mytime);
        if (s == shownSeconds || timeText == null) return;
        shownSeconds = s;
        timeText.Text = ClockText(s);
    }

    public void LightON() => Lamp(L1, nameof(LightON), nameof(LightON1), 0.5);
    public void LightON1() => Lamp(L2, nameof(LightON1), nameof(LightON2), 1);
    public void LightON2() => Lamp(L3, nameof(LightON2), nameof(LightON3), 0.5);
    public void LightON3() => Lamp(L4, nameof(LightON3), nameof(LightON4), 1);
    public void LightON4() => Lamp(L5, nameof(LightON4), null, 0);

    void Lamp(SceneObject? shown, string self, string? next, double after)
    {
        L1?.SetActive(shown == L1);
        L2?.SetActive(shown == L2);
        L3?.SetActive(shown == L3);
        L4?.SetActive(shown == L4);
        L5?.SetActive(shown == L5);
        CancelCall(self);
        if (next != null) CallLater(next, after);
    }

    static void HideBannerOnPhone()
    {
        if (Device.IsAndroid || Device.IsIos) AdsLoader.instance?.HideBanner();
    }

    static void MuteMainCamera(bool mute)
    {
        var cam = Camera.Main;
        var audio = cam?.GetComponent<AudioSource>();
        if (audio != null) audio.Mute = mute;
    }

    public void ClickFun()
    {
        if (source != null && click != null) source.PlayOneShot(click, 1f);
    }

    public void ShowbannerAd() => AdsLoader.instance?.ShowBanner_Top();

    public void pauseFunction()
    {
        HideBannerOnPhone();
        ClickFun();
        ambAlarm?.SetActive(false);
        allSounds?.SetActive(false);
        MuteMainCamera(true);
        GameClock.Scale = ExitDialogClockScale;
        isPause = true;
        pauseMenu?.SetActive(true);
        AdsLoader.instance?.PauseMenuAds();
    }

    public void ResumeFun()
    {
        AdsLoader.instance?.ShowBanner_Top();
        MuteMainCamera(false);
        ClickFun();
        ambAlarm?.SetActive(true);
        allSounds?.SetActive(true);
        isPause = false;
        GameClock.Scale = 1;
        pauseMenu?.SetActive(false);
    }

    public void MenuFun()
    {
        HideBannerOnPhone();
        ClickFun();
        loading?.SetActive(true);
        AdsLoader.instance?.Pause_HomeAds();
        OverlayLoad("Ambulance Selection");
    }

    public void RestartFun()
    {
        HideBannerOnPhone();
        ClickFun();
        AdsLoader.instance?.Pause_RestartAds();
        GameClock.Scale = 1;
        loading?.SetActive(true);
        OverlayLoad("Level1");
    }

    public void Yes()
    {
        ClickFun();
        HideBannerOnPhone();
        AdsLoader.instance?.Pause_HomeAds();
        loading?.SetActive(true);
        OverlayLoad("Ambulance Selection");
    }

    public void No()
    {
        MuteMainCamera(false);
        ambAlarm?.SetActive(true);
        ClickFun();
        isPause = false;
        GameClock.Scale = 1;
        allSounds?.SetActive(true);
        exitPanel?.SetActive(false);
    }

    static void OverlayLoad(string scene)
    {
        var overlay = LoadingManager.instance;
        if (overlay != null) overlay.LoadLevel(scene, SceneLoader.ActiveSceneName);
        else SceneLoader.Load(scene);
    }
}

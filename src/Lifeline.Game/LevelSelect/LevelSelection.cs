using System.Globalization;
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.LevelSelect;

/// <summary>
/// The level selection: one button per level under the object tagged "Parent", open up to the stored
/// "UnlockedLevel" with the newest one pulsing; a locked level answers with a punched notice. It also runs
/// the screen's settings, shop, free-cash and rate-us panels and the back key over them.
/// </summary>
public class LevelSelection : Component
{
    public static LevelSelection? instance { get => GameSession.Running?.LevelSelection; set => GameSession.Current.LevelSelection = value; }

    public SceneObject? loading;
    public SceneObject? locked;
    public SceneObject? rateUs;
    public SceneObject? settingPanel, freePanel, shopPanel;
    public AudioClip? clip;
    public UiText? missiontxt;
    public AudioSource? source;
    public int unlockLevelNum;
    public List<SceneObject> levelButtonsHolder = new();
    public SceneObject? parent;
    public bool isSetting, isShop, IsFreeCash;

    /// <summary>Shown on the locked notice: which level opens the one tapped.</summary>
    public UiText? lockedText;
    /// <summary>The tag beside the typed description: the newest open level.</summary>
    public UiText? newestText;
    /// <summary>The shop's rotating offer host, woken by its special-offers tile, and the offer panels it may show.</summary>
    public SceneObject? dealsHost;
    public List<SceneObject> offerPanels = new();

    bool built, leaving;
    int punchId;

    protected override void OnCreated()
    {
        instance = this;
        GameClock.Scale = 1;
        if (Prefs.GetInt("ShowRateUsPanel") == 1)
        {
            int rated = Prefs.GetInt("RateUs");
            if (rated == 0 || (rated == 1 && unlockLevelNum % 2 == 0)) CallLater(nameof(RateUsPanelShow), 0.75);
            Prefs.SetInt("ShowRateUsPanel", 0);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        int stored = Prefs.GetInt("UnlockedLevel");
        source = Camera.Main?.GetComponent<AudioSource>();
        parent = SceneObject.FindWithTag("Parent");
        // The count as read, before the default; past the last level (21 once all are done) it reads as all of them.
        int levels = parent?.Transform.ChildCount ?? 0;
        int shown = levels > 0 && stored > levels ? levels : stored;
        if (missiontxt != null) missiontxt.Text = shown.ToString(CultureInfo.InvariantCulture);
        if (stored < 0) EngineLog.Warning($"UnlockedLevel {stored} is below 1; level 1 is open");
        // A count below 1 would leave even the first level shut: 1 is what every player has.
        if (stored < 1) Prefs.SetInt("UnlockedLevel", 1);
        unlockLevelNum = Prefs.GetInt("UnlockedLevel");
        if (parent != null)
            foreach (var child in parent.Transform.Children) levelButtonsHolder.Add(child.Owner);
        foreach (var b in levelButtonsHolder) SetPulse(b, false);
        unlockLevels(unlockLevelNum);
        built = true;
    }

    /// <summary>
    /// Opens the first <paramref name="n"/> levels and pulses the newest. A count past the last button (21
    /// once level 20 is done) opens them all and pulses the last.
    /// </summary>
    public void unlockLevels(int n)
    {
        int open = Math.Min(n, levelButtonsHolder.Count);
        for (int i = 0; i < open; i++)
            if (levelButtonsHolder[i].Transform.ChildCount > 1) levelButtonsHolder[i].Transform.GetChild(1).Owner.SetActive(false);
        if (open > 0) SetPulse(levelButtonsHolder[open - 1], true);
        for (int i = 0; i < levelButtonsHolder.Count; i++)
            levelButtonsHolder[i].GetComponent<LevelCard>()?.Show(i < open, i == open - 1);
        if (newestText != null) newestText.Text = n > levelButtonsHolder.Count ? "ALL DONE" : "LEVEL " + Math.Max(open, 1).ToString(CultureInfo.InvariantCulture);
    }

    static void SetPulse(SceneObject button, bool on)
    {
        if (button.GetComponent<BubbleFast>() is { } pulse) pulse.Enabled = on;
    }

    /// <summary>
    /// The newest open level as this screen has it, or, before it has read the store, as it will: the stored
    /// count with 1 for anything below. Lets the description typing start in either order.
    /// </summary>
    public static int NewestOpenLevel()
    {
        if (instance is { built: true } ls) return ls.unlockLevelNum;
        return Math.Max(1, Prefs.GetInt("UnlockedLevel"));
    }

    protected override void FrameStep()
    {
        if (!Input.BackKeyDown || leaving) return;
        if (!isSetting && !isShop && !IsFreeCash)
        {
            loading?.SetActive(true);
            Leave("Ambulance Selection");
        }
        else if (isSetting && !isShop && !IsFreeCash) Onsave();
        else if (IsFreeCash && !isSetting && !isShop)
        {
            freePanel?.SetActive(false);
            isShop = true;
            IsFreeCash = false;
        }
        else if (isShop && !isSetting && !IsFreeCash) OnShopBack();
    }

    /// <summary>One overlay load per visit: a second tap or back key while the first load runs does nothing.</summary>
    void Leave(string scene)
    {
        leaving = true;
        LoadingManager.instance?.LoadLevel(scene, SceneLoader.ActiveSceneName);
    }

    // ---------------------------------------------------------------- buttons

    public void LoadLevel(int number)
    {
        if (leaving) return;
        Click();
        Prefs.SetInt("Level", number);
        if (number > unlockLevelNum)
        {
            ShowLocked(number);
            return;
        }
        loading?.SetActive(true);
        Leave("Level1");
    }

    void ShowLocked(int number)
    {
        if (locked == null) return;
        if (lockedText != null)
            lockedText.Text = $"Level {number} opens when you complete level {number - 1}. Your next rescue is level {Math.Min(unlockLevelNum, Math.Max(1, levelButtonsHolder.Count))}.";
        locked.SetActive(true);
        // A tap during the last punch starts from the notice's own size, not from mid-swing.
        Tweens.Cancel(punchId);
        locked.Transform.LocalScale = Vector3.One;
        punchId = Tweens.PunchScale(locked.Transform, new Vector3(1, 1, 0)).Id;
    }

    public void Click() => source?.PlayOneShot(clip, 1f);

    public void BackButton()
    {
        if (leaving) return;
        Click();
        loading?.SetActive(true);
        Leave("Ambulance Selection");
    }

    public void Ok()
    {
        Click();
        locked?.SetActive(false);
    }

    public void Onsetting()
    {
        isSetting = true;
        settingPanel?.SetActive(true);
    }

    public void Onsave()
    {
        isSetting = false;
        settingPanel?.SetActive(false);
    }

    public void FreeCashPanelShow()
    {
        isShop = false;
        IsFreeCash = true;
        freePanel?.SetActive(true);
    }

    public void NoThanks()
    {
        isShop = true;
        IsFreeCash = false;
        freePanel?.SetActive(false);
    }

    public void WatchAdShow()
    {
        if (!Device.InternetReachable)
        {
            Device.ShowToast("No Internet Connection");
            return;
        }
        AdsLoader.instance?.FreeCash();
        NoThanks();
    }

    public void OnShop()
    {
        isShop = true;
        if (shopPanel == null) return;
        // Each opening is a visit of the offer hosts inside the shop.
        shopPanel.SetActive(false);
        shopPanel.SetActive(true);
    }

    public void OnShopBack()
    {
        isShop = false;
        // Closed offers stay closed: the next opening is a fresh visit.
        foreach (var p in offerPanels) p.SetActive(false);
        shopPanel?.SetActive(false);
    }

    public void OnSpecialOffers()
    {
        if (dealsHost == null) return;
        dealsHost.SetActive(false);
        dealsHost.SetActive(true);
    }

    public void OnPurchase(string id)
    {
        if (PurchasingScript.Instance is { } manager) manager.BuyProductID(id);
        else EngineLog.Warning($"OnPurchase '{id}': this scene has no purchase manager.");
    }

    public void RateUsPanelShow()
    {
        rateUs?.SetActive(true);
        CancelCall(nameof(RateUsPanelShow));
    }

    public void RateUs() => Device.OpenLink(LevelSelectData.StoreLink(LevelSelectData.Shipped.RateLink));

    public void Later()
    {
        rateUs?.SetActive(false);
        Prefs.SetInt("RateUs", Prefs.GetInt("RateUs"));
    }
}

/// <summary>The star-rating dialog: four or five stars offer the store page, and submitting marks the game rated.</summary>
public class RateUs : Component
{
    public static RateUs? instance { get => GameSession.Running?.RateUs; set => GameSession.Current.RateUs = value; }

    public SceneObject? star, FilledStar;
    public List<SceneObject> Stars = new();
    public SceneObject? ThanksButton, SubmitButton, MainPanel;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void OpenRateUs()
    {
        if (Prefs.GetInt("RateUs") == 0) MainPanel?.SetActive(true);
    }

    public void Rate(int value)
    {
        for (int i = 0; i < Stars.Count; i++)
            Stars[i].GetComponent<StarFace>()?.Show(i < value ? FilledStar : star);
        SubmitButton?.SetActive(value > 3);
        // Three stars or fewer: no store page, only a thank-you that closes the dialog.
        ThanksButton?.SetActive(value is >= 1 and <= 3);
    }

    public void Submit()
    {
        Device.OpenLink(LevelSelectData.StoreLink(LevelSelectData.Shipped.RateWebLink));
        Prefs.SetInt("RateUs", 1);
    }

    public void Thanks() => MainPanel?.SetActive(false);
    public void Close() => MainPanel?.SetActive(false);
}

/// <summary>A star button's face: takes on the look of the empty or the filled star picture.</summary>
public class StarFace : Component
{
    public UiText? face;

    public void Show(SceneObject? picture)
    {
        if (face == null || picture?.GetComponent<UiText>() is not { } look) return;
        face.Text = look.Text;
        face.Color = look.Color;
    }
}

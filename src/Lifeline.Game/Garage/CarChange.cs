using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Garage;

/// <summary>
/// The garage: browses the three ambulances, buys a locked one with cash or through the store, hosts the
/// shop, settings, privacy, exit and free-cash panels, and goes on with the chosen ambulance to the levels.
/// The back key closes the one open panel; with none open it asks whether to quit.
/// </summary>
public class CarChange : Component
{
    public bool isLocked;
    public UiText? totalEarningTxt;
    public int activeObjectIdx;
    public UiButton? rightButton, leftButton;
    public SceneObject?[] carList = Array.Empty<SceneObject?>();
    public SceneObject?[] car_Specs = Array.Empty<SceneObject?>();
    public SceneObject?[] car_statusDetails = Array.Empty<SceneObject?>();
    public SceneObject?[] car_Price = Array.Empty<SceneObject?>();
    public int Vehicle2Price, Vehicle3Price;
    public SceneObject? NativeAds;
    public SceneObject? buyBtn;
    public SceneObject? exitPanel, settingsPanel, privacyPolicyPanel;
    public SceneObject? lockButton;
    public SceneObject? shopPanel, insuficientCash, freeCashPanel;
    public SceneObject? playbtnl;
    public SceneObject? loading;
    public bool isExit, isPrivacyPolicy, isSettingsPanel, isfreeCashPanel, isShop;

    /// <summary>The shop's own layer of offer panels, closed by the back key before the shop itself.</summary>
    public GarageShopPanel? shop;
    /// <summary>The daily-rewards panel closes itself on the back key; the garage leaves that key to it.</summary>
    public DailyRewards? dailyRewards;
    bool dailyWasOpen;

    /// <summary>Ownership keys by garage position.</summary>
    public static readonly string[] VehicleKeys = { "Vehicle1", "Vehicle2", "Vehicle3" };
    int balanceShown = int.MinValue;

    public static readonly Vector3 OnShow = new(200, 0, 0);
    public static readonly Vector3 AwayLeft = new(-2000, 0, 0), AwayRight = new(2000, 0, 0);
    public const float SlideSeconds = 1f;

    protected override void OnCreated()
    {
        isExit = false;
        isSettingsPanel = false;
        isfreeCashPanel = false;
    }

    protected override void OnFirstFrame()
    {
        if (Prefs.GetInt("isfirst") != 0)
        {
            NativeAds?.SetActive(true);
            privacyPolicyPanel?.SetActive(false);
        }
        else
        {
            NativeAds?.SetActive(false);
            privacyPolicyPanel?.SetActive(true);
        }
        Device.SleepTimeout = -1;   // never sleep
        GameClock.Scale = 1;
        isLocked = false;
        if (totalEarningTxt != null) totalEarningTxt.Text = " $ " + Prefs.GetInt("TotalEarning");
        Prefs.SetInt("Vehicle1", 1);
        if (Shown(activeObjectIdx) is { } rect) Slide(rect, OnShow);
    }

    protected override void FrameStep()
    {
        // The label is rewritten only when the balance changes, so a steady frame makes no new text.
        int balance = Prefs.GetInt("TotalEarning");
        if (totalEarningTxt != null && balance != balanceShown)
        {
            balanceShown = balance;
            totalEarningTxt.Text = "$ " + balance;
        }
        RefreshArrows();
        RefreshLock();
        bool dailyOpen = dailyRewards != null && dailyRewards.isPanel;
        if (Input.BackKeyDown && !dailyOpen && !dailyWasOpen && !MoreAppsPage.HoldsBackKey) BackKey();
        // The daily panel covers the screen like the garage's own panels.
        if (dailyOpen && !dailyWasOpen) NativeAds?.SetActive(false);
        if (!dailyOpen && dailyWasOpen && !isExit && !isSettingsPanel && !isPrivacyPolicy && !isfreeCashPanel && !isShop) NativeAds?.SetActive(true);
        dailyWasOpen = dailyOpen;
    }

    void RefreshArrows()
    {
        if (leftButton == null || rightButton == null) return;
        int i = activeObjectIdx, last = carList.Length - 1;
        if (i != 0 && i != last) { leftButton.Interactable = true; rightButton.Interactable = true; }
        if (i == 0) { leftButton.Interactable = false; rightButton.Interactable = true; }
        if (i == last) { rightButton.Interactable = false; leftButton.Interactable = true; }
    }

    void RefreshLock()
    {
        if (activeObjectIdx is < 0 or > 2) return;
        isLocked = true;
        bool owned = Owned(activeObjectIdx);
        buyBtn?.SetActive(!owned);
        playbtnl?.SetActive(owned);
        lockButton?.SetActive(!owned);
    }

    void BackKey()
    {
        // The shop's offer panels sit on top of the shop: the key closes the top one first.
        if (isShop && !isExit && !isSettingsPanel && !isPrivacyPolicy && !isfreeCashPanel && shop != null && shop.CloseTopOffer()) return;

        int flags = (isExit ? 1 : 0) | (isSettingsPanel ? 2 : 0) | (isPrivacyPolicy ? 4 : 0) | (isfreeCashPanel ? 8 : 0) | (isShop ? 16 : 0);
        switch (flags)
        {
            case 0:
                isExit = true;
                exitPanel?.SetActive(true);
                break;
            case 1:
                isExit = false;
                exitPanel?.SetActive(false);
                break;
            case 2:
                isSettingsPanel = false;
                settingsPanel?.SetActive(false);
                break;
            case 4:
                isPrivacyPolicy = false;
                Prefs.SetInt("isfirst", 1);
                privacyPolicyPanel?.SetActive(false);
                break;
            case 8:
                freeCashPanel?.SetActive(false);
                isfreeCashPanel = false;
                isShop = true;
                break;
            case 16:
                isShop = false;
                insuficientCash?.SetActive(false);
                HideShop();
                break;
        }
    }

    // ---- browsing ----

    public void LeftFun() => Browse(-1, AwayLeft);
    public void RightFun() => Browse(+1, AwayRight);

    /// <summary>
    /// The old vehicle leaves to one side and the new one springs in. Vehicles wait off to the left before
    /// their first showing, so right always moves the row rightwards and left leftwards. The arrows'
    /// interactable rule keeps the index inside the list.
    /// </summary>
    void Browse(int step, Vector3 oldGoesTo)
    {
        int old = activeObjectIdx;
        activeObjectIdx += step;
        if (Shown(old) is { } was) Slide(was, oldGoesTo);
        if (Shown(activeObjectIdx) is { } now) Slide(now, OnShow);
        for (int k = 0; k < car_Price.Length; k++)
        {
            car_Price[k]?.SetActive(false);
            if (k < car_Specs.Length) car_Specs[k]?.SetActive(false);
        }
        if (activeObjectIdx >= 0 && activeObjectIdx < car_Price.Length) car_Price[activeObjectIdx]?.SetActive(true);
        if (activeObjectIdx >= 0 && activeObjectIdx < car_Specs.Length) car_Specs[activeObjectIdx]?.SetActive(true);
    }

    UiRect? Shown(int index) =>
        index >= 0 && index < carList.Length ? carList[index]?.GetComponent<UiRect>() : null;

    /// <summary>A new move replaces one still running on the same display, so quick taps never fight.</summary>
    static void Slide(UiRect rect, Vector3 to)
    {
        Tweens.CancelAll(rect);
        Tweens.MoveAnchored(rect, to, SlideSeconds).IgnoreClockScale().SetEase(Ease.Spring);
    }

    // ---- buying and going on ----

    /// <summary>
    /// Buys the vehicle on show. Not owned means anything but 1, as the lock refresh reads it, so a hand-edited
    /// value never leaves a locked vehicle that cannot be bought.
    /// </summary>
    public void UnlockVehicle()
    {
        int balance = Prefs.GetInt("TotalEarning");
        if (activeObjectIdx == 1 && balance >= Vehicle2Price && !Owned(1) && CashBuy(Vehicle2Price, "Vehicle2")) return;
        if (activeObjectIdx == 2 && balance >= Vehicle3Price && !Owned(2) && CashBuy(Vehicle3Price, "Vehicle3")) return;
        balance = Prefs.GetInt("TotalEarning");
        if (activeObjectIdx == 1 && balance < Vehicle2Price && !Owned(1)) { OnPurchase("car2ambulance"); return; }
        if (activeObjectIdx == 2 && balance < Vehicle3Price && !Owned(2)) OnPurchase("car3ambulance");
    }

    static bool Owned(int index) => Prefs.GetInt(VehicleKeys[index]) == 1;

    /// <summary>Pays from the balance as one step of the store and hands the vehicle over; false when the cash was not there.</summary>
    bool CashBuy(int price, string vehicleKey)
    {
        // The spend and the ownership are one step, so a killed run never keeps the one without the other.
        bool paid = false;
        Prefs.InOneStep(() =>
        {
            if (!Cash.TrySpend(price)) return;
            Prefs.SetInt(vehicleKey, 1);
            paid = true;
        });
        if (!paid) return false;
        buyBtn?.SetActive(false);
        playbtnl?.SetActive(true);
        return true;
    }

    public void NextBtnFun()
    {
        loading?.SetActive(true);
        Prefs.SetInt("Vehicle", activeObjectIdx + 1);
        AdsLoader.instance?.MainMenu_Ads();
        LoadingManager.instance?.LoadLevel("Level Selection", SceneLoader.ActiveSceneName);
    }

    public void OnPurchase(string id) => PurchasingScript.Instance?.BuyProductID(id);

    // ---- free cash and the shop ----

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

    public void NoThanks()
    {
        NativeAds?.SetActive(true);
        freeCashPanel?.SetActive(false);
        isfreeCashPanel = false;
        isShop = true;
    }

    public void FreeCashPanelShow()
    {
        NativeAds?.SetActive(false);
        isfreeCashPanel = true;
        isShop = false;
        freeCashPanel?.SetActive(true);
    }

    public void OnShop()
    {
        NativeAds?.SetActive(false);
        isShop = true;
        if (shop != null) shop.Open();
        else shopPanel?.SetActive(true);
    }

    public void OnShopBack()
    {
        NativeAds?.SetActive(true);
        isShop = false;
        HideShop();
    }

    void HideShop()
    {
        if (shop != null) shop.Close();
        else shopPanel?.SetActive(false);
    }

    // ---- settings, privacy and links ----

    public void SettignsPanelTrue()
    {
        NativeAds?.SetActive(false);
        isSettingsPanel = true;
        settingsPanel?.SetActive(true);
    }

    public void SettignsPanelFalse()
    {
        NativeAds?.SetActive(true);
        isSettingsPanel = false;
        settingsPanel?.SetActive(false);
    }

    public void PrivacyPolicyShowPanel()
    {
        NativeAds?.SetActive(false);
        isPrivacyPolicy = true;
        privacyPolicyPanel?.SetActive(true);
    }

    public void PrivacyPolicyHidePanel()
    {
        NativeAds?.SetActive(true);
        isPrivacyPolicy = false;
        Prefs.SetInt("isfirst", 1);
        privacyPolicyPanel?.SetActive(false);
    }

    public void PrivacyPolicy(string pp)
    {
        isPrivacyPolicy = false;
        Device.OpenLink(pp);
        Prefs.SetInt("isfirst", 1);
    }

    public void MoreApps(string moreApps) => Device.OpenLink(moreApps);
    public void MoreGameLink() => Device.OpenLink(MenuData.Shipped.DeveloperPage);
    public void OnRateUs() => Device.OpenLink("market://details?id=" + Device.PackageId);

    // ---- quitting and the cash notice ----

    public void ExitFun() => isExit = true;
    public void NoQuit() => isExit = false;
    public void YesExit() => Device.Quit();
    public void QuitFun() => Device.Quit();

    public void InsufficientBack()
    {
        insuficientCash?.SetActive(false);
        CancelCall(nameof(InsufficientBack));
    }
}

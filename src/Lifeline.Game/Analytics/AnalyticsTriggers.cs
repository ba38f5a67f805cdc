using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Garage;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Analytics;

/// <summary>
/// Calls the ad manager's analytics events from what can be seen of the game, so no screen needs to know
/// about analytics: scene changes, the shop panel opening, the HUD's pause, the stored mission outcome, the
/// load a pause menu or result panel starts, completed store purchases and cash buys of a vehicle. Lives on
/// the ad manager's object and looks at the scene once a frame.
/// </summary>
public class AnalyticsTriggers : Component
{
    public const string GarageScene = "Ambulance Selection";
    public const string MissionScene = "Level1";
    public const string ResultScene = "Game Over";
    public const string LevelSelectionScene = "Level Selection";

    static readonly string[] CashVehicles = { "Vehicle2", "Vehicle3" };

    Scene? scene;
    SceneObject? shopPanel;
    bool shopWasOpen, wasPaused, leaveSent;
    string loadTarget = "";
    int balance;
    readonly int[] owned = new int[CashVehicles.Length];
    StoreService? store;

    static AdsLoader? Ads => AdsLoader.instance;

    protected override void OnFirstFrame()
    {
        // Only the kept copy listens; a duplicate's object is already on its way out.
        if (Owner.GetComponent<AdsLoader>() is not { IsDuplicate: false }) { Enabled = false; return; }
        store = Engine.Store;
        store.PurchaseCompleted += OnPurchase;
        Look();
    }

    protected override void OnDestroyed()
    {
        if (store != null) store.PurchaseCompleted -= OnPurchase;
    }

    protected override void FrameStep() => Look();

    void Look()
    {
        var active = SceneLoader.ActiveScene;
        if (active != scene) Entered(active);
        if (Ads == null || scene == null) return;

        bool open = shopPanel is { IsDestroyed: false, ActiveInHierarchy: true };
        if (open && !shopWasOpen) Ads.OpenShopEventLog();
        shopWasOpen = open;

        switch (scene.Name)
        {
            case MissionScene:
                bool paused = HudCameraScript.instance is { IsAlive: true, isPause: true };
                if (paused && !wasPaused) Ads.PauseEventLog();
                wasPaused = paused;
                // Home from the pause menu or the exit dialog: the only ways from play to the garage.
                if (NewLoad() == GarageScene && !leaveSent) { leaveSent = true; Ads.BackToMenuFromPauseEventLog(); }
                break;
            case ResultScene:
                var target = NewLoad();
                if (leaveSent || target == null) break;
                if (target == GarageScene) { leaveSent = true; Ads.BackToMenuFromMissionResultEventLog(); }
                else if (target == LevelSelectionScene)
                {
                    // The next button marks the rating prompt as due; the back key does not.
                    leaveSent = true;
                    if (Prefs.GetInt("ShowRateUsPanel") == 1) Ads.NextFromMissionResultEventLog();
                    else Ads.BackToMenuFromMissionResultEventLog();
                }
                break;
            case GarageScene:
                CashBuys();
                break;
        }
    }

    void Entered(Scene? active)
    {
        scene = active;
        shopWasOpen = wasPaused = leaveSent = false;
        loadTarget = LoadingManager.instance is { IsAlive: true } l ? l.loadingSceneName : "";
        shopPanel = SceneObject.FindIncludingHidden("shopPanel") is { } p && p.Scene == active ? p : null;
        if (Ads == null || active == null) return;
        switch (active.Name)
        {
            case GarageScene:
                balance = Prefs.GetInt(Cash.Key);
                for (int i = 0; i < CashVehicles.Length; i++) owned[i] = Prefs.GetInt(CashVehicles[i]);
                Ads.OpenGarageEventLog();
                break;
            case MissionScene:
                Ads.MissionOrLevelStartedEventLog(Prefs.GetInt("Level"));
                StudioEvents.LevelStarted(Prefs.GetInt("Level"), Prefs.GetInt("Vehicle"));
                break;
            case ResultScene:
                // The outcome the mission stored as it ended.
                Ads.MissionResultEventLog(Prefs.GetInt("Earning"), Prefs.GetString("GameOver") == "LevelComplete");
                StudioEvents.LevelEnded(Prefs.GetInt("Level"), Prefs.GetString("GameOver"), Prefs.GetInt("Time"), Prefs.GetInt("Earning"));
                break;
        }
    }

    /// <summary>The scene a load started since the last look is heading for, or null.</summary>
    string? NewLoad()
    {
        if (LoadingManager.instance is not { IsAlive: true } l || l.loadingSceneName == loadTarget) return null;
        loadTarget = l.loadingSceneName;
        return loadTarget.Length > 0 ? loadTarget : null;
    }

    /// <summary>A vehicle that became owned while the balance fell by its price was bought with cash.</summary>
    void CashBuys()
    {
        int now = Prefs.GetInt(Cash.Key);
        for (int i = 0; i < CashVehicles.Length; i++)
        {
            int has = Prefs.GetInt(CashVehicles[i]);
            if (has == 1 && owned[i] != 1 && SceneObject.FindComponent<CarChange>() is { } garage)
            {
                int price = i == 0 ? garage.Vehicle2Price : garage.Vehicle3Price;
                if (balance - now == price)
                {
                    Ads!.ItemPurchaseEventLog(CashVehicles[i], price);
                    StudioEvents.Purchased(CashVehicles[i], price);
                }
            }
            owned[i] = has;
        }
        balance = now;
    }

    void OnPurchase(Product product)
    {
        if (Ads == null) return;
        var name = product.Id;
        if (SceneObject.FindComponent<PurchasingScript>(includeHidden: true) is { } shop)
            foreach (var p in shop.productsList)
                if (p.productID == product.Id && p.productName.Length > 0) { name = p.productName; break; }
        Ads.ItemPurchaseEventLog(name, Cents(product.Metadata.Price));
        StudioEvents.Purchased(name, Cents(product.Metadata.Price));
    }

    /// <summary>A store price text such as "$2.49" in cents (249); 0 when it holds no digits.</summary>
    public static int Cents(string price)
    {
        long cents = 0;
        int decimals = -1;
        foreach (var c in price)
        {
            if (char.IsAsciiDigit(c))
            {
                if (decimals >= 2) continue;
                cents = Math.Min(cents * 10 + (c - '0'), int.MaxValue / 100);
                if (decimals >= 0) decimals++;
            }
            else if (c == '.' && decimals < 0) decimals = 0;
        }
        for (int d = Math.Max(decimals, 0); d < 2; d++) cents *= 10;
        return (int)Math.Min(cents, int.MaxValue);
    }
}

/*
 * Connects the shop's product list to the store and turns completed purchases into stored
 * progress. On its first frame a manager registers its products unless the session already holds a
 * store controller; OnInitialized then saves the controller and extension provider that buying and
 * restoring depend on. BuyProductID only starts a purchase. The effect comes later through
 * ProcessPurchase, which looks the id up in this manager's list and passes the position to Apply,
 * which writes to Prefs. List order therefore matters as much as the ids.
 */
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>
/// The purchase manager: registers the scene's product list with the store, starts purchases by id, and
/// applies a completed purchase by the product's position in the list. The store's controller and extension
/// provider stay set for the run once the store has started, so a manager of a later scene registers nothing.
/// </summary>
public class PurchasingScript : Component, IPurchaseListener
{
    /// <summary>
    /// These four properties keep their values in the game session, not in the class. Reading
    /// without a running session gives null, so IsInitialized is simply false then.
    /// </summary>
    public static PurchasingScript? Instance { get => GameSession.Running?.Purchasing; set => GameSession.Current.Purchasing = value; }
    public static PurchasingHandler? _instance { get => GameSession.Running?.PurchasingHandler; set => GameSession.Current.PurchasingHandler = value; }
    private static StoreController? storeController { get => GameSession.Running?.StoreController; set => GameSession.Current.StoreController = value; }
    private static ExtensionProvider? extensionProvider { get => GameSession.Running?.StoreExtensions; set => GameSession.Current.StoreExtensions = value; }

    // The store's sample subscription, which the game does not sell.
    public const string kProductIDSubscription = "subscription";
    public const string kProductNameAppleSubscription = "com.lifeline.subscription.new";

    /// <summary>
    /// Must be filled before the first frame, since registration reads it once. Moving an entry
    /// changes what its purchase grants: an id at index 3 pays 60000, the same id at index 8 only
    /// sets "Purchasing".
    /// </summary>
    public PurchasingHandler[] productsList = Array.Empty<PurchasingHandler>();
    public string productId_mainVar = "";

    protected override void OnCreated()
    {
        // The newest manager replaces the one before it, with no check for an existing instance.
        Instance = this;
        _instance = new PurchasingHandler();
    }

    protected override void OnFirstFrame()
    {
        if (storeController == null && !IsInitialized()) InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        var setup = new PurchaseSetup();
        foreach (var p in productsList)
        {
            // Skipping an entry keeps the cast to ProductType within 0 to 2. The entry stays in
            // the list, so the positions of those after it do not shift.
            if (p == null || p.productType is < 0 or > 2) continue;
            // The same id serves as the product's own id and as its id in both app stores, so
            // PositionOf can match it whichever store sold it.
            setup.AddProduct(p.productID, (ProductType)p.productType,
                new StoreIds().Add(p.productID, StoreNames.AppleAppStore, StoreNames.GooglePlay),
                new ProductMetadata(p.productName, p.productPrice));
        }
        PurchaseClient.Initialize(this, setup);
    }

    /// <summary>
    /// Both halves are required because BuyProductID dereferences the controller and
    /// RestorePurchases the extension provider, each without a null check of its own.
    /// </summary>
    public bool IsInitialized() => storeController != null && extensionProvider != null;

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            EngineLog.Write("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = storeController!.WithId(productId);
        if (product != null && product.AvailableToPurchase)
        {
            EngineLog.Write(string.Format("Purchasing product asychronously: '{0}'", product.Id));
            // Nothing is granted here; progress changes only once ProcessPurchase runs.
            storeController.StartPurchase(product);
        }
        else EngineLog.Write("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            EngineLog.Write("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (IsApple(Device.Platform, OperatingSystem.IsMacOS()))
        {
            EngineLog.Write("RestorePurchases started ...");
            // The callback only logs the result and changes no progress itself.
            extensionProvider!.AppleStore.RestoreTransactions(result =>
                EngineLog.Write("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore."));
        }
        else EngineLog.Write("RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformName(Device.Platform));
    }

    /// <summary>An Apple phone, or the desktop game on a Mac: the platforms whose store restores purchases.</summary>
    public static bool IsApple(DevicePlatform platform, bool macOS) =>
        platform == DevicePlatform.Ios || (platform == DevicePlatform.Desktop && macOS);

    static string PlatformName(DevicePlatform p) => p == DevicePlatform.Android ? "Android" : p.ToString();

    // ---------------------------------------------------------------- the store's answers

    public void OnInitialized(StoreController controller, ExtensionProvider extensions)
    {
        EngineLog.Write("OnInitialized: PASS");
        storeController = controller;
        extensionProvider = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        EngineLog.Write("OnInitializeFailed InitializationFailureReason:" + reason);

    public PurchaseAnswer ProcessPurchase(PurchaseEvent args)
    {
        var id = args.PurchasedProduct.Id;
        // The id is resolved against the list of the manager that receives the call, so that list
        // needs the same order as the one Apply expects.
        int position = PositionOf(id);
        if (position < 0) EngineLog.Write(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
        else Apply(position);
        return PurchaseAnswer.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) =>
        EngineLog.Write(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, failureReason));

    /// <summary>The first position in the list whose id equals <paramref name="id"/>, or −1.</summary>
    public int PositionOf(string id)
    {
        // Null entries are passed over but still counted, and the comparison is case-sensitive. If
        // an id appeared twice, the earlier position would decide the effect.
        for (int i = 0; i < productsList.Length; i++)
            if (productsList[i] != null && string.Equals(productsList[i].productID, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The product at <paramref name="position"/>, or null when the list has none there.</summary>
    public PurchasingHandler? At(int position) => position >= 0 && position < productsList.Length ? productsList[position] : null;

    /// <summary>A purchase's effect on the stored progress, by its position in the list. Cash always saturates, never wraps.</summary>
    public static void Apply(int position)
    {
        // The cases mirror the twelve catalogue positions, 0 to 11; any other position changes
        // nothing. Flags are set to fixed values, so applying one twice leaves the same state,
        // while the cash cases add again each time.
        switch (position)
        {
            case 0: Prefs.AddInt("TotalEarning", 10000); break;
            case 1: Prefs.AddInt("TotalEarning", 30000); break;
            case 2: Prefs.AddInt("TotalEarning", 45000); break;
            case 3: Prefs.AddInt("TotalEarning", 60000); break;
            case 4: Prefs.AddInt("TotalEarning", 70000); break;
            // Combines the effects of positions 6, 7 and 8, and also sets "BuyEverything", which
            // stops UnlockEverythingShow from showing offers.
            case 5:
                Prefs.SetInt("BuyEverything", 1);
                Prefs.SetInt("BuyLevel", 1);
                Prefs.SetInt("BuyCar", 1);
                Prefs.SetInt("Purchasing", 1);
                Prefs.SetInt("UnlockedLevel", 20);
                AllVehicles();
                break;
            case 6:
                Prefs.SetInt("BuyLevel", 1);
                Prefs.SetInt("UnlockedLevel", 20);
                break;
            case 7:
                Prefs.SetInt("BuyCar", 1);
                AllVehicles();
                break;
            case 8: Prefs.SetInt("Purchasing", 1); break;
            // Doubles the balance by adding it to itself: 2500 becomes 5000, and 0 stays 0.
            case 9: Prefs.AddInt("TotalEarning", Prefs.GetInt("TotalEarning")); break;
            case 10: Prefs.SetInt("Vehicle2", 1); break;
            case 11: Prefs.SetInt("Vehicle3", 1); break;
        }
    }

    static void AllVehicles()
    {
        // Writes the keys Vehicle1 to Vehicle8, which include the two that positions 10 and 11
        // unlock singly.
        for (int i = 1; i <= 8; i++) Prefs.SetInt("Vehicle" + i, 1);
    }
}

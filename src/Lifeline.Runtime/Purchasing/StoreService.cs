namespace Lifeline.Runtime;

/// <summary>
/// The simulated phone's store: a catalogue of registered products, a purchase dialog in the system layer and
/// an account of receipts in the data folder. Every answer reaches the game's listener in a frame step of the
/// game (never under a dialog): initialisation in the frame that asked for it, a bought product a little later,
/// as a real store confirms a payment.
/// </summary>
public sealed class StoreService
{
    public const string DialogName = "StoreDialog";
    public const string BuyButton = "StoreBuy";
    public const string CancelButton = "StoreCancel";
    /// <summary>The sheet that says a purchase could not be recorded, and its button.</summary>
    public const string NotRecordedName = "StoreNotRecorded";
    public const string NotRecordedButton = "StoreNotRecordedOk";

    readonly Engine engine;
    readonly string dataDir;
    ReceiptBook? book;
    IPurchaseListener? listener;
    PurchaseSetup? setupToStart;
    StoreController? controller;
    ExtensionProvider? extensions;
    SystemItem? dialog;
    readonly List<(double due, long frame, Action run)> answers = new();
    readonly List<(double due, long frame, Action run)> dueNow = new();
    int inFlight;

    internal StoreService(Engine engine, string dataDir)
    {
        this.engine = engine;
        this.dataDir = dataDir;
    }

    /// <summary>The account's receipts, read from the data folder the first time the store is used.</summary>
    public ReceiptBook Receipts => book ??= ReceiptBook.Open(dataDir);
    /// <summary>Why the receipts on disk are behind, or null (also while the book was never opened).</summary>
    internal string? SaveProblem => book?.SaveProblem;
    internal void RetrySave() => book?.RetrySave();
    public bool IsInitialized => controller != null;
    public StoreController? Controller => controller;
    /// <summary>Host seconds between the player's buy and the game hearing of it (settings.json "store.confirmSeconds").</summary>
    public double ConfirmSeconds => engine.Device.Settings.StoreConfirmSeconds;

    /// <summary>Starts the store; the listener hears back later in this frame (the next one when called after the frame steps).</summary>
    public void Initialize(IPurchaseListener listener, PurchaseSetup setup)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(setup);
        this.listener = listener;
        setupToStart = setup;
    }

    /// <summary>Runs in the game's frame, after the frame steps: starts a store that was asked to start and hands over due answers.</summary>
    internal void Step()
    {
        if (setupToStart != null) Start();
        if (answers.Count == 0) return;
        double now = engine.Clock.UnscaledTime;
        long frame = engine.Clock.FrameCount;
        dueNow.Clear();
        for (int i = 0; i < answers.Count; i++)
            if (answers[i].due <= now + 1e-9 && answers[i].frame < frame) dueNow.Add(answers[i]);
        if (dueNow.Count == 0) return;
        answers.RemoveAll(a => dueNow.Contains(a));
        foreach (var a in dueNow)
        {
            try { a.run(); }
            catch (Exception e) { EngineLog.Exception("the store's answer to the game", e); }
        }
        dueNow.Clear();
    }

    void Start()
    {
        var setup = setupToStart!;
        setupToStart = null;
        var l = listener!;
        var store = StoreName(engine.Device.Platform);
        var products = new List<Product>();
        foreach (var d in setup.Products)
        {
            if (!ReceiptBook.IsId(d.Id)) { EngineLog.Error($"Store: the product id '{d.Id}' is refused (letters, digits and . _ - only)."); continue; }
            var sid = d.StoreIds.For(store) ?? d.Id;
            products.Add(new Product(d, ReceiptBook.IsId(sid) ? sid : d.Id));
        }
        if (products.Count == 0)
        {
            controller = null; extensions = null;
            Guard(() => l.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable));
            return;
        }
        controller = new StoreController(this, products);
        extensions = new ExtensionProvider(this);
        foreach (var p in products)
            if (Receipts.Owns(p.Id) && p.Definition.Type != ProductType.Consumable) KeepReceipt(p, FirstOwned(p.Id));
        EngineLog.Write($"Store: {products.Count} products ready on {store}.");
        Guard(() => l.OnInitialized(controller, extensions));
        // Purchases paid for in an earlier run and never handed over are handed over now, their receipts in one write.
        using (Receipts.Batch())
        {
            handingOverMany = true;
            try
            {
                foreach (var r in Receipts.All.ToArray())
                    if (r.Pending && controller.WithId(r.ProductId) is { } p) Deliver(p, r.TransactionId, restored: false);
            }
            finally { handingOverMany = false; handedThisBatch = 0; }
        }
    }

    string FirstOwned(string id)
    {
        foreach (var r in Receipts.All) if (!r.Pending && r.ProductId == id) return r.TransactionId;
        return "";
    }

    static void KeepReceipt(Product p, string transactionId)
    {
        p.TransactionId = transactionId;
        p.Receipt = $"{{\"Store\":\"simulated\",\"TransactionID\":\"{transactionId}\",\"Product\":\"{p.StoreSpecificId}\"}}";
    }

    // ---------------------------------------------------------------- buying

    internal void StartPurchase(Product product)
    {
        var l = listener;
        if (l == null || controller == null) { EngineLog.Warning("Store: a purchase was asked for before the store started."); return; }
        if (controller.WithId(product.Id) != product || !product.AvailableToPurchase)
        {
            Answer(0, () => l.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if ((dialog != null && dialog.IsOpen) || inFlight > 0)
        {
            Answer(0, () => l.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        bool owned = product.Definition.Type != ProductType.Consumable && Receipts.Owns(product.Id);
        dialog = StoreDialog.Show(engine.SystemLayer, product, engine.Device.Platform, engine.Device.Settings.ProductName, owned,
            buy: () => Bought(product, owned),
            cancel: () =>
            {
                EngineLog.Write($"Store: the purchase of '{product.Id}' was cancelled.");
                Answer(0, () => l.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
            });
    }

    void Bought(Product product, bool owned)
    {
        string tx;
        if (owned)
        {
            // Already bought on this account: the store hands it over again and charges nothing.
            tx = FirstOwned(product.Id);
            EngineLog.Write($"Store: '{product.Id}' is already owned; handed over again at no charge.");
        }
        else
        {
            tx = "T" + Guid.NewGuid().ToString("N")[..16];
            if (!Receipts.AddPending(product.Id, tx, product.Definition.Type))
            {
                // A payment the account cannot record would be lost at the next start: none is taken.
                var why = Receipts.SaveProblem ?? SaveFailure.Denied;
                EngineLog.Warning($"Store: the purchase of '{product.Id}' is not made: it cannot be recorded ({why}); nothing is charged.");
                var l = listener;
                StoreDialog.ShowNotRecorded(engine.SystemLayer, product, why,
                    done: () => { if (l != null) Answer(0, () => l.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable)); });
                return;
            }
            EngineLog.Write($"Store: '{product.Id}' bought for {product.Metadata.Price} (transaction {tx}).");
        }
        inFlight++;
        Answer(ConfirmSeconds, () => { inFlight--; Deliver(product, tx, restored: false); });
    }

    /// <summary>A purchase (not a restore) that the game has taken and completed; on the main thread.</summary>
    public event Action<Product>? PurchaseCompleted;

    /// <summary>
    /// Preference key: the transaction handed to the game last (or, for the purchases handed over together at
    /// start, each of them, comma-separated), so that a kill before their receipts are finished never pays twice.
    /// </summary>
    public const string HandedOverKey = "StoreHandedOver";
    bool handingOverMany;
    int handedThisBatch;

    static bool Listed(string handed, string transactionId)
    {
        foreach (var part in handed.Split(',')) if (part == transactionId) return true;
        return false;
    }

    void Deliver(Product product, string transactionId, bool restored)
    {
        var l = listener;
        if (l == null) return;
        KeepReceipt(product, transactionId);
        var prefs = engine.Prefs;
        if (Receipts.Find(transactionId) is { Pending: true } && Listed(prefs.GetString(HandedOverKey), transactionId))
        {
            // A run killed after the game took it and before its receipt was finished: it is the game's already.
            EngineLog.Write($"Store: the purchase of '{product.Id}' ({transactionId}) was handed over before the last run ended; its receipt is finished.");
            Receipts.Finish(transactionId);
            if (product.Definition.Type == ProductType.Consumable) { product.Receipt = null; product.TransactionId = null; }
            return;
        }
        PurchaseAnswer answer = PurchaseAnswer.Pending;
        try
        {
            // The effect and the mark of its hand-over reach the journal as one line, so a kill keeps both or neither.
            prefs.InOneStep(() =>
            {
                answer = l.ProcessPurchase(new PurchaseEvent(product, transactionId, restored));
                if (answer == PurchaseAnswer.Complete)
                {
                    // Handed over together, the receipts are finished in one write at the end: until then each
                    // purchase given is named, so a kill in between pays none of them twice.
                    var mark = handingOverMany && handedThisBatch > 0 ? prefs.GetString(HandedOverKey) + "," + transactionId : transactionId;
                    prefs.SetString(HandedOverKey, mark);
                    if (handingOverMany) handedThisBatch++;
                }
            });
        }
        catch (Exception e)
        {
            // Left pending, so the next start hands it over again.
            EngineLog.Exception($"handing over the purchase of '{product.Id}'", e);
            return;
        }
        if (answer == PurchaseAnswer.Complete)
        {
            Receipts.Finish(transactionId);
            if (!restored)
            {
                try { PurchaseCompleted?.Invoke(product); }
                catch (Exception e) { EngineLog.Exception($"a listener of the purchase of '{product.Id}'", e); }
            }
        }
        if (product.Definition.Type == ProductType.Consumable) { product.Receipt = null; product.TransactionId = null; }
    }

    // ---------------------------------------------------------------- restoring

    internal void Restore(Action<bool> done)
    {
        if (engine.Device.Platform != DevicePlatform.Ios || controller == null)
        {
            Answer(0, () => done(false));
            return;
        }
        var c = controller;
        Answer(0, () =>
        {
            int n = 0;
            foreach (var r in Receipts.All.ToArray())
            {
                if (r.Pending || r.Type == ProductType.Consumable || c.WithId(r.ProductId) is not { } p) continue;
                Deliver(p, r.TransactionId, restored: true);
                n++;
            }
            EngineLog.Write($"Store: {n} purchase(s) restored.");
            done(true);
        });
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Runs <paramref name="run"/> in a later frame of the game, at least <paramref name="hostSeconds"/> from now.</summary>
    void Answer(double hostSeconds, Action run) =>
        answers.Add((engine.Clock.UnscaledTime + hostSeconds, engine.Clock.FrameCount, run));

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception("the store's listener", e); }
    }

    public static string StoreName(DevicePlatform p) => p == DevicePlatform.Ios ? StoreNames.AppleAppStore : StoreNames.GooglePlay;
}

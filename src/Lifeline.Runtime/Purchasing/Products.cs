namespace Lifeline.Runtime;

/// <summary>How the store treats a product once it is bought.</summary>
public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, UserCancelled, PaymentDeclined, Unknown }

/// <summary>What the game answers when a purchase is handed to it: done (the store may finish it), or not yet.</summary>
public enum PurchaseAnswer { Complete, Pending }

/// <summary>The names of the two stores a product id is registered with.</summary>
public static class StoreNames
{
    public const string AppleAppStore = "AppleAppStore";
    public const string GooglePlay = "GooglePlay";
}

/// <summary>A product's id in each store's catalogue, by store name.</summary>
public sealed class StoreIds
{
    readonly Dictionary<string, string> ids = new(StringComparer.Ordinal);

    public StoreIds Add(string id, params string[] stores)
    {
        foreach (var s in stores) ids[s] = id;
        return this;
    }

    public string? For(string store) => ids.TryGetValue(store, out var id) ? id : null;
    public int Count => ids.Count;
}

/// <summary>What the store shows of a product: its name and its price as the player pays it.</summary>
public sealed record ProductMetadata(string Title, string Price);

/// <summary>A product as registered: the game's id, its type, its ids in the stores and what the store shows.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type, StoreIds? storeIds, ProductMetadata metadata)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id; Type = type; StoreIds = storeIds ?? new StoreIds(); Metadata = metadata;
    }

    public string Id { get; }
    public ProductType Type { get; }
    public StoreIds StoreIds { get; }
    public ProductMetadata Metadata { get; }
}

/// <summary>A product of the live catalogue.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, string storeSpecificId)
    {
        Definition = definition;
        StoreSpecificId = storeSpecificId;
    }

    public ProductDefinition Definition { get; }
    public string Id => Definition.Id;
    /// <summary>The id in the store of this phone's platform.</summary>
    public string StoreSpecificId { get; }
    public ProductMetadata Metadata => Definition.Metadata;
    public bool AvailableToPurchase { get; internal set; } = true;
    /// <summary>The receipt of the purchase being handed over, or of the kept one; null when none.</summary>
    public string? Receipt { get; internal set; }
    public string? TransactionId { get; internal set; }
    public bool HasReceipt => Receipt != null;
    public override string ToString() => Id;
}

/// <summary>A purchase handed to the game's listener.</summary>
public sealed record PurchaseEvent(Product PurchasedProduct, string TransactionId, bool Restored);

/// <summary>The game's side of the store: told when the store is ready, when a purchase completes or fails.</summary>
public interface IPurchaseListener
{
    void OnInitialized(StoreController controller, ExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    /// <summary>Apply the purchase; <see cref="PurchaseAnswer.Complete"/> lets the store finish it.</summary>
    PurchaseAnswer ProcessPurchase(PurchaseEvent purchase);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The products a game registers before the store starts.</summary>
public sealed class PurchaseSetup
{
    readonly List<ProductDefinition> products = new();

    public IReadOnlyList<ProductDefinition> Products => products;

    /// <summary>Registers a product; a second registration of the same id replaces the first.</summary>
    public PurchaseSetup AddProduct(string id, ProductType type, StoreIds? storeIds = null, ProductMetadata? metadata = null)
    {
        products.RemoveAll(p => p.Id == id);
        products.Add(new ProductDefinition(id, type, storeIds, metadata ?? new ProductMetadata(id, "")));
        return this;
    }
}

/// <summary>The live catalogue and the way to start a purchase.</summary>
public sealed class StoreController
{
    readonly StoreService store;
    readonly Dictionary<string, Product> byId = new(StringComparer.Ordinal);
    readonly List<Product> all = new();

    internal StoreController(StoreService store, IEnumerable<Product> products)
    {
        this.store = store;
        foreach (var p in products) { byId[p.Id] = p; all.Add(p); }
    }

    public IReadOnlyList<Product> All => all;

    /// <summary>The product by the game's id or its store-specific id; null when unknown.</summary>
    public Product? WithId(string id)
    {
        if (id == null) return null;
        if (byId.TryGetValue(id, out var p)) return p;
        foreach (var q in all) if (q.StoreSpecificId == id) return q;
        return null;
    }

    /// <summary>Opens the store's purchase dialog; the answer comes through the listener on a later frame.</summary>
    public void StartPurchase(Product product) => store.StartPurchase(product);

    public void StartPurchase(string productId)
    {
        if (WithId(productId) is { } p) store.StartPurchase(p);
        else EngineLog.Warning($"Store: no product '{productId}' to buy.");
    }
}

/// <summary>Store-specific extras, such as the Apple store's restore.</summary>
public sealed class ExtensionProvider
{
    internal ExtensionProvider(StoreService store) => AppleStore = new AppleStoreExtension(store);

    public AppleStoreExtension AppleStore { get; }
}

/// <summary>The Apple store's own operations.</summary>
public sealed class AppleStoreExtension
{
    readonly StoreService store;
    internal AppleStoreExtension(StoreService store) => this.store = store;

    /// <summary>
    /// Hands every kept receipt of a non-consumable to the listener again, then answers whether the restore
    /// ran (only on the ios phone).
    /// </summary>
    public void RestoreTransactions(Action<bool> done) => store.Restore(done);
}

/// <summary>The store of the running engine.</summary>
public static class PurchaseClient
{
    /// <summary>Starts the store with <paramref name="setup"/>'s products; the listener hears back during this frame.</summary>
    public static void Initialize(IPurchaseListener listener, PurchaseSetup setup) => Engine.Current.Store.Initialize(listener, setup);
}

using System.Globalization;

namespace Quorvil.Platform.Services.Store;

/// <summary>How a product is sold: used up once granted, owned for good, or renewed.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on this device or account.</summary>
    PurchasingUnavailable = 0,
    /// <summary>None of the products asked for is listed in the store.</summary>
    NoProductsAvailable = 1,
    /// <summary>The store does not know this application.</summary>
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not complete.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>The listener's answer to a reported purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Handled: the store forgets the transaction (a non-consumable stays owned).</summary>
    Complete = 0,
    /// <summary>Not yet handled: the store keeps it, and reports it again at the next start until it is confirmed.</summary>
    Pending = 1,
}

/// <summary>A product the game asks the store for: its identifier and kind.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>How the store lists a product for the player's account: title and price in the account's currency.</summary>
public sealed record ProductMetadata(string LocalizedTitle, string LocalizedDescription, decimal LocalizedPrice, string IsoCurrencyCode, string LocalizedPriceString);

/// <summary>A product as the store answers it.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; }

    /// <summary>Whether the store sells it now.</summary>
    public bool AvailableToPurchase { get; }

    /// <summary>The store-specific identifier (the simulated store prefixes the game's).</summary>
    public string StoreSpecificId => "sim." + Definition.Id;

    public override string ToString() => Definition.Id;
}

/// <summary>The products the store answered, by identifier.</summary>
public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId = new(StringComparer.Ordinal);
    private readonly List<Product> _all = new();

    public ProductCollection(IEnumerable<Product> products)
    {
        foreach (var p in products)
            if (_byId.TryAdd(p.Definition.Id, p)) _all.Add(p);
    }

    /// <summary>Every product, in the order they were asked for.</summary>
    public IReadOnlyList<Product> All => _all;

    /// <summary>The product with this identifier, or null.</summary>
    public Product? WithID(string id) => id != null && _byId.TryGetValue(id, out var p) ? p : null;
}

/// <summary>One purchase the store reports: the product, its transaction and whether it was restored.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct, string transactionId, bool restored)
    {
        PurchasedProduct = purchasedProduct ?? throw new ArgumentNullException(nameof(purchasedProduct));
        TransactionId = transactionId ?? throw new ArgumentNullException(nameof(transactionId));
        Restored = restored;
    }

    public Product PurchasedProduct { get; }

    /// <summary>Unique per purchase; the same for every report of one purchase (a redelivery, a restore).</summary>
    public string TransactionId { get; }

    /// <summary>An owned non-consumable reported again by a restore: it was paid for (and granted) before.</summary>
    public bool Restored { get; }
}

/// <summary>
/// What the game hears from the store. <see cref="OnInitialized"/> and <see cref="OnInitializeFailed"/>
/// are called on the main thread; <see cref="ProcessPurchase"/> and <see cref="OnPurchaseFailed"/> on a
/// worker thread, as a real store's are, so a listener hands them to the main thread itself.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The started store: its products, purchases and confirmations. Any thread.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Starts buying <paramref name="product"/>: the store asks the player, then reports to the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Tells the store that a purchase answered with <see cref="PurchaseProcessingResult.Pending"/> has been handled.</summary>
    void ConfirmPendingPurchase(Product product, string transactionId);
}

/// <summary>Store features beyond buying.</summary>
public interface IStoreExtensions
{
    /// <summary>Reports every owned non-consumable again (as restored purchases), then calls <paramref name="callback"/> with whether the restore ran.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>The in-app purchase SDK: starts the store with the game's products and a listener.</summary>
public interface IStore
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>A product as the simulated store's server lists it.</summary>
public sealed record StoreListing(string ProductId, string Title, decimal Price, string Description = "")
{
    internal ProductMetadata Metadata(CultureInfo culture, string currencyCode) =>
        new(Title, Description, Price, currencyCode, Price.ToString("C", culture));
}

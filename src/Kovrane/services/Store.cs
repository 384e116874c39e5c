namespace Kovrane.Services;

/// <summary>One product of the store, with the receipt and transaction of its last purchase.</summary>
public sealed class Product
{
    public Product(string id, decimal localizedPrice, string isoCurrencyCode)
    {
        Id = id;
        LocalizedPrice = localizedPrice;
        IsoCurrencyCode = isoCurrencyCode;
    }

    public string Id { get; }
    public decimal LocalizedPrice { get; }
    public string IsoCurrencyCode { get; }
    public string? Receipt { get; internal set; }
    public string? TransactionId { get; internal set; }
    public bool IsDeferred { get; internal set; }
}

public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> All { get; } = all;
    public Product? WithId(string id) => All.FirstOrDefault(p => p.Id == id);
}

public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

/// <summary>What the store hands its listener once it is ready: the products, purchases and confirmations.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }
    void InitiatePurchase(string productId);

    /// <summary>
    /// Confirms one purchase of <paramref name="product"/>: the one with <paramref name="transactionId"/>. The
    /// product object is shared by every purchase of it and carries only the last one's transaction.
    /// </summary>
    void ConfirmPendingPurchase(Product product, string transactionId);
}

/// <summary>The store's extensions: whether a purchase is deferred, and restoring transactions.</summary>
public interface IExtensionProvider
{
    bool IsPurchasedProductDeferred(Product product);
    void RestoreTransactions(Action<bool, string?> callback);
}

/// <summary>The listener the store reports to.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(Product product);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
    void OnPurchaseFailed(Product product, string description);
}

/// <summary>The purchase service: initialised with a listener and a product configuration.</summary>
public interface IStoreService
{
    void Initialize(IStoreListener listener, IReadOnlyList<Product> products);
}

/// <summary>
/// The desktop's store. It holds the configured products (the game configures none) and sells nothing by itself:
/// <see cref="InitiatePurchase"/> of an unknown product fails with <see cref="PurchaseFailureReason.ProductUnavailable"/>,
/// and <see cref="Deliver"/> hands a purchase to the listener as a real store would after payment (tests and the
/// recording tools drive it). Purchases answered pending stay open, one per transaction, until confirmed, and
/// <see cref="DeliverUnconfirmedAgain"/> delivers them again, as a store does after a restart.
/// </summary>
public sealed class LocalStore : IStoreService, IStoreController, IExtensionProvider
{
    private IStoreListener? _listener;
    private ProductCollection _products = new([]);
    private int _nextTransaction = 1;

    // The open purchases, one per transaction, with the receipt each was delivered with.
    private readonly List<(Product Product, string TransactionId, string Receipt)> _open = new();

    /// <summary>The product of each open (delivered, not confirmed) purchase, in delivery order.</summary>
    public IReadOnlyList<Product> Unconfirmed => _open.Select(o => o.Product).ToList();

    /// <summary>The transaction of each open purchase, in delivery order.</summary>
    public IReadOnlyList<string> UnconfirmedTransactions => _open.Select(o => o.TransactionId).ToList();

    public List<string> Confirmed { get; } = new();
    public ProductCollection Products => _products;

    public void Initialize(IStoreListener listener, IReadOnlyList<Product> products)
    {
        _listener = listener;
        _products = new ProductCollection(products);
        listener.OnInitialized(this, this);
    }

    public void InitiatePurchase(string productId)
    {
        if (_listener is null) return;
        if (_products.WithId(productId) is { } product) Deliver(product);
        else _listener.OnPurchaseFailed(new Product(productId, 0m, ""), PurchaseFailureReason.ProductUnavailable);
    }

    /// <summary>Delivers a paid purchase of <paramref name="product"/> to the listener, with a store receipt.</summary>
    public PurchaseProcessingResult Deliver(Product product, string? receipt = null, string? transactionId = null, bool deferred = false)
    {
        if (_listener is null) throw new InvalidOperationException("The store has not been initialised.");
        product.TransactionId = transactionId ?? $"LOCAL.{_nextTransaction++:D6}";
        product.Receipt = receipt ?? ReceiptFor(product);
        product.IsDeferred = deferred;
        var open = (product, product.TransactionId, product.Receipt);
        if (!_open.Contains(open)) _open.Add(open); // the same transaction delivered again is still one purchase
        var result = _listener.ProcessPurchase(product);
        // Confirmed inside the call, or closed by the answer: either way no longer open.
        if (result == PurchaseProcessingResult.Complete) _open.Remove(open);
        return result;
    }

    public void DeliverUnconfirmedAgain()
    {
        foreach (var open in _open.ToArray())
        {
            var (p, transaction, receipt) = open;
            if (!_open.Contains(open)) continue;
            p.TransactionId = transaction;
            p.Receipt = receipt;
            p.IsDeferred = false;
            if (_listener!.ProcessPurchase(p) == PurchaseProcessingResult.Complete) _open.Remove(open);
        }
    }

    public void ConfirmPendingPurchase(Product product, string transactionId)
    {
        var i = _open.FindIndex(o => o.Product == product && o.TransactionId == transactionId);
        if (i < 0) return; // nothing open under that transaction: nothing to close
        _open.RemoveAt(i);
        Confirmed.Add(transactionId);
    }

    public bool IsPurchasedProductDeferred(Product product) => product.IsDeferred;

    public void RestoreTransactions(Action<bool, string?> callback) => callback(true, null);

    /// <summary>A receipt in the store's usual form: a JSON object naming the store, the transaction and a payload.</summary>
    public static string ReceiptFor(Product product) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["Store"] = "LocalStore",
            ["TransactionID"] = product.TransactionId,
            ["Payload"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"{product.Id}:{product.TransactionId}")),
        });
}

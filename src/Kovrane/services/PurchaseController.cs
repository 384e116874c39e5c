using System.Collections;
using System.Globalization;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Services;

/// <summary>The gaming-services core that the purchase service needs; started by environment name.</summary>
public interface IServicesCore
{
    bool IsInitialized { get; }
    Task InitializeAsync(string environment);
}

/// <summary>The desktop's services core: there is nothing to reach, so it is initialised at once.</summary>
public sealed class DesktopServicesCore : IServicesCore
{
    public bool IsInitialized { get; private set; }

    public Task InitializeAsync(string environment)
    {
        IsInitialized = true;
        return Task.CompletedTask;
    }
}

/// <summary>Starts the gaming-services core when it starts.</summary>
public sealed class ServiceHubController : Component
{
    public string environment = "production";

    public IServicesCore Core { get; set; } = new DesktopServicesCore();

    public bool IsServiceHubInitialized() => Core.IsInitialized;

    protected override void OnStart()
    {
        Task init;
        try { init = Core.InitializeAsync(environment); }
        catch (Exception e) { init = Task.FromException(e); }
        // A failed start only means the core never reports initialised; the purchase side keeps polling.
        MainThread.ContinueWith(this, init, _ => { });
    }
}

/// <summary>
/// The component the game talks to for purchases: waits for the services core, creates the store listener and
/// relays its results as static events. The purchase entry points are for buttons; the game defines no product.
/// While the recording mode is on, <see cref="RecordingPurchaseKey"/> buys the store's products in turn, so a
/// staged run can show the purchase road.
/// </summary>
public sealed class PurchaseController : Component
{
    public static event Action? ProductsReady;
    public static event Action? PurchaseFailed;
#pragma warning disable CS0067 // declared for the shop screens to come
    public static event Action<string>? PurchaseSuccessful;
    public static event Action? DailyBundlePurchased;
    public static event Action<double, string>? IAPRevenueGenerated;
#pragma warning restore CS0067
    public static bool IsDiscountBundleBoughtInThisSession;

    public ProductCollection? ProductCollection;

    /// <summary>The recording mode's key that buys the next product of the store.</summary>
    public const Key RecordingPurchaseKey = Key.P;

    /// <summary>The purchase service; the desktop's local store unless a test sets another first.</summary>
    public IStoreService Store { get; set; } = new LocalStore();

    /// <summary>The products configured with the store; the game has none.</summary>
    public List<Product> Products { get; } = new();

    private TrackingController? _trackingController;
    private UserController? _userController;
    private ServiceHubController? _serviceHubController;
    private IAPManager? _iapManager;
    private CreativeController? _creativeController;
    private int _nextRecordingProduct;
    private bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    internal TrackingController? Tracking => _trackingController;
    internal UserController? User => _userController;
    internal IAPManager? Manager => _iapManager;

    protected override void OnCreate()
    {
        IAPManager.PurchaseSuccess += OnPurchaseSuccess;
        IAPManager.ProductsInitialized += OnProductsInitialized;
        IAPManager.PurchaseFail += OnPurchaseFailed;
    }

    protected override void OnStart()
    {
        var registry = ControllerManager.Instance;
        _trackingController = registry?.TrackingController;
        _userController = registry?.UserController;
        _serviceHubController = registry?.ServiceHubController;
        _creativeController = registry?.CreativeController;
        // The catalogue of the settings joins whatever was configured before the start; an id already there
        // keeps its first product. A set of the ids, not a search of the list: catalogues can be long.
        var catalogue = ServiceSettings.Current.StoreProducts;
        var ids = new HashSet<string>(Products.Count + catalogue.Count, StringComparer.Ordinal);
        foreach (var q in Products) ids.Add(q.Id);
        foreach (var p in catalogue)
            if (ids.Add(p.Id)) Products.Add(new Product(p.Id, p.Price, p.Currency));
        StartRoutine(CheckForServiceHub());
    }

    protected override void OnDestroy()
    {
        IAPManager.PurchaseSuccess -= OnPurchaseSuccess;
        IAPManager.ProductsInitialized -= OnProductsInitialized;
        IAPManager.PurchaseFail -= OnPurchaseFailed;
    }

    private IEnumerator CheckForServiceHub()
    {
        while (true)
        {
            if (_serviceHubController is not null && _serviceHubController.IsServiceHubInitialized())
            {
                _iapManager = new IAPManager(this);
                yield break;
            }
            Log.Info("Check ServiceHub Initialized");
            yield return Wait.Seconds(2f);
        }
    }

    public ProductCollection? GetProductCollection() => _iapManager?.GetProductCollection();

    protected override void OnUpdate()
    {
        if (_creativeController is not { IsEnabled: true } || !Input.GetKeyDown(RecordingPurchaseKey)) return;
        var products = GetProductCollection()?.All;
        if (products is not { Count: > 0 })
        {
            Log.Warning("PurchaseController", "Recording mode: the store has no product to buy; list some under \"storeProducts\" in services.json.");
            return;
        }
        var product = products[_nextRecordingProduct++ % products.Count];
        Log.Info("PurchaseController", "Recording mode: buying " + product.Id);
        OnPurchaseClicked(product.Id);
    }

    public void OnPurchaseClicked(string productId)
    {
        if (_iapManager is null) return;
        _trackingController?.TrackAdjustEvent(TrackingController.EVENT_CHECKOUT);
        _iapManager.OnPurchaseClicked(productId);
    }

    public void RestoreTransactions() => _iapManager?.RestoreTransactions();

    public void OnPurchaseSuccess(Product product) { }

    private void OnProductsInitialized(ProductCollection collection)
    {
        _isInitialized = true;
        ProductCollection = collection;
        Listeners.Raise(ProductsReady, "PurchaseController.ProductsReady");
    }

    private void OnPurchaseFailed() => Listeners.Raise(PurchaseFailed, "PurchaseController.PurchaseFailed");
}

/// <summary>
/// The store's listener: records every incoming purchase as pending in the profile, has its receipt verified by
/// the server, and confirms it to the store only after a positive verdict.
/// </summary>
public sealed class IAPManager : IStoreListener
{
    private const string Context = "IAPManager";

    public static event Action<ProductCollection>? ProductsInitialized;
    public static event Action<Product>? PurchaseSuccess;
    public static event Action? PurchaseFail;
#pragma warning disable CS0067 // declared for the shop screens to come
    public static event Action<Product>? ValidatePurchase;
    public static event Action? PurchaseFailed;
#pragma warning restore CS0067
    public static bool IsRestoreTransactionsTriggered;

    private IStoreController? controller;
    private IExtensionProvider? extensions;
    private ProductCollection? _productCollection;
    private readonly PurchaseController _owner;
    private TrackingController? _trackingController;
    private UserController? _userController;
    private FacebookController? _facebookController;
    private readonly int _maxRetryAttempts;
    private IExtensionProvider? m_GooglePlayStoreExtensions;

    public IAPManager(PurchaseController owner)
    {
        _maxRetryAttempts = 3;
        _owner = owner;
        owner.Store.Initialize(this, owner.Products.ToList());
    }

    internal int MaxRetryAttempts => _maxRetryAttempts;
    internal FacebookController? Facebook => _facebookController;

    public ProductCollection? GetProductCollection() => _productCollection;

    public void OnPurchaseClicked(string productId) => controller?.InitiatePurchase(productId);

    public void RestoreTransactions() => extensions?.RestoreTransactions((_, _) => { });

    public void OnInitialized(IStoreController storeController, IExtensionProvider extensionProvider)
    {
        var registry = ControllerManager.Instance;
        _userController = registry?.UserController;
        _trackingController = registry?.TrackingController;
        _facebookController = registry?.FacebookController;
        Log.Info("IAPManager: OnInitialized");
        controller = storeController;
        extensions = extensionProvider;
        m_GooglePlayStoreExtensions = extensionProvider;
        _productCollection = storeController.Products;
        Log.Info("Products length: " + _productCollection.All.Count);
        Listeners.Raise(ProductsInitialized, _productCollection, "IAPManager.ProductsInitialized");
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message) { }

    public PurchaseProcessingResult ProcessPurchase(Product product)
    {
        if (m_GooglePlayStoreExtensions?.IsPurchasedProductDeferred(product) == true)
        {
            Log.Info("Purchase is deferred, awaiting completion.");
            return PurchaseProcessingResult.Pending;
        }
        if (string.IsNullOrEmpty(product.Receipt))
        {
            // A paid purchase is never closed without a verdict: it stays open at the store.
            Log.Error("Purchase failed: Receipt is null or empty.");
            Log.Error(Context, $"The purchase of {product.Id} stays pending at the store until it comes with a receipt.");
            return PurchaseProcessingResult.Pending;
        }
        Log.Info("Processing purchase for product: " + product.Id);
        _userController?.AddPendingPurchase(product.Id, product.Receipt, product.TransactionId ?? "");
        VerifyAndProcessPurchase(product, () => Log.Error("Failed to process purchase for product: " + product.Id));
        return PurchaseProcessingResult.Pending;
    }

    private void VerifyAndProcessPurchase(Product product, Action failureAction)
    {
        var priceDouble = (double)product.LocalizedPrice;
        var price = product.LocalizedPrice.ToString(CultureInfo.CurrentCulture);
        // Taken now: a later delivery may change the product's receipt and transaction.
        var transactionId = product.TransactionId ?? "";
        var receipt = product.Receipt ?? "";
        if (_trackingController is null)
        {
            Log.Error(Context, "No tracking controller to verify the purchase of " + product.Id);
            failureAction();
            return;
        }
        _trackingController.VerifyInAppPurchase(priceDouble, product.Id, price, product.IsoCurrencyCode, receipt, transactionId,
            (verified, validatedProductId) => OnVerdict(verified, validatedProductId, product, transactionId, failureAction));
    }

    private void OnVerdict(bool verified, string validatedProductId, Product processing, string transactionId, Action failureAction)
    {
        if (!verified)
        {
            Log.Error("Purchase validation failed for product: " + processing.Id);
            Listeners.Raise(PurchaseFail, "IAPManager.PurchaseFail");
            failureAction();
            return;
        }
        var product = controller?.Products.WithId(validatedProductId);
        if (product is null)
        {
            // A verdict the store cannot match to a product must not close anything.
            Log.Error(Context, $"A purchase was verified for a product the store does not know ({validatedProductId}); it stays pending.");
            return;
        }
        Log.Info("Purchase successful for product: " + product.Id);
        Listeners.Raise(PurchaseSuccess, product, "IAPManager.PurchaseSuccess");
        // Exactly the purchase that was verified: the product object carries the last delivery's transaction.
        controller!.ConfirmPendingPurchase(product, transactionId);
        _userController?.RemovePendingPurchase(transactionId);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) =>
        Listeners.Raise(PurchaseFail, "IAPManager.PurchaseFail");

    public void OnPurchaseFailed(Product product, string description) { }
}

/*
 * Forwards launch, cart, ad and purchase events to the attribution service, and has store
 * purchases verified by a server. Creation loads the event tokens and subscribes to the ad
 * service's tracking signal; the first such signal starts attribution and sends the launch event.
 * Until then named events are dropped, not queued, and an event with no configured token is
 * dropped too. A purchase takes a longer path: its receipt is parsed and marked, sent through the
 * network controller, and a reply of code 200 leads to the revenue event, the static announcement
 * and the caller's callback. The controllers this needs are looked up at start, so a verification
 * requested earlier reports failure.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// Reports the launch, a few in-app events, ad revenue and purchase revenue to the attribution service, relays a
/// store purchase to server-side receipt verification, and announces each verified purchase through
/// <see cref="PurchaseValidated"/>. The attribution service starts when the ad service has started.
/// </summary>
public sealed class TrackingController : Component
{
    private const string Context = "Tracking";

    /// <summary>productId, currency, price, transactionId; once per verified purchase.</summary>
    public static event Action<string, string, double, string>? PurchaseValidated;

    /// <summary>
    /// These names are keys into the token table, not tokens. Changing one without the matching
    /// settings key silences that event.
    /// </summary>
    public static string EVENT_LAUNCH_APP = "launch_app";
    public static string EVENT_ACHIEVE_LEVEL = "achieve_level";
    public static string EVENT_REGISTRATION = "registration";
    public static string EVENT_CHECKOUT = "checkout";

    /// <summary>The attribution service's name for the ad-mediation SDK.</summary>
    public const string AdRevenueSource = "applovin_max_sdk";

    /// <summary>The service behind the controller; the desktop's own unless a test sets another first.</summary>
    public IAttributionService Service { get; set; } = new DesktopAttributionService();

    private AdvertisementController? _advertisementController;
    private NetworkController? _networkController;
    private UserController? _userController;
    /// <summary>
    /// Set once by InitAdjust and never cleared here; the event methods return early while it is
    /// false.
    /// </summary>
    private bool _isAdjustInitialized;
    /// <summary>
    /// Keys match by exact case: a token configured under "iap" is not found for "IAP".
    /// </summary>
    private readonly Dictionary<string, string> _eventTokens = new(StringComparer.Ordinal);
    // The account's token comes from the game's settings and is never logged.
    private readonly string _appToken = ServiceSettings.Current.AttributionAppToken;

    public bool IsStarted => _isAdjustInitialized;

    protected override void OnCreate()
    {
        AdvertisementController.TrackingEnabled += OnTrackingEnabled;
        InitEventTokens();
    }

    protected override void OnStart()
    {
        var registry = ControllerManager.Instance;
        _userController = registry?.UserController;
        _networkController = registry?.NetworkController;
        _advertisementController = registry?.AdvertisementController;
        // The controller is kept in a field so that OnDestroy detaches from the same object this
        // attached to.
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent += TrackAdRevenueEvent;
    }

    /// <summary>
    /// TrackingEnabled is static and outlives this component; without the removal it would keep the
    /// component referenced and still call it.
    /// </summary>
    protected override void OnDestroy()
    {
        AdvertisementController.TrackingEnabled -= OnTrackingEnabled;
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent -= TrackAdRevenueEvent;
    }

    private void InitEventTokens()
    {
        // Clearing first means a repeated load leaves no token that the settings no longer list.
        _eventTokens.Clear();
        foreach (var (name, token) in ServiceSettings.Current.AttributionEventTokens) _eventTokens[name] = token;
    }

    private void OnTrackingEnabled(bool isEnabled) => InitAdjust("production", "Suppress");

    private void InitAdjust(string environment, string logLevel)
    {
        // The tracking signal may come more than once; only the first successful start counts.
        if (_isAdjustInitialized) return;
        Log.Info(Context, "Adjust initialization started");
        Service.Start(new AttributionConfig(_appToken, environment, AllowSuppressLogLevel: true, CostDataInAttribution: true, logLevel));
        // Must be set before the launch event, which TrackAdjustEvent would otherwise drop. If
        // Start throws, it stays false and a later signal tries again.
        _isAdjustInitialized = true;
        TrackAdjustEvent(EVENT_LAUNCH_APP);
    }

    /// <summary>
    /// An unknown name gives an empty token, which the callers take as "do not send".
    /// </summary>
    private string GetEventToken(string eventName) => _eventTokens.TryGetValue(eventName, out var token) ? token : "";

    public void TrackAdjustEvent(string eventName)
    {
        if (!_isAdjustInitialized) return;
        var token = GetEventToken(eventName);
        if (token.Length == 0) return;
        Service.TrackEvent(new AttributionEvent(eventName, token));
    }

    /// <summary>
    /// The price goes along only as a text parameter and Revenue is left unset, unlike in
    /// TrackPurchaseEvent.
    /// </summary>
    public void TrackAddToCartEvent(string productId, string currency, double price)
    {
        if (!_isAdjustInitialized) return;
        var token = GetEventToken("add_to_cart");
        if (token.Length == 0) return;
        var e = new AttributionEvent("add_to_cart", token);
        e.PartnerParameters.Add(new("CONTENT_TYPE", "iap"));
        e.PartnerParameters.Add(new("CONTENT_ID", productId));
        e.PartnerParameters.Add(new("CONTENT", "iap-content"));
        e.PartnerParameters.Add(new("CURRENCY", currency));
        e.PartnerParameters.Add(new("valueToSum", price.ToString(System.Globalization.CultureInfo.CurrentCulture)));
        Service.TrackEvent(e);
    }

    private void TrackPurchaseEvent(string productId, string currency, double price, string transactionId)
    {
        if (!_isAdjustInitialized) return;
        var token = GetEventToken("IAP");
        if (token.Length == 0) return;
        Service.TrackEvent(new AttributionEvent("IAP", token) { Revenue = price, Currency = currency, TransactionId = transactionId });
    }

    private void TrackAdRevenueEvent(AdInfo info)
    {
        Log.Info(Context, "SendImpressionLevelAdRevenue");
        Service.TrackAdRevenue(new AdRevenueReport(AdRevenueSource, info.Revenue, "USD", info.NetworkName, info.AdUnitIdentifier, info.Placement));
        // Keeps the user's running total: 1.20 stored plus 0.05 for this impression is saved as
        // 1.25. Without a user, only the report is sent.
        if (_userController is { HasUser: true } user) user.SetAdRevenue(user.GetAdRevenue() + info.Revenue);
    }

    // ---- purchase verification relay ----

    public void VerifyInAppPurchase(double priceDouble, string productIdentifier, string price, string currency,
        string receipt, string transactionId, Action<bool, string>? callback)
    {
        string rewritten;
        try
        {
            // Arrays, plain values and a JSON null parse without error but are not objects, so
            // they are turned into the same failure as malformed text.
            if (JsonNode.Parse(receipt) is not JsonObject obj) throw new JsonException("the receipt is not a JSON object");
            // Adds the field or overwrites it: {"Store":"LocalStore"} becomes
            // {"Store":"LocalStore","Subscription":false}.
            obj["Subscription"] = false;
            rewritten = obj.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // The reader's message can quote the receipt: only the failure's kind is logged.
            Log.Error("Failed to deserialize receipt: " + FailureOf(e));
            callback?.Invoke(false, productIdentifier);
            return;
        }
        SendVerifyRequest(priceDouble, productIdentifier, price, currency, rewritten, transactionId, "google", callback);
    }

    private static string FailureOf(Exception e) => e is JsonException { LineNumber: { } line, BytePositionInLine: { } pos }
        ? $"not valid JSON (line {line + 1}, position {pos})"
        : e.Message == "the receipt is not a JSON object" ? e.Message : e.GetType().Name;

    private void SendVerifyRequest(double priceDouble, string productIdentifier, string price, string currency,
        string receipt, string transactionId, string type, Action<bool, string>? callback)
    {
        if (_networkController is null)
        {
            Log.Error(Context, "Verify Failed: no network controller");
            callback?.Invoke(false, productIdentifier);
            return;
        }
        // Everything the verdict needs is captured here, per request, so overlapping verifications keep their own.
        _networkController.VerifyIAPRequest(type, transactionId, receipt, response =>
        {
            // A missing response counts as a failure, like any other code. The content is only
            // logged, never examined.
            if (response is { Code: 200 })
            {
                Log.Info("Verify Success:");
                Log.Info("Code: " + response.Code);
                Log.Info("Content: " + Masked.Text(response.Content));
                // Revenue is reported first, then listeners are told, then the caller. If
                // attribution has not started or has no "IAP" token, this step does nothing and
                // the other two still happen.
                TrackPurchaseEvent(productIdentifier, currency, priceDouble, transactionId);
                Listeners.Raise(PurchaseValidated, productIdentifier, currency, priceDouble, transactionId, "TrackingController.PurchaseValidated");
                callback?.Invoke(true, productIdentifier);
            }
            else
            {
                Log.Info("Verify Failed:");
                if (response is not null)
                {
                    Log.Info("Code: " + response.Code);
                    Log.Info("Content: " + Masked.Text(response.Content));
                }
                callback?.Invoke(false, productIdentifier);
            }
        });
    }
}

/*
 * Turns game happenings into app events of a social service that sits behind an interface and can
 * be swapped. The tracking event and a return from pause both start the service while it is not
 * initialized, and report an activation once it is. Custom events wait for that start, whereas the
 * other logging methods go straight to the service whatever its state. The desktop implementation
 * finishes every call at once, so a callback runs before the method that took it returns.
 */
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>The social service's app events, as the social controller uses them.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>
    /// The callback carries no result, so a caller that needs to know whether the start succeeded
    /// reads IsInitialized inside it.
    /// </summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters);
    void LogOut();
    /// <summary>A GET of a path of the social graph; the callback receives the reply text or an error.</summary>
    void GraphRequest(string path, Action<GraphResult> callback);
}

/// <summary>
/// The desktop service fills in only Error and leaves RawResult null, so a callback has to be ready
/// for a missing reply text.
/// </summary>
public sealed record GraphResult(string? RawResult, string? Error);

/// <summary>
/// The desktop's social service: it starts at once, nobody is ever logged in, every activation, app event and
/// purchase report is one JSON line in social.jsonl in the data folder, and a graph request answers with an error.
/// </summary>
public sealed class DesktopSocialService : ISocialService
{
    public const string EventFile = "social.jsonl";

    public ServiceEventLog Events { get; } = new(EventFile);
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;

    /// <summary>
    /// The flag is set before the callback runs because callbacks read it: the controller's
    /// InitCallback would otherwise log a failure. Nothing sets it back to false.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Events.Write("fb_mobile_activate_app");

    /// <summary>
    /// A null valueToSum passes no extra list, so the line gets no "value_to_sum"; 0 is still a
    /// value and is passed on. Null parameters stay null instead of becoming an empty sequence.
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Events.Write(name, parameters?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)),
            valueToSum is { } v ? [new KeyValuePair<string, object?>("value_to_sum", v)] : null);

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters) =>
        Events.Write("fb_mobile_purchase", parameters?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)),
            [new("value_to_sum", amount), new("currency", currency)]);

    /// <summary>
    /// Nobody can be logged in here, so there is no session to end.
    /// </summary>
    public void LogOut() { }

    public void GraphRequest(string path, Action<GraphResult> callback) =>
        callback(new GraphResult(null, "The desktop has no social graph."));
}

/// <summary>
/// Connects the game to the social service's app events: starts it when the ad service has started or the app
/// comes back, reports app activations, and logs "fb_mobile_add_to_cart" for every verified purchase.
/// </summary>
public sealed class FacebookController : Component
{
    private const string Context = "Facebook";

    public ISocialService Service { get; set; } = new DesktopSocialService();

    public string? AccessTokenString { get; private set; }
    public bool IsLoggedIn => Service.IsLoggedIn;

    private UserController? _userController;
    private AdvertisementController? _advertisementController;
    private Action? _resumeInitCallback;

    internal UserController? User => _userController;

    /// <summary>
    /// Both events are static and outlive this component, so each subscription here needs its
    /// counterpart in OnDestroy; without it a destroyed controller would stay referenced and keep
    /// logging.
    /// </summary>
    protected override void OnCreate()
    {
        AdvertisementController.TrackingEnabled += OnTrackingEnabled;
        TrackingController.PurchaseValidated += OnPurchaseValidated;
    }

    /// <summary>
    /// Without a controller manager both fields stay null and the ad subscription is skipped. The
    /// ad controller is kept in a field so that OnDestroy unsubscribes from the same object.
    /// </summary>
    protected override void OnStart()
    {
        _userController = ControllerManager.Instance?.UserController;
        _advertisementController = ControllerManager.Instance?.AdvertisementController;
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent += SendAdRevenueEvent;
    }

    protected override void OnDestroy()
    {
        AdvertisementController.TrackingEnabled -= OnTrackingEnabled;
        TrackingController.PurchaseValidated -= OnPurchaseValidated;
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent -= SendAdRevenueEvent;
    }

    private void OnTrackingEnabled(bool isEnabled) => Init();

    /// <summary>
    /// The first call only starts the service, and InitCallback does no more than log the outcome;
    /// a later call finds it initialized and reports an activation. On the desktop, two calls in a
    /// row therefore give one log line and then one activation event.
    /// </summary>
    public void Init()
    {
        if (Service.IsInitialized) Service.ActivateApp();
        else Service.Init(InitCallback);
    }

    private void InitCallback() =>
        Log.Info(Context, Service.IsInitialized ? "Facebook SDK initialized" : "Failed to initialize the Facebook SDK");

    /// <summary>
    /// Only the return from a pause counts. Unlike Init, a start made here reports the activation
    /// as its completion callback, so a resume leads to one in either case. The delegate is created
    /// on the first such start and reused afterwards.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        if (Service.IsInitialized) Service.ActivateApp();
        else Service.Init(_resumeInitCallback ??= Service.ActivateApp);
    }

    private void SendAdRevenueEvent(AdInfo adInfo) { }

    /// <summary>
    /// Product and transaction ids are not passed on. The price narrows from double to float, so
    /// 4.99 arrives as roughly 4.9899998.
    /// </summary>
    private void OnPurchaseValidated(string productID, string currency, double price, string transactionId) =>
        LogAddedToCartEvent((float)price, currency);

    public void LogAddedToCartEvent(float value, string currency) =>
        Service.LogAppEvent("fb_mobile_add_to_cart", value, new Dictionary<string, object> { ["fb_currency"] = currency });

    /// <summary>
    /// The flag is sent as the number 1 or 0, not as a boolean, and the null value means the event
    /// carries no sum.
    /// </summary>
    public void LogCompletedTutorialEvent(string contentId, bool success) =>
        Service.LogAppEvent("fb_mobile_tutorial_completion", null, new Dictionary<string, object> { ["fb_content_id"] = contentId, ["fb_success"] = success ? 1 : 0 });

    public void LogAchievedLevelEvent(string level) =>
        Service.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level });

    public void LogUnlockedAchievementEvent(string description) =>
        Service.LogAppEvent("fb_mobile_achievement_unlocked", null, new Dictionary<string, object> { ["fb_description"] = description });

    public void LogInitiatedCheckoutEvent(string contentId, string contentType, int numItems, bool paymentInfoAvailable, string currency, float totalPrice) =>
        Service.LogAppEvent("fb_mobile_initiated_checkout", totalPrice, new Dictionary<string, object>
        {
            ["fb_content_id"] = contentId, ["fb_content_type"] = contentType, ["fb_num_items"] = numItems,
            ["fb_payment_info_available"] = paymentInfoAvailable ? 1 : 0, ["fb_currency"] = currency,
        });

    /// <summary>
    /// Takes currency first and price second, the reverse of the service's order; the differing
    /// types make a mix-up a compile error.
    /// </summary>
    public void LogPurchasedEvent(string currency, float price) => Service.LogPurchase(price, currency, null);

    /// <summary>
    /// The dictionary is captured, not copied: if the service still has to start, it is read only
    /// when the start completes, so the caller should leave it unchanged until then.
    /// </summary>
    public void CustomEvent(string custonEventName, Dictionary<string, object> parameters) =>
        LogWhenInitialized(() => Service.LogAppEvent(custonEventName, null, parameters));

    public void CustomEvent(string custonEventName, Dictionary<string, object> parameters, float valToSum) =>
        LogWhenInitialized(() => Service.LogAppEvent(custonEventName, valToSum, parameters));

    /// <summary>
    /// Runs the log action now, or after a start it requests itself. In the second case the action
    /// runs whenever the callback comes, also after InitCallback has logged a failed start.
    /// </summary>
    private void LogWhenInitialized(Action log)
    {
        if (Service.IsInitialized) log();
        else Service.Init(() => { InitCallback(); log(); });
    }

    public void LogoutToFacebook()
    {
        Log.Info(Context, "Logging out of Facebook");
        Service.LogOut();
    }

    /// <summary>
    /// The callback is handed to the service as it is; with the desktop service it runs before this
    /// method returns, with an error and no text.
    /// </summary>
    public void GetFacebookFriends(Action<GraphResult> callback) => Service.GraphRequest("me/friends", callback);

    public void GetProfilePictureUrl(string fbId, Action<GraphResult> callback) => Service.GraphRequest(fbId + "/picture?height=100", callback);

    public void GetMyProfilePictureUrl(Action<GraphResult> callback) => Service.GraphRequest("me/picture?height=100", callback);
}

/*
 * Sits between an ad service and the game: Init starts a routine that waits, starts the service
 * and attaches one handler per notification. The handlers reset or raise a failure count per
 * format, schedule retries, and pass the news on as this component's own events. Loads and shows
 * go the other way, and are forwarded only when the service has started or an ad is ready.
 * Handlers must be attached before a load is asked for, since a service may answer inside the
 * call, as DesktopAdService does. Destroying the component detaches them again.
 */
using System.Collections;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// Drives the ad-mediation service: starts it two seconds after <see cref="Init"/>, announces a fresh start-up
/// through <see cref="TrackingEnabled"/>, turns the per-format notifications into events of its own, loads again
/// after an ad closes or fails, and relays every paid impression to the revenue listeners one frame later.
/// Nothing in the game asks for a first load or shows an ad.
/// </summary>
public sealed class AdvertisementController : Component
{
    private const string Context = "Ads";

    /// <summary>The ad-mediation provider, as analytics names it.</summary>
    public const string AdPlatformName = "AppLovin";

    /// <summary>Seconds before the first retry of a failed load; each further failure doubles it, up to the cap.</summary>
    public const float FirstRetryDelay = 3f;
    /// <summary>
    /// The doubling reaches this cap at the eighth failure in a row: the seventh waits 3 * 64 = 192
    /// seconds, the eighth would wait 384 and gets 300.
    /// </summary>
    public const float MaxRetryDelay = 300f;

    public enum RewardedType { None = 0 }

    /// <summary>Raised with true when a fresh start-up of the ad service completes.</summary>
    public static event Action<bool>? TrackingEnabled;

    /// <summary>
    /// Static, so one value is shared by all controllers; it keeps the type of the last rewarded
    /// show that found an ad ready.
    /// </summary>
    public static RewardedType LastRewardedAdType = RewardedType.None;

    /// <summary>The service behind the controller; the desktop's own unless a test sets another before <see cref="Init"/>.</summary>
    public IAdService Service { get; set; } = new DesktopAdService();

    // The ad unit ids come from the game's settings, read when the controller is made.
    private readonly string _MAXInterstitialAdUnit = ServiceSettings.Current.AdInterstitialUnit;
    private readonly string _MAXRewardedVideoAdUnit = ServiceSettings.Current.AdRewardedUnit;
    private readonly string _MAXBannerAdUnit = ServiceSettings.Current.AdBannerUnit;
    /// <summary>
    /// Set by the first banner load and never cleared, so a later failed load leaves showing and
    /// hiding the banner enabled.
    /// </summary>
    private bool _isBannerLoaded;
    /// <summary>
    /// Keeps a second registration from attaching each handler twice, which would double the
    /// events, retries and revenue reports.
    /// </summary>
    private bool _eventsRegistered;

    // Failed loads in a row, per format, for the back-off.
    private int _interstitialFailures;
    private int _rewardedFailures;
    private int _bannerFailures;

    /// <summary>
    /// The loaded events are raised a frame after the notification, while the opened, closed and
    /// rewarded ones are raised inside it.
    /// </summary>
    public event Action? OnInterstitialAdLoaded;
    public event Action? OnInterstitialAdOpened;
    public event Action? OnInterstitialAdClosed;
    public event Action? OnInterstitialAdFailedToDisplay;
    public event Action? OnRewardedAdRewarded;
    public event Action? OnRewardedAdClosed;
    public event Action? OnRewardedAdLoaded;
    public event Action? OnRewardedAdFailedToDisplay;
    public event Action? OnRewardedAdShowRequested;
    public event Action? OnBannerAdLoaded;
    /// <summary>
    /// Carries only impressions whose revenue is finite and not negative; zero passes.
    /// </summary>
    public event Action<AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>Writes a crash-report breadcrumb; the analytics controller's reporter when there is one.</summary>
    internal static Action<string> Breadcrumb = message => Log.Info("CrashReport", message);

    /// <summary>
    /// Only sets the routine going: the log line below is written before the service has been
    /// started.
    /// </summary>
    public void Init()
    {
        StartRoutine(InitializeMAX());
        Log.Info(Context, "AdvertisementController Start Complete");
    }

    private IEnumerator InitializeMAX()
    {
        yield return Wait.Seconds(2f);
        // A service that is already running will not announce its start to this controller, so the
        // handlers are attached here directly and TrackingEnabled is not raised.
        if (IsMAXInitialized())
        {
            Log.Info(Context, "MAX SDK already initialized");
            // Detaching first also clears the flag, without which the registration below could
            // return early and attach nothing.
            UnRegisterMAXEvents();
            RegisterMAXEvents();
            yield break;
        }
        // Removing before adding keeps a single subscription if the routine runs again. The
        // subscription must precede Initialize, because DesktopAdService raises Initialized within
        // that call.
        Service.Initialized -= OnMAXInitialized;
        Service.Initialized += OnMAXInitialized;
        Service.Initialize();
    }

    private bool IsMAXInitialized() => Service.IsInitialized;

    private void OnMAXInitialized()
    {
        // One start-up is handled once: a repeated Initialized would otherwise announce
        // TrackingEnabled again.
        Service.Initialized -= OnMAXInitialized;
        Log.Info(Context, "MAX SDK initialized");
        // Raised before the handlers are attached, so a load that a listener asks for right here
        // could fail without being noticed or retried.
        Listeners.Raise(TrackingEnabled, true, "AdvertisementController.TrackingEnabled");
        RegisterMAXEvents();
    }

    /// <summary>
    /// Both the start-up subscription and the handlers must go, as the service would otherwise keep
    /// this component referenced and go on calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        Service.Initialized -= OnMAXInitialized;
        UnRegisterMAXEvents();
    }

    private void RegisterMAXEvents()
    {
        if (_eventsRegistered) return;
        _eventsRegistered = true;
        // This list and the one in UnRegisterMAXEvents must match line for line. Both act on the
        // current Service, so replacing it while registered would leave the handlers on the old
        // one.
        var s = Service;
        s.BannerLoaded += MAXOnBannerAdLoadedEvent;
        s.BannerLoadFailed += MAXOnBannerAdLoadFailedEvent;
        s.BannerRevenuePaid += MAXOnBannerAdRevenuePaidEvent;
        s.InterstitialLoaded += MAXOnInterstitialLoadedEvent;
        s.InterstitialLoadFailed += MAXOnInterstitialFailedEvent;
        s.InterstitialDisplayed += MAXOnInterstitialDisplayedEvent;
        s.InterstitialDisplayFailed += MAXOnInterstitialFailedToDisplayEvent;
        s.InterstitialHidden += MAXOnInterstitialDismissedEvent;
        s.InterstitialRevenuePaid += MAXOnInterstitialAdRevenuePaidEvent;
        s.RewardedLoaded += MAXOnRewardedVideoLoadedEvent;
        s.RewardedLoadFailed += MAXOnRewardedVideoFailedEvent;
        s.RewardedDisplayFailed += MAXOnRewardedAdFailedToDisplayEvent;
        s.RewardedHidden += MAXOnRewardedVideoClosedEvent;
        s.RewardedReceivedReward += MAXOnRewardedVideoReceivedRewardEvent;
        s.RewardedRevenuePaid += MAXOnRewardedAdRevenuePaidEvent;
    }

    /// <summary>
    /// Removing a handler that was not attached does nothing in C#, so this may run before any
    /// registration, as it does when the component is destroyed early.
    /// </summary>
    private void UnRegisterMAXEvents()
    {
        _eventsRegistered = false;
        var s = Service;
        s.BannerLoaded -= MAXOnBannerAdLoadedEvent;
        s.BannerLoadFailed -= MAXOnBannerAdLoadFailedEvent;
        s.BannerRevenuePaid -= MAXOnBannerAdRevenuePaidEvent;
        s.InterstitialLoaded -= MAXOnInterstitialLoadedEvent;
        s.InterstitialLoadFailed -= MAXOnInterstitialFailedEvent;
        s.InterstitialDisplayed -= MAXOnInterstitialDisplayedEvent;
        s.InterstitialDisplayFailed -= MAXOnInterstitialFailedToDisplayEvent;
        s.InterstitialHidden -= MAXOnInterstitialDismissedEvent;
        s.InterstitialRevenuePaid -= MAXOnInterstitialAdRevenuePaidEvent;
        s.RewardedLoaded -= MAXOnRewardedVideoLoadedEvent;
        s.RewardedLoadFailed -= MAXOnRewardedVideoFailedEvent;
        s.RewardedDisplayFailed -= MAXOnRewardedAdFailedToDisplayEvent;
        s.RewardedHidden -= MAXOnRewardedVideoClosedEvent;
        s.RewardedReceivedReward -= MAXOnRewardedVideoReceivedRewardEvent;
        s.RewardedRevenuePaid -= MAXOnRewardedAdRevenuePaidEvent;
    }

    // ---- public operations (bound to no control yet) ----

    public bool IsInterstitialLoaded() => IsMAXInitialized() && Service.IsInterstitialReady(_MAXInterstitialAdUnit);

    public bool IsRewardedVideoLoaded() => IsMAXInitialized() && Service.IsRewardedAdReady(_MAXRewardedVideoAdUnit);

    /// <summary>
    /// Also the target of the retry timer and of the reload after an ad closes or fails to display.
    /// The outcome arrives through the load notifications, not from this call.
    /// </summary>
    public void LoadInterstitial()
    {
        if (!SdkStarted("Load Interstitial Video")) return;
        Log.Info(Context, "Load Interstitial Video");
        Service.LoadInterstitial(_MAXInterstitialAdUnit);
    }

    private void LoadRewardedVideo()
    {
        if (!SdkStarted("Load Rewarded Video")) return;
        Log.Info(Context, "Load Rewarded Video");
        Service.LoadRewardedAd(_MAXRewardedVideoAdUnit);
    }

    /// <summary>
    /// Reached from the retry after a failed banner load.
    /// </summary>
    private void LoadBanner()
    {
        if (!SdkStarted("Load Banner")) return;
        // DesktopAdService reports the failure inside this call, so the next retry is already
        // scheduled when the two settings below are applied.
        Service.CreateBanner(_MAXBannerAdUnit, "BottomCenter");
        Service.SetBannerExtraParameter(_MAXBannerAdUnit, "adaptive_banner", "true");
        Service.SetBannerBackgroundColor(_MAXBannerAdUnit, new Color(1f, 1f, 1f, 1f));
    }

    // The service must not be asked for anything before it has started.
    private bool SdkStarted(string what)
    {
        if (IsMAXInitialized()) return true;
        Log.Info(Context, $"{what} skipped: the ad service has not started");
        return false;
    }

    public void ShowRewardedVideo(RewardedType rewardedType)
    {
        if (!IsRewardedVideoLoaded()) return;
        // Stored before the show, so that a handler running during it already reads the new type;
        // with no ad ready the old type stays.
        LastRewardedAdType = rewardedType;
        ShowMAXRewardedVideo();
        OnRewardedAdShowRequested?.Invoke();
    }

    private void ShowMAXRewardedVideo()
    {
        Log.Info(Context, "Show MAX RewardedVideo");
        // Readiness is asked again right before the show, as the ad could have gone since the
        // caller's check.
        if (IsRewardedVideoLoaded()) Service.ShowRewardedAd(_MAXRewardedVideoAdUnit);
    }

    public void ShowInterstitial()
    {
        if (IsInterstitialLoaded()) ShowMAXInterstitial();
    }

    private void ShowMAXInterstitial()
    {
        Log.Info(Context, "Show MAX Interstitial");
        if (IsInterstitialLoaded()) Service.ShowInterstitial(_MAXInterstitialAdUnit);
    }

    /// <summary>
    /// Does nothing until a banner has loaded once.
    /// </summary>
    public void ShowBanner()
    {
        if (_isBannerLoaded) Service.ShowBanner(_MAXBannerAdUnit);
    }

    public void HideBanner()
    {
        if (_isBannerLoaded) Service.HideBanner(_MAXBannerAdUnit);
    }

    /// <summary>
    /// These raise the events by hand: the service is not touched and no new load follows, unlike
    /// in the notification handlers.
    /// </summary>
    public void TriggerOnInterstitialAdClosed() => OnInterstitialAdClosed?.Invoke();
    public void TriggerOnInterstitialAdOpened() => OnInterstitialAdOpened?.Invoke();
    public void TriggerOnInterstitialAdFailedToDisplay() => OnInterstitialAdFailedToDisplay?.Invoke();
    public void TriggerOnRewardedAdClosed() => OnRewardedAdClosed?.Invoke();
    public void TriggerOnRewardedAdRewarded() => OnRewardedAdRewarded?.Invoke();

    /// <summary>Seconds before the retry after this many failed loads in a row: 3, 6, 12 … up to the cap.</summary>
    public static float RetryDelay(int failuresInARow) =>
        MathF.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2f, Math.Clamp(failuresInARow, 1, 30) - 1));

    // ---- notification handlers ----
    // Ad unit ids are the game's accounts: the debug lines name them hidden.

    private void MAXOnBannerAdLoadedEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, $"MAXOnBannerAdLoadedEvent -> {Masked.Text(adUnitId)}");
        // Reset on every load, even a repeated one, while the loaded event below is raised for the
        // first banner only.
        _bannerFailures = 0;
        if (_isBannerLoaded) return;
        _isBannerLoaded = true;
        StartRoutine(NextFrame(() => OnBannerAdLoaded?.Invoke()));
    }

    private void MAXOnBannerAdLoadFailedEvent(string adUnitId, string errorCode)
    {
        Log.Debug(Context, $"MAXOnBannerAdLoadFailedEvent -> AdUnitId: {Masked.Text(adUnitId)} - ErrorCode: {errorCode}");
        // The count is raised before it is used, so the first failure passes 1 and waits 3
        // seconds, the second 6.
        Invoke(LoadBanner, RetryDelay(++_bannerFailures));
    }

    private void MAXOnBannerAdRevenuePaidEvent(string adUnitId, AdInfo info) => StartRoutine(TriggerAdRevenuePaidEvent(info));

    private void MAXOnInterstitialLoadedEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, "OnInterstitialReady");
        _interstitialFailures = 0;
        StartRoutine(NextFrame(() => OnInterstitialAdLoaded?.Invoke()));
    }

    private void MAXOnInterstitialFailedEvent(string adUnitId, string errorCode)
    {
        Log.Debug(Context, $"MAXOnInterstitialFailedEvent -> AdUnitId: {Masked.Text(adUnitId)} - ErrorCode: {errorCode}");
        // Only a successful load resets this count; display failures neither raise nor clear it.
        Invoke(LoadInterstitial, RetryDelay(++_interstitialFailures));
    }

    private void MAXOnInterstitialDisplayedEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, $"MAXOnInterstitialDisplayedEvent -> {Masked.Text(adUnitId)}");
        OnInterstitialAdOpened?.Invoke();
    }

    private void MAXOnInterstitialFailedToDisplayEvent(string adUnitId, string errorCode, AdInfo info)
    {
        Log.Debug(Context, $"MAXOnInterstitialFailedToDisplayEvent -> AdUnitId: {Masked.Text(adUnitId)} - ErrorCode: {errorCode}");
        OnInterstitialAdFailedToDisplay?.Invoke();
        // A display failure asks for a new ad at once, without the back-off; should that load
        // fail, the failure handler takes over with its delay.
        LoadInterstitial();
    }

    private void MAXOnInterstitialDismissedEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, $"MAXOnInterstitialDismissedEvent -> {Masked.Text(adUnitId)}");
        OnInterstitialAdClosed?.Invoke();
        LoadInterstitial();
    }

    private void MAXOnInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo info) => StartRoutine(TriggerAdRevenuePaidEvent(info));

    private void MAXOnRewardedVideoLoadedEvent(string adUnitId, AdInfo info)
    {
        Breadcrumb(BreadcrumbOf("RW-AdLoaded-", info));
        Log.Debug(Context, $"MAXOnRewardedVideoLoadedEvent -> {Masked.Text(adUnitId)}");
        _rewardedFailures = 0;
        StartRoutine(NextFrame(() => OnRewardedAdLoaded?.Invoke()));
    }

    private void MAXOnRewardedVideoFailedEvent(string adUnitId, string errorCode)
    {
        Log.Debug(Context, $"MAXOnRewardedVideoFailedEvent -> AdUnitId: {Masked.Text(adUnitId)} - Error: {errorCode}");
        Invoke(LoadRewardedVideo, RetryDelay(++_rewardedFailures));
    }

    private void MAXOnRewardedAdFailedToDisplayEvent(string adUnitId, string errorCode, AdInfo info)
    {
        Breadcrumb(BreadcrumbOf("RW-FtoDisp-", info));
        Log.Debug(Context, $"MAXOnRewardedAdFailedToDisplayEvent -> AdUnitId: {Masked.Text(adUnitId)} - Error: {errorCode}");
        // Listeners hear of this a frame later, after the reload below has been requested; the
        // interstitial handler tells them first.
        StartRoutine(NextFrame(() => OnRewardedAdFailedToDisplay?.Invoke()));
        LoadRewardedVideo();
    }

    private void MAXOnRewardedVideoClosedEvent(string adUnitId, AdInfo info)
    {
        Breadcrumb(BreadcrumbOf("RW-Closed-", info));
        Log.Debug(Context, $"MAXOnRewardedVideoClosedEvent -> {Masked.Text(adUnitId)}");
        OnRewardedAdClosed?.Invoke();
        LoadRewardedVideo();
    }

    private void MAXOnRewardedVideoReceivedRewardEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, $"MAXOnRewardedVideoReceivedRewardEvent -> AdUnitId: {Masked.Text(adUnitId)}");
        // No reload here: the closing notification does that.
        OnRewardedAdRewarded?.Invoke();
    }

    private void MAXOnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo info)
    {
        Log.Debug(Context, "MAXOnRewardedAdRevenuePaidEvent");
        StartRoutine(TriggerAdRevenuePaidEvent(info));
    }

    /// <summary>
    /// With network "Net", creative "c1" and DSP "dsp", the prefix "RW-Closed-" gives
    /// "RW-Closed-Net-c1-dsp".
    /// </summary>
    internal static string BreadcrumbOf(string prefix, AdInfo info) =>
        prefix + info.NetworkName + "-" + info.CreativeIdentifier + "-" + info.DspName;

    /// <summary>
    /// Waits one frame so that listeners run outside the service's own callback.
    /// </summary>
    private static IEnumerator NextFrame(Action raise)
    {
        yield return null;
        raise();
    }

    /// <summary>
    /// Shared by all three formats, so the revenue check holds for each of them.
    /// </summary>
    private IEnumerator TriggerAdRevenuePaidEvent(AdInfo info)
    {
        yield return null;
        // A negative or non-numeric revenue would corrupt every running sum downstream: it is not relayed.
        if (!double.IsFinite(info.Revenue) || info.Revenue < 0)
        {
            Log.Warning(Context, $"A paid impression of {info.AdFormat} from {info.NetworkName} reported an unusable revenue ({info.Revenue}); it is skipped.");
            yield break;
        }
        Listeners.Raise(OnAdRevenuePaidEvent, info, "AdvertisementController.OnAdRevenuePaidEvent");
    }
}

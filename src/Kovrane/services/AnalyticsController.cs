/*
 * Forwards game and ad events to an IAnalyticsService and reads remote values through the same
 * service. Two paths start separately: OnStart subscribes the handlers, while Init checks the
 * service and then runs settings, fetch and activation, each started from the continuation of the
 * step before. _isFirebaseReady joins the two: until the check succeeds, events and crash lines
 * are dropped and the getters return the caller's fallback. A failed fetch or activation leaves
 * logging and the getters working, but RemoteConfigReady is then not raised.
 */
using System.Globalization;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Services;

/// <summary>
/// The game's one bridge to the analytics service: it turns the game's events into analytics events, serves the
/// remote-configuration switches, and writes crash-report lines. The start scene starts it with <see cref="Init"/>
/// and waits for <see cref="RemoteConfigReady"/>.
/// </summary>
public sealed class AnalyticsController : Component
{
    private const string Tag = "[Analytics] ";

    /// <summary>Raised once, after fetched remote values have been activated.</summary>
    public static event Action? RemoteConfigReady;

    /// <summary>The service behind the controller; the desktop's own unless a test sets another before <see cref="Init"/>.</summary>
    public IAnalyticsService? Service;

    /// <summary>
    /// Set only when the dependency check reports Available, and not cleared afterwards. It says
    /// nothing about the fetch: with the desktop service the getters already serve the shipped
    /// defaults while the fetch is still running.
    /// </summary>
    private bool _isFirebaseReady;
    /// <summary>
    /// The instance OnStart subscribed to, kept so that OnDestroy unsubscribes from that same
    /// object whatever ControllerManager holds by then.
    /// </summary>
    private AdvertisementController? _advertisementController;
    /// <summary>
    /// Stays true even when the fetch fails, so one controller fetches at most once.
    /// </summary>
    private bool _fetchStarted;
    private bool _readyRaised;

    public bool IsReady => _isFirebaseReady;

    protected override void OnStart()
    {
        // These events are reached through their types, so they keep a reference to this component
        // until the handler is removed. Each subscription here needs its counterpart in OnDestroy,
        // or a destroyed controller would go on logging.
        GameEvents.OnLevelReached += OnLevelReached;
        GameEvents.OnSessionEnded += OnSessionEnded;
        GameEvents.OnPlayTime30Seconds += OnPlayTime30Seconds;
        GameEvents.OnPlayHighScore += OnPlayHighScore;
        GameEvents.OnChoiceSelected += OnChoiceSelected;
        GameEvents.OnCharacterDragged += OnCharacterDragged;
        GameEvents.OnExitGame += OnExitGame;
        GameEvents.OnFirstSessionRCFetched += OnFirstSessionRCFetched;
        TrackingController.PurchaseValidated += LogPurchaseEvent;
        // Looked up only here: if the manager or its advertisement controller does not exist yet,
        // this controller logs no ad impressions.
        _advertisementController = ControllerManager.Instance?.AdvertisementController;
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent += LogAdImpression;
    }

    protected override void OnDestroy()
    {
        GameEvents.OnLevelReached -= OnLevelReached;
        GameEvents.OnSessionEnded -= OnSessionEnded;
        GameEvents.OnPlayTime30Seconds -= OnPlayTime30Seconds;
        GameEvents.OnPlayHighScore -= OnPlayHighScore;
        GameEvents.OnChoiceSelected -= OnChoiceSelected;
        GameEvents.OnCharacterDragged -= OnCharacterDragged;
        GameEvents.OnExitGame -= OnExitGame;
        GameEvents.OnFirstSessionRCFetched -= OnFirstSessionRCFetched;
        TrackingController.PurchaseValidated -= LogPurchaseEvent;
        if (_advertisementController is not null) _advertisementController.OnAdRevenuePaidEvent -= LogAdImpression;
    }

    // The session keeper ends the open session at quit and the hub's "session_end" follows from it; raising a
    // second one here would count every quit twice.

    public void Init() => InitializeFirebase();

    private void InitializeFirebase()
    {
        Service ??= new DesktopAnalyticsService();
        Task<DependencyStatus> check;
        // An exception thrown before a task is returned becomes a failed task, so both kinds of
        // failure reach the continuation below.
        try { check = Service.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        MainThread.ContinueWith(this, check, task =>
        {
            // Result is read only after success, since reading it on a failed or cancelled task
            // would throw; both of those count as UnavailableOther.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                _isFirebaseReady = true;
                SetupRemoteConfig();
                Log.Info(Tag + "Firebase ready");
            }
            else
            {
                Log.Error(Tag + $"Firebase dependencies unresolved: {status}");
            }
        });
    }

    private void SetupRemoteConfig()
    {
        // A 10-second fetch time-out and a 12-hour minimum interval, in milliseconds. With the
        // desktop service, a reply cached 3 hours ago from the same address is reused, while one
        // 13 hours old is fetched again.
        var apply = Attempt(() => Service!.SetConfigSettingsAsync(10_000, 43_200_000));
        // The outcome is ignored on purpose of the chain: if the settings fail to apply, the fetch
        // still runs with whatever settings the service holds.
        MainThread.ContinueWith(this, apply, _ => FetchAndActivateRemoteConfig());
    }

    private void FetchAndActivateRemoteConfig()
    {
        if (_fetchStarted) return;
        _fetchStarted = true;
        MainThread.ContinueWith(this, Attempt(() => Service!.FetchAsync()), fetch =>
        {
            if (!fetch.IsCompletedSuccessfully)
            {
                Log.Warning(Tag + "Remote Config fetch failed");
                // A task wraps its failure in an AggregateException, so the cause is the inner
                // one; a cancelled task has no exception and gets only the general warning.
                if (fetch.Exception?.InnerException is RemoteConfigFetchException why)
                    Log.Warning(Tag + $"the remote configuration was not fetched: {why.Message}; the shipped values stand");
                return;
            }
            // The bool says whether any value changed and is not looked at. The desktop service
            // gives false when nothing was fetched, as with no address set, and the ready signal
            // still follows.
            var activate = Attempt<bool>(() => Service!.ActivateAsync());
            MainThread.ContinueWith(this, activate, done =>
            {
                if (!done.IsCompletedSuccessfully)
                {
                    // A failed activation leaves the old values in force: not a success, and no ready signal.
                    Log.Warning(Tag + "Remote Config activation failed");
                    return;
                }
                Log.Info(Tag + "Remote Config fetched & activated");
                if (_readyRaised) return;
                _readyRaised = true;
                RemoteConfigReady?.Invoke();
            });
        });
    }

    private static Task Attempt(Func<Task> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    private static Task<T> Attempt<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    // ---- remote values ----

    public double GetDouble(string key, double fallback) =>
        _isFirebaseReady ? GetOrFallback(() => Service!.GetValue(key).DoubleValue, fallback) : fallback;

    public long GetLong(string key, long fallback) =>
        _isFirebaseReady ? GetOrFallback(() => Service!.GetValue(key).LongValue, fallback) : fallback;

    /// <summary>
    /// Because false is the type's default value, a remote false gives way to the fallback: with a
    /// fallback of true the result is true.
    /// </summary>
    public bool GetBool(string key, bool fallback) =>
        _isFirebaseReady ? GetOrFallback(() => Service!.GetValue(key).BooleanValue, fallback) : fallback;

    /// <summary>
    /// Only null counts as the default value for text, so any other text is returned as it stands.
    /// </summary>
    public string? GetString(string key, string? fallback) =>
        _isFirebaseReady ? GetOrFallback(() => Service!.GetValue(key).StringValue, fallback) : fallback;

    /// <summary>The getter's value, or the fallback when it throws or gives the type's default value.</summary>
    private static T GetOrFallback<T>(Func<T> getter, T fallback)
    {
        T value;
        // Covers a key the service does not know, for which the desktop service throws
        // KeyNotFoundException, as well as a value that cannot be read as the wanted type.
        try { value = getter(); }
        catch { return fallback; }
        // A number getter that yields 0 with a fallback of 5 therefore returns 5.
        return EqualityComparer<T>.Default.Equals(value, default!) ? fallback : value;
    }

    // ---- events ----

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        // Events raised before the service is ready are lost, not queued.
        if (!_isFirebaseReady) return;
        if (parameters is null)
        {
            Service!.LogEvent(name, []);
            return;
        }
        DebugLogEvent(name, parameters);
        var list = new List<AnalyticsParameter>(parameters.Count);
        // Values from this path go out as text, so a level of 3 is sent as "3".
        foreach (var (key, value) in parameters) list.Add(AnalyticsParameter.Of(key, TextOf(value)));
        Service!.LogEvent(name, list);
    }

    public void LogCrash(string message)
    {
        if (_isFirebaseReady) Service!.CrashLog(message);
    }

    private static void DebugLogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        Log.Debug("", Tag + "LogEvent: " + name);
        foreach (var (key, value) in parameters) Log.Debug("", Tag + $"{key}: {TextOf(value)}");
    }

    /// <summary>
    /// The invariant culture keeps 0.5 as "0.5" on machines that write a decimal comma, so the
    /// recorded text does not vary by locale.
    /// </summary>
    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private void LogAdImpression(AdInfo info)
    {
        if (!_isFirebaseReady) return;
        // The match is exact; any other network name passes through unchanged.
        var source = info.NetworkName == "Google AdMob" ? "admob" : info.NetworkName;
        // Calls the service directly, so the revenue is not turned into text by TextOf. The name
        // "ad_unit_name" must stay equal to DesktopAnalyticsService.AdUnitParameter, by which that
        // service recognises the id and masks it in its file.
        Service!.LogEvent("ad_impression",
        [
            AnalyticsParameter.Of("ad_platform", AdvertisementController.AdPlatformName),
            AnalyticsParameter.Of("ad_source", source),
            AnalyticsParameter.Of("ad_unit_name", info.AdUnitIdentifier),
            AnalyticsParameter.Of("ad_format", info.AdFormat),
            AnalyticsParameter.Of("value", info.Revenue),
            AnalyticsParameter.Of("currency", "USD"),
        ]);
    }

    // A verified purchase brings no analytics event.
    private void LogPurchaseEvent(string productId, string currency, double price, string transactionId) { }

    private void OnLevelReached(int level) => LogEvent("level_reached", new Dictionary<string, object> { ["level"] = level });
    private void OnSessionEnded() => LogEvent("session_end");
    private void OnPlayTime30Seconds() => LogEvent("play_time_30_seconds");

    private void OnPlayHighScore(int highestDay, int durationRT, int durationGame, int playCount) =>
        LogEvent("play_high_score", new Dictionary<string, object>
        {
            ["highest_day"] = highestDay, ["duration_rt"] = durationRT, ["duration_game"] = durationGame, ["play_count"] = playCount,
        });

    private void OnChoiceSelected(string choice, int playCount) =>
        LogEvent("choice_selected", new Dictionary<string, object> { ["choice"] = choice, ["play_count"] = playCount });

    private void OnCharacterDragged(int timeElapsed, int dragCount) =>
        LogEvent("character_dragged", new Dictionary<string, object> { ["time_elapsed"] = timeElapsed, ["drag_count"] = dragCount });

    private void OnExitGame(GameState gameState, string activePopup, int baseHP, int playCount) =>
        LogEvent("exit_game", new Dictionary<string, object>
        {
            ["game_state"] = gameState, ["active_popup"] = activePopup, ["base_hp"] = baseHP, ["play_count"] = playCount,
        });

    private void OnFirstSessionRCFetched() => LogEvent("first_session_rc_fetched");
}

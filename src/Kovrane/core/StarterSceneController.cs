using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Services;

namespace Kovrane.Core;

/// <summary>
/// The app's start: loads the profile, starts advertising and analytics, then hands over to the gameplay scene as
/// soon as remote configuration is ready, or after <see cref="TimeoutSeconds"/> at the latest.
/// </summary>
public sealed class StarterSceneController : Component
{
    public const float TimeoutSeconds = 7f;

    /// <summary>Raised once at the hand-over to the gameplay scene; the loading bar fills up.</summary>
    public static event Action? GameReady;

    private UserController? _userController;
    private AnalyticsController? _analyticsController;
    private AdvertisementController? _advertisementController;
    private RoutineHandle? _timeoutRoutine;
    private bool _isGameStarted;

    public bool IsGameStarted => _isGameStarted;

    protected override void OnStart()
    {
        // Content that failed to load has been reported and the app is closing.
        if (GameResources.LoadError is not null) return;

        AnalyticsController.RemoteConfigReady += OnRemoteConfigReady;
        var registry = ControllerManager.Instance;
        _userController = registry?.UserController;
        _analyticsController = registry?.AnalyticsController;
        _advertisementController = registry?.AdvertisementController;

        // A step that fails must not stop the rest: the time-out is the other road to the game.
        Attempt("loading the profile", () => _userController?.InitUser());
        Attempt("starting advertising", () => _advertisementController?.Init());
        Attempt("starting analytics", () => _analyticsController?.Init());
        // Remote values that need no fetch are ready inside Init, and the hand-over has happened already.
        if (!_isGameStarted) _timeoutRoutine = Invoke(OnTimeout, TimeoutSeconds);
    }

    protected override void OnDestroy() => AnalyticsController.RemoteConfigReady -= OnRemoteConfigReady;

    private static void Attempt(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error("StarterScene", $"The start went on after a failure {what}: {e}"); }
    }

    private void OnRemoteConfigReady()
    {
        if (_isGameStarted) return;
        _isGameStarted = true;
        Log.Info("Remote Config Ready - Starting Game");
        StopRoutine(_timeoutRoutine);
        GameEvents.FirstSessionRCFetched();
        HandOver();
        AnalyticsController.RemoteConfigReady -= OnRemoteConfigReady;
    }

    private void OnTimeout()
    {
        if (_isGameStarted) return;
        _isGameStarted = true;
        Log.Info("Game Started - Timeout");
        HandOver();
        AnalyticsController.RemoteConfigReady -= OnRemoteConfigReady;
    }

    private void HandOver()
    {
        Listeners.Raise(GameReady, "StarterSceneController.GameReady");
        App.OpenScene(App.GameplayScene);
        if (_userController is { HasUser: true } user) user.IncreaseSessionCount();
    }
}

using System.Collections;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Core;

/// <summary>
/// Keeps play sessions for analytics. A session starts when the component is enabled or the app comes back,
/// and ends when the component is disabled, when the app quits, or after the app has stayed in the background
/// or without focus for the grace period. While a session runs, a play-time ping fires every
/// <see cref="PingInterval"/> seconds of real time. At quit it reports where the player left off.
/// It lives on the registry's object, so a scene change does not end a session.
/// </summary>
public sealed class SessionController : Component
{
    /// <summary>Seconds of real time between play-time pings.</summary>
    public float PingInterval = 30f;

    private readonly float _sessionGraceSeconds = 1800f;
    private PopupController? _popupController;
    private UserController? _userController;
    private RoutineHandle? _playtimeRoutine;
    private RoutineHandle? _graceRoutine;
    private bool _sessionActive;

    public bool IsSessionActive => _sessionActive;

    protected override void OnCreate()
    {
        _popupController = ControllerManager.Instance?.PopupController;
        _userController = ControllerManager.Instance?.UserController;
    }

    protected override void OnEnable() => StartSession();

    protected override void OnDisable() => EndSession();

    protected override void OnAppPause(bool paused)
    {
        if (paused) ScheduleEnd();
        else { CancelGrace(); StartSession(); }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) ScheduleEnd();
        else { CancelGrace(); StartSession(); }
    }

    protected override void OnAppQuit()
    {
        SendExitGameEvent();
        // The session ends here, once; the shutdown's disable then finds it ended.
        EndSession();
    }

    private void StartSession()
    {
        if (_sessionActive) return;
        _sessionActive = true;
        _playtimeRoutine = StartRoutine(PlayTimeLoop(PingInterval));
    }

    private void EndSession()
    {
        if (!_sessionActive) return;
        _sessionActive = false;
        StopRoutine(_playtimeRoutine);
        _playtimeRoutine = null;
        GameEvents.SessionEnded();
    }

    private void ScheduleEnd()
    {
        if (_graceRoutine is { IsRunning: true }) return;
        _graceRoutine = StartRoutine(GraceCountdown());
    }

    private void CancelGrace()
    {
        StopRoutine(_graceRoutine);
        _graceRoutine = null;
    }

    private IEnumerator GraceCountdown()
    {
        yield return Wait.RealSeconds(_sessionGraceSeconds);
        _graceRoutine = null;
        EndSession();
    }

    private static IEnumerator PlayTimeLoop(float interval)
    {
        var wait = Wait.RealSeconds(interval); // one wait for the whole loop: a ping allocates nothing
        while (true)
        {
            yield return wait;
            GameEvents.PlayTime30Seconds();
        }
    }

    private void SendExitGameEvent()
    {
        var game = GameController.Instance;
        var gameState = game is not null ? game.CurrentState : GameState.Starter;
        var baseHP = game?.SpawnController?.BaseCharacter is { IsDestroyed: false } baseUnit ? BaseHpFromHealth(baseUnit.Health) : -1;
        // Without a registry at creation (a bare test scene) the registry's field is read at quit.
        var popups = _popupController ?? ControllerManager.Instance?.PopupController;
        var activePopup = popups?.ActivePopup is { IsDestroyed: false } popup ? popup.GameObject.Name : "";
        var playCount = _userController is { HasUser: true } user ? user.GetPlayCount() : -1;
        GameEvents.ExitGame(gameState, activePopup, baseHP, playCount);
    }

    /// <summary>The base's health as reported at quit: to a float, then up to the next whole number.</summary>
    public static int BaseHpFromHealth(BigValue health) => (int)MathF.Ceiling((float)health.ToDouble());
}

using System.Collections;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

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
    private UserController? _userController;
    private RoutineHandle? _playtimeRoutine;
    private RoutineHandle? _graceRoutine;
    private bool _sessionActive;

    public bool IsSessionActive => _sessionActive;

    /// <summary>
    /// Name of the open popup's object, or empty text. The popup frame fills this in when it is built; until then
    /// no popup can be open.
    /// </summary>
    public static Func<string?>? ActivePopupName;

    /// <summary>The base's health while a run has a base; filled in by the spawning code. Null without a base.</summary>
    public static Func<BigValue?>? BaseHealth;

    protected override void OnCreate() => _userController = ControllerManager.Instance?.UserController;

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
        var baseHP = game is not null && BaseHealth?.Invoke() is { } health ? BaseHpFromHealth(health) : -1;
        var activePopup = ActivePopupName?.Invoke() ?? "";
        var playCount = _userController is { HasUser: true } user ? user.GetPlayCount() : -1;
        GameEvents.ExitGame(gameState, activePopup, baseHP, playCount);
    }

    /// <summary>The base's health as reported at quit: to a float, then up to the next whole number.</summary>
    public static int BaseHpFromHealth(BigValue health) => (int)MathF.Ceiling((float)health.ToDouble());
}

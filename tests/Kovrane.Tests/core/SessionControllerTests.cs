/*
 * Follows a play session through its pings, its end after time in the background, and the report
 * sent on quitting. The constructor hooks counters and logs to three static events, and Dispose
 * unhooks them. One frame lasts one second here, so Host.Step(n) also means n seconds, and a ping
 * is due every 30 of them. StartAlone runs the controller without the app, while the tests of a
 * filled exit report open a real run first. The grace period behind the numbers is 1800 seconds.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Core;

public sealed class SessionControllerTests : GameTest
{
    private int _pings;
    private int _ends;
    private readonly List<(GameState, string, int, int)> _exits = new();
    /// <summary>
    /// Both handlers write to this one list, because separate counters could not show which event
    /// came first.
    /// </summary>
    private readonly List<string> _order = new();

    public SessionControllerTests()
    {
        GameEvents.OnPlayTime30Seconds += OnPing;
        GameEvents.OnSessionEnded += OnEnd;
        GameEvents.OnExitGame += OnExit;
        Host.FrameDelta = 1f; // one second of real time per frame
    }

    /// <summary>
    /// The events are static and outlive the test object, so a handler left behind would go on
    /// counting during later tests. They come off before the base class tears down the app.
    /// </summary>
    public override void Dispose()
    {
        GameEvents.OnPlayTime30Seconds -= OnPing;
        GameEvents.OnSessionEnded -= OnEnd;
        GameEvents.OnExitGame -= OnExit;
        base.Dispose();
    }

    private void OnPing() => _pings++;
    private void OnEnd() { _ends++; _order.Add("end"); }
    private void OnExit(GameState s, string popup, int hp, int count) { _exits.Add((s, popup, hp, count)); _order.Add("exit"); }

    /// <summary>
    /// The frame run here gets the component going, so callers receive a controller that has
    /// already had its first update.
    /// </summary>
    private SessionController StartAlone()
    {
        var session = new GameObject("SessionController").AddComponent<SessionController>();
        Host.Step();
        return session;
    }

    [Fact]
    public void Pings_follow_real_time_and_a_short_pause_keeps_the_session_and_its_rhythm()
    {
        var session = StartAlone();
        Host.Step(60);
        Assert.Equal(2, _pings);

        // Ten minutes in the background with no frames, then back: no end, the loop goes on.
        Runtime.SetPaused(true);
        // The clock moves 600 s without a frame, which spans twenty ping periods but only a third
        // of the grace period.
        Host.AdvanceRealTime(600);
        Runtime.SetPaused(false);
        Host.Step();
        Assert.Equal(0, _ends);
        Assert.True(session.IsSessionActive);
        Assert.Equal(3, _pings); // the overdue wait fires once, not twenty times
        var afterResume = _pings;
        Host.Step(30);
        Assert.Equal(afterResume + 1, _pings); // and again 30 s later, from one loop only
    }

    [Fact]
    public void Focus_lost_past_the_grace_period_ends_the_session_once_and_focus_starts_a_new_one()
    {
        var session = StartAlone();
        Runtime.SetFocus(false);
        // 1799 s is just inside the grace period, and the two further frames bring the total to
        // 1801 s, just past it.
        Host.Step(1799);
        Assert.Equal(0, _ends);
        Host.Step(2);
        Assert.Equal(1, _ends);
        Assert.False(session.IsSessionActive);
        var pings = _pings;
        // Four pings would fall into these 120 seconds if the loop had outlived its session.
        Host.Step(120);
        Assert.Equal(pings, _pings); // no pings between sessions
        Assert.Equal(1, _ends);

        Runtime.SetFocus(true);
        // No frame has run since the focus came back, so the new session must start within the
        // SetFocus call.
        Assert.True(session.IsSessionActive);
        Host.Step(31);
        Assert.Equal(pings + 1, _pings);
    }

    [Fact]
    public void Pause_and_focus_loss_together_run_one_countdown_from_the_first()
    {
        StartAlone();
        Runtime.SetPaused(true);
        Host.Step(600);
        Runtime.SetFocus(false); // a second request keeps the first countdown's start
        // This makes 1801 s since the pause but only 1201 s since the focus loss, so an end here
        // can only be counted from the pause.
        Host.Step(1201);
        Assert.Equal(1, _ends);
        // By now 2201 s have passed since the focus loss; a second countdown would have fired as
        // well.
        Host.Step(1000);
        Assert.Equal(1, _ends);
    }

    [Fact]
    public void Regaining_focus_within_the_grace_period_cancels_the_end()
    {
        StartAlone();
        Runtime.SetFocus(false);
        Host.Step(1000);
        Runtime.SetFocus(true);
        Host.Step(3000);
        Assert.Equal(0, _ends);
    }

    /// <summary>
    /// App events at whole seconds ("pause@0 blur@100": paused at 0 s, focus lost at 100 s),
    /// one frame a second at the given time scale: the session ends one grace period after
    /// the start of the countdown that was left running, and not before.
    /// </summary>
    [Theory]
    [InlineData("blur@0", 1f, 1800)]
    [InlineData("pause@0 blur@100 focus@600 blur@1000", 1f, 2800)] // focus back cancels the pause's countdown too
    [InlineData("pause@0 resume@600 blur@1000", 1f, 2800)]
    [InlineData("blur@0 focus@300 pause@500", 1f, 2300)]
    [InlineData("blur@0", 0f, 1800)] // the countdown is on real time: a stopped game clock does not hold it
    [InlineData("pause@0 blur@0", 4f, 1800)]
    public void The_session_ends_a_grace_period_after_the_countdown_left_running(string events, float timeScale, int endsAt)
    {
        // "pause@0 blur@100" becomes the pairs (pause, 0) and (blur, 100).
        var schedule = events.Split(' ').Select(e => e.Split('@')).Select(p => (What: p[0], At: int.Parse(p[1]))).ToList();
        StartAlone();
        Runtime.Clock.TimeScale = timeScale;
        int? endedAt = null;
        // The loop runs at most one second past the expected end, so a session that never ends
        // leaves endedAt null instead of looping on.
        for (var second = 0; second <= endsAt + 1 && endedAt is null; second++)
        {
            foreach (var (what, _) in schedule.Where(e => e.At == second))
            {
                switch (what)
                {
                    case "pause": Runtime.SetPaused(true); break;
                    case "resume": Runtime.SetPaused(false); break;
                    case "blur": Runtime.SetFocus(false); break;
                    default: Runtime.SetFocus(true); break;
                }
            }
            Host.Step();
            if (_ends > 0) endedAt = second;
        }
        Assert.NotNull(endedAt);
        // Events are applied before the frame of their second. With "blur@0" the frames of seconds
        // 0 to 1799 already make 1800 s, so the end may be seen at 1799 or, with rounding, at
        // 1800.
        Assert.InRange(endedAt!.Value, endsAt - 1, endsAt);
        Assert.Equal(1, _ends);
    }

    [Fact]
    public void Quitting_reports_the_exit_then_ends_the_session_exactly_once()
    {
        StartAlone();
        Runtime.Quit();
        // Without a run the report falls back to the starter state, an empty popup name and -1 for
        // both numbers.
        Assert.Equal([(GameState.Starter, "", -1, -1)], _exits);
        Assert.Equal(["exit", "end"], _order);
    }

    [Fact]
    public void Quitting_after_the_session_ended_sends_no_second_end()
    {
        StartAlone();
        Runtime.SetFocus(false);
        Host.Step(1801);
        Runtime.Quit();
        Assert.Equal(1, _ends);
        // The exit is still reported, although the session it belonged to is over.
        Assert.Single(_exits);
    }

    [Fact]
    public void The_exit_report_of_a_running_game_carries_its_state_open_popup_base_health_and_play_count()
    {
        OpenFirstRun();
        var run = GameController.Instance!;
        ControllerManager.Instance!.UserController!.SetPlayCount(4);
        // 12.2 is chosen for its fraction: the report must carry 13, the health rounded up.
        run.SpawnController!.BaseCharacter!.Health = new BigValue(12.2);
        var popups = ControllerManager.Instance.PopupController!;
        popups.ShowRateUsPopup();
        Host.StepUntil(() => popups.ActivePopup is not null, 60);
        var popupName = popups.ActivePopup!.GameObject.Name;
        Assert.False(string.IsNullOrEmpty(popupName));
        var state = run.CurrentState;
        Runtime.Quit();
        var exit = Assert.Single(_exits);
        Assert.Equal((state, popupName, 13, 4), exit);
    }

    [Fact]
    public void The_exit_report_of_a_run_without_an_open_popup_has_the_empty_name()
    {
        OpenFirstRun();
        var popups = ControllerManager.Instance!.PopupController!;
        popups.CloseActivePopup();
        Host.StepUntil(() => popups.ActivePopup is null, 60);
        Runtime.Quit();
        var exit = Assert.Single(_exits);
        Assert.Equal("", exit.Item2);
        // -1 is the value reported when there is no run, so anything else shows that the health
        // was read.
        Assert.NotEqual(-1, exit.Item3); // the run has a base
    }

    /// <summary>
    /// 0.01 gives 1, so a base with any health left is not reported as 0, while 12.0 stays 12 and
    /// shows that whole values gain nothing.
    /// </summary>
    [Theory]
    [InlineData(12.2, 13)]
    [InlineData(12.0, 12)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 0)]
    public void Base_health_is_rounded_up(double health, int expected) =>
        Assert.Equal(expected, SessionController.BaseHpFromHealth(new BigValue(health)));
}

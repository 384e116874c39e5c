/*
 * Runs routines on a Probe component and moves time by hand through Host, so waits are tested
 * without real delays. Steps is the usual routine: it logs a first mark, yields the wait under
 * test, and logs a second mark once that wait is over. The presence and order of the marks show
 * when the routine went on. StartRoutine runs a routine up to its first yield before returning.
 */
using System.Collections;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// Steps once so that the probe has already started when the test begins its own routine.
    /// </summary>
    private Probe Host1() { var p = new GameObject("h").AddComponent<Probe>(); Host.Step(); return p; }

    /// <summary>
    /// The wait comes as a function so that it is made when the routine reaches it, not when the
    /// test builds the routine.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<object?> wait, string name = "r")
    {
        log.Add($"{name}.1");
        yield return wait();
        log.Add($"{name}.2");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var p = Host1();
        var log = new List<string>();
        p.StartRoutine(Steps(log, () => null));
        Assert.Equal(new[] { "r.1" }, log);
        Host.Step();
        Assert.Equal(new[] { "r.1", "r.2" }, log);
    }

    [Fact]
    public void First_step_of_a_routine_started_in_start_runs_before_the_first_update()
    {
        var log = new List<string>();
        var p = new GameObject("h").AddComponent<Probe>();
        p.OnStartAction = x => x.StartRoutine(Steps(log, () => null));
        p.OnUpdateAction = _ => log.Add("update");
        Host.Step();
        // One step covers the start and the first update. r.2 is missing because a null wait lasts
        // until the next frame.
        Assert.Equal(new[] { "r.1", "update" }, log);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_real_seconds_do_not()
    {
        var p = Host1();
        var log = new List<string>();
        Runtime.Clock.TimeScale = 0.5f;
        p.StartRoutine(Steps(log, () => Wait.Seconds(1f), "game"));
        p.StartRoutine(Steps(log, () => Wait.RealSeconds(1.0), "real"));

        // At half speed 1.05 real seconds are 0.525 game seconds, so only the real wait is over.
        // The next second brings game time to 1.025.
        Host.StepSeconds(1.05f);
        Assert.Contains("real.2", log);
        Assert.DoesNotContain("game.2", log);
        Host.StepSeconds(1.0f);
        Assert.Contains("game.2", log);
    }

    [Fact]
    public void Real_seconds_pass_in_the_background_without_frames()
    {
        var p = Host1();
        var log = new List<string>();
        p.StartRoutine(Steps(log, () => Wait.RealSeconds(30)));
        // Moves the real clock with no frame run; the single step after it must notice that 31
        // seconds have passed the 30 asked for.
        Host.AdvanceRealTime(31);
        Host.Step();
        Assert.Contains("r.2", log);
    }

    [Fact]
    public void A_long_frame_is_one_step_with_one_delta()
    {
        var p = Host1();
        var deltas = new List<float>();
        p.OnUpdateAction = _ => deltas.Add(Time.DeltaTime);
        Host.StepOnce(5f);
        Assert.Equal(new[] { 5f }, deltas);
    }

    [Fact]
    public void Stop_by_handle_and_empty_or_finished_handles_are_fine()
    {
        var p = Host1();
        var log = new List<string>();
        var handle = p.StartRoutine(Steps(log, () => Wait.Seconds(1)));
        p.StopRoutine(handle);
        Host.StepSeconds(2);
        Assert.Equal(new[] { "r.1" }, log);
        Assert.False(handle.IsRunning);

        // Stopping null, an already stopped handle or one never started must be accepted without
        // an exception.
        p.StopRoutine(null);
        p.StopRoutine(handle);
        p.StopRoutine(new RoutineHandle());
    }

    [Fact]
    public void Routines_die_with_their_host()
    {
        var p = Host1();
        var log = new List<string>();
        p.StartRoutine(Steps(log, () => null));
        GameObject.Destroy(p.GameObject);
        Host.Step();
        Assert.Equal(new[] { "r.1" }, log);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_goes_on()
    {
        var p = Host1();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer.1");
            yield return Steps(log, () => null, "inner");
            log.Add("outer.2");
        }
        p.StartRoutine(Outer());
        Assert.Equal(new[] { "outer.1", "inner.1" }, log);
        Host.Step();
        // The outer routine goes on in the same step in which the inner one ends, with no extra
        // frame between them.
        Assert.Equal(new[] { "outer.1", "inner.1", "inner.2", "outer.2" }, log);
    }

    [Fact]
    public void Wait_until_handle_end_of_frame_and_async_operation()
    {
        var p = Host1();
        var log = new List<string>();
        var flag = false;
        var op = new TestOperation();
        p.StartRoutine(Steps(log, () => Wait.Until(() => flag), "until"));
        var inner = p.StartRoutine(Steps(log, () => Wait.Seconds(0.5f), "inner"));
        p.StartRoutine(Steps(log, () => inner, "handle"));
        p.StartRoutine(Steps(log, () => Wait.For(op), "op"));
        var afterDraw = false;
        Host.OnDraw = _ => afterDraw = true;
        // The flag is cleared as the wait begins, and only the draw callback sets it again.
        // Finding it true together with eof.2 shows that the step both drew and resumed the
        // routine.
        p.StartRoutine(Steps(log, () => { afterDraw = false; return Wait.EndOfFrame; }, "eof"));
        Host.Step();
        Assert.Contains("eof.2", log);
        Assert.True(afterDraw);
        Assert.DoesNotContain("until.2", log);

        flag = true;
        op.Finish();
        // Covers the 0.5 seconds that inner waits for; handle waits on inner's handle and so must
        // log after it.
        Host.StepSeconds(0.6f);
        Assert.Contains("until.2", log);
        Assert.Contains("op.2", log);
        Assert.True(log.IndexOf("inner.2") < log.IndexOf("handle.2"));
    }

    [Fact]
    public void Delayed_call_uses_game_time()
    {
        var p = Host1();
        var called = 0;
        p.Invoke(() => called++, 0.5f);
        // 0.4 seconds is short of the 0.5 asked for; 0.2 more passes it, and the call comes once.
        Host.StepSeconds(0.4f);
        Assert.Equal(0, called);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, called);
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}

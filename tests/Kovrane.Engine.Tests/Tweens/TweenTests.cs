/*
 * Checks easing curves, single tweens and sequences by running them on a HeadlessHost and reading
 * back setter values, callback order and active flags. A test creates its host before its tweens,
 * because they run on that host's runtime and clock, and disposes it at the end. It then steps a
 * counted number of frames and compares the outcome with figures that follow from frame length
 * times frame count. Many tests step a few frames more than the tween needs, so that a late setter
 * call or a second completion would show. Tests that check a value on the way set Ease.Linear,
 * since the default curve is not linear.
 */
using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Reads the members from the enum itself, so a newly added Ease is put through the end-point
    /// test without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_including_out_of_range_input(Ease ease)
    {
        // The comparison has no tolerance: a tween must land exactly on its end value, so a curve
        // may not return 0.9999 at 1. The inputs -0.5 and 2 must give the same results as 0 and 1,
        // which holds for the Back curves too, as they overshoot only between the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
    }

    /// <summary>
    /// InQuad is t squared, 0.5 * 0.5 = 0.25, and OutQuad mirrors it, 1 - 0.25 = 0.75. InOutQuad
    /// joins two halves: 2 * 0.25 * 0.25 = 0.125 at a quarter and 1 - 0.125 = 0.875 at three
    /// quarters. InOutBack is symmetric, so its middle is 0.5 despite the overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void Curves_have_their_known_inner_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_curves_overshoot_and_the_default_is_out_quad()
    {
        // Results outside 0 to 1 are part of these curves, so whatever applies an ease must not
        // clamp its output, and setters can receive values beyond both ends.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.1f) < 0f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.9f) > 1f);
        Assert.Equal(Ease.OutQuad, Easing.Default);
        using var host = new HeadlessHost();
        // No SetEase is called here, so this checks that a new tween really picks up the default.
        Assert.Equal(Ease.OutQuad, Tween.Float(0, 1, 1, _ => { }).Ease);
    }
}

public class TweenTests
{
    private const float Frame = 0.25f; // quarter-second frames keep the arithmetic exact

    [Fact]
    public void Float_tween_moves_through_its_setter_lands_on_the_end_and_completes_once()
    {
        using var host = new HeadlessHost(Frame);
        var values = new List<float>();
        var completed = 0;
        var t = Tween.Float(10, 20, 1f, values.Add).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Two frames are 0.5 s of the 1 s: 10 + 10 * 0.25 = 12.5, then 15. The start value 10 is
        // not reported; the first setter call comes with the first frame.
        host.Step(2);
        Assert.Equal([12.5f, 15f], values);
        Assert.True(t.IsActive);

        // Only two of these four frames are needed to reach 20. The other two would add a fifth
        // value or a second completion if the tween were still being updated.
        host.Step(4);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(4, values.Count); // nothing after the end
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Int_tween_reports_only_changes_and_always_the_end_value()
    {
        using var host = new HeadlessHost(0.1f);
        var seen = new List<int>();
        Tween.Int(0, 3, 1f, seen.Add).SetEase(Ease.Linear);
        // Ten frames cover the second, each adding about 0.3, so several frames give the same
        // whole number as the one before and are not reported. The start value 0 is not reported
        // either. Two spare frames leave room for the rounding in sums of 0.1f.
        host.Step(12);
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Getter_tween_reads_its_start_when_its_delay_ends_not_when_made()
    {
        using var host = new HeadlessHost(Frame);
        var value = 0f;
        var values = new List<float>();
        // Setter and getter share one variable, so a start value that was read again on later
        // frames would drift with the tween's own output. The null target means that no object's
        // life is tied to this tween.
        Tween.To(null, () => value, v => { value = v; values.Add(v); }, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        host.Step(1);
        Assert.Empty(values);
        value = 6f; // changed during the delay
        host.Step(1);
        Assert.Equal([6f], values); // the delay just ended: it starts from the new value
        // Two more frames are half of the 1 s duration: 6 + (10 - 6) * 0.5 = 8. A start read when
        // the tween was made would have given 0 + 10 * 0.5 = 5.
        host.Step(2);
        Assert.Equal(8f, value, 4); // halfway from 6 to 10
    }

    [Fact]
    public void Unscaled_tween_runs_while_the_time_scale_is_0_and_a_scaled_one_waits()
    {
        using var host = new HeadlessHost(Frame);
        host.Runtime.Clock.TimeScale = 0f;
        float scaled = 0, unscaled = 0;
        var s = Tween.Float(0, 1, 1f, v => scaled = v);
        var u = Tween.Float(0, 1, 1f, v => unscaled = v).SetUpdate(unscaled: true);

        // Four frames are one unscaled second, enough to finish the unscaled tween, while the
        // scaled one has been given no time at all.
        host.Step(4);
        Assert.Equal(1f, unscaled);
        Assert.False(u.IsActive);
        Assert.Equal(0f, scaled);
        Assert.True(s.IsActive);

        host.Runtime.Clock.TimeScale = 2f;
        // At time scale 2 each 0.25 s frame counts as 0.5 s, so two frames finish the 1 s tween.
        // It starts from nothing, which shows that the paused frames were not saved up.
        host.Step(2);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Local_scale_tween_reaches_its_scale()
    {
        using var host = new HeadlessHost(Frame);
        var obj = new GameObject("box");
        obj.Transform.TweenLocalScale(new Vector3(2, 3, 1), 0.5f);
        // The tween lasts two frames. After the first only a change is checked, since the default
        // curve shapes the middle; after the second the scale must match exactly.
        host.Step(1);
        Assert.NotEqual(Vector3.One, obj.Transform.LocalScale);
        host.Step(1);
        Assert.Equal(new Vector3(2, 3, 1), obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, 0.5f, 0)]   // stays where it was, no completion
    [InlineData(true, 1f, 1)]      // jumps to the end and completes
    public void Kill_with_and_without_completing(bool complete, float expectedValue, int expectedCompletions)
    {
        using var host = new HeadlessHost(Frame);
        var value = 0f;
        var completed = 0;
        var t = Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed++);
        // Two frames leave the linear tween at 0.5, the value a plain Kill must freeze. The four
        // frames after the kill would carry it to 1 if it were still running.
        host.Step(2);

        t.Kill(complete);
        host.Step(4);
        Assert.Equal(expectedValue, value);
        Assert.Equal(expectedCompletions, completed);
        Assert.False(t.IsActive);
        t.Kill(true); // killing a dead tween is harmless
        Assert.Equal(expectedCompletions, completed);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_sets_the_end_value()
    {
        using var host = new HeadlessHost(Frame);
        var value = 5f;
        var t = Tween.To(null, () => value, v => value = v, 9f, 1f).SetDelay(10f);
        host.Step(1);
        // Only 0.25 s of the 10 s delay has passed, so the tween has not begun. Completing it must
        // still write 9, and do so inside Kill, as no frame is stepped before the check.
        t.Kill(complete: true);
        Assert.Equal(9f, value);
    }

    [Theory]
    [InlineData(2, 0f)] // there and back
    [InlineData(3, 1f)] // there, back, there
    public void Counted_yoyo_ends_where_its_last_loop_points(int loops, float end)
    {
        using var host = new HeadlessHost(Frame);
        var values = new List<float>();
        var t = Tween.Float(0, 1, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo);
        // A loop of 0.5 s takes two frames, and two spare frames follow. Two loops give 0.5, 1,
        // 0.5, 0; three go on with 0.5, 1. An even count therefore ends at the start value and an
        // odd one at the end value.
        host.Step(loops * 2 + 2);
        Assert.Equal(0.5f, values[0]);
        Assert.Equal(1f, values[1]);
        Assert.Equal(0.5f, values[2]); // coming back
        Assert.Equal(end, values[^1]);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Endless_yoyo_never_completes_and_keeps_bouncing()
    {
        using var host = new HeadlessHost(Frame);
        var value = 0f;
        var completed = false;
        var t = Tween.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        host.Step(40); // 10 s, an even number of half-second loops
        Assert.True(t.IsActive);
        Assert.False(completed);
        Assert.Equal(0f, value);
        // These two frames are one more loop, the twenty-first, which runs forward and so ends at
        // 1.
        host.Step(2);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Completions_in_one_frame_fire_in_the_order_the_tweens_started()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Tween.Float(0, 1, 0.9f, _ => { }).OnComplete(() => order.Add("long"));
        Tween.Float(0, 1, 0.1f, _ => { }).OnComplete(() => order.Add("short"));
        Tween.Float(0, 1, 0.5f, _ => { }).SetDelay(0.2f).OnComplete(() => order.Add("delayed"));
        // By finishing time the order would be short (0.1 s), delayed (0.2 + 0.5 = 0.7 s), long
        // (0.9 s). The expected list is the order of creation instead, so callbacks that share a
        // frame do not depend on durations.
        host.StepOnce(1f); // one long frame ends all three
        Assert.Equal(["long", "short", "delayed"], order);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost(Frame);
        var second = new List<float>();
        Tween.Float(0, 1, 0.25f, _ => { }).OnComplete(() => Tween.Float(0, 1, 0.5f, second.Add).SetEase(Ease.Linear));
        // The first tween completes in this frame and its callback makes the second one while the
        // runner is still updating. The new tween must not be advanced in that same pass; its
        // first value comes a frame later, 0.25 / 0.5 = 0.5.
        host.Step(1);
        Assert.Empty(second);
        host.Step(1);
        Assert.Equal([0.5f], second);
    }

    [Fact]
    public void Tween_whose_target_was_destroyed_dies_quietly()
    {
        using var host = new HeadlessHost(Frame);
        using var log = new LogCapture();
        var obj = new GameObject("fading");
        var calls = 0;
        var completed = false;
        var t = Tween.To(obj, () => 0f, _ => calls++, 1f, 1f).OnComplete(() => completed = true);
        // This tween is made through the transform and not given the object directly, so it checks
        // that such a helper also ties the tween to the object's life.
        var scale = obj.Transform.TweenLocalScale(0f, 1f);
        host.Step(1);
        Assert.Equal(1, calls);

        GameObject.Destroy(obj);
        // Six frames are 1.5 s, more than the 1 s duration, so a tween that had survived the
        // destroy would have called its setter and completed by now.
        host.Step(6);
        Assert.Equal(1, calls);
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.False(scale.IsActive);
        Assert.Empty(log.Errors);
        // Being inactive is not enough: the runner must also have dropped both tweens, or dead
        // ones would pile up in it.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_setter_that_throws_stops_only_its_own_tween()
    {
        using var host = new HeadlessHost(Frame);
        using var log = new LogCapture();
        var bad = Tween.Float(0, 1, 1f, _ => throw new InvalidOperationException("boom"));
        var good = 0f;
        Tween.Float(0, 1, 0.5f, v => good = v);
        // The throwing tween was made first, so the later one reaching 1 shows that the runner
        // carries on after the exception. One error over two frames shows that the failed setter
        // is not called again.
        host.Step(2);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        using var host = new HeadlessHost(Frame);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var ta = Tween.To(a, () => 0f, _ => { }, 1f, 1f);
        var tb = Tween.To(b, () => 0f, _ => { }, 1f, 1f);
        // KillTweens returns how many tweens it stopped. No frame has been stepped, so a tween can
        // be found by its target from the moment it is made.
        Assert.Equal(1, a.KillTweens());
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
        Assert.True(host.Runtime.Tweens.IsTweening(b));
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var host = new HeadlessHost(Frame);
        var sink = 0f;
        var target = new GameObject("t");
        // Endless loops keep everything running for the whole measurement, over loop ends and
        // direction changes as well. Float, scale, int, callback and sequence steps are mixed so
        // that each kind of update is covered.
        Tween.Float(0, 1, 1f, v => sink = v).SetLoops(-1, LoopType.Yoyo);
        target.Transform.TweenLocalScale(2f, 1f).SetLoops(-1);
        Tween.NewSequence()
            .Append(Tween.Float(0, 1, 0.5f, v => sink += v))
            .AppendCallback(() => sink++)
            .Append(Tween.Int(0, 9, 0.5f, i => sink += i))
            .SetLoops(-1, LoopType.Yoyo);
        var runner = host.Runtime.Tweens;
        // Three frames reach 0.75 s, past the sequence's second tween at 0.5 s, so one-time work
        // done when a step begins falls outside the measurement.
        host.Step(3); // warm up: every tween has begun

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the runner directly, so allocations made by the host's own frame are not counted.
        for (var i = 0; i < 1000; i++) runner.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three and not five: the two tweens inside the sequence are advanced by it and do not
        // count as active in the runner.
        Assert.Equal(3, runner.ActiveCount);
        // Boxes the float, which allocates, so it has to stay after the measurement.
        GC.KeepAlive(sink);
    }
}

/// <summary>
/// A tween added to a sequence becomes a step of it: the sequence decides when it starts, and ends
/// it when the sequence itself is killed.
/// </summary>
public class SequenceTests
{
    private const float Frame = 0.25f;

    [Fact]
    public void Append_join_interval_and_callback_run_on_one_timeline()
    {
        using var host = new HeadlessHost(Frame);
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Stamps each entry with the clock, so the final comparison proves the frame of each event
        // as well as the order.
        void Mark(string what) => log.Add($"{host.Runtime.Clock.Time:0.00} {what}");

        // Timeline: a runs 0 to 1 s, b is joined at a's start and runs 0 to 0.5 s, the interval
        // fills 1 to 1.5 s, the callback sits at 1.5 s and c runs 1.5 to 2 s. The joined b is
        // shorter than a, so it adds nothing to the duration.
        var seq = Tween.NewSequence()
            .Append(Tween.Float(0, 1, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => Mark("a")))
            .Join(Tween.Float(0, 1, 0.5f, v => b = v).SetEase(Ease.Linear).OnComplete(() => Mark("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("call"))
            .Append(Tween.Float(0, 1, 0.5f, v => c = v).SetEase(Ease.Linear).OnComplete(() => Mark("c")))
            .OnComplete(() => Mark("sequence"));
        Assert.Equal(2f, seq.Duration);

        host.Step(2);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c)); // the joined tween ran alongside the first
        // Six frames in all reach 1.5 s, the exact start of c, so c has begun but its value is
        // still 0.
        host.Step(4);
        Assert.Equal(0f, c);
        host.Step(2);
        Assert.Equal(1f, c);
        Assert.Equal(["0.50 b", "1.00 a", "1.50 call", "2.00 c", "2.00 sequence"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_long_frame_passes_every_step_in_timeline_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Tween.NewSequence()
            .AppendCallback(() => log.Add("first"))
            .Append(Tween.Float(0, 1, 0.3f, _ => { }).OnComplete(() => log.Add("tween")))
            .AppendCallback(() => log.Add("after"))
            .OnComplete(() => log.Add("end"));
        // The timeline is only 0.3 s long, so this one frame crosses all its steps. They must
        // still fire one after another, with the sequence's own completion last.
        host.StepOnce(5f);
        Assert.Equal(["first", "tween", "after", "end"], log);
    }

    [Fact]
    public void A_step_reached_exactly_on_a_frame_plays_in_that_frame_also_an_instant_one_at_the_very_end()
    {
        using var host = new HeadlessHost(Frame);
        var log = new List<string>();
        float a = 0, b = 0;
        Tween.NewSequence()
            .AppendInterval(0.5f)
            .Append(Tween.Float(0, 1, 0.5f, v => a = v).SetEase(Ease.Linear))
            .Append(Tween.Float(0, 1, 0f, v => b = v).OnComplete(() => log.Add($"b {host.Runtime.Clock.Time:0.00}")))
            .OnComplete(() => log.Add("end"));
        // Three frames reach 0.75 s. The tween began at 0.5 s, so it is 0.25 / 0.5 = half done;
        // had it begun a frame late it would still be at 0.
        host.Step(3);
        Assert.Equal(0.5f, a); // begun on the frame of its start, at 0.5 s
        // The zero-length tween starts at 1 s, the same moment the sequence ends. It must still
        // set its value and complete, before the sequence reports its end.
        host.Step();
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(["b 1.00", "end"], log);
    }

    [Fact]
    public void Killing_a_sequence_without_completing_stops_its_steps()
    {
        using var host = new HeadlessHost(Frame);
        var calls = 0;
        var inner = Tween.Float(0, 1, 1f, _ => { });
        var seq = Tween.NewSequence().Append(inner).AppendCallback(() => calls++);
        host.Step(1);
        seq.Kill();
        // Eight frames go well past the callback at 1 s, so a sequence still running would have
        // raised the count.
        host.Step(8);
        Assert.Equal(0, calls);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_its_remaining_steps_and_ends_values()
    {
        using var host = new HeadlessHost(Frame);
        var log = new List<string>();
        var value = 0f;
        var seq = Tween.NewSequence()
            .Append(Tween.Float(0, 1, 1f, v => value = v))
            .AppendCallback(() => log.Add("call"))
            .OnComplete(() => log.Add("end"));
        host.Step(1);
        // Only 0.25 s has been played. Kill has to run the rest at once: end value of the tween,
        // then the callback, then the sequence's own completion.
        seq.Kill(complete: true);
        Assert.Equal(1f, value);
        Assert.Equal(["call", "end"], log);
    }

    [Fact]
    public void Restart_loops_replay_the_steps_from_their_start_values()
    {
        using var host = new HeadlessHost(Frame);
        var calls = 0;
        var values = new List<float>();
        var seq = Tween.NewSequence()
            .AppendCallback(() => calls++)
            .Append(Tween.Float(0, 1, 0.5f, values.Add).SetEase(Ease.Linear))
            .SetLoops(2);
        // Two loops of 0.5 s take four frames, and the fifth is spare. The callback sits at the
        // start of the timeline, so it runs once per loop.
        host.Step(5);
        Assert.Equal(2, calls);
        Assert.Contains(0.5f, values.Skip(2)); // the second loop went through the middle again
        Assert.Equal(1f, values[^1]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_step_whose_target_died_is_skipped_and_the_sequence_goes_on()
    {
        using var host = new HeadlessHost(Frame);
        var obj = new GameObject("gone");
        var calls = 0;
        var done = false;
        Tween.NewSequence()
            .Append(Tween.To(obj, () => 0f, _ => calls++, 1f, 1f))
            .AppendCallback(() => done = true);
        host.Step(1);
        GameObject.Destroy(obj);
        // Five frames in all reach 1.25 s, past the callback at 1 s. The dead step's setter stays
        // at the single call from before the destroy.
        host.Step(4);
        Assert.Equal(1, calls);
        Assert.True(done);
    }

    [Fact]
    public void Steps_cannot_be_added_once_the_sequence_began_and_inner_tweens_cannot_be_killed_alone()
    {
        using var host = new HeadlessHost(Frame);
        using var log = new LogCapture();
        var inner = Tween.Float(0, 1, 1f, _ => { });
        var seq = Tween.NewSequence().Append(inner);
        host.Step(1);
        // Both this and the Kill below are refused with a warning each and change nothing: the
        // duration stays 1 instead of 6, and the inner tween stays active.
        seq.AppendInterval(5f);
        inner.Kill();
        Assert.Equal(1f, seq.Duration);
        Assert.True(inner.IsActive);
        Assert.Equal(2, log.Warnings.Count());
    }
}

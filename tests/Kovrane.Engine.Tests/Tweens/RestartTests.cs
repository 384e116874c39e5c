/*
 * Checks that a tween or sequence can be kept and played again with Restart. The tests step a
 * headless host by fixed frames, restart in various states, and compare the values and callbacks
 * that follow. Most cases expect a whole new play from the frame after the restart, and two expect
 * Restart to change nothing. The last test measures that replaying allocates no memory.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Tweens;

/// <summary>Tweens made once and replayed: each play behaves as a new tween, and replaying makes no garbage.</summary>
public class RestartTests
{
    /// <summary>
    /// A quarter second is exact in binary, so linear tweens hit exact values that can be compared
    /// without a tolerance.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>
    /// The state the first play is in when Restart is called.
    /// </summary>
    public enum Ending { Completed, Killed, Playing }

    [Theory]
    [InlineData(Ending.Completed)]
    [InlineData(Ending.Killed)]
    [InlineData(Ending.Playing)]
    public void A_restarted_tween_reads_its_start_again_and_plays_whole_from_the_next_frame(Ending ending)
    {
        using var host = new HeadlessHost(Frame);
        var value = 0f;
        var completions = 0;
        var t = Tween.To(null, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // The tween lasts 1 s: four frames finish it, two leave it halfway.
        host.Step(ending == Ending.Completed ? 4 : 2);
        if (ending == Ending.Killed) t.Kill();
        // Read after the first play has ended or been cut, so the check below counts only the
        // replay's completion.
        var completedBefore = completions;

        value = 2f; // where the new play starts
        t.Restart();
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
        host.Step(2);
        Assert.Equal(6f, value); // halfway from 2 to 10: the start was read again
        host.Step(2);
        Assert.Equal(10f, value);
        Assert.Equal(completedBefore + 1, completions);
        Assert.False(t.IsActive);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_given_start_is_kept_and_a_new_end_is_headed_for()
    {
        using var host = new HeadlessHost(Frame);
        var seen = new List<float>();
        var t = Tween.Float(0, 4, 0.5f, seen.Add).SetEase(Ease.Linear);
        host.Step(2);
        t.SetEnd(8f).Restart();
        host.Step(2);
        // The second play gives 4 and 8: halfway from 0 to 8, then the end. So the start stayed 0
        // and did not become the 4 where the first play stopped.
        Assert.Equal([2f, 4f, 4f, 8f], seen);
    }

    [Fact]
    public void A_sequence_replays_its_steps_and_callbacks_in_order()
    {
        using var host = new HeadlessHost(Frame);
        var log = new List<string>();
        var x = 0f;
        var seq = Tween.NewSequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Tween.To(null, () => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
            .AppendInterval(0.25f)
            .OnComplete(() => log.Add("end"));
        host.Step(1);
        seq.Restart(); // halfway through its first play
        host.Step(5);
        // The first play was cut after one frame, so it left only its "start". The second needs
        // three frames (0.5 s and 0.25 s), and the two extra ones must add nothing.
        Assert.Equal(["start", "start", "x", "end"], log);

        x = 0.5f;
        seq.Restart();
        host.Step(1);
        Assert.Equal(0.75f, x); // the step read its start again
        host.Step(3);
        Assert.Equal(["start", "start", "x", "end", "start", "x", "end"], log);
    }

    [Fact]
    public void Restarting_in_its_own_completion_plays_again_instead_of_ending()
    {
        using var host = new HeadlessHost(Frame);
        var plays = 0;
        var values = new List<float>();
        // Declared before it is assigned because the callback inside the sequence refers to it.
        Sequence? seq = null;
        seq = Tween.NewSequence()
            .Append(Tween.Float(0, 1, 0.5f, values.Add).SetEase(Ease.Linear))
            .AppendCallback(() => { if (++plays < 3) seq!.Restart(); });
        var t = Tween.Float(0, 1, 0.25f, _ => { });
        t.OnComplete(() => { if (plays < 3) t.Restart(); });

        host.Step(2);
        // After two frames both have reached an end and restarted from inside their own callbacks,
        // so neither may have been removed as finished.
        Assert.True(seq.IsActive);
        Assert.True(t.IsActive);
        host.Step(6);
        // Three plays of two frames need six of the eight frames; the third callback does not
        // restart, so the last two stay quiet.
        Assert.Equal(3, plays);
        Assert.Equal([0.5f, 1f, 0.5f, 1f, 0.5f, 1f], values); // each play whole, from the frame after its restart
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_step_of_a_sequence_and_a_tween_whose_target_died_do_not_restart()
    {
        using var host = new HeadlessHost(Frame);
        using var log = new LogCapture();
        var inner = Tween.Float(0, 1, 1f, _ => { });
        var seq = Tween.NewSequence().Append(inner);
        inner.Restart();
        // The sequence drives this tween, so restarting it alone is refused with a warning.
        Assert.Single(log.Warnings);

        var obj = new GameObject("gone");
        var calls = 0;
        var dead = Tween.To(obj, () => 0f, _ => calls++, 1f, 1f);
        host.Step(1);
        GameObject.Destroy(obj);
        host.Step(1);
        dead.Restart();
        host.Step(2);
        Assert.False(dead.IsActive);
        // The one call comes from the frame before the target was destroyed; Restart did not bring
        // the tween back.
        Assert.Equal(1, calls);
        // The four frames stepped in all make up the inner tween's 1 s.
        Assert.True(seq.IsComplete); // its step played on with it
    }

    [Fact]
    public void Replaying_a_sequence_again_and_again_allocates_nothing()
    {
        using var host = new HeadlessHost(Frame);
        var target = new GameObject("label");
        var sink = 0f;
        var seq = Tween.NewSequence(target)
            .Append(target.Transform.TweenLocalScale(1f, 0.25f))
            .AppendInterval(0.25f)
            .Join(Tween.Float(1, 0, 0.5f, v => sink = v));
        // One play and a restart come before the measuring, so what is set up only once is not
        // counted.
        host.Step(4);
        seq.Restart();
        host.Step(1); // warm: the runner's list has room

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            seq.Restart();
            // Runs 0, 1, 2 or 3 frames between restarts, so replays also begin right after another
            // restart and partway through a play.
            host.Step(i % 4);
        }
        // The counter covers this thread alone, so work on other threads does not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Passing the float as an object allocates a box, which is harmless here after the
        // measuring.
        GC.KeepAlive(sink);
    }
}

using Kovrane.Engine.Animation;

namespace Kovrane.Engine.Tests;

/// <summary>
/// The engine animator: bool-driven transitions, events calling the receivers bound by name,
/// playback speed (0 freezes it), looping events, and a fresh start when reused.
/// </summary>
public sealed class AnimatorTests : EngineTest
{
    /// <summary>Answers the clips' events it binds, as a weapon relay does.</summary>
    private sealed class Relay : Component
    {
        public readonly List<string> Calls = new();
        public Func<string>? Clock;
        public void OnHit() => Calls.Add(Clock is null ? "hit" : $"hit@{Clock()}");
        public void OnEnd() => Calls.Add(Clock is null ? "end" : $"end@{Clock()}");
        public void OnTick() => Calls.Add("tick");
        /// <summary>Named like an event but never bound: nothing may find it by its name.</summary>
        public void Unbound() => Calls.Add("unbound");

        protected override void OnCreate()
        {
            var animator = GetComponent<Animator>()!;
            animator.EventMap["OnHit"] = OnHit;
            animator.EventMap["OnEnd"] = OnEnd;
            animator.EventMap["OnTick"] = OnTick;
        }
    }

    // Idle loops; Attack (0.5 s) hits at 0.25 and ends at 0.5, repeats while attacking, and
    // hands back to Idle once the unit says so.
    private static AnimatorController Turret() => new AnimatorController("turret")
        .AddState("Idle", new AnimationClip("Idle", 1, isLoop: true))
        .AddState("Attack", new AnimationClip("Attack", 0.5f).AddEvent(0.25f, "OnHit").AddEvent(0.5f, "OnEnd"))
        .AddBool("IsIdle", true)
        .AddBool("IsAttacking")
        .AddTransition("Idle", "Attack", null, ("IsAttacking", true))
        .AddTransition("Attack", "Attack", 1f, ("IsAttacking", true))
        .AddTransition("Attack", "Idle", null, ("IsIdle", true), ("IsAttacking", false));

    private (Animator Animator, Relay Relay) Make(AnimatorController controller)
    {
        var go = new GameObject("weapon");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var relay = go.AddComponent<Relay>();
        relay.Clock = () => $"{animator.CurrentStateName}:{animator.StateTime:0.00}";
        return (animator, relay);
    }

    [Fact]
    public void Bools_switch_states_and_the_attack_clip_calls_its_events_by_name_once_each()
    {
        Host.FrameDelta = 0.125f; // exact in binary, so the event times land on frames
        var (animator, relay) = Make(Turret());
        Host.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Empty(relay.Calls);

        animator.SetBool("IsAttacking", true);
        animator.SetBool("IsIdle", false);
        Assert.True(Host.StepUntil(() => relay.Calls.Any(c => c.StartsWith("end")), 40));
        // The unit's states answer the end event by asking for idle.
        animator.SetBool("IsAttacking", false);
        animator.SetBool("IsIdle", true);
        Host.Step(2);
        Assert.Equal(new[] { "hit@Attack:0.25", "end@Attack:0.50" }, relay.Calls);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Attacking_on_repeats_the_clip_with_one_hit_per_cycle()
    {
        Host.FrameDelta = 0.1f;
        var (animator, relay) = Make(Turret());
        animator.SetBool("IsIdle", false);
        animator.SetBool("IsAttacking", true);
        Host.Step(1 + 20); // the switch, then 2 s of attacking
        // Each cycle is 0.5 s plus the frame its restart takes.
        Assert.Equal(relay.Calls.Count(c => c.StartsWith("end")), relay.Calls.Count(c => c.StartsWith("hit")));
        Assert.InRange(relay.Calls.Count(c => c.StartsWith("hit")), 3, 4);
    }

    [Fact]
    public void Speed_zero_freezes_state_time_events_and_transitions_and_restoring_it_resumes()
    {
        Host.FrameDelta = 0.125f;
        var (animator, relay) = Make(Turret());
        animator.SetBool("IsIdle", false);
        animator.SetBool("IsAttacking", true);
        Host.Step(1); // switched, 0.125 s into the attack
        var time = animator.StateTime;

        var saved = animator.Speed;
        animator.Speed = 0;
        animator.SetBool("IsAttacking", false);
        animator.SetBool("IsIdle", true);
        Host.Step(30);
        Assert.Equal("Attack", animator.CurrentStateName);
        Assert.Equal(time, animator.StateTime);
        Assert.Empty(relay.Calls);

        animator.Speed = saved;
        animator.SetBool("IsAttacking", true);
        animator.SetBool("IsIdle", false);
        Host.Step(1);
        Assert.Equal(new[] { "hit@Attack:0.25" }, relay.Calls);
    }

    [Fact]
    public void A_looping_clip_calls_its_events_every_cycle_even_across_a_long_frame()
    {
        var clip = new AnimationClip("Spin", 1, isLoop: true).AddEvent(0, "OnTick").AddEvent(0.5f, "OnTick");
        var (animator, relay) = Make(new AnimatorController("spin").AddState("Spin", clip));
        Host.StepOnce(0.1f);
        Assert.Single(relay.Calls); // the event at time 0 fires on entry
        Host.StepOnce(0.5f); // 0.6: passes 0.5
        Host.StepOnce(2.0f); // 2.6: passes 1, 1.5, 2, 2.5
        Assert.Equal(6, relay.Calls.Count);

        relay.Calls.Clear();
        animator.Play("Spin"); // restart: time 0 fires again
        Host.StepOnce(0.1f);
        Assert.Single(relay.Calls);
    }

    [Fact]
    public void Unknown_names_change_nothing_and_an_event_without_a_receiver_is_an_error_before_the_first_frame()
    {
        using var log = new LogCapture();
        var clip = new AnimationClip("Idle", 0.2f, isLoop: true).AddEvent(0.1f, "NobodyListens").AddEvent(0.15f, "Unbound").AddEvent(0.18f, "OnTick");
        var other = new AnimationClip("Other", 1f).AddEvent(0.5f, "NobodyListens");
        var (animator, relay) = Make(new AnimatorController("c").AddState("Idle", clip).AddState("Other", other).AddBool("IsIdle"));
        animator.SetBool("NoSuchBool", true);
        Assert.False(animator.GetBool("NoSuchBool"));
        animator.Play("NoSuchState");
        Assert.Equal("Idle", animator.CurrentStateName);
        Host.FrameDelta = 0.05f;
        Host.Step(1); // before the clip reaches any event
        Assert.Equal(new[]
        {
            "AnimatorController(c): state 'Idle': animation event 'NobodyListens' has no receiver on 'weapon'",
            "AnimatorController(c): state 'Idle': animation event 'Unbound' has no receiver on 'weapon'",
        }, log.Errors.Select(e => e.Message));
        Host.Step(20); // the events pass five times
        Assert.Equal(1, log.Count("NobodyListens"));
        Assert.Equal(2, log.Count("NoSuchBool")); // the set and the get
        // A method that only shares the event's name is not called: receivers are bound, never looked up.
        Assert.Equal(Enumerable.Repeat("tick", 5), relay.Calls);
    }

    [Fact]
    public void A_reactivated_object_starts_again_from_the_first_state_with_default_parameters()
    {
        Host.FrameDelta = 0.05f;
        var (animator, _) = Make(Turret());
        animator.SetBool("IsIdle", false);
        animator.SetBool("IsAttacking", true);
        Host.Step(3);
        Assert.Equal("Attack", animator.CurrentStateName);
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.GetBool("IsIdle"));
        Assert.False(animator.GetBool("IsAttacking"));
        Assert.Equal(0, animator.StateTime);
    }

    [Fact]
    public void Stepping_a_playing_animator_allocates_nothing_once_warm()
    {
        Host.FrameDelta = 0.05f;
        var (animator, relay) = Make(Turret());
        relay.Clock = null;
        animator.SetBool("IsIdle", false);
        animator.SetBool("IsAttacking", true);
        Host.Step(30);
        relay.Calls.Clear();
        relay.Calls.Capacity = 64;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) animator.Advance(0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(relay.Calls);
    }
}

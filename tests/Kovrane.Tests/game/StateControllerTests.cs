/*
 * Exercises the state machine that drives a unit, then two of its states as they behave in a real
 * run: dying and pausing. The first class adds logging states to a spawned unit's controller and
 * reads the order of their calls. The other two start a run, cause a death or a change of game
 * state, advance time through Host and check the pool, the animators and the current state.
 * StartRun comes before units are spawned or Base is used, and elapsed time matters because states
 * tick on a half-second beat.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class StateControllerTests : RunTest
{
    /// <summary>
    /// Records each call made by the controller, in order. Tick adds the frame number so that two
    /// ticks in one frame can be told from ticks in two frames.
    /// </summary>
    private sealed class Probe(Character c, List<string> log, string name) : State(c)
    {
        public override void Enter() => log.Add($"enter {name}");
        public override void Exit() => log.Add($"exit {name}");
        public override void Tick() => log.Add($"tick {name} {Time.FrameCount}");
        public override void ResetState() => log.Add($"reset {name}");
    }

    /// <summary>
    /// A state that does nothing on entry or exit. The allocation test uses it because Probe builds
    /// strings, which would count as garbage of the controller.
    /// </summary>
    private sealed class Quiet(Character c) : State(c)
    {
        public override void Enter() { }
        public override void Exit() { }
    }

    private (StateController Machine, List<string> Log) ProbeMachine()
    {
        // The unit arrives with states of its own, so the switch to A leaves one of them. Clearing
        // the log afterwards drops "enter A" and lets each test start from a known point.
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        var log = new List<string>();
        var machine = unit.StateController!;
        machine.AddState("A", new Probe(unit, log, "A"));
        machine.AddState("B", new Probe(unit, log, "B"));
        machine.SetState("A");
        log.Clear();
        return (machine, log);
    }

    [Fact]
    public void Ticks_come_every_half_second_at_most_once_a_frame_and_carry_the_rest_over()
    {
        StartRun();
        var (machine, log) = ProbeMachine();
        var start = Time.FrameCount;
        Host.FrameDelta = 0.25f;
        // Four frames of 0.25 s make 1 s, hence two ticks, even if a remainder below half a second
        // was already waiting.
        Host.Step(4);
        Assert.Equal(2, log.Count(l => l.StartsWith("tick")));

        log.Clear();
        Host.StepOnce(1.2f); // one tick, 0.7 s carried over ...
        Host.StepOnce(0.01f); // ... so the next frame ticks again
        // After 1.2 s and one tick 0.7 s is left; the next frame makes 0.71 s, ticks and leaves
        // 0.21 s. This third frame reaches only 0.22 s, so the count stays at two.
        Host.StepOnce(0.01f);
        Assert.Equal(2, log.Count(l => l.StartsWith("tick")));
        // The entries differ only in frame number, so this proves the two ticks did not share the
        // long frame.
        Assert.NotEqual(log[0], log[1]);
        _ = start;
        _ = machine;
    }

    [Fact]
    public void Switching_exits_before_entering_re_requesting_runs_both_and_an_unknown_name_changes_nothing()
    {
        StartRun();
        var (machine, log) = ProbeMachine();
        machine.SetState("B");
        // Requesting the current state again is a real restart: it exits and re-enters, so a state
        // can rely on Enter to begin afresh.
        machine.SetState("B");
        // The name is looked up before anything is left, so a failed request logs an error and B
        // gets no exit call.
        machine.SetState("Nowhere");
        Assert.Equal(new[] { "exit A", "enter B", "exit B", "enter B" }, log);
        Assert.Equal("B", machine.StateSerialized);
        Assert.Contains(Log.Errors, e => e.Message.Contains("State Nowhere not found"));
    }

    [Fact]
    public void Deactivating_keeps_the_state_resets_every_state_and_stops_ticks()
    {
        StartRun();
        var (machine, log) = ProbeMachine();
        machine.Deactivate();
        // Two seconds would hold four ticks if the controller were still active.
        Host.StepSeconds(2f);
        // States that were not current are reset too, in the order they were added. No exit call
        // is made, so anything a state must undo when its unit is pooled belongs in ResetState.
        Assert.Equal(new[] { "reset A", "reset B" }, log.Where(l => l.StartsWith("reset A") || l.StartsWith("reset B")));
        Assert.DoesNotContain(log, l => l.StartsWith("tick") || l.StartsWith("exit"));
        Assert.Equal("A", machine.StateSerialized);
    }

    [Fact]
    public void A_fresh_unit_s_first_deactivation_on_its_way_back_to_the_pool_allocates_nothing()
    {
        StartRun();
        var machine = new GameObject("Unit").AddComponent<StateController>(); // never deactivated yet
        // Base serves only as the owner a state requires; the machine under test stands on its own
        // object. Both states are added before the byte count is taken.
        machine.AddState("A", new Quiet(Base));
        machine.AddState("B", new Quiet(Base));
        var before = GC.GetAllocatedBytesForCurrentThread();
        machine.Deactivate();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(machine.IsActive);
        Assert.True(allocated == 0, $"the first deactivation allocated {allocated} bytes");
    }
}

public sealed class DieStateTests : RunTest
{
    [Fact]
    public void The_die_clip_hands_the_unit_back_once_and_the_fallback_does_not_again()
    {
        StartRun();
        var enemy = SpawnEnemy(new Vector3(3, 3, 0));
        var clip = enemy.Animator!.Animations.Single(a => a.StateName == "Die");
        var clipEnd = clip.SpriteCount / clip.FrameRate; // its completion event is on the last frame
        enemy.Die();
        // Stops 0.15 s short of the clip's end, before the last frame's event, so the unit must
        // still be out. The next wait passes the end by 0.05 s, well ahead of the two-second
        // fallback.
        Host.StepSeconds(clipEnd - 0.15f);
        Assert.Contains(enemy, Spawner.AwayCharacters);
        Host.StepSeconds(0.2f);
        Assert.DoesNotContain(enemy, Spawner.AwayCharacters);
        Assert.False(enemy.GameObject.ActiveSelf);

        enemy.OnDieAnimationCompleted(); // a clip event after the hand-back
        // Both ways of returning a unit run here after it has gone back: the clip event directly,
        // and the fallback by waiting. A second return would leave a warning in the log.
        Host.StepSeconds(2.5f); // the fallback's time passes
        Assert.DoesNotContain(Log.Warnings, w => w.Message.Contains("returned twice"));
    }

    /// <summary>
    /// After a week a float clock moves in steps of 0.0625 s, and after a year in steps of 2 s. The
    /// wait must therefore come out right without depending on differences between such clock
    /// readings.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(7 * 86400f)]
    [InlineData(365 * 86400f)] // a float clock steps by 2 s here
    public void Without_a_clip_event_the_unit_is_handed_back_on_the_first_tick_at_or_after_two_seconds(float uptime)
    {
        Host.StepOnce(uptime); // one long frame stands for the time the app has run
        StartRun();
        var enemy = SpawnEnemy(new Vector3(3, 3, 0));
        enemy.Animator!.Enabled = false; // its die clip never reaches its completion event
        enemy.Die();
        // The collider goes off at the moment of death, not at the hand-back, so a dying enemy no
        // longer takes part in collisions.
        Assert.False(enemy.BodyCollider!.Enabled);
        Host.StepSeconds(1.9f);
        Assert.Contains(enemy, Spawner.AwayCharacters);
        // This brings the wait to 2.5 s. Ticks are half a second apart, so the first one at or
        // after 2 s has to fall within it, whatever the beat's phase at the time of death.
        Host.StepSeconds(0.6f);
        Assert.DoesNotContain(enemy, Spawner.AwayCharacters);
        Assert.True(Kovrane.Engine.Runtime.Current.Pools.IsPooled(enemy.GameObject));
        // A second clip completion after the fallback must not hand it back again.
        enemy.OnDieAnimationCompleted();
        Assert.DoesNotContain(Log.Warnings, w => w.Message.Contains("returned twice"));
    }

    /// <summary>
    /// Unlike an enemy, the base is not pooled: its visible part is switched off while its object
    /// stays in place.
    /// </summary>
    [Fact]
    public void The_base_s_death_hides_it_and_leaves_it_on_the_board()
    {
        StartRun();
        Base.Die();
        Host.StepSeconds(3f);
        Assert.False(Base.CharacterTransform!.GameObject.ActiveSelf);
        Assert.False(Base.GameObject.IsDestroyed);
        Assert.Equal("DieState", StateOf(Base));
        Game.ChangeState(GameState.Playing); // ignored by the finished run, and by the dead base
        Assert.Equal("DieState", StateOf(Base));
    }

    [Fact]
    public void A_reused_enemy_lives_again_from_idle_with_full_health()
    {
        StartRun();
        var first = SpawnEnemy(new Vector3(3, 3, 0));
        first.TakeDamage(Base, 1000, false);
        // 2.6 s exceeds the longest possible wait for the fallback, so the enemy is in the pool
        // before the next spawn asks for one.
        Host.StepSeconds(2.6f);
        var again = SpawnEnemy(new Vector3(-3, 3, 0));
        // Confirms that the pool gave back the same object; without this the health and state
        // checks could pass on a new enemy.
        Assert.Same(first, again);
        Assert.False(again.IsDead);
        Assert.Equal(again.MaxHealth, again.Health);
        Assert.True(again.CharacterTransform!.GameObject.ActiveSelf);
        Assert.NotEqual("DieState", StateOf(again));
    }
}

public sealed class PauseStateTests : RunTest
{
    [Theory]
    [InlineData(101)] // a swing
    [InlineData(103)] // a bow
    public void The_pause_holds_the_sheet_and_the_weapon_and_play_gives_the_weapon_back_the_speed_it_had(int unitId)
    {
        StartRun();
        var unit = SpawnUnit(unitId, new Vector3(8f, 0, 0));
        var weapon = unit.WeaponAnimator!.Animator!;
        weapon.Speed = 1.5f; // a speed of its own, so a reset to the default would show
        Host.StepSeconds(0.1f);

        Game.ChangeState(GameState.Choice);
        // The weapon's speed is already 0 at this point. Saving that as the speed to restore would
        // leave the weapon frozen when play resumes.
        Game.ChangeState(GameState.Drag); // paused again from the pause: the saved speed is still its own
        Assert.Equal("PauseState", StateOf(unit));
        Assert.Equal(0f, weapon.Speed);
        Assert.True(unit.Animator!.IsPaused);
        var (weaponTime, sheetTime) = (weapon.StateTime, unit.Animator.CurrentTime);
        Host.StepSeconds(0.5f);
        Assert.Equal(weaponTime, weapon.StateTime);
        Assert.Equal(sheetTime, unit.Animator.CurrentTime);

        Game.ChangeState(GameState.Playing);
        Assert.Equal("IdleState", StateOf(unit));
        Assert.Equal(1.5f, weapon.Speed);
        Assert.False(unit.Animator.IsPaused);
        weaponTime = weapon.StateTime;
        Host.StepSeconds(0.2f);
        Assert.True(weapon.StateTime > weaponTime);
    }
}

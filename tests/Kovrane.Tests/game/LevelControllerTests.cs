using Kovrane.Content;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class LevelControllerTests : RunTest
{
    private readonly List<string> _waves = new();

    public LevelControllerTests()
    {
        LevelController.WaveStarted += OnStarted;
        LevelController.WaveCompleted += OnCompleted;
        Character.CharacterSpawned += OnSpawned;
    }

    // Enemies released so far: the board's list also loses those that the base cuts down or
    // that reach it, so the rhythm is counted at the source.
    private int _released;
    private void OnSpawned(Character c) { if (!c.IsHome) _released++; }

    // The run begins after the start's fade, so times are counted from the first wave's start.
    private float _runStart = float.NaN;

    private void OnStarted(int wave)
    {
        if (float.IsNaN(_runStart)) _runStart = Kovrane.Engine.Time.GameTime;
        _waves.Add($"started {wave} at {Kovrane.Engine.Time.GameTime - _runStart:F1}");
    }

    private void OnCompleted(int wave) => _waves.Add($"completed {wave} at {Kovrane.Engine.Time.GameTime - _runStart:F1}");

    public override void Dispose()
    {
        LevelController.WaveStarted -= OnStarted;
        LevelController.WaveCompleted -= OnCompleted;
        Character.CharacterSpawned -= OnSpawned;
        base.Dispose();
    }

    private void KillReleased()
    {
        foreach (var enemy in Spawner.AwayCharacters.ToArray())
            if (!enemy.IsDead) enemy.TakeDamage(Base, enemy.MaxHealth, false);
    }

    [Fact]
    public void Enemies_come_twice_the_interval_apart_and_only_while_playing()
    {
        StartRun(quiet: false);
        Level.Enabled = false; // no wave end is judged, so only the first wave's routine releases enemies
        Assert.Equal(1, _released); // wave 1: 10 enemies, the first in the start frame
        Host.StepSeconds(1.95f);
        Assert.Equal(1, _released);
        Host.StepSeconds(0.1f);
        Assert.Equal(2, _released);

        Host.StepSeconds(1f); // about half of the two seconds counted ...
        Game.ChangeState(GameState.Choice);
        Host.StepSeconds(5f); // ... and none while choosing
        Assert.Equal(2, _released);
        Game.ChangeState(GameState.Playing);
        Host.StepSeconds(0.85f);
        Assert.Equal(2, _released);
        Host.StepSeconds(0.2f);
        Assert.Equal(3, _released);
        Assert.All(Spawner.AwayCharacters, e => Assert.False(e.IsBoss));
        Assert.All(Spawner.AwayCharacters, e => Assert.Equal(GameResources.EnemyCharacterId, e.CharacterData!.CharacterId));
    }

    [Fact]
    public void A_wave_ends_when_its_released_enemies_are_dead_and_the_next_starts_2_5_seconds_later()
    {
        StartRun(quiet: false);
        Assert.Equal(new[] { "started 1 at 0.0" }, _waves);
        Spawner.StopAllRoutines(); // release no more of wave 1
        KillReleased();
        Host.Step();
        Assert.Equal(2, Level.CurrentWave);
        Assert.StartsWith("completed 2", _waves[1]);
        Host.StepSeconds(2.4f);
        Assert.Equal(2, _waves.Count);
        Host.StepSeconds(0.2f);
        Assert.Equal(3, _waves.Count);
        Assert.StartsWith("started 2", _waves[2]);
    }

    [Fact]
    public void Playing_again_within_the_pause_starts_the_next_wave_once_not_twice()
    {
        StartRun(quiet: false);
        Spawner.StopAllRoutines();
        KillReleased();
        Host.Step();
        Game.ChangeState(GameState.Choice);
        Host.StepSeconds(0.5f);
        Game.ChangeState(GameState.Playing); // starts wave 2 at once
        var released = _released;
        Host.StepSeconds(2.5f); // the delayed start runs out and is dropped
        Assert.Single(_waves, w => w.StartsWith("started 2"));
        // One routine of 16 enemies (interval 0.625 s, so one every 1.25 s) in 2.5 s: two more, not four.
        Assert.Equal(released + 2, _released);
    }

    [Fact]
    public void A_pause_that_runs_out_while_paused_waits_for_play_and_the_end_of_the_run_starts_nothing()
    {
        StartRun(quiet: false);
        Spawner.StopAllRoutines();
        KillReleased();
        Host.Step();
        Game.PauseGame(true);
        Host.StepSeconds(4f);
        Assert.DoesNotContain(_waves, w => w.StartsWith("started 2"));
        Game.PauseGame(false);
        Assert.Contains(_waves, w => w.StartsWith("started 2"));

        Spawner.StopAllRoutines();
        KillReleased();
        Base.Die();
        Host.StepSeconds(5f);
        Assert.DoesNotContain(_waves, w => w.StartsWith("started 3"));
    }

    [Fact]
    public void The_wave_end_is_still_seen_while_choosing()
    {
        StartRun(quiet: false);
        Spawner.StopAllRoutines();
        Game.ChangeState(GameState.Choice);
        KillReleased();
        Host.Step();
        Assert.Equal(2, Level.CurrentWave);
        Host.StepSeconds(2.6f); // the next wave starts even in Choice; its first enemy comes paused
        Assert.Contains(_waves, w => w.StartsWith("started 2"));
        Assert.Equal("PauseState", StateOf(Spawner.AwayCharacters.Last()));
    }
}

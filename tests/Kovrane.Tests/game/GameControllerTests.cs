/*
 * Tests the life of a run: its start sequence, state announcements, pausing, its end when the base
 * dies, and its restart by key. A recorder on the static StateChanged event notes each state with
 * the frame it came in, and most tests compare that list with the expected order. Because the
 * recorder is attached in the constructor, it is in place before StartRun opens the first run.
 */
using System.Reflection;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class GameControllerTests : GameTest
{
    private readonly List<(GameState State, int Frame)> _states = new();

    /// <summary>
    /// Subscribing here, before a run exists, is what lets the list begin with Loading. The event
    /// is static, so Dispose must take the recorder off again.
    /// </summary>
    public GameControllerTests() => GameController.StateChanged += Record;

    private void Record(GameState s) => _states.Add((s, Time.FrameCount));

    public override void Dispose()
    {
        GameController.StateChanged -= Record;
        base.Dispose();
    }

    private GameController StartRun()
    {
        OpenFirstRun();
        return GameController.Instance!;
    }

    [Fact]
    public void Start_sequence_walks_four_states_in_one_frame_and_sets_the_start_time()
    {
        var before = Util.GetUTCNow();
        var game = StartRun();
        Assert.Equal(new[] { GameState.Loading, GameState.Loaded, GameState.LevelDataLoaded, GameState.Playing },
            _states.Select(s => s.State));
        // One distinct frame number means that all four states were announced within the same
        // frame.
        Assert.Single(_states.Select(s => s.Frame).Distinct());
        Assert.Equal(GameState.Playing, game.CurrentState);
        Assert.InRange(game.GameStartTime, before, Util.GetUTCNow());
    }

    [Fact]
    public void A_state_listener_that_throws_is_logged_and_neither_later_listeners_nor_the_start_sequence_stop()
    {
        static void Boom(GameState s) => throw new InvalidOperationException($"listener fault in {s}");
        // Handlers run in the order they were added. The recorder is removed and added again so
        // that it follows the throwing one; only a later listener can show that the fault did not
        // cut the call short.
        GameController.StateChanged -= Record;
        GameController.StateChanged += Boom; // runs before the recorder
        GameController.StateChanged += Record;
        try
        {
            var game = StartRun();

            Assert.Equal(GameState.Playing, game.CurrentState);
            Assert.Equal(new[] { GameState.Loading, GameState.Loaded, GameState.LevelDataLoaded, GameState.Playing },
                _states.Select(s => s.State));
            // The start sequence announces four states and the listener throws on each, hence four
            // logged errors.
            Assert.Equal(4, Log.Errors.Count(e => e.Message.Contains("GameController.StateChanged") && e.Message.Contains("listener fault")));
        }
        finally { GameController.StateChanged -= Boom; }
    }

    [Fact]
    public void A_new_run_takes_the_registry_s_audio_controller_when_it_is_created()
    {
        var game = StartRun();
        // Reads a private field by name. If the field is renamed the lookup yields null, and the
        // NotNull check fails.
        var cached = typeof(GameController)
            .GetField("_audioController", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(game);
        Assert.NotNull(cached);
        Assert.Same(ControllerManager.Instance!.AudioController, cached);
    }

    [Fact]
    public void Setting_the_same_state_again_announces_it_again()
    {
        var game = StartRun();
        // The run is already in Playing, so after clearing, the first recorded entry is the
        // repeated announcement.
        _states.Clear();
        game.ChangeState(GameState.Playing);
        game.PauseGame(true);
        game.PauseGame(false);
        Assert.Equal(new[] { GameState.Playing, GameState.Paused, GameState.Playing }, _states.Select(s => s.State));
    }

    [Fact]
    public void Base_death_ends_the_run_for_good_and_asks_once_for_the_popup_with_the_day_two_seconds_later()
    {
        var game = StartRun();
        var popupDays = new List<int>();
        game.ShowEndGamePopup = popupDays.Add;
        // The base dies during Drag and not Playing, so the end must be reachable from other
        // states too.
        game.ChangeState(GameState.Drag);

        var enemy = game.SpawnController!.AwayCharacters[0];
        enemy.Die();
        Assert.Equal(GameState.Drag, game.CurrentState);

        // The day is 4 at the death and 5 when the popup opens; the expected single 5 shows which
        // moment counts.
        game.LevelController!.CurrentWave = 4;
        var baseUnit = game.SpawnController.BaseCharacter!;
        baseUnit.Die();
        Assert.Equal(GameState.EndGame, game.CurrentState);
        var duration = game.GameDuration;

        game.ChangeState(GameState.Playing); // a late drop or card click
        Assert.Equal(GameState.EndGame, game.CurrentState);
        Assert.Single(Log.Warnings, w => w.Context == "GameController");

        // The death announced a second time (the spawner's destroy operation raises it too).
        Host.StepSeconds(1f);
        // The clock is at 1 second here and at 1.9 before the empty check, then at 2.1 when the
        // popup must have come. Had this second announcement restarted the delay, the popup would
        // not come until 3 seconds. The further 3 seconds would expose a second popup.
        game.SpawnController.DestroyCharacter(baseUnit);
        Host.StepSeconds(0.9f);
        Assert.Empty(popupDays);
        game.LevelController.CurrentWave = 5; // the day read when the popup opens
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { 5 }, popupDays);
        Host.StepSeconds(3f);
        Assert.Equal(new[] { 5 }, popupDays);
        // About 5 seconds have passed since the death, yet the duration must not have moved.
        Assert.Equal(duration, game.GameDuration);
    }

    [Fact]
    public void Duration_grows_with_game_time_while_choosing()
    {
        var game = StartRun();
        game.ChangeState(GameState.Choice);
        var before = game.GameDuration;
        Host.StepSeconds(1f);
        Assert.InRange(game.GameDuration - before, 0.98f, 1.02f);
    }

    [Fact]
    public void R_key_opens_a_fresh_run()
    {
        var first = StartRun();
        // Ending the run first proves that the key works from EndGame, the state that refuses a
        // return to Playing.
        first.SpawnController!.BaseCharacter!.Die();
        // Clearing after the death makes the first entry belong to the new run.
        _states.Clear();

        Host.TapKey(Key.R);
        StepIntoNewRun();
        var second = GameController.Instance!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(GameState.Playing, second.CurrentState);
        Assert.Equal(GameState.Loading, _states[0].State);
    }
}

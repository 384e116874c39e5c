using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Tests.Game;

/// <summary>
/// Whole runs, headless on a fixed clock and a fixed seed, from the first wave to the base's
/// fall, with the base as the only defender: every level gained is answered with a card that
/// adds no defence (the beacon only pushes the fog back).
/// </summary>
public sealed class WholeRunTests : RunTest
{
    private const int Seed = 20261230;
    private const string HarmlessCard = "Brighter Beacon";

    private sealed record Outcome(int Day, int Kills, long Frames, IReadOnlyList<(int Day, double BaseHealth)> DaysCleared, int? PopupDay, float DurationAtEnd, float DurationLater);

    // Days cleared in the run being played, with the base's health then; a new run's first day
    // may end before the test is back in control, so the list is switched before the run opens.
    private List<(int Day, double BaseHealth)> _cleared = new();

    private void OnCompleted(int next) =>
        _cleared.Add((next - 1, GameController.Instance!.SpawnController!.BaseCharacter!.Health.ToDouble()));

    private Outcome PlayToTheEnd()
    {
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        var card = Resources.ChoiceDatas.Single(c => c.Title == HarmlessCard);
        creative.ChoiceOverride = [card, card, card];

        int? popupDay = null;
        Game.ShowEndGamePopup = d => popupDay = d;
        var popups = ControllerManager.Instance!.PopupController!;
        var frames = 0L;
        const long maxFrames = 60L * 60 * 15; // fifteen minutes of play
        while (Game.CurrentState != GameState.EndGame && frames < maxFrames)
        {
            Host.Step();
            frames++;
            if (Game.CurrentState == GameState.Choice && popups.ActivePopup is ChoicePopup { ChoiceUIs.Count: > 0 } popup)
                popup.ChoiceUIs[0].OnChoiceButtonClicked();
        }
        Assert.True(Game.CurrentState == GameState.EndGame, $"the base still stood after {frames} frames, on day {Level.CurrentWave}");
        var durationAtEnd = Game.GameDuration;
        Host.StepSeconds(2.1f);
        return new Outcome(Level.CurrentWave, Game.ExperienceController!.Experience, frames, _cleared, popupDay, durationAtEnd, Game.GameDuration);
    }

    [Fact]
    public void The_base_alone_clears_the_first_day_falls_within_a_few_and_a_seed_plays_the_same_run_again()
    {
        Headless.BeforeEachRunBuilds(() => GameRandom.PinSeeds(Seed));
        LevelController.WaveCompleted += OnCompleted;
        try
        {
            StartRun(quiet: false);
            var first = PlayToTheEnd();

            // The base alone cuts down the whole first wave before any of it arrives ...
            Assert.NotEmpty(first.DaysCleared);
            Assert.Equal(1, first.DaysCleared[0].Day);
            Assert.Equal(Base.MaxHealth.ToDouble(), first.DaysCleared[0].BaseHealth);
            // ... then loses walls day after day, and the fog takes it within a few days.
            for (var i = 1; i < first.DaysCleared.Count; i++)
                Assert.True(first.DaysCleared[i].BaseHealth <= first.DaysCleared[i - 1].BaseHealth);
            Assert.InRange(first.Day, 3, 8);
            Assert.True(Base.IsDead);
            Assert.Equal(0.0, Base.Health.ToDouble());
            // The popup is asked for 2 s after the fall, with the day being played; the run's clock stopped at the fall.
            Assert.Equal(first.Day, first.PopupDay);
            Assert.Equal(first.DurationAtEnd, first.DurationLater);
            Assert.True(first.Kills >= 10, $"only {first.Kills} kills"); // at least the whole first wave

            // R starts a new run; with the same seed it is the same run.
            _cleared = new();
            Host.TapKey(Key.R);
            StepIntoNewRun();
            Game = GameController.Instance!;
            var second = PlayToTheEnd();
            Assert.Equal((first.Day, first.Kills), (second.Day, second.Kills));
            Assert.Equal(first.DaysCleared, second.DaysCleared);
        }
        finally
        {
            LevelController.WaveCompleted -= OnCompleted;
            GameRandom.PinSeeds(null);
        }
    }
}

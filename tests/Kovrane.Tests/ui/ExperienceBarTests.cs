using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine.Numerics;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>The experience bar fills level by level and turns each level gained while playing into one choice.</summary>
public sealed class ExperienceBarTests : RunTest
{
    private ExperienceBarUI Bar => Game.GameplayUI!.ExperienceBarUI!;
    private float Fill => Bar.ExperienceSlider!.Value;
    private string LevelShown => Bar.ExperienceLevelText!.Value;

    private readonly List<GameState> _states = new();

    private void Record(GameState s) => _states.Add(s);

    public override void Dispose()
    {
        GameController.StateChanged -= Record;
        base.Dispose();
    }

    /// <summary>Lets the bar take in <paramref name="total"/> and settle, then puts the run back to play with no popup.</summary>
    private void Settle(int total)
    {
        Bar.OnExperienceChanged(total);
        Assert.True(Host.StepUntil(() => Bar.State == ExperienceBarUI.ExperienceBarState.Idle, 600));
        ControllerManager.Instance!.PopupController!.CloseActivePopup();
        Host.StepSeconds(0.3f);
        if (Game.CurrentState != GameState.Playing) Game.ChangeState(GameState.Playing);
    }

    [Fact]
    public void A_fresh_run_shows_level_one_empty_and_a_kill_starts_the_fill()
    {
        StartRun();
        Assert.Equal("1", LevelShown);
        Assert.Equal(0f, Fill);
        Assert.Equal(ExperienceBarUI.ExperienceBarState.Idle, Bar.State);

        var enemy = SpawnEnemy(new Vector3(2, 2, 0));
        enemy.TakeDamage(Base, new BigValue(1e9), false);

        Assert.Equal(ExperienceBarUI.ExperienceBarState.Animation, Bar.State);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f / 3f, Fill, 3); // one of the three that level 1 needs
        Assert.Equal(ExperienceBarUI.ExperienceBarState.Idle, Bar.State);
    }

    [Fact]
    public void Levels_gained_in_a_fight_make_no_garbage_once_their_numbers_have_been_shown_before()
    {
        StartRun();
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.DisableChoicePopup = true; // levels come one after another, as in a long fight
        Func<bool> idle = () => Bar.State == ExperienceBarUI.ExperienceBarState.Idle;
        Bar.OnExperienceChanged(3); // level 2: the fill tween is made
        Host.StepSeconds(3f); // and start-up is over (the ad service starts at 2 s)
        Assert.True(idle());
        // The runtime keeps a small number's text once it has made it; the bar's own work is measured.
        for (var n = 1; n <= 10; n++) _ = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Dispose(); // as shipped: debug lines are not formatted

        var before = GC.GetAllocatedBytesForCurrentThread();
        Bar.OnExperienceChanged(8); // level 3
        Host.StepUntil(idle, 600);
        Bar.OnExperienceChanged(24); // levels 4 and 5 in one go
        Host.StepUntil(idle, 600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("5", LevelShown);
        Assert.True(allocated == 0, $"three levels allocated {allocated} bytes");
    }

    [Theory]
    // before, after: the level shown, the choices opened, the share of the level reached
    [InlineData(0, 2, "1", 0, 2f / 3f)]
    [InlineData(2, 3, "2", 1, 0f)]       // a whole fill, the card popup, then nothing inside level 2 yet
    [InlineData(3, 4, "2", 0, 0.2f)]     // 1 of the 5 that level 2 needs, no choice
    [InlineData(2, 9, "3", 1, 1f / 7f)]  // two levels: the second fill's request finds the popup open
    public void The_bar_fills_level_by_level_and_each_level_asks_for_cards_while_playing(int before, int after, string level, int choices, float share)
    {
        StartRun();
        if (before > 0) Settle(before);
        GameController.StateChanged += Record;

        Bar.OnExperienceChanged(after);
        Host.StepSeconds(0.25f);
        Assert.InRange(Fill, 0.01f, 0.99f); // on its way, not jumping
        Assert.True(Host.StepUntil(() => Bar.State == ExperienceBarUI.ExperienceBarState.Idle, 600));

        Assert.Equal(level, LevelShown);
        Assert.Equal(share, Fill, 3);
        Assert.Equal(choices, _states.Count(s => s == GameState.Choice));
        Assert.Equal(choices > 0 ? GameState.Choice : GameState.Playing, Game.CurrentState);
    }

    [Fact]
    public void A_level_fill_bumps_the_number_and_opens_the_cards_only_when_the_bar_is_full()
    {
        StartRun();
        Settle(2);

        Bar.OnExperienceChanged(3);
        Host.StepSeconds(0.4f);
        Assert.Equal("1", LevelShown);
        Assert.Equal(GameState.Playing, Game.CurrentState);

        Host.StepSeconds(0.15f);
        Assert.Equal("2", LevelShown);
        Assert.Equal(GameState.Choice, Game.CurrentState);
        Assert.IsType<ChoicePopup>(ControllerManager.Instance!.PopupController!.ActivePopup);
    }

    [Fact]
    public void News_during_a_fill_is_dropped_and_the_next_news_measures_from_the_last_total_taken_in()
    {
        StartRun();
        Bar.OnExperienceChanged(2);
        Host.StepSeconds(0.1f);
        Bar.OnExperienceChanged(3); // dropped: the bar is still filling to 2
        Assert.True(Host.StepUntil(() => Bar.State == ExperienceBarUI.ExperienceBarState.Idle, 600));
        Assert.Equal("1", LevelShown);
        Assert.Equal(2f / 3f, Fill, 3);
        Assert.Equal(GameState.Playing, Game.CurrentState);

        // Measured from 2, not 3: the level gained meanwhile is animated (and offered) now.
        Bar.OnExperienceChanged(4);
        Assert.True(Host.StepUntil(() => Bar.State == ExperienceBarUI.ExperienceBarState.Idle, 600));
        Assert.Equal("2", LevelShown);
        Assert.Equal(0.2f, Fill, 3);
        Assert.Equal(GameState.Choice, Game.CurrentState);
    }
}

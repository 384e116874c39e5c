/*
 * Checks the popup that ends a run, along with the best day and play count it updates in the
 * profile. The constructor subscribes to a static event and Dispose unsubscribes, so _reported
 * holds the reports of one test. Stored values must be set before the popup is shown, since the
 * record check and the report depend on them. The popup then plays in a fixed order: the title
 * types, a 0.3 s pause, the day counts up, another 0.3 s pause, and the play button pops in. The
 * timing tests step to moments within and between these stages.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>The run's end: the day reached, a record stored and crowned, and the button to a fresh run.</summary>
public sealed class EndGamePopupTests : RunTest
{
    private static KVPopupController Popups => ControllerManager.Instance!.PopupController!;
    private static UserController User => ControllerManager.Instance!.UserController!;

    private readonly List<(int Day, int PlayCount)> _reported = new();
    /// <summary>
    /// Keeps only the day and the play count; the two middle values of the event are not checked
    /// here.
    /// </summary>
    private void OnReport(int day, int real, int game, int plays) => _reported.Add((day, plays));

    public EndGamePopupTests() => GameEvents.OnPlayHighScore += OnReport;

    public override void Dispose()
    {
        // The event is static and outlives the test, so a handler left behind would go on
        // receiving reports from later runs.
        GameEvents.OnPlayHighScore -= OnReport;
        base.Dispose();
    }

    private EndGamePopup ShowEnd(int day)
    {
        Popups.ShowEndGamePopup(day);
        Host.Step();
        return Assert.IsType<EndGamePopup>(Popups.ActivePopup);
    }

    // Each of the game's popups over its own darkness: the run's popups darker than any other.
    public static TheoryData<string, Action<KVPopupController>, float> Backdrops => new()
    {
        { "the end of the run", p => p.ShowEndGamePopup(6), 0.9f },
        { "the level-up cards", p => p.ShowChoicePopup(), 0.9f },
        { "the recording mode's cards", p => p.ShowCreativeChoicePopup(), 0.9f },
        { "the rate-us popup", p => p.ShowRateUsPopup(), 0.49f },
        { "any other popup", p => p.ShowPopup(Scenes.Templates.EndGamePopupTemplate.Template), 0.49f },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void Each_popup_fades_its_backdrop_in_to_its_own_alpha(string what, Action<KVPopupController> show, float alpha)
    {
        _ = what;
        StartRun();
        var backdrop = Popups.DarkImage!;

        show(Popups);
        Host.StepOnce(PopupController.BackdropFadeDuration / 2);
        // The margin of 0.05 at both ends rules out a backdrop that has not started and one that
        // jumped: for 0.9 the value must lie between 0.05 and 0.85.
        Assert.InRange(backdrop.Color.A, 0.05f, alpha - 0.05f); // on its way
        Host.StepSeconds(0.5f);

        Assert.True(backdrop.GameObject.ActiveSelf);
        Assert.Equal(alpha, backdrop.Color.A, 3);
    }

    [Theory]
    // stored best, day reached: a record?, the best day kept
    [InlineData(0, 1, true, 1)]   // a first run is always a record
    [InlineData(5, 5, false, 5)]  // equalling the best is not
    [InlineData(5, 3, false, 5)]
    [InlineData(5, 6, true, 6)]
    public void The_best_day_is_stored_and_crowned_only_when_beaten(int storedBest, int day, bool record, int bestAfter)
    {
        StartRun();
        User.SetLongestSurvivedDay(storedBest);
        User.SetPlayCount(3);

        var popup = ShowEnd(day);
        // The wait is built from the popup's own times because they vary by case: a record has the
        // longer title to type, and a later day takes longer to count.
        Host.StepSeconds(0.8f + popup.TypingTime + 0.3f + popup.CountTime + 0.4f);

        Assert.Equal(record, popup.IsHighscore);
        Assert.Equal(bestAfter, User.GetLongestSurvivedDay());
        Assert.Equal(record, popup.CrownRectTransform!.GameObject.ActiveSelf);
        Assert.Equal(record ? "Longest Survived!" : "Survived", popup.LongestSurvivedInfoText!.Value);
        Assert.Equal(day.ToString(), popup.DayText!.Value);
        Assert.Equal($"Best: day {bestAfter}", popup.BestDayText!.Value);
        Assert.Equal(new[] { (day, 3) }, _reported); // the play count before this run is counted
        Assert.Equal(4, User.GetPlayCount());
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(int.MaxValue, int.MaxValue)] // stops at its maximum instead of wrapping negative
    public void The_end_of_a_run_reports_the_play_count_then_counts_the_play(int before, int after)
    {
        StartRun();
        User.SetPlayCount(before);
        Popups.ShowEndGamePopup(6);
        Host.StepSeconds(0.5f);

        Assert.IsType<EndGamePopup>(Popups.ActivePopup);
        Assert.Equal(new[] { (6, before) }, _reported);
        Assert.Equal(after, User.GetPlayCount());
    }

    [Fact]
    public void The_title_types_then_the_day_counts_a_week_a_second_then_the_button_pops_in()
    {
        StartRun();
        // A best of 10 keeps day 7 from being a record, so the title is the eight-letter
        // "Survived". The fixed times below depend on that: 0.56 s of typing is 0.07 s a letter.
        User.SetLongestSurvivedDay(10);
        var popup = ShowEnd(7);
        var button = popup.PlayButtonRectTransform!.Transform;
        Assert.Equal(0.56f, popup.TypingTime, 3);
        Assert.Equal(1f, popup.CountTime, 3);
        Assert.False(popup.DayText!.GameObject.ActiveSelf);

        Host.StepSeconds(0.3f);
        var typed = popup.LongestSurvivedInfoText!.Value;
        Assert.True(typed.Length is > 0 and < 8 && "Survived".StartsWith(typed, StringComparison.Ordinal), typed);
        Assert.False(popup.DayText.GameObject.ActiveSelf);

        // This brings the clock to about 1.4 s. The count began at 0.86 s and takes 1 s, so a
        // little over half of the 7 days should show, with 2 to 5 as a tolerant range.
        Host.StepSeconds(0.6f + 0.5f); // typing and its pause are over: halfway through the count
        Assert.True(popup.DayText.GameObject.ActiveSelf);
        Assert.InRange(int.Parse(popup.DayText.Value), 2, 5);
        Assert.Equal(0f, button.LocalScale.X);

        Host.StepSeconds(0.5f); // count done (at 1.86 s), its pause not yet (2.16 s)
        Assert.Equal("7", popup.DayText.Value);
        Assert.Equal(0f, button.LocalScale.X);

        Host.StepSeconds(0.6f);
        // The pop may overshoot full size before it settles, so the upper bound lies above 1.
        Assert.InRange(button.LocalScale.X, 0.95f, 1.11f);
        Host.StepSeconds(3f); // breathing between 1 and 1.05, never gone
        Assert.InRange(button.LocalScale.X, 0.99f, 1.051f);
    }

    [Theory]
    [InlineData(3)]  // counts in 3/7 s, not in none
    [InlineData(10)] // in 1 3/7 s, not in one
    public void A_day_that_is_no_whole_week_counts_for_its_share_of_a_second_before_the_button_pops_in(int day)
    {
        StartRun();
        User.SetLongestSurvivedDay(50); // no record: "Survived" types in 0.56 s
        var popup = ShowEnd(day);
        var button = popup.PlayButtonRectTransform!.Transform;
        // Typing takes 0.56 s and the pause after it 0.3 s, so counting starts at 0.86 s.
        var countStart = 0.56 + 0.3;
        var count = day / 7.0;

        // Stops at 60% of the count: about 1.8 for day 3 and 6 for day 10, so the number must be
        // past zero and short of the day.
        Host.StepSeconds((float)(countStart + count * 0.6));
        Assert.InRange(int.Parse(popup.DayText!.Value), 1, day - 1);
        // The remaining 40% finishes the count, and 0.25 s more stays inside the 0.3 s pause. The
        // 0.1 s step further down then ends 0.05 s beyond it, when the button must have begun to
        // grow.
        Host.StepSeconds((float)(count * 0.4 + 0.25));
        Assert.Equal(day.ToString(), popup.DayText.Value);
        Assert.Equal(0f, button.LocalScale.X); // the count's 0.3 s pause is not over
        Host.StepSeconds(0.1f);
        Assert.True(button.LocalScale.X > 0f);
    }

    [Fact]
    public void The_play_button_starts_a_fresh_run_behind_the_black_cover_and_the_popup_closes()
    {
        StartRun(quiet: false);
        Assert.True(Host.StepUntil(() => ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        // Kept so that the run started by the button can be told apart from this one.
        var first = Game;
        Base.Die();
        Assert.True(Host.StepUntil(() => Popups.ActivePopup is EndGamePopup, 600));
        var popup = (EndGamePopup)Popups.ActivePopup!;
        // Beyond typing and counting this waits 2 s, which covers the two 0.3 s pauses and leaves
        // 1.4 s for the button. It starts at scale zero, so it has to grow before it can be
        // pressed.
        Host.StepSeconds(0.8f + popup.TypingTime + popup.CountTime + 1.2f);

        var play = popup.PlayButtonRectTransform!;
        var at = play.ScreenPosition;
        Host.PointerMove(at);
        Host.PointerDown(at);
        Host.Step();
        // Press and release fall in separate frames so that they register as a click, and loading
        // must be under way one frame after the release.
        Host.PointerUp(at);
        Host.Step();
        Assert.True(ControllerManager.Instance!.SceneLoadingController!.IsLoading);

        var second = Headless.StepIntoNewRun();
        Assert.NotSame(first, second);
        Assert.Null(Popups.ActivePopup);
        Assert.Equal(GameState.Playing, second.CurrentState);
    }
}

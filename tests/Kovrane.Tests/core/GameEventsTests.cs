using Kovrane.Core;
using Kovrane.Game;

namespace Kovrane.Tests.Core;

public sealed class GameEventsTests
{
    [Fact]
    public void Raising_with_no_listener_does_nothing()
    {
        GameEvents.SessionEnded();
        GameEvents.PlayHighScore(1, 2, 3, 4);
        GameEvents.ExitGame(GameState.Playing, "", 10, 1);
    }

    [Fact]
    public void Listeners_run_in_order_twice_added_runs_twice_and_one_removal_takes_one()
    {
        var calls = new List<string>();
        Action<string, int> a = (c, n) => calls.Add($"a:{c}:{n}");
        Action<string, int> b = (c, n) => calls.Add($"b:{c}:{n}");
        Action<string, int> never = (_, _) => calls.Add("never");
        GameEvents.OnChoiceSelected += a;
        GameEvents.OnChoiceSelected += b;
        GameEvents.OnChoiceSelected += a;
        try
        {
            GameEvents.OnChoiceSelected -= never; // never added: no change
            GameEvents.ChoiceSelected("Archer", 3);
            Assert.Equal(new[] { "a:Archer:3", "b:Archer:3", "a:Archer:3" }, calls);

            calls.Clear();
            GameEvents.OnChoiceSelected -= a;
            GameEvents.ChoiceSelected("Shield", 4);
            Assert.Equal(new[] { "a:Shield:4", "b:Shield:4" }, calls);
        }
        finally
        {
            GameEvents.OnChoiceSelected -= a;
            GameEvents.OnChoiceSelected -= b;
        }
    }

    [Fact]
    public void A_listener_added_during_a_raise_counts_from_the_next_raise()
    {
        var calls = 0;
        Action late = () => calls++;
        Action adder = () => GameEvents.OnSessionEnded += late;
        GameEvents.OnSessionEnded += adder;
        try
        {
            GameEvents.SessionEnded();
            Assert.Equal(0, calls);
            GameEvents.OnSessionEnded -= adder;
            GameEvents.SessionEnded();
            Assert.Equal(1, calls);
        }
        finally
        {
            GameEvents.OnSessionEnded -= adder;
            GameEvents.OnSessionEnded -= late;
        }
    }

    [Fact]
    public void Every_raiser_passes_its_arguments_in_order()
    {
        var got = new List<string>();
        Action<int, int, int, int> hs = (a, b, c, d) => got.Add($"hs {a} {b} {c} {d}");
        Action<int, int> drag = (a, b) => got.Add($"drag {a} {b}");
        Action<GameState, string, int, int> exit = (s, p, hp, n) => got.Add($"exit {s} {p} {hp} {n}");
        Action ping = () => got.Add("ping");
        Action rc = () => got.Add("rc");
        GameEvents.OnPlayHighScore += hs; GameEvents.OnCharacterDragged += drag; GameEvents.OnExitGame += exit;
        GameEvents.OnPlayTime30Seconds += ping; GameEvents.OnFirstSessionRCFetched += rc;
        try
        {
            GameEvents.PlayHighScore(7, 120, 118, 3);
            GameEvents.CharacterDragged(2, 0);
            GameEvents.ExitGame(GameState.Choice, "ChoicePopup", 40, 5);
            GameEvents.PlayTime30Seconds();
            GameEvents.FirstSessionRCFetched();
            Assert.Equal(new[] { "hs 7 120 118 3", "drag 2 0", "exit Choice ChoicePopup 40 5", "ping", "rc" }, got);
        }
        finally
        {
            GameEvents.OnPlayHighScore -= hs; GameEvents.OnCharacterDragged -= drag; GameEvents.OnExitGame -= exit;
            GameEvents.OnPlayTime30Seconds -= ping; GameEvents.OnFirstSessionRCFetched -= rc;
        }
    }
}

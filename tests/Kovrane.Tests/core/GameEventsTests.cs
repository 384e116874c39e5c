/*
 * Checks the contract of the static GameEvents: who is called, in what order, with which
 * arguments, and what happens when a listener throws. Each test adds recording delegates, calls
 * the raising methods and compares the recorded calls. The events are static and outlive a test,
 * so listeners are removed in finally blocks; one left behind would also run in later tests.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Core;

public sealed class GameEventsTests
{
    [Fact]
    public void Raising_with_no_listener_does_nothing()
    {
        // With no listener the event is null or empty, and the test passes if none of these calls
        // throws.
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
            // Removal takes the last matching entry: a, b, a becomes a, b. Had the first been
            // taken, the next raise would record b before a.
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
        // The adder subscribes late while the raise is under way. That raise keeps to the
        // listeners it began with, so the count is still 0 after it.
        Action adder = () => GameEvents.OnSessionEnded += late;
        GameEvents.OnSessionEnded += adder;
        try
        {
            GameEvents.SessionEnded();
            Assert.Equal(0, calls);
            // The adder goes before the second raise, or it would add late once more. Only the one
            // late listener is left, which brings the count to 1.
            GameEvents.OnSessionEnded -= adder;
            GameEvents.SessionEnded();
            Assert.Equal(1, calls);
        }
        finally
        {
            // Removing a listener that is already gone changes nothing, so this also works after
            // the removal in the body.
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
            // The numbers within a call differ, so swapped arguments show in the recorded text,
            // such as 120 and 118 changing places.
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

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_later_listeners_of_every_event_still_run()
    {
        using var log = new LogCapture();
        var got = new List<string>();
        // One local function provides the fault for each signature; the lambdas below only adapt
        // it to the arguments of their event.
        void Boom() => throw new InvalidOperationException("listener fault");
        Action end = () => got.Add("end"), endBoom = Boom;
        Action<string, int> choice = (c, n) => got.Add($"choice {c} {n}"), choiceBoom = (_, _) => Boom();
        Action<int, int, int, int> hs = (a, _, _, _) => got.Add($"hs {a}"), hsBoom = (_, _, _, _) => Boom();
        Action<GameState, string, int, int> exit = (st, _, _, _) => got.Add($"exit {st}"), exitBoom = (_, _, _, _) => Boom();
        // The throwing listener is added first in each pair. The recording one behind it is
        // reached only if the raise goes on after the exception.
        GameEvents.OnSessionEnded += endBoom; GameEvents.OnSessionEnded += end;
        GameEvents.OnChoiceSelected += choiceBoom; GameEvents.OnChoiceSelected += choice;
        GameEvents.OnPlayHighScore += hsBoom; GameEvents.OnPlayHighScore += hs;
        GameEvents.OnExitGame += exitBoom; GameEvents.OnExitGame += exit;
        try
        {
            GameEvents.SessionEnded();
            GameEvents.ChoiceSelected("Archer", 2);
            GameEvents.PlayHighScore(9, 1, 1, 1);
            GameEvents.ExitGame(GameState.Playing, "", 10, 1);

            Assert.Equal(new[] { "end", "choice Archer 2", "hs 9", "exit Playing" }, got);
            var errors = log.Errors.ToList();
            // The count is checked before pairing because Zip stops at the shorter sequence and
            // would let a missing or extra error pass unseen.
            Assert.Equal(4, errors.Count);
            foreach (var (error, name) in errors.Zip(new[] { "OnSessionEnded", "OnChoiceSelected", "OnPlayHighScore", "OnExitGame" }))
            {
                // Errors are logged in the order of the raises, so the pairing ties each one to
                // its event. The message must name the event and carry the text of the exception.
                Assert.Contains($"GameEvents.{name}", error.Message);
                Assert.Contains("listener fault", error.Message);
            }
        }
        finally
        {
            GameEvents.OnSessionEnded -= endBoom; GameEvents.OnSessionEnded -= end;
            GameEvents.OnChoiceSelected -= choiceBoom; GameEvents.OnChoiceSelected -= choice;
            GameEvents.OnPlayHighScore -= hsBoom; GameEvents.OnPlayHighScore -= hs;
            GameEvents.OnExitGame -= exitBoom; GameEvents.OnExitGame -= exit;
        }
    }
}

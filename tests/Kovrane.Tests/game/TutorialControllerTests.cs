/*
 * Tests the drag tutorial: whether it starts, when its pointing hand shows, and how four
 * placements complete it for good. Most of the control comes from ScriptedDragHost, whose Choose
 * and Drop raise the events a tutorial listens to; CheckedTutorial connects a new tutorial to it.
 * One test instead uses the run's own tutorial with pointer input, from card click to drop.
 * OpenFirstRun has to come first, since it provides the controllers and the user profile, which
 * outlives a single run and holds the completed flag.
 */
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.Services;
using Kovrane.Tests.Services;
using Kovrane.UI;

namespace Kovrane.Tests.Game;

/// <summary>The gameplay screen's drag placement and card choice, driven by a test.</summary>
internal sealed class ScriptedDragHost : IDragTutorialHost
{
    /// <summary>
    /// Drop sets this around its event; setting it by hand lets a test imitate a drag in progress.
    /// </summary>
    public bool IsDragging { get; set; }
    /// <summary>
    /// Nullable because there may be no item to point at; the scripted host offers a fixed position
    /// so the hand has a target from the start.
    /// </summary>
    public Vector2? DragItemScreenPosition { get; set; } = new Vector2(540, 200);
    public event Action? DragFinished;
    public event Action<ChoiceData>? ChoiceSelected;

    /// <summary>
    /// The two cards differ in Type, and that is what decides whether the hand appears: only a
    /// character card leads to a placement.
    /// </summary>
    public static readonly ChoiceData UnitCard = new() { Title = "Warrior", Type = ChoiceType.Character, CharacterId = 2 };
    public static readonly ChoiceData UpgradeCard = new() { Title = "Attack", Type = ChoiceType.Upgrade };

    public void Choose(ChoiceData card) => ChoiceSelected?.Invoke(card);

    /// <summary>An accepted drop: its listeners run while the drag is still under way.</summary>
    public void Drop()
    {
        // The flag is raised before the event because listeners would otherwise see a finished
        // drag, and the path where the hand is stopped in mid-drag would go untested.
        IsDragging = true;
        DragFinished?.Invoke();
        IsDragging = false;
    }
}

public sealed class TutorialControllerTests : GameTest
{
    /// <summary>
    /// One host per test, shared by Choose, Drop and the tutorial that CheckedTutorial makes.
    /// </summary>
    private readonly ScriptedDragHost _host = new();

    /// <summary>A tutorial of the running game's scene, following the scripted host, checked as at a run's load.</summary>
    private TutorialController CheckedTutorial()
    {
        var tutorial = new GameObject("TestTutorial").AddComponent<TutorialController>();
        // The template and the host are assigned before CheckTutorial, which decides whether to
        // run and creates the hand; set later, they would come too late for that decision.
        tutorial.DragTutorialUITemplate = DragTutorialUITemplate.Template;
        tutorial.Host = _host;
        tutorial.CheckTutorial();
        return tutorial;
    }

    /// <summary>
    /// Swaps the analytics service for one that answers this key with the text "true" or "false".
    /// Call it before CheckedTutorial, because the gate is judged during the check.
    /// </summary>
    private static void SetRemoteSwitch(bool on)
    {
        var analytics = ControllerManager.Instance!.AnalyticsController!;
        analytics.Service = new ScriptedAnalyticsService { Values = { [TutorialController.DragTutorialSwitch] = on ? "true" : "false" } };
    }

    [Fact]
    public void A_new_player_enters_the_tutorial_on_the_first_run_with_the_hand_hidden()
    {
        OpenFirstRun();
        var tutorial = GameController.Instance!.GameObject.GetComponentInChildren<TutorialController>()!;
        Assert.NotNull(tutorial.Progress);
        Assert.True(tutorial.Progress!.IsTutorialActive);
        Assert.False(tutorial.Progress.Hand!.HandTransform!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Covers all four combinations; only a switch that is on together with an unfinished tutorial
    /// lets it run.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void The_gate_needs_the_remote_switch_on_and_the_tutorial_not_completed(bool remoteOn, bool completed, bool runs)
    {
        OpenFirstRun();
        SetRemoteSwitch(remoteOn);
        ControllerManager.Instance!.UserController!.SetDragTutorialCompleted(completed);
        var tutorial = CheckedTutorial();
        Assert.Equal(runs, tutorial.Progress is not null);
        // When the gate is closed Progress is null and the pattern gives false, so this also shows
        // that no hand exists in that case.
        Assert.Equal(runs, tutorial.Progress?.Hand is { IsDestroyed: false });
    }

    [Fact]
    public void A_unit_card_shows_the_hand_an_upgrade_card_does_not_and_a_drop_hides_it()
    {
        OpenFirstRun();
        var progress = CheckedTutorial().Progress!;
        var hand = progress.Hand!;

        _host.Choose(ScriptedDragHost.UpgradeCard);
        Assert.False(hand.IsPlaying);
        Assert.False(hand.HandTransform!.GameObject.ActiveSelf);

        _host.Choose(ScriptedDragHost.UnitCard);
        Assert.True(hand.IsPlaying);
        Assert.True(hand.HandTransform.GameObject.ActiveSelf);

        _host.Drop();
        // A few frames pass so that a hand merely postponed until the drag ends would have time to
        // reappear and fail the checks below.
        Host.Step(5);
        Assert.False(hand.IsPlaying);
        Assert.False(hand.IsWaitingForDragToStop); // the stop during the drop clears the deferral
        Assert.False(hand.HandTransform.GameObject.ActiveSelf);
        Assert.Equal(1, progress.SuccessfulDragCount);
    }

    [Fact]
    public void The_fourth_placement_completes_the_tutorial_for_good_and_the_third_does_not()
    {
        OpenFirstRun();
        var tutorial = CheckedTutorial();
        var progress = tutorial.Progress!;
        var user = ControllerManager.Instance!.UserController!;
        for (var i = 0; i < 3; i++) { _host.Choose(ScriptedDragHost.UnitCard); _host.Drop(); }
        // With three placements made, the tutorial must still be active and the profile untouched;
        // the flag is written at the fourth and not step by step.
        Assert.True(progress.IsTutorialActive);
        Assert.False(user.IsDragTutorialCompleted());
        Assert.True(tutorial.GameObject.ActiveSelf);

        _host.Choose(ScriptedDragHost.UnitCard);
        _host.Drop();
        Assert.False(progress.IsTutorialActive);
        Assert.True(user.IsDragTutorialCompleted());
        Assert.False(progress.Hand!.GameObject.ActiveSelf);
        Assert.False(tutorial.GameObject.ActiveSelf);

        // The next run sees the completed tutorial and makes no hand.
        App.OpenScene(App.GameplayScene);
        StepIntoNewRun();
        Assert.Null(GameController.Instance!.GameObject.GetComponentInChildren<TutorialController>()!.Progress);
    }

    [Fact]
    public void A_run_that_ends_before_the_fourth_placement_leaves_the_profile_unset_and_the_next_run_counts_from_zero()
    {
        OpenFirstRun();
        var progress = CheckedTutorial().Progress!;
        // A drop counts without a card being chosen first, since the count follows DragFinished.
        for (var i = 0; i < 3; i++) _host.Drop();
        App.OpenScene(App.GameplayScene);
        StepIntoNewRun();
        Assert.False(ControllerManager.Instance!.UserController!.IsDragTutorialCompleted());
        var next = GameController.Instance!.GameObject.GetComponentInChildren<TutorialController>()!.Progress!;
        Assert.Equal(0, next.SuccessfulDragCount);
        Assert.True(next.IsTutorialActive);
        // The earlier progress object keeps its 3, so the zero above comes from a new object and
        // not from clearing a shared counter.
        Assert.Equal(3, progress.SuccessfulDragCount);
    }

    /// <summary>
    /// Replaces the scripted host with the actual popup, pointer and grid, so it covers the wiring
    /// the other tests bypass.
    /// </summary>
    [Fact]
    public void The_runs_own_tutorial_follows_real_card_clicks_and_real_drops_to_its_fourth_placement()
    {
        var game = QuietFirstRun();
        var drag = game.GameplayUI!.DragUI!;
        var progress = game.TutorialController!.Progress!;
        var hand = progress.Hand!;
        var user = ControllerManager.Instance!.UserController!;
        var creative = ControllerManager.Instance.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        // Fixes the offer to the Warrior card; a random upgrade card would bring no drag and break
        // the sequence.
        creative.ChoiceOverride = new List<ChoiceData> { ControllerManager.Instance.GameResources!.ChoiceDatas.Single(c => c.Title == "Warrior") };
        Vector2Int[] cells = [new(1, 0), new(-1, 0), new(0, 1), new(2, 0)]; // the base keeps a way out

        for (var i = 0; i < cells.Length; i++)
        {
            game.ChoiceController!.ShowChoicePopup();
            // Gives the popup time to open before its first card is tapped; the wait after the tap
            // lets it close and the game reach the Drag state.
            Host.StepSeconds(0.4f);
            var popup = (ChoicePopup)ControllerManager.Instance.PopupController!.ActivePopup!;
            Tap(popup.ChoiceUIs[0].GetComponent<Engine.UI.RectNode>()!.ScreenPosition);
            Host.StepSeconds(0.3f);
            Assert.Equal(GameState.Drag, game.CurrentState);
            Assert.True(hand.IsPlaying, $"placement {i + 1}: the hand shows the way");
            Assert.True(hand.HandTransform!.GameObject.ActiveSelf);

            var camera = game.CameraController!.Camera!;
            var to = camera.WorldToScreen(game.GridController!.GridToWorld(cells[i]));
            // The position is read anew for each placement, once the game is in the Drag state,
            // when there is an item to pick up.
            var from = drag.DragItemScreenPosition!.Value;
            Host.PointerMove(from);
            Host.PointerDown(from);
            Host.Step();
            // A 40-pixel move begins the drag without reaching the target, so the hidden hand can
            // be checked before the drop. Each pointer change gets its own frame so the input code
            // sees them one after another.
            Host.PointerMove(from + new Vector2(0, 40));
            Host.Step();
            Assert.False(hand.HandTransform.GameObject.ActiveSelf); // hidden while the player drags
            Host.PointerMove(new Vector2(to.X, to.Y));
            Host.Step();
            Host.PointerUp(new Vector2(to.X, to.Y));
            Host.Step(3);

            Assert.True(game.CurrentState == GameState.Playing, $"placement {i + 1} on {cells[i]}: {game.CurrentState}");
            Assert.Equal(i + 1, progress.SuccessfulDragCount);
            Assert.False(hand.IsPlaying);
            // True only on the last pass, when i is 3 and the count has reached four.
            Assert.Equal(i == 3, user.IsDragTutorialCompleted());
        }
        Assert.False(progress.IsTutorialActive);
        Assert.False(hand.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Prepares a run in which nothing but the test changes the game state. Spawning is stopped
    /// before the enemies already out are removed, so none can appear after the clearing.
    /// </summary>
    private GameController QuietFirstRun()
    {
        OpenFirstRun();
        var game = GameController.Instance!;
        game.SpawnController!.StopAllRoutines(); // no wave to end the run meanwhile
        game.SpawnController.RemoveAwayCharacters();
        game.LevelController!.Enabled = false;
        return game;
    }

    /// <summary>
    /// Press and release fall in separate frames; within one frame the press might not be seen as a
    /// click.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Host.PointerMove(at);
        Host.PointerDown(at);
        Host.Step();
        Host.PointerUp(at);
        Host.Step();
    }
}

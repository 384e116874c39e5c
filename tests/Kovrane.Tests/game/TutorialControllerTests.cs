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
    public bool IsDragging { get; set; }
    public Vector2? DragItemScreenPosition { get; set; } = new Vector2(540, 200);
    public event Action? DragFinished;
    public event Action<ChoiceData>? ChoiceSelected;

    public static readonly ChoiceData UnitCard = new() { Title = "Warrior", Type = ChoiceType.Character, CharacterId = 2 };
    public static readonly ChoiceData UpgradeCard = new() { Title = "Attack", Type = ChoiceType.Upgrade };

    public void Choose(ChoiceData card) => ChoiceSelected?.Invoke(card);

    /// <summary>An accepted drop: its listeners run while the drag is still under way.</summary>
    public void Drop()
    {
        IsDragging = true;
        DragFinished?.Invoke();
        IsDragging = false;
    }
}

public sealed class TutorialControllerTests : GameTest
{
    private readonly ScriptedDragHost _host = new();

    /// <summary>A tutorial of the running game's scene, following the scripted host, checked as at a run's load.</summary>
    private TutorialController CheckedTutorial()
    {
        var tutorial = new GameObject("TestTutorial").AddComponent<TutorialController>();
        tutorial.DragTutorialUITemplate = DragTutorialUITemplate.Template;
        tutorial.Host = _host;
        tutorial.CheckTutorial();
        return tutorial;
    }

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
        for (var i = 0; i < 3; i++) _host.Drop();
        App.OpenScene(App.GameplayScene);
        StepIntoNewRun();
        Assert.False(ControllerManager.Instance!.UserController!.IsDragTutorialCompleted());
        var next = GameController.Instance!.GameObject.GetComponentInChildren<TutorialController>()!.Progress!;
        Assert.Equal(0, next.SuccessfulDragCount);
        Assert.True(next.IsTutorialActive);
        Assert.Equal(3, progress.SuccessfulDragCount);
    }
}

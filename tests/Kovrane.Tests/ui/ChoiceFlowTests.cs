using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>A level gained offers three cards; the card taken is applied and play goes on.</summary>
public sealed class ChoiceFlowTests : RunTest
{
    private KVPopupController Popups => ControllerManager.Instance!.PopupController!;
    private ChoiceController Choices => Game.ChoiceController!;

    private ChoicePopup OpenChoice()
    {
        Choices.ShowChoicePopup();
        return Assert.IsType<ChoicePopup>(Popups.ActivePopup);
    }

    private void Take(ChoicePopup popup, Func<ChoiceData, bool> which)
    {
        var view = popup.ChoiceUIs.First(v => v.ChoiceData is { } c && which(c));
        view.OnChoiceButtonClicked();
    }

    private ChoicePopup OpenWith(params string[] titles)
    {
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        creative.ChoiceOverride = titles.Select(t => Resources.ChoiceDatas.Single(c => c.Title == t)).ToList();
        return OpenChoice();
    }

    [Fact]
    public void A_level_up_opens_one_popup_of_three_different_cards_and_a_second_one_meanwhile_offers_nothing()
    {
        StartRun();
        var popup = OpenChoice();

        Assert.Equal(GameState.Choice, Game.CurrentState);
        Assert.Equal(3, popup.Choices.Distinct().Count());
        Assert.All(popup.Choices, c => Assert.Contains(c, Resources.ChoiceDatas));
        Assert.False(popup.CloseOnClickDark);
        // No close button either: every button of the popup is a card.
        Assert.All(popup.GameObject.GetComponentsInChildren<Engine.UI.Button>(), b => Assert.NotNull(b.GetComponent<ChoiceUI>()));

        Choices.ShowChoicePopup();
        Popups.OnDarkImageClicked(); // a tap on the backdrop never leaves the run without its cards
        Host.StepSeconds(0.5f);
        Assert.Same(popup, Popups.ActivePopup);
        Assert.Equal(GameState.Choice, Game.CurrentState);
    }

    [Fact]
    public void The_C_key_offers_cards_while_playing_and_the_recording_popup_leaves_the_state_alone()
    {
        StartRun();
        Host.TapKey(Key.C);
        Host.Step();
        Assert.IsType<ChoicePopup>(Popups.ActivePopup);
        Assert.Equal(GameState.Choice, Game.CurrentState);
        Host.TapKey(Key.C); // not playing: nothing more
        Host.Step();

        Popups.CloseActivePopup();
        Host.StepSeconds(0.3f);
        Game.ChangeState(GameState.Playing);
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableCustomChoicePopup = true;
        Host.TapKey(Key.C);
        Host.Step();
        Assert.IsType<ChoicePopup>(Popups.ActivePopup);
        Assert.Equal(GameState.Playing, Game.CurrentState);
    }

    [Fact]
    public void With_exactly_three_cards_every_popup_offers_all_three_and_the_order_varies()
    {
        StartRun();
        Resources.ChoiceDatas = Resources.ChoiceDatas.Take(3).ToList();
        var orders = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            var popup = OpenChoice();
            Assert.Equal(Resources.ChoiceDatas.OrderBy(c => c.Title), popup.Choices.OrderBy(c => c.Title));
            orders.Add(string.Join(",", popup.Choices.Select(c => c.Title)));
            Popups.CloseActivePopup();
            Host.StepSeconds(0.3f);
            Game.ChangeState(GameState.Playing);
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Cards_show_their_picture_title_and_what_they_give_after_the_white_description()
    {
        StartRun();
        var popup = OpenWith("Archer", "Whetstone", "Chain Mail");

        var texts = popup.ChoiceUIs.Select(v => (v.TitleText!.Value, v.DescriptionText!.Value)).ToArray();
        Assert.Equal(("Archer", "<color=white>Recruit a bow on the walls</color> +1"), texts[0]);
        Assert.Equal(("Whetstone", "<color=white>Attack of every unit, keep included</color> +20%"), texts[1]);
        Assert.Equal(("Chain Mail", "<color=white>Health of every unit, keep included</color> +60"), texts[2]);
        Assert.Equal("unit_archer", popup.ChoiceUIs[0].ChoiceImage!.Sprite!.Name);
    }

    [Fact]
    public void The_recording_list_is_shown_as_it_stands_repeats_included_and_nothing_is_drawn()
    {
        StartRun();
        var popup = OpenWith("Archer", "Archer", "Whetstone");
        Assert.Equal(new[] { "Archer", "Archer", "Whetstone" }, popup.Choices.Select(c => c.Title));
    }

    [Fact]
    public void An_upgrade_card_joins_the_run_is_reported_and_play_resumes_once_the_popup_has_gone()
    {
        StartRun();
        ControllerManager.Instance!.UserController!.SetPlayCount(4);
        var reported = new List<(string, int)>();
        Action<string, int> onChoice = (c, n) => reported.Add((c, n));
        var changes = 0;
        Action onChange = () => changes++;
        GameEvents.OnChoiceSelected += onChoice;
        Character.UpgradeModelsChanged += onChange;
        try
        {
            for (var i = 0; i < 2; i++)
            {
                Take(OpenWith("Whetstone", "Archer", "Brighter Beacon"), c => c.Title == "Whetstone");
                Assert.Equal(GameState.Playing, Game.CurrentState);
                Host.StepSeconds(0.3f);
                Assert.Null(Popups.ActivePopup);
            }
        }
        finally
        {
            GameEvents.OnChoiceSelected -= onChoice;
            Character.UpgradeModelsChanged -= onChange;
        }

        var whetstone = Resources.ChoiceDatas.Single(c => c.Title == "Whetstone").UpgradeModel;
        Assert.Equal(new[] { whetstone, whetstone }, Choices.UpgradeModels); // the same card twice stacks
        Assert.Same(Choices.UpgradeModels, Character.RunUpgrades);
        Assert.Equal(2, changes);
        Assert.Equal(new[] { ("Whetstone", 4), ("Whetstone", 4) }, reported);
    }

    [Fact]
    public void A_visibility_card_widens_the_fog_and_stays_out_of_the_upgrade_list()
    {
        StartRun();
        var map = Game.MapController!;
        var range = map.VisibilityRange;
        var visible = map.VisibleCells.Count;

        var changes = 0;
        Action onChange = () => changes++;
        Character.UpgradeModelsChanged += onChange;
        try { Take(OpenWith("Brighter Beacon", "Archer", "Whetstone"), c => c.Title == "Brighter Beacon"); }
        finally { Character.UpgradeModelsChanged -= onChange; }

        Assert.Equal(range + 1, map.VisibilityRange);
        Assert.True(map.VisibleCells.Count > visible);
        Assert.Empty(Choices.UpgradeModels);
        Assert.Equal(0, changes); // no unit has anything to recompute
        Assert.Equal(GameState.Playing, Game.CurrentState);
    }

    [Theory]
    // recording mode on, its switch that turns the cards off: cards offered?
    [InlineData(false, true, true)] // the switch counts only with the mode on
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_recording_mode_can_turn_the_level_up_cards_off(bool recording, bool disableCards, bool offered)
    {
        StartRun();
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = recording;
        creative.DisableChoicePopup = disableCards;

        Choices.ShowChoicePopup();
        Host.Step();

        Assert.Equal(offered, Popups.ActivePopup is ChoicePopup);
        Assert.Equal(offered ? GameState.Choice : GameState.Playing, Game.CurrentState);
    }

    [Fact]
    public void A_unit_card_waits_in_the_tray_and_play_resumes_only_once_the_unit_is_placed()
    {
        StartRun();
        Take(OpenWith("Archer", "Whetstone", "Chain Mail"), c => c.Title == "Archer");

        var drag = Game.GameplayUI!.DragUI!;
        Assert.Equal(GameState.Drag, Game.CurrentState);
        Assert.Equal("Archer", drag.CurrentDragItemUI!.ChoiceData!.Title);
        Assert.Equal("Archer", drag.CurrentDragItemUI.TitleText!.Value); // the tray's card says what it is
        Assert.True(drag.ItemParent!.ActiveInHierarchy);
        Assert.True(drag.GuideGrid!.ActiveSelf);
        Host.StepSeconds(1f);
        Assert.Equal(GameState.Drag, Game.CurrentState);
        Assert.Empty(Choices.UpgradeModels);
    }

    [Fact]
    public void The_end_of_run_replaces_the_choice_popup_without_its_callback_and_the_popups_take_their_backdrops()
    {
        StartRun();
        var backdrop = Popups.DarkImage!;
        var choiceDone = 0;
        Game.ChangeState(GameState.Choice);
        Popups.ShowChoicePopup(() => choiceDone++);
        Host.StepSeconds(0.3f);
        Assert.Equal(KVPopupController.GamePopupBackdropAlpha, backdrop.Color.A, 3);

        Popups.ShowEndGamePopup(6);
        Host.StepSeconds(0.5f);
        var end = Assert.IsType<EndGamePopup>(Popups.ActivePopup);
        Assert.Equal(6, end.Day);
        Assert.Equal(0, choiceDone);
        Popups.OnDarkImageClicked();
        Host.StepSeconds(0.5f);
        Assert.Same(end, Popups.ActivePopup);

        var otherDone = 0;
        Popups.ShowPopup(Scenes.Templates.EndGamePopupTemplate.Template, () => otherDone++);
        Host.StepSeconds(0.5f);
        Assert.Equal(KVPopupController.OtherPopupBackdropAlpha, backdrop.Color.A, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_under_a_popup_opens_the_new_run_bare_and_a_click_where_a_card_stood_takes_nothing(bool endPopup)
    {
        StartRun();
        Assert.True(Host.StepUntil(() => ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        creative.ChoiceOverride = Enumerable.Repeat(Resources.ChoiceDatas.Single(c => c.Title == "Whetstone"), 3).ToList();
        var completions = 0;
        Game.ChangeState(GameState.Choice);
        Popups.ShowChoicePopup(() => completions++);
        Host.StepSeconds(0.5f);
        var card = ((ChoicePopup)Popups.ActivePopup!).ChoiceUIs[1].GetComponent<Engine.UI.RectNode>()!.ScreenPosition;
        if (endPopup)
        {
            Popups.ShowEndGamePopup(3, () => completions++);
            Host.StepSeconds(0.5f);
            Assert.IsType<EndGamePopup>(Popups.ActivePopup);
        }

        Host.TapKey(Key.R);
        var next = Headless.StepIntoNewRun();

        Assert.Null(Popups.ActivePopup);
        Assert.Empty(Popups.PopupCanvas!.GameObject.GetComponentsInChildren<Popup>(includeInactive: true));
        Assert.False(Popups.DarkImage!.GameObject.ActiveSelf);
        Host.StepSeconds(1f); // a close left running would complete by now
        Assert.Equal(0, completions);

        Host.PointerMove(card);
        Host.PointerDown(card);
        Host.Step();
        Host.PointerUp(card);
        Host.Step();
        Assert.Equal(GameState.Playing, next.CurrentState);
        Assert.Empty(next.ChoiceController!.UpgradeModels);
    }
}

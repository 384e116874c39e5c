using Kovrane.Core;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Tests.Game;

/// <summary>The choice flow's own rules: which cards join the run, and when cards are offered at all.</summary>
public sealed class ChoiceControllerTests : RunTest
{
    private KVPopupController Popups => ControllerManager.Instance!.PopupController!;
    private ChoiceController Choices => Game.ChoiceController!;

    /// <summary>Opens the level-up popup with just these cards on it.</summary>
    private ChoicePopup OpenWith(params ChoiceData[] cards)
    {
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        creative.ChoiceOverride = cards.ToList();
        Choices.ShowChoicePopup();
        return Assert.IsType<ChoicePopup>(Popups.ActivePopup);
    }

    private static ChoiceData UpgradeCard(UpgradeType type) => new()
    {
        Title = $"Test {type}",
        Type = ChoiceType.Upgrade,
        UpgradeModel = new UpgradeModel { Type = type, Value = 0.5f, UpgradeTargetType = UpgradeTargetType.All },
    };

    [Theory]
    // the upgrade kind, whether its card joins the run's list (and every unit hears of it)
    [InlineData(UpgradeType.Attack, true)]
    [InlineData(UpgradeType.Health, true)]
    [InlineData(UpgradeType.AttackSpeed, true)]
    [InlineData(UpgradeType.CriticalChance, true)]
    [InlineData(UpgradeType.CriticalDamage, true)]
    [InlineData(UpgradeType.HealthRegeneration, true)]
    [InlineData(UpgradeType.Visiblity, false)] // the fog's business, not the units'
    [InlineData((UpgradeType)99, false)] // a kind this build does not know applies nothing
    public void Every_upgrade_kind_that_units_fold_joins_the_run_and_is_announced(UpgradeType type, bool joins)
    {
        StartRun();
        var card = UpgradeCard(type);
        var changes = 0;
        var listed = -1;
        Action onChange = () => { changes++; listed = Choices.UpgradeModels.Count; };
        Character.UpgradeModelsChanged += onChange;
        try { OpenWith(card).ChoiceUIs[0].OnChoiceButtonClicked(); }
        finally { Character.UpgradeModelsChanged -= onChange; }

        Assert.Equal(joins ? new[] { card.UpgradeModel! } : [], Choices.UpgradeModels);
        Assert.Equal(joins ? 1 : 0, changes);
        if (joins) Assert.Equal(1, listed); // announced once it is in the list, so units fold it
        Assert.Equal(GameState.Playing, Game.CurrentState);
    }

    [Theory]
    [InlineData(GameState.Drag)]
    [InlineData(GameState.Paused)]
    [InlineData(GameState.EndGame)]
    public void A_level_gained_outside_play_offers_no_cards_and_leaves_the_state(GameState state)
    {
        StartRun();
        if (state == GameState.Drag)
        {
            // The real way there: a unit card taken, its unit waiting in the tray.
            OpenWith(Resources.ChoiceDatas.First(c => c.Type == ChoiceType.Character)).ChoiceUIs[0].OnChoiceButtonClicked();
            Host.StepSeconds(0.5f);
            Assert.Null(Popups.ActivePopup);
        }
        else Game.ChangeState(state);
        Assert.Equal(state, Game.CurrentState);
        var popupBefore = Popups.ActivePopup;

        Choices.ShowChoicePopup(); // what the experience bar does when a fill ends
        Host.StepSeconds(0.5f);

        Assert.Equal(state, Game.CurrentState);
        Assert.Same(popupBefore, Popups.ActivePopup);
        Assert.Empty(Popups.PopupCanvas!.GameObject.GetComponentsInChildren<ChoicePopup>(includeInactive: true));
    }
}

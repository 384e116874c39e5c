using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Navigation;
using Kovrane.UI;

namespace Kovrane.Game;

/// <summary>
/// Turns a level gained into a choice and a choice into play: opens the card popup while
/// playing, applies an upgrade card at once, hands a unit card to the placement tray, and
/// returns to <see cref="GameState.Playing"/> once the unit stands on the board.
/// </summary>
public sealed class ChoiceController : Component
{
    /// <summary>The run's upgrades in the order chosen; every unit folds them into its values.</summary>
    public List<UpgradeModel> UpgradeModels = new();

    private GameController? _gameController;
    private KVPopupController? _popupController;
    private CreativeController? _creativeController;

    private readonly Action<ChoiceData> _onChoiceSelected;
    private readonly Action _onDragFinished;

    public ChoiceController()
    {
        _onChoiceSelected = OnChoiceSelected;
        _onDragFinished = OnDragFinished;
    }

    protected override void OnCreate()
    {
        // Subscribed when the scene is built, so a card is applied before the popup reports it and closes.
        ChoiceUI.OnChoiceSelected += _onChoiceSelected;
        DragUI.OnDragFinished += _onDragFinished;
        _creativeController = ControllerManager.Instance?.CreativeController;
        Character.RunUpgrades = UpgradeModels; // a fresh run starts with none
    }

    protected override void OnDestroy()
    {
        ChoiceUI.OnChoiceSelected -= _onChoiceSelected;
        DragUI.OnDragFinished -= _onDragFinished;
        if (ReferenceEquals(Character.RunUpgrades, UpgradeModels)) Character.RunUpgrades = Array.Empty<UpgradeModel>();
    }

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _popupController = ControllerManager.Instance?.PopupController;
    }

    /// <summary>Offers the cards of a level gained; only while playing, so a level gained meanwhile offers none.</summary>
    public void ShowChoicePopup()
    {
        if (_creativeController?.IsChoicePopupDisabled() == true) return;
        if (_gameController is not { CurrentState: GameState.Playing } game) return;
        game.ChangeState(GameState.Choice);
        _popupController?.ShowChoicePopup();
    }

    protected override void OnUpdate()
    {
        if (_gameController?.CurrentState != GameState.Playing || !Input.GetKeyDown(Key.C)) return;
        if (_creativeController?.IsCustomChoicePopupEnabled() == true) _popupController?.ShowCreativeChoicePopup();
        else ShowChoicePopup();
    }

    private void OnChoiceSelected(ChoiceData choiceData)
    {
        if (_gameController is not { } game) return;
        switch (choiceData.Type)
        {
            case ChoiceType.Upgrade:
                if (choiceData.UpgradeModel is { } upgrade) Apply(upgrade);
                game.ChangeState(GameState.Playing);
                break;
            case ChoiceType.Character:
                game.GameplayUI?.DragUI?.CreateDragItem(choiceData);
                game.ChangeState(GameState.Drag);
                break;
        }
    }

    private void Apply(UpgradeModel upgrade)
    {
        switch (upgrade.Type)
        {
            case UpgradeType.Attack or UpgradeType.Health or UpgradeType.AttackSpeed
                or UpgradeType.CriticalChance or UpgradeType.CriticalDamage or UpgradeType.HealthRegeneration:
                UpgradeModels.Add(upgrade);
                Character.RaiseUpgradeModelsChanged();
                break;
            case UpgradeType.Visiblity:
                if (_gameController?.MapController is { } map) map.UpdateVisibilityRange(map.VisibilityRange + 1);
                break;
        }
    }

    private void OnDragFinished()
    {
        // Enemies route round the unit just placed.
        _gameController?.SpawnController?.RescanPaths();
        _gameController?.ChangeState(GameState.Playing);
    }
}

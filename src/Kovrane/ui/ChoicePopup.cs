using System.Collections;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// The level-up popup: three different cards drawn at random from the game's cards, or the
/// recording mode's fixed list. A click on a card is announced to the game through
/// <see cref="ChoiceUI.OnChoiceSelected"/>; this popup then reports it and closes. It has no
/// close button and a tap on the backdrop does not close it, so the run never waits in
/// <see cref="GameState.Choice"/> with no card to take.
/// </summary>
public sealed class ChoicePopup : Popup
{
    public const int ChoiceCount = GameResources.ChoicesPerLevel;
    /// <summary>Seconds after the cards are filled before the row stops laying them out.</summary>
    public const float LayoutFreezeDelay = 0.05f;

    public List<ChoiceUI> ChoiceUIs = new();
    public RowLayout? RowLayout;

    private readonly List<ChoiceData> _choices = new();
    private GameResources? _gameResources;
    private UserController? _userController;
    private CreativeController? _creativeController;
    private readonly Action<ChoiceData> _onChoiceClicked;

    public ChoicePopup() => _onChoiceClicked = OnChoiceClicked;

    public IReadOnlyList<ChoiceData> Choices => _choices;

    protected override void OnCreate()
    {
        var registry = ControllerManager.Instance;
        _gameResources = registry?.GameResources;
        _userController = registry?.UserController;
        _creativeController = registry?.CreativeController;
        ChoiceUI.OnChoiceSelected += _onChoiceClicked;
    }

    protected override void OnDestroy() => ChoiceUI.OnChoiceSelected -= _onChoiceClicked;

    public override void Init(Action? onComplete)
    {
        CloseOnClickDark = false;
        _callback = onComplete;
        DetermineChoices();
        UpdateUI();
        Log.Info("ChoicePopup", $"Offering {string.Join(", ", _choices.Select(c => c.Title))}.");
    }

    private void DetermineChoices()
    {
        _choices.Clear();
        if (_creativeController is { } creative && creative.IsChoiceOverrideEnabled())
        {
            // Its order, its length and its repeats, as the recording asks.
            _choices.AddRange(creative.ChoiceOverride);
            return;
        }
        if (_gameResources is { } resources) _choices.AddRange(resources.DrawChoices(ChoiceCount));
    }

    private void UpdateUI()
    {
        // Content is checked at load to fit the views; a view without a card keeps its template's.
        var count = Math.Min(_choices.Count, ChoiceUIs.Count);
        for (var i = 0; i < count; i++)
        {
            ChoiceUIs[i]._choiceData = _choices[i];
            ChoiceUIs[i].UpdateUI();
        }
        StartRoutine(FreezeLayout());
    }

    private IEnumerator FreezeLayout()
    {
        yield return Wait.Seconds(LayoutFreezeDelay);
        if (RowLayout is not null) RowLayout.Enabled = false;
    }

    private void OnChoiceClicked(ChoiceData choiceData)
    {
        Log.Info("ChoicePopup", $"Card chosen: {choiceData.Title}.");
        GameEvents.ChoiceSelected(choiceData.Title, _userController?.GetPlayCount() ?? 0);
        ControllerManager.Instance?.PopupController?.CloseActivePopup(_callback);
    }
}

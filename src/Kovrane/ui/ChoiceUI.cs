using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>One card of the choice popup: its picture, title and coloured description; a click announces it.</summary>
public sealed class ChoiceUI : Component
{
    /// <summary>
    /// Raised when any card is clicked. The choice flow listens first (it applies the card),
    /// then the popup on screen (it reports the choice and closes).
    /// </summary>
    public static event Action<ChoiceData>? OnChoiceSelected;

    public Text? TitleText;
    public Text? DescriptionText;
    public Image? ChoiceImage;

    internal ChoiceData? _choiceData;

    public ChoiceData? ChoiceData => _choiceData;

    public void SetData(ChoiceData choiceData)
    {
        _choiceData = choiceData;
        UpdateUI();
    }

    /// <summary>Shows the card; a view given no card keeps what its template shows.</summary>
    public void UpdateUI()
    {
        if (_choiceData is not { } card) return;
        if (ChoiceImage is not null && card.Sprite.Length > 0) ChoiceImage.Sprite = Assets.Sprite(card.Sprite);
        if (TitleText is not null) TitleText.Value = card.Title;
        if (DescriptionText is not null) DescriptionText.Value = DescriptionOf(card);
    }

    /// <summary>The description in white, then what the card gives in the label's own colour.</summary>
    public static string DescriptionOf(ChoiceData card)
    {
        var gives = card.Type == ChoiceType.Upgrade && card.UpgradeModel is { } upgrade
            ? GameUtilities.GetUpgradeValueText(upgrade.Value, upgrade.OperationType)
            : "+1";
        return "<color=white>" + card.Description + "</color> " + gives;
    }

    /// <summary>Bound to the card's button.</summary>
    public void OnChoiceButtonClicked()
    {
        // A view left with its template's content stands for no card.
        if (_choiceData is not { } card) return;
        Listeners.Raise(OnChoiceSelected, card, "ChoiceUI.OnChoiceSelected");
    }
}

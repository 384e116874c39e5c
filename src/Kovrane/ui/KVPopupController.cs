using Kovrane.Engine;

namespace Kovrane.UI;

/// <summary>The game's popup controller: one show operation for each of the game's popups.</summary>
public sealed class KVPopupController : PopupController
{
    public const float GamePopupBackdropAlpha = 0.9f;
    public const float OtherPopupBackdropAlpha = 0.49f;

    public Template? EndGamePopup;
    public Template? RateUsPopup;

    /// <summary>The end-of-run popup for a run that reached <paramref name="day"/>.</summary>
    public void ShowEndGamePopup(int day, Action? onComplete = null) =>
        Show<EndGamePopup>(EndGamePopup, GamePopupBackdropAlpha, p => p.Day = day, onComplete);

    /// <summary>The rate-us popup; bound to a button, nothing in the game opens it by itself.</summary>
    public void ShowRateUsPopup(Action? onComplete = null) =>
        Show<RateUsPopup>(RateUsPopup, OtherPopupBackdropAlpha, null, onComplete);

    /// <summary>Any other popup, over a lighter backdrop.</summary>
    public void ShowPopup(Template popup, Action? onComplete = null) => ShowPopup(popup, OtherPopupBackdropAlpha, onComplete);
}

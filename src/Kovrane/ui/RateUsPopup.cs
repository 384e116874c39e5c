using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Services;

namespace Kovrane.UI;

/// <summary>
/// Asks the player for a rating with five stars. A rating of 4 or 5 opens the game's store
/// page and marks the profile as rated; a lower one, the later button or a tap on the
/// backdrop just closes the popup. Showing it at all marks this session as asked.
/// </summary>
public sealed class RateUsPopup : Popup
{
    public const string OpenedLine = "RateUsPopup Opened";
    /// <summary>Ratings above this open the store page.</summary>
    public const int StoreRatingThreshold = 3;

    /// <summary>The stars, set on the template; each rates with its own id.</summary>
    public List<RateUsStarBehaviour> Stars = new();

    private UserController? _userController;

    public override void Init(Action? onComplete)
    {
        var registry = ControllerManager.Instance;
        registry?.AnalyticsController?.LogCrash(OpenedLine);
        _userController = registry?.UserController;
        _callback = onComplete;
        if (_userController is not null) _userController.IsRateUsRequestedCurrentSession = true;
        foreach (var star in Stars) star.StarClicked = OnRateUsStarClicked;
    }

    /// <summary>Bound to the rate button (with the top rating) and reached from every star.</summary>
    public void OnRateButtonClicked(int rateValue)
    {
        foreach (var star in Stars) star.ToggleStar(star.StarId <= rateValue);
        // The popup closes first, so the store page opens while the close is under way.
        ControllerManager.Instance?.PopupController?.CloseActivePopup(_callback);
        if (rateValue <= StoreRatingThreshold) return;
        OpenStorePage();
        _userController?.SetRateUsSubmitted(true);
    }

    public void OnRateUsStarClicked(int starId) => OnRateButtonClicked(starId);

    /// <summary>Bound to the later button: closes the popup and records nothing.</summary>
    public void OnLaterButtonClicked() => ControllerManager.Instance?.PopupController?.CloseActivePopup(_callback);

    private static void OpenStorePage()
    {
        var url = ServiceSettings.Current.StoreUrl;
        Log.Info("RateUsPopup", $"Opening the store page {url}");
        Links.Open(url);
    }
}

/// <summary>One star of the rate-us popup: a button that reports its rating and a lit picture over the unlit one.</summary>
public sealed class RateUsStarBehaviour : Component
{
    public int StarId;
    public Action<int>? StarClicked;
    public GameObject? LitStar;

    /// <summary>Bound to the star's button.</summary>
    public void OnStarClicked() => StarClicked?.Invoke(StarId);

    public void ToggleStar(bool toggle)
    {
        if (LitStar is { IsDestroyed: false } lit) lit.SetActive(toggle);
    }

    protected override void OnDisable() => ToggleStar(false);
    protected override void OnDestroy() => ToggleStar(false);
}

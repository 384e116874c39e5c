using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Services;
using Kovrane.UI;

namespace Kovrane.Game;

/// <summary>
/// Decides when a run is loaded whether the drag tutorial runs: only while the remote switch
/// "drag_tutorial_enabled" is on and the profile has not completed it. When it runs, the hand is made under
/// <see cref="HandParent"/> and a <see cref="DragTutorialController"/> guides the run's first placements.
/// </summary>
public sealed class TutorialController : Component
{
    public const string DragTutorialSwitch = "drag_tutorial_enabled";

    /// <summary>The hand's template; its root carries the <see cref="DragTutorialUI"/>.</summary>
    public Template? DragTutorialUITemplate;

    /// <summary>Where the hand is made: the gameplay screen's canvas.</summary>
    public GameObject? HandParent;

    /// <summary>The gameplay screen's drag placement and card choice, which the tutorial follows.</summary>
    public IDragTutorialHost? Host;

    private UserController? _userController;
    private AnalyticsController? _analyticsController;
    private GameController? _gameController;

    internal DragTutorialController? Progress { get; private set; }

    protected override void OnCreate()
    {
        _userController = ControllerManager.Instance?.UserController;
        _analyticsController = ControllerManager.Instance?.AnalyticsController;
        _gameController = GameController.Instance;
        GameController.StateChanged += OnStateChanged;
    }

    protected override void OnDestroy() => GameController.StateChanged -= OnStateChanged;

    public void Init(GameController gameController) => _gameController = gameController;

    public void CheckTutorial() => CheckDragTutorial();

    private void OnStateChanged(GameState state)
    {
        if (state == GameState.Loaded) CheckDragTutorial();
    }

    private void CheckDragTutorial()
    {
        var enabled = _analyticsController?.GetBool(DragTutorialSwitch, false) ?? false;
        if (!enabled || _userController is not { HasUser: true } user || user.IsDragTutorialCompleted()) return;
        if (DragTutorialUITemplate is null)
        {
            Log.Error("Tutorial", "No drag tutorial hand is set on the tutorial controller; the tutorial does not run.");
            return;
        }
        var hand = DragTutorialUITemplate.Instantiate(HandParent).GetComponent<DragTutorialUI>();
        if (hand is null)
        {
            Log.Error("Tutorial", "The drag tutorial's template carries no hand; the tutorial does not run.");
            return;
        }
        hand.DragUI = Host;
        Progress = AddComponent<DragTutorialController>();
        Progress.Init(hand, Host);
    }
}

/// <summary>
/// The drag tutorial's progress in one run: the hand shows whenever a unit card is chosen and hides when the
/// unit is placed; the fourth placement ends the tutorial for good and the profile remembers it.
/// </summary>
public sealed class DragTutorialController : Component
{
    public const int PlacementsToComplete = 4;

    private DragTutorialUI? _dragTutorialUI;
    private UserController? _userController;
    private IDragTutorialHost? _host;
    private int _successfulDragCount;
    private bool _isTutorialActive;

    public int SuccessfulDragCount => _successfulDragCount;
    public bool IsTutorialActive => _isTutorialActive;
    internal DragTutorialUI? Hand => _dragTutorialUI;

    protected override void OnCreate() => _userController = ControllerManager.Instance?.UserController;

    public void Init(DragTutorialUI dragTutorialUI, IDragTutorialHost? host)
    {
        _successfulDragCount = 0;
        _isTutorialActive = true;
        _dragTutorialUI = dragTutorialUI;
        Follow(host);
    }

    // The host is known only once the hand is made, so the subscriptions are made then, not at creation.
    private void Follow(IDragTutorialHost? host)
    {
        Unfollow();
        _host = host;
        if (_host is null) return;
        _host.DragFinished += OnDragFinished;
        _host.ChoiceSelected += OnChoiceSelected;
    }

    private void Unfollow()
    {
        if (_host is null) return;
        _host.DragFinished -= OnDragFinished;
        _host.ChoiceSelected -= OnChoiceSelected;
        _host = null;
    }

    protected override void OnDestroy() => Unfollow();

    private void OnChoiceSelected(ChoiceData choice)
    {
        if (choice.Type == ChoiceType.Character) _dragTutorialUI?.StartTutorial();
    }

    private void OnDragFinished()
    {
        if (_isTutorialActive) _dragTutorialUI?.StopTutorial();
        _successfulDragCount++;
        if (_successfulDragCount != PlacementsToComplete) return;
        _userController?.SetDragTutorialCompleted(true);
        _isTutorialActive = false;
        _dragTutorialUI?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}

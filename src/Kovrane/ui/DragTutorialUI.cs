using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.UI;

/// <summary>
/// What the drag tutorial follows on the gameplay screen: whether the player is dragging a unit, where the unit's
/// tray item is, every accepted drop and every card chosen. The gameplay screen's root provides it from its
/// drag-and-drop placement and its choice popup.
/// </summary>
public interface IDragTutorialHost
{
    /// <summary>A dragged unit follows the pointer; still true while the drop's listeners run.</summary>
    bool IsDragging { get; }

    /// <summary>Screen position (pixels, y up) of the item waiting in the tray; null when there is none.</summary>
    Vector2? DragItemScreenPosition { get; }

    /// <summary>Raised after every accepted drop.</summary>
    event Action DragFinished;

    /// <summary>Raised with the card clicked in the choice popup.</summary>
    event Action<ChoiceData> ChoiceSelected;
}

/// <summary>
/// The tutorial hand: it glides from the unit's tray item to a cell that would take the unit, rests there and
/// glides again, until the player drags. While the player drags it hides; after a drop that fails it comes back
/// with a newly picked cell.
/// </summary>
public sealed class DragTutorialUI : Component
{
    public enum AnimationState { Lerping = 0, Waiting = 1 }

    /// <summary>The hand's picture; its pivot is the fingertip.</summary>
    public RectNode? HandTransform;

    private Vector3 _startPositionScreen;
    private Vector3 _targetPositionScreen;
    private readonly float _lerpDuration = 1.5f;
    private readonly float _waitDuration = 1.0f;
    private float _animationTime;
    private bool _isPlaying;
    private bool _shouldStartWhenDragStops;
    private AnimationState _currentState = AnimationState.Lerping;
    private GridController? _gridController;
    private Camera? _mainCamera;
    private IDragTutorialHost? _dragUI;

    public bool IsPlaying => _isPlaying;
    public bool IsWaitingForDragToStop => _shouldStartWhenDragStops;
    public AnimationState CurrentState => _currentState;
    public Vector3 TargetPositionScreen => _targetPositionScreen;

    /// <summary>The drag placement the hand follows; set by whoever makes the hand.</summary>
    public IDragTutorialHost? DragUI { get => _dragUI; set => _dragUI = value; }

    protected override void OnCreate()
    {
        var game = GameController.Instance;
        _gridController = game?.GridController;
        _mainCamera = game?.CameraController?.Camera;
        SetHandVisible(false);
    }

    public void StartTutorial()
    {
        if (_dragUI is { IsDragging: true }) _shouldStartWhenDragStops = true;
        else StartTutorialAnimation();
    }

    public void StopTutorial()
    {
        _isPlaying = false;
        _shouldStartWhenDragStops = false;
        SetHandVisible(false);
    }

    public void StartTutorialAnimation()
    {
        if (_gridController is null || _mainCamera is null) return;
        var cells = _gridController.GetAllPlacablePositions();
        if (cells.Count == 0) return;
        var centre = cells[GameRandom.Range(0, cells.Count)];
        _targetPositionScreen = _mainCamera.WorldToScreen(centre with { Y = centre.Y - 0.1f });
        if (_dragUI?.DragItemScreenPosition is { } item) _startPositionScreen = new Vector3(item, 0);
        _animationTime = 0;
        _currentState = AnimationState.Lerping;
        _isPlaying = true;
        _shouldStartWhenDragStops = false;
        PlaceHand(_startPositionScreen);
        SetHandVisible(true);
    }

    protected override void OnUpdate()
    {
        var dragging = _dragUI?.IsDragging == true;
        var item = _dragUI?.DragItemScreenPosition;
        if (_shouldStartWhenDragStops && !dragging)
        {
            if (item is { } at) _startPositionScreen = new Vector3(at, 0);
            StartTutorialAnimation();
            return;
        }
        if (dragging)
        {
            if (_isPlaying)
            {
                SetHandVisible(false);
                _isPlaying = false;
                _shouldStartWhenDragStops = true;
            }
            return;
        }
        if (!_isPlaying || item is not { } itemAt) return;

        _startPositionScreen = new Vector3(itemAt, 0);
        _animationTime += Time.DeltaTime;
        if (_currentState == AnimationState.Waiting)
        {
            PlaceHand(_targetPositionScreen);
            if (_animationTime >= _waitDuration)
            {
                _currentState = AnimationState.Lerping;
                _animationTime = 0;
            }
            return;
        }
        var t = Math.Clamp(_animationTime / _lerpDuration, 0f, 1f);
        PlaceHand(_startPositionScreen + (_targetPositionScreen - _startPositionScreen) * t);
        if (t >= 1f)
        {
            _currentState = AnimationState.Waiting;
            _animationTime = 0;
        }
    }

    private void PlaceHand(Vector3 screen)
    {
        if (HandTransform is not null) HandTransform.ScreenPosition = new Vector2(screen.X, screen.Y);
    }

    private void SetHandVisible(bool visible) => HandTransform?.GameObject.SetActive(visible);
}

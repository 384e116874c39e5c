using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// The gameplay camera: an orthographic view of the board that the player pans by dragging.
/// On release it glides on with the pointer's recent speed and slows down smoothly. Its centre
/// stays inside boundaries derived from the fog border plus a margin; a glide that runs into
/// a boundary eases back onto it with a damped spring. Presses that begin over the interface
/// never move it, short presses never start a drag and quick taps leave no glide behind.
/// It stands still while the level-up choice is open.
/// </summary>
public sealed class CameraController : Component
{
    public Camera? Camera;
    public bool EnableDrag = true;
    public float DragSensitivity = 1f;
    /// <summary>Highest momentum speed, world units per second.</summary>
    public float MaxDragVelocity = 10f;
    public bool EnableBoundaryConstraints = true;
    /// <summary>World units added on every side of the fog border.</summary>
    public float BoundaryPadding = 2f;
    public float SpringBackStrength = 5f;
    /// <summary>Factor applied to the spring-back velocity every frame.</summary>
    public float SpringBackDamping = 0.8f;
    /// <summary>Smallest width of the range allowed to the camera centre.</summary>
    public float MinClampingWidth = 10f;
    /// <summary>Smallest height of the range allowed to the camera centre.</summary>
    public float MinClampingHeight = 8f;
    /// <summary>Momentum factor per sixtieth of a second.</summary>
    public float MomentumDecayPerFrame60 = 0.95f;
    /// <summary>Momentum slower than this (world units per second) stops.</summary>
    public float MinVelocityThreshold = 0.001f;
    /// <summary>Recent velocity samples that smooth the release speed.</summary>
    public int VelocityBufferSize = 5;
    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public float DragStartPixelThreshold = 12f;
    /// <summary>Seconds; a shorter press that also moved little leaves no momentum.</summary>
    public float MinTapTimeForMomentum = 0.08f;
    /// <summary>Pixels; a smaller movement on a short press leaves no momentum.</summary>
    public float MinDragPixelsForMomentum = 14f;

    private Vector3 _startPosition, _targetPosition;
    private float _moveT;
    private bool _isMoving;
    private bool _isPaused;
    private bool _isDragging, _dragStarted;
    private bool _ignoreDragUntilRelease;
    private int _activePointerId = -1;
    private Vector2 _pointerDownScreen;
    private Vector2 _lastScreenPos;
    private double _pointerDownTime;
    private Vector3 _dragVelocity;
    private bool _isMomentumActive;
    private Vector3[] _velBuffer = new Vector3[5];
    private int _velIndex, _velCount;
    private bool _isSpringBackActive;
    private Vector3 _springBackTarget, _springBackVelocity;
    private MapController? _mapController;
    private Vector3 _boundaryMin, _boundaryMax;
    private bool _boundariesCalculated;
    private bool _isDraggingDisabled;
    private CreativeController? _creativeController;
    private bool _subscribed;

    /// <summary>A scripted glide runs.</summary>
    public bool IsMoving => _isMoving;

    public bool BoundariesCalculated => _boundariesCalculated;
    public Vector3 BoundaryMin => _boundaryMin;
    public Vector3 BoundaryMax => _boundaryMax;
    public bool IsMomentumActive => _isMomentumActive;
    public bool IsSpringBackActive => _isSpringBackActive;
    public bool IsDragging => _isDragging;
    public Vector3 DragVelocity => _dragVelocity;
    /// <summary>The pointer of the current press: -1 for the mouse, or when nothing is pressed.</summary>
    public int ActivePointerId => _activePointerId;

    protected override void OnCreate()
    {
        _creativeController = ControllerManager.Instance?.CreativeController;
        Camera ??= GetComponent<Camera>();
        MakeSampleRing();
        if (_creativeController is { } c && c.IsDrawCharacterEnabled()) EnableDrag = false;
    }

    private void MakeSampleRing()
    {
        if (VelocityBufferSize < 1) VelocityBufferSize = 1;
        _velBuffer = new Vector3[VelocityBufferSize];
        _velIndex = _velCount = 0;
    }

    /// <summary>Takes the map, listens to the game state and the fog border, and bounds the camera if it can.</summary>
    public void Init(GameController gameController) => Init(gameController.MapController);

    /// <summary>The same with the map handed in directly, for tools and tests.</summary>
    internal void Init(MapController? map)
    {
        _mapController = map;
        Unsubscribe();
        GameController.StateChanged += OnGameStateChanged;
        MapController.FogBorderUpdated += OnFogBorderUpdated;
        _subscribed = true;
        Camera ??= Camera.Main;
        MakeSampleRing();
        if (EnableBoundaryConstraints) CalculateBoundaries();
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        GameController.StateChanged -= OnGameStateChanged;
        MapController.FogBorderUpdated -= OnFogBorderUpdated;
        _subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Bounds the camera and puts it inside the boundaries once.</summary>
    public void InitializeBoundaries()
    {
        if (!EnableBoundaryConstraints) return;
        CalculateBoundaries();
        if (!_boundariesCalculated || _isDraggingDisabled) return;
        var p = Transform.Position;
        var c = ClampToBoundaries(p);
        if (Vector3.Distance(p, c) > 0.01f) Transform.Position = c;
    }

    public void StopMomentum()
    {
        _isMomentumActive = false;
        _isSpringBackActive = false;
        _dragVelocity = Vector3.Zero;
        _springBackVelocity = Vector3.Zero;
    }

    /// <summary>Glides to a point over one second of frame time; a duration of zero or less jumps there.</summary>
    public void MoveTo(Vector3 target, float duration)
    {
        _startPosition = Transform.Position;
        _targetPosition = new Vector3(target.X, target.Y, _startPosition.Z);
        _moveT = 0;
        if (duration > 0) _isMoving = true;
        else
        {
            Transform.Position = _targetPosition;
            _isMoving = false;
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        _isPaused = state == GameState.Choice;
        if (state == GameState.Choice) StopMomentum();
    }

    private void OnFogBorderUpdated()
    {
        if (EnableBoundaryConstraints) CalculateBoundaries();
    }

    // ---- boundaries ----

    private void CalculateBoundaries()
    {
        if (_mapController is null) return;
        var border = _mapController.CachedFogSpawnPositions;
        if (border is null || border.Count == 0)
        {
            _boundariesCalculated = false;
            return;
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in border)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var z = Transform.Position.Z;
        _boundaryMin = new Vector3(minX - BoundaryPadding, minY - BoundaryPadding, z);
        _boundaryMax = new Vector3(maxX + BoundaryPadding, maxY + BoundaryPadding, z);
        _boundariesCalculated = true;
        CheckIfDraggingShouldBeDisabled();
    }

    private float HalfHeight => Camera?.OrthographicSize ?? 5f;
    private float Aspect => Camera?.Aspect ?? Runtime.Current.Screen.Aspect;

    private void CheckIfDraggingShouldBeDisabled()
    {
        if (!_boundariesCalculated) { _isDraggingDisabled = false; return; }
        var h = HalfHeight;
        var w = h * Aspect;
        var roomX = (_boundaryMax.X - w) - (_boundaryMin.X + w);
        var roomY = (_boundaryMax.Y - h) - (_boundaryMin.Y + h);
        _isDraggingDisabled = MathF.Max(MinClampingWidth, roomX) <= 0 || MathF.Max(MinClampingHeight, roomY) <= 0;
    }

    /// <summary>The position held inside the boundaries; unchanged without boundaries or while dragging is disabled.</summary>
    internal Vector3 ClampToBoundaries(Vector3 position)
    {
        if (!_boundariesCalculated || _isDraggingDisabled) return position;
        var h = HalfHeight;
        var w = h * Aspect;
        var (lowX, highX) = Range(_boundaryMin.X + w, _boundaryMax.X - w, _boundaryMin.X, _boundaryMax.X, MinClampingWidth);
        var (lowY, highY) = Range(_boundaryMin.Y + h, _boundaryMax.Y - h, _boundaryMin.Y, _boundaryMax.Y, MinClampingHeight);
        return new Vector3(ClampLowFirst(position.X, lowX, highX), ClampLowFirst(position.Y, lowY, highY), position.Z);

        static (float, float) Range(float low, float high, float min, float max, float minimum)
        {
            if (high - low >= minimum) return (low, high);
            var centre = (min + max) * 0.5f;
            return (centre - minimum * 0.5f, centre + minimum * 0.5f);
        }

        static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? high : v;
    }

    private bool CheckBoundaryViolation(Vector3 position)
    {
        if (!_boundariesCalculated || _isDraggingDisabled) return false;
        var c = ClampToBoundaries(position);
        if (Vector3.Distance(position, c) <= 0.01f) return false;
        _springBackTarget = c;
        _isSpringBackActive = true;
        _isMomentumActive = false;
        _dragVelocity = Vector3.Zero;
        _springBackVelocity = Vector3.Zero;
        return true;
    }

    // ---- input ----

    protected override void OnUpdate()
    {
        if (EnableDrag && !_isPaused) HandleDragInput();
    }

    private void HandleDragInput()
    {
        if (!EnableDrag || _isPaused || _isDraggingDisabled) return;
        // The mouse (or the one touch the window reports) is the pointer.
        const int pointerId = -1;
        var input = Runtime.Current.Input;
        var position = input.PointerPosition;
        if (input.PointerDown) PointerPressed(pointerId, position);
        else if (input.PointerUp) PointerReleased();
        else if (input.PointerHeld) PointerHeld(position);
    }

    private void PointerPressed(int id, Vector2 position)
    {
        _activePointerId = id;
        _pointerDownScreen = position;
        _lastScreenPos = position;
        _pointerDownTime = Time.UnscaledTimeAsDouble;
        _isDragging = _dragStarted = false;
        _isMomentumActive = false;
        _ignoreDragUntilRelease = IsPointerOverUI(id);
        _velIndex = _velCount = 0;
    }

    private void PointerHeld(Vector2 position)
    {
        if (_ignoreDragUntilRelease) return;
        if (!_dragStarted)
        {
            if (Vector2.Distance(position, _pointerDownScreen) < DragStartPixelThreshold) return;
            // Starting from here, this frame's motion is zero: the camera stays put, but the
            // frame still counts as a (still) velocity sample.
            _isDragging = _dragStarted = true;
            _lastScreenPos = position;
        }

        var screenHeight = Camera?.PixelHeight ?? Runtime.Current.Screen.Height;
        var u = 2f * HalfHeight / MathF.Max(screenHeight, 1);
        var current = Transform.Position;
        var next = new Vector3(
            current.X - (position.X - _lastScreenPos.X) * u * Aspect * DragSensitivity,
            current.Y - (position.Y - _lastScreenPos.Y) * u * DragSensitivity,
            current.Z);
        if (EnableBoundaryConstraints && _boundariesCalculated) next = ClampToBoundaries(next);

        Transform.Position = next;
        _velBuffer[_velIndex] = (next - current) / MathF.Max(Time.DeltaTime, 0.00001f);
        _lastScreenPos = position;
        _velIndex = (_velIndex + 1) % _velBuffer.Length;
        _velCount = Math.Min(_velCount + 1, _velBuffer.Length);
    }

    private void PointerReleased()
    {
        if (_ignoreDragUntilRelease) _ignoreDragUntilRelease = false;
        else if (_isDragging)
        {
            var v = ReleaseVelocity();
            var pressTime = (float)(Time.UnscaledTimeAsDouble - _pointerDownTime);
            var moved = Vector2.Distance(_pointerDownScreen, _lastScreenPos);
            if (pressTime >= MinTapTimeForMomentum || moved >= MinDragPixelsForMomentum)
            {
                if (v.Length() > MaxDragVelocity) v = Vector3.Normalize(v) * MaxDragVelocity;
                if (v.Length() > MinVelocityThreshold)
                {
                    _dragVelocity = v;
                    _isMomentumActive = true;
                }
            }
        }
        _isDragging = _dragStarted = false;
        _activePointerId = -1;
    }

    /// <summary>Weighted mean of the samples, the newest weighing 1 and each older one 1/n less.</summary>
    private Vector3 ReleaseVelocity()
    {
        var n = _velCount;
        if (n == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        var weights = 0f;
        for (var i = 0; i < n; i++)
        {
            var slot = ((_velIndex - 1 - i) % _velBuffer.Length + _velBuffer.Length) % _velBuffer.Length;
            var w = 1f - (float)i / n;
            sum += _velBuffer[slot] * w;
            weights += w;
        }
        return sum / weights;
    }

    private bool IsPointerOverUI(int pointerId)
    {
        var input = Runtime.Current.Input;
        if (input.UiHitTest is null) return false;
        return input.IsPointerOverUi(input.PointerPosition);
    }

    // ---- after the frame: glide, momentum, spring-back ----

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;

        if (_isMoving)
        {
            _moveT += dt;
            if (_moveT >= 1f)
            {
                Transform.Position = _targetPosition;
                _isMoving = false;
            }
            else Transform.Position = MathUtil.Lerp(_startPosition, _targetPosition, _moveT);
        }

        if (_isMomentumActive && !_isDragging && !_isPaused)
        {
            var current = Transform.Position;
            var next = new Vector3(current.X + _dragVelocity.X * dt, current.Y + _dragVelocity.Y * dt, current.Z);
            CheckBoundaryViolation(next);
            if (!_isSpringBackActive) Transform.Position = ClampToBoundaries(next);
            _dragVelocity *= MathF.Pow(MomentumDecayPerFrame60, dt * 60f);
            if (_dragVelocity.Length() < MinVelocityThreshold)
            {
                _isMomentumActive = false;
                _dragVelocity = Vector3.Zero;
            }
        }

        if (_isSpringBackActive && !_isDragging && !_isPaused)
        {
            var current = Transform.Position;
            _springBackVelocity = (_springBackVelocity + (_springBackTarget - current) * SpringBackStrength * dt) * SpringBackDamping;
            var moved = new Vector3(current.X + _springBackVelocity.X * dt, current.Y + _springBackVelocity.Y * dt, current.Z);
            Transform.Position = moved;
            var toTarget = new Vector2(_springBackTarget.X - moved.X, _springBackTarget.Y - moved.Y);
            if (toTarget.Length() < 0.1f && new Vector2(_springBackVelocity.X, _springBackVelocity.Y).Length() < 0.1f)
            {
                Transform.Position = new Vector3(_springBackTarget.X, _springBackTarget.Y, moved.Z);
                _isSpringBackActive = false;
                _springBackVelocity = Vector3.Zero;
            }
        }
    }
}
